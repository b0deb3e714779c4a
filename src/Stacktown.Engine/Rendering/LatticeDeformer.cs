using System.Numerics;

namespace Stacktown.Engine;

/// <summary>How a <see cref="LatticeDeformer"/> carries the normals through the deformation.</summary>
public enum LatticeNormals
{
    /// <summary>Each normal is turned by the inverse transpose of the deformation's local Jacobian.</summary>
    Transform = 0,

    /// <summary>
    /// Each triangle's normal is taken from its deformed corners and written to its three vertices: for
    /// flat-shaded meshes whose triangles own their vertices, so the faces stay flat while they bend.
    /// </summary>
    FlatFaces = 1,

    /// <summary>Normals are left as they are.</summary>
    Keep = 2,
}

/// <summary>
/// Free-form deformation of a mesh through a 3×3×3 lattice. The control points live in the mesh's local
/// frame and start evenly spread over a box (the mesh's bounds unless given); each vertex follows the
/// trivariate quadratic Bézier volume they span. Control point (x, y, z) has index 9·x + 3·y + z.
/// <para>The original vertices and normals are kept; after a control point moves, the next
/// <see cref="Apply"/> (run in the after-update pass) rewrites the mesh's arrays in place and marks it
/// changed. The mesh is flagged dynamic so the renderer updates its buffers instead of rebuilding them.</para>
/// </summary>
public sealed class LatticeDeformer : Component
{
    public const int PointsPerAxis = 3;
    public const int PointCount = PointsPerAxis * PointsPerAxis * PointsPerAxis;

    /// <summary>Lattice boxes thinner than this on an axis are widened to it, so every axis has a span.</summary>
    public const float MinExtent = 1e-4f;

    private readonly Vector3[] points = new Vector3[PointCount];
    private readonly Vector3[] restPoints = new Vector3[PointCount];
    private readonly Vector3[] offsets = new Vector3[PointCount];
    private Vector3[] originalVertices = Array.Empty<Vector3>();
    private Vector3[] originalNormals = Array.Empty<Vector3>();
    private Vector3[] parameters = Array.Empty<Vector3>();
    private Vector3 latticeMin;
    private Vector3 latticeSize = Vector3.One;
    private Mesh? mesh;
    private bool dirty;

    /// <summary>The mesh being deformed (written in place); null until bound.</summary>
    public Mesh? Mesh => mesh;

    public bool IsBound => mesh != null;

    /// <summary>A control point moved since the mesh was last rewritten.</summary>
    public bool IsDirty => dirty;

    public LatticeNormals NormalMode { get; set; } = LatticeNormals.Transform;

    /// <summary>The box the rest lattice spans, in the mesh's local frame.</summary>
    public Bounds LatticeBounds => Bounds.FromMinMax(latticeMin, latticeMin + latticeSize);

    /// <summary>The vertices as they were when the mesh was bound.</summary>
    public ReadOnlySpan<Vector3> OriginalVertices => originalVertices;

    public ReadOnlySpan<Vector3> OriginalNormals => originalNormals;

    /// <summary>Times the mesh has been rewritten.</summary>
    public int ApplyCount { get; private set; }

    public static int Index(int x, int y, int z)
    {
        if ((uint)x >= PointsPerAxis || (uint)y >= PointsPerAxis || (uint)z >= PointsPerAxis)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Lattice point ({x}, {y}, {z}) is outside 0…2.");
        }

