/*
 * Start finds a mesh, passes it with its bounding box to MeshVoxelizer, and gives the resulting
 * grid to the static CreateMesh, whose mesh goes on a new child object. CreateMesh emits a face
 * where a filled cell meets an empty one or the grid's edge. The six quad methods each choose an
 * axis, a plane and a winding for AddFace, and Point puts its coordinates back into x, y, z order.
 * The voxelizer outlives Start because LateUpdate reads its node boxes. Grid, boxes and voxel mesh
 * are all in the source mesh's own coordinates.
 */
using System.Numerics;
using Stacktown.Engine;

namespace MeshVoxelizerProject;

/// <summary>
/// Voxelizes the mesh of its object when it starts, hides the original and shows a blocky copy made of
/// the filled cells in a child named "Voxelized"; can draw the tracer's node boxes as red wire boxes.
/// The mesh building is static so content code and tests can use it without a scene.
/// </summary>
public sealed class VoxelizerDemo : Component
{
    /// <summary>
    /// Each exposed face costs 6 vertices, so 10,833 faces (64,998 vertices) fit and one more does
    /// not. A solid 16-cell cube needs 6 × 256 faces, or 9,216 vertices, while a 16-cell
    /// checkerboard needs 2,048 × 36 = 73,728 and is refused.
    /// </summary>
    public const int MaxVertices = 65000;

    public const string TooManyVertsMessage = "Mesh has too many verts. You will have to add code to split it up.";

    private static readonly Color TreeColor = new(1f, 0f, 0f);

    /// <summary>Grid resolution on every axis.</summary>
    public int size = 16;

    /// <summary>Draw the tracer's node boxes every frame.</summary>
    public bool drawAABBTree;

    /// <summary>
    /// Null until Start has found a mesh, which LateUpdate takes as having nothing to draw.
    /// </summary>
    public MeshVoxelizer? m_voxelizer;

    private Camera? drawCamera;

    /// <summary>The renderer showing the voxel copy, once made.</summary>
    public MeshRenderer? VoxelizedRenderer { get; private set; }

    protected override void Start()
    {
        // The search runs before the "Voxelized" child exists, so it cannot pick the copy.
        var source = FindSource();
        if (source?.Mesh == null)
        {
            return;
        }

        // Reached once a mesh is known to exist, so an object without one is left unchanged.
        source.Enabled = false;
        var mesh = source.Mesh;
        var bounds = mesh.Bounds;
        var box = new Box3(bounds.Min, bounds.Max);

        m_voxelizer = new MeshVoxelizer(size, size, size);
        // The same box sets the voxelizer's cell size and the scale below; if they differed, the
        // copy would not match the grid.
        m_voxelizer.Voxelize(new List<Vector3>(mesh.Vertices), new List<int>(mesh.Triangles), box);

        // Size of one cell: a box 2 wide at size 16 gives 0.125. A size of zero or less gives an
        // empty grid, and so a mesh without faces.
        var scale = box.Size / size;
        var voxelMesh = CreateMesh(m_voxelizer.Voxels, scale, box.Min);

        var child = Host.CreateObject("Voxelized", Transform);
        // With an identity local transform, the copy's vertices are read directly in this object's
        // space.
        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.LocalScale = Vector3.One;
        child.Transform.LocalRotation = Quaternion.Identity;
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Mesh = voxelMesh;
        renderer.Color = source.Color;
        renderer.Unlit = source.Unlit;
        VoxelizedRenderer = renderer;
    }

    protected override void LateUpdate()
    {
        if (!drawAABBTree || m_voxelizer == null)
        {
            return;
        }

        // The camera is kept between frames and looked up again once it is gone or inactive. The
        // live check comes first so that the property is not read on a dead camera.
        if (!IsLive(drawCamera) || !drawCamera!.IsActiveAndEnabled)
        {
            drawCamera = Camera.Main;
        }

        var boxes = m_voxelizer.Bounds;
        // The boxes are in mesh coordinates, so this matrix makes them follow the object as it
        // moves.
        var localToWorld = Transform.LocalToWorld;
        for (var i = 0; i < boxes.Count; i++)
        {
            DrawLines.DrawBounds(drawCamera, TreeColor, boxes[i], localToWorld);
        }
    }

