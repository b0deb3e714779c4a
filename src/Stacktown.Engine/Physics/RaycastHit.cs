using System.Numerics;

namespace Stacktown.Engine;

/// <summary>One hit of a ray or sweep.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>The world point where the ray (or swept shape) touches the collider.</summary>
    public Vector3 Point { get; }

    /// <summary>The collider's surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance travelled along the direction to the hit.</summary>
    public float Distance { get; }

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;

    public override string ToString() => $"{Collider} at {Point} ({Distance})";
}
