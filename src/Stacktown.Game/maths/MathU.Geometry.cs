using System.Numerics;
using Stacktown.Engine;

namespace Utilities;

// Curves, projections and small numeric helpers.
// The canvas conversions (CanvasToWorldPosition, ViewportToCanvasPosition, WorldToCanvasPosition) live
// with the interface model; they are added once that model exists.
public static partial class MathU
{
    public enum AxisCombination
    {
        XY = 0,
        YZ = 1,
        XZ = 2,
    }

    /// <summary>
    /// A throw arc from start to end: the ground track is clamped to the segment, the height term
    /// 4·height·t·(1 − t) is not, so t past 1 keeps falling below the end point.
    /// </summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        var c = Clamp01(t);
        return new Vector3(
            start.X + (end.X - start.X) * c,
            ParabolaHeight(height, t) + start.Y + (end.Y - start.Y) * c,
            start.Z + (end.Z - start.Z) * c);
    }

    public static Vector2 Parabola(Vector2 start, Vector2 end, float height, float t)
    {
        var c = Clamp01(t);
        return new Vector2(
            start.X + (end.X - start.X) * c,
            ParabolaHeight(height, t) + start.Y + (end.Y - start.Y) * c);
    }

    private static float ParabolaHeight(float height, float t) => 4f * height * t - 4f * height * t * t;

    /// <summary>Cubic Bézier whose inner control points sit at a quarter and three quarters of the way, raised by <paramref name="yOffset"/>.</summary>
    public static Vector3 Blerp(Vector3 startPos, float yOffset, Vector3 endPos, float t)
    {
        var p1 = Vector3.Lerp(startPos, endPos, 0.25f);
        var p2 = Vector3.Lerp(startPos, endPos, 0.75f);
        p1.Y += yOffset;
        p2.Y += yOffset;
        return Bezier(startPos, p1, p2, endPos, t);
    }

    /// <summary>As the offset overload, but the inner control points are set to the height <paramref name="controlPointY"/>.</summary>
    public static Vector3 Blerp(Vector3 startPos, Vector3 endPos, float controlPointY, float t)
    {
        var p1 = Vector3.Lerp(startPos, endPos, 0.25f);
        var p2 = Vector3.Lerp(startPos, endPos, 0.75f);
        p1.Y = controlPointY;
        p2.Y = controlPointY;
        return Bezier(startPos, p1, p2, endPos, t);
    }

    public static Vector3 Blerp(Vector3 startPos, Vector3 endPos, Vector3 controlPoint1, Vector3 controlPoint2, float t) =>
        Bezier(startPos, controlPoint1, controlPoint2, endPos, t);

    private static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var u = 1f - t;
        return p0 * (u * u * u) + p1 * (3f * u * u * t) + p2 * (3f * u * t * t) + p3 * (t * t * t);
    }

    /// <summary>A point drawn uniformly inside the unit circle of the ground plane (y = 0), from the engine's shared generator.</summary>
    public static Vector3 RandomInsideRadius()
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        var p = host.Random.InsideUnitCircle();
        return new Vector3(p.X, 0f, p.Y);
    }

    public static double CalculateTimeToReach(double distance, double speed) => distance / speed;

    public static float CalculateTimeToReach(float distance, float speed) => distance / speed;

    public static double CalculateDistance(double time, double speed) => time * speed;

    public static float CalculateDistance(float time, float speed) => time * speed;

    public static double CalculateSpeed(double time, double distance) => distance / time;

    public static float CalculateSpeed(float time, float distance) => distance / time;

    /// <summary>The point of the plane nearest to <paramref name="point"/> (plane: normal·x + D = 0).</summary>
    public static Vector3 ProjectPointOnPlane(Vector3 point, Plane plane)
    {
        var n = plane.Normal;
        return point - n * ((Vector3.Dot(point, n) + plane.D) / Vector3.Dot(n, n));
    }

    /// <summary>The nearest point of the unbounded line through both points; equal points give NaN.</summary>
    public static Vector3 NearestPointLine(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        var d = Vector3.Normalize(lineEnd - lineStart);
        return lineStart + d * (Vector3.Dot(point - lineStart, d) / Vector3.Dot(d, d));
    }

    public static Vector3 NearestPointSegment(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        var span = lineEnd - lineStart;
        var d = Vector3.Normalize(span);
        var along = Clamp(Vector3.Dot(point - lineStart, d) / Vector3.Dot(d, d), 0f, span.Length());
        return lineStart + d * along;
    }

    /// <summary>Distance from q to the segment from p to p1.</summary>
    public static float DistanceFromPointToLine(Vector2 p, Vector2 p1, Vector2 q)
    {
        var d = p1 - p;
        var r = Clamp(Vector2.Dot(q - p, d) / (Vector2.Dot(d, d) / 1000f), 0f, 1000f);
        return (p + d * r / 1000f - q).Length();
    }

    /// <summary>Limits value to [min, max]; unlike Math.Clamp it does not throw when min is above max (min wins).</summary>
    public static float Clamp(float value, float min, float max) => MathF.Max(MathF.Min(value, max), min);

    public static bool Approx(float val, float about, float range) => MathF.Abs(val - about) < range;

    public static bool Approx(Vector3 val, Vector3 about, float range) => (val - about).LengthSquared() < range * range;

    public static float CeilNormal(float val) => val > 0f ? 1f : val < 0f ? -1f : 0f;

    public static float LinearToDecibel(float linear) => linear == 0f ? -144f : 20f * MathF.Log10(linear);

    public static float DecibelToLinear(float dB) => MathF.Pow(10f, dB / 20f);

    /// <summary>The empty box: Min +∞ and Max −∞, so the first encapsulated point makes it a real box.</summary>
    public static Bounds NegativeBounds() =>
        // Centre 0 with extents −∞ is the only centre/extents pair whose corners come out as +∞ and −∞.
        new() { Center = Vector3.Zero, Extents = new Vector3(float.NegativeInfinity) };

    /// <summary>The unit direction at <paramref name="angle"/> radians in the given plane.</summary>
    public static Vector3 VectorFromAngle(float angle, AxisCombination axis) =>
        axis switch
        {
            AxisCombination.XZ => new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)),
            AxisCombination.YZ => new Vector3(0f, MathF.Sin(angle), MathF.Cos(angle)),
            _ => new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f),
        };

    public static Vector3 SpiralInDirection(Vector3 dir, float t) =>
        new(dir.X + MathF.Sin(t) * t, dir.Y + MathF.Cos(t) * t, dir.Z + t / 10f);

    public static float GetPercentageOfValue(float value, float percentage) => value / 100f * percentage;

    /// <summary>Wraps <paramref name="value"/> into [inclusiveMininum, exclusiveMaximum).</summary>
    public static int Cycle(int value, int inclusiveMininum, int exclusiveMaximum)
    {
        if (inclusiveMininum >= exclusiveMaximum)
        {
            throw new ArgumentException("inclusiveMinimum must be strictly smaller than exclusiveMaximum");
        }

        var span = exclusiveMaximum - inclusiveMininum;
        var turns = (int)MathF.Ceiling(((long)exclusiveMaximum - value) / (float)span) - 1;
        return value + turns * span;
    }

    /// <summary>The destination nearest to location (the earliest one on a tie); zero when there are none.</summary>
    public static Vector3 GetClosestVector(Vector3 location, Vector3[] destinations)
    {
        var best = Vector3.Zero;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < destinations.Length; i++)
        {
            var d = Vector3.DistanceSquared(location, destinations[i]);
            if (i == 0 || d < bestDistance)
            {
                best = destinations[i];
                bestDistance = d;
            }
        }

        return best;
    }

    public static Matrix4x4 MatrixLerp(Matrix4x4 from, Matrix4x4 to, float time) => Matrix4x4.Lerp(from, to, Clamp01(time));
}
