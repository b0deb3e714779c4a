/*
 * Fills in a one-button upgrade card for storages, supplying its opening position, its capacity
 * text and its menu component.
 */
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>A storage's card: its level and the capacity the next level brings.</summary>
public sealed class StorageCard : OneButtonCard<Storage>
{
    public override int Order => 1;

    public override string Name => "StorageUpgradeMenu";

    public override string Title => "Storage";

    /// <summary>
    /// Without a capacity entry the text is null, since CapacityChange reads the list's first
    /// element.
    /// </summary>
    public override string? Description(Storage owner) =>
        owner.resourceCapacity.Count > 0 ? UpgradeTexts.CapacityChange(owner.progress, owner.currentLevel, owner.resourceCapacity) : null;

    protected override OneButtonMenu AddMenu(SceneObject card, InGameUiManager ui)
    {
        // The interface keeps the card object; the caller gets the component.
        ui.storageUpgradeMenu = card;
        return card.AddComponent<StorageUpgradeMenuUi>();
    }
}
