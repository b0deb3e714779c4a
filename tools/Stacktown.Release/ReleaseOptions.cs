/*
 * Turns the command line into an immutable set of choices that the release command reads. Parse is
 * the way to get an instance, since the constructor is private; it walks the arguments once, with
 * Value taking the word after an option. Mistakes it finds are thrown as ArgumentException, which
 * the command answers with the usage text.
 */
namespace Stacktown.Release;

/// <summary>The release command's arguments.</summary>
public sealed class ReleaseOptions
{
    public const string Usage =
        "Usage: dotnet run --project tools/Stacktown.Release -c Release -- [make] [--output DIR] [--rid RID ...]\n" +
        "       dotnet run --project tools/Stacktown.Release -c Release -- check [DIR] [--rid RID ...]\n" +
        "       dotnet run --project tools/Stacktown.Release -c Release -- screenshot FILE\n" +
        "Makes (or only checks) Stacktown-VERSION-RID archives in DIR (default artifacts/release) for\n" +
        "linux-x64, win-x64, osx-arm64 and osx-x64, or for the platforms named with --rid; or checks that a\n" +
        "screenshot of the game shows its world and its counters.";

    private ReleaseOptions(string output, IReadOnlyList<Platform> platforms, bool checkOnly, bool help, string? screenshot)
    {
        Screenshot = screenshot;
        Output = output;
        Platforms = platforms;
        CheckOnly = checkOnly;
        Help = help;
    }

    /// <summary>
    /// An absolute path, for archives made as well as archives checked.
    /// </summary>
    public string Output { get; }

    public IReadOnlyList<Platform> Platforms { get; }

    public bool CheckOnly { get; }

    public bool Help { get; }

    /// <summary>A screenshot to check instead of making or checking archives.</summary>
    public string? Screenshot { get; }

    /// <summary>
    /// Later options override earlier ones for the output folder, while repeated --rid options add
    /// up.
    /// </summary>
    public static ReleaseOptions Parse(string[] args)
    {
        string? output = null;
        var rids = new List<string>();
        var check = false;
        var help = false;
        string? screenshot = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The command words count only in first place; further on they fall through to the
                // unknown-argument error. Leaving the word out means make.
                case "make" when i == 0:
                    break;
                case "check" when i == 0:
                    check = true;
                    // The folder is optional: in "check --rid win-x64" the next word starts with
                    // two dashes, so output stays null and the default applies.
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        output = args[++i];
                    }

                    break;
                // Without a file name the guard fails and "screenshot" itself is reported as
                // unknown.
                case "screenshot" when i == 0 && args.Length > 1:
                    screenshot = Path.GetFullPath(args[++i]);
                    break;
                case "--output":
                    output = Value(args, ref i);
                    break;
                case "--rid":
                    rids.Add(Value(args, ref i));
                    break;
                case "--help" or "-h":
                    help = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown argument '{args[i]}'.");
            }
        }

        // Distinct keeps a platform that was named twice from being published twice.
        var platforms = rids.Count == 0 ? Platform.All : rids.Distinct().Select(Platform.Named).ToList();
        // Made absolute against the caller's working folder, because Publisher runs dotnet with
        // the repository as its working folder, where a relative path would mean another place.
        return new ReleaseOptions(Path.GetFullPath(output ?? Path.Combine("artifacts", "release")), platforms, check, help, screenshot);
    }

    /// <summary>
    /// Moves i onto the value, so the loop's own increment then steps past it: for "--rid win-x64"
    /// at 0, i becomes 1 here and 2 in the loop.
    /// </summary>
    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }

        return args[++i];
    }
}
