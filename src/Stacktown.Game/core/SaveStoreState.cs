using System.Buffers;
using System.Text.Json;

namespace Stacktown.Game;

/// <summary>
/// What the save store remembers during one run: the bytes last written to each file, a reusable
/// serialization buffer, and the records that could not be written yet with the cause and when to try again.
/// </summary>
public sealed class SaveStoreState
{
    /// <summary>The first wait before a failed write is tried again; each further failure doubles it.</summary>
    public const double FirstRetryDelay = 0.5;

    public const double MaxRetryDelay = 8;

    private readonly Dictionary<string, byte[]> last = new();
    private readonly Dictionary<string, Unsaved> unsaved = new();
    private readonly HashSet<(string File, string Cause)> reported = new();
    private readonly List<string> due = new();
    private readonly Dictionary<string, string> fileNames = new(StringComparer.Ordinal);
    private Utf8JsonWriter? writer;
    private SaveProblem latest;
    private string fileNamesFolder = "";

    public SaveFiles Files { get; set; } = new();

    public ArrayBufferWriter<byte> Buffer { get; } = new(1024);

    /// <summary>Set when there is no private data folder: nothing is read or written, and the notice says so.</summary>
    public bool NoPlace { get; set; }

    public int UnsavedCount => unsaved.Count;

    /// <summary>
    /// Why nothing could be written in the data folder when the game started, said once for the folder; a
    /// record that fails for the same cause is then not named again. None once a write goes through.
    /// </summary>
    public SaveProblem FolderProblem { get; set; }

    /// <summary>Why progress cannot be saved right now; <see cref="SaveProblem.None"/> once every record is on disk.</summary>
    public SaveProblem Problem => NoPlace ? SaveProblem.NoPlace : unsaved.Count == 0 ? SaveProblem.None : latest;

    /// <summary>The file a record path names under the folder, built once per path: savers ask at every save.</summary>
    public string FileName(string folder, string path)
    {
        if (!string.Equals(folder, fileNamesFolder, StringComparison.Ordinal))
        {
            fileNames.Clear();
            fileNamesFolder = folder;
        }

        if (!fileNames.TryGetValue(path, out var fileName))
        {
            fileName = folder + SaveManager.SAVE_DATA_PATH + path;
            fileNames[path] = fileName;
        }

        return fileName;
    }

    public Utf8JsonWriter Writer(ArrayBufferWriter<byte> buffer)
    {
        if (writer == null)
        {
            writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = SaveJson.Options.Encoder });
        }
        else
        {
            writer.Reset(buffer);
        }

        return writer;
    }

    public bool IsUnchanged(string fileName, ReadOnlySpan<byte> bytes) =>
        !unsaved.ContainsKey(fileName) && last.TryGetValue(fileName, out var previous) && bytes.SequenceEqual(previous);

    public void Remember(string fileName, ReadOnlySpan<byte> bytes)
    {
        if (last.TryGetValue(fileName, out var previous) && previous.Length == bytes.Length)
        {
            bytes.CopyTo(previous);
        }
        else
        {
            last[fileName] = bytes.ToArray();
        }
    }

    /// <summary>Whether a write of this file failed and its next try is still to come.</summary>
    public bool IsWaiting(string fileName, double now) => unsaved.TryGetValue(fileName, out var u) && u.NextTry > now;

    /// <summary>Keeps the newest text of a record that is waiting for its next try.</summary>
    public void Hold(string fileName, ReadOnlySpan<byte> bytes) => unsaved[fileName].Keep(bytes);

    /// <summary>Records a failed write; true when this cause has not been reported for this file yet.</summary>
    public bool Failed(string fileName, ReadOnlySpan<byte> bytes, SaveProblem cause, string causeKey, double now)
    {
        if (!unsaved.TryGetValue(fileName, out var u))
        {
            u = new Unsaved();
            unsaved[fileName] = u;
        }

        u.Keep(bytes);
        u.Delay = u.Delay == 0 ? FirstRetryDelay : Math.Min(u.Delay * 2, MaxRetryDelay);
        u.NextTry = now + u.Delay;
        latest = cause;
        return FirstReport(fileName, causeKey);
    }

    /// <summary>True the first time a cause is reported for a file since the file was last written.</summary>
    public bool FirstReport(string fileName, string causeKey) => reported.Add((fileName, causeKey));

    /// <summary>Records a successful write; true when the file had been failing.</summary>
    public bool Succeeded(string fileName, ReadOnlySpan<byte> bytes)
    {
        Remember(fileName, bytes);
        FolderProblem = SaveProblem.None;
        if (reported.Count > 0)
        {
            reported.RemoveWhere(r => r.File == fileName);
        }

        return unsaved.Remove(fileName);
    }

    /// <summary>The files due for another try (all of them when <paramref name="all"/>), in a list reused between calls.</summary>
    public IReadOnlyList<string> Due(double now, bool all)
    {
        due.Clear();
        foreach (var (file, u) in unsaved)
        {
            if (all || u.NextTry <= now)
            {
                due.Add(file);
            }
        }

        return due;
    }

    public ReadOnlySpan<byte> UnsavedBytes(string fileName) => unsaved[fileName].Bytes;

    private sealed class Unsaved
    {
        private byte[] bytes = Array.Empty<byte>();
        private int length;

        public double NextTry;
        public double Delay;

        public ReadOnlySpan<byte> Bytes => bytes.AsSpan(0, length);

        public void Keep(ReadOnlySpan<byte> text)
        {
            if (bytes.Length < text.Length)
            {
                bytes = new byte[text.Length];
            }

            text.CopyTo(bytes);
            length = text.Length;
        }
    }
}
