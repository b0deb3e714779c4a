using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Rendering;

/// <summary>A water mesh in the (X, Z) plane seen as triangles, and the land it is measured against.</summary>
internal sealed class WaterSheet
{
    /// <summary>The mesh where <paramref name="place"/> puts it; it must lie flat.</summary>
    public WaterSheet(Mesh mesh, Transform place)
    {
        var world = mesh.Vertices.Select(place.TransformPoint).ToArray();
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
        {
            Triangles.Add((Flat(world[mesh.Triangles[i]]), Flat(world[mesh.Triangles[i + 1]]), Flat(world[mesh.Triangles[i + 2]])));
        }

        Corners = world.Select(Flat).Distinct().ToList();
        Height = world[0].Y;
        Assert.All(world, v => Assert.Equal(Height, v.Y, 4));
    }

    /// <summary>Triangles given in (X, Z), each clockwise there, that is facing up.</summary>
    public WaterSheet(IEnumerable<(Vector2 A, Vector2 B, Vector2 C)> triangles)
    {
        Triangles.AddRange(triangles);
        Corners = Triangles.SelectMany(t => new[] { t.A, t.B, t.C }).Distinct().ToList();
    }

    public List<(Vector2 A, Vector2 B, Vector2 C)> Triangles { get; } = new();

    public List<Vector2> Corners { get; }

    public float Height { get; }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Area seen from above, positive for a triangle that faces up (clockwise in (X, Z)).</summary>
    public static float UpArea((Vector2 A, Vector2 B, Vector2 C) t) => -Cross(t.B - t.A, t.C - t.A) * 0.5f;

    /// <summary>How many triangles cover the point (on none of their edges).</summary>
    public int Cover(Vector2 p)
    {
        var n = 0;
        foreach (var (a, b, c) in Triangles)
        {
            var d0 = Cross(b - a, p - a);
            var d1 = Cross(c - b, p - b);
            var d2 = Cross(a - c, p - c);
            if ((d0 < 0 && d1 < 0 && d2 < 0) || (d0 > 0 && d1 > 0 && d2 > 0))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Whether the point lies on one of the tiles (centres given, sides <paramref name="tileSize"/>).</summary>
    public static bool OnLand(IReadOnlyList<Vector2> tiles, float tileSize, Vector2 p) =>
        tiles.Any(t => MathF.Abs(p.X - t.X) <= tileSize * 0.5f && MathF.Abs(p.Y - t.Y) <= tileSize * 0.5f);

    /// <summary>Whether the square of half side <paramref name="margin"/> round the point lies wholly on the tiles.</summary>
    public static bool Deep(IReadOnlyList<Vector2> tiles, float tileSize, float margin, Vector2 p) =>
        OnLand(tiles, tileSize, p + new Vector2(-margin, -margin)) && OnLand(tiles, tileSize, p + new Vector2(margin, -margin))
        && OnLand(tiles, tileSize, p + new Vector2(-margin, margin)) && OnLand(tiles, tileSize, p + new Vector2(margin, margin));

    /// <summary>
    /// Points a quarter unit apart round the tiles, each with whether it lies deep in the land: near the centres
    /// of quarter-unit cells, so never on a hole's edge at a multiple of half a unit, and a hair off the
    /// middle so not on a triangle's edge either.
    /// </summary>
    public static IEnumerable<(Vector2 Point, bool Deep)> Samples(IReadOnlyList<Vector2> tiles, float tileSize, float margin, float step = 0.25f)
    {
        var min = new Vector2(tiles.Min(t => t.X), tiles.Min(t => t.Y)) - new Vector2(tileSize * 1.5f);
        var max = new Vector2(tiles.Max(t => t.X), tiles.Max(t => t.Y)) + new Vector2(tileSize * 1.5f);
        for (var x = min.X + step * 0.5f; x < max.X; x += step)
        {
            for (var z = min.Y + step * 0.5f; z < max.Y; z += step)
            {
                var p = new Vector2(x + 0.0013f, z + 0.0007f);
                yield return (p, Deep(tiles, tileSize, margin, p));
            }
        }
    }

    /// <summary>Corners that lie inside another triangle's edge: where a hairline crack can open.</summary>
    public IEnumerable<Vector2> TJunctions()
    {
        foreach (var (a, b, c) in Triangles)
        {
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                foreach (var v in Corners)
                {
                    if (v == p || v == q)
                    {
                        continue;
                    }

                    var along = Vector2.Dot(v - p, q - p) / (q - p).LengthSquared();
                    if (along > 0 && along < 1 && MathF.Abs(Cross(q - p, v - p)) / (q - p).Length() < 1e-4f)
                    {
                        yield return v;
                    }
                }
            }
        }
    }
}
