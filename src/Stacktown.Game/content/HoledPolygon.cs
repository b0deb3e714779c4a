using System.Numerics;

namespace Stacktown.Game;

/// <summary>
/// Triangles that fill a polygon with holes in it. They use only the outline's and the holes' own corners,
/// plus one point on the outline for each hole that is joined to it, and no corner lies on another triangle's
/// edge: a sheet drawn from them has no hairline cracks where edges meet.
/// </summary>
public static class HoledPolygon
{
    /// <summary>
    /// Fills <paramref name="outline"/> minus <paramref name="holes"/> (either winding; the holes must lie inside
    /// the outline and apart from each other). Returns the corners and the triangles, three indices each,
    /// counter-clockwise in (X, Y).
    /// </summary>
    public static (Vector2[] Vertices, int[] Triangles) Triangulate(IReadOnlyList<Vector2> outline, IReadOnlyList<IReadOnlyList<Vector2>> holes)
    {
        var ring = Wound(outline, counterClockwise: true);
        foreach (var hole in holes.Select(h => Wound(h, counterClockwise: false)).OrderByDescending(h => h.Max(p => p.X)))
        {
            Join(ring, hole);
        }

        var corners = new List<Vector2>();
        var index = new Dictionary<Vector2, int>();
        var triangles = new List<int>();
        void Emit(Vector2 p)
        {
            if (!index.TryGetValue(p, out var i))
            {
                i = corners.Count;
                corners.Add(p);
                index.Add(p, i);
            }

            triangles.Add(i);
        }

        var left = Enumerable.Range(0, ring.Count).ToList();
        while (left.Count > 3)
        {
            var ear = FindEar(ring, left);
            if (ear < 0)
            {
                throw new InvalidOperationException("The outline could not be cut into triangles: its holes overlap it or each other.");
            }

            var n = left.Count;
            Emit(ring[left[(ear + n - 1) % n]]);
            Emit(ring[left[ear]]);
            Emit(ring[left[(ear + 1) % n]]);
            left.RemoveAt(ear);
        }

        if (Cross(ring[left[1]] - ring[left[0]], ring[left[2]] - ring[left[1]]) <= 0)
        {
            throw new InvalidOperationException("The outline's last triangle has no area.");
        }

        foreach (var i in left)
        {
            Emit(ring[i]);
        }

        return (corners.ToArray(), triangles.ToArray());
    }

    private static double Cross(Vector2 a, Vector2 b) => (double)a.X * b.Y - (double)a.Y * b.X;

    private static double SignedArea(IReadOnlyList<Vector2> polygon)
    {
        var sum = 0.0;
        for (var i = 0; i < polygon.Count; i++)
        {
            sum += Cross(polygon[i], polygon[(i + 1) % polygon.Count]);
        }

        return sum * 0.5;
    }

    private static List<Vector2> Wound(IReadOnlyList<Vector2> polygon, bool counterClockwise)
    {
        var list = polygon.ToList();
        if (list.Count < 3 || SignedArea(list) == 0)
        {
            throw new ArgumentException("A polygon needs three corners and an area.", nameof(polygon));
        }

        if (SignedArea(list) > 0 != counterClockwise)
        {
            list.Reverse();
        }

        return list;
    }

    /// <summary>
    /// Cuts from the hole's easternmost corner straight east to the nearest edge of the ring and walks round the
    /// hole there and back, so the ring and the hole become one outline.
    /// </summary>
    private static void Join(List<Vector2> ring, List<Vector2> hole)
    {
        var m = 0;
        for (var i = 1; i < hole.Count; i++)
        {
            if (hole[i].X > hole[m].X || (hole[i].X == hole[m].X && hole[i].Y < hole[m].Y))
            {
                m = i;
            }
        }

        var from = hole[m];
        var nearest = double.PositiveInfinity;
        var edge = -1;
        for (var i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            // An edge along the cut is met through its neighbours, which end where it does.
            if (a.Y == b.Y || from.Y < MathF.Min(a.Y, b.Y) || from.Y > MathF.Max(a.Y, b.Y))
            {
                continue;
            }

            var x = a.X + (from.Y - (double)a.Y) * (b.X - a.X) / (b.Y - (double)a.Y);
            if (x > from.X && x < nearest)
            {
                nearest = x;
                edge = i;
            }
        }

        if (edge < 0)
        {
            throw new InvalidOperationException("A hole lies outside the outline.");
        }

        var to = new Vector2((float)nearest, from.Y);
        int at;
        if (ring.Contains(to))
        {
            at = CornerFacing(ring, to, from);
        }
        else
        {
            at = edge + 1;
            ring.Insert(at, to);
        }

        var walk = new List<Vector2>(hole.Count + 2);
        for (var k = 0; k <= hole.Count; k++)
        {
            walk.Add(hole[(m + k) % hole.Count]);
        }

        walk.Add(to);
        ring.InsertRange(at + 1, walk);
    }

    /// <summary>Of the ring's copies of a corner, the one whose inside the direction to <paramref name="towards"/> points into.</summary>
    private static int CornerFacing(List<Vector2> ring, Vector2 corner, Vector2 towards)
    {
        var n = ring.Count;
        var first = -1;
        for (var i = 0; i < n; i++)
        {
            if (ring[i] != corner)
            {
                continue;
            }

            first = first < 0 ? i : first;
            var next = ring[(i + 1) % n] - corner;
            var prev = ring[(i + n - 1) % n] - corner;
            var dir = towards - corner;
            // Inside a counter-clockwise ring lies on the left: between the way out and the way back in.
            var open = Turn(next, prev);
            if (Turn(next, dir) < open)
            {
                return i;
            }
        }

        return first;
    }

    /// <summary>The angle from <paramref name="a"/> counter-clockwise to <paramref name="b"/>, in (0, 2π].</summary>
    private static double Turn(Vector2 a, Vector2 b)
    {
        var angle = Math.Atan2(Cross(a, b), Vector2.Dot(a, b));
        return angle <= 0 ? angle + 2 * Math.PI : angle;
    }

    private static int FindEar(List<Vector2> ring, List<int> left)
    {
        var n = left.Count;
        for (var i = 0; i < n; i++)
        {
            var p = ring[left[(i + n - 1) % n]];
            var q = ring[left[i]];
            var r = ring[left[(i + 1) % n]];
            if (Cross(q - p, r - q) <= 0)
            {
                continue;
            }

            // No other corner may lie in the triangle or on its edges: that would be a crack or an overlap.
            var clear = true;
            foreach (var j in left)
            {
                var s = ring[j];
                if (s == p || s == q || s == r)
                {
                    continue;
                }

                if (Cross(q - p, s - p) >= 0 && Cross(r - q, s - q) >= 0 && Cross(p - r, s - r) >= 0)
                {
                    clear = false;
                    break;
                }
            }

            if (clear)
            {
                return i;
            }
        }

        return -1;
    }
}
