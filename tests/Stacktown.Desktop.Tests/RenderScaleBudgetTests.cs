namespace Stacktown.Desktop.Tests;

public sealed class RenderScaleBudgetTests
{
    // Runs frames at the given rate for the given seconds from time t; returns the scales stepped to and the new time.
    private static (List<float> Steps, double End) Run(RenderScaleBudget budget, bool software, double t, double fps, double seconds)
    {
        var steps = new List<float>();
        var end = t + seconds;
        var frame = 0;
        while (t < end)
        {
            // A capped clock is never exact: every other frame a little late, the next a little early.
            t += 1.0 / fps * (frame++ % 2 == 0 ? 1.03 : 0.97);
            if (budget.FrameEnded(t, software))
            {
                steps.Add(budget.Scale);
            }
        }

        return (steps, t);
    }

    [Theory]
    [InlineData(200, new float[0])]
    [InlineData(60, new float[0])] // a capped or vertically synced run keeps full size
    [InlineData(50, new[] { 0.85f, 0.7f, 0.5f })] // still slow at each size: down to the floor, and no further
    public void AutoStepsDownOneSizeAtATimeWhileTheFramesRunTooSlow(double fps, float[] expected)
    {
        var budget = new RenderScaleBudget();
        var (steps, _) = Run(budget, software: true, 0, fps, 30);

        Assert.Equal(expected, steps);
        Assert.Equal(expected.Length == RenderScaleBudget.AutoSteps.Length - 1, budget.AtFloor);
    }

    [Fact]
    public void AutoStopsWhereTheFramesAreFastEnoughAndANewWindowSizeStartsAgainAtFull()
    {
        var budget = new RenderScaleBudget();
        var (steps, t) = Run(budget, software: true, 0, 40, RenderScaleBudget.WarmUpSeconds + RenderScaleBudget.StretchSeconds * 1.05);
        Assert.Equal(new[] { 0.85f }, steps);

        // At the smaller size the game keeps sixty: it stays there.
        (steps, t) = Run(budget, software: true, t, 70, 20);
        Assert.Empty(steps);
        Assert.Equal(0.85f, budget.Scale);
        Assert.False(budget.AtFloor);

        budget.WindowResized(t);
        Assert.Equal(1f, budget.Scale);

        // The first second after the resize is not held against the new size.
        (steps, t) = Run(budget, software: true, t, 10, 0.9);
        Assert.Empty(steps);
        (steps, _) = Run(budget, software: true, t, 120, 10);
        Assert.Empty(steps);
    }

    [Fact]
    public void AChosenScaleOrAGraphicsCardIsNeverChanged()
    {
        var chosen = new RenderScaleBudget { Fixed = 0.7f };
        Assert.Empty(Run(chosen, software: true, 0, 10, 30).Steps);
        Assert.Equal(0.7f, chosen.Scale);
        Assert.True(chosen.AtFloor);

        var card = new RenderScaleBudget();
        Assert.Empty(Run(card, software: false, 0, 10, 30).Steps);
        Assert.Equal(1f, card.Scale);

        // Loading in the first seconds is not held against the scene either.
        var slowStart = new RenderScaleBudget();
        Assert.Empty(Run(slowStart, software: true, 0, 8, RenderScaleBudget.WarmUpSeconds - 0.2).Steps);
    }

    // Runs frames for the given seconds from time t at a rate that depends on the scale drawn; returns each
    // step as the time and the scale stepped to, and the new time.
    private static (List<(double At, float Scale)> Steps, double End) RunAt(RenderScaleBudget budget, Func<float, double> fpsAt, double t, double seconds, bool mayStepUp = true)
    {
        var steps = new List<(double, float)>();
        var end = t + seconds;
        var frame = 0;
        while (t < end)
        {
            t += 1.0 / fpsAt(budget.Scale) * (frame++ % 2 == 0 ? 1.03 : 0.97);
            if (budget.FrameEnded(t, software: true, mayStepUp))
            {
                steps.Add((t, budget.Scale));
            }
        }

        return (steps, t);
    }

    public static TheoryData<double, double, float[]> Recoveries => new()
    {
        // A loaded start, then the load goes: back up one size at a time, each once the size it left may be tried again.
        { 40, 121, new[] { 0.85f, 0.7f, 0.5f, 0.7f, 0.85f, 1f } },
        // Sixty with room for jitter, or a capped clock: fast enough to stay, not enough to climb.
        { 40, 60, new[] { 0.85f, 0.7f, 0.5f } },
        { 40, 85, new[] { 0.85f, 0.7f, 0.5f } },
    };

    [Theory]
    [MemberData(nameof(Recoveries))]
    public void AutoStepsBackUpOnlyAfterSecondsOfFramesWellAboveSixty(double loadedFps, double laterFps, float[] expected)
    {
        var budget = new RenderScaleBudget();
        var (down, t) = Run(budget, software: true, 0, loadedFps, 15);
        var (up, _) = RunAt(budget, _ => laterFps, t, 120);

        Assert.Equal(expected, down.Concat(up.Select(s => s.Scale)));
        for (var i = 0; i < up.Count; i++)
        {
            // Every step up follows at least the seconds of room asked for since the one before.
            var since = i == 0 ? t : up[i - 1].At;
            Assert.True(up[i].At - since >= RenderScaleBudget.UpSeconds, $"step {i} up came {up[i].At - since:0.0} s after the one before");
        }

        if (up.Count > 0)
        {
            // The size that was left first is not tried again before its hold is over.
            Assert.True(up[0].At >= RenderScaleBudget.FirstHoldSeconds, $"stepped up at {up[0].At:0.0} s");
        }
    }

    [Fact]
    public void ASizeThatProvesTooSlowAgainIsTriedLessAndLessOften()
    {
        // A machine on the edge: plenty of room at 85 %, too slow at full size.
        var budget = new RenderScaleBudget();
        var (steps, _) = RunAt(budget, scale => scale >= 1f ? 50 : 95, 0, 600);

        Assert.Equal(0.85f, steps[0].Scale);
        var ups = steps.Where(s => s.Scale == 1f).Select(s => s.At).ToList();
        Assert.InRange(ups.Count, 2, 5);
        for (var i = 1; i < ups.Count; i++)
        {
            var gap = ups[i] - ups[i - 1];
            Assert.True(gap >= RenderScaleBudget.FirstHoldSeconds * Math.Pow(2, i), $"full size tried again {gap:0} s after try {i}");
        }

        // Each try at full size is one stretch long: straight back down, never two sizes at once.
        for (var i = 1; i < steps.Count; i++)
        {
            Assert.Equal(steps[i - 1].Scale == 1f ? 0.85f : 1f, steps[i].Scale);
        }

        Assert.Equal(0.85f, budget.Scale);
    }

    [Fact]
    public void NoStepUpWhileSomethingElseComesBackFirstAndANewWindowSizeForgetsTheHolds()
    {
        var budget = new RenderScaleBudget();
        var (_, t) = Run(budget, software: true, 0, 40, 15);
        Assert.Equal(0.5f, budget.Scale);

        var (steps, t2) = RunAt(budget, _ => 200, t, 120, mayStepUp: false);
        Assert.Empty(steps);

        budget.WindowResized(t2);
        (steps, t2) = RunAt(budget, scale => scale >= 1f ? 40 : 200, t2, 10);
        Assert.Equal(new[] { 0.85f }, steps.Select(s => s.Scale));

        // Full size was just left for being too slow: it is held, however much room there is at 85 %.
        (steps, _) = RunAt(budget, _ => 200, t2, RenderScaleBudget.FirstHoldSeconds - 12);
        Assert.Empty(steps);
    }
}
