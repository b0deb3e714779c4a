using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>
/// A frame of the real game scene with the second island open and the town at work: ten hired workers
/// walking between the ore fields and the storage, mining and unloading, with the villagers the houses bring.
/// </summary>
[MemoryDiagnoser]
public class TownFrameBench
{
    public const int Workers = 10;

    private string folder = "";
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "stacktown-bench", Guid.NewGuid().ToString("N"));
        var records = folder + SaveManager.SAVE_DATA_PATH + SaveManager.GAME_DATA;
        Directory.CreateDirectory(records);
        File.WriteAllText(records + PersistentId.FromKey("town-hall/areas").ToString("D") + TownHallLevel<TownHallAreaUnlockLogic.TownHallSave>.FileSuffix,
            "{ \"curLevel\": 2 }");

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

        // A minute of work: every worker has walked, mined and unloaded, and every path is warm.
        runner.RunSeconds(60f);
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
