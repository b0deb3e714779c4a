using Stacktown.Game;

namespace Stacktown.Desktop.Tests;

/// <summary>Taps through the window system, whose press and release reach the window between two frames.</summary>
public sealed class QuickTapTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stacktown-tap", Guid.NewGuid().ToString("N"));

    public QuickTapTests()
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

    private int PullSteps(string press)
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        var data = Path.Combine(folder, press.TrimStart('-'));

        // Up to the third tree of the grove, where the action button offers the pull, then the press.
        var (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(3), "--data-dir", data, "--fixed-frame-time", "--seed", "5",
            "--frames", "200", "--moves", "-0.47,0.88,1.5", press, "2.0", "--verbose");
        Assert.True(exit == 0, output);
        return output.Split('\n').Count(l => l.Trim() == TreeStretch.InteractingLine);
    }

    [Fact]
    public void ATapWhosePressAndReleaseFallBetweenTwoFramesIsStillAClick()
    {
        var tapped = PullSteps("--tap-action");
        Assert.True(tapped > 10, $"the tap started no pull ({tapped} pull steps)");

        // The same as a press the game is handed directly.
        Assert.InRange(tapped, PullSteps("--click-action") - 2, int.MaxValue);
    }
}
