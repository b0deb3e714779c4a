using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace MeshVoxelizerProject;

/// <summary>
/// Nearest-hit ray queries against a triangle mesh through a tree of axis-aligned boxes split by the
/// surface area heuristic. Built once in the constructor; tracing allocates nothing.
/// </summary>
public sealed partial class MeshRayTracer
{
    private const int MaxFacesPerLeaf = 6;

    // Build scratch, shared by every partition (the ranges are partitioned one at a time): the face boxes as
    // an array, each range held in centroid order on all three axes at once, and the side of the split.
    private float[] lowerAreas = Array.Empty<float>();
    private float[] upperAreas = Array.Empty<float>();
    private Box3[] boxes = Array.Empty<Box3>();
    private Vector128<float>[] boxCorners = Array.Empty<Vector128<float>>(); // min, max of face f at 2f, 2f + 1
    private float[] costs = Array.Empty<float>();
    private int[][] axisOrders = Array.Empty<int[]>();
    private bool[] goesFirst = Array.Empty<bool>();
    private int[] partitionScratch = Array.Empty<int>();
    private int[] nodeStarts = Array.Empty<int>();

    // Node boxes are widened by this much while tracing. The triangle test accepts hits a few float steps
    // outside its triangle (a ray starting on the surface, a grazing ray); a box that is exactly the
    // triangle's bounds would then prune a face that testing every face finds.
    private float traversalPad;

    /// <param name="vertices">Mesh positions; kept, not copied, and must not change while the tracer is used.</param>
    /// <param name="indices">Three vertex indices per triangle; trailing indices that make no whole triangle are ignored.</param>
    public MeshRayTracer(List<Vector3> vertices, List<int> indices)
    {
        Vertices = vertices;
        Indices = indices;
        NumFaces = indices.Count / 3;
        Nodes = new List<AABBNode>((int)(NumFaces * 1.5f));
        Faces = new int[NumFaces];
        FaceBounds = new List<Box3>(NumFaces);
        Build();
    }

    public List<Vector3> Vertices { get; }

    public List<int> Indices { get; }

    public int NumFaces { get; }

    /// <summary>Face numbers in tree order: every node covers a contiguous range of them.</summary>
    public int[] Faces { get; }

    /// <summary>Bounds of each face, by face number.</summary>
    public List<Box3> FaceBounds { get; }

    /// <summary>The tree; node 0 is the root.</summary>
    public List<AABBNode> Nodes { get; }

    public int FreeNode { get; private set; }

    public int InnerNodes { get; private set; }

    public int LeafNodes { get; private set; }

    /// <summary>The deepest level reached, counting the root as 1.</summary>
    public int MaxDepth { get; private set; }

    /// <summary>Depth of the node being built; 0 outside a build.</summary>
    public int CurrentDepth { get; private set; }

    public float AvgFacesPerLeaf => Faces.Length / (float)LeafNodes;

