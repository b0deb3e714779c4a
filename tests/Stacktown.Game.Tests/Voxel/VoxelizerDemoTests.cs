/*
 * Checks how a voxel grid becomes a mesh, how the VoxelizerDemo component swaps an object's mesh
 * for its voxelized copy, and how wire lines reach the LineBatch. The mesh tests hand arrays
 * straight to VoxelizerDemo's static methods and compare positions, winding and colours. The
 * component tests set up a scene inside host.Build and then run a frame, and only after that frame
 * are the child object, its renderer and the voxelizer looked at. Expected sizes rest on one rule:
 * an exposed cell face costs six positions, two triangles that share no vertices.
 */
using System.Numerics;
using MeshVoxelizerProject;
using Stacktown.Engine;
using Stacktown.Engine.Testing;

namespace Stacktown.Game.Tests.Voxel;

public sealed class VoxelizerDemoTests
{
    private static int[,,] Full(int n)
    {
        var grid = new int[n, n, n];
        for (var x = 0; x < n; x++)
        {
            for (var y = 0; y < n; y++)
            {
                for (var z = 0; z < n; z++)
                {
                    grid[x, y, z] = 1;
                }
            }
        }

        return grid;
    }

    /// <summary>
    /// The last number is the expected position count, 6 per exposed face, with the outside of the
    /// grid counting as empty. Two neighbours hide the face between them on both sides: 12 - 2 = 10
    /// faces, 60 positions. Cells that meet only at a corner hide nothing: 12 faces, 72. The shell
    /// has 9 × 6 outer faces plus 6 around the hole. A full grid of side n gives 6 × n² faces, so
    /// 36 × 42² = 63504.
    /// </summary>
    public static TheoryData<string, int[,,], int> Grids()
    {
        var single = new int[3, 3, 3];
        single[1, 1, 1] = 1;
        var pair = new int[3, 3, 3];
        pair[0, 1, 1] = 1;
        pair[1, 1, 1] = 1;
        var diagonal = new int[3, 3, 3];
        diagonal[0, 0, 0] = 1;
        diagonal[1, 1, 1] = 1;
        var hollow = Full(3);
        hollow[1, 1, 1] = 0;
        return new TheoryData<string, int[,,], int>
        {
            { "one cell", single, 36 },
            { "two neighbours along x", pair, 60 },
            { "two cells meeting at a corner", diagonal, 72 },
            { "a shell around one empty cell", hollow, 9 * 6 * 6 + 6 * 6 },
            { "full 16", Full(16), 9216 },
            { "full 39", Full(39), 54756 },
            { "full 42", Full(42), 63504 },
        };
    }

    [Theory]
    [MemberData(nameof(Grids))]
    public void OnlyFacesBetweenAFilledCellAndAnEmptyOneAreBuilt(string name, int[,,] grid, int positions)
    {
        using var host = new GameHost();
        var mesh = VoxelizerDemo.CreateMesh(grid, Vector3.One, Vector3.Zero);
        Assert.True(positions == mesh.VertexCount, $"{name}: {mesh.VertexCount} positions");
        Assert.Equal(positions, mesh.Triangles.Length);
        Assert.Equal(positions, mesh.Normals.Length);
        Assert.False(host.Log.Contains(VoxelizerDemo.TooManyVertsMessage));
    }

    [Fact]
    public void TooManyPositionsGiveAnEmptyMeshAndALogLine()
    {
        using var host = new GameHost();
        // A full grid of side 43 needs 36 × 43² = 66564 positions. Side 42, with 63504, still
        // builds, so the limit lies between the two.
        var mesh = VoxelizerDemo.CreateMesh(Full(43), Vector3.One, Vector3.Zero);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
        // The message is spelled out here, so a changed wording fails this test; a check through
        // TooManyVertsMessage would follow the change.
        Assert.True(host.Log.Contains("Mesh has too many verts. You will have to add code to split it up."));
    }

