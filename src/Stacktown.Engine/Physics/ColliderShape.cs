using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stacktown.Engine;

/// <summary>
/// The physics shape of one collider: the collider's own shape placed in its body's frame, carrying a
/// reference back to the collider so queries and contacts can find it.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape inner, JVector translation, JMatrix rotation, Collider owner)
        : base(inner, in translation, in rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    /// <summary>Counts the times the shape was resized or moved on its body in place.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;
}
