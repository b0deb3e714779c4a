using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Stacktown.Engine;

/// <summary>
/// Base of every collision shape on an object. A collider belongs to the nearest enabled
/// <see cref="Rigidbody"/> on its object or its parents; without one it is fixed in place and simply
/// follows its object. The object's <see cref="Transform.LossyScale"/> scales the shape.
/// <para>A collider takes part in physics while it is enabled and its object is active; disabling it,
/// deactivating its object or destroying it ends its trigger contacts (the exits arrive with the next
/// physics step).</para>
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Shapes never shrink below this size, so an object scaled to zero keeps a valid shape.</summary>
    internal const float MinSize = 1e-4f;

    private bool isTrigger;

    internal PhysicsWorld? World;
    internal BodyLink? Link;
    internal ColliderShape? Shape;
    internal int Id;
    internal int ListIndex = -1;
    internal bool ShapeDirty = true;
    internal Vector3 BuiltScale;
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltRotation = Quaternion.Identity;
    internal Matrix4x4 LastWorld = BodyLink.NaNMatrix;

    /// <summary>A trigger volume reports overlaps but does not block.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            isTrigger = value;
            World?.TriggerFlagChanged(this);
        }
    }

    /// <summary>The collider's axis-aligned box in world space, from its object's current pose.</summary>
    public Bounds Bounds => ComputeWorldBounds(Transform.Position, Transform.Rotation, Abs(Transform.LossyScale));

    /// <summary>The body this collider moves with, or null for a fixed collider.</summary>
    public Rigidbody? AttachedRigidbody => World != null ? Link?.Owner : PhysicsWorld.FindBody(this);

    /// <summary>The collider's shape is part of the physics world (enabled, active and with a valid size).</summary>
    public bool IsInWorld => World != null && Shape != null;

    protected internal override void OnEnable() => PhysicsWorld.Of(Host).Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    /// <summary>Builds the shape, centred on the collider's own origin, for the given (positive) scale.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>Gives an existing shape this collider's current size in place; false when it must be rebuilt.</summary>
    internal virtual bool Resize(RigidBodyShape shape, Vector3 scale) => false;

    /// <summary>The centre offset of the shape in the object's local frame, before scaling.</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    /// <summary>The world box of the shape as the physics world builds it: scaled by the lossy scale, then turned and placed.</summary>
    internal abstract Bounds ComputeWorldBounds(Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>A local point as the shape sees it (scaled, turned, placed).</summary>
    internal static Vector3 ToWorld(Vector3 local, Vector3 position, Quaternion rotation, Vector3 scale) =>
        position + Vector3.Transform(local * scale, rotation);

    /// <summary>Asks the world to rebuild the shape before the next step or query.</summary>
    private protected void ShapeChanged() => ShapeDirty = true;

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float Positive(float value) => float.IsFinite(value) && value > MinSize ? value : MinSize;

    internal static Vector3 Positive(Vector3 v) => new(Positive(v.X), Positive(v.Y), Positive(v.Z));

    /// <summary>World extents of a local box with half-size <paramref name="half"/> turned by <paramref name="rotation"/>.</summary>
    internal static Vector3 RotatedExtents(Quaternion rotation, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }
}