    [Fact]
    public void OneCellIsABoxAtMinPlusScaleTimesIndexWithFacesLookingOut()
    {
        var grid = new int[4, 4, 4];
        grid[2, 1, 3] = 1;
        var scale = new Vector3(0.5f, 2f, 0.25f);
        var min = new Vector3(-1f, 10f, 4f);
        var mesh = VoxelizerDemo.CreateMesh(grid, scale, min);

        // Works out to (0, 12, 4.75), with the far corner at (0.5, 14, 5). These values are exact
        // in binary, so the bounds can be compared without a tolerance.
        var low = min + scale * new Vector3(2, 1, 3);
        Assert.Equal(low, mesh.Bounds.Min);
        Assert.Equal(low + scale, mesh.Bounds.Max);

        var centre = low + scale * 0.5f;
        var t = mesh.Triangles;
        var v = mesh.Vertices;
        var directions = new HashSet<Vector3>();
        for (var k = 0; k < t.Length; k += 3)
        {
            // The cross product of two edges takes its direction from the winding order, so it
            // shows which way the triangle really faces, independent of the stored normals.
            var normal = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
            // From the cell's centre to the triangle's centroid; a positive dot product with the
            // normal means the triangle looks away from the cell.
            var outward = (v[t[k]] + v[t[k + 1]] + v[t[k + 2]]) / 3f - centre;
            Assert.True(Vector3.Dot(normal, outward) > 0f, $"triangle {k / 3} faces inwards");
            directions.Add(Vector3.Normalize(normal));
            Assert.True(Vector3.Dot(mesh.Normals[t[k]], Vector3.Normalize(normal)) > 0.999f);
        }

        // The two triangles of a face share a direction and collapse in the set, so six entries
        // mean that no side of the box is missing.
        Assert.Equal(6, directions.Count);
    }

    [Fact]
    public void QuadsFollowTheFixedCornerAndTriangleOrder()
    {
        var verts = new List<Vector3>();
        var indices = new List<int>();
        var scale = new Vector3(1f, 2f, 3f);
        var pos = new Vector3(10f, 20f, 30f);

        // The four calls append to the same lists, so each quad's indices must start at the vertex
        // count it finds: 0, 6, 12 and 18.
        VoxelizerDemo.AddLeftQuad(verts, indices, scale, pos);
        VoxelizerDemo.AddRightQuad(verts, indices, scale, pos);
        VoxelizerDemo.AddTopQuad(verts, indices, scale, pos);
        VoxelizerDemo.AddFrontQuad(verts, indices, scale, pos);

        Assert.Equal(
            new Vector3[]
            {
                // left: x = 10, (P, Q) = (y, z)
                new(10, 20, 33), new(10, 22, 30), new(10, 20, 30), new(10, 20, 33), new(10, 22, 33), new(10, 22, 30),
                // right: x = 11
                new(11, 20, 33), new(11, 22, 30), new(11, 20, 30), new(11, 20, 33), new(11, 22, 33), new(11, 22, 30),
                // top: y = 22, (P, Q) = (x, z)
                new(10, 22, 33), new(11, 22, 30), new(10, 22, 30), new(10, 22, 33), new(11, 22, 33), new(11, 22, 30),
                // front: z = 33, (P, Q) = (x, y)
                new(10, 22, 33), new(11, 20, 33), new(10, 20, 33), new(10, 22, 33), new(11, 22, 33), new(11, 20, 33),
            },
            verts);
        // Left and right list their corners in the same (y, z) order, so one of them must be wound
        // backwards to face out. Right therefore reads 8, 7, 6 where left reads 0, 1, 2; front is
        // reversed in the same way, while top is not.
        Assert.Equal(
            new[] { 0, 1, 2, 3, 4, 5, 8, 7, 6, 11, 10, 9, 12, 13, 14, 15, 16, 17, 20, 19, 18, 23, 22, 21 },
            indices);
    }

