/*
 * Checks a deformer that bends a mesh through a 3x3x3 lattice of control points, comparing it with
 * answers the tests work out on their own: affine maps, Bernstein weights and finite differences.
 * Tests move points with SetControlPoint, then bring the mesh up to date either by calling Apply
 * or by running a frame through the runner. Deformed builds the mesh and binds it for most of
 * them. The deformer writes into the mesh's own arrays, so expected values come from clones taken
 * before the bend or from the originals the deformer keeps.
 */
using System.Numerics;
using Stacktown.Engine.Testing;

namespace Stacktown.Engine.Tests.Rendering;

public sealed class LatticeDeformerTests : IDisposable
{
    /// <summary>
    /// A distance in mesh units, not a relative error; the affine test passes a looser 1e-4 of its
    /// own.
    /// </summary>
    private const float Tolerance = 1e-5f;

    private readonly GameHost host = new();
    private readonly HeadlessRunner runner;

    public LatticeDeformerTests()
    {
        // The runner drives this same host, so components added to the host's objects are updated
        // by RunFrames. xUnit builds a new instance for each test case, so no lattice or object
        // carries over.
        runner = new HeadlessRunner(host);
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<string> Meshes => new() { "sphere", "cylinder", "box" };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void BackAtRestTheMeshIsTheOriginalVertexByVertex(string kind)
    {
        var (deformer, mesh) = Deformed(kind);
        // Cloned because the bend overwrites these arrays; a plain reference would end up compared
        // with itself.
        var original = (Vector3[])mesh.Vertices.Clone();
        var originalNormals = (Vector3[])mesh.Normals.Clone();
        // Read before the bend, so the rest lattice below is built from the undeformed box.
        var min = mesh.Bounds.Min;
        var size = mesh.Bounds.Max - mesh.Bounds.Min;

        // Bend it first, so the rest shape really is rewritten from the lattice.
        deformer.SetControlPoint(1, 2, 1, deformer.GetControlPoint(1, 2, 1) + new Vector3(1.5f, -0.7f, 0.4f));
        deformer.SetControlPoint(0, 1, 2, deformer.GetControlPoint(0, 1, 2) + new Vector3(-0.3f, 0.2f, 0.9f));
        deformer.SetControlPoint(2, 2, 0, deformer.GetControlPoint(2, 2, 0) + new Vector3(0.6f, 0.5f, -0.2f));
        runner.RunFrames(1);
        // Proves that the bend reached the mesh. Without it the final comparison would also pass
        // if nothing had ever been rewritten.
        Assert.True(MaxDifference(original, mesh.Vertices) > 0.1f);

        // The rest lattice, computed here from the bounds rather than read back.
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                for (var z = 0; z < 3; z++)
                {
                    // Index 0, 1 or 2 gives the low side, the middle or the high side of the box:
                    // (1, 2, 0) lands at half the width, the full height and the near depth.
                    deformer.SetControlPoint(x, y, z, min + size * new Vector3(x, y, z) / 2f);
                }
            }
        }

