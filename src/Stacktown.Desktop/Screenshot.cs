using Raylib_cs;

namespace Stacktown.Desktop;

internal static class Screenshot
{
    /// <summary>Writes the frame drawn so far as a PNG (call before the buffers are swapped).</summary>
    public static void Save(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Shapes and text are batched; flush them so the picture holds everything drawn so far.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                RunLog.Warning($"Could not write the screenshot {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
