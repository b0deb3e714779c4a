using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The steps a record write is made of, one call each. The store uses the real file system through this;
/// tests put a subclass in its place to fail a chosen step or to play a full disk.
/// </summary>
public class SaveFiles
{
    /// <summary>
    /// Creates the scratch file a write goes through. It is never written through a link: whatever stands at
    /// the name (a file a crash left, a link someone planted) is removed first, and the file is then created
    /// exclusively, so anything put there in between fails this write instead of redirecting it.
    /// </summary>
    public virtual FileStream Create(string path)
    {
        RemoveStale(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
    }

    /// <summary>Removes a file or a link at <paramref name="path"/> (never what a link points to), or an empty folder.</summary>
    public static void RemoveStale(string path)
    {
        if (new FileInfo(path).LinkTarget == null && Directory.Exists(path))
        {
            // A folder at a scratch name is left by no write of ours; an empty one goes, a full one fails the write.
            Directory.Delete(path);
            return;
        }

        File.Delete(path);
    }

    public virtual void Write(FileStream stream, ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    public virtual void Flush(FileStream stream) => stream.Flush(flushToDisk: true);

    public virtual void Replace(string source, string target) => File.Move(source, target, overwrite: true);

    public virtual void SyncFolder(string folder) => PosixFiles.SyncFolder(folder);

    /// <summary>
    /// Checks at start that files can be made in the folder (making it if missing): a file that is created and
    /// removed again. Throws what the disk answers when it cannot.
    /// </summary>
    public virtual void Probe(string folder)
    {
        if (File.Exists(folder))
        {
            throw new IOException($"{folder} is a file", 20);
        }

        Directory.CreateDirectory(folder);
        var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RemoveStale(probe);
        new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose();
    }
}
