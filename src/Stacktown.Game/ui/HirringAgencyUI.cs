using System.Globalization;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>The panel over the hiring agency: workers hired of how many it can hire, refreshed whenever it shows or hides.</summary>
public sealed class HirringAgencyUI : ScanPanel
{
    public const string HiredFormat = "{0} / {1}";

    public HiringAgency? agency;
    public Text? hiredToCapText;

    private HiringAgency? subscribed;

    public override bool IsScanned() => InRange(InteractRadius);

    protected override void Start()
    {
        UseMainCamera();
        JoinScanList();
        ShowIfScanned();
        UpdateText();

        // The card stands beside the agency's menu: a hire shows on both at once, not at the next walk-up.
        if (agency != null)
        {
            subscribed = agency;
            agency.OnAgentHired += UpdateText;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed != null)
        {
            subscribed.OnAgentHired -= UpdateText;
            subscribed = null;
        }
    }

    protected override void BeforeToggle() => UpdateText();

    public void UpdateText()
    {
        if (agency == null || hiredToCapText == null)
        {
            return;
        }

        hiredToCapText.Content = string.Format(CultureInfo.InvariantCulture, HiredFormat, agency.hiredAgents, agency.amountOfAvailabeAgents);
    }
}
