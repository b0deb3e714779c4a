using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>
/// A house site (888 bricks) being fed at full pace: a cube sent about every physics step, each landing
/// dropping three bricks, so some eighty bricks are bouncing and thirty cubes are in flight in every frame,
/// with the real save store, inventory, backpack and routine host. Each iteration starts from a fresh site
/// warmed up for 2.5 s (the interval has reached its floor) and measures the next 3 s, frame by frame.
/// Also: starting a house site (its bricks instantiated and the standing ones merged) and voxelizing
/// every building model from scratch.
/// </summary>
[MemoryDiagnoser]
public class ConstructionBench
{
    private const float Frame = 1f / 60f;
    private const int MeasuredFrames = 180;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "stacktown-bench-construction");
    private GameHost? host;
    private GameHost? startHost;
    private Transform? startParent;

    [IterationSetup(Target = nameof(FrameWhileBuilding))]
    public void SetupFeeding()
    {
        host?.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        host = World(folder);
        var site = SiteFactory.Build(host, null, "bench-house", new Vector3(0f, 0f, 6f), 0f, BuildingKind.House, null,
            new SiteCost(Ore: 300, PerCubeReward: 2, CompletionReward: 100));
        site.Object.AddComponent<BenchFeeder>().site = site;
        host.Frame(Frame);
        InventoryManager.Active!.AddResource(ResourceType.Ore, new LargeAmount(100_000));
        CharacterBackpack.Active!.AddCubes(32);
        for (var i = 0; i < 150; i++)
        {
            host.Frame(Frame);
        }
    }

    [IterationCleanup(Target = nameof(FrameWhileBuilding))]
    public void CleanupFeeding()
    {
        host?.Dispose();
        host = null;
    }

    [Benchmark]
    [InvocationCount(MeasuredFrames)]
    public void FrameWhileBuilding() => host!.Frame(Frame);

    [GlobalSetup(Target = nameof(StartHouseSite))]
    public void SetupStart()
    {
        startHost = World(folder + "-start");
        startParent = startHost.CreateObject("Sites").Transform;
        startHost.Frame(Frame);
        SiteFactory.Bricks(BuildingKind.House);
    }

    [GlobalCleanup(Target = nameof(StartHouseSite))]
    public void CleanupStart() => startHost?.Dispose();

    /// <summary>A fresh house site started (its bricks instantiated, hidden and given their merged mesh) and then removed.</summary>
    [Benchmark]
    public int StartHouseSite()
    {
        var site = SiteFactory.Build(startHost!, startParent, "start-house", new Vector3(0f, 0f, 6f), 0f, BuildingKind.House, null,
            new SiteCost(Ore: 300));
        startHost!.Frame(Frame);
        var count = site.BrickCount;
        Component.Destroy(site.Transform.Parent!.Object);
        startHost.Frame(Frame);
        return count;
    }

    /// <summary>All four building models voxelized from their parts, without the cache.</summary>
    [Benchmark]
    public int VoxelizeAllModels()
    {
        var cells = 0;
        foreach (var model in BuildingModels.All)
        {
            cells += BrickModel.Create(model.Key, model.Parts, BuildingModel.DefaultCellSize).Cells.Count;
        }

        return cells;
    }

    private static GameHost World(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var world = new GameHost(new GameHostOptions { DataFolder = dataFolder, RandomSeed = 5 });
        var assets = new GameAssets();
        world.Build(() =>
        {
            var root = world.CreateObject("Managers");
            PersistentId.Add(root, "managers");
            root.CreateChild("SaveManager").AddComponent<SaveManager>().Initialize();
            var inventory = root.CreateChild("InventoryManager").AddComponent<InventoryManager>();
            inventory.availableResources = assets.Resources;
            inventory.inventoryCapacity = new LargeAmount(1_000_000);
            inventory.Initialize();
            var colors = root.CreateChild("ColorManager").AddComponent<ColorManager>();
            colors.colorCollections = GameAssets.Palettes();
            colors.Initialize();
            root.CreateChild("CoroutineManager").AddComponent<CoroutineManager>().Initialize();
            root.CreateChild("VFXManager").AddComponent<VFXManager>().Initialize();

            var player = world.CreateObject("Player", new Vector3(0f, 0f, 3f));
            PersistentId.Add(player, "player");
            player.CreateChild("Backpack", new Vector3(0f, 1f, -0.3f)).AddComponent<CharacterBackpack>();
        });
        return world;
    }

    /// <summary>Feeds the site every physics step, as the player standing in its trigger does.</summary>
    private sealed class BenchFeeder : Component
    {
        public ConstructionBuilder? site;

        protected override void FixedUpdate()
        {
            if (site!.CanInteract)
            {
                site.Interact();
            }
        }
    }
}