        return 9 * x + 3 * y + z;
    }

    /// <summary>
    /// Deforms a copy of the renderer's mesh (a shared mesh stays untouched) and gives the copy to the renderer.
    /// </summary>
    public void Bind(MeshRenderer renderer, Bounds? lattice = null)
    {
        var source = renderer.Mesh ?? throw new InvalidOperationException($"{renderer} has no mesh to deform.");
        var copy = source.Clone(source.Name + " (deformed)");
        renderer.Mesh = copy;
        Bind(copy, lattice);
    }

    /// <summary>
    /// Deforms <paramref name="target"/> in place from now on. Its current vertices and normals become the
    /// originals; the lattice spans <paramref name="lattice"/> or, without it, the mesh's bounds.
    /// </summary>
    public void Bind(Mesh target, Bounds? lattice = null)
    {
        mesh = target;
        target.IsDynamic = true;
        originalVertices = (Vector3[])target.Vertices.Clone();
        originalNormals = (Vector3[])target.Normals.Clone();

        var box = lattice ?? BoundsOf(originalVertices);
        var min = box.Min;
        var size = box.Max - box.Min;
        for (var axis = 0; axis < 3; axis++)
        {
            if (size[axis] < MinExtent)
            {
                min[axis] -= (MinExtent - size[axis]) * 0.5f;
                size[axis] = MinExtent;
            }
        }

        latticeMin = min;
        latticeSize = size;
        for (var x = 0; x < PointsPerAxis; x++)
        {
            for (var y = 0; y < PointsPerAxis; y++)
            {
                for (var z = 0; z < PointsPerAxis; z++)
                {
                    var p = min + size * new Vector3(x, y, z) * 0.5f;
                    restPoints[9 * x + 3 * y + z] = p;
                    points[9 * x + 3 * y + z] = p;
                }
            }
        }

        parameters = new Vector3[originalVertices.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            parameters[i] = (originalVertices[i] - min) / size;
        }

        dirty = false;
    }

    public Vector3 GetControlPoint(int x, int y, int z) => GetControlPoint(Index(x, y, z));

    public void SetControlPoint(int x, int y, int z, Vector3 localPosition) => SetControlPoint(Index(x, y, z), localPosition);

    /// <summary>The control point's current position in the mesh's local frame.</summary>
    public Vector3 GetControlPoint(int index)
    {
        EnsureBound();
        return points[index];
    }

    /// <summary>Moves a control point (mesh-local position); the mesh follows at the next <see cref="Apply"/>.</summary>
    public void SetControlPoint(int index, Vector3 localPosition)
    {
        EnsureBound();
        if (points[index] != localPosition)
        {
            points[index] = localPosition;
            dirty = true;
        }
    }

    public Vector3 GetRestControlPoint(int x, int y, int z)
    {
        EnsureBound();
        return restPoints[Index(x, y, z)];
    }

    /// <summary>Puts every control point back where it started.</summary>
    public void ResetControlPoints()
    {
        EnsureBound();
        for (var i = 0; i < PointCount; i++)
        {
            SetControlPoint(i, restPoints[i]);
        }
    }

    /// <summary>Where the current lattice takes a point given in the mesh's local frame.</summary>
    public Vector3 Deform(Vector3 localPoint)
    {
        EnsureBound();
        LoadOffsets();
        Evaluate((localPoint - latticeMin) / latticeSize, out var offset, out _, out _, out _);
        return localPoint + offset;
    }

    /// <summary>Rewrites the mesh from the original vertices if a control point moved.</summary>
    public void Apply()
    {
        if (!dirty || mesh == null)
        {
            return;
        }

        dirty = false;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        if (vertices.Length != originalVertices.Length)
        {
            // Someone replaced the mesh's arrays: the originals no longer describe it.
            throw new InvalidOperationException($"{mesh.Name} changed its vertex count while bound to a lattice.");
        }

        LoadOffsets();
        var transformNormals = NormalMode == LatticeNormals.Transform && normals.Length == vertices.Length;
        var invSize = new Vector3(1f / latticeSize.X, 1f / latticeSize.Y, 1f / latticeSize.Z);
        for (var i = 0; i < vertices.Length; i++)
        {
            if (!transformNormals)
            {
                vertices[i] = originalVertices[i] + Offset(parameters[i]);
                continue;
            }

            Evaluate(parameters[i], out var offset, out var du, out var dv, out var dw);
            vertices[i] = originalVertices[i] + offset;

            // Columns of the local Jacobian; a normal goes through its inverse transpose, which is the
            // cofactor matrix up to the determinant's scale (and sign, kept so inverted cells stay consistent).
            var a = Vector3.UnitX + du * invSize.X;
            var b = Vector3.UnitY + dv * invSize.Y;
            var c = Vector3.UnitZ + dw * invSize.Z;
            var bc = Vector3.Cross(b, c);
            var n0 = originalNormals[i];
            var n = n0.X * bc + n0.Y * Vector3.Cross(c, a) + n0.Z * Vector3.Cross(a, b);
            if (Vector3.Dot(a, bc) < 0f)
            {
                n = -n;
            }

            var length = n.Length();
            normals[i] = length > 1e-12f ? n / length : n0;
        }

        if (NormalMode == LatticeNormals.FlatFaces && normals.Length == vertices.Length)
        {
            WriteFaceNormals(vertices, normals, mesh.Triangles);
        }

        mesh.MarkChanged();
        ApplyCount++;
    }

    protected internal override void Start() => EnsureBound();

    protected internal override void LateUpdate() => Apply();

    private void EnsureBound()
    {
        if (mesh != null)
        {
            return;
        }

        var renderer = Object.GetComponent<MeshRenderer>();
        if (renderer?.Mesh == null)
        {
            throw new InvalidOperationException($"{Object.Name} has no mesh for its lattice: bind one first.");
        }

        Bind(renderer);
    }

    // Offsets from the rest lattice: the volume is linear in its points and reproduces any affine map, so the
    // displacement of a vertex is the volume of the displacements. At rest it is exactly zero.
    private void LoadOffsets()
    {
        for (var i = 0; i < PointCount; i++)
        {
            offsets[i] = points[i] - restPoints[i];
        }
    }

    private void Evaluate(Vector3 uvw, out Vector3 offset, out Vector3 du, out Vector3 dv, out Vector3 dw)
    {
        Basis(uvw.X, out var u0, out var u1, out var u2, out var du0, out var du1, out var du2);
        Basis(uvw.Y, out var v0, out var v1, out var v2, out var dv0, out var dv1, out var dv2);
        Basis(uvw.Z, out var w0, out var w1, out var w2, out var dw0, out var dw1, out var dw2);

        offset = Vector3.Zero;
        du = Vector3.Zero;
        dv = Vector3.Zero;
        dw = Vector3.Zero;
        for (var x = 0; x < PointsPerAxis; x++)
        {
            var bu = x == 0 ? u0 : x == 1 ? u1 : u2;
            var dbu = x == 0 ? du0 : x == 1 ? du1 : du2;
            for (var y = 0; y < PointsPerAxis; y++)
            {
                var bv = y == 0 ? v0 : y == 1 ? v1 : v2;
                var dbv = y == 0 ? dv0 : y == 1 ? dv1 : dv2;
                for (var z = 0; z < PointsPerAxis; z++)
                {
                    var d = offsets[9 * x + 3 * y + z];
                    if (d == Vector3.Zero)
                    {
                        continue;
                    }

                    var bw = z == 0 ? w0 : z == 1 ? w1 : w2;
                    var dbw = z == 0 ? dw0 : z == 1 ? dw1 : dw2;
                    offset += d * (bu * bv * bw);
                    du += d * (dbu * bv * bw);
                    dv += d * (bu * dbv * bw);
                    dw += d * (bu * bv * dbw);
                }
            }
        }
    }

    /// <summary>The displacement alone, for when the normals do not need the Jacobian.</summary>
    private Vector3 Offset(Vector3 uvw)
    {
        Basis(uvw.X, out var u0, out var u1, out var u2, out _, out _, out _);
        Basis(uvw.Y, out var v0, out var v1, out var v2, out _, out _, out _);
        Basis(uvw.Z, out var w0, out var w1, out var w2, out _, out _, out _);
        var offset = Vector3.Zero;
        for (var x = 0; x < PointsPerAxis; x++)
        {
            var bu = x == 0 ? u0 : x == 1 ? u1 : u2;
            for (var y = 0; y < PointsPerAxis; y++)
            {
                var buv = bu * (y == 0 ? v0 : y == 1 ? v1 : v2);
                var row = 9 * x + 3 * y;
                offset += offsets[row] * (buv * w0) + offsets[row + 1] * (buv * w1) + offsets[row + 2] * (buv * w2);
            }
        }

        return offset;
    }

    /// <summary>Quadratic Bernstein polynomials at t and their derivatives.</summary>
    private static void Basis(float t, out float b0, out float b1, out float b2, out float d0, out float d1, out float d2)
    {
        var s = 1f - t;
        b0 = s * s;
        b1 = 2f * s * t;
        b2 = t * t;
        d0 = -2f * s;
        d1 = 2f * (s - t);
        d2 = 2f * t;
    }

    private static void WriteFaceNormals(Vector3[] vertices, Vector3[] normals, int[] triangles)
    {
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            var length = face.Length();
            if (length <= 1e-12f)
            {
                continue;
            }

            face /= length;
            normals[a] = face;
            normals[b] = face;
            normals[c] = face;
        }
    }

    private static Bounds BoundsOf(Vector3[] vertices)
    {
        if (vertices.Length == 0)
        {
            return Bounds.FromMinMax(Vector3.Zero, Vector3.Zero);
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return Bounds.FromMinMax(min, max);
    }
}
