using System.Numerics;
using MeshVoxelizerProject;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Voxel;

/// <summary>
/// Whole voxel grids of the building models and the benchmark sphere, pinned as digests taken from the
/// straightforward restart-per-hit voxelizer, so a faster voxelizer cannot drift from its results by one cell.
/// </summary>
public sealed class VoxelizationRegressionTests
{
    public static TheoryData<string, int, int, int, string> Grids => new()
    {
        { "house", 24, 24, 24, "229862:f2e2f97250baae3b" },
        { "house", 41, 19, 33, "430222:6715de741d3f4ba0" },
        { "shop", 24, 24, 24, "148233:210e26a51ab36d8d" },
        { "shop", 41, 19, 33, "277067:7e2a4c386bd3c4bc" },
        { "storage", 24, 24, 24, "121554:7a53223a0f4be087" },
        { "storage", 41, 19, 33, "226623:53c6720530d3e5d4" },
        { "bridgeDeck", 24, 24, 24, "149448:bc5306998657245b" },
        { "bridgeDeck", 41, 19, 33, "281739:e2d14066183bb298" },
        { "sphere", 64, 64, 64, "140236:4f35bef4e22e714a" },
        { "sphere", 128, 128, 128, "1109704:cc17d62c3f8077a3" },
        { "soup", 37, 29, 23, "2073:75b96ea2ee193130" },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void VoxelGridsStayExactlyAsTheyWere(string mesh, int width, int height, int depth, string expected)
    {
        Assert.Equal(expected, Digest(mesh, width, height, depth, parallel: false));
        Assert.Equal(expected, Digest(mesh, width, height, depth, parallel: true));
    }

    private static IEnumerable<(List<Vector3>, List<int>, Box3)> Meshes(string mesh)
    {
        if (mesh == "sphere")
        {
            var sphere = Primitives.Sphere(1f, 80, 96);
            yield return (new List<Vector3>(sphere.Vertices), new List<int>(sphere.Triangles), new Box3(sphere.Bounds.Min, sphere.Bounds.Max));
            yield break;
        }

        if (mesh == "soup")
        {
            var (v, i) = TestMeshes.Soup(300, seed: 11);
            yield return (v, i, new Box3(-2.5f, 2.5f));
            yield break;
        }

        // Every part alone, in the whole model's bounds as the bricks are cut, and in its own.
        var model = BuildingModels.All.Single(m => m.Key == mesh);
        var whole = new Box3(model.Mesh.Bounds.Min, model.Mesh.Bounds.Max);
        foreach (var part in model.Parts)
        {
            var vertices = new List<Vector3>(part.Vertices);
            var indices = new List<int>(part.Triangles);
            yield return (vertices, indices, whole);
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var p in vertices)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            yield return (vertices, indices, new Box3(min, max));
        }
    }

    // A digest that is the same in every process (HashCode is seeded per process): FNV-1a over the counts and cells.
    private static string Digest(string mesh, int width, int height, int depth, bool parallel)
    {
        var hash = 14695981039346656037UL;
        void Add(int value)
        {
            for (var b = 0; b < 4; b++)
            {
                hash ^= (byte)(value >> (8 * b));
                hash *= 1099511628211UL;
            }
        }

        var cells = 0;
        foreach (var (vertices, indices, bounds) in Meshes(mesh))
        {
            var voxelizer = new MeshVoxelizer(width, height, depth);
            voxelizer.Voxelize(vertices, indices, bounds, parallel);
            Add(voxelizer.Count);
            foreach (var cell in voxelizer.Voxels)
            {
                Add(cell);
                cells += cell;
            }
        }

        return $"{cells}:{hash:x16}";
    }
}
