using System.Numerics;

namespace MeshVoxelizerProject;

/// <summary>Orders face numbers by their centroid's coordinate on one axis.</summary>
public sealed class FaceSorter : IComparer<int>
{
    public FaceSorter(List<Vector3> vertices, List<int> indices, int axis = 0)
    {
        Vertices = vertices;
        Indices = indices;
        Axis = axis;
    }

    public List<Vector3> Vertices { get; }

    public List<int> Indices { get; }

    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    public int Axis { get; set; }

    public int Compare(int x, int y) => Centroid(x).CompareTo(Centroid(y));

    /// <summary>The mean of the face's three vertex coordinates on <see cref="Axis"/>.</summary>
    public float Centroid(int face)
    {
        var i = face * 3;
        var a = Vertices[Indices[i]];
        var b = Vertices[Indices[i + 1]];
        var c = Vertices[Indices[i + 2]];
        return Axis switch
        {
            0 => (a.X + b.X + c.X) / 3f,
            1 => (a.Y + b.Y + c.Y) / 3f,
            _ => (a.Z + b.Z + c.Z) / 3f,
        };
    }
}
