/*
 * Holds the resource assets, progression curves and colour sets that the game is set up from.
 * Coins and Ore belong to an instance, so code that must see the same objects has to share one
 * GameAssets. The curves and palettes come from static methods that build new objects on each
 * call, so changing one result leaves the next untouched.
 */
using Orvel.MoreMaths;

namespace Stacktown.Game;

/// <summary>Authored data that outlives scene loads: the resource assets and the inventory's tuning.</summary>
public sealed class GameAssets
{
    public ResourceData Coins { get; } = new(ResourceType.Coins, 1);

    /// <summary>One unit of ore sells for five coins at the exchange shop.</summary>
    public ResourceData Ore { get; } = new(ResourceType.Ore, 5);

    /// <summary>
    /// Each read makes a new array around the same two assets, so replacing an element does not
    /// affect this object.
    /// </summary>
    public ResourceData[] Resources => new[] { Coins, Ore };

    /// <summary>Ore the player can hold at the first capacity level.</summary>
    public static readonly LargeAmount InventoryCapacity = new(100);

    /// <summary>
    /// The value range starts at 100, the same number as InventoryCapacity; change the two together
    /// to keep the first level consistent.
    /// </summary>
    public static IncrementalEquation InventoryProgress() => new()
    {
        levelRange = new IntPair(1, 30),
        valueRange = new System.Numerics.Vector2(100, 3000),
        equationType = IncrementalEquation.IncrementalType.PreviousMultiplyByX,
        xValue = 1.1f,
    };

    /// <summary>Level → mining speed of the character.</summary>
    public static IncrementalEquation MiningSpeedProgress() => new()
    {
        levelRange = new IntPair(1, 20),
        valueRange = new System.Numerics.Vector2(1, 3),
        equationType = IncrementalEquation.IncrementalType.PreviousPlusX,
        xValue = 0.05f,
    };

    /// <summary>Level → coins for the next character level.</summary>
    public static IncrementalEquation CharacterUpgradeCost() => new()
    {
        levelRange = new IntPair(1, 20),
        valueRange = new System.Numerics.Vector2(100, 25000),
        equationType = IncrementalEquation.IncrementalType.PreviousMultiplyByX,
        xValue = 1.2f,
    };

    public static ColorData[] Palettes() => new[]
    {
        Palette(ColorType.UI, ("Action_BG", "#43B047"), ("Cancel_BG", "#E0463C"), ("Panel", "#FFFFFF"), ("Text", "#2B2B2B")),
        Palette(ColorType.Coin, ("Gold", "#FFC83D"), ("Amber", "#F5B021"), ("Light Gold", "#FFD966")),
        Palette(ColorType.Ore, ("Brown", "#8B5A2B"), ("Deep Green", "#2E7D32")),
        Palette(ColorType.AI, ("Orange", "#F08A24"), ("Purple", "#8E5BD6"), ("Teal", "#1FA89A"), ("Pink", "#E35D9B"), ("Yellow", "#E6C229")),
    };

    /// <summary>
    /// Entries are added in argument order, and the colour type applies to the whole set rather
    /// than to single entries.
    /// </summary>
    private static ColorData Palette(ColorType type, params (string Name, string Hex)[] colours)
    {
        var data = new ColorData { colorType = type };
        foreach (var (name, hex) in colours)
        {
            data.colorsCollection.Add(new ColorData.ColorTypeContainer(name, Stacktown.Engine.Color.FromHex(hex)));
        }

        return data;
    }

    /// <summary>
    /// Covers levels 1 to 30 like InventoryProgress; a change to one level range needs the same
    /// change in the other.
    /// </summary>
    public static IncrementalEquation InventoryCost() => new()
    {
        levelRange = new IntPair(1, 30),
        valueRange = new System.Numerics.Vector2(50, 20000),
        equationType = IncrementalEquation.IncrementalType.PreviousMultiplyByX,
        xValue = 1.15f,
    };
}
