/*
 * Builds the walkable grid of one surface from the colliders and obstacles in the host's scenes.
 * Bake holds transform syncing still while BakeSynced picks the ground colliders, sizes the grid
 * and runs the passes over one shared NavMeshData. Their order matters: SampleGround writes
 * heights and slopes and returns which cells have usable ground, Erode turns that into Baked, the
 * two blocking passes only clear Baked flags, and Link reads the final flags to write the
 * neighbour bits. CoveredCells also serves NavMesh, whose carvers use it to find the cells a
 * moving obstacle cuts after the bake.
 */
using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// Turns the ground colliders under a surface into a <see cref="NavMeshData"/>:
/// <list type="number">
/// <item>one ray straight down per cell centre against the ground colliders gives the height and slope;</item>
/// <item>cells too steep, without ground, or whose agent-sized disc would hang over an edge or touch a
/// step higher than the step height are dropped;</item>
/// <item>cells whose agent column (radius × height above the ground) meets a solid obstacle collider or a
/// baked <see cref="NavMeshObstacle"/> are dropped;</item>
/// <item>neighbour links and regions are worked out.</item>
/// </list>
/// </summary>
internal static class NavMeshBaker
{
    /// <summary>Above this many cells a bake is refused: the memory would outgrow any town.</summary>
    public const int MaxCells = 1 << 22;

    /// <summary>Colliders lower than this above the ground do not block (blades of grass, decals).</summary>
    private const float ColumnBase = 0.05f;

    /// <summary>
    /// Null means the bake was refused for needing more than MaxCells; a surface with no ground
    /// gives an empty 0 by 0 grid instead, so the two results are not the same.
    /// </summary>
    public static NavMeshData? Bake(NavMeshSurface s, GameHost host)
    {
        var physics = PhysicsWorld.Of(host);
        // The sync has to come before automatic syncing is switched off, or the queries would work
        // from collider poses older than the current transforms.
        physics.SyncTransforms();
        var autoSync = physics.AutoSyncTransforms;

        // Nothing moves during the bake, so thousands of queries need not each check every body.
        physics.AutoSyncTransforms = false;
        try
        {
            return BakeSynced(s, host, physics);
        }
        finally
        {
            // Put back even when the bake throws, since the physics world is shared by the whole
            // host.
            physics.AutoSyncTransforms = autoSync;
        }
    }

    private static NavMeshData? BakeSynced(NavMeshSurface s, GameHost host, PhysicsWorld physics)
    {
        var cs = s.CellSize;
        var radius = MathF.Max(0f, s.AgentRadius);
        // At least twice ColumnBase (0.1), so the column, which begins ColumnBase above the
        // ground, keeps a positive height.
        var agentHeight = MathF.Max(ColumnBase * 2f, s.AgentHeight);
        var groundMask = s.GroundMask;

        var all = host.Scenes.FindObjectsOfType<Collider>();
        var boxes = new List<OrientedBox>();
        var others = new List<Bounds>();
        var volume = s.BakeBounds;
        Bounds union = default;
        var count = 0;
        foreach (var c in all)
        {
            if (!c.IsInWorld || c.IsTrigger || !groundMask.Contains(c.Object.Layer))
            {
                continue;
            }

            var b = c.Bounds;
            // A collider only partly inside the volume is kept with its full bounds; the grid
            // itself is cut to the volume further down.
            if (volume is { } v && !v.Intersects(b))
            {
                continue;
            }

            // The first collider replaces the default bounds rather than growing them, so the
            // default value never stretches the area.
            union = count++ == 0 ? b : Encapsulated(union, b);
            if (c is BoxCollider box)
            {
                boxes.Add(OrientedBox.Of(box));
            }
            else
            {
                others.Add(b);
            }
        }

        var area = volume ?? union;
        if (count == 0)
        {
            return new NavMeshData(s, new Vector3(area.Min.X, 0f, area.Min.Z), 0, 0, cs, s.MaxStepHeight, radius, agentHeight);
        }

        // The origin is snapped down to a multiple of the cell size, so small changes in the
        // ground's extent do not shift the cells. With cells of 0.5, a minimum of 1.3 becomes 1.0.
        var minX = MathF.Floor(area.Min.X / cs) * cs;
        var minZ = MathF.Floor(area.Min.Z / cs) * cs;
        // The small subtraction absorbs rounding error: from 1.0 to 3.0 in cells of 0.5 is 4
        // cells, and a computed 4.00005 still gives 4 where a plain ceiling would give 5.
        var width = (int)MathF.Ceiling((area.Max.X - minX) / cs - 1e-4f);
        var depth = (int)MathF.Ceiling((area.Max.Z - minZ) / cs - 1e-4f);
        // Ground with no extent along an axis still gets one row of cells.
        width = Math.Max(width, 1);
        depth = Math.Max(depth, 1);
        // Widened to long before multiplying, because two large int sides could overflow and slip
        // under the limit.
        if ((long)width * depth > MaxCells)
        {
            host.Log.Error($"The navigation area of {s.Object.Name} needs {(long)width * depth} cells of {cs}; the most is {MaxCells}. Keeping the previous bake.");
            return null;
        }

        var data = new NavMeshData(s, new Vector3(minX, 0f, minZ), width, depth, cs, s.MaxStepHeight, radius, agentHeight);
        // The slope limit becomes the smallest upward part a unit normal may have: 45 degrees
        // gives about 0.707, 0 degrees gives 1 and so takes level ground only.
        var raw = SampleGround(data, physics, boxes, others, area, groundMask, MathF.Cos(Math.Clamp(s.MaxSlope, 0f, 90f) * MathF.PI / 180f));
        Erode(data, raw, radius);
        BlockByColliders(data, physics, all, s, radius, agentHeight);
        BlockByObstacles(data, host, radius, agentHeight);
        // Links come after every pass that clears Baked; a cell dropped later would still be
        // linked from its neighbours.
        Link(data);
        data.Refresh();
        return data;
    }

