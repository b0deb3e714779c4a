using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The outer surface of a voxel grid with neighbouring faces of one colour and direction joined into
/// rectangles: a finished house is about a tenth of the triangles of one quad per cell face, and looks the
/// same (flat faces, one colour each). A rectangle whose side meets corners of its neighbours is cut at
/// them (a fan round its middle), so no edge ends in the middle of another and no pixel slips through.
/// </summary>
public static class VoxelSurface
{
    /// <summary>The surface of the filled (1) cells of <paramref name="voxels"/>, each a box of <paramref name="scale"/> at min + scale × (x, y, z).</summary>
    public static Mesh Build(int[,,] voxels, Vector3 scale, Vector3 min, Color[,,]? cellColors)
    {
        var size = new[] { voxels.GetLength(0), voxels.GetLength(1), voxels.GetLength(2) };
        var rects = new List<Rect>();
        for (var axis = 0; axis < 3; axis++)
        {
            foreach (var sign in new[] { 1, -1 })
            {
                Slices(voxels, cellColors, size, axis, sign, rects);
            }
        }

        // Every rectangle corner, by the axis-aligned line it lies on, so a side can find the corners on it.
        var lines = new Dictionary<(int Axis, int A, int B), List<int>>();
        foreach (var r in rects)
        {
            foreach (var corner in r.Corners())
            {
                for (var k = 0; k < 3; k++)
                {
                    var key = LineKey(corner, k);
                    if (!lines.TryGetValue(key, out var along))
                    {
                        lines[key] = along = new List<int>();
                    }

                    along.Add(corner[k]);
                }
            }
        }

        foreach (var along in lines.Values)
        {
            along.Sort();
        }

        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        var ring = new List<int[]>();
        foreach (var r in rects)
        {
            ring.Clear();
            var corners = r.Corners();
            for (var c = 0; c < 4; c++)
            {
                var from = corners[c];
                var to = corners[(c + 1) % 4];
                ring.Add(from);
                var k = from[0] != to[0] ? 0 : from[1] != to[1] ? 1 : 2;
                var along = lines[LineKey(from, k)];
                var lo = Math.Min(from[k], to[k]);
                var hi = Math.Max(from[k], to[k]);
                var start = ring.Count;
                var previous = int.MinValue;
                foreach (var p in along)
                {
                    if (p > lo && p < hi && p != previous)
                    {
                        var point = (int[])from.Clone();
                        point[k] = p;
                        ring.Add(point);
                    }

                    previous = p;
                }

                if (from[k] > to[k])
                {
                    ring.Reverse(start, ring.Count - start);
                }
            }

            Emit(r, ring, scale, min, vertices, colors, triangles);
        }

        var mesh = new Mesh("Voxelized") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        if (cellColors != null)
        {
            mesh.Colors = colors.ToArray();
        }

        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    private static (int, int, int) LineKey(int[] p, int axis) => axis switch
    {
        0 => (0, p[1], p[2]),
        1 => (1, p[0], p[2]),
        _ => (2, p[0], p[1]),
    };

    /// <summary>The faces looking along <paramref name="sign"/> × <paramref name="axis"/>, slice by slice, joined into rectangles.</summary>
    private static void Slices(int[,,] voxels, Color[,,]? cellColors, int[] size, int axis, int sign, List<Rect> rects)
    {
        var ua = axis == 0 ? 1 : 0;
        var va = axis == 2 ? 1 : 2;
        var nu = size[ua];
        var nv = size[va];
        var open = new bool[nu, nv];
        var color = new Color[nu, nv];
        var cell = new int[3];
        for (var layer = 0; layer < size[axis]; layer++)
        {
            var any = false;
            for (var v = 0; v < nv; v++)
            {
                for (var u = 0; u < nu; u++)
                {
                    cell[axis] = layer;
                    cell[ua] = u;
                    cell[va] = v;
                    var filled = voxels[cell[0], cell[1], cell[2]] == 1;
                    var next = layer + sign;
                    var outside = next < 0 || next >= size[axis];
                    cell[axis] = next;
                    open[u, v] = filled && (outside || voxels[cell[0], cell[1], cell[2]] != 1);
                    cell[axis] = layer;
                    color[u, v] = cellColors != null ? cellColors[cell[0], cell[1], cell[2]] : Color.White;
                    any |= open[u, v];
                }
            }

            if (!any)
            {
                continue;
            }

            var plane = sign > 0 ? layer + 1 : layer;
            for (var v = 0; v < nv; v++)
            {
                for (var u = 0; u < nu; u++)
                {
                    if (!open[u, v])
                    {
                        continue;
                    }

                    var c = color[u, v];
                    var u1 = u + 1;
                    while (u1 < nu && open[u1, v] && color[u1, v] == c)
                    {
                        u1++;
                    }

                    var v1 = v + 1;
                    while (v1 < nv && RowOpen(open, color, c, u, u1, v1))
                    {
                        v1++;
                    }

                    for (var y = v; y < v1; y++)
                    {
                        for (var x = u; x < u1; x++)
                        {
                            open[x, y] = false;
                        }
                    }

                    rects.Add(new Rect(axis, sign, plane, ua, va, u, v, u1, v1, c));
                }
            }
        }
    }

    private static bool RowOpen(bool[,] open, Color[,] color, Color c, int u0, int u1, int v)
    {
        for (var u = u0; u < u1; u++)
        {
            if (!open[u, v] || color[u, v] != c)
            {
                return false;
            }
        }

        return true;
    }

    private static void Emit(Rect r, List<int[]> ring, Vector3 scale, Vector3 min, List<Vector3> vertices, List<Color> colors, List<int> triangles)
    {
        Vector3 At(int[] p) => min + scale * new Vector3(p[0], p[1], p[2]);
        var outward = Along(r.Axis, r.Sign);

        // The ring runs the same way round as the corners, whatever the face's direction: the triangles are
        // turned to face out.
        var c = r.Corners();
        var flip = Vector3.Dot(Vector3.Cross(At(c[1]) - At(c[0]), At(c[2]) - At(c[0])), outward) < 0f;
        var first = vertices.Count;
        foreach (var p in ring)
        {
            vertices.Add(At(p));
            colors.Add(r.Color);
        }

        void Triangle(int i, int j, int k)
        {
            triangles.Add(i);
            triangles.Add(flip ? k : j);
            triangles.Add(flip ? j : k);
        }

        // A fan from a corner whose two sides are whole keeps every piece of the other sides an edge of its own.
        var corner = CornerWithWholeSides(ring);
        if (corner >= 0)
        {
            for (var i = 1; i + 1 < ring.Count; i++)
            {
                Triangle(first + corner, first + (corner + i) % ring.Count, first + (corner + i + 1) % ring.Count);
            }

            return;
        }

        // Failing that, a fan round the middle does.
        var centre = vertices.Count;
        vertices.Add(min + scale * (Along(r.Axis, r.Plane) + Along(r.U, (r.U0 + r.U1) * 0.5f) + Along(r.V, (r.V0 + r.V1) * 0.5f)));
        colors.Add(r.Color);
        for (var i = 0; i < ring.Count; i++)
        {
            Triangle(centre, first + i, first + (i + 1) % ring.Count);
        }
    }

    /// <summary>Where in the ring a corner sits whose two sides have no other corner on them; −1 if none.</summary>
    private static int CornerWithWholeSides(List<int[]> ring)
    {
        for (var i = 0; i < ring.Count; i++)
        {
            var before = ring[(i + ring.Count - 1) % ring.Count];
            var after = ring[(i + 1) % ring.Count];
            var beforeBefore = ring[(i + ring.Count - 2) % ring.Count];
            var afterAfter = ring[(i + 2) % ring.Count];

            // A corner turns: the points either side of it are off the line through it and its neighbour.
            if (Turns(beforeBefore, before, ring[i]) && Turns(ring[i], after, afterAfter) && Turns(before, ring[i], after))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool Turns(int[] a, int[] b, int[] c)
    {
        var same = 0;
        for (var k = 0; k < 3; k++)
        {
            if (a[k] == b[k] && b[k] == c[k])
            {
                same++;
            }
        }

        // Three points of one face always share the plane's coordinate; on one line they share two.
        return same < 2;
    }

    private static Vector3 Along(int axis, float length) => axis switch
    {
        0 => new Vector3(length, 0, 0),
        1 => new Vector3(0, length, 0),
        _ => new Vector3(0, 0, length),
    };

    private readonly record struct Rect(int Axis, int Sign, int Plane, int U, int V, int U0, int V0, int U1, int V1, Color Color)
    {
        /// <summary>The four corners in order round the rectangle.</summary>
        public int[][] Corners() => new[] { Point(U0, V0), Point(U1, V0), Point(U1, V1), Point(U0, V1) };

        private int[] Point(int u, int v)
        {
            var p = new int[3];
            p[Axis] = Plane;
            p[U] = u;
            p[V] = v;
            return p;
        }
    }
}
