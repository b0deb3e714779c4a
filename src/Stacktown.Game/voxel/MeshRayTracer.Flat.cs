using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace MeshVoxelizerProject;

/// <summary>
/// The tree again as flat arrays for tracing: the two boxes of each pair of siblings side by side (padded as
/// the traversal pads them), and the triangles in leaf order with their edges and normal worked out once.
/// Every triangle sum is the one <see cref="IntersectRayTriTwoSided"/> computes, term for term, so a hit's
/// distance and weights are bit for bit those of testing the face directly.
/// </summary>
public sealed partial class MeshRayTracer
{
    // Depth of the explicit traversal stack kept on the thread's stack; a deeper (degenerate) tree uses the heap.
    private const int StackLimit = 256;

    // The box test here works with the inverse direction and a ray-sized widening instead of the exact entry
    // point with its rounding slack; these margins keep it accepting every box that test accepts, and a
    // box accepted in excess only costs the triangle tests that then fail.
    private const float EntryShrink = 1f - 4e-6f;
    private const float ExitGrow = 1f + 4e-6f;
    private const float StartSlack = 2e-6f;

    private ChildPair[] pairs = Array.Empty<ChildPair>();
    private FlatTriangle[] triangles = Array.Empty<FlatTriangle>();
    private int rootLink;

    /// <summary>Two sibling nodes' padded boxes and links (an inner node's pair index, or ~(first face &lt;&lt; 3 | count) for a leaf).</summary>
    private struct ChildPair
    {
        public float MinX0, MinX1, MinY0, MinY1, MinZ0, MinZ1;
        public float MaxX0, MaxX1, MaxY0, MaxY1, MaxZ0, MaxZ1;
        public int Link0, Link1;
    }

    private struct FlatTriangle
    {
        public Vector3 A, AB, AC, N;
        public int Face;

        // The face's box across x and y, padded like the node boxes: a ray along z that misses it misses the face.
        public float MinX, MaxX, MinY, MaxY;

        // The triangle test's denominator and its inverse for the voxelizer's direction (0, 0, 1), as that
        // test computes them.
        public float UpD, UpOod;
    }

    /// <summary>Scratch for <see cref="TraceColumn"/>: the faces a column crosses, then each hit along it.</summary>
    public sealed class ColumnTrace
    {
        internal int[] Candidates = new int[16];
        internal float[] InverseDenominators = new float[16];
        internal int CandidateCount;
        private float[] starts = new float[16];
        private float[] distances = new float[16];

        /// <summary>Number of hits of the last trace.</summary>
        public int Count { get; private set; }

        /// <summary>The ray start's z before hit <paramref name="i"/>.</summary>
        public float StartAt(int i) => starts[i];

        /// <summary>Distance from that start to hit <paramref name="i"/>.</summary>
        public float DistanceAt(int i) => distances[i];

        internal void Clear()
        {
            CandidateCount = 0;
            Count = 0;
        }

        internal void AddCandidate(int triangle, float ood)
        {
            if (CandidateCount == Candidates.Length)
            {
                Array.Resize(ref Candidates, CandidateCount * 2);
                Array.Resize(ref InverseDenominators, CandidateCount * 2);
            }

            Candidates[CandidateCount] = triangle;
            InverseDenominators[CandidateCount++] = ood;
        }

        internal void AddHit(float start, float distance)
        {
            if (Count == starts.Length)
            {
                Array.Resize(ref starts, Count * 2);
                Array.Resize(ref distances, Count * 2);
            }

            starts[Count] = start;
            distances[Count++] = distance;
        }
    }

    private static int LeafLink(int start, int count) => ~((start << 3) | count);

