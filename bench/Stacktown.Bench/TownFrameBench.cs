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

    private string folder = "";
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "stacktown-bench", Guid.NewGuid().ToString("N"));
        TownSave.OpenSecondIsland(folder);
        foreach (var site in new[] { "storage-north", "house-west", "house-north" })
        {
            TownSave.FinishSite(folder, site);
        }

        host = new GameHost(new GameHostOptions { DataFolder = folder, RandomSeed = 5 });
        var runner = new HeadlessRunner(host);
        GameContent.Start(host);
        runner.RunUntil(() => host.Scenes.ActiveScene?.BuildIndex == GameContent.GameSceneIndex, 120);
        runner.RunFrames(2);

        var agency = host.Scenes.FindObjectOfType<HiringAgency>() ?? throw new InvalidOperationException("The scene has no hiring agency.");
        agency.amountOfAvailabeAgents = Workers;
        InventoryManager.Active!.AddResource(ResourceType.Coins, new LargeAmount(1e9));
        for (var i = 0; i < Workers; i++)
        {
            agency.Upgrade();
        }

        // The two houses bring the farmers and civilians the benchmark asks for.
        var houses = host.Scenes.FindObjectsOfType<HouseMarker>();
        foreach (var house in houses)
        {
            house.workerCount = (float)Farmers / houses.Count;
            house.civilianHoldAmount = Civilians / houses.Count;
        }

        FarmerManager.Active!.UpdateCivilianCount();
        CivilianManager.Active!.UpdateCivilianCount();

        // Civilians leave as they arrive: sent out every tenth of a second, about twenty are on the street.
        CivilianManager.Active.spawnRate = 0.1f;

        // A minute of work: every worker has walked, mined and unloaded, and every path is warm.
        runner.RunSeconds(60f);
        var scenes = host.Scenes;
        Console.WriteLine($"Out walking: {scenes.FindObjectsOfType<FarmAgent>().Count} workers, {scenes.FindObjectsOfType<FarmerAgent>().Count} farmers, "
            + $"{scenes.FindObjectsOfType<CivilianAgent>().Count} civilians; the storage holds {scenes.FindObjectOfType<Storage>()?.gatheredResources[0].amount.ToDouble()}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void TownFrame() => host.Frame(1f / 60f);
}
