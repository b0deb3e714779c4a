using System.Buffers;
using System.Text;
using System.Text.Json;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Creates the save folders and turns records into JSON files and back. Every file operation is static;
/// owners test <see cref="Active"/> before loading or saving.
/// </summary>
public sealed class SaveManager : Component, IManager
{
    public const string SNAPSHOT_SAVE = "/SNAPSHOT_SAVE/";
    public const string SAVE_DATA_PATH = "/SAVE_DATA_PATH/";
    public const string TILE_DATA = "TILE_DATA/";
    public const string CONSTRUCTION_DATA = "CONSTRUCTION_DATA/";
    public const string RESOURCE_DATA = "RESOURCE_DATA/";
    public const string PLAYER_DATA = "PLAYER_DATA/";
    public const string GAME_DATA = "GAME_DATA/";

    /// <summary>Suffix of the scratch file a write goes through before it replaces the record.</summary>
    public const string TemporarySuffix = ".writing";

    /// <summary>Suffix given to a record file that could not be read, so it is kept but never read again.</summary>
    public const string CorruptSuffix = ".corrupt";

    private static SaveManager? _instance;

    public static SaveManager? Active => IsLive(_instance) ? _instance : null;

    public bool HasInitialized { get; private set; }

    // Saves an owner has put off for a moment; written here if this manager goes away before the owner does.
    private readonly List<Action> heldBack = new();
    private readonly List<Action> flushing = new();

    /// <summary>
    /// Registers a save the caller is delaying, so it is written even when this manager is torn down first;
    /// the caller calls <see cref="ReleaseHeldBack"/> once it has written the save itself.
    /// </summary>
    public static void HoldBack(Action flush)
    {
        var active = Active;
        if (active != null && !active.heldBack.Contains(flush))
        {
            active.heldBack.Add(flush);
        }
    }

    public static void ReleaseHeldBack(Action flush) => Active?.heldBack.Remove(flush);

    protected override void OnDisable()
    {
        // Whatever the order objects are torn down in, no delayed save is lost with this manager.
        flushing.Clear();
        flushing.AddRange(heldBack);
        heldBack.Clear();
        foreach (var flush in flushing)
        {
            flush();
        }

        flushing.Clear();
    }

    /// <summary>The application's private data folder (D).</summary>
    public static string DataFolder => GameHost.Current?.DataFolder ?? AppData.DefaultFolder();

    public void Initialize()
    {
        if (IsLive(_instance) && _instance != this)
        {
            Destroy(this);
        }
        else
        {
            _instance = this;
        }

        InitializeDirectories();
        HasInitialized = true;
    }

