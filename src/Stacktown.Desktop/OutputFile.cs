using Stacktown.Game;

namespace Stacktown.Desktop;

/// <summary>The files a run writes for whoever started it (--report, --ui-dump).</summary>
internal static class OutputFile
{
    /// <summary>Makes the folder if needed and writes the whole file as the records are written, so a half-written one is never left.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        SaveManager.WriteAtomically(path, bytes);
    }
}