        runner.RunFrames(1);
        for (var i = 0; i < original.Length; i++)
        {
            AssertClose(original[i], mesh.Vertices[i], Tolerance);
            AssertClose(originalNormals[i], mesh.Normals[i], Tolerance);
        }
    }

    /// <summary>
    /// System.Numerics treats vectors as rows, so "turned" rotates about Y first and then about X,
    /// and the 0.8 in the second row of "sheared" adds 0.8 of y to x: (0, 1, 0) goes to (0.8, 1,
    /// 0).
    /// </summary>
    public static TheoryData<string, Matrix4x4> AffineMaps => new()
    {
        { "moved", Matrix4x4.CreateTranslation(2, -1, 0.5f) },
        { "turned", Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateRotationX(-0.4f) },
        { "stretched", Matrix4x4.CreateScale(1.5f, 0.4f, 2f) },
        { "sheared", new Matrix4x4(1, 0, 0, 0, 0.8f, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1) },
    };

    // A quadratic volume reproduces any affine map of its lattice; normals follow the inverse transpose.
    [Theory]
    [MemberData(nameof(AffineMaps))]
    public void ALatticeMovedByAnAffineMapMovesTheMeshByThatMap(string name, Matrix4x4 map)
    {
        // The name only labels the case in the test results.
        _ = name;
        var (deformer, mesh) = Deformed("sphere");
        var original = deformer.OriginalVertices.ToArray();
        var originalNormals = deformer.OriginalNormals.ToArray();
        for (var i = 0; i < LatticeDeformer.PointCount; i++)
        {
            // Splits the flat index into x, y and z with z running fastest: 14 gives 1, 1, 2, and
            // 1 * 9 + 1 * 3 + 2 is 14 again. The flat SetControlPoint overload has to use the same
            // order, or points would be swapped.
            var rest = deformer.GetRestControlPoint(i / 9, i / 3 % 3, i % 3);
            deformer.SetControlPoint(i, Vector3.Transform(rest, map));
        }

        deformer.Apply();

        Matrix4x4.Invert(map, out var inverse);
        // All four maps can be inverted, so the result of Invert is not checked. For "stretched"
        // this scales normals by 1/1.5, 1/0.4 and 1/2, which keeps them perpendicular where the
        // plain map would tilt them.
        var normalMap = Matrix4x4.Transpose(inverse);
        for (var i = 0; i < original.Length; i++)
        {
            AssertClose(Vector3.Transform(original[i], map), mesh.Vertices[i], 1e-4f);
            // TransformNormal ignores translation, so "moved" leaves normals alone. The inverse
            // transpose changes lengths, hence the Normalize before comparing.
            AssertClose(Vector3.Normalize(Vector3.TransformNormal(originalNormals[i], normalMap)), mesh.Normals[i], 1e-4f);
        }
    }

    [Fact]
    public void OnePointPullsEachVertexByItsBernsteinWeight()
    {
        var mesh = Primitives.Sphere(1f, 10, 14);
        var deformer = host.CreateObject("ball").AddComponent<LatticeDeformer>();
        // Explicit bounds make the lattice run exactly from -1 to 1 on each axis, so the test can
        // compute uvw without depending on how far the sphere's vertices really reach.
        deformer.Bind(mesh, Bounds.FromMinMax(-Vector3.One, Vector3.One));
        var original = deformer.OriginalVertices.ToArray();

        var pull = new Vector3(0.8f, 2f, -0.4f);
        Assert.Equal(new Vector3(0, 1, 0), deformer.GetControlPoint(1, 2, 1)); // top centre
        deformer.SetControlPoint(1, 2, 1, new Vector3(0, 1, 0) + pull);
        deformer.Apply();

        // Quadratic Bernstein weight of the middle index: 0 at both ends and 0.5 at t = 0.5. The
        // weight of index 2 is t * t, used for y below.
        static float B1(float t) => 2 * t * (1 - t);
        var moved = 0;
        for (var i = 0; i < original.Length; i++)
        {
            var uvw = (original[i] + Vector3.One) / 2f;
            // The moved point has index (1, 2, 1), so its weight is the product of one factor per
            // axis. At the top centre uvw is (0.5, 1, 0.5), which gives 0.5 * 1 * 0.5 = 0.25.
            var weight = B1(uvw.X) * uvw.Y * uvw.Y * B1(uvw.Z);
            AssertClose(original[i] + pull * weight, mesh.Vertices[i], Tolerance);
            moved += weight > 0.05f ? 1 : 0;
        }

        // More than a quarter of the vertices must have a noticeable weight, so the loop cannot
        // pass on vertices that hardly move.
        Assert.True(moved > original.Length / 4);
        AssertClose(new Vector3(0, 1, 0) + pull * 0.25f, deformer.Deform(new Vector3(0, 1, 0)), Tolerance);
        // At the bottom v is 0, so the top point has no weight there and the position must stay
        // put.
        AssertClose(new Vector3(0, -1, 0), deformer.Deform(new Vector3(0, -1, 0)), Tolerance);
    }

    [Fact]
    public void BentNormalsStayPerpendicularToTheBentSurface()
    {
        var (deformer, mesh) = Deformed("sphere");
        deformer.SetControlPoint(1, 2, 1, deformer.GetControlPoint(1, 2, 1) + new Vector3(1.2f, -0.5f, 0.3f));
        deformer.SetControlPoint(2, 1, 0, deformer.GetControlPoint(2, 1, 0) + new Vector3(0.4f, 0.6f, -0.5f));
        deformer.Apply();

        var original = deformer.OriginalVertices.ToArray();
        var originalNormals = deformer.OriginalNormals.ToArray();
        const float h = 1e-3f;
        // A sample of every seventh vertex.
        for (var i = 0; i < original.Length; i += 7)
        {
            var n = originalNormals[i];
            // The cross product needs an axis that is not parallel to the normal. Close to the
            // poles the normal nearly matches Y and the product would shrink towards zero, so X is
            // used there.
            var t1 = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var t2 = Vector3.Cross(n, t1);
            foreach (var t in new[] { t1, t2 })
            {
                // Central difference: two points 0.002 apart along the undeformed surface are sent
                // through Deform, and the line between them is a tangent of the bent surface. The
                // 2e-3 limit below leaves room for rounding in so short a difference.
                var tangent = deformer.Deform(original[i] + t * h) - deformer.Deform(original[i] - t * h);
                Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(tangent), mesh.Normals[i])) < 2e-3f,
                    $"vertex {i}: normal {mesh.Normals[i]} not perpendicular to {tangent}");
            }

            Assert.Equal(1f, mesh.Normals[i].Length(), 4);
        }
    }

    [Fact]
    public void FlatFacesStayFlatWhileTheyBend()
    {
        var (deformer, mesh) = Deformed("faceted");
        deformer.NormalMode = LatticeNormals.FlatFaces;
        deformer.SetControlPoint(2, 2, 2, deformer.GetControlPoint(2, 2, 2) + new Vector3(0.5f, 0.5f, 0.5f));
        deformer.Apply();

        var v = mesh.Vertices;
        for (var i = 0; i < v.Length; i++)
        {
            // The normal mode may only affect normals; positions must still be exactly what Deform
            // gives.
            AssertClose(deformer.Deform(deformer.OriginalVertices[i]), v[i], Tolerance);
        }

        var tris = mesh.Triangles;
        var faces = 0;
        for (var i = 0; i < tris.Length; i += 3)
        {
            // The length of this cross product is twice the triangle's area.
            if (Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]).Length() < 1e-6f)
            {
                continue; // the sphere's pole triangles have no area and no direction
            }

            faces++;
            var n = mesh.Normals[tris[i]];
            // Unwelded gives each triangle its own three vertices, so one normal can be stored at
            // all three corners and compared exactly.
            Assert.Equal(n, mesh.Normals[tris[i + 1]]);
            Assert.Equal(n, mesh.Normals[tris[i + 2]]);
            // Being perpendicular to two edges from one corner is enough, since the third edge is
            // their difference.
            Assert.True(MathF.Abs(Vector3.Dot(n, v[tris[i + 1]] - v[tris[i]])) < 1e-5f);
            Assert.True(MathF.Abs(Vector3.Dot(n, v[tris[i + 2]] - v[tris[i]])) < 1e-5f);
        }

        // There are tris.Length / 3 triangles, so this demands that more than half of them were
        // really checked.
        Assert.True(faces > tris.Length / 6);
    }

    [Fact]
    public void TheMeshIsRewrittenInPlaceAfterTheUpdatesOnlyWhenAPointMoved()
    {
        var obj = host.CreateObject("tree");
        var shared = Primitives.Sphere(1f, 8, 12);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = shared;
        // No Bind call here: the deformer finds its mesh through the renderer on the same object.
        var deformer = obj.AddComponent<LatticeDeformer>();
        runner.RunFrames(1);

        // The renderer draws a dynamic copy; the shared mesh is never touched.
        var mesh = deformer.Mesh!;
        Assert.Same(mesh, renderer.Mesh);
        Assert.NotSame(shared, mesh);
        Assert.True(mesh.IsDynamic);
        // The array references and the version are kept so that later checks can tell a rewrite in
        // place from new arrays, and a rewrite from no change.
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var version = mesh.Version;

        // Points set to where they already are change nothing.
        for (var i = 0; i < LatticeDeformer.PointCount; i++)
        {
            deformer.SetControlPoint(i, deformer.GetControlPoint(i));
        }

        runner.RunFrames(3);
        Assert.Equal(0, deformer.ApplyCount);
        Assert.Equal(version, mesh.Version);

        // Added after the deformer, yet its move must show in the same frame, so the deformer has
        // to apply after the components' updates.
        var bender = obj.AddComponent<Bender>();
        runner.RunFrames(1);
        Assert.Equal(1, deformer.ApplyCount);
        Assert.Same(vertices, mesh.Vertices);
        Assert.Same(normals, mesh.Normals);
        Assert.True(mesh.Version > version);
        // The bend set in this frame's update is already in the mesh when the frame ends.
        AssertClose(deformer.Deform(deformer.OriginalVertices[0]), mesh.Vertices[0], Tolerance);
        // The kept originals still match the shared mesh, while the drawn copy has moved away from
        // it.
        Assert.Equal(shared.Vertices[0], deformer.OriginalVertices[0]);
        Assert.NotEqual(shared.Vertices[0], mesh.Vertices[0]);

        // With the component off no point moves, so two more frames must not add an apply.
        bender.Enabled = false;
        runner.RunFrames(2);
        Assert.Equal(1, deformer.ApplyCount);
    }

    /// <summary>
    /// Each case breaks one axis only. (0, 0, 3) would turn into flat index 3, which is a valid
    /// point, so checking the combined index alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 0, 3)]
    public void PointsOutsideTheLatticeAreRefused(int x, int y, int z)
    {
        var (deformer, _) = Deformed("box");
        Assert.Throws<ArgumentOutOfRangeException>(() => deformer.GetControlPoint(x, y, z));
        Assert.Throws<ArgumentOutOfRangeException>(() => deformer.SetControlPoint(x, y, z, Vector3.Zero));
    }

    [Fact]
    public void AFlatMeshStillGetsALatticeWithThickness()
    {
        var deformer = host.CreateObject("quad").AddComponent<LatticeDeformer>();
        var mesh = Primitives.Quad1.Clone();
        deformer.Bind(mesh);
        // Extents are half sizes, hence the doubling; the 0.999 allows for rounding. A lattice of
        // zero height would mean dividing by zero when a vertex is placed in it, which the finite
        // checks below would catch.
        Assert.True(deformer.LatticeBounds.Extents.Y * 2 >= LatticeDeformer.MinExtent * 0.999f);

        deformer.SetControlPoint(1, 1, 1, deformer.GetControlPoint(1, 1, 1) + new Vector3(0, 0.5f, 0));
        deformer.Apply();
        foreach (var v in mesh.Vertices)
        {
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        }

        foreach (var n in mesh.Normals)
        {
            Assert.Equal(1f, n.Length(), 4);
        }
    }

    private (LatticeDeformer Deformer, Mesh Mesh) Deformed(string kind)
    {
        // Any kind not listed falls through to the box.
        var mesh = kind switch
        {
            "sphere" => Primitives.Sphere(1.3f, 10, 14),
            "cylinder" => Primitives.Cylinder(0.4f, 3f, 12),
            "faceted" => Unwelded(Primitives.Sphere(1f, 6, 8)),
            _ => Primitives.Box(new Vector3(1, 2, 3)),
        };
        var deformer = host.CreateObject(kind).AddComponent<LatticeDeformer>();
        // Bound without explicit bounds. The caller gets back the same mesh object, so later
        // changes show up on it directly.
        deformer.Bind(mesh);
        return (deformer, mesh);
    }

    /// <summary>Every triangle with its own three vertices and its face normal, as flat-shaded models are built.</summary>
    private static Mesh Unwelded(Mesh source)
    {
        var tris = source.Triangles;
        var vertices = new Vector3[tris.Length];
        var triangles = new int[tris.Length];
        for (var i = 0; i < tris.Length; i++)
        {
            // Copies one vertex per triangle corner: a vertex shared by six triangles appears six
            // times, and the new index list simply counts up.
            vertices[i] = source.Vertices[tris[i]];
            triangles[i] = i;
        }

        var mesh = new Mesh("faceted") { Vertices = vertices, Triangles = triangles };
        // Needs vertices and triangles to be set already. As no vertex is shared, there is no
        // neighbouring face to average with.
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Walks the length of the first array, so the second must be at least as long; empty arrays
    /// give 0.
    /// </summary>
    private static float MaxDifference(Vector3[] a, Vector3[] b)
    {
        var max = 0f;
        for (var i = 0; i < a.Length; i++)
        {
            max = MathF.Max(max, Vector3.Distance(a[i], b[i]));
        }

        return max;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        // A NaN distance fails the comparison too, so broken coordinates cannot slip through.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Bends the lattice every frame in the ordinary update, as a tree does.</summary>
    private sealed class Bender : Component
    {
        protected internal override void Update()
        {
            var deformer = GetComponent<LatticeDeformer>()!;
            // Starts from the rest point rather than the current one, so the offset stays at 0.7
            // however many frames run.
            deformer.SetControlPoint(1, 2, 1, deformer.GetRestControlPoint(1, 2, 1) + new Vector3(0.7f, 0, 0));
        }
    }
}
