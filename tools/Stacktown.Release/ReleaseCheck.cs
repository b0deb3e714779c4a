/*
 * Opens finished archives and compares their contents with what the platform needs. Folder loads
 * an archive into memory through Read, as a map from entry path to bytes and Unix mode, and hands
 * that map to Linux, Windows or MacOS. Those build on small helpers (Present, Program, Png,
 * Notices) that append a sentence to a shared problem list instead of throwing, so one run reports
 * many faults together. An empty list means the archives passed. The expected paths mirror those
 * built in ReleaseLayout, so a change to one usually needs a change to the other.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;

namespace Stacktown.Release;

/// <summary>
/// Reads the archives back as a player's unpacker would and checks what each platform needs: the program
/// (executable, of the right kind), the window library, the icon, the notices; the Windows program windowed
/// with its icon inside; the macOS bundle's Info.plist naming its program and its icon.
/// </summary>
public static class ReleaseCheck
{
    /// <summary>The PE header's subsystem for a windowed program (2) rather than a console one (3).</summary>
    public const int WindowsGui = 2;

    /// <summary>
    /// Returns the problems of the given platforms together. A missing archive is reported with its
    /// full path and the loop goes on to the next platform.
    /// </summary>
    public static List<string> Folder(string folder, string version, IReadOnlyList<Platform> platforms)
    {
        var problems = new List<string>();
        foreach (var platform in platforms)
        {
            var path = Path.Combine(folder, platform.ArchiveName(version));
            if (!File.Exists(path))
            {
                problems.Add($"{path} is missing.");
                continue;
            }

            var files = Read(path, platform.Format);
            // Marks where this archive's problems begin, so that the loop below prefixes only
            // those. With two problems already listed, before is 2 and the entries from index 2 on
            // get this archive's name.
            var before = problems.Count;
            switch (platform.Kind)
            {
                case PlatformKind.Linux:
                    Linux(platform, version, files, problems);
                    break;
                case PlatformKind.Windows:
                    Windows(platform, version, files, problems);
                    break;
                // Any kind other than Linux and Windows is checked as macOS, the same fallback as
                // in ReleaseLayout.For.
                default:
                    MacOS(platform, version, files, problems);
                    break;
            }

            for (var i = before; i < problems.Count; i++)
            {
                problems[i] = Path.GetFileName(path) + ": " + problems[i];
            }
        }

        return problems;
    }

    /// <summary>An archive's regular files: path to contents and Unix mode.</summary>
    public static Dictionary<string, (byte[] Data, UnixFileMode Mode)> Read(string path, ArchiveFormat format)
    {
        // Paths are compared case-sensitively, and if an archive holds the same path twice the
        // later entry replaces the earlier one.
        var files = new Dictionary<string, (byte[], UnixFileMode)>(StringComparer.Ordinal);
        using var stream = File.OpenRead(path);
        if (format == ArchiveFormat.TarGz)
        {
            using var gzip = new GZipStream(stream, CompressionMode.Decompress);
            using var tar = new TarReader(gzip);
            while (tar.GetNextEntry() is { } entry)
            {
                // Directories, links and other special entries are skipped, so a symbolic link in
                // place of a needed file counts as missing.
                if (entry.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
                {
                    using var data = new MemoryStream();
                    // DataStream is null for an entry without data. Such a file is still recorded,
                    // with zero bytes, and Present then reports it as empty.
                    entry.DataStream?.CopyTo(data);
                    files[entry.Name] = (data.ToArray(), entry.Mode);
                }
            }
        }
        else
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
            foreach (var entry in zip.Entries)
            {
                // A zip marks a directory by a trailing slash in its name; there is nothing to
                // read in it.
                if (entry.FullName.EndsWith('/'))
                {
                    continue;
                }

                using var data = new MemoryStream();
                using (var from = entry.Open())
                {
                    from.CopyTo(data);
                }

                // Unix zip tools keep the file mode in the upper 16 bits of the external
                // attributes. The mask drops the file type and keeps the permission bits:
                // 0x81ED0000 shifts to 0x81ED, and 0x1ED remains, which is octal 755.
                files[entry.FullName] = (data.ToArray(), (UnixFileMode)((entry.ExternalAttributes >> 16) & 0xFFF));
            }
        }

        return files;
    }

    /// <summary>
    /// Checks the versioned top folder of the Linux archive: an ELF program, the icons at their
    /// stated sizes, the desktop entry and its install script.
    /// </summary>
    private static void Linux(Platform platform, string version, Dictionary<string, (byte[] Data, UnixFileMode Mode)> files, List<string> problems)
    {
        var top = platform.TopFolder(version) + "/";
        Program(files, top + platform.ProgramName, "\u007fELF"u8.ToArray(), problems);
        Present(files, top + platform.NativeLibrary, problems);
        Png(files, top + "stacktown.png", 256, problems);
        foreach (var size in ReleaseLayout.LinuxIconSizes)
        {
            Png(files, $"{top}icons/stacktown-{size}.png", size, problems);
        }

        if (Present(files, top + "stacktown.desktop", problems))
        {
            // Lines are compared whole after splitting at line feeds only, so a file with CRLF
            // endings would fail: "Type=Application\r" is not the wanted line.
            var lines = Text(files, top + "stacktown.desktop").Split('\n');
            foreach (var wanted in new[] { "[Desktop Entry]", "Type=Application", "Name=Stacktown", "Exec=Stacktown", "Icon=stacktown" })
            {
                if (!lines.Contains(wanted))
                {
                    problems.Add($"the desktop entry has no line \"{wanted}\".");
                }
            }
        }

        // The script has to be executable too, and its opening "#!/bin/sh" stands in for the magic
        // number.
        Program(files, top + "install-desktop-entry.sh", "#!/bin/sh"u8.ToArray(), problems);
        Notices(files, top, problems);
    }

    /// <summary>
    /// The library and the notices come first because a missing program ends the method early; this
    /// way their problems are reported as well. No Unix mode is checked here, unlike for the other
    /// platforms' programs.
    /// </summary>
    private static void Windows(Platform platform, string version, Dictionary<string, (byte[] Data, UnixFileMode Mode)> files, List<string> problems)
    {
        var top = platform.TopFolder(version) + "/";
        var exe = top + platform.ProgramName;
        Present(files, top + platform.NativeLibrary, problems);
        Notices(files, top, problems);
        if (!Present(files, exe, problems))
        {
            return;
        }

        var data = files[exe].Data;
        var subsystem = PeSubsystem(data);
        // A null subsystem also differs from WindowsGui, so a file without a PE header is reported
        // here, with its own wording.
        if (subsystem != WindowsGui)
        {
            problems.Add($"{exe} is not a windowed program: its PE header says subsystem {subsystem?.ToString() ?? "(no PE header)"}, not {WindowsGui}.");
        }

        // The .ico's images are stored as they are in the program's icon resources.
        var icon = IconPng(256);
        // The repository's 256-pixel PNG has to occur byte for byte somewhere in the program. When
        // the repository has no such file, icon is null and this comparison is left out.
        if (icon != null && data.AsSpan().IndexOf(icon) < 0)
        {
            problems.Add($"{exe} does not carry the game's icon.");
        }
    }

    /// <summary>
    /// Checks the app bundle, whose path carries no version. Info.plist decides the rest: the
    /// program and icon are looked up under the names it gives, so without a readable one the
    /// method stops after the library and the notices.
    /// </summary>
    private static void MacOS(Platform platform, string version, Dictionary<string, (byte[] Data, UnixFileMode Mode)> files, List<string> problems)
    {
        const string contents = "Stacktown.app/Contents/";
        Present(files, contents + "MacOS/" + platform.NativeLibrary, problems);
        Notices(files, contents + "Resources/", problems);
        if (!Present(files, contents + "Info.plist", problems))
        {
            return;
        }

        Dictionary<string, string> plist;
        try
        {
            plist = PlistStrings(Text(files, contents + "Info.plist"));
        }
        catch (System.Xml.XmlException e)
        {
            problems.Add("Info.plist is not well-formed: " + e.Message);
            return;
        }

        var expected = new Dictionary<string, string>
        {
            ["CFBundleExecutable"] = "Stacktown",
            ["CFBundlePackageType"] = "APPL",
            ["CFBundleIconFile"] = PlatformFiles.MacIconFile,
            ["CFBundleShortVersionString"] = version,
        };
        foreach (var (key, value) in expected)
        {
            // For an absent key found is null, which the message shows as an empty pair of quotes.
            if (!plist.TryGetValue(key, out var found) || found != value)
            {
                problems.Add($"Info.plist's {key} is \"{found}\", not \"{value}\".");
            }
        }

        // Uses the name in the plist rather than the expected one, because macOS starts the file
        // that the plist names. A wrong name therefore gives one problem for the value and another
        // if no such file exists.
        if (plist.TryGetValue("CFBundleExecutable", out var program))
        {
            // 64-bit Mach-O, little-endian.
            Program(files, contents + "MacOS/" + program, new byte[] { 0xCF, 0xFA, 0xED, 0xFE }, problems);
        }

        if (plist.TryGetValue("CFBundleIconFile", out var iconFile) && Present(files, contents + "Resources/" + iconFile, problems))
        {
            var icns = files[contents + "Resources/" + iconFile].Data;
            // An icns file starts with the letters "icns" and its own total length as a big-endian
            // integer, header included. A 1000-byte file must hold 00 00 03 E8 at offset 4, so a
            // truncated file is caught. The test for 8 bytes comes first because the reads after
            // it need them.
            if (icns.Length < 8 || !icns.AsSpan(0, 4).SequenceEqual("icns"u8) || BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)) != icns.Length)
            {
                problems.Add($"{iconFile} is not an icns file.");
            }
        }
    }

    /// <summary>The subsystem field of a PE file's optional header, or null when it is no PE file.</summary>
    public static int? PeSubsystem(byte[] data)
    {
        // A PE file opens with a 64-byte DOS header that starts with "MZ"; its last four bytes, at
        // 0x3C, give the offset of the PE header.
        if (data.Length < 0x40 || data[0] != 'M' || data[1] != 'Z')
        {
            return null;
        }

        var pe = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0x3C));
        // The signature (4 bytes) and the COFF header (20) precede the optional header, where the
        // subsystem takes bytes 68 and 69. With the PE header at 128, the field is at 128 + 24 +
        // 68 = 220 and the file needs at least 222 bytes.
        if (pe < 0 || pe + 24 + 70 > data.Length || !data.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8))
        {
            return null;
        }

        // The field sits at the same offset in the 32- and the 64-bit optional header.
        return BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pe + 24 + 68));
    }

    /// <summary>The string values of a property list's top dictionary, by key.</summary>
    public static Dictionary<string, string> PlistStrings(string xml)
    {
        // Throws XmlException for a missing dictionary, as XDocument.Parse does for broken XML, so
        // MacOS handles both in one catch.
        var dict = XDocument.Parse(xml).Root?.Element("dict") ?? throw new System.Xml.XmlException("no <dict> in the <plist>");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string? key = null;
        foreach (var element in dict.Elements())
        {
            if (element.Name == "key")
            {
                key = element.Value;
            }
            else if (key != null)
            {
                // A value that is not a string is stored as its element name: <true/> becomes
                // "true", an <integer> becomes "integer", and a nested dictionary becomes "dict"
                // without being entered. Clearing key afterwards ties one value to one key.
                values[key] = element.Name == "string" ? element.Value : element.Name.LocalName;
                key = null;
            }
        }

        return values;
    }

    /// <summary>
    /// Callers that go on to index files[path] do so only after this returned true, since the
    /// indexer throws on a missing path. An empty file counts as missing.
    /// </summary>
    private static bool Present(Dictionary<string, (byte[] Data, UnixFileMode Mode)> files, string path, List<string> problems)
    {
        if (files.TryGetValue(path, out var file) && file.Data.Length > 0)
        {
            return true;
        }

        problems.Add($"{path} is missing or empty.");
        return false;
    }

    /// <summary>
    /// Checks the leading bytes and the execute bits separately, so a file can be reported for
    /// both. Owner and others must both have execute permission; mode 644 fails and is printed in
    /// octal, as chmod takes it.
    /// </summary>
    private static void Program(Dictionary<string, (byte[] Data, UnixFileMode Mode)> files, string path, byte[] magic, List<string> problems)
    {
        if (!Present(files, path, problems))
        {
            return;
        }

        var (data, mode) = files[path];
        if (!data.AsSpan().StartsWith(magic))
        {
            problems.Add($"{path} is not the program it should be (its first bytes are wrong).");
        }

        if ((mode & UnixFileMode.UserExecute) == 0 || (mode & UnixFileMode.OtherExecute) == 0)
        {
            problems.Add($"{path} is not executable (mode {Convert.ToString((int)mode, 8)}).");
        }
    }

    private static void Png(Dictionary<string, (byte[] Data, UnixFileMode Mode)> files, string path, int size, List<string> problems)
    {
        if (!Present(files, path, problems))
        {
            return;
        }

        var data = files[path].Data;
        // In a PNG the width is at bytes 16 to 19 and the height at 20 to 23, both big-endian,
        // hence the minimum of 24 bytes. Both have to equal size.
        if (data.Length < 24 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G' ||
            BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16)) != size || BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20)) != size)
        {
            problems.Add($"{path} is not a {size}x{size} PNG.");
        }
    }

    /// <summary>
    /// The names are a fixed list, while ReleaseLayout.Notices packs whatever the licenses folder
    /// holds. Renaming a listed licence there therefore fails this check until the list is changed
    /// too.
    /// </summary>
    private static void Notices(Dictionary<string, (byte[] Data, UnixFileMode Mode)> files, string into, List<string> problems)
    {
        foreach (var name in new[] { "LICENSE.txt", "THIRD-PARTY-NOTICES.md", "licenses/DejaVu-Fonts-LICENSE.txt", "licenses/raylib-LICENSE.txt", "licenses/dotnet-LICENSE.txt" })
        {
            Present(files, into + name, problems);
        }
    }

    /// <summary>
    /// Indexes the map directly, so the caller must have passed the path through Present first.
    /// </summary>
    private static string Text(Dictionary<string, (byte[] Data, UnixFileMode Mode)> files, string path) =>
        System.Text.Encoding.UTF8.GetString(files[path].Data);

    /// <summary>
    /// Reads the image from the repository, not from the archive, to have something independent to
    /// compare the program with. Returns null when there is no image of that size.
    /// </summary>
    private static byte[]? IconPng(int size)
    {
        var path = Path.Combine(Repository.IconFolder(Repository.Find()), $"stacktown-{size}.png");
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
