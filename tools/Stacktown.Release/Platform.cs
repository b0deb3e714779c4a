namespace Stacktown.Release;

public enum ArchiveFormat
{
    TarGz,
    Zip,
}

public enum PlatformKind
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>A platform the game is released for: its runtime identifier, how its archive is packed and what its program is called.</summary>
public sealed record Platform(string Rid, PlatformKind Kind)
{
    public static readonly IReadOnlyList<Platform> All = new[]
    {
        new Platform("linux-x64", PlatformKind.Linux),
        new Platform("win-x64", PlatformKind.Windows),
        new Platform("osx-arm64", PlatformKind.MacOS),
        new Platform("osx-x64", PlatformKind.MacOS),
    };

    public ArchiveFormat Format => Kind == PlatformKind.Linux ? ArchiveFormat.TarGz : ArchiveFormat.Zip;

    public string ProgramName => Kind == PlatformKind.Windows ? "Stacktown.exe" : "Stacktown";

    /// <summary>The window library's native part, which stays beside the program.</summary>
    public string NativeLibrary => Kind switch
    {
        PlatformKind.Windows => "raylib.dll",
        PlatformKind.MacOS => "libraylib.dylib",
        _ => "libraylib.so",
    };

    /// <summary>The folder at the archive's top (Linux and Windows); macOS archives hold the app bundle instead.</summary>
    public string TopFolder(string version) => $"Stacktown-{version}-{Rid}";

    public string ArchiveName(string version) => TopFolder(version) + (Format == ArchiveFormat.TarGz ? ".tar.gz" : ".zip");

    public static Platform Named(string rid) =>
        All.FirstOrDefault(p => p.Rid == rid) ?? throw new ArgumentException(
            $"No release for '{rid}': the platforms are {string.Join(", ", All.Select(p => p.Rid))}.");
}
