/*
 * Builds small houses of bricks in a bare host, settles bricks one at a time and reads the
 * combined mesh to check which triangles are drawn, once for identical brick meshes and once for
 * mixed ones.
 */
using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Construction;

public sealed class SettledBricksTests : IDisposable
{
    private readonly GameHost host = new();

    public void Dispose() => host.Dispose();

    private (SettledBricks Settled, List<SceneObject> Bricks) Building(params Mesh[] meshes)
    {
        SettledBricks? settled = null;
        var bricks = new List<SceneObject>();
        host.Build(() =>
        {
            var root = host.CreateObject("House");
            for (var i = 0; i < meshes.Length; i++)
            {
                // Bricks stand 2 apart along x, so the middle of a stretch of vertices tells whose
                // it is: brick 3 sits at x = 6.
                var brick = root.CreateChild("Brick", new Vector3(i * 2f, 0.5f, 0));
                var r = brick.AddComponent<MeshRenderer>();
                r.Mesh = meshes[i];
                bricks.Add(brick);
            }

            settled = SettledBricks.Attach(root);
        });
        return (settled!, bricks);
    }

    /// <summary>
    /// Averages the vertices, which for a cube or box gives the brick's own position, and zero for
    /// vertices collapsed to the origin.
    /// </summary>
    private static Vector3 Middle(Mesh mesh, int firstVertex, int count) =>
        mesh.Vertices.Skip(firstVertex).Take(count).Aggregate(Vector3.Zero, (a, v) => a + v) / count;

    [Fact]
    public void ASiteNotYetBuiltDrawsNothingAndEachBrickAtRestAddsItsOwnTrianglesInTheOrderTheyCameToRest()
    {
        var (settled, bricks) = Building(Enumerable.Repeat(Primitives.Cube, 5).ToArray());
        var mesh = settled.Mesh!;
        Assert.Equal(0, mesh.DrawnTriangleCount);
        Assert.Equal(5 * 12, mesh.Triangles.Length / 3);

        // Bricks come to rest out of order: the first stretch is the first to settle's.
        Assert.True(settled.Settle(bricks[3]));
        Assert.True(settled.Settle(bricks[1]));
        // A brick already at rest is refused and adds nothing, so the count stays at 2 * 12 = 24
        // triangles.
        Assert.False(settled.Settle(bricks[3]));
        Assert.Equal(24, mesh.DrawnTriangleCount);
        Assert.Equal(new Vector3(6f, 0.5f, 0), Middle(mesh, 0, 24));
        Assert.Equal(new Vector3(2f, 0.5f, 0), Middle(mesh, 24, 24));
    }

    [Fact]
    public void BricksOfDifferentMeshesKeepAStretchEachAndTheWholeMeshIsDrawn()
    {
        var (settled, bricks) = Building(Primitives.Cube, Primitives.Box(new Vector3(1, 2, 1)), Primitives.Cube);
        var mesh = settled.Mesh!;
        Assert.Null(mesh.DrawnTriangles);

        Assert.True(settled.Settle(bricks[2]));
        Assert.Equal(36, mesh.DrawnTriangleCount);
        // Brick 2 settled first yet keeps its place by build order: two meshes of 24 vertices
        // precede it, so it starts at 48.
        Assert.Equal(new Vector3(4f, 0.5f, 0), Middle(mesh, 48, 24));
        Assert.Equal(Vector3.Zero, Middle(mesh, 0, 24)); // not yet at rest: collapsed, draws nothing
    }
}
