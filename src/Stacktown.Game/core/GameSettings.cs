using System.Globalization;
using System.Text;
using System.Text.Json;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The player's settings: volumes, mute, window, drawing quality and interface scale. Kept in one small JSON
/// file beside the saves (not a game record: starting over keeps it), written whole through a temporary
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

    public float EffectsVolume { get; set; } = Sounds.DefaultEffectsVolume;
    public float MusicVolume { get; set; } = Sounds.DefaultMusicVolume;
    public bool Muted { get; set; }
    public bool Fullscreen { get; set; }
    public string Antialias { get; set; } = "auto";
    public string Shadows { get; set; } = "auto";
    public string RenderScale { get; set; } = "auto";
    public float InterfaceScale { get; set; } = 1f;

    /// <summary>The window's size and position when last closed; null until it has been closed once.</summary>
    public int? WindowWidth { get; set; }
    public int? WindowHeight { get; set; }
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>Reads the settings of a data folder; a missing file gives the defaults silently, a faulty one the defaults for what is faulty.</summary>
    public static GameSettings Load(string dataFolder, Log? log)
    {
        var settings = new GameSettings();
        if (string.IsNullOrEmpty(dataFolder))
        {
            return settings;
        }

        var path = PathIn(dataFolder);
        RemoveUnfinishedWrite(path, log);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return settings;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The settings in {path} could not be read ({e.Message}); the defaults are used");
            return settings;
        }

        var faults = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                faults.Add("the file is not a JSON object");
            }
            else
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (!settings.Read(p.Name, p.Value))
                    {
                        faults.Add(p.Name);
                    }
                }
            }
        }
        catch (JsonException)
        {
            faults.Add("the file is not valid JSON");
        }

        if (faults.Count > 0)
        {
            log?.Warning($"Settings in {path} fell back to their defaults: {string.Join(", ", faults)}");
        }

        return settings;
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

    /// <summary>Writes the settings to a data folder; false (and a warning) when the disk refuses.</summary>
    public bool Save(string dataFolder, Log? log)
    {
        if (string.IsNullOrEmpty(dataFolder))
        {
            // No private folder: the game runs without saving, and its notice says so.
            return false;
        }

        try
        {
            Directory.CreateDirectory(dataFolder);
            SaveManager.WriteAtomically(PathIn(dataFolder), Encoding.UTF8.GetBytes(ToJson()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The settings could not be written to {PathIn(dataFolder)}: {e.Message}");
            return false;
        }
    }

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
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && d >= min && d <= max)
        {
            set((float)d);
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
