using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MeshVoxelizerProject;
using Stacktown.Engine;

namespace Stacktown.Bench;

/// <summary>
/// The voxelizer's ray tracer on a closed sphere of about 15,000 triangles: the tree against testing every
/// face and against the physics engine's own triangle-mesh ray cast, on the same rays; then the tree build
/// and whole voxelizations. Ray benchmarks report time per ray.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RayTracerBench
{
    private const int RayCount = 1024;

    private List<Vector3> vertices = null!;
    private List<int> indices = null!;
    private MeshRayTracer tracer = null!;
    private Vector3[] starts = null!;
    private Vector3[] directions = null!;
    private JVector[] jitterStarts = null!;
    private JVector[] jitterDirections = null!;
    private World world = null!;
    private Box3 bounds;

    public int Triangles => indices.Count / 3;

    [GlobalSetup]
    public void Setup()
    {
        var sphere = Primitives.Sphere(1f, 80, 96);
        vertices = new List<Vector3>(sphere.Vertices);
        indices = new List<int>(sphere.Triangles);
        tracer = new MeshRayTracer(vertices, indices);
        bounds = new Box3(sphere.Bounds.Min, sphere.Bounds.Max);

        // Rays from a shell around the sphere towards points inside it: every ray hits, from the outside.
        var random = new Random(1234);
        starts = new Vector3[RayCount];
        directions = new Vector3[RayCount];
        jitterStarts = new JVector[RayCount];
        jitterDirections = new JVector[RayCount];
        for (var i = 0; i < RayCount; i++)
        {
            var start = RandomUnit(random) * (2f + random.NextSingle() * 2f);
            var target = RandomUnit(random) * (0.6f * random.NextSingle());
            starts[i] = start;
            directions[i] = target - start;
            jitterStarts[i] = new JVector(start.X, start.Y, start.Z);
            jitterDirections[i] = new JVector(directions[i].X, directions[i].Y, directions[i].Z);
        }

        // The physics engine culls back faces: keep the winding under which its rays see the outside.
        world = CreateJitterWorld(flip: false);
        if (!world.DynamicTree.RayCast(new JVector(0f, 0f, -3f), JVector.UnitZ, null, null, out _, out _, out _))
        {
            world = CreateJitterWorld(flip: true);
        }

        var ours = TraceRay();
        var slow = TraceRaySlow();
        var theirs = JitterRayCast();
        if (MathF.Abs(ours - slow) > 1e-3f * RayCount || MathF.Abs(ours - theirs) > 1e-2f * RayCount)
        {
            throw new InvalidOperationException($"The three ray casts disagree: {ours}, {slow}, {theirs}.");
        }

        Console.WriteLine($"// {Triangles} triangles, tree depth {tracer.MaxDepth}, {tracer.LeafNodes} leaves, {tracer.AvgFacesPerLeaf:0.00} faces per leaf");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RayCount)]
    [BenchmarkCategory("Ray")]
    public float TraceRay()
    {
        var sum = 0f;
        for (var i = 0; i < RayCount; i++)
        {
            sum += tracer.TraceRay(starts[i], directions[i]).distance;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    [BenchmarkCategory("Ray")]
    public float TraceRaySlow()
    {
        var sum = 0f;
        for (var i = 0; i < RayCount; i++)
        {
            sum += tracer.TraceRaySlow(starts[i], directions[i]).distance;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    [BenchmarkCategory("Ray")]
    public float JitterRayCast()
    {
        var sum = 0f;
        var tree = world.DynamicTree;
        for (var i = 0; i < RayCount; i++)
        {
            if (tree.RayCast(jitterStarts[i], jitterDirections[i], null, null, out _, out _, out var lambda))
            {
                sum += lambda;
            }
        }

        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("Build")]
    public int BuildTree() => new MeshRayTracer(vertices, indices).FreeNode;

    [Benchmark]
    [BenchmarkCategory("Voxelize")]
    public int Voxelize64() => Voxelize(64);

    [Benchmark]
    [BenchmarkCategory("Voxelize")]
    public int Voxelize128() => Voxelize(128);

    private int Voxelize(int n)
    {
        var voxelizer = new MeshVoxelizer(n, n, n);
        voxelizer.Voxelize(vertices, indices, bounds);
        return voxelizer.Count;
    }

    private World CreateJitterWorld(bool flip)
    {
        var triangles = indices.ToArray();
        if (flip)
        {
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
            }
        }

        var jitterWorld = new World();
        var body = jitterWorld.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var mesh = new TriangleMesh(vertices.Select(v => new JVector(v.X, v.Y, v.Z)).ToArray(), triangles, ignoreDegenerated: true);
        body.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        return jitterWorld;
    }

    private static Vector3 RandomUnit(Random random)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            var l = p.LengthSquared();
            if (l > 1e-4f && l <= 1f)
            {
                return p / MathF.Sqrt(l);
            }
        }
    }
}
