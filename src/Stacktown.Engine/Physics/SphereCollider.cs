/*
 * Turns a local centre and radius into a physics sphere and world bounds, both sized through
 * ScaledRadius, and reports each setter's change through ShapeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Stacktown.Engine;

/// <summary>A sphere; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// The radius's sign is dropped: -0.5 at scale (1, 3, 2) gives 1.5.
    /// </summary>
    internal float ScaledRadius(Vector3 scale) => MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(Positive(ScaledRadius(scale)));

    /// <summary>
    /// Updates an existing sphere in place; false means the shape is another type and was left
    /// untouched.
    /// </summary>
    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not SphereShape sphere)
        {
            return false;
        }

        sphere.Radius = Positive(ScaledRadius(scale));
        return true;
    }

    /// <summary>
    /// Rotation matters only for the centre, since a sphere reaches equally far along each axis.
    /// </summary>
    internal override Bounds ComputeWorldBounds(Vector3 position, Quaternion rotation, Vector3 scale) =>
        new() { Center = ToWorld(center, position, rotation, scale), Extents = new Vector3(ScaledRadius(scale)) };
}
