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
