using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game;
using Stacktown.Game.Tests.Player;

namespace Stacktown.Desktop.Tests;

public sealed class ScriptedHoldsTests
{
    private const float Step = CharacterAnimator.WalkingSpeed * GameTime.DefaultFixedDeltaTime;

    // Frame times in seconds, repeated for the whole run; anything above a quarter second is a stall the game cuts.
    public static TheoryData<string, float[]> FrameTimes => new()
    {
        { "240 Hz", new[] { 1f / 240f } },
        { "60 Hz", new[] { 1f / 60f } },
        { "5 Hz", new[] { 0.2f } },
        { "clamped every frame", new[] { 0.25f } },
        { "uneven", new[] { 0.007f, 0.25f, 0.033f, 0.19f, 0.0166f } },
        { "stalls", new[] { 0.6f, 0.05f, 1.3f, 0.11f } },
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void AHoldWalksItsSecondsOfGameTimeAtAnyFrameTime(string name, float[] frameTimes)
    {
        // Forward for 1.5 s, then right for 0.8 s, as --moves "0,1,1.5;1,0,0.8" holds them.
        var holds = new ScriptedHolds(0f, new List<(float, float, float)> { (0f, 1f, 1.5f), (1f, 0f, 0.8f) });
        using var f = new PlayerFixture(groundHalfSize: 30f);
        var start = f.Position;

        // The character walks what the window's loop gives it: the stick for the frame's share of the script, then the frame.
        var script = -0.5;
        for (var i = 0; script < 3.0; i++)
        {
            var elapsed = frameTimes[i % frameTimes.Length];
            f.Host.Input.MoveAxis = holds.TryAxis(script, script + Math.Min(elapsed, GameTime.MaxDeltaTime), out var axis) ? axis : Vector2.Zero;
            f.Host.Frame(elapsed);
            script += f.Host.Time.DeltaTime;
        }

        // Within a fixed step or so of the distances the holds' seconds give, at whatever frame rate.
        var moved = f.Position - start;
        Assert.True(Math.Abs(moved.Z - CharacterAnimator.WalkingSpeed * 1.5f) < 1.5f * Step, $"{name}: forward {moved.Z}");
        Assert.True(Math.Abs(moved.X - CharacterAnimator.WalkingSpeed * 0.8f) < 1.5f * Step, $"{name}: right {moved.X}");
    }

    public static TheoryData<string, float, double, double, bool, float, float> Frames => new()
    {
        // name, drive seconds, script seconds from, to, covered, axis x, y  (holds: up 1 s, then left 0.5 s)
        { "before the script", 0f, -0.3, -0.1, false, 0f, 0f },
        { "a frame that ends as the script starts", 0f, -0.1, 0.0, false, 0f, 0f },
        { "a frame inside the first hold", 0f, 0.2, 0.4, true, 0f, 1f },
        { "a frame the script starts in", 0f, -0.1, 0.1, true, 0f, 0.5f },
        { "a frame across the two holds", 0f, 0.9, 1.1, true, -0.5f, 0.5f },
        { "a frame the last hold ends in", 0f, 1.4, 1.6, true, -0.5f, 0f },
        { "after the holds", 0f, 1.5, 1.7, false, 0f, 0f },
        { "a frame of no time shows the hold under it", 0f, 1.2, 1.2, true, -1f, 0f },
        { "the frame right after the first hold", 0f, 1.0, 1.0 + 1.0 / 60.0, true, -1f, 0f },
        { "the drive comes first and holds the holds under it back", 0.3f, 0.2, 0.4, true, 0f, 1f },
        { "under the drive only the left hold's own time shows", 1.2f, 1.1, 1.3, true, -0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void AFrameGetsEachHoldByTheShareOfItsTimeTheHoldCovers(string name, float drive, double from, double to, bool covered, float x, float y)
    {
        var holds = new ScriptedHolds(drive, new List<(float, float, float)> { (0f, 1f, 1f), (-1f, 0f, 0.5f) });

        Assert.True(holds.TryAxis(from, to, out var axis) == covered, name);
        Assert.True(Vector2.Distance(axis, new Vector2(x, y)) < 1e-4f, $"{name}: {axis}");
    }

    [Fact]
    public void FramesOfAFixedFrameTimeStayWholeOnTheEdgeOfAHoldGivenInFloatSeconds()
    {
        // 1.05f is a hair under 1.05, 63 frames of a sixtieth: frame 62 is the first hold's alone, frame 63 the second's.
        var holds = new ScriptedHolds(0f, new List<(float, float, float)> { (0f, -1f, 1.05f), (-1f, 0f, 1.2f) });

        Assert.True(holds.TryAxis(62 / 60.0, 63 / 60.0, out var last) && last == new Vector2(0, -1), last.ToString());
        Assert.True(holds.TryAxis(63 / 60.0, 64 / 60.0, out var next) && next == new Vector2(-1, 0), next.ToString());
    }
}
