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

    /// <summary>
    /// Casts the flattened shadow of its shape where the window draws them (buildings, trees, props). False for
    /// what a blob shadow already marks (figures, chunks, stacked cubes): drawing them a second time costs as
    /// much as the figures themselves.
    /// </summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>
    /// Lies behind everything else (the water round the islands): drawn after every other opaque item, so only
    /// the pixels nothing else covers are shaded, and never merged into a ground cell.
    /// </summary>
    public bool Backdrop { get; set; }

    /// <summary>A renderer that stays in the world but is not drawn (hidden helpers).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// False for what play moves, hides or swaps again and again (characters, flying and stacked cubes, ore
    /// deposits, the shredder): it is drawn on its own or instanced with its mesh, never merged into its ground
    /// cell, whose whole mesh would otherwise be rebuilt at each change.
    /// </summary>
    public bool Mergeable { get; set; } = true;

    /// <summary>Where the draw list keeps what it remembers of this renderer between frames.</summary>
    internal int DrawSlot = -1;

    protected internal override void OnEnable() => RenderList.Of(Host).Add(this);

    protected internal override void OnDisable() => RenderList.Of(Host).Remove(this);
}