    private static void InitializeDirectories()
    {
        var d = DataFolder;
        GameHost.Current?.Log.Info(d);
        string[] folders =
        {
            d + "/" + SNAPSHOT_SAVE,
            d + SAVE_DATA_PATH + TILE_DATA,
            d + SAVE_DATA_PATH + CONSTRUCTION_DATA,
            d + SAVE_DATA_PATH + RESOURCE_DATA,
            d + SAVE_DATA_PATH + PLAYER_DATA,
            d + SAVE_DATA_PATH + GAME_DATA,
        };
        foreach (var folder in folders)
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameHost.Current?.Log.Error($"Failed to create {folder} with exception {e.Message}");
            }
        }
    }

    /// <summary>Writes a record as indented JSON to D + "/SAVE_DATA_PATH/" + path.</summary>
    public static void CustomSave<T>(string path, T values) => TryCustomSave(path, values);

    /// <summary>
    /// <see cref="CustomSave"/> that tells whether the record is on disk afterwards (written now, or already
    /// there unchanged), so a periodic saver knows a failed write must be tried again.
    /// </summary>
    public static bool TryCustomSave<T>(string path, T values)
    {
        var fileName = DataFolder + SAVE_DATA_PATH + path;
        var cache = WriteCache;
        var buffer = cache.Buffer;
        buffer.ResetWrittenCount();
        var writer = cache.Writer(buffer);
        JsonSerializer.Serialize(writer, values, SaveJson.Options);
        writer.Flush();

        // Periodic savers rewrite the same record four times a second; an unchanged record is not written again.
        if (cache.IsUnchanged(fileName, buffer.WrittenSpan) && File.Exists(fileName))
        {
            return true;
        }

        if (!WriteBytes(fileName, buffer.WrittenSpan))
        {
            return false;
        }

        cache.Remember(fileName, buffer.WrittenSpan);
        return true;
    }

    /// <summary>Reads a record from D + "/SAVE_DATA_PATH/" + path; false when there is none or it is unreadable.</summary>
    public static bool CustomLoad<T>(string path, out T? data) where T : class
    {
        data = null;
        var fileName = DataFolder + SAVE_DATA_PATH + path;
        if (!LoadFromFile(fileName, out var text))
        {
            return false;
        }

        try
        {
            data = JsonSerializer.Deserialize<T>(text, SaveJson.Options) ?? throw new JsonException("The record is empty.");
            WriteCache.Remember(fileName, Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            data = null;
            SetAside(fileName, e.Message);
            return false;
        }
    }

    /// <summary>Fills an existing object from the record text: members present in the file overwrite its values.</summary>
    public static bool CustomMonoLoad(string path, object obj)
    {
        var fileName = DataFolder + SAVE_DATA_PATH + path;
        if (!LoadFromFile(fileName, out var text))
        {
            return false;
        }

        try
        {
            var loaded = JsonSerializer.Deserialize(text, obj.GetType(), SaveJson.Options) ?? throw new JsonException("The record is empty.");
            using var doc = JsonDocument.Parse(text);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var field = obj.GetType().GetField(member.Name);
                if (field != null)
                {
                    field.SetValue(obj, field.GetValue(loaded));
                }
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            SetAside(fileName, e.Message);
            return false;
        }
    }

    /// <summary>Creates or replaces a file with the text; logs and returns false on any error.</summary>
    public static bool WriteToFile(string a_FileName, string a_FileContents) => WriteBytes(a_FileName, Encoding.UTF8.GetBytes(a_FileContents));

    /// <summary>Reads a whole file; false when no file of that name exists.</summary>
    public static bool LoadFromFile(string a_FileName, out string result)
    {
        result = string.Empty;
        if (!File.Exists(a_FileName))
        {
            return false;
        }

        try
        {
            result = File.ReadAllText(a_FileName, Encoding.UTF8);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameHost.Current?.Log.Error($"Failed to read {a_FileName} with exception {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes through a scratch file in the same folder that is flushed to the disk and then renamed over
    /// the target, so a crash or a full disk never leaves a half-written record behind.
    /// </summary>
    private static bool WriteBytes(string fileName, ReadOnlySpan<byte> bytes)
    {
        var temporary = fileName + TemporarySuffix;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }

            File.Move(temporary, fileName, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            GameHost.Current?.Log.Error(string.Format("Failed to write to {0} with exception {1}", fileName, e.Message));
            try
            {
                if (File.Exists(temporary))
                {
                    File.Delete(temporary);
                }
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The scratch file is never read as a record; a leftover does no harm.
            }

            return false;
        }
    }

    private static void SetAside(string fileName, string reason)
    {
        var aside = fileName + CorruptSuffix;
        try
        {
            for (var n = 1; File.Exists(aside); n++)
            {
                aside = fileName + CorruptSuffix + n;
            }

            File.Move(fileName, aside);
            GameHost.Current?.Log.Error($"Could not read the record {fileName} ({reason}); kept it as {aside} and started a fresh record");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameHost.Current?.Log.Error($"Could not read the record {fileName} ({reason}) nor set it aside ({e.Message}); starting a fresh record");
        }
    }

    private static SaveWriteCache WriteCache =>
        GameHost.Current?.GetService(_ => new SaveWriteCache()) ?? new SaveWriteCache();

    /// <summary>The last bytes written to each record file of this run, and a reusable serialization buffer.</summary>
    private sealed class SaveWriteCache
    {
        private readonly Dictionary<string, byte[]> last = new();
        private Utf8JsonWriter? writer;

        public ArrayBufferWriter<byte> Buffer { get; } = new(1024);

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
            last.TryGetValue(fileName, out var previous) && bytes.SequenceEqual(previous);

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
    }
}
