using System.Globalization;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>The hiring agency's card: the workers hired of how many, and the price of the next one. Opens first.</summary>
public sealed class AgencyCard : OneButtonCard<HiringAgency>
{
    public override int Order => 0;

    public override string Name => "AiUpgradeMenu";

    public override string Title => "Hiring Agency";

    public override bool WithLevel => false;

    public override string Price(HiringAgency owner) => UpgradeTexts.Price(owner.GetCurrentCost);

    public override string? Description(HiringAgency owner) =>
        string.Format(CultureInfo.InvariantCulture, "Hired Farmers\n{0}/{1}", owner.hiredAgents, owner.amountOfAvailabeAgents);

    // Once every worker is hired there is nothing left to buy, whatever the coins.
    public override bool SoldOut(HiringAgency owner) => owner.hiredAgents >= owner.amountOfAvailabeAgents;

    protected override OneButtonMenu AddMenu(SceneObject card, InGameUiManager ui)
    {
        ui.AiUpgradeMenu = card;
        return card.AddComponent<AIUpgradeMenuUi>();
    }

    protected override void Style(UpgradeMenuFactory.SingleUpgradeParts parts) => parts.Cost.FontSize = 26f;
}
