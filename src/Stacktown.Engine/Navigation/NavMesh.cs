using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// The walkable area of one host: the data of every active <see cref="NavMeshSurface"/>, the carving
/// obstacles cut into it, and the queries on it (nearest walkable point, paths, straight-line walks).
/// Everything runs synchronously on the game thread. <see cref="Version"/> changes whenever the area
/// does (a bake, a surface switched on or off, a carving obstacle moved), so agents know to re-plan.
/// </summary>
public sealed class NavMesh : IEngineSystem
{
    /// <summary>An area mask that takes every area.</summary>
    public const int AllAreas = -1;

    /// <summary>The one area the bake produces.</summary>
    public const int WalkableArea = 0;

    private readonly List<NavMeshData> data = new();
    private readonly List<Carver> carvers = new();
    private readonly List<NavMeshData> touched = new();

    private NavMesh()
    {
    }

    /// <summary>The navigation of a host, made on first use.</summary>
    public static NavMesh Of(GameHost host) => host.GetService(static _ => new NavMesh());

    /// <summary>Changes whenever the walkable area changes.</summary>
    public int Version { get; private set; }

    /// <summary>The baked areas taking part in queries.</summary>
    public IReadOnlyList<NavMeshData> Data => data;

    /// <summary>How far from the walkable area a path may start (the start is moved onto the area).</summary>
    public float StartSearchDistance { get; set; } = 2f;

    /// <summary>How far from the walkable area a goal is still mapped onto it; farther goals give partial paths.</summary>
    public float GoalSearchDistance { get; set; } = 6f;

    /// <summary>The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = NavMeshHit.None;
        if (!TakesWalkable(areaMask))
        {
            return false;
        }

        UpdateCarving();
        if (!Nearest(sourcePosition, maxDistance, out var d, out var cell, out var point, out var distance))
        {
            return false;
        }

