using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>
/// One inventory record save: a changed record goes to disk, an unchanged one is compared and skipped. With and
/// without the folder sync after the rename, so the difference is what making the rename durable costs per save.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private const string Path = SaveManager.GAME_DATA + "bench_inventory.gameDat";
    private BenchFolder folder = null!;
    private GameHost host = null!;
    private InventoryManager.InventorySave record = null!;
    private int counter;

    [Params(true, false)]
    public bool SyncFolder { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchFolder();
        host = new GameHost(new GameHostOptions { DataFolder = folder.Path });
        host.CreateObject("saves").AddComponent<SaveManager>().Initialize();
        if (!SyncFolder)
        {
            SaveManager.State.Files = new WithoutFolderSync();
        }

        record = new InventoryManager.InventorySave
        {
            savedResource = { new Resource(ResourceType.Coins, new LargeAmount(123.456, 3)), new Resource(ResourceType.Ore, new LargeAmount(42)) },
            curLevel = 3,
        };
        SaveManager.CustomSave(Path, record);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void ChangedRecordWritten()
    {
        record.curLevel = ++counter;
        SaveManager.CustomSave(Path, record);
    }

    [Benchmark]
    public void UnchangedRecordSkipped() => SaveManager.CustomSave(Path, record);

    /// <summary>Only the folder sync itself.</summary>
    [Benchmark]
    public void FolderSyncAlone() => PosixFiles.SyncFolder(System.IO.Path.Combine(folder.Path, "SAVE_DATA_PATH", "GAME_DATA"));

    private sealed class WithoutFolderSync : SaveFiles
    {
        public override void SyncFolder(string folder)
        {
        }
    }
}
