using System.Globalization;

namespace Stacktown.Desktop;

/// <summary>Command-line settings of the window program (mostly for automated runs).</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "Usage: Stacktown [--data-dir DIR] [--width W] [--height H] [--frames N] [--screenshot FILE]\n" +
        "                 [--ui-dump FILE] [--drive SECONDS] [--fixed-frame-time] [--seed N]\n" +
        "                 [--uncapped] [--report FILE] [--seconds S] [--antialias MODE] [--shadows MODE]\n" +
        "                 [--render-scale SCALE]\n" +
        "  --data-dir DIR      keep saves in DIR instead of the per-user data folder\n" +
        "  --frames N          quit by itself after N frames\n" +
        "  --seconds S         quit by itself after S seconds\n" +
        "  --screenshot FILE   write a PNG of the last frame before quitting\n" +
        "  --ui-dump FILE      at exit, write the texts shown in the last frame with their window\n" +
        "                      rectangles as a JSON array of {\"text\", \"x\", \"y\", \"w\", \"h\"}\n" +
        "  --drive SECONDS     hold the movement stick forward for this long at start (smoke tests)\n" +
        "  --tap-debug         press the debug key once after start (smoke tests)\n" +
        "  --debug-keys        let the keyboard's A key add coins, cubes and ore (off: A only walks left)\n" +
        "  --moves X,Y,S;...   after start, hold the stick at (X, Y) for S seconds, one hold after another\n" +
        "  --click-action S,.. press the action button S seconds after start (one press per time)\n" +
        "  --press KEY@S,...   press a key (Digit1, E, GamepadFaceLeft...) S seconds after start\n" +
        "  --click X,Y@S;...   click the mouse at window pixel (X, Y) S seconds after start\n" +
        "  --key KEY@S[-E],... press a key (Space, W, Digit1...) through the window system (X11) S seconds\n" +
        "                      after start and release it E seconds after start (at once without -E)\n" +
        "  --tap-action S,...  tap the action button through the window system (X11): press and release\n" +
        "                      arrive between two frames, as a touchpad tap gives\n" +
        "  --verbose           print the information lines of the log, not only the errors\n" +
        "  --uncapped          draw as fast as possible: no vertical sync and no frame cap\n" +
        "  --report FILE       at exit, write frame statistics measured after the first 3 seconds as JSON\n" +
        "  --antialias MODE    auto (default: multisampling on a graphics card, none on a software renderer),\n" +
        "                      msaa, fxaa or none\n" +
        "  --sound-log FILE    write a line to FILE for every sound played and when the music loop starts\n" +
        "  --shadows MODE      auto (default: on; a software renderer turns them off by itself when it falls\n" +
        "                      below 55 frames a second with them), on or off\n" +
        "  --render-scale S    the 3D scene's resolution: auto (default: full, lower on a software renderer\n" +
        "                      only when it needs it for 60 frames a second) or a percentage of the window's\n" +
        "                      size, 25 to 100; the interface stays sharp";

    public string? DataDir { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>--width or --height was given: the window's remembered size and position are not used.</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>--antialias was given: it wins over the choice in the settings.</summary>
    public bool AntialiasGiven { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? UiDump { get; private set; }
    public float DriveSeconds { get; private set; }
    public bool TapDebug { get; private set; }

    /// <summary>The keyboard's A key is also the debug key that adds resources; without this it only walks left.</summary>
    public bool DebugKeys { get; private set; }
    public bool FixedFrameTime { get; private set; }
    public int? Seed { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool Verbose { get; private set; }
    public List<(float X, float Y, float Seconds)> Moves { get; } = new();
    /// <summary>When the action button is pressed, in seconds after start.</summary>
    public List<float> ClickActions { get; } = new();

    /// <summary>The first scripted press of the action button, if any.</summary>
    public float? ClickActionAt => ClickActions.Count > 0 ? ClickActions[0] : null;
    public bool Uncapped { get; private set; }
    public float? Seconds { get; private set; }
    public string? Report { get; private set; }
    public string? SoundLog { get; private set; }
    public AntialiasMode Antialias { get; private set; } = AntialiasMode.Auto;

    /// <summary>--render-scale was given: it wins over the choice in the settings.</summary>
    public bool RenderScaleGiven { get; private set; }

    /// <summary>The 3D scene's share of the window's size on each side; null for "auto".</summary>
    public float? RenderScale { get; private set; }

    /// <summary>Shadows on or off; null leaves it to the renderer (on with a graphics card).</summary>
    public bool? Shadows { get; private set; }
    public List<(Stacktown.Engine.Key Key, float Seconds)> Presses { get; } = new();
    public List<(float X, float Y, float Seconds)> Clicks { get; } = new();

    /// <summary>Keys pressed and released through the window system, in seconds after start.</summary>
    public List<(Stacktown.Engine.Key Key, float Down, float Up)> WindowKeys { get; } = new();

    /// <summary>When the action button is tapped through the window system, in seconds after start.</summary>
    public List<float> TapActions { get; } = new();

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            int NextInt() => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
                ? v
                : throw new ArgumentException($"{args[i - 1]} needs a positive whole number.");
            switch (args[i])
            {
                case "--data-dir": o.DataDir = Path.GetFullPath(Next()); break;
                case "--width": o.Width = NextInt(); o.SizeGiven = true; break;
                case "--height": o.Height = NextInt(); o.SizeGiven = true; break;
                case "--frames": o.Frames = NextInt(); break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Next()); break;
                case "--ui-dump": o.UiDump = Path.GetFullPath(Next()); break;
                case "--drive":
                    o.DriveSeconds = TryFinite(Next(), out var s) && s >= 0
                        ? s
                        : throw new ArgumentException("--drive needs a number of seconds.");
                    break;
                case "--tap-debug": o.TapDebug = true; break;
                case "--debug-keys": o.DebugKeys = true; break;
                case "--fixed-frame-time": o.FixedFrameTime = true; break;
                case "--seed": o.Seed = NextInt(); break;
                case "--verbose": o.Verbose = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--seconds":
                    o.Seconds = TryFinite(Next(), out var secs) && secs > 0
                        ? secs
                        : throw new ArgumentException("--seconds needs a positive number of seconds.");
                    break;
                case "--report": o.Report = Path.GetFullPath(Next()); break;
                case "--sound-log": o.SoundLog = Path.GetFullPath(Next()); break;
                case "--shadows":
                    o.Shadows = Next() switch
                    {
                        "auto" => null,
                        "on" => true,
                        "off" => false,
                        _ => throw new ArgumentException("--shadows takes auto, on or off."),
                    };
                    break;
                case "--render-scale":
                    o.RenderScaleGiven = true;
                    var scale = Next();
                    o.RenderScale = scale == "auto" ? null
                        : int.TryParse(scale, NumberStyles.None, CultureInfo.InvariantCulture, out var percent) && percent is >= 25 and <= 100 ? percent / 100f
                        : throw new ArgumentException("--render-scale takes auto or a percentage from 25 to 100.");
                    break;
                case "--antialias":
                    o.AntialiasGiven = true;
                    o.Antialias = Next() switch
                    {
                        "auto" => AntialiasMode.Auto,
                        "msaa" => AntialiasMode.Msaa,
                        "fxaa" => AntialiasMode.Fxaa,
                        "none" => AntialiasMode.None,
                        _ => throw new ArgumentException("--antialias takes auto, msaa, fxaa or none."),
                    };
                    break;
                case "--moves": o.Moves.AddRange(ParseMoves(Next())); break;
                case "--click-action":
                    foreach (var part in Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        o.ClickActions.Add(TryFinite(part, out var at) && at >= 0
                            ? at
                            : throw new ArgumentException("--click-action needs numbers of seconds separated by ','."));
                    }

                    break;
                case "--press": o.Presses.AddRange(ParsePresses(Next())); break;
                case "--click": o.Clicks.AddRange(ParseClicks(Next())); break;
                case "--key": o.WindowKeys.AddRange(ParseWindowKeys(Next())); break;
                case "--tap-action":
                    foreach (var part in Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        o.TapActions.Add(TryFinite(part, out var tap) && tap >= 0
                            ? tap
                            : throw new ArgumentException("--tap-action needs numbers of seconds separated by ','."));
                    }

                    break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }

        return o;
    }

    /// <summary>A number as scripts write it; NaN and infinity are refused, they would reach the physics.</summary>
    private static bool TryFinite(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static IEnumerable<(Stacktown.Engine.Key, float)> ParsePresses(string text)
    {
        foreach (var press in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = press.Split('@');
            if (parts.Length != 2 ||
                !Enum.TryParse<Stacktown.Engine.Key>(parts[0], ignoreCase: true, out var key) || key == Stacktown.Engine.Key.None ||
                !TryFinite(parts[1], out var seconds) || seconds < 0)
            {
                throw new ArgumentException($"--press takes KEY@SECONDS presses separated by ',', not '{press}'.");
            }

            yield return (key, seconds);
        }
    }

    private static IEnumerable<(Stacktown.Engine.Key, float, float)> ParseWindowKeys(string text)
    {
        foreach (var press in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = press.Split('@');
            var times = parts.Length == 2 ? parts[1].Split('-') : Array.Empty<string>();
            float down = 0, up = 0;
            if (parts.Length != 2 || times.Length is < 1 or > 2 ||
                !Enum.TryParse<Stacktown.Engine.Key>(parts[0], ignoreCase: true, out var key) || key == Stacktown.Engine.Key.None ||
                !float.TryParse(times[0], NumberStyles.Float, CultureInfo.InvariantCulture, out down) || down < 0 ||
                (times.Length == 2 && (!float.TryParse(times[1], NumberStyles.Float, CultureInfo.InvariantCulture, out up) || up < down)))
            {
                throw new ArgumentException($"--key takes KEY@SECONDS or KEY@DOWN-UP presses separated by ',', not '{press}'.");
            }

            yield return (key, down, times.Length == 2 ? up : down);
        }
    }

    private static IEnumerable<(float, float, float)> ParseClicks(string text)
    {
        foreach (var click in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = click.Split('@');
            var xy = at[0].Split(',');
            if (at.Length != 2 || xy.Length != 2 ||
                !TryFinite(xy[0], out var x) ||
                !TryFinite(xy[1], out var y) ||
                !TryFinite(at[1], out var seconds) || seconds < 0)
            {
                throw new ArgumentException($"--click takes X,Y@SECONDS clicks separated by ';', not '{click}'.");
            }

            yield return (x, y, seconds);
        }
    }

    private static IEnumerable<(float, float, float)> ParseMoves(string text)
    {
        foreach (var hold in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = hold.Split(',');
            if (parts.Length != 3 ||
                !TryFinite(parts[0], out var x) ||
                !TryFinite(parts[1], out var y) ||
                !TryFinite(parts[2], out var seconds) || seconds < 0)
            {
                throw new ArgumentException($"--moves takes X,Y,SECONDS holds separated by ';', not '{hold}'.");
            }

            yield return (Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f), seconds);
        }
    }
}
