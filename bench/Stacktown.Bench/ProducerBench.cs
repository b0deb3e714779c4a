using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>
/// What workers and the player's sensor call on storages and gatherers every frame or physics step:
/// a worker asking for space and unloading what fits, and the sensor's call while standing in an empty store.
/// </summary>
[MemoryDiagnoser]
public class ProducerBench
{
    private BenchFolder folder = null!;
    private GameHost host = null!;
    private Storage storage = null!;
    private AutoGatherer gatherer = null!;
    private readonly Resource load = new(ResourceType.Ore);

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchFolder();
        host = new GameHost(new GameHostOptions { DataFolder = folder.Path });
        host.Build(() =>
        {
            var storageObj = host.CreateObject("Storage", new Vector3(5, 0, 5));
            PersistentId.Add(storageObj, "bench-storage");
            storage = storageObj.AddComponent<Storage>();
            storage.progress = StorageContent.Capacity();
            storage.cost = StorageContent.Cost();
            storage.resourceCapacity.Add(new Resource(ResourceType.Ore));

            var gathererObj = host.CreateObject("Gatherer", new Vector3(-5, 0, 5));
            PersistentId.Add(gathererObj, "bench-gatherer");
            gatherer = gathererObj.AddComponent<AutoGatherer>();
            gatherer.progress = GathererContent.Capacity();
            gatherer.cost = GathererContent.Cost();
            gatherer.resourceCapacity.Add(new Resource(ResourceType.Ore));
            gatherer.resourcesGatheredPerMinute.Add(new Resource(ResourceType.Ore));
        });
        host.Frame(1f / 60f);
        gatherer.SpawnAndEmpty();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>A worker at a storage with room: asks for space, unloads 10 ore, and the storage is emptied again.</summary>
    [Benchmark(Baseline = true)]
    public bool WorkerUnloads()
    {
        var space = storage.HasSpace(ResourceType.Ore);
        load.amount = new LargeAmount(10);
        storage.Store(load);
        storage.gatheredResources[0].amount = LargeAmount.Zero;
        return space;
    }

    /// <summary>The player's sensor standing in an empty storage and an empty gatherer for one physics step.</summary>
    [Benchmark]
    public void StandingInEmptyStores()
    {
        storage.Interact();
        gatherer.Interact();
    }
}