    [Fact]
    public void CellColoursGoToEveryVertexOfTheirFaces()
    {
        var grid = new int[2, 1, 1];
        grid[0, 0, 0] = 1;
        grid[1, 0, 0] = 1;
        var colors = new Color[2, 1, 1];
        colors[0, 0, 0] = Palette.Roof;
        colors[1, 0, 0] = Palette.Stone;
        var mesh = VoxelizerDemo.CreateMesh(grid, Vector3.One, Vector3.Zero, colors);

        Assert.Equal(60, mesh.Colors.Length);
        // The two cells share one hidden face, which leaves 10. Stepping by 6 relies on the
        // positions of a face being stored together.
        for (var face = 0; face < 10; face++)
        {
            // Every face of the left cell touches x = 0; none of the right cell's does.
            var corners = mesh.Vertices.Skip(face * 6).Take(6).ToList();
            var expected = corners.Any(p => p.X == 0f) ? Palette.Roof : Palette.Stone;
            Assert.All(mesh.Colors.Skip(face * 6).Take(6), c => Assert.Equal(expected, c));
        }

        Assert.Equal(5 * 6, mesh.Colors.Count(c => c == Palette.Roof));
    }

    [Fact]
    public void DemoReplacesItsMeshWithTheVoxelizedCopy()
    {
        using var host = new GameHost();
        var runner = new HeadlessRunner(host);
        // These are assigned inside the Build callback; null! merely quiets the compiler until
        // then.
        SceneObject target = null!;
        MeshRenderer source = null!;
        VoxelizerDemo demo = null!;
        host.Build(() =>
        {
            target = host.CreateObject("Statue", new Vector3(3f, 0f, 0f));
            source = target.AddComponent<MeshRenderer>();
            source.Mesh = Primitives.Cube;
            source.Color = Palette.Stone;
            demo = target.AddComponent<VoxelizerDemo>();
        });

        runner.RunFrames(1);

        Assert.False(source.Enabled);
        var child = target.FindChild("Voxelized", recursive: false);
        Assert.NotNull(child);
        // The child sits at its parent's origin, so the voxel mesh stays in the target's local
        // space and moves with it to x = 3.
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        var renderer = child.GetComponent<MeshRenderer>()!;
        Assert.Same(renderer, demo.VoxelizedRenderer);
        Assert.Equal(Palette.Stone, renderer.Color);
        Assert.Equal(9216, renderer.Mesh!.VertexCount); // the whole 16³ grid is filled
        Assert.Equal(Primitives.Cube.Bounds.Min, renderer.Mesh.Bounds.Min);
        Assert.Equal(Primitives.Cube.Bounds.Max, renderer.Mesh.Bounds.Max);
        // Each column has one entry and one exit, so no cell is written twice and Count equals the
        // 4096 filled cells.
        Assert.Equal(16 * 16 * 16, demo.m_voxelizer!.Count);
    }

    [Fact]
    public void DemoFindsAMeshOnADescendantAndDoesNothingWithoutOne()
    {
        using var host = new GameHost();
        var runner = new HeadlessRunner(host);
        SceneObject withChild = null!;
        SceneObject bare = null!;
        VoxelizerDemo idle = null!;
        host.Build(() =>
        {
            withChild = host.CreateObject("Group");
            var demo = withChild.AddComponent<VoxelizerDemo>();
            // The size and the child mesh are both set after AddComponent, yet they count, because
            // the demo does its work later than this callback. Side 4 then gives 36 × 4² = 576
            // positions.
            demo.size = 4;
            var part = withChild.CreateChild("Part");
            part.AddComponent<MeshRenderer>().Mesh = Primitives.Cube;

            bare = host.CreateObject("Empty");
            idle = bare.AddComponent<VoxelizerDemo>();
        });

        runner.RunFrames(1);

        Assert.False(withChild.FindChild("Part")!.GetComponent<MeshRenderer>()!.Enabled);
        // The copy hangs directly under the object that carries the demo, not under the part whose
        // mesh was found.
        Assert.Equal(4 * 4 * 6 * 6, withChild.FindChild("Voxelized", recursive: false)!.GetComponent<MeshRenderer>()!.Mesh!.VertexCount);
        Assert.Null(bare.FindChild("Voxelized"));
        Assert.Null(idle.m_voxelizer);
    }

