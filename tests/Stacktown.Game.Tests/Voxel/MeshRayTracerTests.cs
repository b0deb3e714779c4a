/*
 * Tests MeshRayTracer from the bottom up: the ray tests for a box and a triangle, the sorting of
 * faces, the shape of the tree, and then whole traces. TraceRaySlow tests the faces without the
 * tree and serves as the reference that TraceRay and TraceColumn must agree with. Meshes come from
 * TestMeshes, with seeds for the random ones, so the trees are the same on each run. Several tests
 * also count hits, because two tracers that both miss would agree without proving much.
 */
using System.Numerics;
using CsCheck;
using MeshVoxelizerProject;

namespace Stacktown.Game.Tests.Voxel;

public sealed class MeshRayTracerTests
{
    private static readonly Vector3 Zero = Vector3.Zero;
    private static readonly Vector3 One = Vector3.One;

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 0f, 0f, true, 0f)] // starts inside
    [InlineData(1f, 0.2f, 0f, -1f, 0f, 0f, true, 0f)] // starts on the surface: inside
    [InlineData(-2f, 0.5f, 0.5f, 1f, 0f, 0f, true, 2f)]
    [InlineData(-2f, 0.5f, 0.5f, 4f, 0f, 0f, true, 0.5f)] // distances are in units of dir
    [InlineData(-1f, 1f, 0.5f, 1f, 0f, 0f, true, 1f)] // grazes the top face: inclusive
    [InlineData(-2f, 1.5f, 0.5f, 1f, 0f, 0f, false, 0f)] // parallel to y and outside its slab
    [InlineData(-2f, 0.5f, 0.5f, -1f, 0f, 0f, false, 0f)] // points away
    [InlineData(-2f, -2f, 0.5f, 1f, 0.5f, 0f, false, 0f)] // passes below the corner
    [InlineData(-2f, -2f, 0.5f, 1f, 1f, 0f, true, 2f)] // through the corner edge
    [InlineData(3f, 3f, 3f, -1f, -1f, -1f, true, 2f)] // diagonal onto the corner
    public void RayEntersBoxAtTheLargestSlabDistance(float sx, float sy, float sz, float dx, float dy, float dz, bool hits, float t)
    {
        // The entry is the largest of the per-axis entry distances, if it comes before the first
        // exit. From (-2, -2) along (1, 1) both axes are inside from 2 to 3, so it is 2. Along (1,
        // 0.5) y is inside only from 4 to 6, after x has left at 3, so the ray misses.
        var hit = MeshRayTracer.IntersectRayAABB(new Vector3(sx, sy, sz), new Vector3(dx, dy, dz), Zero, One, out var distance);
        Assert.Equal(hits, hit);
        Assert.Equal(hits ? t : float.PositiveInfinity, distance);
    }

    // Triangle a = origin, b = +x, c = +y; its normal ab × ac points to +z.
    [Theory]
    [InlineData(0.25f, 0.25f, 0.5f, 0.25f, 0.25f)] // inside
    [InlineData(0.5f, 0f, 0.5f, 0.5f, 0f)] // on edge ab: w = 0
    [InlineData(0f, 0.5f, 0.5f, 0f, 0.5f)] // on edge ac: v = 0
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 0.5f)] // on edge bc: v + w = 1
    [InlineData(0f, 0f, 1f, 0f, 0f)] // on vertex a
    public void TriangleEdgesAndCornersCountAsHits(float x, float y, float u, float v, float w)
    {
        // The ray falls from z = 2 with a direction of length 1, so t is 2. The weights u, v and w
        // belong to a, b and c, so at x = 0.5, y = 0 they are 0.5, 0.5 and 0.
        var hit = MeshRayTracer.IntersectRayTriTwoSided(new Vector3(x, y, 2f), -Vector3.UnitZ, Zero, Vector3.UnitX, Vector3.UnitY,
            out var t, out var hu, out var hv, out var hw, out var sign);
        Assert.True(hit);
        Assert.Equal(2f, t);
        Assert.Equal((u, v, w), (hu, hv, hw));
        Assert.True(sign > 0f, "arrives from the side the normal points to");
    }

    [Theory]
    [InlineData(0.5f, -0.001f, 2f, -1f)] // just outside edge ab
    [InlineData(0.501f, 0.5f, 2f, -1f)] // just outside edge bc
    [InlineData(0.25f, 0.25f, -1f, -1f)] // the triangle lies behind the start
    public void TriangleMissesOutsideAndBehind(float x, float y, float z, float dirZ)
    {
        // The first two rows miss by a thousandth, to show that the inclusive edges have no wide
        // margin.
        Assert.False(MeshRayTracer.IntersectRayTriTwoSided(new Vector3(x, y, z), new Vector3(0, 0, dirZ), Zero, Vector3.UnitX, Vector3.UnitY,
            out _, out _, out _, out _, out _));
    }

    [Fact]
    public void TriangleHitFromBehindReportsANegativeSide()
    {
        var hit = MeshRayTracer.IntersectRayTriTwoSided(new Vector3(0.25f, 0.25f, -3f), new Vector3(0, 0, 2f), Zero, Vector3.UnitX, Vector3.UnitY,
            out var t, out _, out _, out _, out var sign);
        Assert.True(hit);
        // The start is 3 away and the direction has length 2, so t is 3 / 2 = 1.5: distances count
        // in lengths of the direction.
        Assert.Equal(1.5f, t);
        Assert.True(sign < 0f);

        // The same triangle through the whole tracer, to show that the side is passed on in
        // faceSign.
        var tracer = new MeshRayTracer(new List<Vector3> { Zero, Vector3.UnitX, Vector3.UnitY }, new List<int> { 0, 1, 2 });
        var ray = tracer.TraceRay(new Vector3(0.25f, 0.25f, -3f), Vector3.UnitZ);
        Assert.True(ray.hit);
        Assert.True(ray.faceSign < 0f);
    }

    /// <summary>
    /// The centroids' x values are 1, 4 and -2, which sort to faces 2, 0, 1; on y they are 7, 1 and
    /// 4, giving 1, 2, 0.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 2, 0, 1 })]
    [InlineData(1, new[] { 1, 2, 0 })]
    [InlineData(2, new[] { 0, 1, 2 })]
    public void FaceSorterOrdersFacesByCentroidOnItsAxis(int axis, int[] expected)
    {
        var v = new List<Vector3>
        {
            new(0, 6, 0), new(3, 6, 0), new(0, 9, 0), // centroid (1, 7, 0)
            new(3, 0, 1), new(6, 0, 1), new(3, 3, 1), // centroid (4, 1, 1)
            new(-3, 3, 2), new(0, 3, 2), new(-3, 6, 2), // centroid (-2, 4, 2)
        };
        var sorter = new FaceSorter(v, Enumerable.Range(0, 9).ToList(), axis);
        var faces = new[] { 0, 1, 2 };
        Array.Sort(faces, sorter);
        Assert.Equal(expected, faces);
        Assert.Equal(0, sorter.Compare(1, 1));
    }

    /// <summary>
    /// The first row mixes negative numbers, both zeros, a repeated value, infinities and a
    /// subnormal, where an ordering based on a float's bits could differ from comparing the
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f, -1f, 0f, -0f, 2.5f, -1e-30f, 1e30f, -7f, 2.5f, float.NegativeInfinity, float.PositiveInfinity, 1e-42f })]
    [InlineData(new[] { 1f })]
    [InlineData(new float[0])]
    public void CentroidSortOrdersFacesAsTheirKeysCompare(float[] given)
    {
        var random = new Random(given.Length);
        // Adds 300 keys of either sign whose size varies over many powers of ten.
        var keys = given.Concat(Enumerable.Range(0, 300).Select(_ => (random.NextSingle() - 0.5f) * MathF.Pow(10f, random.Next(-8, 8)))).ToArray();
        // With one key or none, the random keys are dropped again, so that these two lengths are
        // really tested.
        if (given.Length < 2)
        {
            keys = given;
        }

        // The sort changes keys in place, so the check needs a copy of the unsorted values.
        var original = keys.ToArray();
        var order = Enumerable.Range(0, keys.Length).ToArray();
        // The last two arrays are working space as long as the keys; their contents are not looked
        // at afterwards.
        MeshRayTracer.SortByKey(keys, order, new int[keys.Length], new uint[keys.Length]);

        Assert.Equal(order.Select(i => original[i]), keys); // the keys come back sorted along with their faces
        // Sorting the result must give back 0 to n - 1, so no face is lost or doubled.
        Assert.Equal(Enumerable.Range(0, keys.Length), order.Order());
        for (var i = 1; i < order.Length; i++)
        {
            // Equal keys may come in either order, and -0 equals 0 here, so the check allows ties.
            Assert.True(original[order[i - 1]] <= original[order[i]], $"{original[order[i - 1]]} sorts before {original[order[i]]}");
        }
    }

    [Fact]
    public void SixFacesMakeASingleLeaf()
    {
        var (v, i) = TestMeshes.Soup(6, seed: 1);
        var tracer = new MeshRayTracer(v, i);

        // Six faces still fit in one leaf. MaxDepth counts levels, so a lone root gives 1, and
        // FreeNode is the index after the last node in use.
        Assert.Equal(1, tracer.LeafNodes);
        Assert.Equal(0, tracer.InnerNodes);
        Assert.Equal(1, tracer.MaxDepth);
        Assert.Equal(1, tracer.FreeNode);
        Assert.Equal(0, tracer.CurrentDepth);
        Assert.Single(tracer.Nodes);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, tracer.Nodes[0].Faces);
        Assert.Equal(6f, tracer.AvgFacesPerLeaf);
    }

    [Fact]
    public void SevenFacesSplitTheRootIntoTwoLeaves()
    {
        var (v, i) = TestMeshes.Soup(7, seed: 2);
        var tracer = new MeshRayTracer(v, i);
        var root = tracer.Nodes[0];

        Assert.False(root.IsLeaf);
        // Children holds the index of the first child and the second follows directly, here nodes
        // 1 and 2. That leaves 3 as the next free node.
        Assert.Equal(1, root.Children);
        Assert.Equal(3, tracer.FreeNode);
        Assert.Equal(1, tracer.InnerNodes);
        Assert.Equal(2, tracer.LeafNodes);
        Assert.Equal(2, tracer.MaxDepth);
        var first = tracer.Nodes[1];
        var second = tracer.Nodes[2];
        Assert.Equal((1, 1), (first.Level, second.Level));
        Assert.Equal(7, first.Faces!.Length + second.Faces!.Length);
        Assert.Equal(Enumerable.Range(0, 7), first.Faces.Concat(second.Faces).Order());
        // The leaves take consecutive runs of the tracer's face array, in the order of the nodes.
        Assert.Equal(tracer.Faces, first.Faces.Concat(second.Faces));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TreeCoversEveryFaceOnceInBoxesThatNest(int meshKind)
    {
        var (v, i) = meshKind == 1 ? TestMeshes.Sphere(1f, 16, 24) : TestMeshes.Soup(500, seed: 3);
        var tracer = new MeshRayTracer(v, i);
        // Counts visits per face, so a face left out of the tree and a face held by two leaves
        // both show up.
        var seen = new int[tracer.NumFaces];

        // Walks down from a node, checking that a parent's box holds both children and that a
        // leaf's box holds its faces. Tracing relies on this nesting, as it skips a whole branch
        // when the ray misses its box.
        void Visit(int index, int level)
        {
            var node = tracer.Nodes[index];
            Assert.Equal(level, node.Level);
            if (node.IsLeaf)
            {
                Assert.InRange(node.Faces!.Length, 1, 6);
                foreach (var f in node.Faces)
                {
                    seen[f]++;
                    Assert.True(Encloses(node.Bounds, tracer.FaceBounds[f]));
                }

                return;
            }

            Assert.True(Encloses(node.Bounds, tracer.Nodes[node.Children].Bounds));
            Assert.True(Encloses(node.Bounds, tracer.Nodes[node.Children + 1].Bounds));
            Visit(node.Children, level + 1);
            Visit(node.Children + 1, level + 1);
        }

        Visit(0, 0);
        Assert.All(seen, count => Assert.Equal(1, count));
        // Inner nodes have exactly two children, so there is one leaf more than inner nodes: seven
        // faces gave one inner node and two leaves.
        Assert.Equal(tracer.LeafNodes, tracer.InnerNodes + 1);
        Assert.Equal(tracer.FreeNode, tracer.InnerNodes + tracer.LeafNodes);
        Assert.Equal(tracer.FreeNode, tracer.Nodes.Count);
        Assert.Equal(tracer.Nodes.Max(n => n.Level) + 1, tracer.MaxDepth);
        // A level of -1 asks for the boxes of all nodes, while any other number picks one level.
        Assert.Equal(tracer.Nodes.Count, tracer.GetBounds(-1).Count);
        Assert.Equal(tracer.Nodes.Where(n => n.Level == 2).Select(n => n.Bounds), tracer.GetBounds(2));
        // In leaves of up to six, 500 faces need about eight levels when split evenly, so forty
        // leaves ample room and still catches a tree that grows like a chain.
        Assert.True(tracer.MaxDepth < 40, $"a tree of depth {tracer.MaxDepth} is not balanced");
    }

    [Fact]
    public void RebuildingGivesTheSameTree()
    {
        var (v, i) = TestMeshes.Soup(200, seed: 6);
        var tracer = new MeshRayTracer(v, i);
        var shape = (tracer.FreeNode, tracer.InnerNodes, tracer.LeafNodes, tracer.MaxDepth, tracer.Nodes.Count);
        // Copied, because a second Build could reorder the same array and the comparison would
        // then be of the array with itself.
        var faces = tracer.Faces.ToArray();
        var ray = tracer.TraceRay(new Vector3(-3f, 0.1f, 0.2f), new Vector3(1f, 0.05f, 0.02f));

        tracer.Build();

        Assert.Equal(shape, (tracer.FreeNode, tracer.InnerNodes, tracer.LeafNodes, tracer.MaxDepth, tracer.Nodes.Count));
        Assert.Equal(faces, tracer.Faces);
        Assert.Equal(ray, tracer.TraceRay(new Vector3(-3f, 0.1f, 0.2f), new Vector3(1f, 0.05f, 0.02f)));
        // Still 200 and not 400, so Build starts the face bounds anew and does not add to the
        // earlier ones.
        Assert.Equal(200, tracer.FaceBounds.Count);
    }

    [Fact]
    public void EmptyMeshBuildsOneEmptyLeafThatEveryRayMisses()
    {
        // Two indices make no triangle, so there are vertices but no faces.
        var tracer = new MeshRayTracer(new List<Vector3> { Zero, One }, new List<int> { 0, 1 });
        Assert.Equal(0, tracer.NumFaces);
        Assert.Single(tracer.Nodes);
        Assert.Empty(tracer.Nodes[0].Faces!);
        // With no face to grow it, the box stays inverted, its minimum at plus infinity and its
        // maximum at minus infinity.
        Assert.Equal(new Box3(float.PositiveInfinity, float.NegativeInfinity), tracer.Nodes[0].Bounds);
        Assert.False(tracer.TraceRay(Zero, Vector3.UnitX).hit);
        Assert.False(tracer.TraceRaySlow(Zero, Vector3.UnitX).hit);
    }

    [Fact]
    public void TrailingIndicesThatMakeNoTriangleAreIgnored()
    {
        var (v, i) = TestMeshes.Box(Zero, One);
        i.Add(0);
        i.Add(1);
        var tracer = new MeshRayTracer(v, i);
        // The box has 36 indices, and with two more, 38 / 3 rounds down to 12 faces.
        Assert.Equal(12, tracer.NumFaces);
        Assert.Equal(12, tracer.Faces.Length);
    }

    [Fact]
    public void GetNodeGrowsTheListWithEmptyNodes()
    {
        var (v, i) = TestMeshes.Soup(3, seed: 4);
        var tracer = new MeshRayTracer(v, i);
        // Three faces make a single node, so asking for index 4 has to add nodes 1 to 4. The added
        // ones have null Faces, unlike the empty leaf of an empty mesh, whose array exists but has
        // no entries.
        var node = tracer.GetNode(4);
        Assert.Equal(5, tracer.Nodes.Count);
        Assert.Same(node, tracer.Nodes[4]);
        Assert.Null(tracer.Nodes[2].Faces);
        Assert.Equal((0, 0, default(Box3)), (tracer.Nodes[2].Level, tracer.Nodes[2].Children, tracer.Nodes[2].Bounds));
    }

    [Fact]
    public void MissesReportInfinityAndFirstFoundWinsATie()
    {
        var (v, i) = TestMeshes.Box(Zero, One);
        var tracer = new MeshRayTracer(v, i);

        var slow = tracer.TraceRaySlow(new Vector3(5, 5, 5), Vector3.UnitX);
        Assert.False(slow.hit);
        // A miss reports face 0, which is also a valid face number, so callers must look at hit
        // before using faceIndex.
        Assert.Equal((float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, 0),
            (slow.distance, slow.u, slow.v, slow.w, slow.faceSign, slow.faceIndex));

        var fast = tracer.TraceRay(new Vector3(5, 5, 5), Vector3.UnitX);
        Assert.False(fast.hit);
        Assert.Equal(float.PositiveInfinity, fast.distance);

        // The same triangle twice: the slow pass keeps the lower face number.
        var twice = new MeshRayTracer(new List<Vector3> { Zero, Vector3.UnitX, Vector3.UnitY }, new List<int> { 0, 1, 2, 0, 1, 2 });
        // A later face replaces the found one only if it is strictly nearer.
        Assert.Equal(0, twice.TraceRaySlow(new Vector3(0.2f, 0.2f, 1f), -Vector3.UnitZ).faceIndex);
    }

    [Fact]
    public void RayFromInsideTheBoxFindsTheNearestWall()
    {
        var (v, i) = TestMeshes.Box(Zero, One);
        var tracer = new MeshRayTracer(v, i);
        var ray = tracer.TraceRay(new Vector3(0.5f, 0.5f, 0.25f), -Vector3.UnitZ);
        Assert.True(ray.hit);
        // From z = 0.25 down to the wall at z = 0. The start lies inside the root box, so the box
        // test must not reject a ray that has already entered.
        Assert.Equal(0.25f, ray.distance);
        Assert.InRange(ray.faceIndex, 0, 1); // the z = min triangles
        Assert.Equal(1f, ray.u + ray.v + ray.w, 5);
    }

    public static TheoryData<int> Meshes => new() { 1, 2 };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void TreeTraceAgreesWithTestingEveryFace(int meshKind)
    {
        var (v, i) = meshKind == 1 ? TestMeshes.Sphere(1f, 24, 32) : TestMeshes.Soup(400, seed: 5);
        var tracer = new MeshRayTracer(v, i);
        // Rays from around the mesh aimed at points in and near it, with direction vectors of varied length.
        var coordinate = Gen.Float[-3f, 3f];
        var aim = Gen.Float[-1.3f, 1.3f];
        var rays = Gen.Select(Gen.Select(coordinate, coordinate, coordinate), Gen.Select(aim, aim, aim), Gen.Float[0.1f, 4f]);
        var hits = 0;
        // Drops pairs where start and aim almost coincide, as normalizing a vector of nearly no
        // length gives no usable direction.
        rays.Where((s, a, _) => Vector3.DistanceSquared(new Vector3(s.Item1, s.Item2, s.Item3), new Vector3(a.Item1, a.Item2, a.Item3)) > 1e-3f)
            .Sample((s, a, length) =>
            {
                var start = new Vector3(s.Item1, s.Item2, s.Item3);
                var dir = Vector3.Normalize(new Vector3(a.Item1, a.Item2, a.Item3) - start) * length;
                var fast = tracer.TraceRay(start, dir);
                var slow = tracer.TraceRaySlow(start, dir);
                // The bounds of the reported face are the yardstick here: a sound hit lies within
                // them, up to rounding.
                if (slow.hit && OffItsFace(tracer, slow, start, dir) > 1e-5f)
                {
                    // A ray lying in the plane of nearly flat faces (along the sphere's top, through its pole)
                    // makes the face test accept points off those faces, where the tree does not look for them:
                    // the two may then report different grazing points, but not far apart.
                    if (fast.hit)
                    {
                        Assert.Equal(slow.distance, fast.distance, slow.distance * 1e-4f);
                    }

                    return;
                }

                Assert.Equal(slow.hit, fast.hit);
                if (!slow.hit)
                {
                    return;
                }

                // CsCheck runs samples on several threads, so a plain increment could lose counts.
                Interlocked.Increment(ref hits);
                if (fast.faceIndex == slow.faceIndex)
                {
                    // On the same face the values must be equal to the bit, without tolerance; the
                    // tree may change which faces are tested but not the result for one of them.
                    Assert.Equal(slow.distance, fast.distance);
                    Assert.Equal((slow.u, slow.v, slow.w, slow.faceSign), (fast.u, fast.v, fast.w, fast.faceSign));
                }
                else
                {
                    // Two faces at the same distance: either may be reported.
                    Assert.Equal(slow.distance, fast.distance, 1e-5f);
                }
            }, iter: 20_000);
        // At least a quarter of the 20,000 rays must hit.
        Assert.True(hits > 5_000, $"only {hits} of the rays hit the mesh");
    }

    public static TheoryData<int> AxisMeshes => new() { 1, 2, 3 };

    /// <summary>
    /// The third kind puts a box of half height against a unit box, so that two faces lie in the
    /// same plane x = 1 and overlap there.
    /// </summary>
    private static (List<Vector3> Vertices, List<int> Indices) AxisMesh(int kind) => kind switch
    {
        1 => TestMeshes.Sphere(1f, 24, 32),
        2 => TestMeshes.Soup(300, seed: 8),
        _ => TestMeshes.Merge(TestMeshes.Box(Vector3.Zero, Vector3.One), TestMeshes.Box(new Vector3(1f, 0f, 0f), new Vector3(2f, 0.5f, 1f))),
    };

    [Theory]
    [MemberData(nameof(AxisMeshes))]
    public void AxisRaysThroughEveryVertexAgreeWithTestingEveryFace(int meshKind)
    {
        // Rays along the axes hit vertices, edges and faces lying in box planes head on: the cases where a box
        // test that rounds differently from the triangle test loses a hit.
        var (v, i) = AxisMesh(meshKind);
        var tracer = new MeshRayTracer(v, i);
        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ };
        var hits = 0;
        foreach (var target in v)
        {
            foreach (var axis in axes)
            {
                foreach (var length in new[] { 1f, 0.37f })
                {
                    // Stepping back four units along the axis makes the ray run through the
                    // vertex, at distance 4 for length 1 and about 10.8 for length 0.37.
                    var start = target - axis * 4f;
                    var fast = tracer.TraceRay(start, axis * length);
                    var slow = tracer.TraceRaySlow(start, axis * length);
                    Assert.Equal(slow.hit, fast.hit);
                    Assert.Equal(slow.distance, fast.distance);
                    // Where faces share the vertex, either may be reported at the same distance,
                    // and the weights can be compared only if both chose the same one.
                    if (slow.hit && fast.faceIndex == slow.faceIndex)
                    {
                        Assert.Equal((slow.u, slow.v, slow.w, slow.faceSign), (fast.u, fast.v, fast.w, fast.faceSign));
                    }

                    hits += slow.hit ? 1 : 0;
                }
            }
        }

        Assert.True(hits >= v.Count, $"only {hits} axis rays hit");
    }

    [Theory]
    [MemberData(nameof(AxisMeshes))]
    public void ColumnTraceFindsEveryHitATraceFromPastTheLastOneFinds(int meshKind)
    {
        var (v, i) = AxisMesh(meshKind);
        var tracer = new MeshRayTracer(v, i);
        // One buffer serves all the columns, so entries from an earlier column may remain in it;
        // only the first count entries belong to the current one.
        var column = new MeshRayTracer.ColumnTrace();
        const float eps = 1e-6f;
        // Columns through every vertex (so along edges and faces in the column's planes) and a grid across the mesh.
        var low = v.Aggregate(Vector3.Min) - new Vector3(0.1f);
        var high = v.Aggregate(Vector3.Max) + new Vector3(0.1f);
        // The grid begins 0.1 outside the mesh, so some columns miss. Dividing by 22.5 while k
        // stops at 22 ends it just short of the far edge.
        var xs = v.Select(p => p.X).Concat(Enumerable.Range(0, 23).Select(k => low.X + (high.X - low.X) * k / 22.5f)).ToArray();
        var ys = v.Select(p => p.Y).Concat(Enumerable.Range(0, 19).Select(k => low.Y + (high.Y - low.Y) * k / 18.5f)).ToArray();
        var crossings = 0;
        for (var c = 0; c < Math.Max(xs.Length, ys.Length); c++)
        {
            // The remainders wrap the shorter list round, and the factor 7 mixes the pairs, so
            // that a vertex's x also meets the y of other vertices.
            var start = new Vector3(xs[c % xs.Length], ys[(c * 7) % ys.Length], -3f);
            var expected = new List<(float, float)>();
            var p = start;
            // Builds the expected list the slow way: trace, note where this trace began and how
            // far it went, then start again just past the hit.
            while (true)
            {
                var ray = tracer.TraceRaySlow(p, Vector3.UnitZ);
                if (!ray.hit)
                {
                    break;
                }

                expected.Add((p.Z, ray.distance));
                var next = MeshVoxelizer.NextStart(p.Z, ray.distance, eps);
                // Stops when the step no longer moves forward, which would repeat for ever;
                // written with a negation, it also stops on NaN.
                if (!(next > p.Z))
                {
                    break;
                }

                p.Z = next;
            }

            var count = tracer.TraceColumn(start, eps, column);
            // Order, start and distance must all match exactly, so TraceColumn has to step by the
            // same rule as NextStart.
            Assert.Equal(expected, Enumerable.Range(0, count).Select(h => (column.StartAt(h), column.DistanceAt(h))));
            crossings += count;
        }

        Assert.True(crossings > xs.Length, $"only {crossings} crossings");
    }

    [Fact]
    public void RayThroughAVertexOnABoxCornerIsNotLostToRounding()
    {
        // Found by the property below: the ray meets the sphere's pole, a vertex on the corner of its leaf's box,
        // and the rounded entry point fell just outside that box.
        var (v, i) = TestMeshes.Sphere(1f, 24, 32);
        var tracer = new MeshRayTracer(v, i);
        // The tiny x here and the tiny y in the aim are part of the case: rounding them to zero
        // would trace another ray and might not reach the failing corner.
        var start = new Vector3(-6951E-42f, 3f, -2f);
        var dir = Vector3.Normalize(new Vector3(0f, -813E-11f, 1f) - start) * 2f;

        var slow = tracer.TraceRaySlow(start, dir);
        var fast = tracer.TraceRay(start, dir);
        Assert.True(slow.hit);
        Assert.True(fast.hit);
        // Many faces meet at the pole, so the two may report different ones, and the distances
        // need only agree closely.
        Assert.Equal(slow.distance, fast.distance, 1e-6f);
    }

    [Fact]
    public void TracingAllocatesNothing()
    {
        var (v, i) = TestMeshes.Sphere(1f, 24, 32);
        var tracer = new MeshRayTracer(v, i);
        var start = new Vector3(-3f, 0.1f, 0.2f);
        // One trace before measuring keeps the costs of a first call out of the count.
        tracer.TraceRay(start, Vector3.UnitX);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var hits = 0;
        for (var k = 0; k < 1000; k++)
        {
            // The direction tilts a little more each time, up to about 0.1, so the rays differ but
            // still meet the sphere, as the hit count confirms.
            var ray = tracer.TraceRay(start, new Vector3(1f, k * 0.0001f, -k * 0.0001f));
            hits += ray.hit ? 1 : 0;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, hits);
    }

    /// <summary>How far the hit point lies outside the bounds of the face it was reported on.</summary>
    private static float OffItsFace(MeshRayTracer tracer, MeshRay ray, Vector3 start, Vector3 dir)
    {
        // Needs a ray that hit: a miss has an infinite distance and face number 0. Clamping leaves
        // a point within the box where it is, so the result is then 0.
        var box = tracer.FaceBounds[ray.faceIndex];
        var p = start + dir * ray.distance;
        return Vector3.Distance(p, Vector3.Clamp(p, box.Min, box.Max));
    }

    /// <summary>
    /// Equal sides count as enclosed, since a parent's box usually shares sides with its children.
    /// </summary>
    private static bool Encloses(Box3 outer, Box3 inner) =>
        outer.Min.X <= inner.Min.X && outer.Min.Y <= inner.Min.Y && outer.Min.Z <= inner.Min.Z
        && outer.Max.X >= inner.Max.X && outer.Max.Y >= inner.Max.Y && outer.Max.Z >= inner.Max.Z;
}
