using System.Numerics;

namespace Stacktown.Engine;

/// <summary>The answer of a navigation query.</summary>
public readonly struct NavMeshHit
{
    public NavMeshHit(Vector3 position, Vector3 normal, float distance, bool hit)
    {
        Position = position;
        Normal = normal;
        Distance = distance;
        Hit = hit;
    }

    public static NavMeshHit None => new(new Vector3(float.PositiveInfinity), Vector3.Zero, float.PositiveInfinity, false);

    /// <summary>The point on the walkable area (infinite when nothing was found).</summary>
    public Vector3 Position { get; }

    /// <summary>The ground's up direction at <see cref="Position"/>.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the query point to <see cref="Position"/>.</summary>
    public float Distance { get; }

    /// <summary>Whether the query found something.</summary>
    public bool Hit { get; }

    /// <summary>The area bits of the point (the walkable area is the only one).</summary>
    public int Mask => Hit ? 1 << NavMesh.WalkableArea : 0;

    public override string ToString() => Hit ? $"hit {Position} ({Distance})" : "no hit";
}
