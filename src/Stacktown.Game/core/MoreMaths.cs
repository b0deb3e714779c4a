using System.Numerics;

namespace Orvel.MoreMaths;

/// <summary>Cubic Bézier paths for things that fly from one point to another.</summary>
public static class MoreMaths
{
    /// <summary>A path along the straight line, easing in and out (inner points at a quarter and three quarters).</summary>
    public static Vector3 Blerp(Vector3 startPos, Vector3 endPos, float t) =>
        Bezier(startPos, Vector3.Lerp(startPos, endPos, 0.25f), Vector3.Lerp(startPos, endPos, 0.75f), endPos, t);

    /// <summary>As the straight path, but both inner points lifted (or lowered) to <paramref name="controlPointY"/>.</summary>
    public static Vector3 Blerp(Vector3 startPos, Vector3 endPos, float controlPointY, float t)
    {
        var p1 = Vector3.Lerp(startPos, endPos, 0.25f) with { Y = controlPointY };
        var p2 = Vector3.Lerp(startPos, endPos, 0.75f) with { Y = controlPointY };
        return Bezier(startPos, p1, p2, endPos, t);
    }

    public static Vector3 Blerp(Vector3 startPos, Vector3 endPos, Vector3 controlPoint1, Vector3 controlPoint2, float t) =>
        Bezier(startPos, controlPoint1, controlPoint2, endPos, t);

    // t is deliberately not clamped.
    private static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }
}
