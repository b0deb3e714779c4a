using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// The walkable area baked by one <see cref="NavMeshSurface"/>: a height field of square cells on the
/// XZ plane. A cell is walkable when an agent can stand with its centre anywhere on it; the walkable
/// area is the union of those squares. Each cell keeps the ground height at its centre and the ground's
/// slope, so heights inside a cell follow ramps exactly. Neighbouring cells (8 directions) connect when
/// the ground between them steps by at most the surface's step height; a diagonal also needs both cells
/// beside it, so paths never cut a blocked corner. Connected walkable cells form regions.
/// </summary>
public sealed class NavMeshData
{
    internal static readonly int[] Dx = [1, -1, 0, 0, 1, -1, 1, -1];
    internal static readonly int[] Dz = [0, 0, 1, -1, 1, 1, -1, -1];

    // For the diagonal directions 4…7, the two straight directions they are made of.
    internal static readonly int[] DiagonalX = [0, 0, 0, 0, 0, 1, 0, 1];
    internal static readonly int[] DiagonalZ = [0, 0, 0, 0, 2, 2, 3, 3];

    internal readonly float[] Height;
    internal readonly float[] SlopeX;
    internal readonly float[] SlopeZ;

    /// <summary>Walkable as baked (ground, clearance from edges and fixed obstacles).</summary>
    internal readonly bool[] Baked;

    /// <summary>How many carving obstacles cover each cell.</summary>
    internal readonly ushort[] Carved;

    /// <summary>Walkable now: baked and not carved.</summary>
    internal readonly bool[] Open;

    /// <summary>Bit d: the cell connects to its neighbour in direction d as far as the ground goes.</summary>
    internal readonly byte[] Links;

    /// <summary>Bit d: the cell connects to its neighbour in direction d now (links and carving together).</summary>
    internal readonly byte[] Moves;

    /// <summary>Index step to the neighbour in each direction.</summary>
    internal readonly int[] Step;

    internal readonly int[] Region;

    private NavPathfinder? pathfinder;

    internal NavMeshData(NavMeshSurface? surface, Vector3 origin, int width, int depth, float cellSize, float maxStepHeight, float agentRadius, float agentHeight)
    {
        Surface = surface;
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        MaxStepHeight = maxStepHeight;
        AgentRadius = agentRadius;
        AgentHeight = agentHeight;
        var n = width * depth;
        Height = new float[n];
        SlopeX = new float[n];
        SlopeZ = new float[n];
        Baked = new bool[n];
        Carved = new ushort[n];
        Open = new bool[n];
        Links = new byte[n];
        Moves = new byte[n];
        Step = new int[8];
        for (var d = 0; d < 8; d++)
        {
            Step[d] = Dz[d] * width + Dx[d];
        }

        Region = new int[n];
        Array.Fill(Region, -1);
    }

    /// <summary>The surface that baked this data (null for data made by hand).</summary>
    public NavMeshSurface? Surface { get; }

    /// <summary>The grid's corner of smallest X and Z (its Y is the lowest walkable height, or 0).</summary>
    public Vector3 Origin { get; private set; }

    /// <summary>Cells along X.</summary>
    public int Width { get; }

    /// <summary>Cells along Z.</summary>
    public int Depth { get; }

    public float CellSize { get; }

    public float MaxStepHeight { get; }

    public float AgentRadius { get; }

    public float AgentHeight { get; }

    public int CellCount => Height.Length;

    /// <summary>Cells walkable now (carving included).</summary>
    public int WalkableCellCount { get; private set; }

    /// <summary>Separate walkable regions: two points are connected exactly when they share a region.</summary>
    public int RegionCount { get; private set; }

    /// <summary>The XZ extent of the grid, with the walkable heights as its Y extent.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Whether the point lies on the walkable area (its rim included).</summary>
    public bool IsWalkable(Vector3 point) => TryOpenCell(point.X, point.Z, out _);

    /// <summary>The region of the walkable area under the point, or −1.</summary>
    public int RegionAt(Vector3 point) => TryOpenCell(point.X, point.Z, out var c) ? Region[c] : -1;

