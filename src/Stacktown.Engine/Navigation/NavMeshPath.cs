using System.Numerics;
using System.Runtime.InteropServices;

namespace Stacktown.Engine;

/// <summary>
/// A planned route: the corners from the start to the end, on the walkable area's height. Reuse one
/// instance for repeated queries; planning refills it without allocating once its list has grown.
/// </summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>Start, turning points and end, in order. Empty for an invalid path.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    public int CornerCount => CornerList.Count;

    internal ReadOnlySpan<Vector3> CornerSpan => CollectionsMarshal.AsSpan(CornerList);

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns the number copied.</summary>
    public int GetCorners(Span<Vector3> results)
    {
        var n = Math.Min(results.Length, CornerList.Count);
        CornerSpan[..n].CopyTo(results);
        return n;
    }

    /// <summary>The length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            var span = CornerSpan;
            var total = 0f;
            for (var i = 1; i < span.Length; i++)
            {
                total += Vector3.Distance(span[i - 1], span[i]);
            }

            return total;
        }
    }

    public void ClearCorners()
    {
        CornerList.Clear();
        Status = NavMeshPathStatus.Invalid;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        CornerList.Clear();
        CornerList.AddRange(other.CornerList);
        Status = other.Status;
    }

    public override string ToString() => $"{Status}, {CornerList.Count} corners, length {Length:0.##}";
}

/// <summary>How far a planned path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the goal (or the walkable point nearest to it).</summary>
    Complete,

    /// <summary>The goal lies on ground the start cannot reach: the path ends at the reachable point nearest to it.</summary>
    Partial,

    /// <summary>No path: there is no walkable area near the start, or nothing has been planned.</summary>
    Invalid,
}
