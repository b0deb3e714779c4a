using System.Collections;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The panel over a locked land tile: coins paid of the price, shown while the player is near. Once the
/// tile is bought it leaves the scan list at once and hides a second later, while the land grows in.
/// </summary>
public sealed class UnlockableTileUi : ScanPanel
{
    public const float HideDelay = 1f;

    private static readonly WaitSeconds hideWait = new(HideDelay);

    public SceneObject? uiRoot;
    public Text? amountText;
    public TileBuilder? tile;

    private bool subscribed;

    public override bool IsScanned() => tile is { isUnlocked: false } && InRange(BuildRadius);

    protected override void Start()
    {
        if (tile != null && !subscribed)
        {
            tile.OnTileCompleted += DisableAll;
            tile.OnResourceDelivered += UpdateUI;
            subscribed = true;
        }

        UseMainCamera();
        ShowIfScanned();
        UpdateUI();
    }

    protected override void OnDestroy() => Unsubscribe();

    public void UpdateUI()
    {
        if (tile == null || amountText == null)
        {
            return;
        }

        amountText.Content = AmountOf(new LargeAmount(tile.currentResourcesProvided), new LargeAmount(tile.resourcesRequired));
    }

    public void DisableAll()
    {
        var host = CoroutineManager.Active;
        if (IsLive(host))
        {
            host!.StartRoutine(DisableRoutine());
        }
        else
        {
            StartRoutine(DisableRoutine());
        }

        Unsubscribe();
    }

    public IEnumerator DisableRoutine()
    {
        ScanManager.Active?.RemoveFromScanList(this);
        yield return hideWait;
        if (SceneObject.IsLive(uiRoot))
        {
            uiRoot!.SetActive(false);
        }
    }

    private void Unsubscribe()
    {
        if (tile == null || !subscribed)
        {
            return;
        }

        tile.OnTileCompleted -= DisableAll;
        tile.OnResourceDelivered -= UpdateUI;
        subscribed = false;
    }
}
