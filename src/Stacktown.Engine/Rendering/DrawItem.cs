using System.Numerics;

namespace Stacktown.Engine;

/// <summary>How a draw item is submitted.</summary>
public enum DrawItemKind
{
    /// <summary>One mesh at one world matrix.</summary>
    Single,

    /// <summary>A mesh merged from many still renderers, already in world space.</summary>
    Merged,

    /// <summary>One mesh repeated at the draw list's instance matrices and colours.</summary>
    Instanced,
}

/// <summary>One draw call of a frame: what <see cref="DrawList"/> gathered for the window to submit.</summary>
public readonly struct DrawItem
{
    public DrawItem(DrawItemKind kind, Mesh mesh, in Matrix4x4 world, Color color, bool unlit, bool faded, int firstInstance, int instanceCount, object? source)
    {
        Kind = kind;
        Mesh = mesh;
        World = world;
        Color = color;
        Unlit = unlit;
        Faded = faded;
        FirstInstance = firstInstance;
        InstanceCount = instanceCount;
        Source = source;
    }

    public DrawItemKind Kind { get; }
    public Mesh Mesh { get; }

    /// <summary>The mesh's world matrix (row vectors); identity for merged meshes.</summary>
    public Matrix4x4 World { get; }

    /// <summary>Multiplied with the vertex colours; white for merged and instanced items (colours are per vertex or per instance).</summary>
    public Color Color { get; }

    public bool Unlit { get; }

    /// <summary>An occluder drawn see-through because it hides the followed character.</summary>
    public bool Faded { get; }

    /// <summary>Stands on the ground (not the ground itself, nor below it): casts a shadow where the window draws them.</summary>
    public bool CastsShadow { get; init; }

    /// <summary>
    /// What the item's flattened shadow is drawn from: for a merged cell the sun-facing part of its mesh,
    /// otherwise the mesh's shadow stand-in where it has one, or the mesh.
    /// </summary>
    public Mesh ShadowMesh
    {
        get => shadowMesh ?? Mesh.ShadowStandIn ?? Mesh;
        init => shadowMesh = value;
    }

    private readonly Mesh? shadowMesh;

    public int FirstInstance { get; }
    public int InstanceCount { get; }

    /// <summary>The renderer a single item draws (null for merged and instanced items).</summary>
    public object? Source { get; }

    public int Triangles => Mesh.DrawnTriangleCount * Math.Max(1, InstanceCount);

    /// <summary>The item as its shadow is drawn: the same place and instances, <see cref="ShadowMesh"/> for its mesh.</summary>
    public DrawItem AsShadow() => new(Kind, ShadowMesh, World, Color, Unlit, Faded, FirstInstance, InstanceCount, Source) { CastsShadow = CastsShadow };
}
