using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>The panel over an automatic gatherer: what it has made so far and its rate a second, shown near it.</summary>
public sealed class AutoGatherUi : ScanPanel
{
    public const string RateSuffix = "/s";

    /// <summary>Slow gatherers show their rate a minute: whole numbers a second would read "0/s".</summary>
    public const string SlowRateSuffix = "/min";

    public Text? storedOreAmountText;
    public Text? orePerSecText;
    public AutoGatherer? gatherer;

    private bool subscribed;

    public override bool IsScanned() => InRange(InteractRadius);

    protected override void Start()
    {
        UseMainCamera();
        if (gatherer != null && !subscribed)
        {
            gatherer.OnGatherTick += UpdateText;
            subscribed = true;
        }

        JoinScanList();
        ShowIfScanned();
        UpdateText();
    }

    protected override void OnDestroy()
    {
        if (gatherer != null && subscribed)
        {
            gatherer.OnGatherTick -= UpdateText;
            subscribed = false;
        }
    }

    public void UpdateText()
    {
        if (gatherer == null)
        {
            return;
        }

        if (storedOreAmountText != null)
        {
            storedOreAmountText.Content = First(gatherer.gatheredResources).ToString("F2");
        }

        if (orePerSecText != null)
        {
            var perMinute = First(gatherer.resourcesGatheredPerMinute);
            var perSecond = perMinute / 60.0;
            orePerSecText.Content = perSecond.ToDouble() >= 1 ? perSecond.ToString("F2") + RateSuffix : perMinute.ToString("F2") + SlowRateSuffix;
        }
    }
}
