using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>
/// What a drill's record costs when it is written every second, as each tick that changes its store does: one
/// tick's change and the save. Written on the calling thread it is the whole cost the writer thread pays (JSON,
/// the flushed scratch file, the rename and the folder sync); handed to the background writer it is what the
/// game's thread pays in the frame of a tick.
/// </summary>
[MemoryDiagnoser]
public class GathererSaveBench
{
    private BenchFolder folder = null!;
    private GameHost host = null!;
    private AutoGatherer gatherer = null!;
    private int tick;

    [Params(false, true)]
    public bool InBackground { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchFolder();
        host = new GameHost(new GameHostOptions { DataFolder = folder.Path });
        host.CreateObject("saves").AddComponent<SaveManager>().Initialize();
        host.Build(() => gatherer = GathererContent.Build(host.CreateObject("Gatherers"), "bench-gatherer", new Vector3(-5, 0, 5), 0f));
        host.Frame(1f / 60f);
        SaveManager.WriteInBackground(InBackground);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SaveManager.WriteInBackground(false);
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>One second's production in the store, and the record written.</summary>
    [Benchmark]
    public void TickAndSave()
    {
        gatherer.gatheredResources[0].amount = new LargeAmount(++tick % 100000 / 60.0);
        gatherer.Save();
    }
}
