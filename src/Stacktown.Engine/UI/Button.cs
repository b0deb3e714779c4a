namespace Stacktown.Engine.UI;

/// <summary>
/// A pressable element on a screen canvas. A press starts when a finger goes down on it; the click fires
/// when that finger is lifted inside it, if it is still interactable. Its <see cref="TargetGraphic"/> is
/// tinted: darker while pressed, greyed while not interactable.
/// </summary>
public sealed class Button : Component
{
    private Image? target;
    private bool explicitlyNone;

    public ClickEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>Multiplied after the colour has been washed to grey.</summary>
    public Color DisabledColor { get; set; } = new(0.85f, 0.85f, 0.85f, 0.75f);

    /// <summary>How far a non-interactable button's colour goes towards grey (0 keeps it, 1 is fully grey).</summary>
    public float DisabledDesaturation { get; set; } = 0.85f;

    /// <summary>The image that shows the button's state; by default the image on the button's own object.</summary>
    public Image? TargetGraphic
    {
        get
        {
            if (target == null && !explicitlyNone && Object != null)
            {
                Link(GetComponent<Image>());
            }

            return target;
        }
        set
        {
            explicitlyNone = value == null;
            Link(value);
        }
    }

    /// <summary>The target image, where the action icon is set.</summary>
    public Image? Image => TargetGraphic;

    /// <summary>A finger went down on the button and is still held.</summary>
    public bool IsHeld => HeldBy >= 0;

    /// <summary>A finger went down on the button and is over it now.</summary>
    public bool IsPressed { get; internal set; }

    internal int HeldBy { get; set; } = -1;

    /// <summary>Whether a press can start or end in a click now.</summary>
    public bool CanClick => Interactable && IsActiveAndEnabled;

    /// <summary>The colour of the target under the button's current state.</summary>
    public Color ApplyTint(Color c)
    {
        if (!Interactable)
        {
            var grey = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
            var washed = Color.Lerp(c, new Color(grey, grey, grey, c.a), DisabledDesaturation);
            return Multiply(washed, DisabledColor);
        }

        return Multiply(c, IsPressed ? PressedColor : NormalColor);
    }

    /// <summary>Heard on every click (a purchase, say); null is silent.</summary>
    public SoundKind? ClickSound { get; set; }

    /// <summary>Heard when a press meets the button greyed out (a purchase refused); null is silent.</summary>
    public SoundKind? RefusedSound { get; set; }

    /// <summary>Clicks from code (keyboard shortcuts, tests): the listeners run if the button could be clicked.</summary>
    public bool Click()
    {
        if (!CanClick)
        {
            return false;
        }

        Invoke();
        return true;
    }

    /// <summary>A press that found the button greyed out.</summary>
    public void Refuse()
    {
        if (RefusedSound is { } refused)
        {
            Sounds.Of(Host).Play(refused);
        }
    }

    internal void Invoke()
    {
        if (ClickSound is { } sound)
        {
            Sounds.Of(Host).Play(sound);
        }

        OnClick.Invoke(Log);
    }

    protected internal override void Awake() => _ = TargetGraphic;

    protected internal override void Start() => _ = TargetGraphic;

    protected internal override void OnDisable()
    {
        HeldBy = -1;
        IsPressed = false;
    }

    protected internal override void OnDestroy()
    {
        if (target != null && target.TintedBy == this)
        {
            target.TintedBy = null;
        }
    }

    private void Link(Image? image)
    {
        if (target != null && target.TintedBy == this)
        {
            target.TintedBy = null;
        }

        target = image;
        if (image != null)
        {
            image.TintedBy = this;
        }
    }

    private static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
