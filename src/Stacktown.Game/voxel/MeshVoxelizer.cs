using System.Numerics;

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
    public void Voxelize(List<Vector3> vertices, List<int> indices, Box3 bounds)
    {
        Array.Clear(Voxels);

        var tracer = new MeshRayTracer(vertices, indices);
        Bounds = tracer.GetBounds(-1);

        var size = bounds.Size;
        if (Width <= 0)
        {
            return;
        }

        var dx = size.X / Width;
        var dy = size.Y / Height;
        var dz = size.Z / Depth;
        var eps = size.Z * 1e-7f;
        var min = bounds.Min;
        var dir = Vector3.UnitZ;

        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                var start = new Vector3(min.X + 0.5f / Width + dx * x, min.Y + 0.5f / Height + dy * y, min.Z);
                var inside = false;
                while (true)
                {
                    var ray = MeshRay.Unhit;
                    tracer.TraceRecursive(0, start, dir, ref ray);
                    if (ray.distance == float.PositiveInfinity)
                    {
                        break;
                    }

                    var t = ray.distance;
                    var z = start.Z;
                    var k0 = Math.Max((int)((z - min.Z) / dz), 0);
                    var k1 = (int)MathF.Min((z + t - min.Z) / dz, Depth - 1);

                    var wasInside = inside;
                    inside = !inside;
                    if (wasInside && k0 <= k1)
                    {
                        for (var k = k0; k <= k1; k++)
                        {
                            Voxels[x, y, k] = 1;
                            Count++;
                        }
                    }

                    var next = NextStart(z, t, eps);
                    if (!(next > z))
                    {
                        // A non-finite start cannot move on; the column is as done as it can be.
                        break;
                    }

                    start.Z = next;
                }
            }
        }
    }

    /// <summary>
    /// Where the ray restarts after a hit at z + t: past it by the bias, and by at least one float step
    /// beyond the hit, since far from the origin the bias vanishes in rounding and the same face would be
    /// found again at distance 0 forever.
    /// </summary>
    internal static float NextStart(float z, float t, float eps)
    {
        var hitZ = z + t;
        var next = hitZ + eps;
        var minimum = MathF.BitIncrement(MathF.Max(hitZ, z));
        return next >= minimum ? next : minimum;
    }
}