    /// <summary>The cube-face mesh of the filled cells; each cell is a box of <paramref name="scale"/> at min + scale × (x, y, z).</summary>
    public static Mesh CreateMesh(int[,,] voxels, Vector3 scale, Vector3 min) => CreateMesh(voxels, scale, min, null);

    /// <summary>As <see cref="CreateMesh(int[,,], Vector3, Vector3)"/>, with every face taking its cell's colour.</summary>
    public static Mesh CreateMesh(int[,,] voxels, Vector3 scale, Vector3 min, Color[,,]? cellColors)
    {
        var sizeX = voxels.GetLength(0);
        var sizeY = voxels.GetLength(1);
        var sizeZ = voxels.GetLength(2);
        var verts = new List<Vector3>();
        var indices = new List<int>();
        var colors = cellColors == null ? null : new List<Color>();

        for (var z = 0; z < sizeZ; z++)
        {
            for (var y = 0; y < sizeY; y++)
            {
                for (var x = 0; x < sizeX; x++)
                {
                    // A cell is drawn at exactly 1, but a face is exposed by a neighbour of
                    // exactly 0. Any other value would draw nothing and still hide the faces next
                    // to it.
                    if (voxels[x, y, z] != 1)
                    {
                        continue;
                    }

                    // Remembers where this cell's vertices begin, so the colour loop can cover
                    // however many faces it adds.
                    var before = verts.Count;
                    var pos = min + scale * new Vector3(x, y, z);
                    // The edge test must come first: it gives border cells their outer face and
                    // keeps the neighbour lookup inside the array. The five tests below work
                    // alike.
                    if (x == sizeX - 1 || voxels[x + 1, y, z] == 0)
                    {
                        AddRightQuad(verts, indices, scale, pos);
                    }

                    if (x == 0 || voxels[x - 1, y, z] == 0)
                    {
                        AddLeftQuad(verts, indices, scale, pos);
                    }

                    if (y == sizeY - 1 || voxels[x, y + 1, z] == 0)
                    {
                        AddTopQuad(verts, indices, scale, pos);
                    }

                    if (y == 0 || voxels[x, y - 1, z] == 0)
                    {
                        AddBottomQuad(verts, indices, scale, pos);
                    }

                    if (z == sizeZ - 1 || voxels[x, y, z + 1] == 0)
                    {
                        AddFrontQuad(verts, indices, scale, pos);
                    }

                    if (z == 0 || voxels[x, y, z - 1] == 0)
                    {
                        AddBackQuad(verts, indices, scale, pos);
                    }

                    if (colors != null)
                    {
                        var c = cellColors![x, y, z];
                        // Adds one colour per new vertex, 0 to 36 for a cell, keeping colors
                        // index-parallel to verts.
                        for (var i = before; i < verts.Count; i++)
                        {
                            colors.Add(c);
                        }
                    }
                }
            }
        }

        // Checked after the whole grid is built; over the limit, the caller gets an empty mesh,
        // not a partial one or null.
        if (verts.Count > MaxVertices)
        {
            // There may be no current host when this static method is used without a scene; the
            // message is then dropped.
            GameHost.Current?.Log.Info(TooManyVertsMessage);
            return new Mesh("Voxelized");
        }

        var mesh = new Mesh("Voxelized")
        {
            Vertices = verts.ToArray(),
            Triangles = indices.ToArray(),
        };
        if (colors != null)
        {
            mesh.Colors = colors.ToArray();
        }

        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// P is y and Q is z here. AddFace's plain order faces -x on this axis, so the +x side needs
    /// the reversed one.
    /// </summary>
    public static void AddRightQuad(List<Vector3> verts, List<int> indices, Vector3 scale, Vector3 pos) =>
        AddFace(verts, indices, 0, pos.X + scale.X, pos.Y, pos.Y + scale.Y, pos.Z, pos.Z + scale.Z, true);

    public static void AddLeftQuad(List<Vector3> verts, List<int> indices, Vector3 scale, Vector3 pos) =>
        AddFace(verts, indices, 0, pos.X, pos.Y, pos.Y + scale.Y, pos.Z, pos.Z + scale.Z, false);

    /// <summary>
    /// On the y axis the plain order faces +y, so the flags are the other way round from the x and
    /// z pairs: top is plain, bottom reversed.
    /// </summary>
    public static void AddTopQuad(List<Vector3> verts, List<int> indices, Vector3 scale, Vector3 pos) =>
        AddFace(verts, indices, 1, pos.Y + scale.Y, pos.X, pos.X + scale.X, pos.Z, pos.Z + scale.Z, false);

    public static void AddBottomQuad(List<Vector3> verts, List<int> indices, Vector3 scale, Vector3 pos) =>
        AddFace(verts, indices, 1, pos.Y, pos.X, pos.X + scale.X, pos.Z, pos.Z + scale.Z, true);

    public static void AddFrontQuad(List<Vector3> verts, List<int> indices, Vector3 scale, Vector3 pos) =>
        AddFace(verts, indices, 2, pos.Z + scale.Z, pos.X, pos.X + scale.X, pos.Y, pos.Y + scale.Y, true);

    public static void AddBackQuad(List<Vector3> verts, List<int> indices, Vector3 scale, Vector3 pos) =>
        AddFace(verts, indices, 2, pos.Z, pos.X, pos.X + scale.X, pos.Y, pos.Y + scale.Y, false);

    private MeshRenderer? FindSource()
    {
        var own = GetComponent<MeshRenderer>();
        if (own?.Mesh != null)
        {
            return own;
        }

        foreach (var renderer in GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh != null)
            {
                return renderer;
            }
        }

        return null;
    }

