using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// The cheap shapes the flattened shadows are drawn from. Flattened along the sun onto the ground, a closed
/// shape's faces turned away from the sun land under those facing it (every ray along the sun enters the
/// shape through a sun-facing face), and the shadow darkens each pixel once, so the sun-facing half alone
/// gives the same shadow. Normals and colours are left out: the shadow pass draws one flat colour.
/// </summary>
public static class ShadowMesh
{
    /// <summary>
    /// The triangles of <paramref name="mesh"/> (in world space) that face the sun shining along
    /// <paramref name="sun"/>, on shared vertices; faces seen edge-on from the sun cast nothing and are left out.
    /// </summary>
    public static Mesh SunFacing(Mesh mesh, Vector3 sun, string? name = null)
    {
        var source = mesh.Vertices;
        var tris = mesh.Triangles;
        var count = mesh.DrawnTriangleCount * 3;
        var kept = new List<int>(count / 2);
        for (var i = 0; i + 2 < count; i += 3)
        {
            var a = source[tris[i]];
            var face = Vector3.Cross(source[tris[i + 1]] - a, source[tris[i + 2]] - a);
            if (Vector3.Dot(face, sun) < -1e-9f * face.Length())
            {
                kept.Add(i);
            }
        }

        return Build(mesh, kept, name ?? mesh.Name + " (shadow)");
    }

    /// <summary>The whole of <paramref name="mesh"/> on shared vertices (one per position): a stand-in for its shadow.</summary>
    public static Mesh Welded(Mesh mesh, string? name = null)
    {
        var all = new List<int>(mesh.DrawnTriangleCount);
        for (var i = 0; i < mesh.DrawnTriangleCount; i++)
        {
            all.Add(i * 3);
        }

        return Build(mesh, all, name ?? mesh.Name + " (shadow)");
    }

    /// <summary>
    /// The shadow of a convex <paramref name="mesh"/> at <paramref name="world"/>: the outline of its vertices
    /// flattened along <paramref name="sun"/> onto the ground (y = 0), as a fan facing up.
    /// </summary>
    public static Mesh Outline(Mesh mesh, in Matrix4x4 world, Vector3 sun)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        AppendOutline(mesh, world, sun, vertices, triangles, new List<Vector2>());
        return new Mesh(mesh.Name + " (outline)") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
    }

    /// <summary>Adds <see cref="Outline"/>'s fan to <paramref name="vertices"/> and <paramref name="triangles"/>; <paramref name="scratch"/> is reused.</summary>
    public static void AppendOutline(Mesh mesh, in Matrix4x4 world, Vector3 sun, List<Vector3> vertices, List<int> triangles, List<Vector2> scratch)
    {
        scratch.Clear();
        foreach (var v in mesh.Vertices)
        {
            var p = Vector3.Transform(v, world);
            var q = p - sun * (p.Y / sun.Y);
            scratch.Add(new Vector2(q.X, q.Z));
        }

        scratch.Sort(byXThenZ);

        // Andrew's monotone chain: the lower then the upper hull, counter-clockwise in (x, z).
        var n = scratch.Count;
        Span<Vector2> hull = n <= 64 ? stackalloc Vector2[2 * n] : new Vector2[2 * n];
        var count = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            var start = count;
            for (var k = 0; k < n; k++)
            {
                var p = scratch[pass == 0 ? k : n - 1 - k];
                while (count >= start + 2 && Cross(hull[count - 2], hull[count - 1], p) <= 1e-9f)
                {
                    count--;
                }

                hull[count++] = p;
            }

            count--;
        }

        if (count < 3)
        {
            return;
        }

        var first = vertices.Count;
        for (var i = 0; i < count; i++)
        {
            vertices.Add(new Vector3(hull[i].X, 0f, hull[i].Y));
        }

        // Counter-clockwise in (x, z) is clockwise seen from above in a left-handed world: wound as the
        // sun-facing faces it stands for, so the shadow pass keeps it.
        for (var i = 1; i + 1 < count; i++)
        {
            triangles.Add(first);
            triangles.Add(first + i + 1);
            triangles.Add(first + i);
        }
    }

    private static readonly Comparison<Vector2> byXThenZ = (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y);

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static Mesh Build(Mesh mesh, List<int> firstIndices, string name)
    {
        var source = mesh.Vertices;
        var tris = mesh.Triangles;
        var index = new Dictionary<Vector3, int>();
        var vertices = new List<Vector3>();
        var triangles = new int[firstIndices.Count * 3];
        var t = 0;
        foreach (var first in firstIndices)
        {
            for (var k = 0; k < 3; k++)
            {
                var p = source[tris[first + k]];
                if (!index.TryGetValue(p, out var v))
                {
                    v = vertices.Count;
                    index[p] = v;
                    vertices.Add(p);
                }

                triangles[t++] = v;
            }
        }

        return new Mesh(name) { Vertices = vertices.ToArray(), Triangles = triangles };
    }
}
