namespace Stacktown.Desktop.Tests;

public sealed class FocusWatchTests
{
    // Each step: focused or not, and the frame's seconds; the changes the game hears of, in order.
    [Theory]
    [InlineData("-0.5 -0.5 +0.1", "")] // unfocused while the window is mapped: nothing
    [InlineData("+0.1 -0.1 +0.1 -0.1 +0.1", "")] // a flicker shorter than the delay: nothing
    [InlineData("+0.1 -0.2 -0.2 -0.2 +0.1", "Lost Gained")] // away for longer: once lost, once back
    [InlineData("+0.1 -0.4 -0.4 -0.4", "Lost")] // still away: lost only once
    public void FocusIsLostOnlyAfterTheWindowHadItAndStayedAway(string steps, string expected)
    {
        var watch = new FocusWatch(scripted: false);
        var heard = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            var change = watch.Frame(step[0] == '+', float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
            if (change != FocusWatch.Change.None)
            {
                heard.Add(change.ToString());
            }
        }

        Assert.Equal(expected, string.Join(' ', heard));
    }

    [Fact]
    public void AScriptedRunHearsTheLossAsOneThatDoesNotPause()
    {
        var watch = new FocusWatch(scripted: true);
        watch.Frame(true, 0.1f);

        Assert.Equal(FocusWatch.Change.LostInScript, watch.Frame(false, 0.5f));
        Assert.Equal(FocusWatch.Change.Gained, watch.Frame(true, 0.1f));
    }
}