        hit = new NavMeshHit(point, d.NormalAt(cell), distance, true);
        return true;
    }

    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path) => CalculatePath(source, target, AllAreas, path);

    /// <summary>
    /// Plans from <paramref name="source"/> to <paramref name="target"/> into <paramref name="path"/>. A goal
    /// the start cannot reach gives a <see cref="NavMeshPathStatus.Partial"/> path to the reachable point
    /// nearest to it. False (and an invalid path) when the start is not near the walkable area.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Plan(source, target, areaMask, path, out _) != NavMeshPathStatus.Invalid;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="source"/> towards <paramref name="target"/> over the
    /// walkable area. True when it is cut short (by an edge, an obstacle or a high step), with
    /// <paramref name="hit"/> at the last walkable point; false when the whole line is walkable.
    /// </summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask)
    {
        hit = NavMeshHit.None;
        if (!TakesWalkable(areaMask))
        {
            return true;
        }

        UpdateCarving();
        if (!Nearest(source, StartSearchDistance, out var d, out var cell, out var start, out _))
        {
            hit = new NavMeshHit(source, Vector3.UnitY, 0f, true);
            return true;
        }

        var t = d.Trace(start, target);
        var x = start.X + (target.X - start.X) * t;
        var z = start.Z + (target.Z - start.Z) * t;
        var at = d.TryCell(x, z, out var c) && d.Open[c] ? c : cell;
        var point = new Vector3(x, d.HeightAt(at, x, z), z);
        var blocked = t < 1f;
        hit = new NavMeshHit(point, d.NormalAt(at), Vector3.Distance(start, point), blocked);
        return blocked;
    }

    /// <summary>Plans a path; gives the goal as mapped onto the walkable area (the target itself when it could not be).</summary>
    internal NavMeshPathStatus Plan(Vector3 source, Vector3 target, int areaMask, NavMeshPath path, out Vector3 goalOnMesh)
    {
        path.ClearCorners();
        goalOnMesh = target;
        if (!TakesWalkable(areaMask))
        {
            return NavMeshPathStatus.Invalid;
        }

        UpdateCarving();
        if (!Nearest(source, StartSearchDistance, out var d, out var start, out var startPoint, out _))
        {
            return NavMeshPathStatus.Invalid;
        }

        var region = d.Region[start];
        var status = NavMeshPathStatus.Complete;
        var goalFound = d.FindNearest(target, GoalSearchDistance, -1, out var goal, out var goalPoint, out _);
        if (goalFound)
        {
            goalOnMesh = goalPoint;
        }

        if (!goalFound || d.Region[goal] != region)
        {
            d.NearestInRegion(target, region, out goal, out goalPoint);
            status = NavMeshPathStatus.Partial;
        }

        if (!d.Pathfinder.Plan(start, startPoint, goal, goalPoint, path.CornerList))
        {
            path.ClearCorners();
            return NavMeshPathStatus.Invalid;
        }

        path.Status = status;
        return status;
    }

    /// <summary>The walkable height under a point on the data nearest to it (for agents keeping to the ground).</summary>
    internal bool TryGetHeight(Vector3 point, out float height)
    {
        for (var i = 0; i < data.Count; i++)
        {
            if (data[i].TryGetHeight(point, out height))
            {
                return true;
            }
        }

        height = 0f;
        return false;
    }

    internal bool Nearest(Vector3 point, float maxDistance, out NavMeshData found, out int cell, out Vector3 nearest, out float distance)
    {
        found = null!;
        cell = -1;
        nearest = default;
        distance = float.PositiveInfinity;
        for (var i = 0; i < data.Count; i++)
        {
            var limit = MathF.Min(maxDistance, distance);
            if (data[i].FindNearest(point, limit, -1, out var c, out var p, out var dist) && (cell < 0 || dist < distance))
            {
                found = data[i];
                cell = c;
                nearest = p;
                distance = dist;
            }
        }

        return cell >= 0;
    }

    private static bool TakesWalkable(int areaMask) => (areaMask & (1 << WalkableArea)) != 0;

    /// <summary>Swaps a surface's data (either side may be null) and cuts the carving obstacles into the new one.</summary>
    internal void Replace(NavMeshData? old, NavMeshData? replacement)
    {
        if (old != null)
        {
            data.Remove(old);
            foreach (var carver in carvers)
            {
                carver.Forget(old);
            }
        }

        if (replacement != null && !data.Contains(replacement))
        {
            data.Add(replacement);
            var cut = false;
            foreach (var carver in carvers)
            {
                cut |= carver.IsApplied && carver.CarveInto(replacement);
            }

            if (cut)
            {
                replacement.Refresh();
            }
        }

        Version++;
    }

    internal void AddCarver(NavMeshObstacle obstacle)
    {
        foreach (var c in carvers)
        {
            if (c.Obstacle == obstacle)
            {
                return;
            }
        }

        carvers.Add(new Carver(obstacle));
    }

    internal void RemoveCarver(NavMeshObstacle obstacle)
    {
        for (var i = 0; i < carvers.Count; i++)
        {
            if (carvers[i].Obstacle != obstacle)
            {
                continue;
            }

            touched.Clear();
            carvers[i].Lift(touched);
            carvers.RemoveAt(i);
            RefreshTouched();
            return;
        }
    }

    /// <summary>Re-cuts every carving obstacle that moved, turned or changed size past its threshold.</summary>
    public void UpdateCarving()
    {
        if (carvers.Count == 0)
        {
            return;
        }

        touched.Clear();
        for (var i = carvers.Count - 1; i >= 0; i--)
        {
            var carver = carvers[i];
            if (!Component.IsLive(carver.Obstacle))
            {
                carver.Lift(touched);
                carvers.RemoveAt(i);
                continue;
            }

            var box = carver.Obstacle.WorldBox;
            if (carver.IsApplied && !carver.Obstacle.MovedBeyondThreshold(carver.Box, box))
            {
                continue;
            }

            // A cut that covers no cell still counts as applied, so an obstacle over water is not recut every frame.
            carver.Lift(touched);
            carver.Box = box;
            carver.IsApplied = true;
            foreach (var d in data)
            {
                if (carver.CarveInto(d) && !touched.Contains(d))
                {
                    touched.Add(d);
                }
            }
        }

        RefreshTouched();
    }

    private void RefreshTouched()
    {
        if (touched.Count == 0)
        {
            return;
        }

        foreach (var d in touched)
        {
            d.Refresh();
        }

        touched.Clear();
        Version++;
    }

    void IEngineSystem.AfterUpdate() => UpdateCarving();

    /// <summary>The cells one carving obstacle has cut, per data.</summary>
    private sealed class Carver
    {
        private readonly List<(NavMeshData Data, List<int> Cells)> cuts = new();
        private readonly Stack<List<int>> spare = new();

        public Carver(NavMeshObstacle obstacle)
        {
            Obstacle = obstacle;
        }

        public NavMeshObstacle Obstacle { get; }

        public OrientedBox Box { get; set; }

        public bool IsApplied { get; set; }

        public bool CarveInto(NavMeshData d)
        {
            var cells = spare.Count > 0 ? spare.Pop() : new List<int>();
            cells.Clear();
            NavMeshBaker.CoveredCells(d, Box, d.AgentRadius, d.AgentHeight, requireOpen: false, cells);
            if (cells.Count == 0)
            {
                spare.Push(cells);
                return false;
            }

            foreach (var c in cells)
            {
                d.Carved[c]++;
            }

            cuts.Add((d, cells));
            return true;
        }

        /// <summary>Undoes every cut, noting the data that changed.</summary>
        public void Lift(List<NavMeshData> changed)
        {
            foreach (var (d, cells) in cuts)
            {
                foreach (var c in cells)
                {
                    d.Carved[c]--;
                }

                if (!changed.Contains(d))
                {
                    changed.Add(d);
                }

                spare.Push(cells);
            }

            cuts.Clear();
            IsApplied = false;
        }

        /// <summary>Drops the cuts in data that is going away.</summary>
        public void Forget(NavMeshData d)
        {
            for (var i = cuts.Count - 1; i >= 0; i--)
            {
                if (cuts[i].Data == d)
                {
                    spare.Push(cuts[i].Cells);
                    cuts.RemoveAt(i);
                }
            }
        }
    }
}
