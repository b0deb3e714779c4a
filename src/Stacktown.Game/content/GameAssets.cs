using Orvel.MoreMaths;

namespace Stacktown.Game;

/// <summary>Authored data that outlives scene loads: the resource assets and the inventory's tuning.</summary>
public sealed class GameAssets
{
    public ResourceData Coins { get; } = new(ResourceType.Coins, 1);

    /// <summary>One unit of ore sells for five coins at the exchange shop.</summary>
    public ResourceData Ore { get; } = new(ResourceType.Ore, 5);

    public ResourceData[] Resources => new[] { Coins, Ore };

    /// <summary>Ore the player can hold at the first capacity level.</summary>
    public static readonly LargeAmount InventoryCapacity = new(100);

    public static IncrementalEquation InventoryProgress() => new()
    {
        levelRange = new IntPair(1, 30),
        valueRange = new System.Numerics.Vector2(100, 3000),
        equationType = IncrementalEquation.IncrementalType.PreviousMultiplyByX,
        xValue = 1.1f,
    };

    public static IncrementalEquation InventoryCost() => new()
    {
        levelRange = new IntPair(1, 30),
        valueRange = new System.Numerics.Vector2(50, 20000),
        equationType = IncrementalEquation.IncrementalType.PreviousMultiplyByX,
        xValue = 1.15f,
    };
}