    /// <summary>The walkable height under the point, when the point lies on the walkable area.</summary>
    public bool TryGetHeight(Vector3 point, out float height)
    {
        if (TryOpenCell(point.X, point.Z, out var c))
        {
            height = HeightAt(c, point.X, point.Z);
            return true;
        }

        height = 0f;
        return false;
    }

    internal NavPathfinder Pathfinder => pathfinder ??= new NavPathfinder(this);

    internal int Index(int ix, int iz) => iz * Width + ix;

    internal float CellMinX(int c) => Origin.X + (c % Width) * CellSize;

    internal float CellMinZ(int c) => Origin.Z + (c / Width) * CellSize;

    internal Vector3 CellCenter(int c) =>
        new(Origin.X + (c % Width + 0.5f) * CellSize, Height[c], Origin.Z + (c / Width + 0.5f) * CellSize);

    internal float HeightAt(int c, float x, float z)
    {
        var cx = Origin.X + (c % Width + 0.5f) * CellSize;
        var cz = Origin.Z + (c / Width + 0.5f) * CellSize;
        return Height[c] + SlopeX[c] * (x - cx) + SlopeZ[c] * (z - cz);
    }

    internal Vector3 NormalAt(int c) => Vector3.Normalize(new Vector3(-SlopeX[c], 1f, -SlopeZ[c]));

    internal int CellX(float x) => (int)MathF.Floor((x - Origin.X) / CellSize);

    internal int CellZ(float z) => (int)MathF.Floor((z - Origin.Z) / CellSize);

    internal bool TryCell(float x, float z, out int cell)
    {
        var ix = CellX(x);
        var iz = CellZ(z);
        if ((uint)ix >= (uint)Width || (uint)iz >= (uint)Depth)
        {
            cell = -1;
            return false;
        }

        cell = Index(ix, iz);
        return true;
    }

    /// <summary>
    /// The walkable cell under a point. A point on the rim between two cells (within a hair, for
    /// rounding) may take either; the walkable one is chosen, so the rim points that sampling gives
    /// count as on the area.
    /// </summary>
    internal bool TryOpenCell(float x, float z, out int cell)
    {
        cell = -1;
        if (!float.IsFinite(x) || !float.IsFinite(z))
        {
            return false;
        }

        var ix = CellX(x);
        var iz = CellZ(z);
        if (OpenAt(ix, iz, ref cell))
        {
            return true;
        }

        var hair = CellSize * 1e-4f;
        var fx = x - (Origin.X + ix * CellSize);
        var fz = z - (Origin.Z + iz * CellSize);
        var sx = fx <= hair ? -1 : fx >= CellSize - hair ? 1 : 0;
        var sz = fz <= hair ? -1 : fz >= CellSize - hair ? 1 : 0;
        return (sx != 0 && OpenAt(ix + sx, iz, ref cell))
            || (sz != 0 && OpenAt(ix, iz + sz, ref cell))
            || (sx != 0 && sz != 0 && OpenAt(ix + sx, iz + sz, ref cell));
    }

    private bool OpenAt(int ix, int iz, ref int cell)
    {
        if ((uint)ix >= (uint)Width || (uint)iz >= (uint)Depth || !Open[Index(ix, iz)])
        {
            return false;
        }

        cell = Index(ix, iz);
        return true;
    }

    /// <summary>Whether an agent on cell <paramref name="c"/> can step in direction <paramref name="d"/> now.</summary>
    internal bool CanMove(int c, int d) => (Moves[c] & (1 << d)) != 0;

    private bool Connected(int c, int d)
    {
        if ((Links[c] & (1 << d)) == 0)
        {
            return false;
        }

        var n = c + Dz[d] * Width + Dx[d];
        if (!Open[n])
        {
            return false;
        }

        return d < 4 || (Open[c + Dx[d]] && Open[c + Dz[d] * Width]);
    }