    private static Bounds Encapsulated(Bounds a, Bounds b)
    {
        a.Encapsulate(b);
        return a;
    }

    /// <summary>
    /// The highest ground under each cell centre. Box colliders (the usual ground) are met by the
    /// vertical line directly; cells under any other kind of ground collider cast a physics ray.
    /// </summary>
    private static bool[] SampleGround(NavMeshData data, PhysicsWorld physics, List<OrientedBox> boxes, List<Bounds> others, Bounds area, LayerMask mask, float minNormalY)
    {
        var width = data.Width;
        var depth = data.Depth;
        var cs = data.CellSize;
        var n = width * depth;
        var best = new float[n];
        var normals = new Vector3[n];
        // Negative infinity stands for no ground yet, so any first height beats it and untouched
        // cells can be told apart at the end.
        Array.Fill(best, float.NegativeInfinity);
        // One unit of margin at each end keeps the rays from starting or ending exactly on a
        // surface that lies on the bounds.
        var top = area.Max.Y + 1f;
        var bottom = area.Min.Y - 1f;
        foreach (var box in boxes)
        {
            var b = box.AxisAlignedBounds;
            ForCellsUnder(data, b, (x, z) =>
            {
                var c = data.Index(x, z);
                var cx = data.Origin.X + (x + 0.5f) * cs;
                var cz = data.Origin.Z + (z + 0.5f) * cs;
                // The highest top wins whatever the order of the boxes. The range check matters
                // when a volume clips the area: a roof far above the volume is not taken as its
                // ground.
                if (box.TopAt(cx, cz, out var y, out var normal) && y > best[c] && y <= top && y >= bottom)
                {
                    best[c] = y;
                    normals[c] = normal;
                }
            });
        }

        if (others.Count > 0)
        {
            // Cells are flagged first so that one under several overlapping colliders still casts
            // a single ray.
            var ray = new bool[n];
            foreach (var b in others)
            {
                ForCellsUnder(data, b, (x, z) => ray[data.Index(x, z)] = true);
            }

            var length = top - bottom;
            var down = -Vector3.UnitY;
            for (var c = 0; c < n; c++)
            {
                if (!ray[c])
                {
                    continue;
                }

                // The ray meets every ground collider, boxes included, so its answer stands.
                var origin = new Vector3(data.Origin.X + (c % width + 0.5f) * cs, top, data.Origin.Z + (c / width + 0.5f) * cs);
                // A miss leaves the height a box may already have given, as bounds can cover cells
                // the shape itself does not.
                if (physics.Raycast(origin, down, length, mask, QueryTriggers.Ignore, out var hit))
                {
                    best[c] = hit.Point.Y;
                    normals[c] = hit.Normal;
                }
            }
        }

        var raw = new bool[n];
        for (var c = 0; c < n; c++)
        {
            var normal = normals[c];
            // The negated comparison also rejects a NaN normal. The last test guards the divisions
            // below when the slope limit is 90 degrees and minNormalY is about zero.
            if (float.IsNegativeInfinity(best[c]) || !(normal.Y >= minNormalY) || normal.Y <= 1e-4f)
            {
                continue;
            }

            raw[c] = true;
            data.Height[c] = best[c];
            // The height gained per unit along each axis, taken from the plane's normal: (-0.6,
            // 0.8, 0) gives a SlopeX of 0.75, rising towards positive X.
            data.SlopeX[c] = -normal.X / normal.Y;
            data.SlopeZ[c] = -normal.Z / normal.Y;
        }

        return raw;
    }

