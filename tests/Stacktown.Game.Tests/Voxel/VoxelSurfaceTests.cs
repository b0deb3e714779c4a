using System.Numerics;
using MeshVoxelizerProject;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Voxel;

public sealed class VoxelSurfaceTests
{
    /// <summary>Grids written as layers from the bottom ('.' empty, a letter a cell of that colour), rows along z, columns along x.</summary>
    // joins: whether large faces of one colour make the surface much lighter than a quad per cell face.
    public static TheoryData<string, string[], bool> Shapes() => new()
    {
        { "one cell", new[] { "a" }, false },
        { "a slab", new[] { "aaaa/aaaa/aaaa" }, true },
        { "a step", new[] { "aaa/aaa", "a../a.." }, true },
        { "two colours side by side", new[] { "aabb/aabb", "aabb/aabb" }, true },
        { "a ring round a hole", new[] { "aaa/a.a/aaa" }, false },
        { "a house", new[] { "abbba/b...b/b...b/abbba", "abbba/b...b/b...b/abbba", "ccccc/ccccc/ccccc/ccccc", ".ccc./.ccc./.ccc./.ccc." }, true },
        { "a jagged blob", new[] { "ab.a/aaab/.aba", "aa../abab/..aa", ".a../.bb./..a." }, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheSurfaceCoversTheOuterFacesInTheirColoursClosedWithoutACrack(string name, string[] layers, bool joins)
    {
        var (voxels, colors) = Grid(layers);
        var faces = VoxelizerDemo.CreateMesh(voxels, Vector3.One, Vector3.Zero, colors);
        var surface = VoxelSurface.Build(voxels, Vector3.One, Vector3.Zero, colors);

        // The same area in every direction and colour as one quad per outer cell face.
        Assert.Equal(AreaByDirectionAndColour(faces), AreaByDirectionAndColour(surface));

        // Closed, and every edge is met by the reverse edge of exactly one other triangle: no side ends in the
        // middle of another, where the rasterizer could leave a pixel open.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var t = surface.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var edge = (surface.Vertices[t[i + k]], surface.Vertices[t[i + (k + 1) % 3]]);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }

        Assert.All(edges, e => Assert.True(e.Value == 1 && edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) == 1, $"{name}: edge {e.Key} open or doubled"));

        // Each triangle faces out: just in front of it is empty space, just behind it a filled cell.
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (surface.Vertices[t[i]], surface.Vertices[t[i + 1]], surface.Vertices[t[i + 2]]);
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centre = (a + b + c) / 3f;
            Assert.False(Filled(voxels, centre + n * 0.01f), $"{name}: a triangle at {centre} faces in");
            Assert.True(Filled(voxels, centre - n * 0.01f), $"{name}: a triangle at {centre} lies on nothing");
        }

        var most = joins ? faces.Triangles.Length * 3 / 4 : faces.Triangles.Length;
        Assert.True(surface.Triangles.Length <= most, $"{name}: {surface.Triangles.Length / 3} triangles of {faces.Triangles.Length / 3}");
    }

    private static (int[,,], Color[,,]) Grid(string[] layers)
    {
        var rows = layers[0].Split('/');
        var voxels = new int[rows[0].Length, layers.Length, rows.Length];
        var colors = new Color[rows[0].Length, layers.Length, rows.Length];
        var palette = new Dictionary<char, Color> { ['a'] = Palette.Stone, ['b'] = Palette.Roof, ['c'] = Palette.Wood };
        for (var y = 0; y < layers.Length; y++)
        {
            var layer = layers[y].Split('/');
            for (var z = 0; z < layer.Length; z++)
            {
                for (var x = 0; x < layer[z].Length; x++)
                {
                    if (layer[z][x] != '.')
                    {
                        voxels[x, y, z] = 1;
                        colors[x, y, z] = palette[layer[z][x]];
                    }
                }
            }
        }

        return (voxels, colors);
    }

    private static bool Filled(int[,,] voxels, Vector3 p)
    {
        var (x, y, z) = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
        return x >= 0 && y >= 0 && z >= 0 && x < voxels.GetLength(0) && y < voxels.GetLength(1) && z < voxels.GetLength(2) && voxels[x, y, z] == 1;
    }

    private static SortedDictionary<string, float> AreaByDirectionAndColour(Mesh mesh)
    {
        var areas = new SortedDictionary<string, float>(StringComparer.Ordinal);
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = mesh.Vertices[t[i]];
            var cross = Vector3.Cross(mesh.Vertices[t[i + 1]] - a, mesh.Vertices[t[i + 2]] - a);
            var n = cross / cross.Length();
            var key = $"{(int)MathF.Round(n.X)},{(int)MathF.Round(n.Y)},{(int)MathF.Round(n.Z)} {mesh.Colors[t[i]]}";
            areas[key] = areas.GetValueOrDefault(key) + cross.Length() / 2f;
        }

        return areas;
    }
}
