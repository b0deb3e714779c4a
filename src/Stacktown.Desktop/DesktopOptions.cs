using System.Globalization;

namespace Stacktown.Desktop;

/// <summary>Command-line settings of the window program (mostly for automated runs).</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "Usage: Stacktown [--data-dir DIR] [--width W] [--height H] [--frames N] [--screenshot FILE]\n" +
        "                 [--drive SECONDS] [--fixed-frame-time] [--seed N]\n" +
        "  --data-dir DIR      keep saves in DIR instead of the per-user data folder\n" +
        "  --frames N          quit by itself after N frames\n" +
        "  --screenshot FILE   write a PNG of the last frame before quitting\n" +
        "  --drive SECONDS     hold the movement stick forward for this long at start (smoke tests)\n" +
        "  --tap-debug         press the debug key once after start (smoke tests)\n" +
        "  --verbose           print the information lines of the log, not only the errors";

    public string? DataDir { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public float DriveSeconds { get; private set; }
    public bool TapDebug { get; private set; }
    public bool FixedFrameTime { get; private set; }
    public int? Seed { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool Verbose { get; private set; }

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
                case "--width": o.Width = NextInt(); break;
                case "--height": o.Height = NextInt(); break;
                case "--frames": o.Frames = NextInt(); break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Next()); break;
                case "--drive":
                    o.DriveSeconds = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0
                        ? s
                        : throw new ArgumentException("--drive needs a number of seconds.");
                    break;
                case "--tap-debug": o.TapDebug = true; break;
                case "--fixed-frame-time": o.FixedFrameTime = true; break;
                case "--seed": o.Seed = NextInt(); break;
                case "--verbose": o.Verbose = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }

        return o;
    }
}
