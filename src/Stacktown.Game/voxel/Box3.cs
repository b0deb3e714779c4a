using System.Numerics;

namespace MeshVoxelizerProject;

/// <summary>An axis-aligned box given by its low and high corners.</summary>
public struct Box3 : IEquatable<Box3>
{
    public Box3(float min, float max)
    {
        Min = new Vector3(min);
        Max = new Vector3(max);
    }

    public Box3(float minX, float maxX, float minY, float maxY, float minZ, float maxZ)
    {
        Min = new Vector3(minX, minY, minZ);
        Max = new Vector3(maxX, maxY, maxZ);
    }

    public Box3(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public Box3(Box3 box)
    {
        Min = box.Min;
        Max = box.Max;
    }

    public Vector3 Min { get; set; }

    public Vector3 Max { get; set; }

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    public readonly Vector3 Size => Max - Min;

    public readonly float Width => Max.X - Min.X;

    public readonly float Height => Max.Y - Min.Y;

    public readonly float Depth => Max.Z - Min.Z;

    /// <summary>The volume; the name is kept for the callers that know it by it.</summary>
    public readonly float Area => Width * Height * Depth;

    public readonly float SurfaceArea => 2f * (Width * Height + Height * Depth + Depth * Width);

    /// <summary>Writes the 8 corners into entries 0–7 of a list that already has at least 8 entries.</summary>
    public readonly void GetCorners(IList<Vector3> corners)
    {
        corners[0] = new Vector3(Min.X, Min.Y, Min.Z);
        corners[1] = new Vector3(Min.X, Min.Y, Max.Z);
        corners[2] = new Vector3(Max.X, Min.Y, Max.Z);
        corners[3] = new Vector3(Max.X, Min.Y, Min.Z);
        corners[4] = new Vector3(Min.X, Max.Y, Min.Z);
        corners[5] = new Vector3(Min.X, Max.Y, Max.Z);
        corners[6] = new Vector3(Max.X, Max.Y, Max.Z);
        corners[7] = new Vector3(Max.X, Max.Y, Min.Z);
    }

    /// <summary>The same corners as points (w = 1), ready for a 4×4 transform.</summary>
    public readonly void GetCorners(IList<Vector4> corners)
    {
        corners[0] = new Vector4(Min.X, Min.Y, Min.Z, 1f);
        corners[1] = new Vector4(Min.X, Min.Y, Max.Z, 1f);
        corners[2] = new Vector4(Max.X, Min.Y, Max.Z, 1f);
        corners[3] = new Vector4(Max.X, Min.Y, Min.Z, 1f);
        corners[4] = new Vector4(Min.X, Max.Y, Min.Z, 1f);
        corners[5] = new Vector4(Min.X, Max.Y, Max.Z, 1f);
        corners[6] = new Vector4(Max.X, Max.Y, Max.Z, 1f);
        corners[7] = new Vector4(Max.X, Max.Y, Min.Z, 1f);
    }

    /// <summary>True when the boxes overlap or touch on every axis.</summary>
    public readonly bool Intersects(Box3 a)
    {
        var min = Min;
        var max = Max;
        var aMin = a.Min;
        var aMax = a.Max;
        return max.X >= aMin.X && min.X <= aMax.X
            && max.Y >= aMin.Y && min.Y <= aMax.Y
            && max.Z >= aMin.Z && min.Z <= aMax.Z;
    }

    public readonly bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X
            && p.Y >= min.Y && p.Y <= max.Y
            && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>
    /// Per axis, the nearer face plane (Max from the middle on), or the clamped face when outside: a point
    /// on the box's surface, not the nearest interior point.
    /// </summary>
    public readonly Vector3 Closest(Vector3 p)
    {
        return new Vector3(
            ClosestOnAxis(p.X, Min.X, Max.X),
            ClosestOnAxis(p.Y, Min.Y, Max.Y),
            ClosestOnAxis(p.Z, Min.Z, Max.Z));
    }

    /// <summary>Whether the segment from p1 to p2 touches the box (separating axis test).</summary>
    public readonly bool Intersects(Vector3 p1, Vector3 p2)
    {
        var d = (p2 - p1) * 0.5f;
        var e = (Max - Min) * 0.5f;
        var c = p1 + d - (Min + Max) * 0.5f;
        var ad = Vector3.Abs(d);

        if (MathF.Abs(c.X) > e.X + ad.X || MathF.Abs(c.Y) > e.Y + ad.Y || MathF.Abs(c.Z) > e.Z + ad.Z)
        {
            return false;
        }

        // Widened by a hair so a segment lying in a face plane is not rejected by rounding.
        const float bias = 1e-12f;
        if (MathF.Abs(d.Y * c.Z - d.Z * c.Y) > e.Y * ad.Z + e.Z * ad.Y + bias)
        {
            return false;
        }

        if (MathF.Abs(d.Z * c.X - d.X * c.Z) > e.X * ad.Z + e.Z * ad.X + bias)
        {
            return false;
        }

        if (MathF.Abs(d.X * c.Y - d.Y * c.X) > e.X * ad.Y + e.Y * ad.X + bias)
        {
            return false;
        }

        return true;
    }

    public readonly bool Equals(Box3 other) => Min == other.Min && Max == other.Max;

    public override readonly bool Equals(object? obj) => obj is Box3 b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(Min, Max);

    public static bool operator ==(Box3 x, Box3 y) => x.Equals(y);

    public static bool operator !=(Box3 x, Box3 y) => !x.Equals(y);

    public override readonly string ToString() => $"Box3(Min: {Min}, Max: {Max})";

    private static float ClosestOnAxis(float p, float min, float max)
    {
        if (p < min)
        {
            return min;
        }

        if (p > max)
        {
            return max;
        }

        return p - min < (max - min) * 0.5f ? min : max;
    }
}
