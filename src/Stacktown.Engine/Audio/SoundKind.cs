namespace Stacktown.Engine;

/// <summary>The game's sound effects, one per action it animates.</summary>
public enum SoundKind
{
    Step = 0,
    MineHit,
    TreeCreak,
    TreePop,
    ShredderGrind,
    ChunkLand,
    CoinFly,
    BrickLand,
    SiteComplete,
    TileSpring,
    TownHallLevelUp,
    BridgeOpen,
    Purchase,
    PurchaseRefused,
    ActionButtonShown,
}

/// <summary>One play as recorded: the frame it was asked for in, the sound, its pitch factor and its volume (0 … 1, before the player's volume).</summary>
public readonly record struct SoundPlay(int Frame, SoundKind Kind, float Pitch, float Volume);
