using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The two click listeners a one-button upgrade menu adds while it is open (the object's upgrade, then the
/// text refresh), kept so that closing removes exactly those and no listener authored on the button.
/// </summary>
internal sealed class UpgradeBinding
{
    private Button? button;
    private Action? upgrade;
    private Action? refresh;

    public void Bind(Button? target, Action upgradeListener, Action refreshListener)
    {
        Unbind();
        if (target == null)
        {
            return;
        }

        button = target;
        upgrade = upgradeListener;
        refresh = refreshListener;
        target.OnClick.AddListener(upgrade);
        target.OnClick.AddListener(refresh);
    }

    public void Unbind()
    {
        if (button != null)
        {
            button.OnClick.RemoveListener(upgrade!);
            button.OnClick.RemoveListener(refresh!);
        }

        button = null;
        upgrade = null;
        refresh = null;
    }

    public void Disable()
    {
        if (button != null)
        {
            button.Interactable = false;
        }
    }

    /// <summary>The button can be pressed exactly while the coins reach the price; without an inventory it keeps its state.</summary>
    public void EnableWhileAffordable(LargeAmount price)
    {
        var inventory = InventoryManager.Active;
        if (button != null && Component.IsLive(inventory))
        {
            button.Interactable = price <= inventory!.GetResource(ResourceType.Coins).CurrentResourceCount;
        }
    }
}
