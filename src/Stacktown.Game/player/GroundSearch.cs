using System.Numerics;

namespace Stacktown.Game;

/// <summary>
/// The shortest way over a grid of spots a fifth of a unit apart where a body fits (eight neighbours, a
/// diagonal only where both its sides are open too). Its tables are kept between searches, so a search run
/// when a building finishes or a stuck second ends makes no garbage once they have grown.
/// </summary>
public sealed class GroundSearch
{
    /// <summary>Spacing of the spots searched over.</summary>
    public const float Spacing = 0.2f;

    private readonly Func<Vector3, bool> open;
    private readonly Dictionary<long, bool> known = new();
    private readonly Dictionary<long, long> parent = new();
    private readonly Dictionary<long, float> cost = new();
    private readonly PriorityQueue<long, float> queue = new();
    private readonly HashSet<long> visited = new();

    public GroundSearch(Func<Vector3, bool> open)
    {
        this.open = open;
    }

    /// <summary>The cells the last search took from its queue: all joined to its start.</summary>
    public IReadOnlyCollection<long> Visited => visited;

    public static long CellOf(Vector3 p) => Key((int)MathF.Round(p.X / Spacing), (int)MathF.Round(p.Z / Spacing));

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static int X(long key) => (int)(key >> 32);

    private static int Z(long key) => (int)key;

    private static Vector3 At(long key) => new(X(key) * Spacing, 0f, Z(key) * Spacing);

    private bool Open(long c)
    {
        if (!known.TryGetValue(c, out var isOpen))
        {
            isOpen = open(At(c));
            known[c] = isOpen;
        }

        return isOpen;
    }

    /// <summary>
    /// Searches from <paramref name="from"/> towards the nearest of <paramref name="goals"/>; a goal is reached
    /// at the cell nearest to it. True when one is reached, or when more than <paramref name="budget"/> cells
    /// were taken without reaching one (ground that wide is open land, not a pocket). The way, corner by corner
    /// and ending on the goal itself, goes into <paramref name="way"/> when given.
    /// </summary>
    public bool Reaches(Vector3 from, IReadOnlyList<Vector3> goals, int budget, List<Vector3>? way = null)
    {
        known.Clear();
        parent.Clear();
        cost.Clear();
        queue.Clear();
        visited.Clear();
        way?.Clear();
        if (goals.Count == 0)
        {
            return true;
        }

        var start = CellOf(from);
        cost[start] = 0f;
        queue.Enqueue(start, 0f);
        while (queue.TryDequeue(out var c, out _))
        {
            if (!visited.Add(c))
            {
                continue;
            }

            for (var g = 0; g < goals.Count; g++)
            {
                if (c == CellOf(goals[g]))
                {
                    if (way != null)
                    {
                        way.Add(goals[g]);
                        for (var p = c; p != start; p = parent[p])
                        {
                            way.Add(At(p));
                        }

                        way.Reverse();
                    }

                    return true;
                }
            }

            if (visited.Count > budget)
            {
                return true;
            }

            var cx = X(c);
            var cz = Z(c);
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dz = -1; dz <= 1; dz++)
                {
                    var n = Key(cx + dx, cz + dz);
                    if ((dx == 0 && dz == 0) || !Open(n) || (dx != 0 && dz != 0 && (!Open(Key(cx + dx, cz)) || !Open(Key(cx, cz + dz)))))
                    {
                        continue;
                    }

                    var step = cost[c] + (dx != 0 && dz != 0 ? 1.4142f : 1f);
                    if (!cost.TryGetValue(n, out var old) || step < old)
                    {
                        cost[n] = step;
                        parent[n] = c;
                        queue.Enqueue(n, step + Nearest(At(n), goals) / Spacing);
                    }
                }
            }
        }

        return false;
    }

    private static float Nearest(Vector3 at, IReadOnlyList<Vector3> goals)
    {
        var best = float.MaxValue;
        for (var i = 0; i < goals.Count; i++)
        {
            best = MathF.Min(best, Vector3.Distance(at, goals[i] with { Y = 0f }));
        }

        return best;
    }
}
