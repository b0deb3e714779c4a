using System.Text;

namespace Stacktown.Game;

/// <summary>Keeps stored amounts read from a record within 0 … the capacity of their type.</summary>
public static class RecordClamp
{
    /// <summary>
    /// Clamps every stored entry into 0 … its type's first capacity (only below at 0 when its type has none).
    /// True when something was out of range; <paramref name="report"/> then lists the amounts found.
    /// </summary>
    public static bool Clamp(List<Resource> stored, List<Resource> capacities, out string report)
    {
        StringBuilder? found = null;
        foreach (var entry in stored)
        {
            var capacity = CapacityOf(capacities, entry.resourceType);
            LargeAmount? clamped = null;
            if (entry.amount < LargeAmount.Zero)
            {
                clamped = LargeAmount.Zero;
            }
            else if (capacity is { } cap && entry.amount > cap)
            {
                clamped = cap;
            }

            if (clamped is { } value)
            {
                found ??= new StringBuilder();
                if (found.Length > 0)
                {
                    found.Append(", ");
                }

                found.Append(entry.resourceType).Append(' ').Append(entry.amount.ToString());
                entry.amount = value;
            }
        }

        report = found?.ToString() ?? "";
        return found != null;
    }

    private static LargeAmount? CapacityOf(List<Resource> capacities, ResourceType type)
    {
        foreach (var capacity in capacities)
        {
            if (capacity.resourceType == type)
            {
                return capacity.amount;
            }
        }

        return null;
    }
}