    /// <summary>
    /// Visits the cells under the bounds' footprint, both ends included and clipped to the grid.
    /// The footprint is only a rough choice; the box visitor still tests each cell centre itself.
    /// </summary>
    private static void ForCellsUnder(NavMeshData data, Bounds b, Action<int, int> visit)
    {
        var x0 = Math.Max(0, data.CellX(b.Min.X));
        var x1 = Math.Min(data.Width - 1, data.CellX(b.Max.X));
        var z0 = Math.Max(0, data.CellZ(b.Min.Z));
        var z1 = Math.Min(data.Depth - 1, data.CellZ(b.Max.Z));
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                visit(x, z);
            }
        }
    }

    /// <summary>
    /// Keeps a cell only when an agent standing on its centre has its whole disc over ground that
    /// continues its own surface (no hole, no edge, no step beyond the step height).
    /// </summary>
    private static void Erode(NavMeshData data, bool[] raw, float radius)
    {
        var cs = data.CellSize;
        // Scans one cell more than the radius needs and leaves the exact choice to the distance
        // test below.
        var reach = (int)MathF.Ceiling(radius / cs) + 1;
        var offsets = new List<(int X, int Z)>();
        for (var dz = -reach; dz <= reach; dz++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                if (dx == 0 && dz == 0)
                {
                    continue;
                }

                // The gap from this cell's centre to the near side of the other cell. With radius
                // 0.35 and cells of 0.25 it is 0.125 one cell away and 0.375 two away, so just the
                // 8 neighbours are checked. A radius of 0 checks none and keeps every sampled
                // cell.
                var gx = MathF.Max(0f, MathF.Abs(dx) * cs - cs * 0.5f);
                var gz = MathF.Max(0f, MathF.Abs(dz) * cs - cs * 0.5f);
                if (gx * gx + gz * gz < radius * radius)
                {
                    offsets.Add((dx, dz));
                }
            }
        }

        var width = data.Width;
        var depth = data.Depth;
        var step = data.MaxStepHeight;
        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = data.Index(x, z);
                if (!raw[c])
                {
                    continue;
                }

                var keep = true;
                foreach (var (ox, oz) in offsets)
                {
                    var nx = x + ox;
                    var nz = z + oz;
                    // The cast turns negative indices into huge values, so one comparison covers
                    // both sides. The grid's border counts as an edge, which keeps agents a radius
                    // away from it.
                    if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth)
                    {
                        keep = false;
                        break;
                    }

                    var n = data.Index(nx, nz);
                    if (!raw[n])
                    {
                        keep = false;
                        break;
                    }

                    var centre = data.CellCenter(n);
                    // The cell's own slope is extended to the other centre before comparing, so an
                    // even ramp passes however much it rises across the disc, while a kerb or a
                    // sharp bend shows up as a difference.
                    if (MathF.Abs(data.HeightAt(c, centre.X, centre.Z) - centre.Y) > step)
                    {
                        keep = false;
                        break;
                    }
                }

                // The result goes to Baked while the checks read raw; writing back into raw would
                // let each dropped cell eat into the next ones and erode far more than the radius.
                data.Baked[c] = keep;
            }
        }
    }

    /// <summary>
    /// Drops the cells whose agent column meets a solid obstacle collider: box colliders are tested
    /// directly against the column, other shapes through a physics overlap per nearby cell.
    /// </summary>
    private static void BlockByColliders(NavMeshData data, PhysicsWorld physics, List<Collider> all, NavMeshSurface s, float radius, float agentHeight)
    {
        var candidate = new bool[data.CellCount];
        var cells = new List<int>();
        var any = false;
        foreach (var c in all)
        {
            if (!Blocks(c, s))
            {
                continue;
            }

            if (c is BoxCollider box)
            {
                cells.Clear();
                // CoveredCells skips cells that are no longer baked, so later boxes do not test
                // again what an earlier one removed.
                CoveredCells(data, OrientedBox.Of(box), radius, agentHeight, requireOpen: false, cells);
                foreach (var cell in cells)
                {
                    data.Baked[cell] = false;
                }
            }
            else
            {
                // Other shapes are only flagged here by their bounds; the costly overlap query
                // then runs at most once per cell, however many colliders are near.
                any |= MarkCandidates(data, c.Bounds, radius, agentHeight, candidate);
            }
        }

        if (!any)
        {
            return;
        }

        var found = new List<Collider>();
        var mask = s.ObstacleMask & ~s.GroundMask;
        // Half the column's size: for a height of 1.8 it is 0.875, and with the centre raised by
        // 0.925 below, the column spans 0.05 to 1.8 above the ground.
        var half = new Vector3(radius, (agentHeight - ColumnBase) * 0.5f, radius);
        for (var cell = 0; cell < candidate.Length; cell++)
        {
            // Baked is checked again because a box handled after the flagging may have dropped the
            // cell.
            if (!candidate[cell] || !data.Baked[cell])
            {
                continue;
            }

            var centre = data.CellCenter(cell);
            centre.Y += ColumnBase + half.Y;
            physics.OverlapBox(centre, half, Quaternion.Identity, mask, found, QueryTriggers.Ignore);
            foreach (var c in found)
            {
                // The query filters by layer and trigger only, so ignored bodies and agents are
                // sorted out here; boxes were already tested exactly above.
                if (c is not BoxCollider && Blocks(c, s))
                {
                    data.Baked[cell] = false;
                    break;
                }
            }
        }
    }

    private static bool Blocks(Collider c, NavMeshSurface s)
    {
        // A layer in both masks counts as ground and does not block; otherwise a floor could
        // remove the cells lying on it.
        if (!c.IsInWorld || c.IsTrigger || !s.ObstacleMask.Contains(c.Object.Layer) || s.GroundMask.Contains(c.Object.Layer))
        {
            return false;
        }

        // Moving bodies and the walkers themselves would leave holes where they happened to stand.
        if (s.IgnoreBodies && c.AttachedRigidbody != null)
        {
            return false;
        }

        // Colliders belonging to an agent are skipped even when IgnoreBodies is off.
        return c.Object.GetComponentInParent<NavMeshAgent>() == null;
    }

    /// <summary>Flags the walkable cells whose agent column may reach the box; false when there are none.</summary>
    private static bool MarkCandidates(NavMeshData data, Bounds b, float radius, float agentHeight, bool[] candidate)
    {
        var x0 = Math.Max(0, data.CellX(b.Min.X - radius));
        var x1 = Math.Min(data.Width - 1, data.CellX(b.Max.X + radius));
        var z0 = Math.Max(0, data.CellZ(b.Min.Z - radius));
        var z1 = Math.Min(data.Depth - 1, data.CellZ(b.Max.Z + radius));
        var any = false;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = data.Index(x, z);
                var h = data.Height[c];
                // Only a collider whose height range meets the column counts: with ground at 2 and
                // an agent of 1.8, one ending below 2.05 or starting above 3.8 is passed over.
                if (data.Baked[c] && b.Max.Y >= h + ColumnBase && b.Min.Y <= h + agentHeight)
                {
                    candidate[c] = true;
                    any = true;
                }
            }
        }

        return any;
    }

    private static void BlockByObstacles(NavMeshData data, GameHost host, float radius, float agentHeight)
    {
        var cells = new List<int>();
        foreach (var o in host.Scenes.FindObjectsOfType<NavMeshObstacle>())
        {
            // Carving obstacles are left to NavMesh, which counts their cuts in Carved and can
            // lift them again; clearing Baked here would leave a hole after they move.
            if (!o.IsActiveAndEnabled || o.Carving)
            {
                continue;
            }

            cells.Clear();
            CoveredCells(data, o.WorldBox, radius, agentHeight, requireOpen: false, cells);
            foreach (var c in cells)
            {
                data.Baked[c] = false;
            }
        }
    }

    /// <summary>The baked cells whose agent column overlaps the box, into <paramref name="cells"/>.</summary>
    public static void CoveredCells(NavMeshData data, OrientedBox box, float radius, float agentHeight, bool requireOpen, List<int> cells)
    {
        // Appends to the list without clearing it, so a caller reusing a list empties it first.
        // The footprint is widened by the radius because a column can touch the box while its
        // centre lies outside.
        var aabb = box.AxisAlignedBounds;
        var x0 = Math.Max(0, data.CellX(aabb.Min.X - radius));
        var x1 = Math.Min(data.Width - 1, data.CellX(aabb.Max.X + radius));
        var z0 = Math.Max(0, data.CellZ(aabb.Min.Z - radius));
        var z1 = Math.Min(data.Depth - 1, data.CellZ(aabb.Max.Z + radius));
        var halfY = (agentHeight - ColumnBase) * 0.5f;
        var half = new Vector3(radius, halfY, radius);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = data.Index(x, z);
                // Carvers pass requireOpen as false so that overlapping obstacles each count a
                // shared cell; when one is lifted, the other's count still holds the cut.
                if (!data.Baked[c] || (requireOpen && !data.Open[c]))
                {
                    continue;
                }

                var centre = data.CellCenter(c);
                centre.Y += ColumnBase + halfY;
                if (box.OverlapsAxisAligned(centre, half))
                {
                    cells.Add(c);
                }
            }
        }
    }

    /// <summary>
    /// Writes one bit per direction, 0 to 3 for straight steps and 4 to 7 for diagonals. The
    /// diagonals need a second full pass because they read the straight links of neighbours that
    /// the first pass may not have reached yet.
    /// </summary>
    private static void Link(NavMeshData data)
    {
        var width = data.Width;
        var depth = data.Depth;
        var cs = data.CellSize;
        var step = data.MaxStepHeight;
        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = data.Index(x, z);
                if (!data.Baked[c])
                {
                    continue;
                }

                var centre = data.CellCenter(c);
                byte links = 0;
                for (var d = 0; d < 4; d++)
                {
                    var nx = x + NavMeshData.Dx[d];
                    var nz = z + NavMeshData.Dz[d];
                    if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth)
                    {
                        continue;
                    }

                    var n = data.Index(nx, nz);
                    var edgeX = centre.X + NavMeshData.Dx[d] * cs * 0.5f;
                    var edgeZ = centre.Z + NavMeshData.Dz[d] * cs * 0.5f;
                    // Both surfaces are measured at the middle of the shared edge, not at the
                    // centres. On a ramp rising 1 per unit with cells of 0.5 the centres differ by
                    // 0.5, yet the edge heights agree and the cells link.
                    if (data.Baked[n] && MathF.Abs(data.HeightAt(c, edgeX, edgeZ) - data.HeightAt(n, edgeX, edgeZ)) <= step)
                    {
                        links |= (byte)(1 << d);
                    }
                }

                data.Links[c] = links;
            }
        }

        // A diagonal needs the two straight steps on both sides of it and an even shared corner.
        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = data.Index(x, z);
                if (!data.Baked[c])
                {
                    continue;
                }

                var centre = data.CellCenter(c);
                for (var d = 4; d < 8; d++)
                {
                    // The two straight directions that make up the diagonal, as bit numbers in
                    // Links.
                    int ax = NavMeshData.DiagonalX[d], az = NavMeshData.DiagonalZ[d];
                    if ((data.Links[c] & (1 << ax)) == 0 || (data.Links[c] & (1 << az)) == 0)
                    {
                        continue;
                    }

                    // No bounds check is needed for these indices: the straight links just tested
                    // exist only towards cells inside the grid.
                    var sideX = c + NavMeshData.Dx[d];
                    var sideZ = c + NavMeshData.Dz[d] * width;
                    var n = sideX + NavMeshData.Dz[d] * width;
                    // Both ways round must be open, X then Z and Z then X, so a diagonal step
                    // never clips the corner of a dropped cell or a ledge.
                    if ((data.Links[sideX] & (1 << az)) == 0 || (data.Links[sideZ] & (1 << ax)) == 0)
                    {
                        continue;
                    }

                    var cornerX = centre.X + NavMeshData.Dx[d] * cs * 0.5f;
                    var cornerZ = centre.Z + NavMeshData.Dz[d] * cs * 0.5f;
                    if (MathF.Abs(data.HeightAt(c, cornerX, cornerZ) - data.HeightAt(n, cornerX, cornerZ)) <= step)
                    {
                        // Adding to Links during the pass is harmless to later cells, as they read
                        // only bits 0 to 3 of their neighbours.
                        data.Links[c] |= (byte)(1 << d);
                    }
                }
            }
        }
    }
}