    private void Flatten(int[] nodeStarts)
    {
        var pad = new Vector3(traversalPad);
        // Pooled: a voxelizer builds a tree per call and hands these back when it is done with it.
        pairs = ArrayPool<ChildPair>.Shared.Rent(InnerNodes);
        triangles = ArrayPool<FlatTriangle>.Shared.Rent(NumFaces);
        for (var i = 0; i < NumFaces; i++)
        {
            var f = Faces[i];
            var k = f * 3;
            var a = Vertices[Indices[k]];
            var ab = Vertices[Indices[k + 1]] - a;
            var ac = Vertices[Indices[k + 2]] - a;
            var box = FaceBounds[f];
            triangles[i] = new FlatTriangle
            {
                A = a, AB = ab, AC = ac, N = Vector3.Cross(ab, ac), Face = f,
                MinX = box.Min.X - traversalPad, MaxX = box.Max.X + traversalPad,
                MinY = box.Min.Y - traversalPad, MaxY = box.Max.Y + traversalPad,
            };
            var up = Vector3.Dot(-Vector3.UnitZ, triangles[i].N);
            triangles[i].UpD = up;
            triangles[i].UpOod = 1f / up;
        }

        int Link(int node)
        {
            var n = Nodes[node];
            return n.Faces != null ? LeafLink(nodeStarts[node], n.Faces.Length) : (n.Children - 1) >> 1;
        }

        rootLink = Link(0);
        for (var node = 0; node < Nodes.Count; node++)
        {
            var n = Nodes[node];
            if (n.Faces != null)
            {
                continue;
            }

            var c = n.Children;
            var b0 = Nodes[c].Bounds;
            var b1 = Nodes[c + 1].Bounds;
            var min0 = b0.Min - pad;
            var max0 = b0.Max + pad;
            var min1 = b1.Min - pad;
            var max1 = b1.Max + pad;
            pairs[(c - 1) >> 1] = new ChildPair
            {
                MinX0 = min0.X, MinX1 = min1.X, MinY0 = min0.Y, MinY1 = min1.Y, MinZ0 = min0.Z, MinZ1 = min1.Z,
                MaxX0 = max0.X, MaxX1 = max1.X, MaxY0 = max0.Y, MaxY1 = max1.Y, MaxZ0 = max0.Z, MaxZ1 = max1.Z,
                Link0 = Link(c), Link1 = Link(c + 1),
            };
        }
    }

    /// <summary>
    /// Hands the flat arrays back to the pool, for an owner that traces no more with this tracer (a voxelizer
    /// with its own); the tree itself stays as it is.
    /// </summary>
    internal void ReleaseFlatArrays()
    {
        ArrayPool<ChildPair>.Shared.Return(pairs);
        ArrayPool<FlatTriangle>.Shared.Return(triangles);
        pairs = Array.Empty<ChildPair>();
        triangles = Array.Empty<FlatTriangle>();
    }