    /// <summary>The nearest point of the walkable area to the cell's square.</summary>
    internal Vector3 NearestPointOnCell(int c, Vector3 p)
    {
        var minX = CellMinX(c);
        var minZ = CellMinZ(c);
        var x = Math.Clamp(p.X, minX, minX + CellSize);
        var z = Math.Clamp(p.Z, minZ, minZ + CellSize);
        return new Vector3(x, HeightAt(c, x, z), z);
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="p"/> within <paramref name="maxDistance"/>, searched in
    /// rings of cells around it (optionally only in one region). Ties keep the cell found first, which is
    /// the cell under the point.
    /// </summary>
    internal bool FindNearest(Vector3 p, float maxDistance, int region, out int cell, out Vector3 point, out float distance)
    {
        cell = -1;
        point = default;
        distance = float.PositiveInfinity;
        if (!(maxDistance >= 0f) || WalkableCellCount == 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Z))
        {
            return false;
        }

        var cx = (int)Math.Clamp(MathF.Floor((p.X - Origin.X) / CellSize), -1e6f, 1e6f);
        var cz = (int)Math.Clamp(MathF.Floor((p.Z - Origin.Z) / CellSize), -1e6f, 1e6f);

        // Beyond this ring every cell of the grid has been seen.
        var lastRing = Math.Max(Math.Max(cx, Width - 1 - cx), Math.Max(cz, Depth - 1 - cz));
        var byDistance = MathF.Ceiling(Math.Min(maxDistance, 1e7f) / CellSize) + 1f;
        lastRing = (int)Math.Min(lastRing, byDistance);
        var best = maxDistance;
        for (var k = 0; k <= lastRing; k++)
        {
            // Every cell of ring k lies at least k − 1 cells away from any point of the centre cell.
            if ((k - 1) * CellSize > best)
            {
                break;
            }

            if (k == 0)
            {
                Consider(cx, cz, p, region, ref best, ref cell, ref point);
                continue;
            }

            // The ring's rows and columns, clipped to the grid.
            var x0 = Math.Max(cx - k, 0);
            var x1 = Math.Min(cx + k, Width - 1);
            var z0 = Math.Max(cz - k + 1, 0);
            var z1 = Math.Min(cz + k - 1, Depth - 1);
            for (var x = x0; x <= x1; x++)
            {
                Consider(x, cz - k, p, region, ref best, ref cell, ref point);
                Consider(x, cz + k, p, region, ref best, ref cell, ref point);
            }

            for (var z = z0; z <= z1; z++)
            {
                Consider(cx - k, z, p, region, ref best, ref cell, ref point);
                Consider(cx + k, z, p, region, ref best, ref cell, ref point);
            }
        }

        if (cell < 0)
        {
            return false;
        }

        distance = Vector3.Distance(p, point);
        return true;
    }

    private void Consider(int ix, int iz, Vector3 p, int region, ref float best, ref int cell, ref Vector3 point)
    {
        if ((uint)ix >= (uint)Width || (uint)iz >= (uint)Depth)
        {
            return;
        }

        var c = Index(ix, iz);
        if (!Open[c] || (region >= 0 && Region[c] != region))
        {
            return;
        }

        var q = NearestPointOnCell(c, p);
        var d = Vector3.Distance(p, q);
        if (d < best || (cell < 0 && d <= best))
        {
            best = d;
            cell = c;
            point = q;
        }
    }

    /// <summary>The walkable point of a region nearest to <paramref name="p"/>, by a scan of the whole grid.</summary>
    internal bool NearestInRegion(Vector3 p, int region, out int cell, out Vector3 point)
    {
        cell = -1;
        point = default;
        var best = float.PositiveInfinity;
        for (var c = 0; c < Region.Length; c++)
        {
            if (Region[c] != region || !Open[c])
            {
                continue;
            }

            var q = NearestPointOnCell(c, p);
            var d = Vector3.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                cell = c;
                point = q;
            }
        }

