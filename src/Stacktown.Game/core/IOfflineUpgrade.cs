namespace Stacktown.Game;

/// <summary>Something that keeps producing while the game is closed and credits itself the time away once, when it starts.</summary>
public interface IOfflineUpgrade
{
    void SimulatePlay();
}
