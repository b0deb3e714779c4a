using System.Runtime.InteropServices;

namespace Stacktown.Engine;

/// <summary>
/// Finding and removing an engine object in a list by reference. List's own search calls the virtual
/// Equals on every element before the one it looks for, and the engine's lists of renderers, colliders,
/// callbacks, roots and children run to thousands: a villager leaving disables dozens of them at once.
/// None of the engine's classes overrides Equals, so the result is the same as List's.
/// </summary>
internal static class SameItem
{
    /// <summary>The index of the first element that is <paramref name="item"/> itself, or -1.</summary>
    public static int IndexOfSame<T>(this List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < span.Length; i++)
        {
            if (ReferenceEquals(span[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Removes the first element that is <paramref name="item"/> itself, keeping the others' order; false when there is none.</summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        var index = list.IndexOfSame(item);
        if (index < 0)
        {
            return false;
        }

        list.RemoveAt(index);
        return true;
    }
}