    /// <summary>The nearest hit below the root, found with the flat arrays and an explicit stack.</summary>
    private void TraceFlat(Vector3 start, Vector3 dir, ref MeshRay ray)
    {
        if (dir.X == 0f && dir.Y == 0f && dir.Z != 0f)
        {
            TraceAlongZ(start, dir, ref ray);
            return;
        }

        var size = MaxDepth + 1;
        Span<int> links = size <= StackLimit ? stackalloc int[size] : new int[size];
        Span<float> entries = size <= StackLimit ? stackalloc float[size] : new float[size];

        var qp = -dir;
        var slack = StartSlack * MathF.Max(MathF.Abs(start.X), MathF.Max(MathF.Abs(start.Y), MathF.Abs(start.Z)));
        var negX = dir.X < 0f;
        var negY = dir.Y < 0f;
        var negZ = dir.Z < 0f;
        var invX = dir.X == 0f ? float.MaxValue : 1f / dir.X;
        var invY = dir.Y == 0f ? float.MaxValue : 1f / dir.Y;
        var invZ = dir.Z == 0f ? float.MaxValue : 1f / dir.Z;
        // The near face is met from the start widened towards it, the far face from the start widened away.
        var nearX = negX ? start.X - slack : start.X + slack;
        var farX = negX ? start.X + slack : start.X - slack;
        var nearY = negY ? start.Y - slack : start.Y + slack;
        var farY = negY ? start.Y + slack : start.Y - slack;
        var nearZ = negZ ? start.Z - slack : start.Z + slack;
        var farZ = negZ ? start.Z + slack : start.Z - slack;
        // The same for both boxes of a pair at once: min faces are met from the start widened up, max faces
        // from the start widened down, whichever way the ray goes.
        var rayLow = Vector128.Create(start.X + slack, start.X + slack, start.Y + slack, start.Y + slack);
        var rayHigh = Vector128.Create(start.X - slack, start.X - slack, start.Y - slack, start.Y - slack);
        var rayInv = Vector128.Create(invX, invX, invY, invY);
        var zLow = Vector128.Create(start.Z + slack);
        var zHigh = Vector128.Create(start.Z - slack);
        var zInv = Vector128.Create(invZ);

        var nodes = pairs;
        var top = 0;
        var link = rootLink;
        while (true)
        {
            if (link >= 0)
            {
                ref var p = ref nodes[link];
                float e0, e1;
                if (Vector128.IsHardwareAccelerated)
                {
                    (e0, e1) = Entries(ref p, rayLow, rayHigh, rayInv, zLow, zHigh, zInv);
                }
                else
                {
                    e0 = Entry(
                        ((negX ? p.MaxX0 : p.MinX0) - nearX) * invX, ((negX ? p.MinX0 : p.MaxX0) - farX) * invX,
                        ((negY ? p.MaxY0 : p.MinY0) - nearY) * invY, ((negY ? p.MinY0 : p.MaxY0) - farY) * invY,
                        ((negZ ? p.MaxZ0 : p.MinZ0) - nearZ) * invZ, ((negZ ? p.MinZ0 : p.MaxZ0) - farZ) * invZ);
                    e1 = Entry(
                        ((negX ? p.MaxX1 : p.MinX1) - nearX) * invX, ((negX ? p.MinX1 : p.MaxX1) - farX) * invX,
                        ((negY ? p.MaxY1 : p.MinY1) - nearY) * invY, ((negY ? p.MinY1 : p.MaxY1) - farY) * invY,
                        ((negZ ? p.MaxZ1 : p.MinZ1) - nearZ) * invZ, ((negZ ? p.MinZ1 : p.MaxZ1) - farZ) * invZ);
                }

                if (Descend(e0, e1, ray.distance, p.Link0, p.Link1, links, entries, ref top, ref link))
                {
                    continue;
                }
            }
            else
            {
                TestLeaf(~link, start, qp, ref ray);
            }

            // Pop the next box still nearer than the best hit.
            if (!Pop(links, entries, ray.distance, ref top, ref link))
            {
                return;
            }
        }
    }

