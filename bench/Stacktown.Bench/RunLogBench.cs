using BenchmarkDotNet.Attributes;
using Stacktown.Desktop;

namespace Stacktown.Bench;

/// <summary>
/// A line of the window program's run log, as the game writes them during play: the same line every frame
/// (counted, not written again), and lines that change (each written and flushed to the log file). Neither
/// should allocate: the game writes such lines on its per-frame path.
/// </summary>
[MemoryDiagnoser]
public class RunLogBench
{
    private const string Repeated = "Spawning Farmers Out";
    private const string Other = "Spawning Farmers In";

    private BenchFolder folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchFolder();
        RunLog.Verbose = false;
        RunLog.Open(folder.Path);
        RunLog.Info(Repeated);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RunLog.Close();
        folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RepeatedLine() => RunLog.Info(Repeated);

    [Benchmark]
    public void ChangingLines()
    {
        RunLog.Info(Other);
        RunLog.Info(Repeated);
    }
}
