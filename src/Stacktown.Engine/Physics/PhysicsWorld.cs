using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Stacktown.Engine;

/// <summary>
/// The physics of one engine host, over a Jitter2 world. Each fixed step it
/// <list type="number">
/// <item>brings fixed and kinematic bodies (and any object moved by hand) to their objects' poses,</item>
/// <item>steps the simulation,</item>
/// <item>writes the poses of moving dynamic bodies back to their objects,</item>
/// <item>finds the overlaps of trigger volumes and sends the trigger callbacks.</item>
/// </list>
/// <para>Which colliders pair with trigger volumes and which callbacks they get is set out on
/// <see cref="TriggerPairs"/>.</para>
/// <para>Queries see trigger volumes unless asked not to. Rays and sweeps do not report colliders that
/// already contain the ray's origin or overlap the swept shape at its start. Before each query the world
/// syncs objects that moved since the last step (see <see cref="AutoSyncTransforms"/>).</para>
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    private const float FarDistance = 1e6f;

    private readonly GameHost host;
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<BodyLink> links = new();
    private readonly List<BodyLink> dynamicLinks = new();
    private readonly uint[] collisionMatrix = new uint[Layers.Count];
    private readonly TriggerPairs triggerPairs;
    private readonly StaticOverlaps staticOverlaps = new();

    // Reused by every step and query so steady frames allocate nothing.
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int nextColliderId;
    private bool disposed;
    private LayerMask queryMask;
    private QueryTriggers queryTriggers;

    private PhysicsWorld(GameHost host)
    {
        this.host = host;
        triggerPairs = new TriggerPairs(host.Log);
        world = new World
        {
            SubstepCount = 2,
            BroadPhaseFilter = new LayerFilter(this),
        };
        Array.Fill(collisionMatrix, uint.MaxValue);
        rayPre = AcceptRayCandidate;
        rayPost = AcceptRayResult;
    }

    /// <summary>The physics world of a host, made on first use.</summary>
    public static PhysicsWorld Of(GameHost host) => host.GetService(static h => new PhysicsWorld(h));

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>When true (the default) every query first brings the physics world up to date with objects moved since the last step.</summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Colliders currently taking part (enabled, on active objects).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Trigger pairs overlapping as of the last step.</summary>
    public int TriggerPairCount => triggerPairs.Count;

    void IEngineSystem.Shutdown()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        triggerPairs.Clear();
        staticOverlaps.Clear();
        world.Dispose();
    }

    private readonly struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> list;

        public ProxySink(List<IDynamicTreeProxy> list)
        {
            this.list = list;
        }

        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Keeps trigger volumes out of contact solving and applies the layer matrix.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld owner;

        public LayerFilter(PhysicsWorld owner)
        {
            this.owner = owner;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
            {
                return true;
            }

            var ca = a.Owner;
            var cb = b.Owner;
            return !ca.IsTrigger && !cb.IsTrigger && owner.LayersCollide(ca.Object.Layer, cb.Object.Layer);
        }
    }
}
