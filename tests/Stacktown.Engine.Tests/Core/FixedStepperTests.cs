/*
 * Checks how frame times turn into fixed steps, first on a bare FixedStepper and then on the
 * clamped clock of a whole GameHost.
 */
namespace Stacktown.Engine.Tests.Core;

public sealed class FixedStepperTests
{
    [Theory]
    [InlineData(new[] { 0f }, new[] { 0 })]
    [InlineData(new[] { 0.01f }, new[] { 0 })]
    [InlineData(new[] { 0.02f }, new[] { 1 })]
    [InlineData(new[] { 0.01f, 0.01f }, new[] { 0, 1 })]
    [InlineData(new[] { 0.05f, 0.01f }, new[] { 2, 1 })]
    [InlineData(new[] { 0.0166667f, 0.0166667f, 0.0166667f }, new[] { 0, 1, 1 })]
    [InlineData(new[] { 1f }, new[] { 5 })] // capped debt: a one-second stall runs at most 0.1 s of steps
    [InlineData(new[] { 1f, 0f }, new[] { 5, 0 })]
    [InlineData(new[] { -1f, float.NaN }, new[] { 0, 0 })]
    public void StepsPerFrameFollowTheAccumulatedTime(float[] frames, int[] expected)
    {
        // The step is 0.02 s and the cap 0.1 s, so one call yields at most 5 steps. A remainder
        // carries over: 0.05 gives 2 steps and leaves 0.01, which the next 0.01 completes. Time
        // above the cap is dropped, so the 0 after a stall gives no steps.
        var stepper = new FixedStepper(0.02f, 0.1f);
        Assert.Equal(expected, frames.Select(stepper.Advance).ToArray());
    }

    [Fact]
    public void HostClampsAStallAndCountsFrames()
    {
        using var host = new GameHost();
        host.Frame(5f);
        Assert.Equal(GameTime.MaxDeltaTime, host.Time.DeltaTime);
        Assert.Equal(5f, host.Time.UnscaledDeltaTime);
        Assert.Equal(1, host.Time.FrameCount);
        host.Frame(0.016f);
        Assert.Equal(2, host.Time.FrameCount);
        Assert.InRange(host.Time.SmoothDeltaTime, 0.016f, GameTime.MaxDeltaTime);
    }
}
