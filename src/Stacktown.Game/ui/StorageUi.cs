using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>The panel over a storage: what it holds of its capacity, shown while the player is at its door.</summary>
public sealed class StorageUi : ScanPanel
{
    public Text? storedOreAmountText;
    public Storage? storrage;

    private bool subscribed;

    public override bool IsScanned() => InRange(InteractRadius);

    protected override void Start()
    {
        UseMainCamera();
        if (storrage != null && !subscribed)
        {
            storrage.OnGatherTick += UpdateText;
            subscribed = true;
        }

        JoinScanList();
        ShowIfScanned();
        UpdateText();
    }

    protected override void OnDestroy()
    {
        if (storrage != null && subscribed)
        {
            storrage.OnGatherTick -= UpdateText;
            subscribed = false;
        }
    }

    public void UpdateText()
    {
        if (storrage == null || storedOreAmountText == null)
        {
            return;
        }

        storedOreAmountText.Content = First(storrage.gatheredResources).WholeUnits().ToString("F1") + " / " + First(storrage.resourceCapacity).ToString("F1");
    }
}
