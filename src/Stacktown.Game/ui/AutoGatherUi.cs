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
    private LargeAmount shownStored;
    private LargeAmount shownPerMinute;
    private string? shownStoredText;
    private string? shownRateText;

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

        // The texts are formatted only when their amount moved: the gatherer ticks every second, mostly unchanged.
        // Whole units, what walking in hands over: a store of 0.6 must not read "1".
        var stored = First(gatherer.gatheredResources).WholeUnits();
        if (storedOreAmountText != null && (shownStored != stored || !string.Equals(storedOreAmountText.Content, shownStoredText, StringComparison.Ordinal)))
        {
            shownStoredText = stored.ToString("F2");
            storedOreAmountText.Content = shownStoredText;
            shownStored = stored;
        }

        var perMinute = First(gatherer.resourcesGatheredPerMinute);
        if (orePerSecText != null && (shownPerMinute != perMinute || !string.Equals(orePerSecText.Content, shownRateText, StringComparison.Ordinal)))
        {
            var perSecond = perMinute / 60.0;
            shownRateText = perSecond.ToDouble() >= 1 ? perSecond.ToString("F2") + RateSuffix : perMinute.ToString("F2") + SlowRateSuffix;
            orePerSecText.Content = shownRateText;
            shownPerMinute = perMinute;
        }
    }
}
