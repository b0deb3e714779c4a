namespace Stacktown.Game;

/// <summary>The hiring agency's menu: how many workers are hired of how many, and the price of the next one.</summary>
public sealed class AIUpgradeMenuUi : OneButtonMenu
{
    /// <summary>The bound agency, none while closed.</summary>
    public HiringAgency? agency => Bound as HiringAgency;
}