        return cell >= 0;
    }

    /// <summary>
    /// Walks the straight line from a to b over the grid (every cell it touches, both sides where it
    /// passes exactly through a cell corner) and returns the fraction of the way it gets before leaving
    /// the walkable area or meeting a step too high: 1 when the whole line is walkable.
    /// </summary>
    internal float Trace(Vector3 a, Vector3 b)
    {
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Z) || !float.IsFinite(b.X) || !float.IsFinite(b.Z)
            || !TryCell(a.X, a.Z, out var c) || !Open[c])
        {
            return 0f;
        }

        var ix = c % Width;
        var iz = c / Width;
        var endX = CellX(b.X);
        var endZ = CellZ(b.Z);
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        var stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var deltaX = stepX != 0 ? CellSize / MathF.Abs(dx) : float.PositiveInfinity;
        var deltaZ = stepZ != 0 ? CellSize / MathF.Abs(dz) : float.PositiveInfinity;
        var maxX = stepX > 0 ? (Origin.X + (ix + 1) * CellSize - a.X) / dx
            : stepX < 0 ? (Origin.X + ix * CellSize - a.X) / dx : float.PositiveInfinity;
        var maxZ = stepZ > 0 ? (Origin.Z + (iz + 1) * CellSize - a.Z) / dz
            : stepZ < 0 ? (Origin.Z + iz * CellSize - a.Z) / dz : float.PositiveInfinity;
        var dirX = stepX > 0 ? 0 : 1;
        var dirZ = stepZ > 0 ? 2 : 3;
        var dirDiagonal = stepX > 0 ? (stepZ > 0 ? 4 : 6) : (stepZ > 0 ? 5 : 7);
        const float cornerTolerance = 1e-5f;

        // A line crosses at most one cell boundary per column and row.
        for (var guard = Width + Depth + 2; (ix != endX || iz != endZ) && guard > 0; guard--)
        {
            int d;
            float t;
            if (maxX < maxZ - cornerTolerance)
            {
                t = maxX;
                d = dirX;
            }
            else if (maxZ < maxX - cornerTolerance)
            {
                t = maxZ;
                d = dirZ;
            }
            else
            {
                t = MathF.Min(maxX, maxZ);
                d = dirDiagonal;
            }

            if (t > 1f)
            {
                return 1f;
            }

            var cell = Index(ix, iz);
            if (!CanMove(cell, d))
            {
                return MathF.Max(0f, t);
            }

            if (d != dirZ)
            {
                ix += stepX;
                maxX += deltaX;
            }

            if (d != dirX)
            {
                iz += stepZ;
                maxZ += deltaZ;
            }
        }

        return 1f;
    }

    /// <summary>Recomputes walkability from the baked and carved state, and the regions with it.</summary>
    internal void Refresh()
    {
        var walkable = 0;
        var minY = float.PositiveInfinity;
        var maxY = float.NegativeInfinity;
        for (var c = 0; c < Open.Length; c++)
        {
            var open = Baked[c] && Carved[c] == 0;
            Open[c] = open;
            if (open)
            {
                walkable++;
                minY = MathF.Min(minY, Height[c]);
                maxY = MathF.Max(maxY, Height[c]);
            }
        }

        for (var c = 0; c < Open.Length; c++)
        {
            byte moves = 0;
            if (Open[c] && Links[c] != 0)
            {
                for (var d = 0; d < 8; d++)
                {
                    if (Connected(c, d))
                    {
                        moves |= (byte)(1 << d);
                    }
                }
            }

            Moves[c] = moves;
        }

        WalkableCellCount = walkable;
        if (walkable == 0)
        {
            minY = maxY = 0f;
        }

        Origin = Origin with { Y = minY };
        Bounds = Bounds.FromMinMax(
            new Vector3(Origin.X, minY, Origin.Z),
            new Vector3(Origin.X + Width * CellSize, maxY, Origin.Z + Depth * CellSize));
        RegionCount = Pathfinder.FloodRegions();
    }

    public override string ToString() => $"{Width}×{Depth} cells of {CellSize}, {WalkableCellCount} walkable, {RegionCount} regions";
}
