/*
 * Runs small meshes through MeshVoxelizer and checks which grid cells become 1 and what Count
 * reports. The tests build a mesh with TestMeshes, voxelize it into a box and read the cells back
 * through Filled; the expected cells follow from where a column's ray along z enters and leaves
 * the mesh. Count adds up cell writes over the voxelizer's life, so it can exceed the number of
 * filled cells. The last tests cover restarting a ray where float steps are coarse.
 */
using System.Numerics;
using MeshVoxelizerProject;

namespace Stacktown.Game.Tests.Voxel;

public sealed class MeshVoxelizerTests
{
    // A 10-unit grid box with 10 cells a side: cell k spans [k, k + 1) and the column rays run at k + 0.05.
    private static readonly Box3 Grid = new(0f, 10f);

    private static List<(int X, int Y, int Z)> Filled(MeshVoxelizer voxelizer)
    {
        // With z innermost the list is ordered by x, then y, then z, and expected sequences must
        // be written in that order.
        var cells = new List<(int, int, int)>();
        for (var x = 0; x < voxelizer.Width; x++)
        {
            for (var y = 0; y < voxelizer.Height; y++)
            {
                for (var z = 0; z < voxelizer.Depth; z++)
                {
                    if (voxelizer.Voxels[x, y, z] == 1)
                    {
                        cells.Add((x, y, z));
                    }
                }
            }
        }

        return cells;
    }

    [Fact]
    public void ColumnFillsFromTheEntryCellToTheExitCellInclusive()
    {
        // x and y cover only the ray of column (2, 4): it runs 0.05 into the column (0.5 / Width), not half a cell in.
        var (v, i) = TestMeshes.Box(new Vector3(2f, 4f, 3.4f), new Vector3(2.3f, 4.3f, 7.6f));
        var voxelizer = new MeshVoxelizer(10, 10, 10);
        voxelizer.Voxelize(v, i, Grid);

        Assert.Equal(new[] { (2, 4, 3), (2, 4, 4), (2, 4, 5), (2, 4, 6), (2, 4, 7) }, Filled(voxelizer));
        Assert.Equal(5, voxelizer.Count);
    }

    [Fact]
    public void CellHoldingAnExitAndTheNextEntryIsWrittenTwice()
    {
        var (v, i) = TestMeshes.Merge(
            TestMeshes.Box(new Vector3(0f, 0f, 1.2f), new Vector3(1f, 1f, 3.5f)),
            TestMeshes.Box(new Vector3(0f, 0f, 3.7f), new Vector3(1f, 1f, 5.5f)));
        var voxelizer = new MeshVoxelizer(10, 10, 10);
        voxelizer.Voxelize(v, i, Grid);

        Assert.Equal(Enumerable.Range(1, 5).Select(z => (0, 0, z)), Filled(voxelizer));
        Assert.Equal(6, voxelizer.Count); // 1–3 and 3–5
    }

    [Fact]
    public void EachCallClearsTheGridButCountKeepsGrowing()
    {
        var voxelizer = new MeshVoxelizer(10, 10, 10);
        var (a, ai) = TestMeshes.Box(new Vector3(0f, 0f, 0.5f), new Vector3(1f, 1f, 2.5f));
        voxelizer.Voxelize(a, ai, Grid);
        var (b, bi) = TestMeshes.Box(new Vector3(5f, 5f, 8.5f), new Vector3(6f, 6f, 9.5f));
        voxelizer.Voxelize(b, bi, Grid);

        // The first call wrote cells 0 to 2, which are cleared again, and the second wrote 8 and
        // 9, so Count is 3 + 2 = 5.
        Assert.Equal(new[] { (5, 5, 8), (5, 5, 9) }, Filled(voxelizer));
        Assert.Equal(5, voxelizer.Count);
    }

    [Fact]
    public void UnitCubeFillsTheWholeGrid()
    {
        var (v, i) = TestMeshes.Box(Vector3.Zero, Vector3.One);
        var voxelizer = new MeshVoxelizer(8, 8, 8);
        voxelizer.Voxelize(v, i, new Box3(0f, 1f));
        // The exit hits at z = 1 scale to 8, one past the last index, yet each run must still end
        // in cell 7 to give 8 × 8 × 8 = 512.
        Assert.Equal(512, Filled(voxelizer).Count);
    }

    [Fact]
    public void OpenMeshLeavesItsLastStretchUnfilled()
    {
        // A single triangle at z = 5 gives a ray an entry but no exit, and cells are written only
        // between such a pair.
        var v = new List<Vector3> { new(0, 0, 5), new(10, 0, 5), new(0, 10, 5) };
        var voxelizer = new MeshVoxelizer(10, 10, 10);
        voxelizer.Voxelize(v, new List<int> { 0, 1, 2 }, Grid);
        Assert.Empty(Filled(voxelizer));
        Assert.Equal(0, voxelizer.Count);
    }

    [Fact]
    public void ZeroWidthClearsTheGridAndRefreshesTheTreeBoxesOnly()
    {
        var (v, i) = TestMeshes.Sphere(1f, 12, 16);
        var voxelizer = new MeshVoxelizer(0, 4, 4);
        Assert.Empty(voxelizer.Bounds);

        voxelizer.Voxelize(v, i, new Box3(-1f, 1f));

        Assert.Equal(0, voxelizer.Count);
        Assert.Equal(new MeshRayTracer(v, i).GetBounds(-1), voxelizer.Bounds);
    }

    [Fact]
    public async Task MeshFarFromTheOriginFinishes()
    {
        // At 1e5 a float step is about 0.008, far more than the 1e-7 × depth bias: the start must still move on.
        var min = new Vector3(1e5f);
        var (v, i) = TestMeshes.Box(min, min + new Vector3(2f));
        var voxelizer = new MeshVoxelizer(4, 4, 4);

        // On its own task, a loop that never ends becomes a failure after 30 seconds instead of a
        // hung test run.
        var run = Task.Run(() => voxelizer.Voxelize(v, i, new Box3(min, min + new Vector3(2f))));

        var finished = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(finished == run, "voxelizing never finished");
        // WhenAny also returns a task that threw, so this await is what brings the voxelizer's
        // exception into the test.
        await run;
        Assert.Equal(64, Filled(voxelizer).Count);
    }

    [Theory]
    [InlineData(0f, 1f, 1e-7f)]
    [InlineData(1e5f, 0.5f, 2e-7f)] // the bias vanishes in rounding
    [InlineData(1e5f, 0f, 0f)] // a hit at the start itself
    [InlineData(-3f, 1e-9f, 0f)]
    public void NextStartIsStrictlyPastTheHit(float z, float t, float eps)
    {
        var next = MeshVoxelizer.NextStart(z, t, eps);
        Assert.True(next > z + t, $"{next} is not past {z + t}");
        // The step past the hit may be at most twice the larger of 2 × eps and one float step;
        // near 1e5 the float step of about 0.008 decides.
        Assert.True(next - (z + t) <= Math.Max(eps * 2f, MathF.BitIncrement(z + t) - (z + t)) * 2f);
    }
}
