using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Voxel;

/// <summary>Small closed meshes as the tracer and voxelizer take them.</summary>
internal static class TestMeshes
{
    /// <summary>An axis-aligned box: 8 shared corners, 12 triangles facing out.</summary>
    public static (List<Vector3> Vertices, List<int> Indices) Box(Vector3 min, Vector3 max)
    {
        var v = new List<Vector3>
        {
            new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, min.Z),
            new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z),
        };
        var i = new List<int>
        {
            0, 2, 1, 0, 3, 2, // z = min
            4, 5, 6, 4, 6, 7, // z = max
            0, 1, 5, 0, 5, 4, // y = min
            3, 7, 6, 3, 6, 2, // y = max
            0, 4, 7, 0, 7, 3, // x = min
            1, 2, 6, 1, 6, 5, // x = max
        };
        return (v, i);
    }

    /// <summary>Several meshes in one vertex and index list.</summary>
    public static (List<Vector3> Vertices, List<int> Indices) Merge(params (List<Vector3> Vertices, List<int> Indices)[] parts)
    {
        var v = new List<Vector3>();
        var i = new List<int>();
        foreach (var part in parts)
        {
            var first = v.Count;
            v.AddRange(part.Vertices);
            foreach (var index in part.Indices)
            {
                i.Add(first + index);
            }
        }

        return (v, i);
    }

    /// <summary>The engine's UV sphere (closed, with slivers at the poles), moved to <paramref name="centre"/>.</summary>
    public static (List<Vector3> Vertices, List<int> Indices) Sphere(float radius, int rings, int segments, Vector3 centre = default)
    {
        var mesh = Primitives.Sphere(radius, rings, segments);
        var v = new List<Vector3>(mesh.Vertices.Length);
        foreach (var p in mesh.Vertices)
        {
            v.Add(p + centre);
        }

        return (v, new List<int>(mesh.Triangles));
    }

    /// <summary>Random triangles in a cube, seeded: a mesh with overlaps, slivers and shared distances.</summary>
    public static (List<Vector3> Vertices, List<int> Indices) Soup(int triangles, int seed)
    {
        var random = new Random(seed);
        var v = new List<Vector3>();
        var i = new List<int>();
        for (var t = 0; t < triangles; t++)
        {
            var centre = new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);
            for (var k = 0; k < 3; k++)
            {
                i.Add(v.Count);
                v.Add(centre + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            }
        }

        return (v, i);
    }
}
