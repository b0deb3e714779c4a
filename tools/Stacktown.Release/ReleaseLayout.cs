/*
 * Decides which files go into an archive, under which paths and with which modes, without writing
 * it. For picks the method for the platform; that method starts with the published files from
 * Program, then adds generated texts, icons and the notices. The result is an ordered list of
 * entries, which the release command passes to ArchiveWriter. The published folder must already be
 * filled, because Program lists what is in it. ReleaseCheck looks for many of the same paths
 * afterwards.
 */
namespace Stacktown.Release;

/// <summary>What each platform's archive holds, and where.</summary>
public static class ReleaseLayout
{
    /// <summary>The icon sizes a Linux desktop looks for in its icon theme.</summary>
    public static readonly int[] LinuxIconSizes = { 16, 32, 48, 64, 128, 256, 512 };

    public static List<ArchiveEntry> For(Platform platform, string version, string published, string repository) => platform.Kind switch
    {
        PlatformKind.Linux => Linux(platform, version, published, repository),
        PlatformKind.Windows => Windows(platform, version, published, repository),
        _ => MacOS(platform, version, published, repository),
    };

    /// <summary>
    /// Everything sits under one versioned top folder, so unpacking does not scatter files.
    /// </summary>
    private static List<ArchiveEntry> Linux(Platform platform, string version, string published, string repository)
    {
        var top = platform.TopFolder(version) + "/";
        var entries = Program(platform, published, top);
        var icons = Repository.IconFolder(repository);
        // The 256-pixel icon is packed twice: here under the plain name beside the program, and
        // again in icons/ by the loop below.
        entries.Add(ArchiveEntry.File(top + "stacktown.png", Path.Combine(icons, "stacktown-256.png")));
        // ReleaseCheck goes through this same array, so a new size is both packed and demanded,
        // and needs an image in the icon folder.
        foreach (var size in LinuxIconSizes)
        {
            entries.Add(ArchiveEntry.File($"{top}icons/stacktown-{size}.png", Path.Combine(icons, $"stacktown-{size}.png")));
        }

        entries.Add(ArchiveEntry.Text(top + "stacktown.desktop", PlatformFiles.DesktopEntry(version)));
        // Marked as a program because the check demands execute permission for the script.
        entries.Add(ArchiveEntry.Text(top + "install-desktop-entry.sh", PlatformFiles.InstallDesktopEntry, ArchiveEntry.Program));
        entries.Add(ArchiveEntry.Text(top + "README.txt", PlatformFiles.Readme(platform, version)));
        entries.AddRange(Notices(repository, top));
        return entries;
    }

    private static List<ArchiveEntry> Windows(Platform platform, string version, string published, string repository)
    {
        var top = platform.TopFolder(version) + "/";
        var entries = Program(platform, published, top);
        // The shared text is converted to CRLF, the usual line ending on Windows.
        entries.Add(ArchiveEntry.Text(top + "README.txt", PlatformFiles.Readme(platform, version).ReplaceLineEndings("\r\n")));
        entries.AddRange(Notices(repository, top));
        return entries;
    }

    /// <summary>Stacktown.app: Info.plist, the program and its native library in MacOS/, the icon and the notices in Resources/.</summary>
    private static List<ArchiveEntry> MacOS(Platform platform, string version, string published, string repository)
    {
        const string contents = "Stacktown.app/Contents/";
        var entries = Program(platform, published, contents + "MacOS/");
        entries.Add(ArchiveEntry.Text(contents + "Info.plist", PlatformFiles.InfoPlist(version)));
        // The classic eight-character form: the package type APPL, then four question marks for no
        // registered creator code.
        entries.Add(ArchiveEntry.Text(contents + "PkgInfo", "APPL????"));
        entries.Add(ArchiveEntry.File(contents + "Resources/" + PlatformFiles.MacIconFile, Path.Combine(Repository.IconFolder(repository), "stacktown.icns")));
        entries.AddRange(Notices(repository, contents + "Resources/"));
        entries.Add(ArchiveEntry.Text("README.txt", PlatformFiles.Readme(platform, version)));
        // The notices go in a second time, at the archive's root beside README.txt, so they can be
        // read without opening the bundle. The empty prefix works because the other callers'
        // prefixes end in a slash themselves.
        entries.AddRange(Notices(repository, ""));
        return entries;
    }

    /// <summary>Everything the publish left (the program, the window library, anything else it needs), the program executable.</summary>
    private static List<ArchiveEntry> Program(Platform platform, string published, string into)
    {
        var entries = new List<ArchiveEntry>();
        // Ordinal sorting makes the order of entries independent of the file system and the
        // culture.
        foreach (var file in Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Archive paths use forward slashes, while a Windows build machine yields backslashes:
            // "a\b.dll" becomes "a/b.dll".
            var relative = Path.GetRelativePath(published, file).Replace('\\', '/');
            // The comparison uses the relative path, so a file of the same name in a subfolder
            // stays plain.
            var mode = relative == platform.ProgramName ? ArchiveEntry.Program : ArchiveEntry.Plain;
            entries.Add(ArchiveEntry.File(into + relative, file, mode));
        }

        return entries;
    }

    /// <summary>The game's licence, the notices and the third-party licence texts.</summary>
    private static IEnumerable<ArchiveEntry> Notices(string repository, string into)
    {
        yield return ArchiveEntry.File(into + "LICENSE.txt", Path.Combine(repository, "LICENSE"));
        yield return ArchiveEntry.File(into + "THIRD-PARTY-NOTICES.md", Path.Combine(repository, "THIRD-PARTY-NOTICES.md"));
        // Takes the files directly in the folder, not those in subfolders. As an iterator, the
        // method touches the disk only when AddRange enumerates it.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(repository, "licenses")).Order(StringComparer.Ordinal))
        {
            yield return ArchiveEntry.File(into + "licenses/" + Path.GetFileName(file), file);
        }
    }
}
