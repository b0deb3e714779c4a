/*
 * Turns the command line into one DesktopOptions object for the window program. Parse walks the
 * arguments, has Find look each one up in Table and runs that entry's Apply, which checks the
 * value and stores it through a private setter or appends it to a list. The list options go
 * through iterator methods such as ParseMoves and ParseWindowKeys, which split the text and check
 * numbers with TryFinite. A refusal surfaces as an exception out of Parse, so a caller gets either
 * a fully read object or none.
 */
using System.Globalization;
using System.Text;

namespace Stacktown.Desktop;

/// <summary>
/// Command-line settings of the window program (mostly for automated runs). <see cref="Table"/> is the one
/// list of what is accepted: the parser and the help text are both made from it. Lists in scripted options
/// separate their items with ';', the parts of an item with ',' and a time with '@' (the ',' that
/// --press, --click-action and --tap-action took before between items is still read).
/// </summary>
public sealed class DesktopOptions
{
    /// <summary>One accepted option: its name, the name of its value (null for a switch), its help and a valid example value.</summary>
    public sealed record Option(string Name, string? Value, string Help, string? Example, Action<DesktopOptions, string> Apply)
    {
        /// <summary>
        /// Find accepts these as exact equals of Name, and MakeUsage prints them in front of it, as
        /// in "-h, --help". The empty default lets both go without a null check.
        /// </summary>
        public string[] Aliases { get; init; } = Array.Empty<string>();
    }

