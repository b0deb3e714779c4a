/*
 * Shows one gatherer's upgrade at a time: Init attaches it and writes the texts, Update passes its
 * current price to the binding each frame, and ResetState detaches it.
 */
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
        // Must come before the assignment: it clears the gatherer field, so running it later would
        // wipe the new target.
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

        // With an empty capacity list there is no gain to compute, so the label keeps its previous
        // text.
        if (descriptionText != null && gatherer.resourceCapacity.Count > 0)
        {
            var gained = UpgradeTexts.NextLevelGain(gatherer.progress, gatherer.currentLevel, gatherer.resourceCapacity);
            descriptionText.Content = "Upgrade Gatherer :\n+" + gained.ToString("F2");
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
        // While no gatherer is attached, the button's state is left untouched here.
        if (gatherer != null)
        {
            binding.EnableWhileAffordable(gatherer.GetCurrentCost);
        }
    }
}
