namespace Stacktown.Game.Tests.Ui.NewBuilding;

/// <summary>The lookout's card: found by the registry on its own, opened after the game's own cards.</summary>
public sealed class LookoutCard : OneButtonCard<Lookout>
{
    public override int Order => 100;

    public override string Name => "LookoutUpgradeMenu";

    public override string Title => "Lookout";

    public override string? Description(Lookout owner) =>
        UpgradeTexts.Change("Sight", Lookout.SightAt(owner.currentLevel).ToString(), Lookout.SightAt(owner.currentLevel + 1).ToString(), " m");
}
