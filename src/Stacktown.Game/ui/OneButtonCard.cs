using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// A card with one upgrade of one building: its title, what the next level brings, the level line and the
/// buy button bound to the building's <see cref="IUpgradable.Upgrade"/>. The first buy key presses it.
/// </summary>
public abstract class OneButtonCard<TOwner> : UpgradeCard where TOwner : Component, IUpgradable
{
    /// <summary>Name of the card's object on the canvas.</summary>
    public abstract string Name { get; }

    public abstract string Title { get; }

    /// <summary>Whether the card has a "Level" line.</summary>
    public virtual bool WithLevel => true;

    /// <summary>The buy button's text: "Upgrade" above the price.</summary>
    public virtual string Price(TOwner owner) => UpgradeTexts.UpgradePrice(owner.GetCurrentCost);

    /// <summary>What the next level brings, or null to leave the description as it is.</summary>
    public abstract string? Description(TOwner owner);

    /// <summary>Whether there is nothing left to buy, whatever the coins.</summary>
    public virtual bool SoldOut(TOwner owner) => false;

    /// <summary>Adds the menu component; a card the manager names adds its own kind and fills its field.</summary>
    protected virtual OneButtonMenu AddMenu(SceneObject card, InGameUiManager ui) => card.AddComponent<OneButtonMenu>();

    /// <summary>Last touches to the built card's parts.</summary>
    protected virtual void Style(UpgradeMenuFactory.SingleUpgradeParts parts)
    {
    }

    public sealed override Component? OwnerOf(SceneObject obj) => obj.GetComponent<TOwner>();

    public sealed override SceneObject Build(SceneObject canvas, InGameUiManager ui)
    {
        var parts = UpgradeMenuFactory.SingleUpgradeCard(canvas, Name, Title, WithLevel);
        var menu = AddMenu(parts.Card, ui);
        (menu.upgradeButton, menu.costText, menu.descriptionText, menu.levelText) = (parts.Button, parts.Cost, parts.Description, parts.Level);
        menu.texts = new Texts(this);
        Style(parts);
        parts.Card.SetActive(false);
        return parts.Card;
    }

    public sealed override void Init(SceneObject menu, Component owner) => menu.GetComponent<OneButtonMenu>()?.Init((TOwner)owner);

    public sealed override void ResetState(SceneObject menu) => menu.GetComponent<OneButtonMenu>()?.ResetState();

    public sealed override Button? SharedKeyButton(SceneObject menu) => menu.GetComponent<OneButtonMenu>()?.upgradeButton;

    private sealed class Texts(OneButtonCard<TOwner> card) : OneButtonMenu.ITexts
    {
        public string Price(IUpgradable bound) => card.Price((TOwner)bound);

        public string? Description(IUpgradable bound) => card.Description((TOwner)bound);

        public bool SoldOut(IUpgradable bound) => card.SoldOut((TOwner)bound);
    }
}
