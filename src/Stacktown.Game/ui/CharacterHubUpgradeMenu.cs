using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The character hub's menu: container 0 buys the character's mining-speed level, container 1 the
/// inventory's ore capacity. The interface binds container 0's button to the character's upgrade itself;
/// this menu only adds (and later removes) the inventory upgrade on container 1.
/// </summary>
public sealed class CharacterHubUpgradeMenu : Component
{
    public const int CharacterContainer = 0;
    public const int InventoryContainer = 1;

    public CharacterHub? characterHub;
    public UpgradeContainer[] containers = Array.Empty<UpgradeContainer>();

    private Action? inventoryUpgrade;

    // The price texts are rebuilt only when a price changes, so the per-frame refresh allocates nothing.
    private LargeAmount? shownCharacterCost;
    private LargeAmount? shownInventoryCost;

    // Likewise the descriptions, only when a level changes.
    private int shownCharacterLevel;
    private int shownInventoryLevel;

    /// <summary>One upgrade of the menu: its buy button, authored title and description, and the price label on the button.</summary>
    public sealed class UpgradeContainer
    {
        public Button? upgradeButton;
        public Text? upgradeTitleText;
        public Text? upgradeDescriptionText;
        public Text? upgradeCostText;
    }

    public void Init(CharacterHub hub)
    {
        if (characterHub != null)
        {
            // Opened again without closing: drop the earlier binding so one click never buys twice.
            ResetState();
        }

        characterHub = hub;
        var inventory = InventoryManager.Active;
        var button = Container(InventoryContainer)?.upgradeButton;
        if (IsLive(inventory) && button != null)
        {
            inventoryUpgrade = inventory!.Upgrade;
            button.OnClick.AddListener(inventoryUpgrade);
        }

        shownCharacterCost = null;
        shownInventoryCost = null;
        shownCharacterLevel = 0;
        shownInventoryLevel = 0;
        UpdateText();
    }

    public void UpdateText()
    {
        var animator = CharacterAnimator.Active;
        if (IsLive(animator))
        {
            SetCost(Container(CharacterContainer), animator!.GetCurrentCost, ref shownCharacterCost);
            if (Container(CharacterContainer)?.upgradeDescriptionText is { } speed && shownCharacterLevel != animator.currentLevel)
            {
                shownCharacterLevel = animator.currentLevel;
                speed.Content = UpgradeTexts.SpeedChange(animator.progress, animator.currentLevel);
            }
        }

        var inventory = InventoryManager.Active;
        if (IsLive(inventory))
        {
            SetCost(Container(InventoryContainer), inventory!.GetCurrentCost, ref shownInventoryCost);
            if (Container(InventoryContainer)?.upgradeDescriptionText is { } holds && shownInventoryLevel != inventory.currentLevel)
            {
                shownInventoryLevel = inventory.currentLevel;
                holds.Content = UpgradeTexts.Change("Holds", UpgradeTexts.Whole(inventory.inventoryCapacity),
                    UpgradeTexts.Whole(inventory.CapacityAt(inventory.currentLevel + 1)), " ore");
            }
        }
    }

    public void ResetState()
    {
        var button = Container(InventoryContainer)?.upgradeButton;
        if (button != null && inventoryUpgrade != null)
        {
            button.OnClick.RemoveListener(inventoryUpgrade);
        }

        inventoryUpgrade = null;
        characterHub = null;
    }

    protected override void Update()
    {
        UpdateText();
        if (characterHub == null)
        {
            return;
        }

        var inventory = InventoryManager.Active;
        if (!IsLive(inventory))
        {
            return;
        }

        var coins = inventory!.GetResource(ResourceType.Coins).CurrentResourceCount;
        var animator = CharacterAnimator.Active;
        if (IsLive(animator))
        {
            SetInteractable(Container(CharacterContainer), animator!.GetCurrentCost <= coins);
        }

        SetInteractable(Container(InventoryContainer), inventory.GetCurrentCost <= coins);
    }

    private UpgradeContainer? Container(int index) => index < containers.Length ? containers[index] : null;

    private static void SetInteractable(UpgradeContainer? container, bool value)
    {
        if (container?.upgradeButton != null)
        {
            container.upgradeButton.Interactable = value;
        }
    }

    private static void SetCost(UpgradeContainer? container, LargeAmount cost, ref LargeAmount? shown)
    {
        if (container?.upgradeCostText == null || shown == cost)
        {
            return;
        }

        shown = cost;
        container.upgradeCostText.Content = UpgradeTexts.Price(cost);
    }
}