    // Tests the faces of a leaf link's range against the ray (qp = −dir), keeping a strictly nearer hit.
    // For rays along z (alongZ, with the start's widened x and y), faces whose (x, y) box misses the ray are skipped untested.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestLeaf(int packed, Vector3 start, Vector3 qp, ref MeshRay ray,
        bool alongZ = false, bool up = false, float loX = 0f, float hiX = 0f, float loY = 0f, float hiY = 0f)
    {
        var tris = triangles;
        var first = packed >> 3;
        var end = first + (packed & 7);
        for (var i = first; i < end; i++)
        {
            ref var tri = ref tris[i];
            if (alongZ && !(tri.MinX <= loX && hiX <= tri.MaxX && tri.MinY <= loY && hiY <= tri.MaxY))
            {
                continue;
            }

            float d, ood;
            if (up)
            {
                d = tri.UpD;
                ood = tri.UpOod;
            }
            else
            {
                d = Vector3.Dot(qp, tri.N);
                ood = 1f / d;
            }

            var ap = start - tri.A;
            var t = Vector3.Dot(ap, tri.N) * ood;
            if (t < 0f || !(t < ray.distance))
            {
                continue;
            }

            var e = Vector3.Cross(qp, ap);
            var v = Vector3.Dot(tri.AC, e) * ood;
            if (v < 0f || v > 1f)
            {
                continue;
            }

            var w = -Vector3.Dot(tri.AB, e) * ood;
            if (w < 0f || v + w > 1f)
            {
                continue;
            }

            ray.distance = t;
            ray.u = 1f - v - w;
            ray.v = v;
            ray.w = w;
            ray.faceSign = d;
            ray.faceIndex = tri.Face;
        }
    }

    // A ray along ±z: a box is entered only where it holds the ray's (x, y), and the slab test is on z alone.
    private void TraceAlongZ(Vector3 start, Vector3 dir, ref MeshRay ray)
    {
        var size = MaxDepth + 1;
        Span<int> links = size <= StackLimit ? stackalloc int[size] : new int[size];
        Span<float> entries = size <= StackLimit ? stackalloc float[size] : new float[size];

        var qp = -dir;
        var slack = StartSlack * MathF.Max(MathF.Abs(start.X), MathF.Max(MathF.Abs(start.Y), MathF.Abs(start.Z)));
        var x = start.X;
        var y = start.Y;
        var negZ = dir.Z < 0f;
        var invZ = 1f / dir.Z;
        var nearZ = negZ ? start.Z - slack : start.Z + slack;
        var farZ = negZ ? start.Z + slack : start.Z - slack;
        var loX = x + slack;
        var hiX = x - slack;
        var loY = y + slack;
        var hiY = y - slack;
        var low = Vector128.Create(loX, loX, loY, loY);
        var high = Vector128.Create(hiX, hiX, hiY, hiY);

        var nodes = pairs;
        var top = 0;
        var link = rootLink;
        while (true)
        {
            if (link >= 0)
            {
                ref var p = ref nodes[link];
                var holds = Holds(ref p, low, high);
                var e0 = (holds & 1) != 0
                    ? Entry1(((negZ ? p.MaxZ0 : p.MinZ0) - nearZ) * invZ, ((negZ ? p.MinZ0 : p.MaxZ0) - farZ) * invZ)
                    : float.PositiveInfinity;
                var e1 = (holds & 2) != 0
                    ? Entry1(((negZ ? p.MaxZ1 : p.MinZ1) - nearZ) * invZ, ((negZ ? p.MinZ1 : p.MaxZ1) - farZ) * invZ)
                    : float.PositiveInfinity;
                if (Descend(e0, e1, ray.distance, p.Link0, p.Link1, links, entries, ref top, ref link))
                {
                    continue;
                }
            }
            else
            {
                if (dir.Z == 1f)
                {
                    TestLeaf(~link, start, qp, ref ray, alongZ: true, up: true, loX, hiX, loY, hiY);
                }
                else
                {
                    TestLeaf(~link, start, qp, ref ray, alongZ: true, up: false, loX, hiX, loY, hiY);
                }
            }

            if (!Pop(links, entries, ray.distance, ref top, ref link))
            {
                return;
            }
        }
    }

    // Which of the pair's boxes hold the column through (x, y) across x and y (bit 0 the first, bit 1 the
    // second), given low = (x, x, y, y) widened up and high the same widened down: min ≤ low and high ≤ max.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Holds(ref ChildPair p, Vector128<float> low, Vector128<float> high)
    {
        if (Vector128.IsHardwareAccelerated)
        {
            // (MinX0, MinX1, MinY0, MinY1) and (MaxX0, MaxX1, MaxY0, MaxY1) lie side by side in the pair.
            ref var first = ref Unsafe.As<ChildPair, float>(ref p);
            var inside = Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref first), low)
                & Vector128.GreaterThanOrEqual(Vector128.LoadUnsafe(ref first, 6), high);
            var bits = inside.ExtractMostSignificantBits();
            return bits & (bits >> 2) & 3u;
        }

        var h0 = p.MinX0 <= low.GetElement(0) && high.GetElement(0) <= p.MaxX0 && p.MinY0 <= low.GetElement(2) && high.GetElement(2) <= p.MaxY0;
        var h1 = p.MinX1 <= low.GetElement(1) && high.GetElement(1) <= p.MaxX1 && p.MinY1 <= low.GetElement(3) && high.GetElement(3) <= p.MaxY1;
        return (h0 ? 1u : 0u) | (h1 ? 2u : 0u);
    }

    private static float Entry1(float near, float far)
    {
        near = near > 0f ? near * EntryShrink : 0f;
        return near <= far * ExitGrow ? near : float.PositiveInfinity;
    }

    // Entry distances of both boxes of a pair as Entry gives them, with the pair's x and y faces in one vector.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (float, float) Entries(ref ChildPair p, Vector128<float> low, Vector128<float> high, Vector128<float> inv,
        Vector128<float> zLow, Vector128<float> zHigh, Vector128<float> zInv)
    {
        ref var first = ref Unsafe.As<ChildPair, float>(ref p);
        var a = (Vector128.LoadUnsafe(ref first) - low) * inv; // MinX0 MinX1 MinY0 MinY1
        var b = (Vector128.LoadUnsafe(ref first, 6) - high) * inv; // MaxX0 MaxX1 MaxY0 MaxY1
        var za = (Vector128.LoadUnsafe(ref first, 4) - zLow) * zInv; // MinZ0 MinZ1 in lanes 0, 1
        var zb = Vector128.Shuffle((Vector128.LoadUnsafe(ref first, 8) - zHigh) * zInv, Vector128.Create(2, 3, 0, 1)); // MaxZ0 MaxZ1
        var nearXY = Vector128.MinNative(a, b);
        var farXY = Vector128.MaxNative(a, b);
        var swap = Vector128.Create(2, 3, 0, 1);
        var near = Vector128.MaxNative(Vector128.MaxNative(nearXY, Vector128.Shuffle(nearXY, swap)), Vector128.MinNative(za, zb));
        var far = Vector128.MinNative(Vector128.MinNative(farXY, Vector128.Shuffle(farXY, swap)), Vector128.MaxNative(za, zb));
        near = Vector128.MaxNative(near, Vector128<float>.Zero) * Vector128.Create(EntryShrink);
        var entry = Vector128.ConditionalSelect(Vector128.LessThanOrEqual(near, far * Vector128.Create(ExitGrow)), near,
            Vector128.Create(float.PositiveInfinity));
        return (entry.GetElement(0), entry.GetElement(1));
    }

    // Entry distance of the slabs' common interval (0 from inside), or +∞ when it is empty.
    private static float Entry(float nx, float fx, float ny, float fy, float nz, float fz)
    {
        var near = nx > ny ? nx : ny;
        near = near > nz ? near : nz;
        var far = fx < fy ? fx : fy;
        far = far < fz ? far : fz;
        near = near > 0f ? near * EntryShrink : 0f;
        return near <= far * ExitGrow ? near : float.PositiveInfinity;
    }

    /// <summary>
    /// Every hit along +z from <paramref name="start"/> as a voxelizer steps through them: the nearest hit, then
    /// the nearest from just past it (<see cref="MeshVoxelizer.NextStart"/> with <paramref name="eps"/>), until a
    /// miss. Each distance is the one a fresh <see cref="TraceRay"/> from that start finds; the column's faces
    /// are gathered by one walk of the tree.
    /// </summary>
    public int TraceColumn(Vector3 start, float eps, ColumnTrace result)
    {
        result.Clear();
        CollectColumn(start, result);
        var candidates = result.Candidates;
        var oods = result.InverseDenominators;
        var alive = result.CandidateCount;
        var tris = triangles;
        var p = start;
        while (alive > 0)
        {
            var best = float.PositiveInfinity;
            for (var i = 0; i < alive; i++)
            {
                var t = Vector3.Dot(p - tris[candidates[i]].A, tris[candidates[i]].N) * oods[i];
                if (t < 0f)
                {
                    // The start only moves on, so a face behind it stays behind.
                    alive--;
                    candidates[i] = candidates[alive];
                    oods[i] = oods[alive];
                    i--;
                }
                else if (t < best)
                {
                    best = t;
                }
            }

            if (best == float.PositiveInfinity)
            {
                break;
            }

            result.AddHit(p.Z, best);
            var next = MeshVoxelizer.NextStart(p.Z, best, eps);
            if (!(next > p.Z))
            {
                break;
            }

            p.Z = next;
        }

        return result.Count;
    }

    // The faces whose triangle test a +z ray through (start.X, start.Y) passes from anywhere on the line:
    // along z the test's weights do not depend on where the start lies, only the distance does.
    private void CollectColumn(Vector3 start, ColumnTrace result)
    {
        var size = MaxDepth + 1;
        Span<int> links = size <= StackLimit ? stackalloc int[size] : new int[size];
        var qp = -Vector3.UnitZ;
        var x = start.X;
        var y = start.Y;
        var z = start.Z;
        var point = Vector128.Create(x, x, y, y);
        var tris = triangles;
        var nodes = pairs;
        var top = 0;
        var link = rootLink;
        while (true)
        {
            if (link >= 0)
            {
                ref var p = ref nodes[link];
                var holds = Holds(ref p, point, point);
                var go0 = (holds & 1) != 0 && z <= p.MaxZ0;
                var go1 = (holds & 2) != 0 && z <= p.MaxZ1;
                if (go0)
                {
                    if (go1)
                    {
                        links[top++] = p.Link1;
                    }

                    link = p.Link0;
                    continue;
                }

                if (go1)
                {
                    link = p.Link1;
                    continue;
                }
            }
            else
            {
                var packed = ~link;
                var first = packed >> 3;
                var end = first + (packed & 7);
                for (var i = first; i < end; i++)
                {
                    ref var tri = ref tris[i];
                    if (!(tri.MinX <= x && x <= tri.MaxX && tri.MinY <= y && y <= tri.MaxY))
                    {
                        continue;
                    }

                    var ood = tri.UpOod;
                    var e = Vector3.Cross(qp, start - tri.A);
                    var v = Vector3.Dot(tri.AC, e) * ood;
                    if (v < 0f || v > 1f)
                    {
                        continue;
                    }

                    var w = -Vector3.Dot(tri.AB, e) * ood;
                    if (w < 0f || v + w > 1f)
                    {
                        continue;
                    }

                    result.AddCandidate(i, ood);
                }
            }

            if (top == 0)
            {
                return;
            }

            link = links[--top];
        }
    }

    /// <summary>
    /// Goes down to the nearer of a node's two boxes that still lie nearer than the best hit, keeping the other
    /// on the stack; false when neither does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Descend(float e0, float e1, float best, int link0, int link1, Span<int> links, Span<float> entries,
        ref int top, ref int link)
    {
        var go0 = e0 < best;
        var go1 = e1 < best;
        if (go0 && go1)
        {
            if (e1 < e0)
            {
                links[top] = link0;
                entries[top++] = e0;
                link = link1;
            }
            else
            {
                links[top] = link1;
                entries[top++] = e1;
                link = link0;
            }

            return true;
        }

        if (go0)
        {
            link = link0;
            return true;
        }

        if (go1)
        {
            link = link1;
            return true;
        }

        return false;
    }

    /// <summary>Takes from the stack the next box still nearer than the best hit; false when none is left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Pop(Span<int> links, Span<float> entries, float best, ref int top, ref int link)
    {
        while (top > 0)
        {
            top--;
            if (entries[top] < best)
            {
                link = links[top];
                return true;
            }
        }

        return false;
    }
}
