using Jitter2.Dynamics;

namespace Stacktown.Engine;

/// <summary>One physics body and the scene object whose pose it shares.</summary>
internal sealed class BodyLink
{
    public BodyLink(RigidBody body, Transform source, Rigidbody? owner)
    {
        Body = body;
        Source = source;
        Owner = owner;
        body.Tag = this;
    }

    public RigidBody Body { get; }

    /// <summary>The object the body follows (static, kinematic) or drives (dynamic).</summary>
    public Transform Source { get; }

    /// <summary>The body component, or null for the fixed body of a collider without one.</summary>
    public Rigidbody? Owner { get; }

    public List<Collider> Colliders { get; } = new();

    /// <summary>The source's world matrix when the body and object last agreed; NaN until the first sync.</summary>
    public System.Numerics.Matrix4x4 SyncedPose = NaNMatrix;

    public bool Moved;
    public bool MassDirty;

    public static readonly System.Numerics.Matrix4x4 NaNMatrix = new(
        float.NaN, float.NaN, float.NaN, float.NaN,
        float.NaN, float.NaN, float.NaN, float.NaN,
        float.NaN, float.NaN, float.NaN, float.NaN,
        float.NaN, float.NaN, float.NaN, float.NaN);
}
