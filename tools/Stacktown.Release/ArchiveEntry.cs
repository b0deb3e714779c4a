namespace Stacktown.Release;

/// <summary>One file of an archive: where it goes, what it holds (a file on disk or bytes), and its Unix mode.</summary>
public sealed record ArchiveEntry(string Path, string? Source, byte[]? Data, UnixFileMode Mode)
{
    public const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    public const UnixFileMode Program = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    public static ArchiveEntry File(string path, string source, UnixFileMode mode = Plain) => new(path, source, null, mode);

    public static ArchiveEntry Text(string path, string text, UnixFileMode mode = Plain) =>
        new(path, null, System.Text.Encoding.UTF8.GetBytes(text.ReplaceLineEndings("\n")), mode);

    public Stream Open() => Data != null ? new MemoryStream(Data, writable: false) : System.IO.File.OpenRead(Source!);
}
