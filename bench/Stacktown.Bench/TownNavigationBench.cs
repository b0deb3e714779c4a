using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>
/// Navigation of the real game scene with both bridges open, right after a land tile has been bought:
/// <list type="bullet">
/// <item><see cref="RebakeAfterPurchase"/>: the runtime baker's rebuild of the whole world's surface, as a bought tile triggers it.</item>
/// <item><see cref="HundredPaths"/>: 100 paths between walkable points at least 12 units apart, over all three islands.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class TownNavigationBench
{
    public const int Paths = 100;

    private readonly NavMeshPath path = new();
    private readonly List<(Vector3 From, Vector3 To)> pairs = new();
    private BenchFolder folder = null!;
    private GameHost host = null!;
    private NavMeshRuntimeBaker baker = null!;
    private NavMesh mesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchFolder();
        var records = folder.Path + SaveManager.SAVE_DATA_PATH + SaveManager.GAME_DATA;
        Directory.CreateDirectory(records);
        File.WriteAllText(records + PersistentId.FromKey("town-hall/areas").ToString("D") + TownHallLevel<TownHallAreaUnlockLogic.TownHallSave>.FileSuffix,
            "{ \"curLevel\": 3 }");

        host = new GameHost(new GameHostOptions { DataFolder = folder.Path, RandomSeed = 3 });
        var runner = new HeadlessRunner(host);
        GameContent.Start(host);
        runner.RunUntil(() => host.Scenes.ActiveScene?.BuildIndex == GameContent.GameSceneIndex, 120);
        runner.RunSeconds(3f);
        baker = host.Scenes.FindObjectOfType<NavMeshRuntimeBaker>() ?? throw new InvalidOperationException("The scene has no baker.");
        mesh = NavMesh.Of(host);

        // Buy the corner tile beside the grove: its land grows in and the baker rebuilds the surface.
        var tile = host.Scenes.FindObjectsOfType<TileBuilder>().First(t => !t.isUnlocked);
        var bakes = baker.BakeCount;
        tile.Build();
        runner.RunUntil(() => baker.BakeCount > bakes, 120);

        var random = new Random(11);
        var region = mesh.Data[0].RegionAt(Vector3.Zero);
        while (pairs.Count < Paths)
        {
            var a = Walkable(random, region);
            var b = Walkable(random, region);
            if (Vector3.Distance(a, b) >= 12f)
            {
                pairs.Add((a, b));
            }
        }

        HundredPaths();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Benchmark]
    public int RebakeAfterPurchase()
    {
        baker.RebakeSurface();
        return mesh.Data[0].WalkableCellCount;
    }

    [Benchmark(OperationsPerInvoke = Paths)]
    public int HundredPaths()
    {
        var corners = 0;
        foreach (var (from, to) in pairs)
        {
            if (!mesh.CalculatePath(from, to, path) || path.Status != NavMeshPathStatus.Complete)
            {
                throw new InvalidOperationException($"No complete path from {from} to {to}.");
            }

            corners += path.CornerCount;
        }

        return corners;
    }

    /// <summary>A walkable point of the connected town (x −10…10, z −10…46).</summary>
    private Vector3 Walkable(Random random, int region)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 20f - 10f, 0f, random.NextSingle() * 56f - 10f);
            if (mesh.SamplePosition(p, out var hit, 0.3f, NavMesh.AllAreas) && mesh.Data[0].RegionAt(hit.Position) == region)
            {
                return hit.Position;
            }
        }
    }
}
