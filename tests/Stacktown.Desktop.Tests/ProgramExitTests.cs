/*
 * Runs the desktop program through DesktopProgram and judges it by its exit code and printed text.
 * The expected version and help come from the build properties and DesktopOptions.Usage, so either
 * can change without an edit here. The window failures are driven by the WithoutAWindow rows, each
 * pairing an environment change with the reason the program has to print.
 */
namespace Stacktown.Desktop.Tests;

/// <summary>The program's answers that come before any window: refused options, and what it exits with.</summary>
public sealed class ProgramExitTests
{
    [Theory]
    [InlineData("NaN,NaN,3")]
    [InlineData("0,Infinity,2")]
    public void ANonFiniteStickHoldIsRefusedBeforeTheGameStarts(string moves)
    {
        var (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(1), "--moves", moves, "--frames", "10");

        Assert.True(exit == 2, $"exit code {exit}\n{output}");
        Assert.Contains("--moves takes X,Y,SECONDS holds", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    [Fact]
    public void VersionPrintsTheBuildsVersionAndHelpTheTable()
    {
        // Climbs from the test's output folder until a parent holds Directory.Build.props; with
        // none up to the root, dir ends as null and the read below throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
        {
            dir = dir.Parent;
        }

        var props = File.ReadAllText(Path.Combine(dir!.FullName, "Directory.Build.props"));
        var version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // A failed match gives an empty group, so a missing Version element stops here instead of
        // weakening the comparison below.
        Assert.NotEmpty(version);

        var (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(1), "--version");
        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        Assert.Equal("Stacktown " + version, output.Trim());

        (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(1), "--help");
        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        Assert.Equal(DesktopOptions.Usage.Trim(), output.Trim());
    }

    /// <summary>
    /// Each row gives the variable, its value (empty is passed on as null), a second variable to
    /// null as well, and the start of the reason expected.
    /// </summary>
    public static TheoryData<string, string, string?, string> WithoutAWindow => new()
    {
        { "DISPLAY", "", null, "there is no display" },
        { "DISPLAY", ":7777", null, "the display cannot be reached" },
        { "MESA_GL_VERSION_OVERRIDE", "3.0", "MESA_GLSL_VERSION_OVERRIDE", "it needs OpenGL 3.3" },
    };

    [Theory]
    [MemberData(nameof(WithoutAWindow))]
    public void WithoutADisplayOrOpenGl33OneLineSaysWhatIsMissingAndTheExitCodeIsThree(string variable, string value, string? alsoCleared, string said)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // the display variables and the Mesa override are those of Linux
        }

        // Only the OpenGL row needs a working display, because it has to get past the display
        // checks to fail on the version.
        Assert.True(variable != "MESA_GL_VERSION_OVERRIDE" || DesktopProgram.HasDisplay,
            "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        var data = Path.Combine(Path.GetTempPath(), "stacktown-nowindow", Guid.NewGuid().ToString("N"));
        var environment = new Dictionary<string, string?> { [variable] = value.Length > 0 ? value : null, ["WAYLAND_DISPLAY"] = null };
        if (alsoCleared != null)
        {
            environment[alsoCleared] = null;
        }

        try
        {
            var (exit, output) = DesktopProgram.RunWith(environment, TimeSpan.FromMinutes(1), "--data-dir", data, "--frames", "10");

            Assert.True(exit == WindowUnavailableException.ExitCode, $"exit code {exit}\n{output}");
            // Blank lines are dropped before counting, so a trailing newline is harmless but a
            // stack trace fails the test.
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.StartsWith("Stacktown cannot open its window: " + said, line, StringComparison.Ordinal);
        }
        finally
        {
            // The test never creates this folder itself, so it may not exist.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
