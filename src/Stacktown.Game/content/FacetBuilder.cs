/*
 * Accumulates flat-shaded triangles and turns them into a mesh. Quad goes through Triangle, which
 * works out one normal and cuts the face into pieces, and each piece goes to Add, the one place
 * that writes the four lists. Build copies the lists but does not clear them, so a second Build on
 * the same instance repeats the earlier triangles.
 */
using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Collects flat triangles, each with its own vertices, normal and colour.</summary>
public sealed class FacetBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    /// <summary>A flat triangle split into <paramref name="splits"/>² coplanar pieces; normal (b − a) × (c − a).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, int splits)
    {
        var n = Vector3.Cross(b - a, c - a);
        var length = n.Length();
        // Points that coincide or lie on one line have no usable normal, so such a triangle adds
        // nothing.
        if (length < 1e-9f)
        {
            return;
        }

        n /= length;
        var ab = (b - a) / splits;
        var ac = (c - a) / splits;
        for (var i = 0; i < splits; i++)
        {
            for (var j = 0; j < splits - i; j++)
            {
                var p = a + ab * i + ac * j;
                Add(p, p + ab, p + ac, n, color);
                // The inverted piece fills the gap between two upright ones, so a row's last piece
                // has none. With splits = 2 the rows add 3 and 1 pieces, 4 in all.
                if (j < splits - i - 1)
                {
                    Add(p + ab, p + ab + ac, p + ac, n, color);
                }
            }
        }
    }

    /// <summary>A flat-ish quad a → b → c → d as two triangles.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, int splits)
    {
        Triangle(a, b, c, color, splits);
        Triangle(a, c, d, color, splits);
    }

    public Mesh Build(string name) => new(name)
    {
        Vertices = vertices.ToArray(),
        Normals = normals.ToArray(),
        Colors = colors.ToArray(),
        Triangles = triangles.ToArray(),
    };

    private void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Color color)
    {
        var i = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        for (var k = 0; k < 3; k++)
        {
            normals.Add(n);
            colors.Add(color);
        }

        triangles.Add(i);
        triangles.Add(i + 1);
        triangles.Add(i + 2);
    }
}
