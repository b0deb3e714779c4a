using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Stacktown.Engine;

/// <summary>
/// The overlap tests of trigger pairs in which neither side can move by itself (a shop's mat and the ground
/// under it, a tile's trigger and its fence), kept from step to step. Most trigger pairs of a town are such
/// pairs, and their answer changes only when one side is moved, turned or resized: each test is taken again
/// as soon as either pose or either shape differs in the slightest from the one it was taken with.
/// </summary>
internal sealed class StaticOverlaps
{
    /// <summary>Steps after which a pair no longer met is forgotten.</summary>
    public const int ForgetAfterSteps = 300;

    private readonly Dictionary<ulong, Entry> entries = new();
    private readonly List<ulong> stale = new();
    private int step;

    /// <summary>Pairs remembered now.</summary>
    public int Count => entries.Count;

    /// <summary>Answers taken again (not from memory) since the world began.</summary>
    public long Tests { get; private set; }

    /// <summary>A new step; now and then forgets the pairs not met for a while.</summary>
    public void BeginStep()
    {
        step++;
        if (step % ForgetAfterSteps != 0)
        {
            return;
        }

        stale.Clear();
        foreach (var entry in entries)
        {
            if (step - entry.Value.Step > ForgetAfterSteps)
            {
                stale.Add(entry.Key);
            }
        }

        foreach (var key in stale)
        {
            entries.Remove(key);
        }
    }

    public void Clear() => entries.Clear();

    /// <summary>Whether the trigger's shape <paramref name="a"/> overlaps <paramref name="b"/> at the given poses.</summary>
    public bool Overlap(int idA, int idB, ColliderShape a, ColliderShape b, in JQuaternion oriA, in JQuaternion oriB, in JVector posA, in JVector posB)
    {
        var key = ((ulong)(uint)idA << 32) | (uint)idB;
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out var existed);
        e.Step = step;
        if (existed && ReferenceEquals(e.A, a) && ReferenceEquals(e.B, b) && e.VersionA == a.Version && e.VersionB == b.Version
            && Same(e.PosA, posA) && Same(e.PosB, posB) && Same(e.OriA, oriA) && Same(e.OriB, oriB))
        {
            return e.Overlaps;
        }

        Tests++;
        e.A = a;
        e.B = b;
        e.VersionA = a.Version;
        e.VersionB = b.Version;
        e.PosA = posA;
        e.PosB = posB;
        e.OriA = oriA;
        e.OriB = oriB;
        e.Overlaps = NarrowPhase.Overlap(in a, in b, in oriA, in oriB, in posA, in posB);
        return e.Overlaps;
    }

    // Bit for bit, so the answer from memory is the one the test would give.
    private static bool Same(float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y);

    private static bool Same(in JVector x, in JVector y) => Same(x.X, y.X) && Same(x.Y, y.Y) && Same(x.Z, y.Z);

    private static bool Same(in JQuaternion x, in JQuaternion y) => Same(x.X, y.X) && Same(x.Y, y.Y) && Same(x.Z, y.Z) && Same(x.W, y.W);

    private struct Entry
    {
        public ColliderShape? A;
        public ColliderShape? B;
        public int VersionA;
        public int VersionB;
        public JVector PosA;
        public JVector PosB;
        public JQuaternion OriA;
        public JQuaternion OriB;
        public bool Overlaps;
        public int Step;
    }
}
