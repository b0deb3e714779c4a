using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The water: one sheet round the whole world with holes where land always covers it. It is drawn after
/// everything opaque, so under an island each of its pixels would only fail the depth test; a software
/// renderer pays for every one of them.
/// </summary>
public static class WaterSurface
{
    /// <summary>Side of the square of water, centred under the world.</summary>
    public const float Size = 400f;

    /// <summary>
    /// How far inside the land's outer edge a hole starts. The camera's fixed view (offset (0, 12.5, −10.5) to
    /// a point 0.8 over the feet, so 48.1° down; 45° field of view) sees at its top row 25.6° down, 2.09 units
    /// north for each unit down, and at the top corners of a 16:9 window 1.58 units east or west for each.
    /// Between the earth's underside (−0.8) and the water (−0.9) there are 0.1 units: seen through that gap
    /// the water shows at most 0.21 inside a south shore and 0.16 inside an east or west one. Half a unit
    /// covers that twice over, and the sides for windows up to 5.6 times as wide as high.
    /// </summary>
    public const float HoleMargin = 0.5f;

    private static readonly Lazy<Mesh> sheet = new(() => Build(AlwaysLand(), HoleMargin));

    /// <summary>The world's water sheet, built once, in world units round the origin at height 0.</summary>
    public static Mesh Sheet => sheet.Value;

    /// <summary>
    /// Centres (X, Z) of the tiles that are land from the start and stay: the islands' free tiles. A locked
    /// tile shows only its see-through slab until bought, and the islet comes later, so water stays under them.
    /// </summary>
    public static IEnumerable<Vector2> AlwaysLand() =>
        WorldLayout.Islands.SelectMany(island => island).Where(t => !t.Locked).Select(t => new Vector2(t.X, t.Z));

    /// <summary>The sheet with holes under the given tiles, each shrunk by <paramref name="margin"/> from the land's outer edges.</summary>
    public static Mesh Build(IEnumerable<Vector2> tiles, float margin)
    {
        const float half = Size * 0.5f;
        var outline = new[] { new Vector2(-half, -half), new Vector2(half, -half), new Vector2(half, half), new Vector2(-half, half) };
        var (corners, triangles) = HoledPolygon.Triangulate(outline, Holes(tiles, GameScene.TileSize, margin));

        var vertices = new Vector3[corners.Length];
        var normals = new Vector3[corners.Length];
        for (var i = 0; i < corners.Length; i++)
        {
            vertices[i] = new Vector3(corners[i].X, 0f, corners[i].Y);
            normals[i] = Vector3.UnitY;
        }

        // Counter-clockwise seen from +Y in (X, Z) faces down: each triangle is turned over to face the sky.
        var upward = new int[triangles.Length];
        for (var i = 0; i < triangles.Length; i += 3)
        {
            upward[i] = triangles[i];
            upward[i + 1] = triangles[i + 2];
            upward[i + 2] = triangles[i + 1];
        }

        return new Mesh("Water") { Vertices = vertices, Normals = normals, Triangles = upward };
    }

