using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Stacktown.Engine;

/// <summary>
/// A capsule standing on the object's local Y axis. <see cref="Height"/> is the full height including
/// both caps; the radius scales with the larger of the X and Z scales, the height with the Y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;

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

    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    internal float ScaledRadius(Vector3 scale) => MathF.Abs(radius) * MathF.Max(scale.X, scale.Z);

    /// <summary>Half the length of the straight part between the two cap centres.</summary>
    internal float ScaledHalfSegment(Vector3 scale) => MathF.Max(0f, MathF.Abs(height) * scale.Y * 0.5f - ScaledRadius(scale));

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new CapsuleShape(Positive(ScaledRadius(scale)), 2f * ScaledHalfSegment(scale));

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not CapsuleShape capsule)
        {
            return false;
        }

        capsule.Radius = Positive(ScaledRadius(scale));
        capsule.Length = 2f * ScaledHalfSegment(scale);
        return true;
    }

    internal override Bounds ComputeWorldBounds(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var axis = Vector3.Abs(Vector3.Transform(Vector3.UnitY, rotation));
        var extents = axis * ScaledHalfSegment(scale) + new Vector3(ScaledRadius(scale));
        return new Bounds { Center = ToWorld(center, position, rotation, scale), Extents = extents };
    }
}
