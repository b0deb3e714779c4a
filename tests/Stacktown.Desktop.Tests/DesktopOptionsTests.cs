/*
 * Pins down how the desktop program's command line is read: the defaults, the conversion of each
 * value, what is refused, and that the option table, the help text and the README agree. Each test
 * hands a string array to DesktopOptions.Parse and looks at the returned settings or the
 * exception, so no test depends on another. Two tests walk DesktopOptions.Table instead of a fixed
 * list, so a new row there needs a description, an example if it takes a value, and a README
 * entry.
 */
namespace Stacktown.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void WithoutOptionsTheWindowIs720pAndRunsUntilClosed()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());

        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.Frames);
        Assert.Null(o.DataDir);
        Assert.Empty(o.Moves);
        Assert.False(o.Uncapped);
    }

    [Fact]
    public void EveryOptionLandsInItsSetting()
    {
        var o = DesktopOptions.Parse(new[]
        {
            "--data-dir", "saves", "--width", "1920", "--height", "1080", "--frames", "300", "--screenshot", "shot.png",
            "--ui-dump", "ui.json", "--seed", "7", "--fixed-frame-time", "--uncapped", "--report", "r.json",
            "--moves", "0,1,2; -1,0.5,0.25", "--click-action", "1.5, 4", "--verbose", "--tap-debug", "--drive", "2", "--debug-keys",
        });

        // Relative paths come back absolute, resolved against the current directory, so the
        // expected value goes through the same GetFullPath call.
        Assert.Equal(Path.GetFullPath("saves"), o.DataDir);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.Equal(300, o.Frames);
        Assert.Equal(Path.GetFullPath("shot.png"), o.Screenshot);
        Assert.Equal(Path.GetFullPath("ui.json"), o.UiDump);
        Assert.Equal(Path.GetFullPath("r.json"), o.Report);
        Assert.Equal(7, o.Seed);
        Assert.True(o.FixedFrameTime && o.Uncapped && o.Verbose && o.TapDebug && o.DebugKeys);
        // Checks the default too, since the line above would also pass if DebugKeys were stuck at
        // true.
        Assert.False(DesktopOptions.Parse(Array.Empty<string>()).DebugKeys);
        // Commas separate the three numbers inside one hold, so only a semicolon can separate
        // holds; the space after it is ignored.
        Assert.Equal(new[] { (0f, 1f, 2f), (-1f, 0.5f, 0.25f) }, o.Moves);
        // The single value is the first entry of the list: "1.5, 4" gives 1.5 here and both
        // numbers in ClickActions.
        Assert.Equal(1.5f, o.ClickActionAt);
        Assert.Equal(new[] { 1.5f, 4f }, o.ClickActions);
        Assert.Equal(2f, o.DriveSeconds);
    }

    /// <summary>
    /// A percentage is divided by 100, so 70 becomes 0.7. "auto" and no option both leave the scale
    /// null; only RenderScaleGiven tells them apart.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, null)]
    [InlineData(new[] { "--render-scale", "auto" }, true, null)]
    [InlineData(new[] { "--render-scale", "70" }, true, 0.7f)]
    [InlineData(new[] { "--render-scale", "25" }, true, 0.25f)]
    [InlineData(new[] { "--render-scale", "100" }, true, 1f)]
    public void TheRenderScaleIsAutoOrAPercentageOfTheWindow(string[] args, bool given, float? scale)
    {
        var o = DesktopOptions.Parse(args);

        Assert.Equal(given, o.RenderScaleGiven);
        Assert.Equal(scale, o.RenderScale);
    }

    [Fact]
    public void AStickHoldBeyondFullDeflectionIsClampedToIt()
    {
        // Finite stick values out of range are clamped, not refused: 3 becomes 1 and -2 becomes
        // -1, while the third number stays as given.
        var o = DesktopOptions.Parse(new[] { "--moves", "3,-2,1" });

        Assert.Equal(new[] { (1f, -1f, 1f) }, o.Moves);
    }

    /// <summary>
    /// NaN needs its own cases because every ordered comparison with it is false, so a check such
    /// as "less than zero" lets it pass. 1e39 is beyond the largest float, about 3.4e38, and reads
    /// as infinity. A render scale of 0.5 means half a percent, not half the window.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--width", "wide")]
    [InlineData("--frames")]
    [InlineData("--moves", "0,1")]
    [InlineData("--moves", "0,1,-1")]
    [InlineData("--click-action", "soon")]
    [InlineData("--click-action", "1,later")]
    [InlineData("--bogus")]
    [InlineData("--moves", "NaN,NaN,3")]
    [InlineData("--moves", "0,Infinity,1")]
    [InlineData("--moves", "-Infinity,0,1")]
    [InlineData("--moves", "0,1e39,1")]
    [InlineData("--moves", "0,1,NaN")]
    [InlineData("--click", "NaN,100@2")]
    [InlineData("--press", "E@Infinity")]
    [InlineData("--click-action", "NaN")]
    [InlineData("--tap-action", "Infinity")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--drive", "NaN")]
    [InlineData("--render-scale", "20")]
    [InlineData("--render-scale", "101")]
    [InlineData("--render-scale", "0.5")]
    [InlineData("--render-scale", "half")]
    public void ABadOptionIsRefusedWithAMessageNamingIt(params string[] args)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type fails the test.
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

        Assert.Contains(args[0], e.Message);
    }

    /// <summary>
    /// Turns each run of whitespace, line breaks included, into one space, so a description still
    /// matches where the help text wraps it.
    /// </summary>
    private static string Flat(string text) => System.Text.RegularExpressions.Regex.Replace(text, @"\s+", " ");

    [Fact]
    public void EveryAcceptedOptionIsInTheHelpWithItsDescriptionAndItsExampleParses()
    {
        var help = Flat(DesktopOptions.Usage);
        foreach (var option in DesktopOptions.Table)
        {
            Assert.False(string.IsNullOrWhiteSpace(option.Help), option.Name + " has no description");
            Assert.Contains(" " + option.Name + (option.Value != null ? " " + option.Value : ""), help);
            Assert.Contains(Flat(option.Help), help);
            foreach (var alias in option.Aliases)
            {
                Assert.Contains(alias, help);
                // The alias is parsed without a value, so an alias that needed one would throw and
                // fail the test.
                DesktopOptions.Parse(new[] { alias });
            }

            // The table is the parser: each name is taken, with a value where it wants one.
            Assert.Equal(option.Value != null, option.Example != null);
            DesktopOptions.Parse(option.Example != null ? new[] { option.Name, option.Example } : new[] { option.Name });
        }

        Assert.Equal(DesktopOptions.Table.Count, DesktopOptions.Table.Select(o => o.Name).Distinct().Count());
    }

    [Fact]
    public void EveryOptionIsDocumentedInTheReadme()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The tests run from a build output folder, so this climbs parent by parent; the nearest
        // README.md is the one read.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md")))
        {
            dir = dir.Parent;
        }

        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        foreach (var option in DesktopOptions.Table)
        {
            // The closing space or backtick keeps a longer name from counting: `--click-action`
            // does not document --click.
            Assert.True(System.Text.RegularExpressions.Regex.IsMatch(readme, "`" + option.Name + "[ `]"), option.Name + " is not in the README");
        }
    }

    [Theory]
    [InlineData("--press", "Digit1@4,Digit2@5", "Digit1@4;Digit2@5")]
    [InlineData("--click-action", "1.5,4", "1.5;4")]
    [InlineData("--tap-action", "2,3", "2;3")]
    public void ListsTakeSemicolonsAndTheCommasScriptsUsedBefore(string option, string old, string now)
    {
        var before = DesktopOptions.Parse(new[] { option, old });
        var after = DesktopOptions.Parse(new[] { option, now });

        // Each case fills just one of the three lists, so the sum fits them all, and it stops two
        // empty results from passing as equal.
        Assert.Equal(2, before.Presses.Count + before.ClickActions.Count + before.TapActions.Count);
        Assert.Equal(before.Presses, after.Presses);
        Assert.Equal(before.ClickActions, after.ClickActions);
        Assert.Equal(before.TapActions, after.TapActions);
    }
}