    [Fact]
    public void TreeBoxesAreDrawnAsRedWireBoxesThatFollowTheObject()
    {
        using var host = new GameHost();
        var runner = new HeadlessRunner(host);
        VoxelizerDemo demo = null!;
        host.Build(() =>
        {
            var target = host.CreateObject("Statue", new Vector3(0f, 5f, 0f));
            target.AddComponent<MeshRenderer>().Mesh = Primitives.Sphere1;
            demo = target.AddComponent<VoxelizerDemo>();
            demo.size = 4;
        });
        runner.RunFrames(1);
        var lines = LineBatch.Of(host);
        Assert.Equal(0, lines.Count);

        demo.drawAABBTree = true;
        runner.RunFrames(1);
        Assert.Equal(0, lines.Count); // no camera, nothing to draw for

        host.Build(() => host.CreateObject("Camera").AddComponent<Camera>());
        runner.RunFrames(1);
        var boxes = demo.m_voxelizer!.Bounds.Count;
        // A box has 12 edges, and each tree box is drawn as that many separate segments.
        Assert.Equal(12 * boxes, lines.Count);
        var all = lines.All.ToList();
        Assert.All(all, line => Assert.Equal(new Color(1f, 0f, 0f), line.Color));
        // The tree boxes are in the mesh's local space, so the object's height of 5 has to be
        // added to reach the drawn world positions.
        var root = demo.m_voxelizer.Bounds[0];
        Assert.Equal(root.Min + new Vector3(0f, 5f, 0f), all[0].From);
        Assert.Equal(new Vector3(root.Min.X, root.Min.Y, root.Max.Z) + new Vector3(0f, 5f, 0f), all[0].To);
    }

    [Fact]
    public void SegmentListsSkipPairsOutsideTheVertices()
    {
        using var host = new GameHost();
        Camera camera = null!;
        host.Build(() => camera = host.CreateObject("Camera").AddComponent<Camera>());
        var lines = LineBatch.Of(host);
        var vertices = new List<Vector4> { new(0, 0, 0, 1), new(1, 0, 0, 1), new(0, 2, 0, 1) };

        // Indices are read in pairs. (0, 1) and (2, 0) are drawn; (1, 3) is skipped because there
        // are three vertices, (-1, 2) because of the negative index, and the last 1 has no
        // partner.
        DrawLines.DrawVerticesAsLines(camera, Color.White, vertices, new[] { 0, 1, 1, 3, -1, 2, 2, 0, 1 });
        // Without a camera or without vertices, the call must return quietly and add no lines.
        DrawLines.DrawVerticesAsLines(null, Color.White, vertices, new[] { 0, 1 });
        DrawLines.DrawVerticesAsLines(camera, Color.White, null, new[] { 0, 1 });

        var drawn = lines.All.Select(l => (l.From, l.To)).ToList();
        Assert.Equal(new[] { (Vector3.Zero, Vector3.UnitX), (new Vector3(0, 2, 0), Vector3.Zero) }, drawn);

        DrawLines.DrawBounds(camera, Color.Black, new Box3(0f, 1f), Matrix4x4.CreateScale(2f));
        // The 2 segments from above plus 12 box edges. Skipping those 2, the largest corner is (2,
        // 2, 2), which shows that the matrix was applied to the unit box.
        Assert.Equal(14, lines.Count);
        Assert.Equal(new Vector3(2, 2, 2), lines.All.Skip(2).Select(l => Vector3.Max(l.From, l.To)).Aggregate(Vector3.Max));
    }
}