    /// <summary>
    /// The outlines (X, Z) of the points whose square of half side <paramref name="margin"/> lies wholly on the
    /// tiles: the land shrunk from its outer edges, its inner seams closed.
    /// </summary>
    public static List<Vector2[]> Holes(IEnumerable<Vector2> tiles, float tileSize, float margin)
    {
        if (margin <= 0f || margin >= tileSize * 0.5f)
        {
            throw new ArgumentOutOfRangeException(nameof(margin), margin, "The margin must be more than 0 and less than half a tile.");
        }

        var squares = tiles.Select(t => (Min: t - new Vector2(tileSize * 0.5f), Max: t + new Vector2(tileSize * 0.5f))).ToList();
        if (squares.Count == 0)
        {
            return new List<Vector2[]>();
        }

        // The land is whole between the tiles' edges; the shrunk land's edges lie a margin either side of those.
        var landXs = squares.SelectMany(s => new[] { s.Min.X, s.Max.X }).Distinct().Order().ToArray();
        var landZs = squares.SelectMany(s => new[] { s.Min.Y, s.Max.Y }).Distinct().Order().ToArray();
        var land = new bool[landXs.Length - 1, landZs.Length - 1];
        for (var i = 0; i < landXs.Length - 1; i++)
        {
            for (var j = 0; j < landZs.Length - 1; j++)
            {
                var centre = new Vector2(landXs[i] + landXs[i + 1], landZs[j] + landZs[j + 1]) * 0.5f;
                land[i, j] = squares.Exists(s => centre.X > s.Min.X && centre.X < s.Max.X && centre.Y > s.Min.Y && centre.Y < s.Max.Y);
            }
        }

        var xs = landXs.SelectMany(x => new[] { x - margin, x + margin }).Distinct().Order().ToArray();
        var zs = landZs.SelectMany(z => new[] { z - margin, z + margin }).Distinct().Order().ToArray();

        // The land's cells that the open span (from, to) reaches into; null where it reaches past the land.
        static (int First, int Last)? Span(float[] lines, float from, float to)
        {
            if (from < lines[0] || to > lines[^1])
            {
                return null;
            }

            var first = 0;
            while (lines[first + 1] <= from)
            {
                first++;
            }

            var last = first;
            while (lines[last + 1] < to)
            {
                last++;
            }

            return (first, last);
        }

        // Deep: the square of half side margin round the cell's middle lies wholly on land.
        bool Deep(int i, int j)
        {
            if (i < 0 || j < 0 || i >= xs.Length - 1 || j >= zs.Length - 1)
            {
                return false;
            }

            var x = (xs[i] + xs[i + 1]) * 0.5f;
            var z = (zs[j] + zs[j + 1]) * 0.5f;
            if (Span(landXs, x - margin, x + margin) is not { } across || Span(landZs, z - margin, z + margin) is not { } along)
            {
                return false;
            }

            for (var a = across.First; a <= across.Last; a++)
            {
                for (var b = along.First; b <= along.Last; b++)
                {
                    if (!land[a, b])
                    {
                        return false;
                    }
                }
            }

            return true;
        }

        // Each deep cell's sides towards a shallow one, counter-clockwise round the deep part, by their start.
        var next = new Dictionary<(int, int), (int, int)>();
        void Side((int, int) from, (int, int) to)
        {
            if (!next.TryAdd(from, to))
            {
                throw new InvalidOperationException("Two of the land's holes meet at a corner.");
            }
        }

        for (var i = 0; i < xs.Length - 1; i++)
        {
            for (var j = 0; j < zs.Length - 1; j++)
            {
                if (!Deep(i, j))
                {
                    continue;
                }

                if (!Deep(i, j - 1))
                {
                    Side((i, j), (i + 1, j));
                }

                if (!Deep(i + 1, j))
                {
                    Side((i + 1, j), (i + 1, j + 1));
                }

                if (!Deep(i, j + 1))
                {
                    Side((i + 1, j + 1), (i, j + 1));
                }

                if (!Deep(i - 1, j))
                {
                    Side((i, j + 1), (i, j));
                }
            }
        }

        var outlines = new List<Vector2[]>();
        while (next.Count > 0)
        {
            var start = next.Keys.First();
            var loop = new List<(int, int)>();
            for (var at = start; ; )
            {
                loop.Add(at);
                var to = next[at];
                next.Remove(at);
                if (to == start)
                {
                    break;
                }

                at = to;
            }

            // Only the corners: points along a straight side would be extra vertices for nothing.
            var corners = new List<Vector2>();
            for (var k = 0; k < loop.Count; k++)
            {
                var (pi, pj) = loop[(k + loop.Count - 1) % loop.Count];
                var (ci, cj) = loop[k];
                var (ni, nj) = loop[(k + 1) % loop.Count];
                if ((ci - pi) * (nj - cj) - (cj - pj) * (ni - ci) != 0)
                {
                    corners.Add(new Vector2(xs[ci], zs[cj]));
                }
            }

            outlines.Add(corners.ToArray());
        }

        return outlines;
    }
}
