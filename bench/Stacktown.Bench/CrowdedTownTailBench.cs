using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Game;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Bench;

/// <summary>
/// The crowded town's slow frames: the mean of <see cref="CrowdedTownBench.Update"/> hides the frames that
/// make a stutter (a farmer's tree going into the shredder, a chunk burst, a deposit growing back). Each
/// operation runs a second of frames and keeps every frame's cost on the game thread (its CPU time where the
/// system gives it, so a loaded machine's preemption is left out), with the draw list built between the frames
/// as in the window but not counted; the cleanup prints their
/// p50/p95/p99/max over all the runs and the share above a millisecond.
/// </summary>
[MemoryDiagnoser]
public class CrowdedTownTailBench
{
    public const int FramesPerOperation = 60;

    private readonly List<long> frameNanoseconds = new(1 << 16);
    private BenchFolder folder = null!;
    private GameHost host = null!;
    private DrawList list = null!;
    private long[] second = new long[FramesPerOperation];

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchFolder();
        host = BusyTown.Start(folder.Path, CrowdedTownBench.Workers, CrowdedTownBench.Farmers, CrowdedTownBench.Civilians, new Vector2(1920, 1080)).Host;
        SaveManager.WriteInBackground(true);

        // A minute of town life first, as in the frame benchmark.
        list = DrawList.Of(host);
        for (var i = 0; i < 60 * 60; i++)
        {
            host.Frame(1f / 60f);
            list.Build(Camera.Main!, 1f / 60f);
        }

        Console.WriteLine($"// {TownCensus.OutWalking(host)}; frame cost measured as {ThreadClock.Kind}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SaveManager.WriteInBackground(false);
        host.Dispose();
        folder.Dispose();
        if (frameNanoseconds.Count == 0)
        {
            return;
        }

        frameNanoseconds.Sort();
        double At(double q) => frameNanoseconds[Math.Min(frameNanoseconds.Count - 1, (int)(q * frameNanoseconds.Count))] / 1e6;
        var over = frameNanoseconds.Count(n => n > 1_000_000);
        Console.WriteLine($"// Update per frame ({ThreadClock.Kind}, {frameNanoseconds.Count} frames): p50 {At(0.5):F3} p95 {At(0.95):F3} "
            + $"p99 {At(0.99):F3} max {frameNanoseconds[^1] / 1e6:F3} ms; over 1 ms: {over} ({100.0 * over / frameNanoseconds.Count:F2} %)");
    }

    /// <summary>One second of the town; the time BenchmarkDotNet reports is per frame, draw list included.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public void UpdateSecond()
    {
        for (var i = 0; i < FramesPerOperation; i++)
        {
            var start = ThreadClock.Now();
            host.Frame(1f / 60f);
            second[i] = ThreadClock.Now() - start;

            // Not counted, but built between the frames as the window does: it goes through the same objects.
            list.Build(Camera.Main!, 1f / 60f);
        }

        // Kept after the second, so the list's growth is no frame's cost.
        for (var i = 0; i < FramesPerOperation; i++)
        {
            frameNanoseconds.Add(second[i]);
        }
    }

    /// <summary>The calling thread's CPU time in nanoseconds on Linux; elsewhere the wall clock.</summary>
    private static class ThreadClock
    {
        private const int ThreadCpuTime = 3;

        public static readonly string Kind = OperatingSystem.IsLinux() ? "thread CPU time" : "wall time";

        public static long Now()
        {
            if (OperatingSystem.IsLinux() && clock_gettime(ThreadCpuTime, out var t) == 0)
            {
                return t.Seconds * 1_000_000_000 + t.Nanoseconds;
            }

            return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct ClockReading
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc", SetLastError = false)]
        private static extern int clock_gettime(int clock, out ClockReading time);
    }
}