    public void Build()
    {
        InnerNodes = 0;
        MaxDepth = 0;
        LeafNodes = 0;
        CurrentDepth = 0;
        FaceBounds.Clear();
        Nodes.Clear(); // a rebuild starts from fresh nodes, so no stale leaf survives as a split node

        for (var f = 0; f < NumFaces; f++)
        {
            FaceBounds.Add(FaceBox(f));
            Faces[f] = f;
        }

        // Every face's centroid worked out once, and the faces sorted by it on each axis once: a partition
        // then keeps both halves of every order sorted by splitting it stably, instead of sorting again.
        // Scratch comes from the shared pools: a voxelizer builds a tree per call, and fresh arrays this size
        // would each land on the large object heap.
        lowerAreas = ArrayPool<float>.Shared.Rent(NumFaces);
        upperAreas = ArrayPool<float>.Shared.Rent(NumFaces);
        costs = ArrayPool<float>.Shared.Rent(NumFaces);
        boxes = ArrayPool<Box3>.Shared.Rent(NumFaces);
        boxCorners = ArrayPool<Vector128<float>>.Shared.Rent(2 * NumFaces);
        for (var f = 0; f < NumFaces; f++)
        {
            boxes[f] = FaceBounds[f];
            boxCorners[2 * f] = boxes[f].Min.AsVector128();
            boxCorners[2 * f + 1] = boxes[f].Max.AsVector128();
        }

        goesFirst = ArrayPool<bool>.Shared.Rent(NumFaces);
        partitionScratch = ArrayPool<int>.Shared.Rent(NumFaces);
        axisOrders = new int[3][];
        var sorter = new FaceSorter(Vertices, Indices);
        var keys = ArrayPool<float>.Shared.Rent(NumFaces);
        for (var axis = 0; axis < 3; axis++)
        {
            sorter.Axis = axis;
            var order = ArrayPool<int>.Shared.Rent(NumFaces);
            for (var f = 0; f < NumFaces; f++)
            {
                order[f] = f;
                keys[f] = sorter.Centroid(f);
            }

            SortByKey(keys.AsSpan(0, NumFaces), order.AsSpan(0, NumFaces), partitionScratch.AsSpan(0, NumFaces),
                MemoryMarshal.Cast<float, uint>(lowerAreas.AsSpan(0, NumFaces)));
            axisOrders[axis] = order;
        }

        ArrayPool<float>.Shared.Return(keys);
        nodeStarts = ArrayPool<int>.Shared.Rent(Math.Max(2 * NumFaces, 1));

        CurrentDepth = 0;
        FreeNode = 1;
        BuildNode(0, 0, NumFaces);

        var root = Nodes[0].Bounds;
        var scale = MathF.Max(MaxAbs(root.Min), MaxAbs(root.Max));
        traversalPad = float.IsFinite(scale) ? scale * 2e-6f : 0f;
        Flatten(nodeStarts);

        ArrayPool<int>.Shared.Return(nodeStarts);
        ArrayPool<float>.Shared.Return(lowerAreas);
        ArrayPool<float>.Shared.Return(upperAreas);
        ArrayPool<float>.Shared.Return(costs);
        ArrayPool<Box3>.Shared.Return(boxes);
        ArrayPool<Vector128<float>>.Shared.Return(boxCorners);
        ArrayPool<bool>.Shared.Return(goesFirst);
        ArrayPool<int>.Shared.Return(partitionScratch);
        foreach (var order in axisOrders)
        {
            ArrayPool<int>.Shared.Return(order);
        }

        nodeStarts = Array.Empty<int>();
        lowerAreas = Array.Empty<float>();
        upperAreas = Array.Empty<float>();
        costs = Array.Empty<float>();
        boxes = Array.Empty<Box3>();
        boxCorners = Array.Empty<Vector128<float>>();
        goesFirst = Array.Empty<bool>();
        partitionScratch = Array.Empty<int>();
        axisOrders = Array.Empty<int[]>();
    }

    /// <summary>The nearest hit along the ray from <paramref name="start"/>; distances are in units of <paramref name="dir"/>.</summary>
    public MeshRay TraceRay(Vector3 start, Vector3 dir)
    {
        var ray = MeshRay.Unhit;
        TraceFlat(start, dir, ref ray);
        ray.hit = ray.distance != float.PositiveInfinity;
        return ray;
    }

    /// <summary>
    /// One traversal step: lowers <c>ray.distance</c> (and with it the hit's weights, side and face) when a
    /// nearer face is found below node <paramref name="nodeIndex"/>. Never sets <c>ray.hit</c>.
    /// </summary>
    public void TraceRecursive(int nodeIndex, Vector3 start, Vector3 dir, ref MeshRay ray)
    {
        var node = Nodes[nodeIndex];
        var faces = node.Faces;
        if (faces != null)
        {
            for (var i = 0; i < faces.Length; i++)
            {
                TestFace(faces[i], start, dir, ref ray);
            }

            return;
        }

        var c0 = node.Children;
        var c1 = c0 + 1;
        var pad = new Vector3(traversalPad);
        var b0 = Nodes[c0].Bounds;
        var b1 = Nodes[c1].Bounds;
        IntersectRayAABB(start, dir, b0.Min - pad, b0.Max + pad, out var d0);
        IntersectRayAABB(start, dir, b1.Min - pad, b1.Max + pad, out var d1);

        int near, far;
        float nearDistance, farDistance;
        if (d1 < d0)
        {
            near = c1;
            nearDistance = d1;
            far = c0;
            farDistance = d0;
        }
        else
        {
            near = c0;
            nearDistance = d0;
            far = c1;
            farDistance = d1;
        }

        if (nearDistance < ray.distance)
        {
            TraceRecursive(near, start, dir, ref ray);
        }

        if (farDistance < ray.distance)
        {
            TraceRecursive(far, start, dir, ref ray);
        }
    }

