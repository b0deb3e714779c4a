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

    // Counts frames at a rate that depends on whether shadows are on, as the window does: the budget watches
    // while they are on or off by its own doing. Returns the times at which they went off or came back.
    private static List<(double At, bool Off)> RunWith(ShadowBudget budget, Func<bool, double> fpsWithShadows, double seconds)
    {
        var changes = new List<(double, bool)>();
        var t = 0.0;
        var frame = 0;
        while (t < seconds)
        {
            t += 1.0 / fpsWithShadows(!budget.Off) * (frame++ % 2 == 0 ? 1.03 : 0.97);
            if (budget.FrameEnded(t, watching: true))
            {
                changes.Add((t, budget.Off));
            }
        }

        return changes;
    }

    [Theory]
    [InlineData(40, 80, 0)] // room without them, but not enough to pay for them
    [InlineData(40, 99, 0)]
    [InlineData(40, 130, 1)] // plenty: back once, and kept
    public void ShadowsComeBackOnlyWhenTheFramesWithoutThemHavePlentyOfRoom(double withShadows, double without, int returns)
    {
        // Slow with shadows only at the start (a loaded machine), then fast enough with them too.
        var budget = new ShadowBudget();
        var changes = RunWith(budget, on => on ? (budget.WentOffAt == null ? withShadows : 70) : without, 120);

        Assert.Equal(1 + returns, changes.Count);
        Assert.True(changes[0].Off);
        if (returns > 0)
        {
            Assert.False(changes[1].Off);
            Assert.True(changes[1].At - changes[0].At >= ShadowBudget.FirstHoldSeconds, $"back {changes[1].At - changes[0].At:0.0} s after going");
            Assert.Equal(without, budget.CameBackAt, without * 0.05);
        }

        Assert.Equal(returns == 0, budget.Off);
    }

    [Fact]
    public void ShadowsThatAreTooSlowEachTimeTheyComeBackAreTriedLessAndLessOften()
    {
        var budget = new ShadowBudget();
        var changes = RunWith(budget, on => on ? 45 : 130, 600);

        var backs = changes.Where(c => !c.Off).Select(c => c.At).ToList();
        Assert.InRange(backs.Count, 2, 5);
        for (var i = 1; i < backs.Count; i++)
        {
            Assert.True(backs[i] - backs[i - 1] >= ShadowBudget.FirstHoldSeconds * Math.Pow(2, i), $"back {backs[i] - backs[i - 1]:0} s after try {i}");
        }

        Assert.True(budget.Off);
    }
}
