using System.Globalization;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>The hiring agency's menu: how many workers are hired of how many, and the price of the next one.</summary>
public sealed class AIUpgradeMenuUi : Component
{
    public Button? upgradeButton;
    public Text? costText;
    public Text? descriptionText;
    public HiringAgency? agency;

    private readonly UpgradeBinding binding = new();

    public void Init(HiringAgency target)
    {
        ResetState();
        agency = target;
        binding.Bind(upgradeButton, target.Upgrade, UpdateText);
        UpdateText();
    }

    public void UpdateText()
    {
        if (agency == null)
        {
            return;
        }

        if (costText != null)
        {
            costText.Content = UpgradeTexts.Price(agency.GetCurrentCost);
        }

        if (descriptionText != null)
        {
            descriptionText.Content = string.Format(CultureInfo.InvariantCulture, "Hired Farmers\n{0}/{1}", agency.hiredAgents, agency.amountOfAvailabeAgents);
        }
    }

    public void ResetState()
    {
        binding.Unbind();
        agency = null;
    }

    protected override void Update()
    {
        if (agency == null)
        {
            return;
        }

        // Once every worker is hired there is nothing left to buy, whatever the coins.
        if (agency.hiredAgents >= agency.amountOfAvailabeAgents)
        {
            binding.Disable();
            return;
        }

        binding.EnableWhileAffordable(agency.GetCurrentCost);
    }
}
