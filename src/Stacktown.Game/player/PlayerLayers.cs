using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>The layer of the player's own colliders, which its probes look past.</summary>
public static class PlayerLayers
{
    public const int Player = 10;

    static PlayerLayers()
    {
        Layers.Define(Player, "Player");
    }

    public static void EnsureDefined() => Layers.Define(Player, "Player");
}
