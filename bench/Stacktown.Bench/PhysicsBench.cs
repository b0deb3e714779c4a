using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;

namespace Stacktown.Bench;

/// <summary>
/// One frame of 0.02 s (one fixed step: sync, Jitter2 step, write-back, triggers) over a town-sized
/// scene: 200 fixed boxes on a ground slab, a kinematic capsule with a trigger sensor walking a circle
/// through 20 trigger volumes, and 50 dynamic cubes. With <see cref="KeepCubesAwake"/> the cubes are
/// thrown up every second so the solver always has moving bodies; otherwise they settle and sleep.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const float Step = GameTime.DefaultFixedDeltaTime;
    private readonly List<Rigidbody> cubes = new();
    private readonly List<RaycastHit> hits = new();
    private readonly LayerMask groundMask = LayerMask.GetMask("Ground");
    private GameHost host = null!;
    private PhysicsWorld physics = null!;
    private Rigidbody player = null!;
    private int frame;

    [Params(false, true)]
    public bool KeepCubesAwake { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { DataFolder = Path.Combine(Path.GetTempPath(), "stacktown-bench") });
        physics = PhysicsWorld.Of(host);
        host.Build(BuildScene);

        // Let the cubes land and the trigger pairs and buffers reach their working size.
        for (var i = 0; i < 300; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FixedStep() => Frame();

    /// <summary>What every query pays first: checking all bodies against their objects' poses.</summary>
    [Benchmark]
    public void SyncTransforms() => physics.SyncTransforms();

    /// <summary>The character's per-step probes: a ground ray, two forward rays and the body sweep.</summary>
    [Benchmark]
    public int CharacterProbes()
    {
        var p = player.Position;
        var n = physics.Raycast(p, -Vector3.UnitY, 1.25f, groundMask, out _) ? 1 : 0;
        n += physics.Raycast(p + new Vector3(0.4f, 0, 0.5f), Vector3.UnitZ, 0.5f, out _) ? 1 : 0;
        n += physics.Raycast(p + new Vector3(-0.4f, 0, 0.5f), Vector3.UnitZ, 0.5f, out _) ? 1 : 0;
        n += physics.SweepAll(player, player.Transform.Forward, 100f, hits);
        return n;
    }

    private void Frame()
    {
        frame++;
        var angle = frame * Step * 0.5f;
        player.Position = new Vector3(MathF.Cos(angle) * 12f, 1f, MathF.Sin(angle) * 12f);
        if (KeepCubesAwake && frame % 50 == 0)
        {
            foreach (var cube in cubes)
            {
                cube.AddForce(new Vector3(0, 4, 0), ForceMode.VelocityChange);
            }
        }

        host.Frame(Step);
    }

    private void BuildScene()
    {
        var ground = host.CreateObject("Ground", new Vector3(0, -0.5f, 0));
        ground.Layer = Layers.Ground;
        ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);

        for (var i = 0; i < 199; i++)
        {
            var x = (i % 20 - 10) * 3.5f;
            var z = (i / 20 - 5) * 7f;
            if (MathF.Abs(MathF.Sqrt(x * x + z * z) - 12f) < 2.5f)
            {
                z += 30f; // keep the walking circle clear
            }

            var wall = host.CreateObject("Wall" + i, new Vector3(x, 1f, z));
            wall.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 2f, 1.5f);
        }

        var body = host.CreateObject("Player", new Vector3(12, 1, 0));
        body.AddComponent<CapsuleCollider>();
        var sensor = body.AddComponent<SphereCollider>();
        sensor.Radius = 1.2f;
        sensor.IsTrigger = true;
        player = body.AddComponent<Rigidbody>();
        player.IsKinematic = true;
        player.UseGravity = false;
        player.FreezeRotation = true;

        for (var i = 0; i < 20; i++)
        {
            var a = i * MathF.Tau / 20f;
            var volume = host.CreateObject("Volume" + i, new Vector3(MathF.Cos(a) * 12f, 1f, MathF.Sin(a) * 12f));
            var box = volume.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 2, 2);
            box.IsTrigger = true;
        }

        for (var i = 0; i < 50; i++)
        {
            var cube = host.CreateObject("Cube" + i, new Vector3((i % 10 - 5) * 1.2f, 3f + i / 10, (i / 10 - 2) * 1.2f));
            cube.Layer = Layers.Resources;
            cube.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            cubes.Add(cube.AddComponent<Rigidbody>());
        }
    }
}
