using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>The storage's menu: its level, the capacity the next level adds and the buy button with the price.</summary>
public sealed class StorageUpgradeMenuUi : Component
{
    public Button? upgradeButton;
    public Text? costText;
    public Text? descriptionText;
    public Text? levelText;
    public Storage? storage;

    private readonly UpgradeBinding binding = new();

    public void Init(Storage target)
    {
        ResetState();
        storage = target;
        binding.Bind(upgradeButton, target.Upgrade, UpdateText);
        UpdateText();
    }

    public void UpdateText()
    {
        if (storage == null)
        {
            return;
        }

        if (costText != null)
        {
            costText.Content = UpgradeTexts.UpgradePrice(storage.GetCurrentCost);
        }

        if (descriptionText != null && storage.resourceCapacity.Count > 0)
        {
            descriptionText.Content = UpgradeTexts.CapacityChange(storage.progress, storage.currentLevel, storage.resourceCapacity);
        }

        if (levelText != null)
        {
            levelText.Content = UpgradeTexts.Level(storage.currentLevel);
        }
    }

    public void ResetState()
    {
        binding.Unbind();
        storage = null;
    }

    protected override void Update()
    {
        if (storage != null)
        {
            binding.EnableWhileAffordable(storage.GetCurrentCost);
        }
    }
}