    /// <summary>
    /// Six unshared positions on the plane where <paramref name="fixedAxis"/> equals <paramref name="fixedValue"/>,
    /// spanned by the two other axes in order (P, Q); the winding is chosen so the face looks out of the cell.
    /// </summary>
    private static void AddFace(List<Vector3> verts, List<int> indices, int fixedAxis, float fixedValue,
        float pLo, float pHi, float qLo, float qHi, bool reversed)
    {
        // Taken before the vertices are added, so the indices below start at this face's first
        // one.
        var n = verts.Count;
        // Two triangles that repeat the corners of their common diagonal, (pLo, qHi) and (pHi,
        // qLo).
        verts.Add(Point(fixedAxis, fixedValue, pLo, qHi));
        verts.Add(Point(fixedAxis, fixedValue, pHi, qLo));
        verts.Add(Point(fixedAxis, fixedValue, pLo, qLo));
        verts.Add(Point(fixedAxis, fixedValue, pLo, qHi));
        verts.Add(Point(fixedAxis, fixedValue, pHi, qHi));
        verts.Add(Point(fixedAxis, fixedValue, pHi, qLo));

        if (reversed)
        {
            // Each triangle's three indices run backwards, which turns the face round without
            // moving a vertex.
            indices.Add(n + 2);
            indices.Add(n + 1);
            indices.Add(n);
            indices.Add(n + 5);
            indices.Add(n + 4);
            indices.Add(n + 3);
        }
        else
        {
            indices.Add(n);
            indices.Add(n + 1);
            indices.Add(n + 2);
            indices.Add(n + 3);
            indices.Add(n + 4);
            indices.Add(n + 5);
        }
    }

    /// <summary>
    /// Axis 0 takes (p, q) as (y, z), axis 1 as (x, z), and any other value as (x, y). The winding
    /// flags depend on this order.
    /// </summary>
    private static Vector3 Point(int fixedAxis, float fixedValue, float p, float q) => fixedAxis switch
    {
        0 => new Vector3(fixedValue, p, q),
        1 => new Vector3(p, fixedValue, q),
        _ => new Vector3(p, q, fixedValue),
    };
}
