/*
 * Runs as the last stage of a fixed step, after dynamic poses are written back, so overlaps are
 * judged at the poses the step produced. Each trigger's bounding box gathers candidates from the
 * broadphase tree into a list shared with the rest of the class, and cheap filters then thin them
 * before an exact shape test. Surviving pairs are reported between the pair tracker's begin and
 * end calls.
 */
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stacktown.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Finds the overlaps of trigger volumes after a step and hands them to the trigger pairs.</summary>
    private void UpdateTriggers()
    {
        triggerPairs.BeginStep();
        staticOverlaps.BeginStep();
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
            var fixedA = linkA.Body.MotionType == MotionType.Static;
            shapeA.CalculateBoundingBox(in oriA, in posA, out var box);
            // The sink only appends, so without this the previous trigger's candidates would be
            // tested again.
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
                // Two triggers are one pair, found from the one with the lower id.
                if (other == trigger || linkB == null || other.World != this || (other.IsTrigger && other.Id < trigger.Id))
                {
                    // The id test applies to triggers alone: a solid collider with a lower id
                    // still passes.
                    continue;
                }

                // The broadphase filter rejects every pair with a trigger, so the layer matrix has
                // to be applied here.
                if (!TriggerPairs.MayPair(trigger, other, linkA, linkB) || !LayersCollide(trigger.Object.Layer, other.Object.Layer))
                {
                    continue;
                }

                JQuaternion oriB = linkB.Body.Orientation;
                JVector posB = linkB.Body.Position;
                // Both bodies must be static to take the first branch; a kinematic one gets the
                // direct test.
                var overlaps = fixedA && linkB.Body.MotionType == MotionType.Static
                    ? staticOverlaps.Overlap(trigger.Id, other.Id, shapeA, shapeB, in oriA, in oriB, in posA, in posB)
                    : NarrowPhase.Overlap(in shapeA, in shapeB, in oriA, in oriB, in posA, in posB);
                if (!overlaps)
                {
                    continue;
                }

                triggerPairs.Touch(trigger, other, linkA, linkB);
            }
        }

        triggerPairs.EndStep();
    }
}
