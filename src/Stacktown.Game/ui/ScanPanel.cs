using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// What every world panel shares: the recorded scan answer, the toggle that acts only when that answer
/// changed, the range test on the ground, and pointing its canvas at the main camera. Panels start after
/// their owners (so they read loaded records and prices) and after the scan manager has collected them.
/// </summary>
[ExecutionOrder(20)]
public abstract class ScanPanel : Component, IScannable
{
    public bool WasScannedLastFrame { get; set; }

    public abstract bool IsScanned();

    public void Toggle(bool active)
    {
        if (IsScanned() == WasScannedLastFrame)
        {
            return;
        }

        BeforeToggle();
        Object.SetActive(active);
    }

    /// <summary>Runs when the panel is about to be shown or hidden.</summary>
    protected virtual void BeforeToggle()
    {
    }

    /// <summary>Whether the player stands within <paramref name="radius"/> of the panel on the ground plane.</summary>
    protected bool InRange(float radius) => ScanManager.HorizontalDistanceToPlayer(Transform.Position) <= radius;

    protected static float BuildRadius => ScanManager.Active?.buildScanRadius ?? ScanManager.DefaultBuildScanRadius;

    protected static float InteractRadius => ScanManager.Active?.interactScanRadius ?? ScanManager.DefaultInteractScanRadius;

    /// <summary>Renders (and routes touches to) this panel's canvas through the scene's main camera.</summary>
    protected void UseMainCamera()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.WorldCamera = Camera.Main;
        }
    }

    /// <summary>Shows the panel's object exactly when it is in range, as the last step before the first text.</summary>
    protected void ShowIfScanned() => Object.SetActive(IsScanned());

    /// <summary>Joins the scan list unless the manager's start-up search already put it there.</summary>
    protected void JoinScanList()
    {
        var manager = ScanManager.Active;
        if (manager != null && !manager.scannables.Contains(this))
        {
            manager.AddToScanList(this);
        }
    }

    /// <summary>The amount of a list's first entry, zero when the list is empty.</summary>
    protected static LargeAmount First(List<Resource> resources) => resources.Count > 0 ? resources[0].amount : default;

    /// <summary>"delivered / required" with the delivered amount held at the requirement.</summary>
    protected static string AmountOf(LargeAmount delivered, LargeAmount required) =>
        (delivered > required ? required : delivered).ToString("F2") + " / " + required.ToString("F2");
}
