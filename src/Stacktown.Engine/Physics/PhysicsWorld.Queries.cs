/*
 * Answers ray, sweep and overlap queries in two stages: the dynamic tree gathers candidates, then
 * an exact shape test decides. Each query passes through PrepareQuery, directly or by way of
 * PrepareRay, which turns it away once the world is disposed and otherwise brings moved objects up
 * to date if AutoSyncTransforms is on. The candidate list is shared with the trigger search, and
 * the single ray also passes its filter through fields, so one query must finish before another
 * starts. List results are cleared first, even when the query then finds nothing to do.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stacktown.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>The nearest hit of a ray against colliders in <paramref name="mask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(ref direction, ref maxDistance))
        {
            return false;
        }

        // The two filter delegates are made once in the constructor and receive no mask, so the
        // caller's choice reaches AcceptRayCandidate through these fields. They must be set before
        // the cast, which calls the filter as it goes.
        queryMask = mask;
        queryTriggers = triggers;
        if (!world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayPost, out var proxy, out var normal, out var lambda))
        {
            return false;
        }

        // PrepareRay has made the direction unit length, so lambda is the distance. From the
        // origin along (0, 0, 5), a lambda of 3 gives the point (0, 0, 3). The cast to
        // ColliderShape holds because AcceptRayCandidate lets no other proxy through.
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
        // This tree query is given no length, so it can return shapes beyond maxDistance; the test
        // on lambda below drops them.
        world.DynamicTree.Query(ref sink, in o, in d);
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not ColliderShape shape || !Accepts(shape.Owner, mask, triggers))
            {
                continue;
            }

            // The stored ray filters play no part on this path, so the distance limit and the rule
            // against starting inside are applied here by hand.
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
        // A body of another world is refused before PrepareRay, so that case costs no sync.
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
        // The swept shape moves at unit speed while the other stands still, so the lambda of a
        // sweep is the distance travelled and can be compared with maxDistance.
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

            // The tree is asked for everything in the box that covers the shape at its start, at
            // its end and in between. A box from 0 to 1 on x that travels 4 ends at 4 to 5, so the
            // merged box runs from 0 to 5.
            shapeA.CalculateBoundingBox(in oriA, in posA, out var start);
            var end = start;
            end.Min += travel;
            end.Max += travel;
            JBoundingBox.CreateMerged(in start, in end, out var swept);
            candidates.Clear();
            world.DynamicTree.Query(ref sink, in swept);
            for (var k = 0; k < candidates.Count; k++)
            {
                // A shared link means the collider belongs to the body being swept, which must not
                // hit itself. A collider without a link has no body to take a pose from.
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

                // The sweep is not told where to stop, so hits past the limit are dropped here,
                // along with values that are not finite and shapes that overlapped at the start.
                if (!float.IsFinite(lambda) || lambda > maxDistance || IsInside(lambda, normal))
                {
                    continue;
                }

                // Several colliders of the body can reach the same target, so AddNearest keeps one
                // hit for it. The point is the one on the target, and the normal is turned round
                // from what the sweep returns.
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
            // The strict comparison leaves hits at equal distance in the order they were found.
            // Distances 5, 2, 4 become 2, 5, 4 and then 2, 4, 5.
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

        // Abs lets the caller pass half extents with either sign.
        var box = SupportPrimitives.CreateBox(Collider.Positive(Vector3.Abs(halfExtents)));
        JQuaternion q = Quaternion.Normalize(rotation);
        JVector p = center;
        // The tree works with boxes aligned to the world axes, so the turned box needs an
        // enclosing one for the search; the exact test still uses the turned box.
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
        // A sphere looks the same however it is turned, so its bounds are the centre plus and
        // minus the radius: radius 2 at x = 10 spans 8 to 12. The identity rotation is enough for
        // the same reason.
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
        // No list is passed and the search ends at the first overlap, so the count is either 0 or
        // 1.
        return Overlap(ref sphere, JQuaternion.Identity, p, bounds, mask, triggers, null, stopAtFirst: true) > 0;
    }

    /// <summary>
    /// Common end of the box and sphere queries. The bounds must enclose the probe at the given
    /// pose, because a collider outside them is never tested. The count is returned separately from
    /// the list, which may be null.
    /// </summary>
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
            // Touching bounds only make a candidate; the shapes themselves may still be apart, as
            // with a sphere near the corner of a box.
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

    /// <summary>
    /// Returns false once the world is disposed, so that callers do not touch it. With
    /// AutoSyncTransforms off, a query sees poses and shapes as the last sync or step left them.
    /// </summary>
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

    /// <summary>
    /// Checks the ray and scales its direction to unit length, so that distances along it are world
    /// units: (0, 3, 4) has length 5 and becomes (0, 0.6, 0.8). The tests are written with a
    /// negation so that NaN fails them too. An infinite maxDistance is allowed and is cut to
    /// FarDistance. PrepareQuery comes last, so a bad ray does not cause a sync.
    /// </summary>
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

    /// <summary>
    /// The mask is tested against the layer of the collider's object, and triggers pass only with
    /// QueryTriggers.Collide.
    /// </summary>
    private static bool Accepts(Collider c, LayerMask mask, QueryTriggers triggers) =>
        mask.Contains(c.Object.Layer) && (triggers == QueryTriggers.Collide || !c.IsTrigger);

    private bool AcceptRayCandidate(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && shape.Owner.Link != null && Accepts(shape.Owner, queryMask, queryTriggers);

    /// <summary>
    /// Runs on the result of an exact cast, since only then is it known whether the ray started
    /// inside the collider.
    /// </summary>
    private bool AcceptRayResult(DynamicTree.RayCastResult result) => !IsInside(result.Lambda, result.Normal);

    // A zero distance with no normal means the origin (or the swept shape) started inside.
    private static bool IsInside(float lambda, JVector normal) => lambda <= 0f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f;

    /// <summary>
    /// Keeps at most one hit per collider: a hit at 2 replaces an earlier one at 3, and a tie keeps
    /// the first. The search is linear because the list is not yet sorted.
    /// </summary>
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
}
