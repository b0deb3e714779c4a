/*
 * Times host frames over one small scene in three states that differ only in what is spawned
 * before the measurement. Setup builds the managers and the scene, fills the backpack and runs
 * both kinds of burst to their end once. After that, an iteration setup chosen by benchmark name
 * spawns its 500 chunks, Run steps the host 25 frames, and the shared cleanup steps it on until
 * the chunks are gone. The host, backpack and pool carry over between iterations, so a burst has
 * to be drained before the next one starts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>
/// Frames of a world with 500 chunks: in flight (half to the coin counter, half to a full backpack, so
/// nothing lands during the measured frames) and, for comparison, tumbling under physics before their
/// flight, and the same world without chunks. Each iteration spawns a fresh burst outside the measurement
/// and measures 25 frames; a flight lasts at least 27.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class ChunkFlightBench
{
    public const int Chunks = 500;
    /// <summary>
    /// Also the OperationsPerInvoke of the benchmarks, so reported times are per frame. Keep it
    /// below the 27 frames of the shortest flight, or landings enter the measurement.
    /// </summary>
    private const int Frames = 25;
    private const float Frame = 1f / 60f;

    private BenchFolder folder = null!;
    private GameHost host = null!;
    private CharacterBackpack backpack = null!;
    private ResourceSpawner spawner = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchFolder();
        host = new GameHost(new GameHostOptions { DataFolder = folder.Path, RandomSeed = 5 });
        host.Input.ScreenSize = new Vector2(1280, 720);
        var managers = new List<IManager>();
        host.Build(() =>
        {
            var root = host.CreateObject("Bootstrap");
            var inventory = root.CreateChild("Inventory").AddComponent<InventoryManager>();
            inventory.availableResources = new[] { new ResourceData(ResourceType.Coins, 1), new ResourceData(ResourceType.Ore, 5) };
            inventory.inventoryCapacity = new LargeAmount(1e9);
            managers.Add(inventory);
            var colors = root.CreateChild("Colors").AddComponent<ColorManager>();
            colors.colorCollections = GameAssets.Palettes();
            managers.Add(colors);
            managers.Add(root.CreateChild("Coroutines").AddComponent<CoroutineManager>());
        });
        // Runs in list order, inventory first, and before the second Build creates the objects
        // that play in the scene.
        foreach (var manager in managers)
        {
            manager.Initialize();
        }

        host.Build(() =>
        {
            var ground = host.CreateObject("Ground", new Vector3(0, -0.1f, 0));
            ground.Layer = Layers.Ground;
            ground.AddComponent<BoxCollider>().Size = new Vector3(60, 0.2f, 60);

            var cam = host.CreateObject("Main Camera", new Vector3(0, 12.5f, -12.5f));
            cam.Tag = "MainCamera";
            cam.Transform.LookAt(new Vector3(0, 0.8f, -2));
            cam.AddComponent<Camera>();
            HudFactory.Build(host);

            var carrier = host.CreateObject("Carrier", new Vector3(0, 0, -2));
            backpack = carrier.CreateChild("Backpack", new Vector3(0, 0.45f, -0.15f)).AddComponent<CharacterBackpack>();
            backpack.backpackSize = new Vector3(0.75f, 1.5f, 0.5f);
            spawner = host.CreateObject("Spawner").AddComponent<ResourceSpawner>();
        });
        host.Frame(Frame);
        // Filled once to capacity; nothing in this class takes cubes out again.
        backpack.AddCubes(backpack.BackpackCapacity);

        // Warm the pool and every path of a flight, the landing included.
        SpawnFlying();
        RunUntilQuiet();
        spawner.SpawnResources(new Resource(ResourceType.Ore, new LargeAmount(Chunks)), new Vector3(0, 0.5f, 3), ChunkBehaviour.SendToBackPack, 0, null, 1f);
        RunUntilQuiet();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first because its data folder is the one deleted next.
        host.Dispose();
        folder.Dispose();
    }

    [IterationSetup(Target = nameof(FramesWith500ChunksInFlight))]
    public void SpawnFlying()
    {
        var ore = new Vector3(1, 0.5f, 3);
        for (var i = 0; i < Chunks; i++)
        {
            var toUi = i % 2 == 0;
            // Even indices are coins and odd ones ore, 250 of each, laid out 25 to a row at 0.2
            // spacing. Chunk 499 gets column 24 and row 19, an offset of (4.8, 0, 3.8).
            var chunk = ChunkFactory.Spawn(host, toUi ? ChunkFactory.CoinChunk : ChunkFactory.OreChunk, ore + new Vector3(i % 25 * 0.2f, 0, i / 25 * 0.2f));
            chunk.Transform.LocalScale = toUi ? ChunkFactory.CoinScale : backpack.CubeScale;
            // Physics is switched off before Init, so these chunks fly without the tumbling that
            // the other burst measures.
            ChunkFactory.SetPhysics(chunk.Object, false);
            chunk.Init(toUi ? ChunkBehaviour.SendToUi : ChunkBehaviour.SendToBackPack, null, Palette.Gold,
                toUi ? ResourceType.Coins : ResourceType.Ore, null, 0f);
        }
    }

    /// <summary>A burst under physics, past its first step (which builds the 500 shapes) and before any lands.</summary>
    [IterationSetup(Target = nameof(FramesWith500ChunksTumbling))]
    public void SpawnTumbling()
    {
        spawner.SpawnResources(new Resource(ResourceType.Ore, new LargeAmount(Chunks)), new Vector3(0, 0.5f, 3), ChunkBehaviour.SendToBackPack, 0, null, 1f);
        host.Frame(Frame);
        host.Frame(Frame);
    }

    [IterationCleanup]
    public void RunUntilQuiet()
    {
        // The test precedes the frame, so the benchmark without chunks leaves at once. The cap of
        // 600 frames, 10 s of game time, ends the loop even if a chunk remains.
        for (var i = 0; i < 600 && host.Scenes.FindObjectOfType<BrokenChunk>() != null; i++)
        {
            host.Frame(Frame);
        }
    }

    /// <summary>
    /// No iteration setup targets this one, so it measures the bare scene the other two are
    /// compared with.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Frames, Baseline = true)]
    public void FramesWithoutChunks() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FramesWith500ChunksInFlight() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FramesWith500ChunksTumbling() => Run();

    private void Run()
    {
        for (var i = 0; i < Frames; i++)
        {
            host.Frame(Frame);
        }
    }
}
