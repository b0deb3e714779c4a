/*
 * Keeps the engine's colliders and body components matched to Jitter bodies and shapes as they
 * enter, leave or change. A BodyLink joins the two sides: a Rigidbody gets a link with an owner,
 * while a collider without one gets an ownerless link around its own static body. Attach only
 * marks a collider dirty; Rebuild later creates or resizes its shape in the body's frame. Shape
 * changes leave the body's mass alone and set MassDirty, which ApplyMass settles. After disposal,
 * removals only clear references and the other entry points return early.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stacktown.Engine;

public sealed partial class PhysicsWorld
{
    internal void Register(Collider c)
    {
        if (disposed || c.World == this)
        {
            return;
        }

        c.World = this;
        // Zero means no id yet. Unregister leaves the id alone, so a collider that is disabled and
        // enabled again keeps its number.
        if (c.Id == 0)
        {
            c.Id = ++nextColliderId;
        }

        // Taken before the add, so colliders[c.ListIndex] is c; Unregister relies on this to
        // remove without a search.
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
        // Removal swaps the last collider into the gap, so list order is not kept. With five
        // colliders, removing index 1 moves the one at index 4 to 1 and then drops slot 4. If c is
        // itself the last, it is written over itself and then dropped.
        var last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[c.ListIndex] = moved;
        moved.ListIndex = c.ListIndex;
        colliders.RemoveAt(last);
        if (c.IsTrigger)
        {
            triggers.RemoveSame(c);
        }

        c.World = null;
        // Must follow the swap, which writes c's own index back when c was the last entry.
        c.ListIndex = -1;
        c.ShapeDirty = true;
    }

    internal void TriggerFlagChanged(Collider c)
    {
        // IsTrigger already holds the new value here, so the list is brought into line with it.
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
            triggers.RemoveSame(c);
        }

        // Contacts already made with the body are dropped by the broad phase from the next step on.
        if (c.Link?.Owner != null)
        {
            // Wakes a sleeping body so that the next step looks at its contacts again.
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
        // Must be set before the collider search below, because FindBody with registeredOnly skips
        // a body whose Link is null.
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
            // The search from the collider upwards must end at this body, so colliders under a
            // nearer registered body stay with that one. Those taken over may come from a fixed
            // body or from a body higher up.
            if (c.World == this && c.Link != link && FindBody(c, registeredOnly: true) == rb)
            {
                Detach(c);
                Attach(c, link);
            }
        }

        scratchColliders.Clear();
        for (var i = 0; i < link.Colliders.Count; i++)
        {
            // Shapes are built now rather than at the next sync, because the inertia set by
            // ApplyMass comes from the shapes on the body.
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

        // Reads the motion while the Jitter body still exists; it is removed at the end.
        rb.KeepMotion(link.Body);
        rb.Link = null;
        rb.World = null;
        scratchColliders.Clear();
        // Iterates over a copy because Detach removes entries from link.Colliders.
        scratchColliders.AddRange(link.Colliders);
        foreach (var c in scratchColliders)
        {
            // Colliders that stay in the world find their new body at the next sync; most leave with
            // the body (object deactivated or destroyed) and never need one.
            Detach(c);
        }

        scratchColliders.Clear();
        links.RemoveSame(link);
        dynamicLinks.RemoveSame(link);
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
        // Recording the new matrix marks object and body as agreeing.
        link.SyncedPose = rb.Transform.LocalToWorld;
        link.Moved = true;
    }

    internal void ApplyMass(BodyLink link)
    {
        // Cleared before anything can fail, so unusable inertia is logged once and not tried again
        // until another change marks the mass dirty.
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
        // Starts at the collider's own object, and the first match wins. With registeredOnly, a
        // body without a link is passed over and the search goes on to the parents.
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

    /// <summary>
    /// Makes a static body for a single collider, listed in links but not in dynamicLinks. It does
    /// not attach the collider; Detach removes the body again.
    /// </summary>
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

    /// <summary>
    /// The collider must not be on another link, as the old one is not cleaned up here. The NaN
    /// matrix equals no real pose, so a comparison with it reads as a change.
    /// </summary>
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
            // Preserve skips the mass update for each shape; MassDirty below leaves one update for
            // later, however many shapes change.
            link.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
        }

        link.Colliders.RemoveSame(c);
        c.Link = null;
        // A fixed body serves one collider, so it goes with it. A body with an owner stays and is
        // woken, since losing a shape may change what it rests on.
        if (link.Owner == null)
        {
            links.RemoveSame(link);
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
        // Cleared first, so a collider whose shape cannot be built is not retried until it is
        // marked dirty again.
        c.ShapeDirty = false;
        var scale = Scale(c);

        // Shrinking and growing objects (flying chunks, tiles popping in) resize their shape in place.
        if (c.Shape != null && c.Resize(c.Shape.OriginalShape, scale))
        {
            RelativePose(c, link, out var newOffset, out var newRotation);
            c.Shape.Translation = newOffset;
            c.Shape.Transformation = JMatrix.CreateFromQuaternion(newRotation);
            c.Shape.Changed();
            // The shape's box has changed, so the broad phase tree must be refreshed for contacts
            // and queries to find it.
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

        // Recorded even when no shape came out. The collider then stays on its link with a null
        // Shape, and IsInWorld is false.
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
        // The conjugate inverts a unit quaternion, turning world directions into the body's frame.
        // For a body at (10, 0, 0) turned 90 degrees about Y, a shape centre at (10, 0, -2)
        // differs by (0, 0, -2) and gets the offset (2, 0, 0).
        var inverse = Quaternion.Conjugate(bodyRotation);
        var colliderRotation = c.Transform.Rotation;
        var worldCenter = c.Transform.Position + Vector3.Transform(scaledCenter, colliderRotation);
        offset = Vector3.Transform(worldCenter - link.Source.Position, inverse);
        // The right-hand factor applies first: the collider's turn, then the undoing of the
        // body's. Normalizing keeps rounding errors out of the matrix built from it.
        rotation = Quaternion.Normalize(inverse * colliderRotation);
    }

    /// <summary>
    /// Mirrored objects get positive sizes: a scale of (-2, 1, 1) counts as (2, 1, 1), for the
    /// shape and its centre offset alike.
    /// </summary>
    private static Vector3 Scale(Collider c) => Vector3.Abs(c.Transform.LossyScale);

    // A millimetre: below that a child collider's drift relative to its body is float noise.
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-6f;
}
