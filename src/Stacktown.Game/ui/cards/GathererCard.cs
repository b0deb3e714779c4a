using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>A gatherer's card: its level, and the capacity and rate the next level brings. Opens last.</summary>
public sealed class GathererCard : OneButtonCard<AutoGatherer>
{
    public override int Order => 3;

    public override string Name => "AutoGathererUpgradeMenu";

    public override string Title => "Auto Gatherer";

    public override string? Description(AutoGatherer owner)
    {
        if (owner.resourceCapacity.Count == 0)
        {
            return null;
        }

        // The capacity and the rate it sets, now and at the next level.
        var next = new LargeAmount(owner.progress.GetValue(owner.currentLevel + 1));
        var now = owner.resourcesGatheredPerMinute.Count > 0 ? owner.resourcesGatheredPerMinute[0].amount : AutoGatherer.PerMinuteFor(owner.resourceCapacity[0].amount);
        return UpgradeTexts.CapacityChange(owner.progress, owner.currentLevel, owner.resourceCapacity) + "\n"
            + UpgradeTexts.Change("Rate", UpgradeTexts.PerMinute(now), UpgradeTexts.PerMinute(AutoGatherer.PerMinuteFor(next)));
    }

    protected override OneButtonMenu AddMenu(SceneObject card, InGameUiManager ui)
    {
        ui.autoGathererUpgradeMenu = card;
        return card.AddComponent<AutoGathererUpgradeMenuUI>();
    }
}
