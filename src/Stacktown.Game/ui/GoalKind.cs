namespace Stacktown.Game;

/// <summary>What the goal line's arrow leads to.</summary>
public enum GoalKind
{
    None,

    /// <summary>A site he has ore for.</summary>
    Site,

    /// <summary>A tile he has the coins for.</summary>
    Tile,

    /// <summary>A storage or drill holding ore worth the walk.</summary>
    Collect,

    /// <summary>A shop, to sell the ore he carries for the coins a tile needs.</summary>
    Sell,

    /// <summary>An ore field, for the ore everything needs.</summary>
    Mine,
}
