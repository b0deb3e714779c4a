using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The panel over a construction site: how much of the main resource has been delivered of what it needs,
/// shown while the player is near and the site's area is open; it goes for good when the building stands.
/// </summary>
public sealed class ConstructionUI : ScanPanel
{
    /// <summary>What an empty delivered list is shown against.</summary>
    public static readonly LargeAmount FallbackRequired = new(150);

    public SceneObject? uiRoot;
    public Text? buildingText;
    public ConstructionBuilder? builder;

    private bool subscribed;

    public override bool IsScanned() =>
        (Transform.Parent?.Object.ActiveInHierarchy ?? true) && builder is { isUnlocked: false } && InRange(BuildRadius);

    protected override void Start()
    {
        Subscribe();
        UseMainCamera();
        var (delivered, required) = Amounts();
        if (delivered > required)
        {
            uiRoot?.SetActive(false);
        }

        ShowIfScanned();
        UpdateUI();
    }

    protected override void OnDestroy() => Unsubscribe();

    public void UpdateUI()
    {
        if (buildingText == null)
        {
            return;
        }

        var (delivered, required) = Amounts();
        buildingText.Content = AmountOf(delivered, required);
    }

    /// <summary>The building stands: the panel leaves the scan list and hides at once.</summary>
    public void DisableAll()
    {
        Unsubscribe();
        ScanManager.Active?.RemoveFromScanList(this);
        uiRoot?.SetActive(false);
    }

    /// <summary>Delivered and required of the main resource; both follow whether anything was delivered yet.</summary>
    private (LargeAmount Delivered, LargeAmount Required) Amounts()
    {
        if (builder == null || builder.givenResources.Count == 0)
        {
            return (default, FallbackRequired);
        }

        return (builder.givenResources[0].amount, builder.requiredResources[0].amount);
    }

    private void Subscribe()
    {
        if (builder == null || subscribed)
        {
            return;
        }

        builder.OnBlockBuild += UpdateUI;
        builder.OnBuildingCompleted += DisableAll;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (builder == null || !subscribed)
        {
            return;
        }

        builder.OnBlockBuild -= UpdateUI;
        builder.OnBuildingCompleted -= DisableAll;
        subscribed = false;
    }
}
