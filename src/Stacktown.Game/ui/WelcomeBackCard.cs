using System.Numerics;
using System.Text;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// The card that greets a player back after an absence: how long they were away (as far as it counts) and
/// what each drill and the storage made meanwhile, waiting there to be collected. It shows once, a few frames
/// into the run when every producer has credited itself, and any key, click or its button closes it.
/// </summary>
public sealed class WelcomeBackCard : Component
{
    public const string Title = "Welcome back!";
    public const string ButtonText = "Continue";
    public const string Hint = "Walk up to each to collect it · any key closes this";

    /// <summary>Frames to wait: a finished building's storage starts a pass after its site.</summary>
    public const int FramesBeforeShowing = 3;

    public const float PopTime = 0.3f;

    public SceneObject? panel;
    public Text? awayText;
    public Text? namesText;
    public Text? amountsText;
    public Button? button;

    private int frames;
    private int shownFrames;
    private float age;

    /// <summary>Whether the card is on screen now.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Whether the card was shown in this run (it never shows twice).</summary>
    public bool WasShown { get; private set; }

    /// <summary>What the card shows, or an empty list while it has not looked yet or found nothing.</summary>
    public IReadOnlyList<WelcomeBack.Gain> Gains { get; private set; } = Array.Empty<WelcomeBack.Gain>();

    protected override void Start()
    {
        button?.OnClick.AddListener(Close);
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (IsShowing)
        {
            // A press in the frame the card appears was meant for the world, not for the card.
            if (shownFrames++ > 0 && (Host.Input.AnyKeyDown || FingerWentDown()))
            {
                Close();
                return;
            }

            age += Time.UnscaledDeltaTime;
            Animate();
        }
        else if (frames < FramesBeforeShowing && ++frames == FramesBeforeShowing)
        {
            TryShow();
        }
    }

    /// <summary>Looks at the credits and shows the card if the absence was long enough and a producer was there.</summary>
    public void TryShow()
    {
        var offline = OfflineManager.Active;
        if (WasShown || !IsLive(offline) || offline!.SpanSinceLastLoggin.TotalSeconds < WelcomeBack.MinimumSeconds)
        {
            return;
        }

        var gains = WelcomeBack.Gains(Host);
        if (gains.Count == 0)
        {
            return;
        }

        Gains = gains;
        var names = new StringBuilder();
        var amounts = new StringBuilder();
        foreach (var gain in gains)
        {
            if (names.Length > 0)
            {
                names.Append('\n');
                amounts.Append('\n');
            }

            names.Append(gain.Name);
            amounts.Append(WelcomeBack.Amount(gain));
        }

        if (awayText != null)
        {
            awayText.Content = WelcomeBack.AwayLine(offline.SpanSinceLastLoggin, offline.MaxMinutes);
        }

        if (namesText != null)
        {
            namesText.Content = names.ToString();
        }

        if (amountsText != null)
        {
            amountsText.Content = amounts.ToString();
        }

        WasShown = true;
        IsShowing = true;
        shownFrames = 0;
        age = 0f;
        panel?.SetActive(true);
        Animate();
    }

    public void Close()
    {
        if (!IsShowing)
        {
            return;
        }

        IsShowing = false;
        panel?.SetActive(false);
    }

    private bool FingerWentDown()
    {
        var events = Host.Input.FingerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Phase == FingerPhase.Down)
            {
                return true;
            }
        }

        return false;
    }

    private void Animate()
    {
        if (panel == null)
        {
            return;
        }

        var scale = age < PopTime ? MathU.EaseOutBack(0.6f, 1f, age / PopTime) : 1f;
        panel.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>The card in the middle of the screen on a canvas of its own, over the interface.</summary>
    public static WelcomeBackCard Build(GameHost host)
    {
        var canvasObj = host.CreateObject("WelcomeBack");
        canvasObj.AddComponent<Canvas>().SortingOrder = 20;
        canvasObj.AddComponent<RectTransform>().Stretch();
        var card = canvasObj.AddComponent<WelcomeBackCard>();

        var panel = canvasObj.CreateChild("WelcomeBackPanel");
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(640, 372));
        var background = panel.AddComponent<Image>();
        background.Shape = ImageShape.RoundedRectangle;
        background.CornerRadius = 24f;
        background.Color = Palette.PanelWhite;
        background.RaycastTarget = true;

        UpgradeMenuFactory.Label(panel, "Title", 22, 50, 40f, bold: true, Palette.TextDark).Content = Title;
        card.awayText = UpgradeMenuFactory.Label(panel, "Away", 80, 36, 24f, bold: false, Palette.TextDark);
        card.namesText = Column(panel, "Names", -110, 360, TextAnchor.TopLeft, bold: false);
        card.amountsText = Column(panel, "Amounts", 180, 220, TextAnchor.TopRight, bold: true);

        var (button, label) = UpgradeMenuFactory.BuyButton(panel, new Vector2(0, 262), new Vector2(240, 56), 28f);
        label.Content = ButtonText;
        card.button = button;
        var hint = UpgradeMenuFactory.Label(panel, "Hint", 328, 28, 18f, bold: false, Palette.TextDark.WithAlpha(0.7f));
        hint.Content = Hint;

        card.panel = panel;
        panel.SetActive(false);
        return card;
    }

    /// <summary>One of the two columns of the producers' lines, centred <paramref name="x"/> from the card's middle.</summary>
    private static Text Column(SceneObject panel, string name, float x, float width, TextAnchor alignment, bool bold)
    {
        var text = UpgradeMenuFactory.Label(panel, name, 130, 120, 24f, bold, Palette.TextDark, alignment);
        text.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, 130), new Vector2(width, 120));
        return text;
    }
}
