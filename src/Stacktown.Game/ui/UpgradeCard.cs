using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// A kind of upgrade card: which building component opens it, where it stands in the opening order, how it
/// is built on the screen interface and how it binds to and lets go of its building. A concrete card with a
/// public parameterless constructor is found by <see cref="UpgradeCards"/> on its own; nothing lists it.
/// </summary>
public abstract class UpgradeCard
{
    /// <summary>Place in the order the menus are opened and closed; lower first.</summary>
    public abstract int Order { get; }

    /// <summary>The component of an object that opens this card, or null when the object has none.</summary>
    public abstract Component? OwnerOf(SceneObject obj);

    /// <summary>Builds the hidden card on the canvas; a card the manager names also fills its field.</summary>
    public abstract SceneObject Build(SceneObject canvas, InGameUiManager ui);

    /// <summary>Binds the shown card to its building.</summary>
    public abstract void Init(SceneObject menu, Component owner);

    /// <summary>Lets the hidden card go of its building.</summary>
    public abstract void ResetState(SceneObject menu);

    /// <summary>The button a shared buy key presses while this card shows, or null when the card has keys of its own.</summary>
    public virtual Button? SharedKeyButton(SceneObject menu) => null;

    /// <summary>Whether the card opens where the character stands now; buildings open theirs as soon as he reaches them.</summary>
    public virtual bool OpensHere(Component owner) => true;
}
