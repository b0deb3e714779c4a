namespace Stacktown.Engine.UI;

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    /// <summary>The ellipse inscribed in the rectangle (a circle for square ones).</summary>
    Circle,
    /// <summary>A circle outline of <see cref="Image.RingThickness"/>.</summary>
    Ring,
}

/// <summary>
/// A filled shape in its rectangle, or, with a <see cref="Sprite"/>, that icon fitted into the rectangle
/// (tinted by <see cref="Graphic.Color"/>, so white keeps the icon's own colours).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in reference pixels.</summary>
    public float CornerRadius { get; set; } = 12f;

    /// <summary>Line width of a ring, in reference pixels.</summary>
    public float RingThickness { get; set; } = 6f;

    /// <summary>Keeps a sprite square inside a non-square rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>Swallows touches that land on it, so nothing below (a button, the joystick) gets them.</summary>
    public bool RaycastTarget { get; set; }
}
