using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Bench;

/// <summary>
/// A frame of the real game scene with the second island open and the town at work: ten hired workers
/// walking between the ore fields and the storage, mining and unloading, with the villagers the houses bring.
/// </summary>
[MemoryDiagnoser]
public class TownFrameBench
{
    public const int Workers = 10;
    public const int Farmers = 4;
    public const int Civilians = 20;

    private BenchFolder folder = null!;
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchFolder();
        var runner = BusyTown.Start(folder.Path, Workers, Farmers, Civilians);
        host = runner.Host;

        // A minute of work: every worker has walked, mined and unloaded, and every path is warm.
        runner.RunSeconds(60f);
        Console.WriteLine($"{TownCensus.OutWalking(host)}; the storage holds {host.Scenes.FindObjectOfType<Storage>()?.gatheredResources[0].amount.ToDouble()}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Benchmark]
    public void TownFrame() => host.Frame(1f / 60f);
}
