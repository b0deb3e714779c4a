namespace Stacktown.Engine.UI;

/// <summary>Something the window draws inside an element's rectangle: an <see cref="Image"/> or a <see cref="Text"/>.</summary>
public abstract class Graphic : Component
{
    private RectTransform? rectTransform;

    /// <summary>The base colour; for sprites and text it tints what is drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The element rectangle this graphic fills (on the same object).</summary>
    public RectTransform? RectTransform
    {
        get
        {
            if (rectTransform == null || rectTransform.IsDestroyed)
            {
                rectTransform = GetComponent<RectTransform>();
            }

            return rectTransform;
        }
    }

    /// <summary>The button whose state tints this graphic (set through <see cref="Button.TargetGraphic"/>).</summary>
    public Button? TintedBy { get; internal set; }

    /// <summary>A joystick that shows this graphic only while a finger holds it.</summary>
    public Joystick? ShownWhileHeldBy { get; internal set; }

    /// <summary>Whether the window should draw it now.</summary>
    public bool IsVisible =>
        IsActiveAndEnabled
        && Color.a > 0f
        && (ShownWhileHeldBy == null || !Component.IsLive(ShownWhileHeldBy) || ShownWhileHeldBy.IsHeldByFinger);

    /// <summary>The colour to draw with: <see cref="Color"/> under the tint of its button.</summary>
    public Color DisplayColor => Shade(Color.White);

    /// <summary>A colour of the drawing (an icon's own palette entry) under <see cref="Color"/> and the button tint.</summary>
    public Color Shade(Color c)
    {
        var mixed = new Color(c.r * Color.r, c.g * Color.g, c.b * Color.b, c.a * Color.a);
        var button = TintedBy;
        return button != null && Component.IsLive(button) && button.TargetGraphic == this ? button.ApplyTint(mixed) : mixed;
    }
}
