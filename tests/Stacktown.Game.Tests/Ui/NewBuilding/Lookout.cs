using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game.Tests.Ui.NewBuilding;

/// <summary>
/// A building the game does not have: a lookout whose sight grows a level at a time, bought with coins. It
/// exists to show what a new building with its own upgrade card takes.
/// </summary>
public sealed class Lookout : Component, IInteractable, IUpgradable
{
    public IncrementalEquation cost = Support.ProducerWorld.Linear(30, 30);
    public int currentLevel = 1;

#pragma warning disable CS0067 // part of the upgradable contract; nothing listens here
    public event Action? OnProgressMade;

    public event Action? OnUpgradeCompleted;
#pragma warning restore CS0067

    /// <summary>How far the lookout sees, in metres: ten, and two more a level.</summary>
    public static int SightAt(int level) => 8 + 2 * level;

    public int CurrentLevel => currentLevel;

    public IncrementalEquation ProgressEquation => cost;

    public IncrementalEquation CostEquation => cost;

    public LargeAmount GetCurrentCost => new(cost.GetValue(currentLevel));

    public void Upgrade()
    {
        var inventory = InventoryManager.Active;
        if (IsLive(inventory) && inventory!.SpendResouce(ResourceType.Coins, GetCurrentCost))
        {
            currentLevel++;
        }
    }

    public void Progress()
    {
    }

    public bool CanInteract => true;

    public SceneObject GetObject => Object;

    public Sprite? GetInteractionIcon => null;

    public void OnEnter()
    {
    }

    public void Interact()
    {
    }

    public void InteractWithCall()
    {
    }

    public void ExitWithCall()
    {
    }

    public void OnExit()
    {
    }

    public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType)
    {
    }
}
