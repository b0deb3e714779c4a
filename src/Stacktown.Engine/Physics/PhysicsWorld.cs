using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stacktown.Engine;

/// <summary>
/// The physics of one engine host, over a Jitter2 world. Each fixed step it
/// <list type="number">
/// <item>brings fixed and kinematic bodies (and any object moved by hand) to their objects' poses,</item>
/// <item>steps the simulation,</item>
/// <item>writes the poses of moving dynamic bodies back to their objects,</item>
/// <item>finds the overlaps of trigger volumes and sends the trigger callbacks.</item>
/// </list>
/// <para>Trigger callbacks: for every pair of colliders of which at least one is a trigger, and that
/// belong to different bodies (colliders of one body, or fixed colliders of one object, never pair),
/// the step in which they start overlapping sends <see cref="Component.OnTriggerEnter"/>, each later
/// step while they still overlap <see cref="Component.OnTriggerStay"/>, and the first step after they
/// part — or after one of them is disabled, deactivated or destroyed — <see cref="Component.OnTriggerExit"/>.
/// (A collider switched off and on again between two steps simply stays.) Each side receives the other
/// collider. The callback goes to every active and enabled component on
/// the collider's own object and, when the collider is on a child of its body's object, also to the
/// components of the body's object. A pair of an object with two colliders touching one sensor is two
/// pairs: two enters and, later, one exit per collider. Layers the collision matrix keeps apart never pair.</para>
/// <para>Queries see trigger volumes unless asked not to. Rays and sweeps do not report colliders that
/// already contain the ray's origin or overlap the swept shape at its start. Before each query the world
/// syncs objects that moved since the last step (see <see cref="AutoSyncTransforms"/>).</para>
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    private const float FarDistance = 1e6f;

    private readonly GameHost host;
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<BodyLink> links = new();
    private readonly List<BodyLink> dynamicLinks = new();
    private readonly uint[] collisionMatrix = new uint[Layers.Count];

    // Reused by every step and query so steady frames allocate nothing.
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly Dictionary<ulong, TriggerPair> pairs = new();
    private readonly List<ulong> endedPairs = new();
    private readonly List<TriggerEvent> events = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int stamp;
    private int nextColliderId;
    private bool disposed;
    private LayerMask queryMask;
    private QueryTriggers queryTriggers;

    private PhysicsWorld(GameHost host)
    {
        this.host = host;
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
    public int TriggerPairCount => pairs.Count;

    // ---------------------------------------------------------------- layers

    /// <summary>Stops (or, with <paramref name="ignore"/> false, restores) contacts and trigger pairs between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            collisionMatrix[layerA] &= ~(1u << layerB);
            collisionMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            collisionMatrix[layerA] |= 1u << layerB;
            collisionMatrix[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (collisionMatrix[layerA] & (1u << layerB)) == 0;
    }

    internal bool LayersCollide(int layerA, int layerB) =>
        (uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count || (collisionMatrix[layerA] & (1u << layerB)) != 0;

    // ---------------------------------------------------------------- the step

    public void FixedStep(float dt)
    {
        if (disposed)
        {
            return;
        }

        SyncTransforms();
        world.Step(dt, false);
        WriteBackDynamicBodies();
        UpdateTriggers();
    }

    /// <summary>Brings every body to its object's current pose and rebuilds shapes whose size or scale changed.</summary>
    public void SyncTransforms()
    {
        if (disposed)
        {
            return;
        }

        for (var i = 0; i < links.Count; i++)
        {
            var link = links[i];
            var pose = link.Source.LocalToWorld;
            if (pose == link.SyncedPose)
            {
                continue;
            }

            link.Body.Position = link.Source.Position;
            link.Body.Orientation = link.Source.Rotation;
            link.SyncedPose = pose;
            link.Moved = true;
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var link = c.Link;
            if (link == null)
            {
                // New, or left behind by a body that went away: join the nearest body or stand fixed.
                link = FindBody(c, registeredOnly: true)?.Link ?? CreateFixedLink(c);
                Attach(c, link);
            }

            if (c.ShapeDirty)
            {
                Rebuild(c);
            }
            else if (link.Source != c.Transform)
            {
                var pose = c.Transform.LocalToWorld;
                if (pose != c.LastWorld)
                {
                    c.LastWorld = pose;
                    RelativePose(c, link, out var offset, out var rotation);
                    if (!Near(offset, c.BuiltOffset) || !Rotations.ApproximatelyEqual(rotation, c.BuiltRotation) || Scale(c) != c.BuiltScale)
                    {
                        Rebuild(c);
                    }
                }
            }
            else if (link.Moved && Scale(c) != c.BuiltScale)
            {
                Rebuild(c);
            }
        }

        for (var i = 0; i < links.Count; i++)
        {
            var link = links[i];
            link.Moved = false;
            if (link.MassDirty)
            {
                ApplyMass(link);
            }
        }
    }

    private void WriteBackDynamicBodies()
    {
        for (var i = 0; i < dynamicLinks.Count; i++)
        {
            var link = dynamicLinks[i];
            var body = link.Body;
            if (body.MotionType != MotionType.Dynamic || !body.IsActive)
            {
                continue;
            }

            var t = link.Source;
            t.Position = body.Position;
            t.Rotation = Quaternion.Normalize(body.Orientation);
            link.SyncedPose = t.LocalToWorld;
        }
    }

    // ---------------------------------------------------------------- triggers

    private void UpdateTriggers()
    {
        stamp++;
        events.Clear();
        var sink = new ProxySink(candidates);
        for (var i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var shapeA = trigger.Shape;
            var linkA = trigger.Link;
            if (shapeA == null || linkA == null)
            {
                continue;
            }

            JQuaternion oriA = linkA.Body.Orientation;
            JVector posA = linkA.Body.Position;
            shapeA.CalculateBoundingBox(in oriA, in posA, out var box);
            candidates.Clear();
            world.DynamicTree.Query(ref sink, in box);
            for (var k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not ColliderShape shapeB)
                {
                    continue;
                }

                var other = shapeB.Owner;
                var linkB = other.Link;
                if (other == trigger || linkB == null || other.World != this || (other.IsTrigger && other.Id < trigger.Id))
                {
                    continue;
                }

                if (linkA == linkB || (linkA.Owner == null && linkB.Owner == null && trigger.Object == other.Object)
                    || !LayersCollide(trigger.Object.Layer, other.Object.Layer))
                {
                    continue;
                }

                JQuaternion oriB = linkB.Body.Orientation;
                JVector posB = linkB.Body.Position;
                if (!NarrowPhase.Overlap(in shapeA, in shapeB, in oriA, in oriB, in posA, in posB))
                {
                    continue;
                }

                Touch(trigger, other, linkA, linkB);
            }
        }

        // Pairs not touched this step have ended: they parted, or a collider left the world.
        endedPairs.Clear();
        foreach (var entry in pairs)
        {
            if (entry.Value.Stamp != stamp)
            {
                endedPairs.Add(entry.Key);
            }
        }

        var firstContact = events.Count;
        foreach (var key in endedPairs)
        {
            pairs.Remove(key, out var ended);
            events.Add(new TriggerEvent(TriggerPhase.Exit, ended));
        }

        // Exits first, so a collider that left one volume for another hears it in that order.
        DispatchRange(firstContact, events.Count);
        DispatchRange(0, firstContact);
        events.Clear();
    }

    private void Touch(Collider a, Collider b, BodyLink linkA, BodyLink linkB)
    {
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            (linkA, linkB) = (linkB, linkA);
        }

        var key = ((ulong)(uint)a.Id << 32) | (uint)b.Id;
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out var existed);
        if (existed && pair.Stamp == stamp)
        {
            return;
        }

        pair.A = a;
        pair.B = b;
        pair.BodyA = BodyObjectOf(a, linkA);
        pair.BodyB = BodyObjectOf(b, linkB);
        pair.Stamp = stamp;
        events.Add(new TriggerEvent(existed ? TriggerPhase.Stay : TriggerPhase.Enter, pair));
    }

    private static SceneObject? BodyObjectOf(Collider c, BodyLink link) =>
        link.Owner != null && link.Owner.Object != c.Object ? link.Owner.Object : null;

    private void DispatchRange(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            var e = events[i];
            Deliver(e.Pair.A.Object, e.Pair.B, e.Phase);
            if (e.Pair.BodyA != null)
            {
                Deliver(e.Pair.BodyA, e.Pair.B, e.Phase);
            }

            Deliver(e.Pair.B.Object, e.Pair.A, e.Phase);
            if (e.Pair.BodyB != null)
            {
                Deliver(e.Pair.BodyB, e.Pair.A, e.Phase);
            }
        }
    }

    private void Deliver(SceneObject target, Collider other, TriggerPhase phase)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: c.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                // One faulty handler must not cut the physics step short for everyone else.
                host.Log.Exception(ex);
            }
        }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>The nearest hit of a ray against colliders in <paramref name="mask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(ref direction, ref maxDistance))
        {
            return false;
        }

        queryMask = mask;
        queryTriggers = triggers;
        if (!world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayPost, out var proxy, out var normal, out var lambda))
        {
            return false;
        }

        hit = new RaycastHit(((ColliderShape)proxy!).Owner, origin + direction * lambda, normal, lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, mask, QueryTriggers.Collide, out hit);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, LayerMask.Everything, QueryTriggers.Collide, out hit);

    /// <summary>Every collider the ray passes through within <paramref name="maxDistance"/>, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers, List<RaycastHit> results)
    {
        results.Clear();
        if (!PrepareRay(ref direction, ref maxDistance))
        {
            return 0;
        }

        JVector o = origin;
        JVector d = direction;
        var sink = new ProxySink(candidates);
        candidates.Clear();
        world.DynamicTree.Query(ref sink, in o, in d);
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not ColliderShape shape || !Accepts(shape.Owner, mask, triggers))
            {
                continue;
            }

            if (!shape.RayCast(in o, in d, out var normal, out var lambda) || lambda > maxDistance || IsInside(lambda, normal))
            {
                continue;
            }

            results.Add(new RaycastHit(shape.Owner, origin + direction * lambda, normal, lambda));
        }

        SortByDistance(results);
        return results.Count;
    }

    /// <summary>
    /// Moves each solid collider of <paramref name="body"/> along <paramref name="direction"/> up to
    /// <paramref name="maxDistance"/> and reports every other collider it would touch, one hit per
    /// collider (the nearest), nearest first, into <paramref name="results"/> (cleared first). Trigger
    /// colliders of the body are not swept; colliders the body already overlaps are not reported.
    /// </summary>
    public int SweepAll(Rigidbody body, Vector3 direction, float maxDistance, List<RaycastHit> results, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide)
    {
        results.Clear();
        if (body.World != this || !PrepareRay(ref direction, ref maxDistance))
        {
            return 0;
        }

        var link = body.Link;
        if (link == null)
        {
            return 0;
        }

        var layers = mask ?? LayerMask.Everything;
        JQuaternion oriA = link.Body.Orientation;
        JVector posA = link.Body.Position;
        JVector velocity = direction;
        JVector still = JVector.Zero;
        JVector travel = direction * maxDistance;
        var sink = new ProxySink(candidates);
        for (var s = 0; s < link.Colliders.Count; s++)
        {
            var own = link.Colliders[s];
            var shapeA = own.Shape;
            if (shapeA == null || own.IsTrigger)
            {
                continue;
            }

            shapeA.CalculateBoundingBox(in oriA, in posA, out var start);
            var end = start;
            end.Min += travel;
            end.Max += travel;
            JBoundingBox.CreateMerged(in start, in end, out var swept);
            candidates.Clear();
            world.DynamicTree.Query(ref sink, in swept);
            for (var k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not ColliderShape shapeB || shapeB.Owner.Link == link || shapeB.Owner.Link == null || !Accepts(shapeB.Owner, layers, triggers))
                {
                    continue;
                }

                var linkB = shapeB.Owner.Link;
                JQuaternion oriB = linkB.Body.Orientation;
                JVector posB = linkB.Body.Position;
                if (!NarrowPhase.Sweep(in shapeA, in shapeB, in oriA, in oriB, in posA, in posB, in velocity, in still,
                        out _, out var pointB, out var normal, out var lambda))
                {
                    continue;
                }

                if (!float.IsFinite(lambda) || lambda > maxDistance || IsInside(lambda, normal))
                {
                    continue;
                }

                AddNearest(results, new RaycastHit(shapeB.Owner, pointB, -(Vector3)normal, lambda));
            }
        }

        SortByDistance(results);
        return results.Count;
    }

    /// <summary>Insertion sort by distance: hit lists are short, and List.Sort with a comparer allocates a delegate.</summary>
    private static void SortByDistance(List<RaycastHit> hits)
    {
        for (var i = 1; i < hits.Count; i++)
        {
            var item = hits[i];
            var j = i - 1;
            while (j >= 0 && hits[j].Distance > item.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }

            hits[j + 1] = item;
        }
    }

    /// <summary>Colliders overlapping a turned box, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, LayerMask mask, List<Collider> results, QueryTriggers triggers = QueryTriggers.Collide)
    {
        results.Clear();
        if (!PrepareQuery())
        {
            return 0;
        }

        var box = SupportPrimitives.CreateBox(Collider.Positive(Vector3.Abs(halfExtents)));
        JQuaternion q = Quaternion.Normalize(rotation);
        JVector p = center;
        ShapeHelper.CalculateBoundingBox(in box, in q, in p, out var bounds);
        return Overlap(ref box, q, p, bounds, mask, triggers, results, stopAtFirst: false);
    }

    /// <summary>Colliders overlapping a sphere, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results, QueryTriggers triggers = QueryTriggers.Collide)
    {
        results.Clear();
        if (!PrepareQuery())
        {
            return 0;
        }

        var r = Collider.Positive(radius);
        var sphere = SupportPrimitives.CreateSphere(r);
        JVector p = center;
        var bounds = new JBoundingBox(p - new JVector(r, r, r), p + new JVector(r, r, r));
        return Overlap(ref sphere, JQuaternion.Identity, p, bounds, mask, triggers, results, stopAtFirst: false);
    }

    /// <summary>Whether any collider in <paramref name="mask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, LayerMask mask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        if (!PrepareQuery())
        {
            return false;
        }

        var r = Collider.Positive(radius);
        var sphere = SupportPrimitives.CreateSphere(r);
        JVector p = center;
        var bounds = new JBoundingBox(p - new JVector(r, r, r), p + new JVector(r, r, r));
        return Overlap(ref sphere, JQuaternion.Identity, p, bounds, mask, triggers, null, stopAtFirst: true) > 0;
    }

    private int Overlap<TShape>(ref TShape probe, JQuaternion orientation, JVector position, JBoundingBox bounds, LayerMask mask, QueryTriggers triggers, List<Collider>? results, bool stopAtFirst)
        where TShape : ISupportMappable
    {
        var sink = new ProxySink(candidates);
        candidates.Clear();
        world.DynamicTree.Query(ref sink, in bounds);
        var found = 0;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not ColliderShape shape || shape.Owner.Link == null || !Accepts(shape.Owner, mask, triggers))
            {
                continue;
            }

            var body = shape.Owner.Link.Body;
            JQuaternion oriB = body.Orientation;
            JVector posB = body.Position;
            if (!NarrowPhase.Overlap(in probe, in shape, in orientation, in oriB, in position, in posB))
            {
                continue;
            }

            found++;
            results?.Add(shape.Owner);
            if (stopAtFirst)
            {
                break;
            }
        }

        return found;
    }

    private bool PrepareQuery()
    {
        if (disposed)
        {
            return false;
        }

        if (AutoSyncTransforms)
        {
            SyncTransforms();
        }

        return true;
    }

    private bool PrepareRay(ref Vector3 direction, ref float maxDistance)
    {
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f) || !PrepareQuery())
        {
            return false;
        }

        direction /= length;
        maxDistance = MathF.Min(maxDistance, FarDistance);
        return true;
    }

    private static bool Accepts(Collider c, LayerMask mask, QueryTriggers triggers) =>
        mask.Contains(c.Object.Layer) && (triggers == QueryTriggers.Collide || !c.IsTrigger);

    private bool AcceptRayCandidate(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && shape.Owner.Link != null && Accepts(shape.Owner, queryMask, queryTriggers);

    private bool AcceptRayResult(DynamicTree.RayCastResult result) => !IsInside(result.Lambda, result.Normal);

    // A zero distance with no normal means the origin (or the swept shape) started inside.
    private static bool IsInside(float lambda, JVector normal) => lambda <= 0f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f;

    private static void AddNearest(List<RaycastHit> results, RaycastHit hit)
    {
        for (var i = 0; i < results.Count; i++)
        {
            if (results[i].Collider == hit.Collider)
            {
                if (hit.Distance < results[i].Distance)
                {
                    results[i] = hit;
                }

                return;
            }
        }

        results.Add(hit);
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (disposed || c.World == this)
        {
            return;
        }

        c.World = this;
        if (c.Id == 0)
        {
            c.Id = ++nextColliderId;
        }

        c.ListIndex = colliders.Count;
        colliders.Add(c);
        if (c.IsTrigger)
        {
            triggers.Add(c);
        }

        // A collider without a body gets its fixed body at the next sync, so one that is made and
        // handed to a body (or destroyed) within the frame never builds one.
        var body = FindBody(c, registeredOnly: true);
        if (body?.Link != null)
        {
            Attach(c, body.Link);
        }
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this)
        {
            return;
        }

        if (disposed)
        {
            c.World = null;
            c.Link = null;
            c.Shape = null;
            return;
        }

        Detach(c);
        var last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[c.ListIndex] = moved;
        moved.ListIndex = c.ListIndex;
        colliders.RemoveAt(last);
        if (c.IsTrigger)
        {
            triggers.Remove(c);
        }

        c.World = null;
        c.ListIndex = -1;
        c.ShapeDirty = true;
    }

    internal void TriggerFlagChanged(Collider c)
    {
        if (c.World != this || disposed)
        {
            return;
        }

        if (c.IsTrigger)
        {
            triggers.Add(c);
        }
        else
        {
            triggers.Remove(c);
        }

        // Contacts already made with the body are dropped by the broad phase from the next step on.
        if (c.Link?.Owner != null)
        {
            c.Link.Body.SetActivationState(true);
        }
    }

    internal void AddBody(Rigidbody rb)
    {
        if (disposed || rb.World == this)
        {
            return;
        }

        var body = world.CreateRigidBody();
        var link = new BodyLink(body, rb.Transform, rb);
        rb.World = this;
        rb.Link = link;
        body.Position = rb.Transform.Position;
        body.Orientation = rb.Transform.Rotation;
        link.SyncedPose = rb.Transform.LocalToWorld;
        rb.Configure(body);
        links.Add(link);
        dynamicLinks.Add(link);

        // Colliders already in the world below this body now move with it.
        scratchColliders.Clear();
        rb.Object.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
        {
            if (c.World == this && c.Link != link && FindBody(c, registeredOnly: true) == rb)
            {
                Detach(c);
                Attach(c, link);
            }
        }

        scratchColliders.Clear();
        for (var i = 0; i < link.Colliders.Count; i++)
        {
            Rebuild(link.Colliders[i]);
        }

        ApplyMass(link);
        rb.ApplyPendingImpulse(body);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var link = rb.Link;
        if (rb.World != this || link == null)
        {
            return;
        }

        if (disposed)
        {
            rb.Link = null;
            rb.World = null;
            return;
        }

        rb.KeepMotion(link.Body);
        rb.Link = null;
        rb.World = null;
        scratchColliders.Clear();
        scratchColliders.AddRange(link.Colliders);
        foreach (var c in scratchColliders)
        {
            // Colliders that stay in the world find their new body at the next sync; most leave with
            // the body (object deactivated or destroyed) and never need one.
            Detach(c);
        }

        scratchColliders.Clear();
        links.Remove(link);
        dynamicLinks.Remove(link);
        world.Remove(link.Body);
    }

    /// <summary>Rigidbody.Position/Rotation moved the object: take the body along without waiting for the step.</summary>
    internal void PoseSetByBody(Rigidbody rb)
    {
        var link = rb.Link;
        if (link == null || disposed)
        {
            return;
        }

        link.Body.Position = rb.Transform.Position;
        link.Body.Orientation = rb.Transform.Rotation;
        link.SyncedPose = rb.Transform.LocalToWorld;
        link.Moved = true;
    }

    internal void ApplyMass(BodyLink link)
    {
        link.MassDirty = false;
        if (link.Owner == null || disposed)
        {
            return;
        }

        try
        {
            link.Body.SetMassInertia(link.Owner.Mass);
        }
        catch (ArgumentException e)
        {
            host.Log.Error($"The body of {link.Owner.Object.Name} has no usable inertia: {e.Message}");
        }
    }

    /// <summary>The nearest body component on the collider's object or its parents.</summary>
    internal static Rigidbody? FindBody(Collider c, bool registeredOnly = false)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody rb && !rb.IsDestroyed && (!registeredOnly || rb.Link != null))
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private BodyLink CreateFixedLink(Collider c)
    {
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = c.Transform.Position;
        body.Orientation = c.Transform.Rotation;
        var link = new BodyLink(body, c.Transform, null) { SyncedPose = c.Transform.LocalToWorld };
        links.Add(link);
        return link;
    }

    private void Attach(Collider c, BodyLink link)
    {
        c.Link = link;
        link.Colliders.Add(c);
        c.ShapeDirty = true;
        c.LastWorld = BodyLink.NaNMatrix;
    }

    private void Detach(Collider c)
    {
        var link = c.Link;
        if (link == null)
        {
            return;
        }

        if (c.Shape != null)
        {
            link.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
        }

        link.Colliders.Remove(c);
        c.Link = null;
        if (link.Owner == null)
        {
            links.Remove(link);
            world.Remove(link.Body);
        }
        else
        {
            link.MassDirty = true;
            link.Body.SetActivationState(true);
        }
    }

    private void Rebuild(Collider c)
    {
        var link = c.Link!;
        c.ShapeDirty = false;
        var scale = Scale(c);

        // Shrinking and growing objects (flying chunks, tiles popping in) resize their shape in place.
        if (c.Shape != null && c.Resize(c.Shape.OriginalShape, scale))
        {
            RelativePose(c, link, out var newOffset, out var newRotation);
            c.Shape.Translation = newOffset;
            c.Shape.Transformation = JMatrix.CreateFromQuaternion(newRotation);
            world.DynamicTree.Update(c.Shape);
            c.BuiltScale = scale;
            c.BuiltOffset = newOffset;
            c.BuiltRotation = newRotation;
            c.LastWorld = c.Transform.LocalToWorld;
            if (link.Owner != null)
            {
                link.MassDirty = true;
                link.Body.SetActivationState(true);
            }

            return;
        }

        if (c.Shape != null)
        {
            link.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
        }

        RigidBodyShape? inner;
        try
        {
            inner = c.CreateShape(scale);
        }
        catch (ArgumentException e)
        {
            host.Log.Error($"The collider on {c.Object.Name} has no usable shape: {e.Message}");
            inner = null;
        }

        c.BuiltScale = scale;
        c.LastWorld = c.Transform.LocalToWorld;
        RelativePose(c, link, out var offset, out var rotation);
        c.BuiltOffset = offset;
        c.BuiltRotation = rotation;
        if (inner == null)
        {
            return;
        }

        var shape = new ColliderShape(inner, offset, JMatrix.CreateFromQuaternion(rotation), c);
        link.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        if (link.Owner != null)
        {
            link.MassDirty = true;
        }
    }

    /// <summary>Where the collider's shape sits in its body's frame.</summary>
    private static void RelativePose(Collider c, BodyLink link, out Vector3 offset, out Quaternion rotation)
    {
        var scaledCenter = c.LocalCenter * Scale(c);
        if (link.Source == c.Transform)
        {
            offset = scaledCenter;
            rotation = Quaternion.Identity;
            return;
        }

        var bodyRotation = link.Source.Rotation;
        var inverse = Quaternion.Conjugate(bodyRotation);
        var colliderRotation = c.Transform.Rotation;
        var worldCenter = c.Transform.Position + Vector3.Transform(scaledCenter, colliderRotation);
        offset = Vector3.Transform(worldCenter - link.Source.Position, inverse);
        rotation = Quaternion.Normalize(inverse * colliderRotation);
    }

    private static Vector3 Scale(Collider c) => Vector3.Abs(c.Transform.LossyScale);

    // A millimetre: below that a child collider's drift relative to its body is float noise.
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-6f;

    private static void CheckLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Layers.Count);
    }

    void IEngineSystem.Shutdown()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        pairs.Clear();
        world.Dispose();
    }

    // ---------------------------------------------------------------- helpers

    private enum TriggerPhase
    {
        Enter,
        Stay,
        Exit,
    }

    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public SceneObject? BodyA;
        public SceneObject? BodyB;
        public int Stamp;
    }

    private readonly record struct TriggerEvent(TriggerPhase Phase, TriggerPair Pair);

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
