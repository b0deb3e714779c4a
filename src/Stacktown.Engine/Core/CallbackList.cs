namespace Stacktown.Engine;

/// <summary>
/// Components that receive one callback, kept sorted by execution order then by age. Iteration runs over
/// a snapshot that is rebuilt only after a change, so adding or removing during a callback is safe and
/// a steady frame allocates nothing.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Component> items = new();
    private Component[] snapshot = new Component[16];
    private int snapshotCount;
    private bool dirty;

    public int Count => items.Count;

    public void Add(Component c)
    {
        var index = items.Count;
        while (index > 0 && Compare(items[index - 1], c) > 0)
        {
            index--;
        }

        items.Insert(index, c);
        dirty = true;
    }

    public void Remove(Component c)
    {
        if (items.RemoveSame(c))
        {
            dirty = true;
        }
    }

    /// <summary>Returns the current members; valid until the next call.</summary>
    public ReadOnlySpan<Component> Snapshot()
    {
        if (dirty)
        {
            if (snapshot.Length < items.Count)
            {
                snapshot = new Component[Math.Max(items.Count, snapshot.Length * 2)];
            }

            Array.Clear(snapshot, 0, snapshotCount);
            items.CopyTo(snapshot);
            snapshotCount = items.Count;
            dirty = false;
        }

        return new ReadOnlySpan<Component>(snapshot, 0, snapshotCount);
    }

    private static int Compare(Component a, Component b)
    {
        var byOrder = a.Order.CompareTo(b.Order);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }
}
