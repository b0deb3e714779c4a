using System.Numerics;
using System.Runtime.InteropServices;

namespace MeshVoxelizerProject;

/// <summary>
/// Fills a grid from a closed triangle mesh: one ray per (x, y) column along +z, and the cells from each
/// entry hit's cell through the following exit hit's cell are set (even-odd rule, both ends included).
/// </summary>
public sealed class MeshVoxelizer
{
    public MeshVoxelizer(int width, int height, int depth)
    {
        Width = width;
        Height = height;
        Depth = depth;
        Bounds = new List<Box3>();
        Voxels = new int[Math.Max(width, 0), Math.Max(height, 0), Math.Max(depth, 0)];
    }

    public int Width { get; }

    public int Height { get; }

    public int Depth { get; }

    /// <summary>[x, y, z]: 1 for a filled cell, 0 for an empty one.</summary>
    public int[,,] Voxels { get; }

    /// <summary>Cell writes over the voxelizer's life; a cell written twice counts twice.</summary>
    public int Count { get; private set; }

    /// <summary>The node boxes of the last tracer built, for drawing.</summary>
    public List<Box3> Bounds { get; private set; }

    /// <summary>Fills <see cref="Voxels"/> for the mesh over the box <paramref name="bounds"/> (normally the mesh's own).</summary>
    public void Voxelize(List<Vector3> vertices, List<int> indices, Box3 bounds) => Voxelize(vertices, indices, bounds, parallel: false);

    /// <summary>
    /// As <see cref="Voxelize(List{Vector3}, List{int}, Box3)"/>; with <paramref name="parallel"/> the columns are
    /// shared out over the machine's cores. The grid and <see cref="Count"/> come out the same either way.
    /// </summary>
    public void Voxelize(List<Vector3> vertices, List<int> indices, Box3 bounds, bool parallel)
    {
        Array.Clear(Voxels);

        var tracer = new MeshRayTracer(vertices, indices);
        Bounds = tracer.GetBounds(-1);

        if (Width > 0 && !parallel)
        {
            Count += FillColumns(tracer, bounds, 0, Width, new MeshRayTracer.ColumnTrace());
        }
        else if (Width > 0)
        {
            var written = 0;
            Parallel.For(0, Width, () => (Trace: new MeshRayTracer.ColumnTrace(), Written: 0),
                (x, _, local) => (local.Trace, local.Written + FillColumns(tracer, bounds, x, x + 1, local.Trace)),
                local => Interlocked.Add(ref written, local.Written));
            Count += written;
        }

        tracer.ReleaseFlatArrays();
    }

    // Fills the columns of x in [fromX, toX) and returns the number of cell writes.
    private int FillColumns(MeshRayTracer tracer, Box3 bounds, int fromX, int toX, MeshRayTracer.ColumnTrace trace)
    {
        var size = bounds.Size;
        var dx = size.X / Width;
        var dy = size.Y / Height;
        var dz = size.Z / Depth;
        var eps = size.Z * 1e-7f;
        var min = bounds.Min;
        var written = 0;

        for (var x = fromX; x < toX; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                var start = new Vector3(min.X + 0.5f / Width + dx * x, min.Y + 0.5f / Height + dy * y, min.Z);
                var hits = tracer.TraceColumn(start, eps, trace);
                // Even-odd along the column: every second hit is an exit, filling from its start's cell to its own.
                for (var h = 1; h < hits; h += 2)
                {
                    var z = trace.StartAt(h);
                    var k0 = Math.Max((int)((z - min.Z) / dz), 0);
                    var k1 = (int)MathF.Min((z + trace.DistanceAt(h) - min.Z) / dz, Depth - 1);
                    if (k0 <= k1)
                    {
                        // A column's cells are adjacent in the grid: fill the stretch as one span.
                        MemoryMarshal.CreateSpan(ref Voxels[x, y, k0], k1 - k0 + 1).Fill(1);
                        written += k1 - k0 + 1;
                    }
                }
            }
        }

        return written;
    }

    /// <summary>
    /// Where the ray restarts after a hit at z + t: past it by the bias, and by at least one float step
    /// beyond the hit, since far from the origin the bias vanishes in rounding and the same face would be
    /// found again at distance 0 forever.
    /// </summary>
    public static float NextStart(float z, float t, float eps)
    {
        var hitZ = z + t;
        var next = hitZ + eps;
        var minimum = MathF.BitIncrement(MathF.Max(hitZ, z));
        return next >= minimum ? next : minimum;
    }
}
