using System.Globalization;
using System.Text;
using System.Text.Json;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The player's settings: volumes, mute, window, drawing quality and interface scale. Kept in one small JSON
/// file in the settings folder (not a game record: starting over keeps it), written whole through a temporary
/// file. A value that is missing, unknown, of the wrong kind or out of range falls back to its default, and
/// a file with any such value is reported in one warning.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public const float MinInterfaceScale = 0.8f;
    public const float MaxInterfaceScale = 1.5f;

    /// <summary>The drawing-quality choices the window offers, in the order the menu steps through them.</summary>
    public static readonly string[] AntialiasModes = { "auto", "msaa", "fxaa", "none" };

    /// <summary>The shadow choices: "auto" leaves it to the renderer (on with a graphics card).</summary>
    public static readonly string[] ShadowModes = { "auto", "on", "off" };

    /// <summary>
    /// The 3D scene's resolution as a percentage of the window's (the interface stays sharp): "auto" draws it
    /// at full size unless a software renderer needs less to keep sixty frames a second.
    /// </summary>
    public static readonly string[] RenderScales = { "auto", "100", "85", "70", "50" };

    /// <summary>What the game does while its window is in the background, in the order the menu steps through them.</summary>
    public static readonly string[] FocusModes = { FocusPause, FocusPlay, FocusPlayMuted };

    public const string FocusPause = "pause";
    public const string FocusPlay = "keep playing";
    public const string FocusPlayMuted = "keep playing muted";

    public float EffectsVolume { get; set; } = Sounds.DefaultEffectsVolume;
    public float MusicVolume { get; set; } = Sounds.DefaultMusicVolume;
    public bool Muted { get; set; }
    public bool Fullscreen { get; set; }
    public string Antialias { get; set; } = "auto";
    public string Shadows { get; set; } = "auto";
    public string RenderScale { get; set; } = "auto";
    public float InterfaceScale { get; set; } = 1f;

    /// <summary>When the window loses focus: pause (the pause menu opens), keep playing, or keep playing muted.</summary>
    public string WhenUnfocused { get; set; } = FocusPause;

    /// <summary>The player's keys and gamepad buttons.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>The window's size and position when last closed; null until it has been closed once.</summary>
    public int? WindowWidth { get; set; }
    public int? WindowHeight { get; set; }
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>
    /// Reads the settings kept in a folder; a missing file gives the defaults silently, a faulty value its
    /// default. A file that cannot be read at all (not JSON, not an object, too large, refused by the disk) or
    /// a folder in its place is set aside as settings.json.corrupt (numbered like the records), with one line.
    /// </summary>
    /// <param name="folder">The settings folder.</param>
    /// <param name="log">Where the lines go.</param>
    public static GameSettings Load(string folder, Log? log)
    {
        var settings = new GameSettings();
        if (string.IsNullOrEmpty(folder))
        {
            return settings;
        }

        var path = PathIn(folder);
        RemoveUnfinishedWrite(path, log);
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
        {
            SetAside(path, "a folder stands where the file should be", log);
            return settings;
        }

        if (!File.Exists(path))
        {
            return settings;
        }

        if (!SaveManager.TryReadBytes(path, out var bytes, out var refused))
        {
            SetAside(path, refused, log);
            return settings;
        }

        var faults = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(bytes, SaveManager.RecordDocumentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside(path, "it is not a JSON object", log);
                return settings;
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == "bindings")
                {
                    if (!settings.Bindings.Read(p.Value, faults))
                    {
                        faults.Add(p.Name);
                    }
                }
                else if (!settings.Read(p.Name, p.Value))
                {
                    faults.Add(p.Name);
                }
            }
        }
        catch (JsonException e)
        {
            SetAside(path, $"it is not valid JSON ({e.Message})", log);
            return new GameSettings();
        }

        if (faults.Count > 0)
        {
            log?.Warning($"Settings in {path} fell back to their defaults: {string.Join(", ", faults)}");
        }

        return settings;
    }

    /// <summary>
    /// Moves a settings file kept beside the saves (where earlier versions kept it) into the settings folder,
    /// once: when the settings folder has one already, that one is used and the old one is left alone.
    /// </summary>
    public static void MoveFromDataFolder(string dataFolder, string settingsFolder, Log? log)
    {
        if (string.IsNullOrEmpty(dataFolder) || string.IsNullOrEmpty(settingsFolder) ||
            string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder)),
                Path.TrimEndingDirectorySeparator(Path.GetFullPath(settingsFolder)), StringComparison.Ordinal))
        {
            return;
        }

        var old = PathIn(dataFolder);
        var path = PathIn(settingsFolder);
        try
        {
            if (!File.Exists(old) || File.Exists(path) || Directory.Exists(path))
            {
                return;
            }

            Directory.CreateDirectory(settingsFolder);
            File.Move(old, path);
            log?.Info($"Moved the settings from {old} to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Could not move the settings from {old} to {path}: {e.Message}; the defaults are used");
        }
    }

    private static void SetAside(string path, string reason, Log? log)
    {
        var moved = SaveManager.TrySetAside(path, out var aside);
        log?.Warning(moved
            ? $"Could not read the settings {path}: {reason}; kept them as {aside} and the defaults are used"
            : $"Could not read the settings {path}: {reason}; could not set them aside ({aside}) and the defaults are used");
    }

    // Only a write cut short leaves the scratch file; the settings it was to replace are still whole.
    private static void RemoveUnfinishedWrite(string path, Log? log)
    {
        var scratch = path + SaveManager.TemporarySuffix;
        try
        {
            if (File.Exists(scratch) || new FileInfo(scratch).LinkTarget != null)
            {
                SaveFiles.RemoveStale(scratch);
                log?.Info($"Removed the unfinished write {scratch}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Could not remove the unfinished write {scratch}: {e.Message}");
        }
    }

    /// <summary>Writes the settings into their folder; false (and a warning) when the disk refuses.</summary>
    public bool Save(string folder, Log? log)
    {
        if (string.IsNullOrEmpty(folder))
        {
            // No private folder: the game runs without saving, and its notice says so.
            return false;
        }

        try
        {
            Directory.CreateDirectory(folder);
            SaveManager.WriteAtomically(PathIn(folder), Encoding.UTF8.GetBytes(ToJson()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Settings kept with the saves in a folder that was said at start to take no files need no line of their own.
            if (!InFolderSaidToBeUnusable(folder))
            {
                log?.Warning($"The settings could not be written to {PathIn(folder)}: {e.Message}");
            }

            return false;
        }
    }

    private static bool InFolderSaidToBeUnusable(string folder) =>
        SaveManager.State.FolderProblem != SaveProblem.None &&
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)),
            Path.TrimEndingDirectorySeparator(Path.GetFullPath(SaveManager.DataFolder)), StringComparison.Ordinal);

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("effectsVolume", Math.Round(EffectsVolume, 3));
            w.WriteNumber("musicVolume", Math.Round(MusicVolume, 3));
            w.WriteBoolean("muted", Muted);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteString("antialias", Antialias);
            w.WriteString("shadows", Shadows);
            w.WriteString("renderScale", RenderScale);
            w.WriteNumber("interfaceScale", Math.Round(InterfaceScale, 3));
            w.WriteString("whenUnfocused", WhenUnfocused);
            w.WritePropertyName("bindings");
            Bindings.Write(w);
            WriteOptional(w, "windowWidth", WindowWidth);
            WriteOptional(w, "windowHeight", WindowHeight);
            WriteOptional(w, "windowX", WindowX);
            WriteOptional(w, "windowY", WindowY);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>Hands the sound settings to the engine's sound service.</summary>
    public void ApplyTo(Sounds sounds)
    {
        sounds.EffectsVolume = EffectsVolume;
        sounds.MusicVolume = MusicVolume;
        sounds.Muted = Muted;
    }

    /// <summary>The render scale as the menu shows it: "auto" or a percentage.</summary>
    public string RenderScaleText => RenderScale == "auto" ? "auto" : RenderScale + " %";

    /// <summary>The interface scale as a whole percentage, for the menu.</summary>
    public string InterfaceScaleText => ((int)MathF.Round(InterfaceScale * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    private static void WriteOptional(Utf8JsonWriter w, string name, int? value)
    {
        if (value is { } v)
        {
            w.WriteNumber(name, v);
        }
    }

    /// <summary>Takes one property if its value is acceptable; false leaves the default in place.</summary>
    private bool Read(string name, JsonElement value)
    {
        switch (name)
        {
            case "effectsVolume":
                return ReadFloat(value, 0f, 1f, v => EffectsVolume = v);
            case "musicVolume":
                return ReadFloat(value, 0f, 1f, v => MusicVolume = v);
            case "interfaceScale":
                return ReadFloat(value, MinInterfaceScale, MaxInterfaceScale, v => InterfaceScale = v);
            case "muted":
                return ReadBool(value, v => Muted = v);
            case "fullscreen":
                return ReadBool(value, v => Fullscreen = v);
            case "antialias":
                return ReadChoice(value, AntialiasModes, v => Antialias = v);
            case "shadows":
                return ReadChoice(value, ShadowModes, v => Shadows = v);
            case "renderScale":
                return ReadChoice(value, RenderScales, v => RenderScale = v);
            case "whenUnfocused":
                return ReadChoice(value, FocusModes, v => WhenUnfocused = v);
            case "windowWidth":
                return ReadInt(value, 320, 16384, v => WindowWidth = v);
            case "windowHeight":
                return ReadInt(value, 180, 16384, v => WindowHeight = v);
            case "windowX":
                return ReadInt(value, -16384, 16384, v => WindowX = v);
            case "windowY":
                return ReadInt(value, -16384, 16384, v => WindowY = v);
            default:
                return false;
        }
    }

    private static bool ReadFloat(JsonElement value, float min, float max, Action<float> set)
    {
        // The limits are floats and the file holds decimals: 0.8 written is a hair below 0.8f, and still the minimum.
        const double slack = 1e-6;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && d >= min - slack && d <= max + slack)
        {
            set(Math.Clamp((float)d, min, max));
            return true;
        }

        return false;
    }

    private static bool ReadInt(JsonElement value, int min, int max, Action<int> set)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) && i >= min && i <= max)
        {
            set(i);
            return true;
        }

        return false;
    }

    private static bool ReadChoice(JsonElement value, string[] choices, Action<string> set)
    {
        if (value.ValueKind == JsonValueKind.String && Array.IndexOf(choices, value.GetString()) >= 0)
        {
            set(value.GetString()!);
            return true;
        }

        return false;
    }

    private static bool ReadBool(JsonElement value, Action<bool> set)
    {
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            set(value.GetBoolean());
            return true;
        }

        return false;
    }
}