    /// <summary>The same answer as <see cref="TraceRay"/> by testing every face in face-number order.</summary>
    public MeshRay TraceRaySlow(Vector3 start, Vector3 dir)
    {
        var ray = new MeshRay
        {
            distance = float.PositiveInfinity,
            u = float.PositiveInfinity,
            v = float.PositiveInfinity,
            w = float.PositiveInfinity,
            faceSign = float.PositiveInfinity,
        };

        for (var f = 0; f < NumFaces; f++)
        {
            TestFace(f, start, dir, ref ray);
        }

        ray.hit = ray.distance != float.PositiveInfinity;
        return ray;
    }

    /// <summary>The bounds of every node on <paramref name="level"/>, or of every node for −1, in node order.</summary>
    public List<Box3> GetBounds(int level)
    {
        var result = new List<Box3>();
        for (var i = 0; i < Nodes.Count; i++)
        {
            if (level == -1 || Nodes[i].Level == level)
            {
                result.Add(Nodes[i].Bounds);
            }
        }

        return result;
    }

    /// <summary>The node at <paramref name="index"/>, growing the list with empty nodes as needed.</summary>
    public AABBNode GetNode(int index)
    {
        while (Nodes.Count <= index)
        {
            Nodes.Add(new AABBNode());
        }

        return Nodes[index];
    }

    /// <summary>
    /// Entry distance of a ray into a box: 0 from inside, the largest slab distance otherwise. A miss gives
    /// false and +∞, so a caller can compare it with a hit distance directly.
    /// </summary>
    public static bool IntersectRayAABB(Vector3 start, Vector3 dir, Vector3 min, Vector3 max, out float t)
    {
        var inside = true;
        var cx = SlabEntry(start.X, dir.X, min.X, max.X, ref inside);
        var cy = SlabEntry(start.Y, dir.Y, min.Y, max.Y, ref inside);
        var cz = SlabEntry(start.Z, dir.Z, min.Z, max.Z, ref inside);

        if (inside)
        {
            t = 0f;
            return true;
        }

        var axis = 0;
        var largest = cx;
        if (cy > largest)
        {
            axis = 1;
            largest = cy;
        }

        if (cz > largest)
        {
            axis = 2;
            largest = cz;
        }

        // Also rejects NaN from a degenerate direction.
        if (!(largest >= 0f))
        {
            t = float.PositiveInfinity;
            return false;
        }

        var p = start + dir * largest;
        if ((axis != 0 && Outside(p.X, min.X, max.X, Slack(start.X, dir.X, largest)))
            || (axis != 1 && Outside(p.Y, min.Y, max.Y, Slack(start.Y, dir.Y, largest)))
            || (axis != 2 && Outside(p.Z, min.Z, max.Z, Slack(start.Z, dir.Z, largest))))
        {
            t = float.PositiveInfinity;
            return false;
        }

        t = largest;
        return true;
    }

    // Distance to the near face of one slab when the start lies outside it (clearing inside); −1 when it lies within
    // the slab or the ray never moves along this axis.
    private static float SlabEntry(float start, float dir, float min, float max, ref bool inside)
    {
        if (start < min)
        {
            inside = false;
            return dir != 0f ? (min - start) / dir : -1f;
        }

        if (start > max)
        {
            inside = false;
            return dir != 0f ? (max - start) / dir : -1f;
        }

        return -1f;
    }

    // The entry point is rounded, so a ray through a face's vertex or edge lying on a box corner could land a
    // hair outside the box and lose a hit the triangle test accepts. The slack covers that rounding; along an
    // axis the ray does not move on, the coordinate is exact and gets none.
    private static float Slack(float start, float dir, float t) => dir == 0f ? 0f : (MathF.Abs(start) + MathF.Abs(dir * t)) * 1e-6f;

    private static bool Outside(float p, float min, float max, float slack) => p < min - slack || p > max + slack;

