namespace Stacktown.Game;

/// <summary>A manager on the bootstrap object, initialized once, in hierarchy order, at start-up.</summary>
public interface IManager
{
    void Initialize();

    bool HasInitialized { get; }
}
