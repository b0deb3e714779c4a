using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// Triangle mesh data: positions, normals, optional per-vertex colours, and triangle indices.
/// <see cref="Version"/> rises on every change so the renderer knows when to upload again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Color[] colors = Array.Empty<Color>();
    private int[] triangles = Array.Empty<int>();
    private int? drawnTriangles;

    public Mesh(string name = "mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Bumped by every change; a renderer re-uploads when it differs from the one it saw.</summary>
    public int Version { get; private set; }

    /// <summary>Meshes that change every frame (a deformed tree) are uploaded as dynamic buffers.</summary>
    public bool IsDynamic { get; set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value; Changed(); }
    }

    public Vector3[] Normals
    {
        get => normals;
        set { normals = value; Changed(); }
    }

    public Color[] Colors
    {
        get => colors;
        set { colors = value; Changed(); }
    }

    public int[] Triangles
    {
        get => triangles;
        set { triangles = value; Changed(); }
    }

    public int VertexCount => vertices.Length;

    /// <summary>
    /// How many of the triangles, from the first, are drawn; null for all. A mesh that fills up over time (the
    /// bricks of a building as they come to rest) keeps its size and draws only its filled part, so what
    /// is not there yet costs nothing. Setting it changes nothing that needs uploading again.
    /// </summary>
    public int? DrawnTriangles
    {
        get => drawnTriangles;
        set => drawnTriangles = value is { } n ? Math.Clamp(n, 0, triangles.Length / 3) : null;
    }

    /// <summary>The triangles a draw of the mesh submits.</summary>
    public int DrawnTriangleCount => drawnTriangles is { } n ? Math.Min(n, triangles.Length / 3) : triangles.Length / 3;

    /// <summary>
    /// A stand-in with fewer triangles, drawn instead of this mesh while it covers less than
    /// <see cref="CoarserBelowPixels"/> (its largest half-extent on screen, in window pixels); it may have one
    /// of its own. Merged meshes never use it.
    /// </summary>
    public Mesh? Coarser { get; private set; }

    public float CoarserBelowPixels { get; private set; }

    /// <summary>Gives the mesh its coarser stand-in (see <see cref="Coarser"/>) and returns it.</summary>
    public Mesh WithCoarser(Mesh coarser, float belowPixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(belowPixels);
        for (var m = coarser; m != null; m = m.Coarser)
        {
            if (ReferenceEquals(m, this))
            {
                throw new ArgumentException("A mesh cannot stand in for itself.", nameof(coarser));
            }
        }

        Coarser = coarser;
        CoarserBelowPixels = belowPixels;
        return this;
    }

    /// <summary>
    /// The stand-ins are picked by the shape's width across its Y axis on screen (the radius of a capsule
    /// standing on Y, whose roundness is all an outline shows) instead of its largest half-extent: a long thin
    /// arm steps down as soon as its roundness is under a pixel, not only once its length is.
    /// </summary>
    public bool LevelByWidth { get; set; }

    /// <summary>The mesh to draw when the shape's largest half-extent covers <paramref name="pixels"/> on screen.</summary>
    public Mesh LevelFor(float pixels)
    {
        var m = this;
        while (m.Coarser != null && pixels < m.CoarserBelowPixels)
        {
            m = m.Coarser;
        }

        return m;
    }

    /// <summary>
    /// What the flattened shadow is drawn from instead of this mesh: a closed shape with the same outline to
    /// within a few pixels and fewer triangles and vertices (a bevelled box's plain box). Null: the mesh itself.
    /// </summary>
    public Mesh? ShadowStandIn { get; private set; }

    /// <summary>
    /// Closed and convex: flattened along the sun, its shadow is the outline of its corners' shadows, so a still
    /// copy of it that is drawn on its own casts its shadow as one flat fan in its cell's outline mesh.
    /// </summary>
    public bool Convex { get; set; }

    /// <summary>Gives the mesh its shadow stand-in (see <see cref="ShadowStandIn"/>) and returns the mesh.</summary>
    public Mesh WithShadowStandIn(Mesh standIn)
    {
        if (ReferenceEquals(standIn, this))
        {
            throw new ArgumentException("A mesh cannot stand in for its own shadow.", nameof(standIn));
        }

        ShadowStandIn = standIn;
        return this;
    }

    public Bounds Bounds { get; private set; }

    /// <summary>Call after writing into the arrays in place.</summary>
    public void MarkChanged() => Changed();

    public void SetVertices(List<Vector3> list) => Vertices = list.ToArray();

    public void SetTriangles(List<int> list) => Triangles = list.ToArray();

    /// <summary>Flat-ish normals averaged per vertex from the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            var l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Rotations.Up;
        }

        Normals = n;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            colors = (Color[])colors.Clone(),
            triangles = (int[])triangles.Clone(),
            IsDynamic = IsDynamic,
        };
        m.Changed();
        return m;
    }

    private void Changed()
    {
        Version++;
        RecalculateBoundsQuick();
    }

    private void RecalculateBoundsQuick()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }
}