    /// <summary>
    /// Ray against triangle (a, b, c) from either side. On a hit, t is the ray parameter, (u, v, w) the
    /// barycentric weights of a, b and c, and sign is positive when the ray arrives from the side
    /// ab × ac points to. A ray in the triangle's plane yields undefined values that fail any distance test.
    /// </summary>
    public static bool IntersectRayTriTwoSided(Vector3 p, Vector3 dir, Vector3 a, Vector3 b, Vector3 c,
        out float t, out float u, out float v, out float w, out float sign)
    {
        u = 0f;
        v = 0f;
        w = 0f;
        sign = 0f;

        var ab = b - a;
        var ac = c - a;
        var n = Vector3.Cross(ab, ac);
        var qp = -dir;
        var d = Vector3.Dot(qp, n);
        var ood = 1f / d;

        var ap = p - a;
        t = Vector3.Dot(ap, n) * ood;
        if (t < 0f)
        {
            return false;
        }

        var e = Vector3.Cross(qp, ap);
        v = Vector3.Dot(ac, e) * ood;
        if (v < 0f || v > 1f)
        {
            return false;
        }

        w = -Vector3.Dot(ab, e) * ood;
        if (w < 0f || v + w > 1f)
        {
            return false;
        }

        u = 1f - v - w;
        sign = d;
        return true;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private Box3 FaceBox(int f)
    {
        var k = f * 3;
        var a = Vertices[Indices[k]];
        var b = Vertices[Indices[k + 1]];
        var c = Vertices[Indices[k + 2]];
        var min = Vector3.Min(Vector3.Min(new Vector3(float.PositiveInfinity), a), Vector3.Min(b, c));
        var max = Vector3.Max(Vector3.Max(new Vector3(float.NegativeInfinity), a), Vector3.Max(b, c));
        return new Box3(min, max);
    }

    private Box3 RangeBounds(int start, int n)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = start; i < start + n; i++)
        {
            var box = boxes[Faces[i]];
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
        }

