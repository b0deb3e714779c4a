using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// A* over one grid (8 neighbours, octile distance) with a binary heap, then line-of-sight smoothing
/// of the cell chain into a few straight legs. All buffers live here and are reused: a query touches
/// only the cells it expands, thanks to a generation stamp per cell.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

    // Slightly favours cells nearer the goal among equal totals, which keeps open fields from
    // expanding wide fronts of equal cost.
    private const float TieBreak = 1.0001f;

    private static readonly float[] StepCost = [1f, 1f, 1f, 1f, Diagonal, Diagonal, Diagonal, Diagonal];

    private readonly NavMeshData data;
    // One record per cell keeps a search's reads of a cell on one cache line.
    private readonly Node[] nodes;
    private readonly int[] heap;
    private readonly List<int> chain = new();
    private int heapCount;
    private int generation;

    public NavPathfinder(NavMeshData data)
    {
        this.data = data;
        var n = data.CellCount;
        nodes = new Node[n];
        heap = new int[n];
    }

    /// <summary>Cells expanded by the last search (for tests and tuning).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Labels the connected walkable cells; returns the number of regions.</summary>
    public int FloodRegions()
    {
        var region = data.Region;
        var open = data.Open;
        Array.Fill(region, -1);
        var count = 0;
        var width = data.Width;
        for (var seed = 0; seed < region.Length; seed++)
        {
            if (!open[seed] || region[seed] >= 0)
            {
                continue;
            }

            // The heap array doubles as the flood stack.
            var top = 0;
            heap[top++] = seed;
            region[seed] = count;
            while (top > 0)
            {
                var c = heap[--top];
                for (var d = 0; d < 8; d++)
                {
                    if (!data.CanMove(c, d))
                    {
                        continue;
                    }

                    var n = c + data.Step[d];
                    if (region[n] < 0)
                    {
                        region[n] = count;
                        heap[top++] = n;
                    }
                }
            }

            count++;
        }

        return count;
    }

    /// <summary>
    /// Plans from <paramref name="startPoint"/> (on <paramref name="start"/>) to <paramref name="endPoint"/>
    /// (on <paramref name="goal"/>, same region) and writes the smoothed corners. False when no chain exists.
    /// </summary>
    public bool Plan(int start, Vector3 startPoint, int goal, Vector3 endPoint, List<Vector3> corners)
    {
        corners.Clear();
        if (!Search(start, goal))
        {
            return false;
        }

        startPoint = Inset(start, startPoint);
        endPoint = Inset(goal, endPoint);
        corners.Add(startPoint);
        var n = chain.Count;
        if (n == 1)
        {
            if (Vector3.DistanceSquared(startPoint, endPoint) > 1e-10f)
            {
                corners.Add(endPoint);
            }

            return true;
        }

        // Keep a cell centre only where the straight line from the last corner past it would leave the walkable area.
        var anchor = startPoint;
        for (var k = 1; k < n - 1; k++)
        {
            var next = k + 1 == n - 1 ? endPoint : data.CellCenter(chain[k + 1]);
            if (data.Trace(anchor, next) < 1f)
            {
                anchor = data.CellCenter(chain[k]);
                corners.Add(anchor);
            }
        }

        corners.Add(endPoint);
        return true;
    }

    private bool Search(int start, int goal)
    {
        chain.Clear();
        LastExpanded = 0;
        if (start == goal)
        {
            chain.Add(start);
            return true;
        }

        if (++generation == int.MaxValue)
        {
            Array.Clear(nodes);
            generation = 1;
        }

        var width = data.Width;
        var step = data.Step;
        var gx = goal % width;
        var gz = goal / width;
        heapCount = 0;
        Touch(start);
        nodes[start].Cost = 0f;
        nodes[start].Total = Heuristic(start % width, start / width, gx, gz);
        nodes[start].Parent = -1;
        Push(start);

        while (heapCount > 0)
        {
            var c = Pop();
            if (c == goal)
            {
                for (var k = goal; k >= 0; k = nodes[k].Parent)
                {
                    chain.Add(k);
                }

                chain.Reverse();
                return true;
            }

            LastExpanded++;
            var baseCost = nodes[c].Cost;
            var moves = data.Moves[c];
            for (var d = 0; d < 8; d++)
            {
                if ((moves & (1 << d)) == 0)
                {
                    continue;
                }

                var n = c + step[d];
                ref var node = ref nodes[n];
                if (node.Stamp != generation)
                {
                    node.Stamp = generation;
                    node.Cost = float.PositiveInfinity;
                    node.HeapIndex = Unseen;
                }
                else if (node.HeapIndex == Closed)
                {
                    continue;
                }

                var tentative = baseCost + StepCost[d];
                if (tentative >= node.Cost)
                {
                    continue;
                }

                node.Cost = tentative;
                node.Parent = c;
                node.Total = tentative + Heuristic(n % width, n / width, gx, gz);
                if (node.HeapIndex >= 0)
                {
                    SiftUp(node.HeapIndex);
                }
                else
                {
                    Push(n);
                }
            }
        }

        return false;
    }

    private const int Closed = -1;
    private const int Unseen = -2;

    private void Touch(int c)
    {
        nodes[c].Stamp = generation;
        nodes[c].Cost = float.PositiveInfinity;
        nodes[c].HeapIndex = Unseen;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        var lo = Math.Min(dx, dz);
        var hi = Math.Max(dx, dz);
        return (hi - lo + Diagonal * lo) * TieBreak;
    }

    private Vector3 Inset(int c, Vector3 p)
    {
        // Endpoints on a cell's rim would read as the neighbouring cell in the line test.
        var margin = data.CellSize * 1e-3f;
        var minX = data.CellMinX(c);
        var minZ = data.CellMinZ(c);
        var x = Math.Clamp(p.X, minX + margin, minX + data.CellSize - margin);
        var z = Math.Clamp(p.Z, minZ + margin, minZ + data.CellSize - margin);
        return x == p.X && z == p.Z ? p : new Vector3(x, data.HeightAt(c, x, z), z);
    }

    private void Push(int c)
    {
        var i = heapCount++;
        heap[i] = c;
        nodes[c].HeapIndex = i;
        SiftUp(i);
    }

    private int Pop()
    {
        var top = heap[0];
        nodes[top].HeapIndex = Closed;
        var last = heap[--heapCount];
        if (heapCount > 0)
        {
            heap[0] = last;
            nodes[last].HeapIndex = 0;
            SiftDown(0);
        }

        return top;
    }

    private void SiftUp(int i)
    {
        var c = heap[i];
        var f = nodes[c].Total;
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            var p = heap[up];
            if (nodes[p].Total <= f)
            {
                break;
            }

            heap[i] = p;
            nodes[p].HeapIndex = i;
            i = up;
        }

        heap[i] = c;
        nodes[c].HeapIndex = i;
    }

    private void SiftDown(int i)
    {
        var c = heap[i];
        var f = nodes[c].Total;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= heapCount)
            {
                break;
            }

            if (child + 1 < heapCount && nodes[heap[child + 1]].Total < nodes[heap[child]].Total)
            {
                child++;
            }

            var h = heap[child];
            if (nodes[h].Total >= f)
            {
                break;
            }

            heap[i] = h;
            nodes[h].HeapIndex = i;
            i = child;
        }

        heap[i] = c;
        nodes[c].HeapIndex = i;
    }

    private struct Node
    {
        public float Cost;
        public float Total;
        public int Parent;
        public int Stamp;
        public int HeapIndex;
    }
}
