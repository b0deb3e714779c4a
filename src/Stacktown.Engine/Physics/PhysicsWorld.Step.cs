using System.Numerics;
using Jitter2.Dynamics;

namespace Stacktown.Engine;

public sealed partial class PhysicsWorld
{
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

            // Each setter moves the body in the broadphase again, so only what changed is set: a figure
            // walking straight keeps its turn. A pose that changed in scale alone still moves (and wakes) it.
            var body = link.Body;
            var position = link.Source.Position;
            var rotation = link.Source.Rotation;
            var turned = (Quaternion)body.Orientation != rotation;
            if (!turned || (Vector3)body.Position != position)
            {
                body.Position = position;
            }

            if (turned)
            {
                body.Orientation = rotation;
            }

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
            // Sleeping bodies have not moved, and bodies of other motion types take their pose
            // from the object, not the other way round.
            if (body.MotionType != MotionType.Dynamic || !body.IsActive)
            {
                continue;
            }

            var t = link.Source;
            t.Position = body.Position;
            t.Rotation = Quaternion.Normalize(body.Orientation);
            // Read back from the transform, not copied from the body, so rounding in the transform
            // is not taken for a move at the next sync.
            link.SyncedPose = t.LocalToWorld;
        }
    }
}
