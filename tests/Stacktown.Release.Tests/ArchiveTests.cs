/*
 * Writes small archives into a temporary folder and inspects the result: contents and modes after
 * a round trip, the Unix marking of zips, and the refusal of duplicate paths. The round trip reads
 * through ReleaseCheck, while the Unix test looks at the raw bytes and at ZipFile. xUnit creates a
 * new instance for each test case, so each case has its own folder, which Dispose deletes.
 */
using System.IO.Compression;
using Stacktown.Release;

namespace Stacktown.Release.Tests;

public sealed class ArchiveTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("stacktown-archive-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>What an unpacker reads back: the same bytes, and the program still executable, in both formats.</summary>
    [Theory]
    [InlineData(ArchiveFormat.TarGz)]
    [InlineData(ArchiveFormat.Zip)]
    public void FilesComeBackWithTheirBytesAndModes(ArchiveFormat format)
    {
        var program = Path.Combine(folder, "program");
        var bytes = new byte[300_000];
        // The fixed seed gives both formats the same bytes, and random data hardly compresses.
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(program, bytes);
        var entries = new[]
        {
            ArchiveEntry.File("Top/Stacktown", program, ArchiveEntry.Program),
            ArchiveEntry.Text("Top/licenses/notes.txt", "line one\r\nline two"),
            ArchiveEntry.Text("Top/install.sh", "#!/bin/sh\n", ArchiveEntry.Program),
        };
        var archive = Path.Combine(folder, "out." + format);

        ArchiveWriter.Write(archive, format, entries);
        var files = ReleaseCheck.Read(archive, format);

        // Ordinal order puts capitals first, so "Stacktown" precedes "install.sh". Sorting keeps
        // the check independent of the order in the archive.
        Assert.Equal(new[] { "Top/Stacktown", "Top/install.sh", "Top/licenses/notes.txt" }, files.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(bytes, files["Top/Stacktown"].Data);
        Assert.Equal(ArchiveEntry.Program, files["Top/Stacktown"].Mode);
        Assert.Equal(ArchiveEntry.Program, files["Top/install.sh"].Mode);
        Assert.Equal(ArchiveEntry.Plain, files["Top/licenses/notes.txt"].Mode);
        // The text went in with \r\n and comes back with \n alone.
        Assert.Equal("line one\nline two", System.Text.Encoding.UTF8.GetString(files["Top/licenses/notes.txt"].Data));
        Assert.False(File.Exists(archive + ".partial"));
    }

    [Fact]
    public void ZipEntriesSayTheyWereMadeOnUnixSoTheModesAreHonoured()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // The runtime marks zips made on Windows as such; releases are made on Linux or macOS.
        }

        var archive = Path.Combine(folder, "a.zip");
        ArchiveWriter.Write(archive, ArchiveFormat.Zip, new[] { ArchiveEntry.Text("a", "x", ArchiveEntry.Program) });

        // The central directory's "version made by" high byte: 3 is Unix.
        var data = File.ReadAllBytes(archive);
        // These four bytes are the signature of a central directory header. The two-byte version
        // field follows it, low byte at offset 4 and high byte at 5.
        var central = data.AsSpan().IndexOf(new byte[] { 0x50, 0x4B, 0x01, 0x02 });
        Assert.True(central >= 0);
        Assert.Equal(3, data[central + 5]);
        using var zip = ZipFile.OpenRead(archive);
        // The upper 16 bits hold the Unix mode: 0x8000 for a regular file plus 0x1ED, octal 755.
        // The mask removes the sign bits that shifting a negative int brings in.
        Assert.Equal(0x81ED, (zip.Entries[0].ExternalAttributes >> 16) & 0xFFFF); // a regular file, rwxr-xr-x
    }

    [Fact]
    public void AnArchiveThatWouldHoldAPathTwiceIsNotWritten()
    {
        var archive = Path.Combine(folder, "twice.zip");
        var e = Assert.Throws<ReleaseException>(() => ArchiveWriter.Write(archive, ArchiveFormat.Zip,
            new[] { ArchiveEntry.Text("a/LICENSE.txt", "1"), ArchiveEntry.Text("a/LICENSE.txt", "2") }));
        Assert.Contains("a/LICENSE.txt", e.Message);
        Assert.False(File.Exists(archive));
    }
}
