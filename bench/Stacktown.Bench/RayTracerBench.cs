/*
 * Times a mesh ray tracer against a brute-force scan and a physics engine on the same sphere, and
 * refuses to run if they disagree. Setup builds the mesh, the tracer, the physics world and two
 * fixed sets of rays, then cross-checks the results by calling some of the benchmark methods
 * themselves. The benchmarks only read that shared state, apart from the scratch object that
 * TraceColumns reuses. Single-ray benchmarks add up distances through Sum or a loop of their own,
 * while column benchmarks count rays, through Restart or TraceColumn. The brute-force variants use
 * a small subset of the rays and serve as each ray category's baseline.
 */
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
/// The voxelizer's ray tracer on closed UV spheres of 20,736 and 160,000 triangles: the tree against testing
/// every face and against the physics engine's own triangle-mesh ray cast. Random rays from outside, then a
/// 128 × 128 grid of +z rays as the voxelizer shoots them: first hits, and the column pattern (trace, step past
/// the hit, trace again until a miss). Then the tree build and whole voxelizations. Ray benchmarks report time
/// per ray; column benchmarks report time per column, and the setup line gives the rays per column.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RayTracerBench
{
    private const int RayCount = 1024;
    /// <summary>
    /// Must not exceed RayCount: the slow benchmark and the checks in Setup read the first 32
    /// entries of the same arrays.
    /// </summary>
    private const int SlowRayCount = 32;
    private const int Grid = 128;
    private const int Columns = Grid * Grid;
    /// <summary>
    /// The slow grid benchmarks take every 64th column, 16,384 / 64 = 256 in all. With the index x
    /// * Grid + y that means y = 0 and y = 64 for each x.
    /// </summary>
    private const int SlowColumnStride = 64;

    private List<Vector3> vertices = null!;
    private List<int> indices = null!;
    private MeshRayTracer tracer = null!;
    private Vector3[] starts = null!;
    private Vector3[] directions = null!;
    /// <summary>
    /// Converted ahead of time, so JitterRayCast does not pay for the conversion; the grid
    /// benchmarks convert each start as they go.
    /// </summary>
    private JVector[] jitterStarts = null!;
    private JVector[] jitterDirections = null!;
    private World world = null!;
    private Box3 bounds;
    private Vector3[] columnStarts = null!;
    private float columnEps;
    /// <summary>
    /// One instance handed to every TraceColumn call, so the columns must be walked one after
    /// another.
    /// </summary>
    private readonly MeshRayTracer.ColumnTrace column = new();

    /// <summary>Rings of the UV sphere; with 96 or 320 segments it has 2 × rings × segments triangles.</summary>
    [Params(108, 250)]
    public int Rings { get; set; }

    public int Triangles => indices.Count / 3;

    [GlobalSetup]
    public void Setup()
    {
        // Only 108 rings get 96 segments, and another value gets 320: 2 × 108 × 96 = 20,736 and 2
        // × 250 × 320 = 160,000. A new ring count needs its own segment count here.
        var sphere = Primitives.Sphere(1f, Rings, Rings == 108 ? 96 : 320);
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
            // Starts lie 2 to 4 units from the centre and targets less than 0.6 from it. The
            // direction is left unnormalised, and both tracers get the same one, so their
            // distances are in the same unit: multiples of its length.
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

        // The voxelizer's grid: one +z ray per column, from the bottom of the box.
        var size = bounds.Size;
        // Scales with the height of the box, so the step past a hit keeps its proportion to the
        // mesh.
        columnEps = size.Z * 1e-7f;
        columnStarts = new Vector3[Columns];
        for (var x = 0; x < Grid; x++)
        {
            for (var y = 0; y < Grid; y++)
            {
                columnStarts[x * Grid + y] = new Vector3(
                    bounds.Min.X + 0.5f / Grid + size.X / Grid * x, bounds.Min.Y + 0.5f / Grid + size.Y / Grid * y, bounds.Min.Z);
            }
        }

        // Needs the tracer, the column starts and the epsilon from above. Ray counts are whole
        // numbers, so they must match exactly; throwing here stops the run before anything is
        // timed.
        var restarted = ColumnsByRestart();
        var walked = TraceColumns();
        if (restarted != walked)
        {
            throw new InvalidOperationException($"The column traces disagree: {restarted} and {walked} rays.");
        }

        var ours = Sum(SlowRayCount, i => tracer.TraceRay(starts[i], directions[i]).distance);
        var slow = TraceRaySlow();
        var theirs = Sum(SlowRayCount, i => JitterRay(i));
        // The tolerance is per ray, multiplied by the 32 rays summed: 0.032 against the
        // brute-force scan and a looser 0.32 against the physics engine.
        if (MathF.Abs(ours - slow) > 1e-3f * SlowRayCount || MathF.Abs(ours - theirs) > 1e-2f * SlowRayCount)
        {
            throw new InvalidOperationException($"The three ray casts disagree: {ours}, {slow}, {theirs}.");
        }

        Console.WriteLine($"// {Triangles} triangles, tree depth {tracer.MaxDepth}, {tracer.LeafNodes} leaves, {tracer.AvgFacesPerLeaf:0.00} faces per leaf, "
            + $"{walked / (double)Columns:0.000} rays per column ours, {JitterColumns() / (double)Columns:0.000} the physics engine's");
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    [BenchmarkCategory("Ray")]
    public float TraceRay()
    {
        // The sum is returned so that the traces cannot be optimised away. The loop is written
        // out, which keeps a delegate call per ray out of the time.
        var sum = 0f;
        for (var i = 0; i < RayCount; i++)
        {
            sum += tracer.TraceRay(starts[i], directions[i]).distance;
        }

        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = SlowRayCount)]
    [BenchmarkCategory("Ray")]
    public float TraceRaySlow()
    {
        var sum = 0f;
        for (var i = 0; i < SlowRayCount; i++)
        {
            sum += tracer.TraceRaySlow(starts[i], directions[i]).distance;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    [BenchmarkCategory("Ray")]
    public float JitterRayCast() => Sum(RayCount, JitterRay);

    /// <summary>
    /// A miss counts as 0, which keeps the sum finite.
    /// </summary>
    private float JitterRay(int i) =>
        world.DynamicTree.RayCast(jitterStarts[i], jitterDirections[i], null, null, out _, out _, out var lambda) ? lambda : 0f;

    [Benchmark(OperationsPerInvoke = Columns)]
    [BenchmarkCategory("GridFirstHit")]
    public float GridTraceRay() => Sum(Columns, i => tracer.TraceRay(columnStarts[i], Vector3.UnitZ).distance);

    [Benchmark(Baseline = true, OperationsPerInvoke = Columns / SlowColumnStride)]
    [BenchmarkCategory("GridFirstHit")]
    public float GridTraceRaySlow() => Sum(Columns / SlowColumnStride, i => tracer.TraceRaySlow(columnStarts[i * SlowColumnStride], Vector3.UnitZ).distance);

    [Benchmark(OperationsPerInvoke = Columns)]
    [BenchmarkCategory("GridFirstHit")]
    public float GridJitterRayCast()
    {
        var tree = world.DynamicTree;
        return Sum(Columns, i => tree.RayCast(ToJitter(columnStarts[i]), JVector.UnitZ, null, null, out _, out _, out var lambda) ? lambda : 0f);
    }

    /// <summary>The column pattern by one walk of the tree per column (what the voxelizer does).</summary>
    [Benchmark(OperationsPerInvoke = Columns)]
    [BenchmarkCategory("Column")]
    public int TraceColumns()
    {
        var rays = 0;
        for (var i = 0; i < Columns; i++)
        {
            // The extra one stands for the last ray, which misses. Restart counts that ray too, so
            // a column with two hits gives 3 either way.
            rays += tracer.TraceColumn(columnStarts[i], columnEps, column) + 1;
        }

        return rays;
    }

    /// <summary>The column pattern by a fresh trace from just past each hit.</summary>
    [Benchmark(OperationsPerInvoke = Columns)]
    [BenchmarkCategory("Column")]
    public int ColumnsByRestart() => Restart(Columns, 1, start => tracer.TraceRay(start, Vector3.UnitZ).distance);

    [Benchmark(Baseline = true, OperationsPerInvoke = Columns / SlowColumnStride)]
    [BenchmarkCategory("Column")]
    public int ColumnsByRestartSlow() => Restart(Columns / SlowColumnStride, SlowColumnStride, start => tracer.TraceRaySlow(start, Vector3.UnitZ).distance);

    [Benchmark(OperationsPerInvoke = Columns)]
    [BenchmarkCategory("Column")]
    public int JitterColumns()
    {
        var tree = world.DynamicTree;
        // Restart takes infinity as the end of a column, so a miss must not become 0 here as it
        // does in JitterRay. Back faces are culled, so the count can differ from the tracer's, and
        // Setup prints it without comparing.
        return Restart(Columns, 1, start =>
            tree.RayCast(ToJitter(start), JVector.UnitZ, null, null, out _, out _, out var lambda) ? lambda : float.PositiveInfinity);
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

    [Benchmark]
    [BenchmarkCategory("Voxelize")]
    public int Voxelize128AllCores() => Voxelize(128, parallel: true);

    private int Voxelize(int n, bool parallel = false)
    {
        // Created on each call, so its construction is part of the measured time and memory.
        var voxelizer = new MeshVoxelizer(n, n, n);
        voxelizer.Voxelize(vertices, indices, bounds, parallel);
        return voxelizer.Count;
    }

    private static float Sum(int count, Func<int, float> each, int from = 0)
    {
        var sum = 0f;
        for (var i = from; i < count; i++)
        {
            sum += each(i);
        }

        return sum;
    }

    // Rays shot by the restart pattern over every stride-th column: trace, step just past the hit, trace again.
    private int Restart(int count, int stride, Func<Vector3, float> trace)
    {
        var rays = 0;
        for (var i = 0; i < count; i++)
        {
            // A struct copy: moving start.Z below leaves columnStarts unchanged for the next run.
            var start = columnStarts[i * stride];
            while (true)
            {
                // Counted before the trace, so the final miss is included: entry, exit and miss
                // make 3 rays.
                rays++;
                var t = trace(start);
                if (t == float.PositiveInfinity)
                {
                    break;
                }

                var next = MeshVoxelizer.NextStart(start.Z, t, columnEps);
                // Ends the column when rounding leaves the start where it was, which would
                // otherwise loop forever. The negated form also stops on NaN.
                if (!(next > start.Z))
                {
                    break;
                }

                start.Z = next;
            }
        }

        return rays;
    }

    private static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    private World CreateJitterWorld(bool flip)
    {
        // A copy, because the flip below rewrites it while the tracer benchmarks go on using the
        // shared list.
        var triangles = indices.ToArray();
        if (flip)
        {
            // Swapping the last two corners, (0, 1, 2) to (0, 2, 1), turns the face round without
            // moving it.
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
            // Draws points in a cube and keeps those inside the unit ball, so directions do not
            // crowd towards the cube's corners. (0.9, 0.9, 0) has squared length 1.62 and is drawn
            // again; (0.6, 0, 0.3) has 0.45 and is scaled to length 1. Points very near zero are
            // rejected before the division.
            var p = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            var l = p.LengthSquared();
            if (l > 1e-4f && l <= 1f)
            {
                return p / MathF.Sqrt(l);
            }
        }
    }
}
