/*
 * Checks that the reduced meshes made by ShadowMesh cast the same shadow as the mesh they come
 * from. Both meshes are projected along the sun onto the plane Y = 0 and sampled on one grid, so
 * comparing shadows becomes comparing two bool arrays. Footprint does this through Flatten and
 * Inside, and takes the grid's bounds from a frame mesh. Two footprints can be compared only when
 * they were given the same sun and the same frame.
 */
using System.Numerics;

namespace Stacktown.Engine.Tests.Rendering;

public sealed class ShadowMeshTests
{
    /// <summary>
    /// Points per side of the sampling grid, so a footprint has 72 * 72 = 5184 samples and tests
    /// each triangle against all of them.
    /// </summary>
    private const int Grid = 72;

    public static TheoryData<string, Vector3> ShapesAndSuns()
    {
        var data = new TheoryData<string, Vector3>();
        var suns = new[] { new Vector3(-0.4f, -0.8f, 0.4f), new Vector3(0.1f, -1f, 0.05f), new Vector3(0.8f, -0.35f, -0.3f) };
        foreach (var shape in new[] { "box", "cylinder", "sphere", "capsule" })
        {
            foreach (var sun in suns)
            {
                // Four shapes by three suns make twelve cases. Each sun has a negative Y, which
                // Flatten needs because it divides by it.
                data.Add(shape, Vector3.Normalize(sun));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShapesAndSuns))]
    public void TheSunFacingHalfOfAClosedShapeCastsTheSameShadowWithAboutHalfItsTriangles(string shape, Vector3 sun)
    {
        var full = InWorld(Shape(shape));
        var shadow = ShadowMesh.SunFacing(full, sun);

        var whole = Footprint(full, sun, full, out var samples);
        var half = Footprint(shadow, sun, full, out _);
        // At least 518 of the 5184 points must be covered, or two empty footprints would pass as
        // equal.
        Assert.InRange(whole.Count(c => c), samples / 10, samples);
        Assert.Equal(whole, half);

        var triangles = full.Triangles.Length / 3;
        // Integer bounds: 12 triangles would allow 4 to 7.
        Assert.InRange(shadow.Triangles.Length / 3, triangles * 4 / 10, triangles * 6 / 10);
        Assert.True(shadow.VertexCount < full.VertexCount, $"{shadow.VertexCount} vertices of {full.VertexCount}");
        for (var i = 0; i < shadow.Triangles.Length; i += 3)
        {
            // The sun vector points from the light towards the ground, so a face turned to it has
            // a normal with a negative dot product. Edge-on triangles, at zero, fail too.
            Assert.True(Vector3.Dot(FaceOf(shadow, i), sun) < 0f, "a triangle turned away from the sun was kept");
        }
    }

    [Theory]
    [MemberData(nameof(ShapesAndSuns))]
    public void AConvexShapesOutlineCastsItsShadowAsOneFlatFanFacingTheSun(string shape, Vector3 sun)
    {
        // Must stay the same matrix as in InWorld: Outline gets the untransformed shape and places
        // it itself, while the full mesh is placed there.
        var world = Matrix4x4.CreateScale(1.5f, 2f, 0.8f) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateRotationX(0.2f) * Matrix4x4.CreateTranslation(3f, 1.6f, -2f);
        var full = InWorld(Shape(shape));
        var outline = ShadowMesh.Outline(Shape(shape), world, sun);

        Assert.Equal(Footprint(full, sun, full, out _), Footprint(outline, sun, full, out _));
        Assert.All(outline.Vertices, v => Assert.Equal(0f, v.Y));
        // A fan over n outline points has n - 2 triangles, so a six-cornered outline gives 4.
        Assert.Equal(outline.VertexCount - 2, outline.Triangles.Length / 3);
        Assert.True(outline.Triangles.Length < ShadowMesh.SunFacing(full, sun).Triangles.Length, $"{outline.Triangles.Length / 3} triangles");
        for (var i = 0; i < outline.Triangles.Length; i += 3)
        {
            Assert.True(Vector3.Dot(FaceOf(outline, i), sun) < 0f, "a triangle of the outline faces away from the sun");
        }
    }

