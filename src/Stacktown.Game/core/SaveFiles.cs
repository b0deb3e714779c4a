using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The steps a record write is made of, one call each. The store uses the real file system through this;
/// tests put a subclass in its place to fail a chosen step or to play a full disk.
/// </summary>
public class SaveFiles
{
    public virtual FileStream Create(string path) =>
        new(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);

    public virtual void Write(FileStream stream, ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    public virtual void Flush(FileStream stream) => stream.Flush(flushToDisk: true);

    public virtual void Replace(string source, string target) => File.Move(source, target, overwrite: true);

    public virtual void SyncFolder(string folder) => PosixFiles.SyncFolder(folder);
}
