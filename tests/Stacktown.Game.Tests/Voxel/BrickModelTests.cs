/*
 * Checks how BrickModel turns triangle meshes into coloured cells, and how those cells become one
 * joined mesh or a set of child cubes. The boxes' sides are whole multiples of the valid cell
 * sizes, so cell counts, centres and areas can be worked out by hand. GetOrCreate keeps models by
 * key in a static cache, which the constructor and Dispose empty around each test.
 */
using System.Numerics;
using MeshVoxelizerProject;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Voxel;

public sealed class BrickModelTests : IDisposable
{
    /// <summary>
    /// The cache outlives a test instance, so a model left under the same key would otherwise be
    /// handed back here.
    /// </summary>
    public BrickModelTests() => BrickModel.ClearCache();

    public void Dispose() => BrickModel.ClearCache();

    private static BrickPart BoxPart(Vector3 min, Vector3 max, Color color)
    {
        var (v, i) = TestMeshes.Box(min, max);
        return new BrickPart("box", v.ToArray(), i.ToArray(), color);
    }

    [Fact]
    public void MeshBecomesCellsWithTheColourAskedForAtEachCentre()
    {
        var mesh = Primitives.Box(new Vector3(1f, 0.5f, 0.75f));
        // The box is centred on zero, so sides of 1, 0.5 and 0.75 give 4, 2 and 3 cells, starting
        // at minus half of each side. The colour is asked for at the cell's centre: the lower
        // layer lies at y = -0.125 and turns stone, the upper at 0.125 and turns roof, 12 cells
        // each.
        var model = BrickModel.Create("slab", mesh, 0.25f, c => c.Y < 0f ? Palette.Stone : Palette.Roof);

        Assert.Equal((4, 2, 3), (model.SizeX, model.SizeY, model.SizeZ));
        Assert.Equal(new Vector3(-0.5f, -0.25f, -0.375f), model.Origin);
        Assert.Equal(24, model.Cells.Count);
        Assert.Equal(12, model.Cells.Count(c => c.Color == Palette.Stone));
        Assert.All(model.Cells, c => Assert.Equal(c.Y == 0 ? Palette.Stone : Palette.Roof, c.Color));
        Assert.Equal(new Vector3(-0.375f, -0.125f, -0.25f), model.Cells[0].Center);
        Assert.Equal(model.Cells.OrderBy(c => c.Y).ThenBy(c => c.Z).ThenBy(c => c.X), model.Cells);
    }

    [Fact]
    public void PartsFillOnlyTheCellsTheyCoverEvenWithFacesOnCellBoundaries()
    {
        // Two boxes along z with a two-cell gap; every face lies on a cell boundary.
        var parts = new[]
        {
            BoxPart(new Vector3(0f, 0f, 0f), new Vector3(0.5f, 0.25f, 0.5f), Palette.Wood),
            BoxPart(new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0.25f, 1.5f), Palette.Stone),
            BoxPart(new Vector3(0f, 0.25f, 0.5f), new Vector3(0.5f, 0.5f, 1f), Palette.Roof), // touches both across y
        };
        // Each part covers 2 × 1 × 2 = 4 cells, 12 in all. A face on a boundary must not claim the
        // cell beyond it, or the gap at z = 2 and 3 in the lower layer would start to fill.
        var model = BrickModel.Create("gap", parts, 0.25f);

