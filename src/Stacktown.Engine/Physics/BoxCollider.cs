/*
 * Supplies the box form of a collider: setters only mark the shape dirty, and CreateShape or
 * Resize later turns the size into physics dimensions, with the centre reported separately through
 * LocalCenter.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Stacktown.Engine;

/// <summary>A box given by its centre and full size in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// Negative sizes are mirrored and tiny ones raised to MinSize: (0, 2, -3) at scale 1 becomes
    /// (0.0001, 2, 3).
    /// </summary>
    internal override RigidBodyShape CreateShape(Vector3 scale) => new BoxShape(Positive(Abs(size) * scale));

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not BoxShape box)
        {
            return false;
        }

        // Must use the same formula as CreateShape, or a resized box would differ from a rebuilt
        // one.
        box.Size = Positive(Abs(size) * scale);
        return true;
    }

    internal override Bounds ComputeWorldBounds(Vector3 position, Quaternion rotation, Vector3 scale) =>
        new() { Center = ToWorld(center, position, rotation, scale), Extents = RotatedExtents(rotation, Abs(size) * scale * 0.5f) };
}
