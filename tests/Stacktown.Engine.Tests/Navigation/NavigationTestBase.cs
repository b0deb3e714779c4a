/*
 * Starts a headless game host for navigation tests and gives them one surface to bake. A test
 * builds its level with the slab and box helpers, bakes the surface, then asks for paths or drops
 * in an agent and steps the runner. The host owns everything created here, so disposing it ends
 * the test's world.
 */
using System.Numerics;
using Stacktown.Engine.Testing;

namespace Stacktown.Engine.Tests.Navigation;

/// <summary>A real host with real ground colliders, a surface to bake and helpers to check paths.</summary>
public abstract class NavigationTestBase : IDisposable
{
    protected const float FrameTime = 0.02f;

    protected NavigationTestBase()
    {
        // The order matters: the runner, the mesh and the surface are all obtained from this host.
        Host = new GameHost(new GameHostOptions { DataFolder = Path.Combine(Path.GetTempPath(), "stacktown-navigation-tests") });
        Runner = new HeadlessRunner(Host, FrameTime);
        Mesh = NavMesh.Of(Host);
        Surface = Host.CreateObject("Navigation").AddComponent<NavMeshSurface>();
    }

    protected GameHost Host { get; }
    protected HeadlessRunner Runner { get; }
    protected NavMesh Mesh { get; }
    protected NavMeshSurface Surface { get; }
    /// <summary>
    /// The null-forgiving mark only quiets the compiler; read this once the surface holds data.
    /// </summary>
    protected NavMeshData Data => Surface.Data!;

    /// <summary>A ground slab 0.5 thick whose top face is at <paramref name="top"/> height, spanning x and z ranges.</summary>
    protected BoxCollider Ground(string name, float minX, float maxX, float minZ, float maxZ, float top = 0f)
    {
        // The centre sits half the 0.5 thickness below the top, so top = 0 puts it at y = -0.25.
        var obj = Host.CreateObject(name, new Vector3((minX + maxX) * 0.5f, top - 0.25f, (minZ + maxZ) * 0.5f));
        obj.Layer = Layers.Ground;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(maxX - minX, 0.5f, maxZ - minZ);
        return box;
    }

    /// <summary>A solid box standing on the ground (bottom at y = 0) on the default layer.</summary>
    protected BoxCollider Wall(string name, float minX, float maxX, float minZ, float maxZ, float height = 2f)
    {
        var obj = Host.CreateObject(name, new Vector3((minX + maxX) * 0.5f, height * 0.5f, (minZ + maxZ) * 0.5f));
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(maxX - minX, height, maxZ - minZ);
        return box;
    }

    /// <summary>
    /// With the default acceleration, one 0.02 s frame allows a change of 20 in speed, ten times
    /// the default speed of 2, so speeding up hardly affects timings.
    /// </summary>
    protected NavMeshAgent Agent(Vector3 at, float speed = 2f, float acceleration = 1000f)
    {
        var agent = Host.CreateObject("Walker", at).AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Acceleration = acceleration;
        return agent;
    }

    protected NavMeshPath PathBetween(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        Mesh.CalculatePath(from, to, path);
        return path;
    }

    /// <summary>Points every 5 cm along the path's legs.</summary>
    protected static IEnumerable<Vector3> Walk(NavMeshPath path)
    {
        // A path with fewer than two corners yields no points, so a loop over them checks nothing.
        // Inner corners come twice, as the end of one leg and the start of the next.
        for (var i = 1; i < path.CornerCount; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            // A leg of 0.12 gives ceil(2.4) = 3 steps of 0.04. The minimum of 1 keeps a
            // zero-length leg from dividing by zero.
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / 0.05f));
            for (var s = 0; s <= steps; s++)
            {
                yield return Vector3.Lerp(a, b, s / (float)steps);
            }
        }
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
