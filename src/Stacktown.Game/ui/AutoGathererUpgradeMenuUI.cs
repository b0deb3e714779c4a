using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>A gatherer's menu: its level, the capacity the next level adds and the buy button with the price.</summary>
public sealed class AutoGathererUpgradeMenuUI : Component
{
    public Button? upgradeButton;
    public Text? costText;
    public Text? descriptionText;
    public Text? levelText;
    public AutoGatherer? gatherer;

    private readonly UpgradeBinding binding = new();

    public void Init(AutoGatherer target)
    {
        ResetState();
        gatherer = target;
        binding.Bind(upgradeButton, target.Upgrade, UpdateText);
        UpdateText();
    }

    public void UpdateText()
    {
        if (gatherer == null)
        {
            return;
        }

        if (costText != null)
        {
            costText.Content = UpgradeTexts.UpgradePrice(gatherer.GetCurrentCost);
        }

        if (descriptionText != null && gatherer.resourceCapacity.Count > 0)
        {
            // The capacity and the rate it sets, now and at the next level.
            var next = new LargeAmount(gatherer.progress.GetValue(gatherer.currentLevel + 1));
            var now = gatherer.resourcesGatheredPerMinute.Count > 0 ? gatherer.resourcesGatheredPerMinute[0].amount : AutoGatherer.PerMinuteFor(gatherer.resourceCapacity[0].amount);
            descriptionText.Content = UpgradeTexts.CapacityChange(gatherer.progress, gatherer.currentLevel, gatherer.resourceCapacity) + "\n"
                + UpgradeTexts.Change("Rate", UpgradeTexts.PerMinute(now), UpgradeTexts.PerMinute(AutoGatherer.PerMinuteFor(next)));
        }

        if (levelText != null)
        {
            levelText.Content = UpgradeTexts.Level(gatherer.currentLevel);
        }
    }

    public void ResetState()
    {
        binding.Unbind();
        gatherer = null;
    }

    protected override void Update()
    {
        if (gatherer != null)
        {
            binding.EnableWhileAffordable(gatherer.GetCurrentCost);
        }
    }
}
