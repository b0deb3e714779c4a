/*
 * Checks when routines advance and what ends them. A RoutineHost component starts each body, the
 * body runs at once up to its first yield, and later steps happen as the runner advances frames of
 * 0.125 s. Bodies report through a journal, a flag or tick counters, which the tests compare with
 * the number of frames run.
 */
using System.Collections;
using Stacktown.Engine.Testing;

namespace Stacktown.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly HeadlessRunner runner;
    private readonly RoutineHost routines;
    private readonly List<string> journal = new();

    public RoutineTests()
    {
        // 0.125 is exact in binary, so two frames add up to exactly 0.25 s and the boundary case
        // is free of rounding.
        runner = new HeadlessRunner(host, 0.125f);
        routines = host.CreateObject("host").AddComponent<RoutineHost>();
        runner.RunFrames(1);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void FirstStepRunsAtOnceAndANullYieldWaitsExactlyOneFrame()
    {
        IEnumerator Body()
        {
            journal.Add($"a{host.Time.FrameCount}");
            yield return null;
            journal.Add($"b{host.Time.FrameCount}");
            yield return null;
            journal.Add($"c{host.Time.FrameCount}");
        }

        var start = host.Time.FrameCount;
        var r = routines.Run(Body());
        runner.RunFrames(3);

        // Part "a" ran inside Run, before any frame, so it carries the old frame count. The second
        // frame finishes the body, and the third shows that nothing more happens.
        Assert.Equal(new[] { $"a{start}", $"b{start + 1}", $"c{start + 2}" }, journal);
        Assert.False(r.IsRunning);
    }

    [Theory]
    [InlineData(0.25f, 2)] // frames of 0.125 s: exactly at the time counts
    [InlineData(0.3f, 3)]
    [InlineData(0f, 1)]
    public void WaitSecondsResumesInTheFirstFrameAtOrAfterTheTime(float seconds, int expectedFrames)
    {
        var done = false;
        IEnumerator Body()
        {
            yield return new WaitSeconds(seconds);
            done = true;
        }

        routines.Run(Body());
        // Returns the number of frames it took, giving up at 20. A wait of 0.3 s is still short at
        // 0.25 and resumes at 0.375, the third frame; a wait of 0 still costs one frame.
        var frames = runner.RunUntil(() => done, 20);
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void EndOfFrameRunsAfterLateUpdateInTheSameFrame()
    {
        routines.Object.AddComponent(new Recorder { Journal = journal, Label = "r" });
        runner.RunFrames(1);
        journal.Clear();

        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            journal.Add("end");
        }

        routines.Run(Body());
        runner.RunFrames(1);
        // Fixed updates are filtered out because their number per frame does not matter here.
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "end" }, journal.Where(j => !j.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("finishes")]
    [InlineData("stopped")]
    [InlineData("host destroyed")]
    public void AYieldedHandleWaitsUntilThatRoutineEndsHoweverItEnds(string ending)
    {
        // The slow routine gets its own host, so destroying that host leaves the waiter running.
        var other = host.CreateObject("other").AddComponent<RoutineHost>();
        runner.RunFrames(1);
        IEnumerator Slow()
        {
            yield return new WaitSeconds(1f);
        }

        var slow = other.Run(Slow());
        IEnumerator Waiter()
        {
            yield return slow;
            journal.Add($"resumed at {host.Time.FrameCount}");
        }

        routines.Run(Waiter());
        runner.RunFrames(4); // half a second: the slow routine still runs
        Assert.Empty(journal);

        var endFrame = host.Time.FrameCount;
        // Each case moves endFrame to the frame in which the slow routine ends: four more frames
        // complete its 1 s, a stop acts at once, and destruction takes effect at the end of the
        // next frame.
        switch (ending)
        {
            case "finishes":
                runner.RunFrames(4);
                endFrame += 4;
                break;
            case "stopped":
                other.StopRoutine(slow);
                break;
            case "host destroyed":
                Component.Destroy(other.Object);
                runner.RunFrames(1);
                endFrame += 1;
                break;
        }

        Assert.False(slow.IsRunning);
        runner.RunFrames(2);
        Assert.Single(journal);
        var resumed = int.Parse(journal[0].Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture);
        // The waiter may notice the end up to two frames later, so the check allows a range and
        // not one exact frame.
        Assert.InRange(resumed, endFrame, endFrame + 2);
    }

    [Fact]
    public void WaitUntilAndNestedRoutines()
    {
        var flag = false;
        IEnumerator Inner()
        {
            journal.Add("inner");
            yield return null;
            journal.Add("inner done");
        }

        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            journal.Add("flag seen");
            // Yielding an enumerator runs it as a nested routine, and the outer body continues
            // when it is done.
            yield return Inner();
            journal.Add("outer done");
        }

        routines.Run(Outer());
        runner.RunFrames(3);
        Assert.Empty(journal);

        flag = true;
        // The first frame sees the flag and runs Inner to its yield; the second finishes Inner and
        // resumes Outer without an extra frame.
        runner.RunFrames(2);
        Assert.Equal(new[] { "flag seen", "inner", "inner done", "outer done" }, journal);
    }

    [Fact]
    public void StoppedByHandleAndEndedWhenTheHostIsDeactivatedOrDestroyed()
    {
        var ticks = new int[3];
        IEnumerator Ticker(int slot)
        {
            while (true)
            {
                // Counting before the yield means Run itself makes the first tick, so two frames
                // bring each slot to 3.
                ticks[slot]++;
                yield return null;
            }
        }

        var second = host.CreateObject("second").AddComponent<RoutineHost>();
        var third = host.CreateObject("third").AddComponent<RoutineHost>();
        runner.RunFrames(1);
        var byHandle = routines.Run(Ticker(0));
        second.Run(Ticker(1));
        third.Run(Ticker(2));

        runner.RunFrames(2);
        routines.StopRoutine(byHandle);
        // Deactivation ends the routine at once, leaving 3 ticks, whereas the destroyed host lives
        // through one more frame and reaches 4.
        second.Object.SetActive(false);
        Component.Destroy(third.Object);
        runner.RunFrames(3);

        Assert.Equal(new[] { 3, 3, 4 }, ticks); // the destroyed host ran through its last frame
        second.Object.SetActive(true);
        runner.RunFrames(2);
        Assert.Equal(3, ticks[1]); // deactivation ended it for good
    }
}
