namespace Stacktown.Game;

/// <summary>A gatherer's menu: its level, the capacity and rate the next level brings and the buy button with the price.</summary>
public sealed class AutoGathererUpgradeMenuUI : OneButtonMenu
{
    /// <summary>The bound gatherer, none while closed.</summary>
    public AutoGatherer? gatherer => Bound as AutoGatherer;
}
