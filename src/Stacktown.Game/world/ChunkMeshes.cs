using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>The shared meshes of cubes and chunks, built once.</summary>
public static class ChunkMeshes
{
    /// <summary>How much of each edge of the unit cube is cut away.</summary>
    public const float Bevel = 0.14f;

    // Small on screen the bevel is under a pixel wide and the disc's sides under one: plainer shapes stand in.
    // Its shadow is drawn from the same shape on shared corners (24 vertices instead of 132); a plain box's
    // shadow would be visibly wider on the ore deposits.
    private static readonly Lazy<Mesh> bevelledCube = new(() =>
    {
        var cube = BuildBevelledCube(Bevel);
        cube.Convex = true;
        return cube.WithCoarser(Primitives.Box(Vector3.One, "ChunkBox"), 3f).WithShadowStandIn(ShadowMesh.Welded(cube));
    });
    private static readonly Lazy<Mesh> coinDisc = new(() => BuildCoinDisc(20).WithCoarser(BuildCoinDisc(10), 8f));

    /// <summary>A unit cube with chamfered edges and corners, flat shaded.</summary>
    public static Mesh BevelledCube => bevelledCube.Value;

    /// <summary>A unit cylinder lying along Z, so a scale of (w, w, thin) makes a coin facing the camera.</summary>
    public static Mesh CoinDisc => coinDisc.Value;

    public static Mesh BuildBevelledCube(float bevel)
    {
        var h = 0.5f;
        var i = h - bevel;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };

        // Faces: the inset square of each side.
        for (var a = 0; a < 3; a++)
        {
            var n = axes[a];
            var u = axes[(a + 1) % 3];
            var v = axes[(a + 2) % 3];
            for (var s = -1; s <= 1; s += 2)
            {
                var c = n * (h * s);
                Quad(verts, norms, tris, n * s, c - u * i - v * i, c + u * i - v * i, c + u * i + v * i, c - u * i + v * i);
            }
        }

        // Edges: a strip between every pair of neighbouring faces.
        for (var a = 0; a < 3; a++)
        {
            var n1 = axes[a];
            var n2 = axes[(a + 1) % 3];
            var e = axes[(a + 2) % 3];
            for (var s1 = -1; s1 <= 1; s1 += 2)
            {
                for (var s2 = -1; s2 <= 1; s2 += 2)
                {
                    var p1 = n1 * (h * s1) + n2 * (i * s2);
                    var p2 = n1 * (i * s1) + n2 * (h * s2);
                    var normal = Vector3.Normalize(n1 * s1 + n2 * s2);
                    Quad(verts, norms, tris, normal, p1 - e * i, p1 + e * i, p2 + e * i, p2 - e * i);
                }
            }
        }

        // Corners: one triangle each.
        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sy = -1; sy <= 1; sy += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    var normal = Vector3.Normalize(new Vector3(sx, sy, sz));
                    Triangle(verts, norms, tris, normal,
                        new Vector3(h * sx, i * sy, i * sz),
                        new Vector3(i * sx, h * sy, i * sz),
                        new Vector3(i * sx, i * sy, h * sz));
                }
            }
        }

        return new Mesh("BevelledCube") { Vertices = verts.ToArray(), Normals = norms.ToArray(), Triangles = tris.ToArray() };
    }

    private static Mesh BuildCoinDisc(int segments)
    {
        var cylinder = Primitives.Cylinder(0.5f, 1f, segments, "CoinDisc");
        var turn = Rotations.AngleAxis(90f, Vector3.UnitX);
        var v = cylinder.Vertices;
        var n = cylinder.Normals;
        var turnedVerts = new Vector3[v.Length];
        var turnedNorms = new Vector3[n.Length];
        for (var k = 0; k < v.Length; k++)
        {
            turnedVerts[k] = Vector3.Transform(v[k], turn);
            turnedNorms[k] = Vector3.Transform(n[k], turn);
        }

        return new Mesh("CoinDisc") { Vertices = turnedVerts, Normals = turnedNorms, Triangles = (int[])cylinder.Triangles.Clone() };
    }

    private static void Quad(List<Vector3> verts, List<Vector3> norms, List<int> tris, Vector3 normal, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(verts, norms, tris, normal, a, b, c);
        Triangle(verts, norms, tris, normal, a, c, d);
    }

    // Winding as the built-in box has it: (b − a) × (c − a) points out of the surface.
    private static void Triangle(List<Vector3> verts, List<Vector3> norms, List<int> tris, Vector3 normal, Vector3 a, Vector3 b, Vector3 c)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0)
        {
            (b, c) = (c, b);
        }

        var start = verts.Count;
        verts.Add(a);
        verts.Add(b);
        verts.Add(c);
        norms.Add(normal);
        norms.Add(normal);
        norms.Add(normal);
        tris.Add(start);
        tris.Add(start + 1);
        tris.Add(start + 2);
    }
}
