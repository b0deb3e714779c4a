/*
 * Runs the desktop program for 40 frames with one output option aimed at a path that cannot be
 * written. The run must still exit with 0 and print a single line that names the path. Two kinds
 * of path are tried, an entry in /proc and a path below a regular file.
 */
namespace Stacktown.Desktop.Tests;

/// <summary>Outputs a script asks for that cannot be written: one warning each, and the game's own exit code.</summary>
public sealed class OptionalOutputTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stacktown-outputs", Guid.NewGuid().ToString("N"));

    public OptionalOutputTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("--sound-log", "/proc/version")]
    [InlineData("--sound-log", "under a file")]
    [InlineData("--report", "/proc/version")]
    [InlineData("--ui-dump", "/proc/version")]
    [InlineData("--screenshot", "/proc/version")]
    [InlineData("--screenshot", "under a file")]
    public void AnOutputThatCannotBeWrittenIsOneWarningAndTheGameEndsAsItRan(string option, string where)
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        if (!OperatingSystem.IsLinux())
        {
            return; // /proc is Linux's
        }

        var path = where;
        // This row is a marker and not a path. With a regular file where a folder should be,
        // neither creating the folder nor opening the output can succeed.
        if (where == "under a file")
        {
            var file = Path.Combine(folder, "a-file");
            File.WriteAllText(file, "");
            path = Path.Combine(file, "out");
        }

        var (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(3),
            "--data-dir", Path.Combine(folder, "data"), "--frames", "40", "--fixed-frame-time", option, path);

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        // Lines are picked by the path and not by their wording, so a second message about the
        // same output fails the test too.
        var said = output.Split('\n').Where(l => l.Contains(path, StringComparison.Ordinal)).ToArray();
        Assert.True(said.Length == 1, $"{said.Length} lines name {path}:\n{output}");
        Assert.StartsWith("Could not write", said[0], StringComparison.Ordinal);
    }
}
