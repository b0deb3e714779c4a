using System.Formats.Tar;
using System.IO.Compression;

namespace Stacktown.Release;

/// <summary>Packs entries as .tar.gz or .zip with the runtime's own code, so no archiver needs installing; Unix modes are kept in both.</summary>
public static class ArchiveWriter
{
    public static void Write(string path, ArchiveFormat format, IReadOnlyList<ArchiveEntry> entries)
    {
        var duplicate = entries.GroupBy(e => e.Path).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
        {
            throw new ReleaseException($"{Path.GetFileName(path)} would hold {duplicate.Key} twice.");
        }

        // Written beside and moved into place, so a failed run leaves no half archive under the final name.
        var temporary = path + ".partial";
        using (var file = File.Create(temporary))
        {
            if (format == ArchiveFormat.TarGz)
            {
                WriteTarGz(file, entries);
            }
            else
            {
                WriteZip(file, entries);
            }
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static void WriteTarGz(Stream output, IReadOnlyList<ArchiveEntry> entries)
    {
        using var gzip = new GZipStream(output, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax, leaveOpen: false);
        var now = DateTimeOffset.UtcNow;
        foreach (var folder in Folders(entries))
        {
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, folder + "/")
            {
                Mode = ArchiveEntry.Program,
                ModificationTime = now,
            });
        }

        foreach (var entry in entries)
        {
            using var data = entry.Open();
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, entry.Path)
            {
                Mode = entry.Mode,
                ModificationTime = now,
                DataStream = data,
            });
        }
    }

    private static void WriteZip(Stream output, IReadOnlyList<ArchiveEntry> entries)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        foreach (var entry in entries)
        {
            var item = zip.CreateEntry(entry.Path, CompressionLevel.SmallestSize);

            // The high half of the external attributes holds the Unix mode (a regular file), which macOS's
            // unpacker honours: without it the bundle's program would lose its execute bit.
            item.ExternalAttributes = (int)((0x8000u | (uint)entry.Mode) << 16);
            using var from = entry.Open();
            using var to = item.Open();
            from.CopyTo(to);
        }
    }

    /// <summary>Every folder the entries lie in, parents first.</summary>
    private static IEnumerable<string> Folders(IReadOnlyList<ArchiveEntry> entries)
    {
        var folders = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            var path = entry.Path;
            for (var slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
            {
                folders.Add(path[..slash]);
            }
        }

        return folders;
    }
}
