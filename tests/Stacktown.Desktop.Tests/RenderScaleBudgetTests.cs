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
}