        return new Box3(min, max);
    }

    private void BuildNode(int nodeIndex, int start, int n)
    {
        var node = GetNode(nodeIndex);
        CurrentDepth++;
        if (CurrentDepth > MaxDepth)
        {
            MaxDepth = CurrentDepth;
        }

        node.Bounds = RangeBounds(start, n);
        node.Level = CurrentDepth - 1;
        nodeStarts[nodeIndex] = start;

        if (n <= MaxFacesPerLeaf)
        {
            node.Faces = Faces.AsSpan(start, n).ToArray();
            LeafNodes++;
        }
        else
        {
            InnerNodes++;
            node.Faces = null;
            var k = PartitionSah(start, n);
            var children = FreeNode;
            node.Children = children;
            FreeNode += 2;
            BuildNode(children, start, k);
            BuildNode(children + 1, start + k, n - k);
        }

        CurrentDepth--;
    }

    /// <summary>
    /// Reorders the range along the cheapest split by the surface area heuristic and returns how many of
    /// its faces go to the first child (1 to n − 1).
    /// </summary>
    private int PartitionSah(int start, int n)
    {
        var bestCost = float.PositiveInfinity;
        var bestAxis = 0;
        var bestIndex = 0;
        var lower = lowerAreas.AsSpan(0, n);
        var upper = upperAreas.AsSpan(0, n);
        var cost = costs.AsSpan(0, n - 1);
        var corners = boxCorners;
        for (var axis = 0; axis < 3; axis++)
        {
            var sorted = axisOrders[axis].AsSpan(start, n);
            var lowMin = Vector128.Create(float.PositiveInfinity);
            var lowMax = Vector128.Create(float.NegativeInfinity);
            var upMin = lowMin;
            var upMax = lowMax;
            for (var i = 0; i < n; i++)
            {
                var lo = 2 * sorted[i];
                lowMin = Vector128.Min(lowMin, corners[lo]);
                lowMax = Vector128.Max(lowMax, corners[lo + 1]);
                lower[i] = SurfaceArea(lowMax - lowMin);

                var hi = 2 * sorted[n - 1 - i];
                upMin = Vector128.Min(upMin, corners[hi]);
                upMax = Vector128.Max(upMax, corners[hi + 1]);
                upper[n - 1 - i] = SurfaceArea(upMax - upMin);
            }

            SplitCosts(lower, upper, cost);
            for (var i = 0; i < n - 1; i++)
            {
                if (cost[i] <= bestCost)
                {
                    bestCost = cost[i];
                    bestAxis = axis;
                    bestIndex = i;
                }
            }
        }

        // The range takes the best axis's order; the other two orders are split stably on the same sides.
        var k = bestIndex + 1;
        var best = axisOrders[bestAxis].AsSpan(start, n);
        best.CopyTo(Faces.AsSpan(start, n));
        for (var i = 0; i < n; i++)
        {
            goesFirst[best[i]] = i < k;
        }

        for (var axis = 0; axis < 3; axis++)
        {
            if (axis != bestAxis)
            {
                SplitStably(axisOrders[axis].AsSpan(start, n));
            }
        }

        return k;
    }

    // As Box3.SurfaceArea, from the box's size.
    private static float SurfaceArea(Vector128<float> size)
    {
        var w = size.GetElement(0);
        var h = size.GetElement(1);
        var d = size.GetElement(2);
        return 2f * (w * h + h * d + d * w);
    }

    // cost[i] = 0.125 + lower[i] / whole × i + upper[i] / whole × (n − i), several lanes at once where the
    // hardware allows; each lane rounds exactly as the scalar expression does.
    private static void SplitCosts(Span<float> lower, Span<float> upper, Span<float> cost)
    {
        var n = lower.Length;
        var whole = upper[0];
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var wholes = Vector256.Create(whole);
            var step = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
            var count = Vector256.Create((float)n);
            for (; i + 8 <= n - 1; i += 8)
            {
                var index = Vector256.Create((float)i) + step;
                var c = Vector256.Create(0.125f) + Vector256.Create<float>(lower[i..]) / wholes * index
                    + Vector256.Create<float>(upper[i..]) / wholes * (count - index);
                c.CopyTo(cost[i..]);
            }
        }

        for (; i < n - 1; i++)
        {
            cost[i] = 0.125f + lower[i] / whole * i + upper[i] / whole * (n - i);
        }
    }

    private void SplitStably(Span<int> order)
    {
        var second = partitionScratch.AsSpan(0, order.Length);
        var first = 0;
        var rest = 0;
        foreach (var f in order)
        {
            // Written to both places, kept in one: no branch on a side that is as good as random.
            var side = goesFirst[f] ? 1 : 0;
            order[first] = f;
            second[rest] = f;
            first += side;
            rest += 1 - side;
        }

        second[..rest].CopyTo(order[first..]);
    }

    /// <summary>
    /// Sorts <paramref name="order"/> and <paramref name="keys"/> together by key, ascending as floats compare (a
    /// stable radix sort on the keys' bits, turned so that unsigned order is float order); <paramref name="scratch"/> and
    /// <paramref name="scratchKeys"/> are as long as the keys.
    /// </summary>
    internal static void SortByKey(Span<float> keys, Span<int> order, Span<int> scratch, Span<uint> scratchKeys)
    {
        var n = keys.Length;
        var bits = MemoryMarshal.Cast<float, uint>(keys);
        for (var i = 0; i < n; i++)
        {
            var b = bits[i];
            bits[i] = (b & 0x8000_0000u) != 0 ? ~b : b | 0x8000_0000u;
        }

        Span<int> counts = stackalloc int[256];
        var fromKeys = bits;
        var fromOrder = order;
        var toKeys = scratchKeys;
        var toOrder = scratch;
        for (var shift = 0; shift < 32; shift += 8)
        {
            counts.Clear();
            for (var i = 0; i < n; i++)
            {
                counts[(int)((fromKeys[i] >> shift) & 0xFF)]++;
            }

            var sum = 0;
            for (var d = 0; d < 256; d++)
            {
                var c = counts[d];
                counts[d] = sum;
                sum += c;
            }

            for (var i = 0; i < n; i++)
            {
                var slot = counts[(int)((fromKeys[i] >> shift) & 0xFF)]++;
                toKeys[slot] = fromKeys[i];
                toOrder[slot] = fromOrder[i];
            }

            var keysWritten = toKeys;
            toKeys = fromKeys;
            fromKeys = keysWritten;
            var orderWritten = toOrder;
            toOrder = fromOrder;
            fromOrder = orderWritten;
        }

        // Four passes end in the buffers they began in: the face numbers sorted, and the keys with them once turned back.
        for (var i = 0; i < n; i++)
        {
            var b = bits[i];
            bits[i] = (b & 0x8000_0000u) != 0 ? b & 0x7FFF_FFFFu : ~b;
        }
    }
    /// <summary>Keeps face <paramref name="f"/> in the ray when it is hit nearer than the best hit so far.</summary>
    private void TestFace(int f, Vector3 start, Vector3 dir, ref MeshRay ray)
    {
        var k = f * 3;
        if (IntersectRayTriTwoSided(start, dir, Vertices[Indices[k]], Vertices[Indices[k + 1]], Vertices[Indices[k + 2]],
                out var t, out var u, out var v, out var w, out var sign)
            && t < ray.distance)
        {
            ray.distance = t;
            ray.u = u;
            ray.v = v;
            ray.w = w;
            ray.faceSign = sign;
            ray.faceIndex = f;
        }
    }
}
