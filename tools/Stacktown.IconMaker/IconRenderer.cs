/*
 * Turns the scene's triangles into a square RGBA image by drawing at several times the final size
 * and averaging down. Render derives the camera axes, measures the scene along them to find one
 * scale and offset, paints the Background, then shades each facet and passes it to Fill. Fill
 * keeps the nearest facet per sample in a depth buffer, so the order of facets does not matter
 * except on ties. Downsample must come last, as it turns the finished samples into bytes. The
 * buffers are local to a call, so calls share only constants.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.IconMaker;

/// <summary>
/// A tiny software rasterizer: an orthographic view from above the front right, flat shading under one
/// light, a depth buffer, and supersampling for smooth edges, over a rounded square of water.
/// </summary>
public static class IconRenderer
{
    private const float Yaw = 0.62f; // radians round the vertical, from the front
    private const float Pitch = 0.58f; // radians above the horizon
    private const float Ambient = 0.6f;
    private const float Diffuse = 0.45f;
    private const float CornerRadius = 0.2f; // of the square's side
    private const float Border = 0.03f; // transparent edge round the square, of the side
    private const float Padding = 0.1f; // between the square's edge and the scene, of the side

    /// <summary>
    /// Points from the scene towards the light, because shading takes its dot product with the
    /// facet's normal. A level top gets 0.6 + 0.45 * 0.815, about 0.97 of its colour.
    /// </summary>
    private static readonly Vector3 light = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.55f));

    /// <summary>The scene as RGBA bytes, <paramref name="size"/> pixels square, rows from the top.</summary>
    public static byte[] Render(IReadOnlyList<Facet> scene, int size)
    {
        // Samples per pixel side: small icons get the full 8 (16 pixels are drawn at 128), 512
        // gets 4 and 1024 gets 2, so the buffers stay at 2048 square for those two. The size must
        // be above zero.
        var ss = Math.Clamp(2048 / size, 2, 8);
        var n = size * ss;
        var color = new Vector4[n * n];
        var depth = new float[n * n];
        Array.Fill(depth, float.PositiveInfinity);

        var toCamera = new Vector3(MathF.Sin(Yaw) * MathF.Cos(Pitch), MathF.Sin(Pitch), -MathF.Cos(Yaw) * MathF.Cos(Pitch));
        var forward = -toCamera;
        // The cross product is only cos(Pitch) long, so it needs normalizing; up is then unit
        // length by itself. Pitch must stay short of straight down, where this product vanishes.
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);

        // Fit the scene's projection into the square, centred.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var f in scene)
        {
            foreach (var p in new[] { f.A, f.B, f.C })
            {
                var x = Vector3.Dot(p, right);
                var y = Vector3.Dot(p, up);
                (minX, maxX, minY, maxY) = (MathF.Min(minX, x), MathF.Max(maxX, x), MathF.Min(minY, y), MathF.Max(maxY, y));
            }
        }

        var inner = n * (1f - 2f * (Border + Padding));
        // The larger extent sets one scale for both axes, so the scene fills 74% of the side
        // without being stretched.
        var scale = inner / MathF.Max(maxX - minX, maxY - minY);
        var offsetX = n * 0.5f - (minX + maxX) * 0.5f * scale;
        // The sign differs from offsetX because rows grow downwards and Project subtracts the
        // height; the middle of the scene still lands on n / 2.
        var offsetY = n * 0.5f + (minY + maxY) * 0.5f * scale;
        Vector3 Project(Vector3 p) => new(offsetX + Vector3.Dot(p, right) * scale, offsetY - Vector3.Dot(p, up) * scale, Vector3.Dot(p, forward));

        // Goes before the facets, which overwrite it. It leaves the depth at infinity, so a facet
        // at any distance covers it.
        Background(color, n);
        foreach (var f in scene)
        {
            var normal = Vector3.Normalize(Vector3.Cross(f.B - f.A, f.C - f.A));
            // Facets come in either winding, so the normal is turned to face the camera; otherwise
            // some visible faces would be lit from behind.
            if (Vector3.Dot(normal, toCamera) < 0)
            {
                normal = -normal;
            }

            var shade = Ambient + Diffuse * MathF.Max(0f, Vector3.Dot(normal, light));
            // Shade can reach 1.05, so bright channels are capped at 1.
            var c = new Vector4(MathF.Min(1f, f.Color.r * shade), MathF.Min(1f, f.Color.g * shade), MathF.Min(1f, f.Color.b * shade), 1f);
            Fill(color, depth, n, Project(f.A), Project(f.B), Project(f.C), c);
        }

        return Downsample(color, size, ss);
    }

    /// <summary>A rounded square with the water's colour, lighter towards the top, and nothing outside it.</summary>
    private static void Background(Vector4[] color, int n)
    {
        var lo = n * Border;
        var hi = n * (1f - Border);
        var r = n * CornerRadius;
        var top = Color.Lerp(Palette.Water, Palette.SkyHorizon, 0.55f);
        for (var y = 0; y < n; y++)
        {
            var py = y + 0.5f;
            var shade = Color.Lerp(top, Palette.Water, (py - lo) / (hi - lo));
            for (var x = 0; x < n; x++)
            {
                var px = x + 0.5f;
                // Distance past the corner circle's centre, zero along the straight part of a
                // side; only in the corners are both dx and dy above zero, and there the circle
                // test rounds the square.
                var dx = MathF.Max(0f, MathF.Max(lo + r - px, px - (hi - r)));
                var dy = MathF.Max(0f, MathF.Max(lo + r - py, py - (hi - r)));
                var inside = px >= lo && px <= hi && py >= lo && py <= hi && dx * dx + dy * dy <= r * r;
                color[y * n + x] = inside ? new Vector4(shade.r, shade.g, shade.b, 1f) : Vector4.Zero;
            }
        }
    }

    private static void Fill(Vector4[] color, float[] depth, int n, Vector3 a, Vector3 b, Vector3 c, Vector4 fill)
    {
        var area = Edge(a, b, c.X, c.Y);
        // Seen edge-on or collapsed to a line, a triangle covers nothing, and dividing by its area
        // would blow up.
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }

        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // Dividing by the signed area makes the weights positive inside for both windings,
                // and they add up to 1. For a (0,0), b (4,0), c (0,4) the area is 16, and the
                // sample at (0.5, 0.5) gets 0.75, 0.125 and 0.125.
                var w0 = Edge(b, c, px, py) / area;
                var w1 = Edge(c, a, px, py) / area;
                var w2 = Edge(a, b, px, py) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }

                // A plain weighted sum is exact here because the view is orthographic; a
                // perspective view would need a correction.
                var z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                var i = y * n + x;
                if (z < depth[i])
                {
                    depth[i] = z;
                    color[i] = fill;
                }
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

    /// <summary>Averages each block of samples, weighting colour by coverage so edges do not darken.</summary>
    private static byte[] Downsample(Vector4[] color, int size, int ss)
    {
        var n = size * ss;
        var output = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < ss; sy++)
                {
                    for (var sx = 0; sx < ss; sx++)
                    {
                        var c = color[(y * ss + sy) * n + x * ss + sx];
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }

                // With four samples of which one is covered at 0.8, the colour stays 0.8 (204) and
                // the alpha becomes 0.25 (64). Pixels without coverage skip the division and stay
                // transparent black.
                var alpha = sum.W / (ss * ss);
                var o = (y * size + x) * 4;
                if (sum.W > 0)
                {
                    output[o] = ToByte(sum.X / sum.W);
                    output[o + 1] = ToByte(sum.Y / sum.W);
                    output[o + 2] = ToByte(sum.Z / sum.W);
                }

                output[o + 3] = ToByte(alpha);
            }
        }

        return output;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