    [Fact]
    public void AWeldedBoxIsItsEightCornersAndCastsTheBoxsShadow()
    {
        var box = Primitives.Box(new Vector3(1f, 2f, 0.5f));
        var welded = ShadowMesh.Welded(box);
        Assert.Equal(8, welded.VertexCount);
        Assert.Equal(box.Triangles.Length, welded.Triangles.Length);

        var sun = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.4f));
        var worldBox = InWorld(box);
        Assert.Equal(Footprint(worldBox, sun, worldBox, out _), Footprint(InWorld(welded), sun, worldBox, out _));
        // Three of the box's six faces turn to this sun, with two triangles each.
        Assert.Equal(6, ShadowMesh.SunFacing(InWorld(welded), sun).Triangles.Length / 3);
    }

    private static Mesh Shape(string shape) => shape switch
    {
        "box" => Primitives.Box(Vector3.One),
        "cylinder" => Primitives.Cylinder1,
        "sphere" => Primitives.Sphere1,
        _ => Primitives.Capsule1,
    };

    // Standing a little tilted, stretched and off the origin, as a merged cell's members are.
    private static Mesh InWorld(Mesh mesh)
    {
        // System.Numerics applies the leftmost matrix first: stretch along the shape's own axes,
        // then turn, then move. The scales are positive, so the triangles keep their winding.
        var world = Matrix4x4.CreateScale(1.5f, 2f, 0.8f) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateRotationX(0.2f) * Matrix4x4.CreateTranslation(3f, 1.6f, -2f);
        return new Mesh(mesh.Name)
        {
            Vertices = mesh.Vertices.Select(v => Vector3.Transform(v, world)).ToArray(),
            Triangles = (int[])mesh.Triangles.Clone(),
        };
    }

    /// <summary>
    /// The index i is that of a triangle's first corner, a multiple of 3. The normal is not
    /// normalised, since callers use just its sign.
    /// </summary>
    private static Vector3 FaceOf(Mesh m, int i)
    {
        var a = m.Vertices[m.Triangles[i]];
        return Vector3.Cross(m.Vertices[m.Triangles[i + 1]] - a, m.Vertices[m.Triangles[i + 2]] - a);
    }

    /// <summary>
    /// Slides p along the sun until its Y is 0. With p = (0, 2, 0) and sun = (0.4, -0.8, 0) the
    /// factor is -2.5 and the result is X = 1, Z = 0.
    /// </summary>
    private static Vector2 Flatten(Vector3 p, Vector3 sun)
    {
        var q = p - sun * (p.Y / sun.Y);
        return new Vector2(q.X, q.Z);
    }

    /// <summary>Which points of a grid over <paramref name="frame"/>'s shadow the mesh's flattened triangles cover.</summary>
    private static bool[] Footprint(Mesh mesh, Vector3 sun, Mesh frame, out int samples)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in frame.Vertices)
        {
            var q = Flatten(v, sun);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }

        samples = Grid * Grid;
        var covered = new bool[samples];
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = Flatten(mesh.Vertices[mesh.Triangles[i]], sun);
            var b = Flatten(mesh.Vertices[mesh.Triangles[i + 1]], sun);
            var c = Flatten(mesh.Vertices[mesh.Triangles[i + 2]], sun);
            for (var y = 0; y < Grid; y++)
            {
                for (var x = 0; x < Grid; x++)
                {
                    // Odd offsets keep the samples off the shapes' edges.
                    var p = min + (max - min) * new Vector2((x + 0.371f) / Grid, (y + 0.613f) / Grid);
                    // Flattened triangles overlap, so a hit is or-ed in and a later miss cannot
                    // clear it.
                    covered[y * Grid + x] |= Inside(p, a, b, c);
                }
            }
        }

        return covered;
    }

    /// <summary>
    /// Accepts three sides of one sign, whichever sign it is, because triangles facing away from
    /// the sun flatten with the opposite winding.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        // Lets a point on a shared edge count for both neighbours, so rounding leaves no gap
        // between them.
        const float eps = 1e-7f;
        return (d1 >= -eps && d2 >= -eps && d3 >= -eps) || (d1 <= eps && d2 <= eps && d3 <= eps);
    }
}
