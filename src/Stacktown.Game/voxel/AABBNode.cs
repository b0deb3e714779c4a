namespace MeshVoxelizerProject;

/// <summary>
/// One node of the ray tracer's box tree. A leaf holds its face numbers; a split node holds none and its
/// two children sit at <see cref="Children"/> and <see cref="Children"/> + 1.
/// </summary>
public sealed class AABBNode
{
    public Box3 Bounds { get; set; }

    /// <summary>0 for the root, one more per generation.</summary>
    public int Level { get; set; }

    public int[]? Faces { get; set; }

    public int Children { get; set; }

    public bool IsLeaf => Faces != null;
}