        Assert.Equal((2, 2, 6), (model.SizeX, model.SizeY, model.SizeZ));
        var bottom = model.Cells.Where(c => c.Y == 0 && c.X == 0).ToList();
        Assert.Equal(new[] { 0, 1, 4, 5 }, bottom.Select(c => c.Z));
        Assert.Equal(new[] { Palette.Wood, Palette.Wood, Palette.Stone, Palette.Stone }, bottom.Select(c => c.Color));
        Assert.Equal(new[] { 2, 3 }, model.Cells.Where(c => c.Y == 1 && c.X == 0).Select(c => c.Z));
        Assert.Equal(12, model.Cells.Count);
    }

    [Fact]
    public void LaterPartsColourTheCellsTheyShare()
    {
        var parts = new[]
        {
            BoxPart(Vector3.Zero, new Vector3(1f, 0.5f, 1f), Palette.Wood),
            BoxPart(new Vector3(0.25f, 0f, 0.25f), new Vector3(0.75f, 0.5f, 0.75f), Palette.Gold),
        };
        // The inlay runs from 0.25 to 0.75, which is cells 1 and 2 in x and z over both layers.
        // Being later in the list, it wins the 8 cells that both parts cover.
        var model = BrickModel.Create("inlay", parts, 0.25f);

        Assert.Equal(4 * 2 * 4, model.Cells.Count);
        var gold = model.Cells.Where(c => c.Color == Palette.Gold).ToList();
        Assert.Equal(2 * 2 * 2, gold.Count);
        Assert.All(gold, c => Assert.True(c.X is 1 or 2 && c.Z is 1 or 2));
        Assert.All(model.Cells.Except(gold), c => Assert.Equal(Palette.Wood, c.Color));
    }

    [Fact]
    public void SameKeyReusesOneVoxelizationAndOneMesh()
    {
        var asked = 0;
        Color Paint(Vector3 _)
        {
            asked++;
            return Palette.Wood;
        }

        var mesh = Primitives.Box(Vector3.One);
        var first = BrickModel.GetOrCreate("crate", mesh, 0.5f, Paint);
        var askedOnce = asked;
        var second = BrickModel.GetOrCreate("crate", mesh, 0.5f, Paint);
        var other = BrickModel.GetOrCreate("crate-2", mesh, 0.5f, Paint);

        Assert.Same(first, second);
        Assert.Same(first.WholeMesh, second.WholeMesh);
        Assert.NotSame(first, other);
        // A cube of side 1 has 2 × 2 × 2 = 8 cells of 0.5, with one colour request each. The
        // second call with the same key adds none, and the new key adds 8 though its mesh is the
        // same, giving 16.
        Assert.Equal(8, askedOnce);
        Assert.Equal(16, asked);
        Assert.True(BrickModel.TryGet("crate", out var cached));
        Assert.Same(first, cached);
    }

    [Fact]
    public void WholeMeshIsTheOuterFacesOfTheCellsInTheirColours()
    {
        var model = BrickModel.Create("slab", Primitives.Box(new Vector3(1f, 0.5f, 0.75f)), 0.25f, c => c.X < 0f ? Palette.Stone : Palette.Roof);
        var mesh = model.WholeMesh;

        // The cells' outer faces (4×2, 2×3 and 4×3 of a quarter unit each, twice) joined by colour and
        // direction: the same area, far fewer triangles than a quad per face.
        var faces = VoxelizerDemo.CreateMesh(model.Voxels, new Vector3(0.25f), model.Origin);
        // A cell face is 0.25 × 0.25 = 1/16, and 2 × (8 + 6 + 12) = 52 faces give an area of 3.25.
        Assert.Equal(2 * (4 * 2 + 2 * 3 + 4 * 3) / 16f, Area(mesh), 4);
        Assert.Equal(Area(faces), Area(mesh), 4);
        Assert.InRange(mesh.Triangles.Length, 1, faces.Triangles.Length / 2);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.Equal(new Vector3(-0.5f, -0.25f, -0.375f), mesh.Bounds.Min);
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var t = mesh.Triangles;
            var centreX = (mesh.Vertices[t[i]].X + mesh.Vertices[t[i + 1]].X + mesh.Vertices[t[i + 2]].X) / 3f;
            // A triangle has to lie on one side of x = 0, so its centroid tells its colour, and
            // its corners cannot be shared with a triangle of the other colour.
            Assert.All(new[] { t[i], t[i + 1], t[i + 2] }, v => Assert.Equal(centreX < 0f ? Palette.Stone : Palette.Roof, mesh.Colors[v]));
        }
    }

    [Fact]
    public void BricksAreChildCubesInTheRequestedOrder()
    {
        var model = BrickModel.Create("tower", new[] { BoxPart(Vector3.Zero, new Vector3(0.5f, 1f, 0.5f), Palette.Stone) }, 0.25f);
        using var host = new GameHost();
        var bricks = host.Instantiate(model.BricksTemplate("Tower bricks", PosSortOrder.FromTop), new Vector3(10f, 0f, 0f), Quaternion.Identity);
        var whole = host.Instantiate(model.WholeTemplate("Tower"), Vector3.Zero, Quaternion.Identity);

        Assert.Equal(model.Cells.Count, bricks.Transform.ChildCount);
        var first = bricks.Transform.GetChild(0);
        // FromTop puts the highest layer first: of four layers the top one is centred at 0.75 +
        // 0.125 = 0.875. The instance's offset of 10 shows only in the world position.
        Assert.Equal(new Vector3(0.125f, 0.875f, 0.125f), first.LocalPosition);
        Assert.Equal(new Vector3(10.125f, 0.875f, 0.125f), first.Position);
        Assert.Equal(new Vector3(0.25f), first.LocalScale);
        Assert.Equal(Palette.Stone, first.Object.GetComponent<MeshRenderer>()!.Color);
        var heights = bricks.Transform.Children.Select(t => t.LocalPosition.Y).ToList();
        Assert.Equal(heights.OrderDescending(), heights);
        Assert.Same(model.WholeMesh, whole.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void EmptyMeshGivesNoCellsAndABadCellSizeIsRefused()
    {
        var empty = BrickModel.Create("nothing", Array.Empty<Vector3>(), Array.Empty<int>(), 0.25f, _ => Palette.Wood);
        Assert.Empty(empty.Cells);
        Assert.Equal(0, empty.WholeMesh.VertexCount);

        Assert.Throws<ArgumentOutOfRangeException>(() => BrickModel.Create("bad", Primitives.Cube, 0f, _ => Palette.Wood));
        // NaN fails every ordered comparison, so a plain test for sizes of zero or less would not
        // catch it.
        Assert.Throws<ArgumentOutOfRangeException>(() => BrickModel.Create("bad", Primitives.Cube, float.NaN, _ => Palette.Wood));
    }

    private static float Area(Mesh mesh)
    {
        var area = 0f;
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[i]];
            // Half the length of the cross product of two edges is the triangle's area, whichever
            // way it winds.
            area += Vector3.Cross(mesh.Vertices[mesh.Triangles[i + 1]] - a, mesh.Vertices[mesh.Triangles[i + 2]] - a).Length() / 2f;
        }

        return area;
    }
}
