using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>The layer of the player's own colliders, which its probes look past.</summary>
public static class PlayerLayers
{
    public const int Player = 10;

    /// <summary>The floor of a locked tile: the player stands on it to buy the tile; workers do not walk there.</summary>
    public const int LockedLand = 11;

    /// <summary>What keeps workers off locked land; the player walks through it onto the tile.</summary>
    public const int LandBlocker = 12;

    /// <summary>
    /// Rails and wing walls that steer the character: his body slides along them, but the forward probe looks
    /// past them, since a ray hitting the square end of a rail would stop him dead at a bridge's mouth.
    /// </summary>
    public const int Guard = 13;

    static PlayerLayers() => EnsureDefined();

    public static void EnsureDefined()
    {
        Layers.Define(Player, "Player");
        Layers.Define(LockedLand, "Locked Land");
        Layers.Define(LandBlocker, "Land Blocker");
        Layers.Define(Guard, "Guard");
    }
}
