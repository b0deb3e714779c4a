using Orvel.MoreMaths;
using System.Numerics;
using System.Text;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// What storages and gatherers share about the amounts they keep: one entry per capacity type, amounts
/// read from a record kept within 0 … capacity, and the hand-over to the player.
/// </summary>
public static class StoredResources
{
    /// <summary>One chunk flies to the counter per this many units handed over.</summary>
    public const double UnitsPerChunk = 100;

    public const int MaxChunks = 100;

    /// <summary>The first entry of a type, or null.</summary>
    public static Resource? FirstOf(List<Resource> list, ResourceType type)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].resourceType == type)
            {
                return list[i];
            }
        }

        return null;
    }

    /// <summary>Drops empty entries and adds a zero entry for every capacity type the list lacks (an edited or older record).</summary>
    public static void AddMissing(List<Resource> stored, List<Resource> capacities)
    {
        stored.RemoveAll(r => r == null);
        foreach (var capacity in capacities)
        {
            if (FirstOf(stored, capacity.resourceType) == null)
            {
                stored.Add(new Resource(capacity.resourceType));
            }
        }
    }

    /// <summary>
    /// Clamps every stored entry into 0 … its type's first capacity (only below at 0 when its type has none).
    /// True when something was out of range; <paramref name="report"/> then lists the amounts found.
    /// </summary>
    public static bool Clamp(List<Resource> stored, List<Resource> capacities, out string report)
    {
        StringBuilder? found = null;
        foreach (var entry in stored)
        {
            var capacity = FirstOf(capacities, entry.resourceType);
            LargeAmount? clamped = null;
            if (entry.amount < LargeAmount.Zero)
            {
                clamped = LargeAmount.Zero;
            }
            else if (capacity != null && entry.amount > capacity.amount)
            {
                clamped = capacity.amount;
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

    /// <summary>Chunks shown for an amount: one per hundred, at most <see cref="MaxChunks"/>.</summary>
    public static int ChunksFor(double amount) => (int)Math.Min(Math.Floor(amount / UnitsPerChunk), MaxChunks);

    /// <summary>
    /// How much of <paramref name="entry"/> the player can take now: its whole units, except ore beyond the
    /// room left under the inventory's capacity. The fraction and what does not fit stay where they are
    /// instead of being lost; a fraction handed over would show as a credit of "+0" and no cube.
    /// </summary>
    public static LargeAmount Takeable(Resource entry)
    {
        var whole = entry.amount.WholeUnits();
        var inventory = InventoryManager.Active;
        if (entry.resourceType == ResourceType.Coins || !Component.IsLive(inventory) || !inventory!.resources.ContainsKey(entry.resourceType))
        {
            return whole;
        }

        var room = (inventory.inventoryCapacity - inventory.GetResource(entry.resourceType).CurrentResourceCount).WholeUnits();
        if (!(room.ToDouble() > 0))
        {
            return LargeAmount.Zero;
        }

        return whole <= room ? whole : room;
    }

    /// <summary>
    /// Hands over what the player can take of one stored entry and keeps the rest; false when nothing could
    /// go. With <paramref name="showSmallAmounts"/> off, an amount below one chunk's worth is credited
    /// without any chunk flying; on, the spawner shows the amount itself.
    /// </summary>
    public static bool Empty(Resource entry, Vector3 from, bool showSmallAmounts)
    {
        var taken = Takeable(entry);
        if (!(taken.ToDouble() > 0))
        {
            return false;
        }

        var chunks = ChunksFor(taken.ToDouble());
        HandOver(entry.resourceType, taken, from, chunks, showChunks: showSmallAmounts || chunks > 0);
        entry.amount = taken == entry.amount ? LargeAmount.Zero : entry.amount - taken;
        return true;
    }

    /// <summary>
    /// Pays in coins for the level after <paramref name="level"/>; without an inventory levels are free. A
    /// purchase that cannot be paid takes nothing.
    /// </summary>
    public static bool PayForNextLevel(IncrementalEquation cost, int level)
    {
        var inventory = InventoryManager.Active;
        return !Component.IsLive(inventory) || inventory!.SpendResouce(ResourceType.Coins, WholeCoins.Price(cost, level));
    }

    /// <summary>
    /// Gives <paramref name="amount"/> of a type to the player: the total to the inventory, its whole units as
    /// cubes on the backpack, and <paramref name="chunks"/> chunks flying to the counter from
    /// <paramref name="from"/> (0 lets the spawner show the amount itself).
    /// </summary>
    public static void HandOver(ResourceType type, LargeAmount amount, Vector3 from, int chunks, bool showChunks)
    {
        var inventory = InventoryManager.Active;
        if (Component.IsLive(inventory))
        {
            inventory!.AddResource(type, amount);
        }

        var backpack = CharacterBackpack.Active;
        if (Component.IsLive(backpack))
        {
            backpack!.AddCubes((int)Math.Min(amount.ToDouble(), int.MaxValue));
        }

        var spawner = ResourceSpawner.Active;
        if (showChunks && Component.IsLive(spawner))
        {
            spawner!.SpawnResourcesInSequence(new Resource(type, amount), from, ChunkBehaviour.SendToUi, chunks, null);
        }
    }
}
