using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Draws the bricks of a brick parent that have come to rest as one mesh on the parent, so a standing
/// building costs one draw instead of one per brick; only bricks still falling draw on their own.
/// </summary>
/// <remarks>
/// Every brick with a renderer gets a stretch of the mesh, sized once, so the mesh keeps its size and is
/// updated in place. When all bricks share one mesh (the usual case) the stretches are handed out in the
/// order the bricks come to rest and only the filled ones are drawn (<see cref="Mesh.DrawnTriangles"/>): a
/// site not yet built costs nothing to draw. Otherwise each brick has its own stretch, collapsed to a point
/// (drawing nothing) until it settles. Bricks past <see cref="MaxVertices"/> keep drawing themselves.
/// </remarks>
public sealed class SettledBricks : Component
{
    /// <summary>Kept below what 16-bit indices reach, so the mesh stays indexed and updatable in place.</summary>
    public const int MaxVertices = 65000;

    private readonly Dictionary<SceneObject, Slot> slots = new();
    private Mesh? mesh;
    private MeshRenderer? view;
    private bool dirty;

    // All bricks share this mesh: the next brick to settle fills the next stretch.
    private Mesh? shared;

    /// <summary>The merged mesh of the settled bricks (collapsed stretches included).</summary>
    public Mesh? Mesh => mesh;

    /// <summary>Bricks drawn by the merged mesh.</summary>
    public int SettledCount { get; private set; }

    /// <summary>Gives <paramref name="root"/> a merged mesh with a stretch for each direct child that has a renderer.</summary>
    public static SettledBricks Attach(SceneObject root)
    {
        var settled = root.AddComponent<SettledBricks>();
        settled.Prepare();
        return settled;
    }

    /// <summary>Draws <paramref name="brick"/>, where it now stands, as part of the merged mesh; false when it has no stretch.</summary>
    public bool Settle(SceneObject brick)
    {
        if (mesh == null || !slots.TryGetValue(brick, out var slot) || slot.Settled)
        {
            return false;
        }

        var source = slot.Renderer.Mesh!;
        if (shared != null && ReferenceEquals(source, shared))
        {
            slot.FirstVertex = SettledCount * shared.VertexCount;
        }

        var toRoot = brick.Transform.LocalToWorld * Transform.WorldToLocal;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var sourceNormals = source.Normals;
        var sourceColors = source.Colors;
        var tint = slot.Renderer.Color;
        for (var i = 0; i < source.VertexCount; i++)
        {
            var k = slot.FirstVertex + i;
            vertices[k] = Vector3.Transform(source.Vertices[i], toRoot);
            normals[k] = i < sourceNormals.Length ? SafeNormalize(Vector3.TransformNormal(sourceNormals[i], toRoot)) : Rotations.Up;
            colors[k] = i < sourceColors.Length ? Multiply(sourceColors[i], tint) : tint;
        }

        slot.Settled = true;
        slots[brick] = slot;
        slot.Renderer.Enabled = false;
        SettledCount++;
        if (shared != null)
        {
            mesh.DrawnTriangles = SettledCount * shared.Triangles.Length / 3;
        }

        dirty = true;
        return true;
    }

    protected override void LateUpdate()
    {
        // One upload a frame, however many bricks came to rest in it.
        if (dirty && mesh != null)
        {
            dirty = false;
            mesh.MarkChanged();
        }
    }

    private void Prepare()
    {
        var vertexCount = 0;
        var triangleCount = 0;
        Mesh? common = null;
        var uniform = true;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var brick = children[i].Object;
            var renderer = brick.GetComponent<MeshRenderer>();
            var source = renderer?.Mesh;
            if (source == null || source.VertexCount == 0 || vertexCount + source.VertexCount > MaxVertices)
            {
                continue;
            }

            slots.Add(brick, new Slot(renderer!, vertexCount, false));
            uniform &= common == null || ReferenceEquals(common, source);
            common = source;
            vertexCount += source.VertexCount;
            triangleCount += source.Triangles.Length;
        }

        if (vertexCount == 0)
        {
            return;
        }

        var triangles = new int[triangleCount];
        var t = 0;
        foreach (var slot in slots.Values)
        {
            foreach (var index in slot.Renderer.Mesh!.Triangles)
            {
                triangles[t++] = slot.FirstVertex + index;
            }
        }

        mesh = new Mesh(Object.Name + " (settled)")
        {
            Vertices = new Vector3[vertexCount],
            Normals = new Vector3[vertexCount],
            Colors = new Color[vertexCount],
            Triangles = triangles,
            IsDynamic = true,
        };
        if (uniform && common!.Triangles.Length > 0)
        {
            shared = common;
            mesh.DrawnTriangles = 0;
        }

        view = Object.AddComponent<MeshRenderer>();
        view.Mesh = mesh;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-12f ? v / length : Rotations.Up;
    }

    private static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private record struct Slot(MeshRenderer Renderer, int FirstVertex, bool Settled);
}
