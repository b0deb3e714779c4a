namespace MeshVoxelizerProject;

/// <summary>The nearest hit of a ray against a triangle mesh.</summary>
public struct MeshRay
{
    /// <summary>Barycentric weight of the hit triangle's first vertex.</summary>
    public float u;

    /// <summary>Barycentric weight of the second vertex.</summary>
    public float v;

    /// <summary>Barycentric weight of the third vertex.</summary>
    public float w;

    public bool hit;

    /// <summary>Ray parameter of the hit, in units of the ray's direction vector.</summary>
    public float distance;

    /// <summary>Positive when the ray arrives on the side the triangle's normal (ab × ac) points to.</summary>
    public float faceSign;

    public int faceIndex;

    /// <summary>A ray with nothing found yet: distance +∞, everything else zero.</summary>
    public static MeshRay Unhit => new() { distance = float.PositiveInfinity };
}