    /// <summary>
    /// Must stay above Usage: static initializers run in textual order, and MakeUsage walks this
    /// list while Usage is being set, so with the order turned round it would meet null and the
    /// type would fail to initialize. The order of entries is also the order of the help text. The
    /// lambdas only run later, from Parse.
    /// </summary>
    public static readonly IReadOnlyList<Option> Table = new Option[]
    {
        new("--help", null, "print this help and exit", null, (o, _) => o.ShowHelp = true) { Aliases = new[] { "-h" } },
        new("--version", null, "print the game's version and exit", null, (o, _) => o.ShowVersion = true),
        new("--data-dir", "DIR", "keep saves, settings and logs in DIR instead of the per-user folders", "saves",
            (o, v) => o.DataDir = Path.GetFullPath(v)),
        new("--width", "W", "the window's width in pixels (with --height: the remembered size and place are not used)", "1600",
            (o, v) => { o.Width = PositiveInt("--width", v); o.SizeGiven = true; }),
        new("--height", "H", "the window's height in pixels", "900",
            (o, v) => { o.Height = PositiveInt("--height", v); o.SizeGiven = true; }),
        new("--antialias", "MODE", "auto (default: multisampling on a graphics card, none on a software renderer), msaa, fxaa or none", "fxaa",
            (o, v) =>
            {
                // Set for "auto" as well, since that leaves Antialias at the value it has without
                // the option; only this flag tells the two apart. Setting it before the mode is
                // checked does no harm, because a refused mode throws out of Parse and the object
                // is dropped.
                o.AntialiasGiven = true;
                o.Antialias = v switch
                {
                    "auto" => AntialiasMode.Auto,
                    "msaa" => AntialiasMode.Msaa,
                    "fxaa" => AntialiasMode.Fxaa,
                    "none" => AntialiasMode.None,
                    _ => throw new ArgumentException("--antialias takes auto, msaa, fxaa or none."),
                };
            }),
        new("--shadows", "MODE", "auto (default: on; a software renderer turns them off by itself when it falls below 55 frames a second with them, and on again once it runs at 100 without them), on or off", "off",
            (o, v) => o.Shadows = v switch
            {
                "auto" => null,
                "on" => true,
                "off" => false,
                _ => throw new ArgumentException("--shadows takes auto, on or off."),
            }),
        new("--render-scale", "S", "the 3D scene's resolution: auto (default: full, lower on a software renderer only when it needs it for 60 frames a second, and back up once there is room) or a percentage of the window's size, 25 to 100; the interface stays sharp", "50",
            (o, v) =>
            {
                // An explicit "auto" stores null, just like leaving the option out, so this flag
                // is what lets a given "auto" still override the settings.
                o.RenderScaleGiven = true;
                // NumberStyles.None takes digits only, so a sign, a space, a decimal point or a
                // percent sign is refused. The percentage becomes a fraction: "50" gives 0.5 and
                // "100" gives 1, while "24" and "101" throw.
                o.RenderScale = v == "auto" ? null
                    : int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var percent) && percent is >= 25 and <= 100 ? percent / 100f
                    : throw new ArgumentException("--render-scale takes auto or a percentage from 25 to 100.");
            }),
        new("--chunk-triangles", "N", "hand the scene to the renderer every N triangles as it is submitted, so a software renderer's threads start on it early (default: 2500 on a software renderer, the whole scene at once on a graphics card); 0 hands it over only at the frame's end", "0",
            (o, v) => o.ChunkTriangles = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n
                : throw new ArgumentException("--chunk-triangles needs a whole number, 0 or more.")),
        new("--debug-keys", null, "let the keyboard's A key add coins, cubes and ore (off: A only walks left)", null, (o, _) => o.DebugKeys = true),
        new("--verbose", null, "print the information lines of the log too, not only warnings, errors and notices", null, (o, _) => o.Verbose = true),
        new("--frames", "N", "quit by itself after N frames", "300", (o, v) => o.Frames = PositiveInt("--frames", v)),
        new("--seconds", "S", "quit by itself after S seconds", "2.5",
            (o, v) => o.Seconds = TryFinite(v, out var s) && s > 0 ? s : throw new ArgumentException("--seconds needs a positive number of seconds.")),
        new("--fixed-frame-time", null, "make every frame a sixtieth of a second, so a run repeats itself frame by frame", null, (o, _) => o.FixedFrameTime = true),
        new("--seed", "N", "the random seed, so a run repeats itself", "7", (o, v) => o.Seed = PositiveInt("--seed", v)),
        new("--uncapped", null, "draw as fast as possible: no vertical sync and no frame cap", null, (o, _) => o.Uncapped = true),
        new("--screenshot", "FILE", "write a PNG of the last frame before quitting", "shot.png", (o, v) => o.Screenshot = Path.GetFullPath(v)),
        new("--ui-dump", "FILE", "at exit, write the texts shown in the last frame with their window rectangles as a JSON array of {\"text\", \"x\", \"y\", \"w\", \"h\", \"font\"}", "ui.json",
            (o, v) => o.UiDump = Path.GetFullPath(v)),
        new("--report", "FILE", "at exit, write frame statistics measured after the first 3 seconds as JSON", "report.json", (o, v) => o.Report = Path.GetFullPath(v)),
        new("--sound-log", "FILE", "write a line to FILE for every sound played and when the music loop starts or stops", "sounds.txt",
            (o, v) => o.SoundLog = Path.GetFullPath(v)),
        new("--moves", "X,Y,S;...", "after start, hold the stick at (X, Y) (each -1 to 1) for S seconds, one hold after another", "0,1,2;-1,0,0.5",
            (o, v) => o.Moves.AddRange(ParseMoves(v))),
        new("--click-action", "S;...", "press the action button S seconds after start, once per time", "1.5;4",
            (o, v) => o.ClickActions.AddRange(ParseTimes("--click-action", v))),
        new("--tap-action", "S;...", "tap the action button through the window system (X11) S seconds after start: press and release arrive between two frames, as a touchpad tap gives", "2",
            (o, v) => o.TapActions.AddRange(ParseTimes("--tap-action", v))),
        new("--press", "KEY@S;...", "press a key (Digit1, E, Escape, GamepadFaceLeft...) S seconds after start", "Digit1@4;GamepadFaceUp@5",
            (o, v) => o.Presses.AddRange(ParsePresses(v))),
        new("--click", "X,Y@S;...", "click the mouse at window pixel (X, Y) S seconds after start", "640,360@3;100,200@4",
            (o, v) => o.Clicks.AddRange(ParseClicks(v))),
        new("--key", "KEY@S[-E];...", "press a key (Space, W, Digit1...) through the window system (X11) S seconds after start and release it E seconds after start (at once without -E)", "Space@2;W@3-4",
            (o, v) => o.WindowKeys.AddRange(ParseWindowKeys(v))),
        new("--drive", "S", "hold the stick forward for S seconds at start (smoke tests)", "1",
            (o, v) => o.DriveSeconds = TryFinite(v, out var s) && s >= 0 ? s : throw new ArgumentException("--drive needs a number of seconds.")),
        new("--tap-debug", null, "press the debug key once after start (smoke tests)", null, (o, _) => o.TapDebug = true),
        new("--fail-at-frame", "N", "throw an error in frame N, to check the crash report (tests)", "30",
            (o, v) => o.FailAtFrame = PositiveInt("--fail-at-frame", v)),
    };

    /// <summary>The help text: every option of <see cref="Table"/>, described, and the exit codes.</summary>
    public static string Usage { get; } = MakeUsage();

    /// <summary>
    /// Null without the option. The path is made absolute against the working directory while
    /// parsing, so a later change of directory does not move it; Screenshot, UiDump, Report and
    /// SoundLog are handled the same way.
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>
    /// Each dimension keeps its default when only the other is given: "--width 1600" alone yields
    /// 1600 by 720, with SizeGiven true.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>--width or --height was given: the window's remembered size and position are not used.</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>--antialias was given: it wins over the choice in the settings.</summary>
    public bool AntialiasGiven { get; private set; }
    /// <summary>
    /// Null means no frame limit was asked for. A stored value is at least 1, as PositiveInt
    /// refuses zero; Seconds follows the same pattern with a number above zero.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? UiDump { get; private set; }
    /// <summary>
    /// Zero without the option, and "--drive 0" is accepted and gives the same result.
    /// </summary>
    public float DriveSeconds { get; private set; }
    public bool TapDebug { get; private set; }

    /// <summary>The keyboard's A key is also the debug key that adds resources; without this it only walks left.</summary>
    public bool DebugKeys { get; private set; }
    public bool FixedFrameTime { get; private set; }
    /// <summary>
    /// Null when no seed was given, so a reader can tell that from a chosen one. Zero and negative
    /// seeds are refused by PositiveInt.
    /// </summary>
    public int? Seed { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>--version: print the game's version and exit.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>A test hook: an error is thrown in this frame, to check what a crash leaves behind.</summary>
    public int? FailAtFrame { get; private set; }
    public bool Verbose { get; private set; }
    /// <summary>
    /// Holds follow one another in list order, so the third number is a duration, not a moment
    /// after start as in the other lists. X and Y are already clamped to -1 to 1. A repeated
    /// --moves appends to the list.
    /// </summary>
    public List<(float X, float Y, float Seconds)> Moves { get; } = new();
    /// <summary>When the action button is pressed, in seconds after start.</summary>
    public List<float> ClickActions { get; } = new();

    /// <summary>The first scripted press of the action button, if any.</summary>
    public float? ClickActionAt => ClickActions.Count > 0 ? ClickActions[0] : null;
    public bool Uncapped { get; private set; }
    public float? Seconds { get; private set; }
    public string? Report { get; private set; }
    public string? SoundLog { get; private set; }
    /// <summary>
    /// Auto stands both for no option and for "--antialias auto"; check AntialiasGiven to tell
    /// which.
    /// </summary>
    public AntialiasMode Antialias { get; private set; } = AntialiasMode.Auto;

    /// <summary>--render-scale was given: it wins over the choice in the settings.</summary>
    public bool RenderScaleGiven { get; private set; }

    /// <summary>The 3D scene's share of the window's size on each side; null for "auto".</summary>
    public float? RenderScale { get; private set; }

    /// <summary>Triangles per hand-over to the renderer; null leaves it to the renderer.</summary>
    public int? ChunkTriangles { get; private set; }

    /// <summary>Shadows on or off; null leaves it to the renderer (on with a graphics card).</summary>
    public bool? Shadows { get; private set; }
    /// <summary>
    /// Kept in the order written, not sorted by time: "E@5;W@2" stores the press at 5 seconds
    /// first. Repeating the option appends.
    /// </summary>
    public List<(Stacktown.Engine.Key Key, float Seconds)> Presses { get; } = new();
    /// <summary>
    /// X and Y are only known to be finite; they are not checked against Width and Height, and
    /// negative ones are let through.
    /// </summary>
    public List<(float X, float Y, float Seconds)> Clicks { get; } = new();

    /// <summary>Keys pressed and released through the window system, in seconds after start.</summary>
    public List<(Stacktown.Engine.Key Key, float Down, float Up)> WindowKeys { get; } = new();

    /// <summary>When the action button is tapped through the window system, in seconds after start.</summary>
    public List<float> TapActions { get; } = new();

    /// <summary>
    /// Reads from left to right and throws ArgumentException at the first argument it refuses, even
    /// when --help came earlier. When an option is repeated, the last single value wins, while list
    /// options add up.
    /// </summary>
    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var option = Find(args[i]) ?? throw new ArgumentException($"Unknown option {args[i]}.");
            var value = "";
            if (option.Value != null)
            {
                // The next argument is taken whatever it looks like, since a real value may start
                // with a dash, as in "--moves -1,0,0.5". Advancing i here keeps the loop from
                // reading the value as an option. In the failing branch i has not moved, so the
                // message names the option.
                value = i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            }

            option.Apply(o, value);
        }

        return o;
    }

    /// <summary>
    /// Matches the whole argument, case included, so "--Width" and "--width=1600" find nothing.
    /// Null leaves the error message to Parse.
    /// </summary>
    private static Option? Find(string name)
    {
        foreach (var option in Table)
        {
            if (option.Name == name || Array.IndexOf(option.Aliases, name) >= 0)
            {
                return option;
            }
        }

        return null;
    }

    /// <summary>
    /// Lays out two columns: option heads from the left edge and help from column 24, wrapped so
    /// that lines stay within 100 characters unless a single word is too long.
    /// </summary>
    private static string MakeUsage()
    {
        const int column = 24;
        const int width = 100;
        var text = new StringBuilder("Usage: Stacktown [OPTION]...\n");
        text.Append("Plays Stacktown in a window. Lists in scripted options separate their items with ';'.\n\n");
        foreach (var option in Table)
        {
            var names = string.Join(", ", option.Aliases.Append(option.Name));
            var head = "  " + names + (option.Value != null ? " " + option.Value : "");
            // Keeps at least two spaces between head and help. The head "  --click-action S;..."
            // has 22 characters and is just padded to 24; one character more would put the help on
            // the next line, indented to the same column.
            var line = new StringBuilder(head.Length + 2 > column ? head + "\n" + new string(' ', column) : head.PadRight(column));
            var used = column;
            foreach (var word in option.Help.Split(' '))
            {
                // The extra 1 is the joining space: at 95 used, a four-letter word ends exactly at
                // 100 and stays, a five-letter one wraps. The second test stops a wrap before the
                // first word of a line, which would leave an empty line in front of an overlong
                // word.
                if (used + word.Length + 1 > width && used > column)
                {
                    line.Append('\n').Append(' ', column);
                    used = column;
                }

                if (used > column)
                {
                    line.Append(' ');
                    used++;
                }

                line.Append(word);
                used += word.Length;
            }

            text.Append(line).Append('\n');
        }

        text.Append("\nExit codes: 0 the game ran and closed, 1 an unexpected error (a crash report is written),\n")
            .Append("2 a refused option, 3 no window (no display, or no OpenGL 3.3).");
        return text.ToString();
    }

    /// <summary>
    /// NumberStyles.Integer allows surrounding spaces and a leading sign, so "+5" passes. Zero,
    /// negatives, fractions and numbers too large for an int all end in the same exception; name
    /// only serves the message.
    /// </summary>
    private static int PositiveInt(string name, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new ArgumentException($"{name} needs a positive whole number.");

    /// <summary>Times in seconds, separated by ';' (or ',' as before).</summary>
    private static IEnumerable<float> ParseTimes(string name, string text)
    {
        // An iterator body runs only while AddRange enumerates it, so a bad item throws from
        // inside Apply, after the items before it were added. Text holding nothing but separators
        // yields no times and no error.
        foreach (var part in ItemsCommaToo(text))
        {
            yield return TryFinite(part, out var at) && at >= 0
                ? at
                : throw new ArgumentException($"{name} needs numbers of seconds separated by ';', not '{part}'.");
        }
    }

    /// <summary>The items of a scripted list: separated by ';', or by ',' as scripts wrote them before.</summary>
    private static string[] ItemsCommaToo(string text) =>
        text.Split(ItemSeparators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// The comma can separate items only where no item contains one. Clicks and moves use it inside
    /// an item, so ParseClicks and ParseMoves split on ';' alone.
    /// </summary>
    private static readonly char[] ItemSeparators = { ';', ',' };

    /// <summary>A key by its name, as the scripted presses write it.</summary>
    private static bool TryKey(string text, out Stacktown.Engine.Key key) =>
        Enum.TryParse(text, ignoreCase: true, out key) && key != Stacktown.Engine.Key.None;

    /// <summary>A number as scripts write it; NaN and infinity are refused, they would reach the physics.</summary>
    private static bool TryFinite(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// "Digit1@4;GamepadFaceUp@5" yields two pairs, with times 4 and 5. Key names match regardless
    /// of case, and Key.None is refused by TryKey.
    /// </summary>
    private static IEnumerable<(Stacktown.Engine.Key, float)> ParsePresses(string text)
    {
        foreach (var press in ItemsCommaToo(text))
        {
            var parts = press.Split('@');
            // The length test must come first: it guards the indexing of parts[1] in the tests
            // after it.
            if (parts.Length != 2 ||
                !TryKey(parts[0], out var key) ||
                !TryFinite(parts[1], out var seconds) || seconds < 0)
            {
                throw new ArgumentException($"--press takes KEY@SECONDS presses separated by ';', not '{press}'.");
            }

            yield return (key, seconds);
        }
    }

    private static IEnumerable<(Stacktown.Engine.Key, float, float)> ParseWindowKeys(string text)
    {
        foreach (var press in ItemsCommaToo(text))
        {
            var parts = press.Split('@');
            // "W@3-4" gives the times 3 and 4, "Space@2" just one. A negative time such as "W@-1"
            // splits into an empty first part, which TryFinite refuses.
            var times = parts.Length == 2 ? parts[1].Split('-') : Array.Empty<string>();
            // With a single time the condition below never assigns up, so it needs a starting
            // value here.
            float down = 0, up = 0;
            // An item without exactly one '@' has an empty times array, so the length tests have
            // to precede times[0]. A release equal to the press is allowed; an earlier one is
            // refused.
            if (parts.Length != 2 || times.Length is < 1 or > 2 ||
                !TryKey(parts[0], out var key) ||
                !TryFinite(times[0], out down) || down < 0 ||
                (times.Length == 2 && (!TryFinite(times[1], out up) || up < down)))
            {
                throw new ArgumentException($"--key takes KEY@SECONDS or KEY@DOWN-UP presses separated by ';', not '{press}'.");
            }

            // Without a release time both moments are the same: "Space@2" yields (Space, 2, 2).
            yield return (key, down, times.Length == 2 ? up : down);
        }
    }

    private static IEnumerable<(float, float, float)> ParseClicks(string text)
    {
        foreach (var click in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = click.Split('@');
            // Reading at[0] ahead of the length check is fine, as Split returns at least one
            // element. For "640,360@3" it is "640,360", which gives the two coordinates.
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

            // An out-of-range stick is clamped rather than refused, each axis by itself: "2,0,1"
            // becomes (1, 0, 1), and a diagonal of (1, 1) is not shortened. A negative duration
            // has already thrown above; zero passes.
            yield return (Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f), seconds);
        }
    }
}
