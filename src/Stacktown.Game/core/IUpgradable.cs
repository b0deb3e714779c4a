/*
 * Pairs commands that move a level on with events to follow them, and level-to-value equations
 * with a cost as a LargeAmount.
 */
using Orvel.MoreMaths;

namespace Stacktown.Game;

/// <summary>Something the player levels up with coins.</summary>
public interface IUpgradable
{
    event Action? OnProgressMade;

    event Action? OnUpgradeCompleted;

    int CurrentLevel { get; }

    void Upgrade();

    void Progress();

    IncrementalEquation ProgressEquation { get; }

    IncrementalEquation CostEquation { get; }

    LargeAmount GetCurrentCost { get; }
}
