using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Turns objects on once every watched checker is done.</summary>
public interface ISequencer<T>
{
    T[] Checkers { get; }

    SceneObject[] ObjectsToEnable { get; }

    void CheckForEnable();
}
