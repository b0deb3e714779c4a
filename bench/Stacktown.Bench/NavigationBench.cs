using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;

namespace Stacktown.Bench;

/// <summary>
/// Navigation over a town-sized world: 60 × 60 units of 4 × 4 land tiles with 40 buildings standing on
/// them, baked at the default 0.25 cell (57 600 cells).
/// <list type="bullet">
/// <item><see cref="Bake"/>: a full synchronous rebuild (ground rays, clearance, obstacles, links, regions).</item>
/// <item><see cref="LongPath"/>: a corner-to-corner path through the buildings.</item>
/// <item><see cref="SamplePosition"/>: a nearest-point query 1.5 units off the ground's edge.</item>
/// <item><see cref="AgentsFrame"/>: one 0.02 s frame with 30 agents walking across the town; an agent that
/// arrives is sent on to a new spot, so the frame includes the occasional plan.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const float Step = GameTime.DefaultFixedDeltaTime;
    private readonly NavMeshPath path = new();
    private readonly List<NavMeshAgent> agents = new();
    private readonly List<Vector3> spots = new();
    private GameHost host = null!;
    private NavMeshSurface surface = null!;
    private NavMesh mesh = null!;
    private int nextSpot;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { DataFolder = Path.Combine(Path.GetTempPath(), "stacktown-bench") });
        mesh = NavMesh.Of(host);
        host.Build(BuildTown);
        surface.BuildNavMesh();

        // Spots inside a building move to its doorstep.
        for (var i = 0; i < spots.Count; i++)
        {
            mesh.SamplePosition(spots[i], out var hit, 6f, NavMesh.AllAreas);
            spots[i] = hit.Position;
        }

        for (var i = 0; i < agents.Count; i++)
        {
            agents[i].Warp(spots[(i * 7 + 3) % spots.Count]);
            agents[i].SetDestination(spots[i % spots.Count]);
        }

        // Let paths, buffers and lists reach their working size.
        for (var i = 0; i < 200; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Bake()
    {
        surface.BuildNavMesh();
        return surface.Data!.WalkableCellCount;
    }

    [Benchmark]
    public int LongPath()
    {
        mesh.CalculatePath(new Vector3(-28.5f, 0, -28.5f), new Vector3(28.5f, 0, 28.5f), path);
        return path.CornerCount;
    }

    [Benchmark]
    public bool SamplePosition() => mesh.SamplePosition(new Vector3(31.5f, 0, 12.3f), out _, 2f, NavMesh.AllAreas);

    [Benchmark]
    public void AgentsFrame() => Frame();

    private void Frame()
    {
        for (var i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            if (agent.RemainingDistance < 0.5f)
            {
                agent.SetDestination(spots[nextSpot++ % spots.Count]);
            }
        }

        host.Frame(Step);
    }

    private void BuildTown()
    {
        var navigation = host.CreateObject("Navigation");
        surface = navigation.AddComponent<NavMeshSurface>();

        for (var x = 0; x < 15; x++)
        {
            for (var z = 0; z < 15; z++)
            {
                var tile = host.CreateObject("Tile", new Vector3(-28 + x * 4, -0.1f, -28 + z * 4));
                tile.Layer = Layers.Ground;
                tile.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 4);
            }
        }

        var random = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            var at = new Vector3(random.Next(-25, 25) + 0.5f, 1.5f, random.Next(-25, 25) + 0.5f);
            var building = host.CreateObject("Building" + i, at);
            building.Transform.Rotation = Rotations.Euler(0, random.Next(0, 90), 0);
            building.AddComponent<BoxCollider>().Size = new Vector3(2 + random.Next(0, 3), 3, 2 + random.Next(0, 3));
        }

        // Walkers start at and walk between random spots of the town.
        for (var i = 0; i < 48; i++)
        {
            spots.Add(new Vector3(random.Next(-27, 27), 0, random.Next(-27, 27)));
        }

        for (var i = 0; i < 30; i++)
        {
            var agent = host.CreateObject("Walker" + i).AddComponent<NavMeshAgent>();
            agent.Speed = 3f;
            agents.Add(agent);
        }
    }
}
