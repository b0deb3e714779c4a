/*
 * Parses the arguments, then either prints the usage, checks a screenshot, checks existing
 * archives, or publishes, packs and checks them. The checks return lists of problems, which Report
 * turns into console lines and an exit code. That code is 0 for success or help, 1 for problems
 * found or a ReleaseException, and 2 for an ArgumentException, which also prints the usage. The
 * screenshot run comes before the repository lookup, so it needs neither Stacktown.sln nor the
 * SDK.
 */
namespace Stacktown.Release;

/// <summary>
/// Makes the release archives, one per platform, into one folder, and checks them:
/// <c>dotnet run --project tools/Stacktown.Release -c Release -- [make] [--output DIR] [--rid RID ...]</c>,
/// or only checks archives made before: <c>... -- check DIR</c>, or a screenshot of the game: <c>... -- screenshot FILE</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var options = ReleaseOptions.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(ReleaseOptions.Usage);
                return 0;
            }

            if (options.Screenshot != null)
            {
                return Report(ScreenshotCheck.Problems(options.Screenshot), "the screenshot shows the world and the counters.");
            }

            var repository = Repository.Find();
            var version = Publisher.Version(repository);
            if (options.CheckOnly)
            {
                return Report(ReleaseCheck.Folder(options.Output, version, options.Platforms), Passed);
            }

            Directory.CreateDirectory(options.Output);
            // Publish output goes under the output folder, one subfolder per RID, and is deleted
            // once the loop ends. A failed publish leaves it behind; Publisher.Publish empties the
            // platform's subfolder on the next run.
            var work = Path.Combine(options.Output, ".publish");
            foreach (var platform in options.Platforms)
            {
                var published = Publisher.Publish(repository, platform, Path.Combine(work, platform.Rid));
                // The layout lists the files found in the published folder, so publishing has to
                // come first.
                var layout = ReleaseLayout.For(platform, version, published, repository);
                var archive = Path.Combine(options.Output, platform.ArchiveName(version));
                ArchiveWriter.Write(archive, platform.Format, layout);
                // Bytes divided by 1024 * 1024, with a decimal point in any culture: 52428800
                // bytes prints as 50.0 MB.
                Console.WriteLine(FormattableString.Invariant($"{Path.GetFileName(archive)}: {new FileInfo(archive).Length / 1048576.0:0.0} MB"));
            }

            Directory.Delete(work, recursive: true);
            return Report(ReleaseCheck.Folder(options.Output, version, options.Platforms), Passed);
        }
        catch (ReleaseException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ReleaseOptions.Usage);
            return 2;
        }
    }

    private const string Passed = "every archive holds its program, icon and notices; the Windows program is windowed; the macOS bundle has its Info.plist and icon.";

    private static int Report(IReadOnlyList<string> problems, string passed)
    {
        foreach (var problem in problems)
        {
            Console.Error.WriteLine("Release check failed: " + problem);
        }

        if (problems.Count == 0)
        {
            Console.WriteLine("Release check passed: " + passed);
        }

        return problems.Count == 0 ? 0 : 1;
    }
}
