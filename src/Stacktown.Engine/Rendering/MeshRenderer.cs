namespace Stacktown.Engine;

/// <summary>Draws a mesh at its object's transform with one flat colour (multiplied with vertex colours).</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn without lighting (effects, highlights, sky elements).</summary>
    public bool Unlit { get; set; }

    /// <summary>Casts the soft round blob shadow under the object (characters, flying cubes).</summary>
    public bool BlobShadow { get; set; }

    public float BlobShadowRadius { get; set; } = 0.5f;

    /// <summary>Objects in this layer mask position are skipped by the renderer (for hidden helpers).</summary>
    public bool Visible { get; set; } = true;
}
