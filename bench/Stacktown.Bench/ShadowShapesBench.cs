using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>
/// The cheap shapes the window draws instead of full meshes, as each is rebuilt during play: a cell's outline
/// mesh of still ore stones (rebuilt when a stone is first hit or a deposit comes back; goal well under a
/// millisecond for a full field), a merged cell's sun-facing shadow mesh, and a finished house's joined surface
/// (built once per model).
/// </summary>
[MemoryDiagnoser]
public class ShadowShapesBench
{
    public const int Stones = 140;

    private static readonly Vector3 sun = Light.FallbackDirection;
    private readonly List<Vector3> vertices = new();
    private readonly List<int> triangles = new();
    private readonly List<Vector2> scratch = new();
    private Matrix4x4[] stones = null!;
    private Mesh stone = null!;
    private Mesh cell = null!;
    private BrickModel house = null!;

    [GlobalSetup]
    public void Setup()
    {
        stone = ChunkMeshes.BevelledCube.ShadowStandIn!;
        stones = Enumerable.Range(0, Stones)
            .Select(i => Matrix4x4.CreateScale(0.5f + i % 3 * 0.2f) * Matrix4x4.CreateRotationY(i * 0.7f) * Matrix4x4.CreateTranslation(i % 12 * 1.3f, 0.4f, i / 12 * 1.3f))
            .ToArray();
        house = BuildingModels.House.Bricks(BuildingModel.DefaultCellSize);

        // A cell of five houses, as the late town's merged mesh holds them.
        var one = house.WholeMesh;
        var positions = new List<Vector3>();
        var indices = new List<int>();
        for (var k = 0; k < 5; k++)
        {
            indices.AddRange(one.Triangles.Select(t => t + positions.Count));
            positions.AddRange(one.Vertices.Select(v => v + new Vector3(k * 6f, 0f, 0f)));
        }

        cell = new Mesh("cell") { Vertices = positions.ToArray(), Triangles = indices.ToArray() };
    }

    [Benchmark]
    public int StoneOutlines()
    {
        vertices.Clear();
        triangles.Clear();
        foreach (var world in stones)
        {
            ShadowMesh.AppendOutline(stone, world, sun, vertices, triangles, scratch);
        }

        return triangles.Count;
    }

    [Benchmark]
    public int SunFacingCell() => ShadowMesh.SunFacing(cell, sun).Triangles.Length;

    [Benchmark]
    public int HouseSurface() => VoxelSurface.Build(house.Voxels, new Vector3(house.CellSize), house.Origin, null).Triangles.Length;
}
