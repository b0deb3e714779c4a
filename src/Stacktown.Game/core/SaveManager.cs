using System.Text;
using System.Text.Json;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Creates the save folders and turns records into JSON files and back. Every file operation is static;
/// owners test <see cref="Active"/> before loading or saving. Nothing one record holds, and nothing the disk
/// does, stops the other records from loading or saving: a bad record is set aside and its owner starts
/// afresh, and a record that cannot be written stays in memory and is tried again until it is on disk.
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

    /// <summary>No record is more than a few kilobytes; a larger file is damaged and is not read into memory.</summary>
    public const int MaxRecordBytes = 256 * 1024;

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly HostLocal<SaveManager> instanceByHost = new();
    private static readonly HostLocal<BackgroundSaveWriter> backgroundByHost = new();

    // The registered store, one per engine host.
    private static SaveManager? _instance { get => instanceByHost.Value; set => instanceByHost.Value = value; }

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

        // And whatever the disk refused so far gets one more try.
        if (_instance == this)
        {
            RetryUnsaved(all: true);
        }
    }

    /// <summary>The application's private data folder (D); empty when there is none and nothing is saved.</summary>
    public static string DataFolder => GameHost.Current?.DataFolder ?? AppData.DefaultFolder();

    /// <summary>Why progress cannot be saved at the moment, or <see cref="SaveProblem.None"/>.</summary>
    public static SaveProblem Problem => State.Problem;

    /// <summary>The store's state for this run; tests set its <see cref="SaveStoreState.Files"/>.</summary>
    public static SaveStoreState State =>
        GameHost.Current?.GetService(_ => new SaveStoreState()) ?? new SaveStoreState();

    private static bool HasPlace => !string.IsNullOrEmpty(DataFolder);

    private static double Now => GameHost.Current?.Time.RealtimeSinceStartup ?? 0;

    private static Log? SaveLog => GameHost.Current?.Log;

    public void Initialize()
    {
        if (IsLive(_instance) && _instance != this)
        {
            Destroy(this);
        }
        else
        {
            _instance = this;
            Host.Quitting += WriteUnsaved;
        }

        InitializeDirectories();
        HasInitialized = true;
    }

    protected override void Update()
    {
        TakeBackgroundResults();
        if (State.UnsavedCount > 0)
        {
            RetryUnsaved(all: false);
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            Host.Quitting -= WriteUnsaved;
        }
    }

    /// <summary>Tries every record that could not be written yet, whatever its back-off: the game is closing.</summary>
    private void WriteUnsaved()
    {
        Background?.Flush();
        TakeBackgroundResults();
        RetryUnsaved(all: true);
    }

    private static void InitializeDirectories()
    {
        var d = DataFolder;
        if (!HasPlace)
        {
            State.NoPlace = true;
            SaveLog?.Error("There is no private folder to keep saves in; the game runs without saving");
            return;
        }

        SaveLog?.Info(d);
        var state = State;
        try
        {
            state.Files.Probe(d);
        }
        catch (Exception e) when (AppData.IsFileSystemRefusal(e))
        {
            // One line for the folder, not one per folder and record: they all fail for this one cause.
            state.FolderProblem = SaveProblems.ClassifyFolder(e, d);
            SaveLog?.Error(SaveProblems.FolderLine(state.FolderProblem, d, e.Message));
            return;
        }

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
                SaveLog?.Error($"Failed to create {folder} with exception {e.Message}");
            }
        }

        RemoveUnfinishedWrites(d + SAVE_DATA_PATH);
    }

    // A scratch file is left only by a write cut short; the record it was to replace is still whole.
    private static void RemoveUnfinishedWrites(string root)
    {
        if (!Directory.Exists(root))
        {
            return;
        }

        try
        {
            // Links and folders too: a link planted at a scratch name is removed, never what it points to.
            foreach (var file in Directory.EnumerateFileSystemEntries(root, "*" + TemporarySuffix, SearchOption.AllDirectories))
            {
                if (!file.EndsWith(TemporarySuffix, StringComparison.Ordinal))
                {
                    continue;
                }

                try
                {
                    SaveFiles.RemoveStale(file);
                    SaveLog?.Info($"Removed the unfinished write {file}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    SaveLog?.Error($"Could not remove the unfinished write {file}: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveLog?.Error($"Could not look for unfinished writes in {root}: {e.Message}");
        }
    }

    /// <summary>Writes a record as indented JSON to D + "/SAVE_DATA_PATH/" + path.</summary>
    public static void CustomSave<T>(string path, T values) => TryCustomSave(path, values);

    /// <summary>
    /// <see cref="CustomSave"/> that tells whether the store has the record: true when it is on disk (written
    /// now, or already there unchanged) or held to be written as soon as the disk allows; false when it could
    /// not be turned into JSON, or there is no folder to save in, so a periodic saver tries again.
    /// </summary>
    public static bool TryCustomSave<T>(string path, T values)
    {
        var state = State;
        if (state.NoPlace || !HasPlace)
        {
            state.NoPlace = true;
            return false;
        }

        TakeBackgroundResults();
        var fileName = state.FileName(DataFolder, path);
        var buffer = state.Buffer;
        buffer.ResetWrittenCount();
        try
        {
            var writer = state.Writer(buffer);
            JsonSerializer.Serialize(writer, values, SaveJson.Options);
            writer.Flush();
        }
        catch (Exception e)
        {
            // The file keeps its last good record; the owner's routine carries on.
            if (state.FirstReport(fileName, "json " + e.GetType().Name))
            {
                SaveLog?.Error($"Failed to turn the record {fileName} into JSON with exception {e.Message}; the file keeps its last good record");
            }

            return false;
        }

        var bytes = buffer.WrittenSpan;

        // Periodic savers rewrite the same record four times a second; an unchanged record is not written again.
        if (state.IsUnchanged(fileName, bytes) && File.Exists(fileName))
        {
            return true;
        }

        if (state.IsWaiting(fileName, Now))
        {
            state.Hold(fileName, bytes);
            return true;
        }

        if (Background != null)
        {
            Background.Enqueue(state.Files, fileName, bytes);
            return true;
        }

        Write(state, fileName, bytes);
        return true;
    }

    /// <summary>
    /// The first step of an owner's load: false without a save store (the owner keeps its authored state and
    /// makes no record); otherwise true, with <paramref name="record"/> the record read from
    /// <paramref name="path"/>, or null when there is none yet or it was set aside, so the owner starts afresh.
    /// </summary>
    public static bool TryLoadRecord<T>(string path, out T? record) where T : class
    {
        record = null;
        if (Active == null)
        {
            return false;
        }

        if (CustomLoad<T>(path, out var loaded) && loaded != null)
        {
            record = loaded;
        }

        return true;
    }

    /// <summary>Reads a record from D + "/SAVE_DATA_PATH/" + path; false when there is none or it is unreadable.</summary>
    public static bool CustomLoad<T>(string path, out T? data) where T : class
    {
        data = null;
        if (!HasPlace)
        {
            return false;
        }

        var fileName = DataFolder + SAVE_DATA_PATH + path;
        if (!ReadRecord(fileName, out var bytes))
        {
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes, DocumentOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("a record must be a JSON object");
            }

            var members = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                members.Add(member.Name);
            }

            data = root.Deserialize<T>(SaveJson.Options) ?? throw new JsonException("the record is empty");
            var check = new RecordCheck(members);
            (data as ICheckedRecord)?.Check(check);
            if (check.Failure != null)
            {
                data = null;
                SetAside(fileName, check.Failure);
                return false;
            }

            foreach (var name in members)
            {
                if (!IsMember(typeof(T), name) && !check.IsShared(name))
                {
                    check.Repaired($"the unknown member \"{name}\" is dropped");
                }
            }

            if (check.Repairs.Count > 0)
            {
                // Written back at once, so the file holds what the owner now holds whatever the owner saves next.
                SaveLog?.Warning($"Repaired the record {fileName}: {string.Join("; ", check.Repairs)}");
                TryCustomSave(path, data);
            }
            else
            {
                State.Remember(fileName, bytes.Span);
            }

            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a record holds, or a rule trips over, the other records still load.
            data = null;
            SetAside(fileName, e.Message);
            return false;
        }
    }

    /// <summary>Fills an existing object from the record text: members present in the file overwrite its values.</summary>
    public static bool CustomMonoLoad(string path, object obj)
    {
        if (!HasPlace)
        {
            return false;
        }

        var fileName = DataFolder + SAVE_DATA_PATH + path;
        if (!ReadRecord(fileName, out var bytes))
        {
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes, DocumentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("a record must be a JSON object");
            }

            var loaded = doc.RootElement.Deserialize(obj.GetType(), SaveJson.Options) ?? throw new JsonException("the record is empty");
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
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SetAside(fileName, e.Message);
            return false;
        }
    }

    /// <summary>Creates or replaces a file with the text; logs (once per cause) and returns false on any error.</summary>
    public static bool WriteToFile(string a_FileName, string a_FileContents) =>
        Write(State, a_FileName, Encoding.UTF8.GetBytes(a_FileContents));

    /// <summary>Reads a whole file; false when no file of that name exists, or it is too large or unreadable.</summary>
    public static bool LoadFromFile(string a_FileName, out string result)
    {
        result = string.Empty;
        if (!ReadRecord(a_FileName, out var bytes))
        {
            return false;
        }

        result = Encoding.UTF8.GetString(bytes.Span);
        return true;
    }

    /// <summary>
    /// Reads a record file of at most <see cref="MaxRecordBytes"/> without its byte-order mark. A folder in its
    /// place, a larger file or one that cannot be read is set aside, so the owner's fresh record can be written.
    /// </summary>
    private static bool ReadRecord(string fileName, out ReadOnlyMemory<byte> bytes)
    {
        bytes = ReadOnlyMemory<byte>.Empty;
        if (Directory.Exists(fileName))
        {
            SetAside(fileName, "a folder stands where the record should be");
            return false;
        }

        if (!File.Exists(fileName))
        {
            return false;
        }

        if (TryReadBytes(fileName, out bytes, out var refused))
        {
            return true;
        }

        SetAside(fileName, refused);
        return false;
    }

    /// <summary>
    /// Reads a file the way records are read: at most <see cref="MaxRecordBytes"/>, without a byte-order mark.
    /// False with the reason when it is larger or the disk refuses it.
    /// </summary>
    public static bool TryReadBytes(string fileName, out ReadOnlyMemory<byte> bytes, out string refused)
    {
        bytes = ReadOnlyMemory<byte>.Empty;
        try
        {
            using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var buffer = new byte[Math.Min(stream.Length, MaxRecordBytes) + 1];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0)
                {
                    break;
                }

                read += n;
            }

            if (read > MaxRecordBytes)
            {
                refused = $"it is larger than {MaxRecordBytes} bytes";
                return false;
            }

            var start = read >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            bytes = buffer.AsMemory(start, read - start);
            refused = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refused = $"it cannot be read: {e.Message}";
            return false;
        }
    }

    private static bool IsMember(Type type, string name)
    {
        foreach (var property in SaveJson.Options.GetTypeInfo(type).Properties)
        {
            if (property.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Writes through a scratch file in the same folder that is flushed to the disk, renamed over the target
    /// and made durable by syncing the folder, so a crash or a full disk never leaves a half-written record.
    /// A failure is reported once per file and cause, and the record is kept to be tried again.
    /// </summary>
    private static bool Write(SaveStoreState state, string fileName, ReadOnlySpan<byte> bytes)
    {
        try
        {
            WriteThroughCreatingFolder(state.Files, fileName, bytes);
        }
        catch (Exception e)
        {
            WriteFailed(state, fileName, bytes, e);
            return false;
        }

        WriteSucceeded(state, fileName, bytes);
        return true;
    }

    private static void WriteFailed(SaveStoreState state, string fileName, ReadOnlySpan<byte> bytes, Exception e)
    {
        var cause = SaveProblems.Classify(e, fileName);
        if (state.Failed(fileName, bytes, cause, cause == SaveProblem.Other ? e.Message : cause.ToString(), Now) &&
            cause != state.FolderProblem)
        {
            SaveLog?.Error(string.Format("Failed to write to {0} with exception {1}", fileName, e.Message));
        }
    }

    private static void WriteSucceeded(SaveStoreState state, string fileName, ReadOnlySpan<byte> bytes)
    {
        if (state.Succeeded(fileName, bytes))
        {
            SaveLog?.Info($"Saved {fileName} again");
        }
    }

    /// <summary>
    /// Hands the current engine host's writes to a thread of their own from now on (the window does this: a
    /// write waits for the disk), or, with false, writes on the caller's thread again after finishing what was
    /// handed over.
    /// </summary>
    public static void WriteInBackground(bool on)
    {
        if (on && Background == null)
        {
            Background = new BackgroundSaveWriter(WriteThroughCreatingFolder);
        }
        else if (!on && Background != null)
        {
            Background.Dispose();
            TakeBackgroundResults();
            Background = null;
        }
    }

    /// <summary>The current engine host's writer thread while its writes go in the background, else null.</summary>
    public static BackgroundSaveWriter? Background { get => backgroundByHost.Value; private set => backgroundByHost.Value = value; }

    private static void WriteThroughCreatingFolder(SaveFiles files, string fileName, ReadOnlySpan<byte> bytes)
    {
        try
        {
            WriteThrough(files, fileName, bytes);
        }
        catch (DirectoryNotFoundException)
        {
            // Someone removed the category folder while the game ran; make it again.
            Directory.CreateDirectory(Path.GetDirectoryName(fileName)!);
            WriteThrough(files, fileName, bytes);
        }
    }

    /// <summary>Applies the outcomes of background writes: failures go to the store's retries and reports.</summary>
    private static void TakeBackgroundResults()
    {
        var writer = Background;
        if (writer == null)
        {
            return;
        }

        var state = State;
        while (writer.TakeResult(out var result))
        {
            if (result.Error != null)
            {
                WriteFailed(state, result.FileName, result.Bytes, result.Error);
            }
            else
            {
                WriteSucceeded(state, result.FileName, result.Bytes);
            }
        }
    }

    /// <summary>Writes a whole file the way records are written: a temporary file, flushed, then renamed over the old one.</summary>
    public static void WriteAtomically(string fileName, ReadOnlySpan<byte> bytes) => WriteThrough(new SaveFiles(), fileName, bytes);

    private static void WriteThrough(SaveFiles files, string fileName, ReadOnlySpan<byte> bytes)
    {
        var temporary = fileName + TemporarySuffix;
        try
        {
            using (var stream = files.Create(temporary))
            {
                files.Write(stream, bytes);
                files.Flush(stream);
            }

            files.Replace(temporary, fileName);
        }
        catch
        {
            try
            {
                if (File.Exists(temporary))
                {
                    File.Delete(temporary);
                }
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The scratch file is never read as a record, and the next start removes it.
            }

            throw;
        }

        files.SyncFolder(Path.GetDirectoryName(fileName)!);
    }

    private static void RetryUnsaved(bool all)
    {
        var state = State;
        var due = state.Due(Now, all);
        for (var i = 0; i < due.Count; i++)
        {
            var file = due[i];
            Write(state, file, state.UnsavedBytes(file));
        }
    }

    /// <summary>The first of NAME.corrupt, NAME.corrupt1, NAME.corrupt2, … that is free: nothing set aside is overwritten.</summary>
    public static string CorruptName(string fileName)
    {
        var aside = fileName + CorruptSuffix;
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget != null; n++)
        {
            aside = fileName + CorruptSuffix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return aside;
    }

    /// <summary>How records are parsed: comments and trailing commas are allowed, as a hand edit may leave them.</summary>
    public static JsonDocumentOptions RecordDocumentOptions => DocumentOptions;

    /// <summary>
    /// Moves a file that cannot be read, or whatever stands at its name (a folder, a link: the link itself, never
    /// what it points at), to <see cref="CorruptName"/>, so it is kept for a look and the game goes on without it.
    /// </summary>
    /// <param name="path">The file.</param>
    /// <param name="aside">Where it went, or why it could not be moved.</param>
    /// <returns>Whether it was moved.</returns>
    public static bool TrySetAside(string path, out string aside)
    {
        try
        {
            aside = CorruptName(path);
            if (Directory.Exists(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = e.Message;
            return false;
        }
    }

    private static void SetAside(string fileName, string reason)
    {
        // Moved first: the line is only said when there is a log to say it in.
        var moved = TrySetAside(fileName, out var aside);
        SaveLog?.Error(moved
            ? $"Could not read the record {fileName}: {reason}; kept it as {aside} and started afresh"
            : $"Could not read the record {fileName}: {reason}; could not set it aside ({aside}) and started afresh");
    }
}
