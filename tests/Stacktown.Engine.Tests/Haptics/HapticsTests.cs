/*
 * Checks that haptic pulses are recorded, announced and turned into a fading screen punch. xUnit
 * builds a new instance for each test, so the constructor gives every test its own host, runner
 * and service, and Dispose ends that host. The runner steps 0.02 s a frame, so frame counts in the
 * tests stand for spans of time.
 */
using Stacktown.Engine.Testing;
using HapticService = Stacktown.Engine.Haptics;

namespace Stacktown.Engine.Tests.Haptics;

public sealed class HapticsTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly HeadlessRunner runner;
    private readonly HapticService haptics;

    public HapticsTests()
    {
        runner = new HeadlessRunner(host, 0.02f);
        haptics = HapticService.Of(host);
        runner.RunFrames(1);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void PulsesAreRecordedWithTheirFrameAndAnnounced()
    {
        var heard = new List<HapticKind>();
        haptics.Pulsed += heard.Add;

        haptics.Light();
        runner.RunFrames(2);
        haptics.Medium();

        // The light pulse came two frames before this read, so its frame is the count minus 2, and
        // the medium one falls on the current count.
        var start = host.Time.FrameCount - 2;
        Assert.Equal(new[] { new HapticPulse(start, HapticKind.Light), new HapticPulse(start + 2, HapticKind.Medium) }, haptics.Recorded);
        Assert.Equal(new[] { HapticKind.Light, HapticKind.Medium }, heard);
        Assert.Same(haptics, HapticService.Of(host));
    }

    [Fact]
    public void TheRecordKeepsTheLatestPulsesOnly()
    {
        for (var i = 0; i < HapticService.RecordCapacity + 10; i++)
        {
            haptics.Pulse(i % 3 == 0 ? HapticKind.Medium : HapticKind.Light);
        }

        haptics.Medium();

        Assert.Equal(HapticService.RecordCapacity, haptics.Recorded.Count);
        // The loop's capacity + 10 pulses and the last one make capacity + 11: the total still
        // counts pulses the record has dropped.
        Assert.Equal(HapticService.RecordCapacity + 11, haptics.TotalPulses);
        Assert.Equal(HapticKind.Medium, haptics.Recorded[^1].Kind);
    }

    [Fact]
    public void APulsePunchesTheScreenAndThePunchDiesAwayWithinAboutAnEighthOfASecond()
    {
        Assert.Equal(0f, haptics.ScreenPunch);

        haptics.Light();
        var light = haptics.ScreenPunch;
        runner.RunFrames(6);
        haptics.Medium();
        var medium = haptics.ScreenPunch;

        Assert.InRange(light, 0.1f, 0.9f);
        Assert.Equal(1f, medium);
        Assert.NotEqual(System.Numerics.Vector3.Zero, haptics.ScreenPunchOffset);

        runner.RunFrames(3);
        // Three frames are 0.06 s, about the middle of the fade, so the punch must be neither full
        // nor gone.
        Assert.InRange(haptics.ScreenPunch, 0.01f, 0.99f);
        runner.RunFrames(3); // 0.12 s after the pulse

        Assert.Equal(0f, haptics.ScreenPunch, 5);
        Assert.Equal(System.Numerics.Vector3.Zero, haptics.ScreenPunchOffset);
    }
}
