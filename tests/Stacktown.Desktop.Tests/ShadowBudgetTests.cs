namespace Stacktown.Desktop.Tests;

public sealed class ShadowBudgetTests
{
    // Runs frames at the given rates (frames a second, seconds) one after the other; returns the times at which
    // the budget said to turn shadows off.
    private static List<double> Run(ShadowBudget budget, bool watching, params (double Fps, double Seconds)[] stretches)
    {
        var offs = new List<double>();
        var t = 0.0;
        foreach (var (fps, seconds) in stretches)
        {
            var end = t + seconds;
            var frame = 0;
            while (t < end)
            {
                // A capped clock is never exact: every other frame a little late, the next a little early.
                t += 1.0 / fps * (frame++ % 2 == 0 ? 1.03 : 0.97);
                if (budget.FrameEnded(t, watching))
                {
                    offs.Add(t);
                }
            }
        }

        return offs;
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(60, false)] // a capped or vertically synced run keeps them
    [InlineData(56, false)]
    [InlineData(50, true)]
    [InlineData(24, true)]
    public void ShadowsGoOffOnceWhenTheFramesAfterTheWarmUpRunTooSlow(double fps, bool off)
    {
        var budget = new ShadowBudget();
        var offs = Run(budget, watching: true, (fps, 20));
        if (off)
        {
            var at = Assert.Single(offs);
            Assert.InRange(at, ShadowBudget.WarmUpSeconds + ShadowBudget.StretchSeconds, ShadowBudget.WarmUpSeconds + 2.2 * ShadowBudget.StretchSeconds);
            Assert.Equal(fps, budget.WentOffAt!.Value, fps * 0.05);
        }
        else
        {
            Assert.Empty(offs);
            Assert.Null(budget.WentOffAt);
        }
    }

    [Fact]
    public void ASlowStartAndFramesTheBudgetDoesNotOwnAreNotHeldAgainstThem()
    {
        // Loading and compiling in the first seconds, then a quick game: shadows stay.
        var budget = new ShadowBudget();
        Assert.Empty(Run(budget, watching: true, (8, ShadowBudget.WarmUpSeconds - 0.2), (120, 20)));

        // Shadows chosen in the settings (or off): however slow, the budget keeps out of it.
        var chosen = new ShadowBudget();
        Assert.Empty(Run(chosen, watching: false, (10, 30)));
        Assert.Null(chosen.WentOffAt);
    }
}
