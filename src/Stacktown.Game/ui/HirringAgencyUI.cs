using System.Globalization;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>The panel over the hiring agency: workers hired of how many it can hire, refreshed whenever it shows or hides.</summary>
public sealed class HirringAgencyUI : ScanPanel
{
    public const string HiredFormat = "{0} / {1}";

    public HiringAgency? agency;
    public Text? hiredToCapText;

    public override bool IsScanned() => InRange(InteractRadius);

    protected override void Start()
    {
        UseMainCamera();
        JoinScanList();
        ShowIfScanned();
        UpdateText();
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
