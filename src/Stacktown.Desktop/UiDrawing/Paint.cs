/*
 * Converts engine colours to raylib's and fills simple shapes through raylib calls. It holds no
 * state, so a caller only has to mind the order of its calls, since later shapes cover earlier
 * ones. Quads and uneven ellipses are cut into triangles that go through Triangle, which corrects
 * their winding, while curved shapes take their smoothness from Segments.
 */
using System.Numerics;
using Raylib_cs;
using EngineColor = Stacktown.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Stacktown.Desktop.UiDrawing;

/// <summary>Small 2D drawing helpers over raylib's shape calls, in window pixels.</summary>
internal static class Paint
{
    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 becomes 128. The clamp keeps
    /// an out-of-range channel from wrapping in the byte cast.
    /// </summary>
    public static RayColor ToRay(EngineColor c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    /// <summary>
    /// Radius 5 gives 11, raised to 12; radius 10 gives 14; the cap of 64 is reached near radius
    /// 94.
    /// </summary>
    public static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f) + 8, 12, 64);

    /// <summary>A filled triangle in any winding (raylib wants counter-clockwise on screen).</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, RayColor color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y pointing down, a positive cross product means clockwise, as for (0,0), (1,0),
        // (0,1). Raylib would cull such a triangle, so two corners swap.
        if (cross > 0)
        {
            (b, c) = (c, b);
        }

        Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// The corners must follow the outline in order, because both triangles share the diagonal from
    /// a to c.
    /// </summary>
    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RayColor color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    public static void Rect(float x, float y, float w, float h, RayColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), color);

    /// <summary>A rounded rectangle with the corner radius in pixels.</summary>
    public static void Rounded(float x, float y, float w, float h, float radius, RayColor color)
    {
        var shortest = MathF.Min(w, h);
        if (shortest <= 0)
        {
            return;
        }

        // Raylib wants a fraction of half the shorter side: radius 10 on a 100 by 40 box gives
        // 0.5.
        var roundness = Math.Clamp(2f * radius / shortest, 0f, 1f);
        if (roundness <= 0.001f)
        {
            Rect(x, y, w, h, color);
            return;
        }

        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), roundness, Segments(radius) / 3 + 4, color);
    }

    public static void Circle(Vector2 centre, float radius, RayColor color)
    {
        if (radius > 0)
        {
            Raylib.DrawCircleSector(centre, radius, 0, 360, Segments(radius), color);
        }
    }

    public static void Ellipse(Vector2 centre, float rx, float ry, RayColor color)
    {
        if (MathF.Abs(rx - ry) < 0.5f)
        {
            Circle(centre, (rx + ry) * 0.5f, color);
            return;
        }

        // A fan of triangles keeps sub-pixel centres (raylib's ellipse takes whole pixels).
        var n = Segments(MathF.Max(rx, ry));
        var prev = centre + new Vector2(rx, 0);
        // Running to n inclusive brings the last point back to the start and closes the fan.
        for (var i = 1; i <= n; i++)
        {
            var a = i * MathF.Tau / n;
            var next = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            Triangle(centre, prev, next, color);
            prev = next;
        }
    }

    public static void Ring(Vector2 centre, float inner, float outer, RayColor color)
    {
        if (outer <= 0)
        {
            return;
        }

        Raylib.DrawRing(centre, MathF.Max(0, inner), outer, 0, 360, Segments(outer), color);
    }

    public static void Line(Vector2 a, Vector2 b, float thickness, RayColor color, bool roundCaps = true)
    {
        Raylib.DrawLineEx(a, b, thickness, color);
        if (roundCaps)
        {
            Circle(a, thickness * 0.5f, color);
            Circle(b, thickness * 0.5f, color);
        }
    }
}
