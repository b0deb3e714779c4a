using System.Numerics;

namespace Stacktown.Engine.UI;

/// <summary>
/// The floating on-screen stick. A finger that goes down inside its area (and was not taken by a button)
/// holds it: the origin jumps to that point and <see cref="Value"/> is the finger's offset divided by
/// <see cref="Radius"/>, clamped to the unit circle, with x right and y up (forward). While no finger holds
/// it, <see cref="Value"/> is the keyboard/gamepad axis, so the character can be steered without dragging.
/// Its two images are drawn only while a finger holds it.
/// </summary>
public sealed class Joystick : Component
{
    private Image? originImage;
    private Image? handleImage;
    private Vector2 stick;
    private bool partsSearched;

    /// <summary>Full deflection distance in reference pixels.</summary>
    public float Radius { get; set; } = 90f;

    /// <summary>True: the origin jumps to where the finger went down. False: the origin is the area's centre.</summary>
    public bool FloatingOrigin { get; set; } = true;

    /// <summary>The translucent ring at the origin; by default the first image below the joystick.</summary>
    public Image? OriginImage
    {
        get
        {
            FindParts();
            return originImage;
        }
        set
        {
            Unlink(originImage);
            originImage = value;
            Link(value);
        }
    }

    /// <summary>The knob that follows the finger; by default the second image below the joystick.</summary>
    public Image? HandleImage
    {
        get
        {
            FindParts();
            return handleImage;
        }
        set
        {
            Unlink(handleImage);
            handleImage = value;
            Link(value);
        }
    }

    public bool IsHeldByFinger => FingerId >= 0;

    /// <summary>The finger holding the stick, or −1.</summary>
    public int FingerId { get; private set; } = -1;

    /// <summary>Where the held finger went down (canvas pixels).</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>Where the handle is drawn: the finger's position held within the radius.</summary>
    public Vector2 HandlePosition { get; private set; }

    /// <summary>The stick's scaled value in −1…1 (x right, y forward).</summary>
    public Vector2 Value => IsHeldByFinger ? stick : ClampToUnit(Host.Input.MoveAxis);

    /// <summary>Where fingers are accepted: the element's rectangle, or the whole window without one.</summary>
    public Rect Area
    {
        get
        {
            var rt = GetComponent<RectTransform>();
            if (rt != null)
            {
                return rt.Rect;
            }

            var size = Host.Input.ScreenSize;
            return new Rect(0, 0, size.X, size.Y);
        }
    }

    /// <summary>The radius in window pixels at the current scale.</summary>
    public float PixelRadius
    {
        get
        {
            var rt = GetComponent<RectTransform>();
            var scale = rt != null ? rt.ContentScale.Y : Canvas.ScreenScale(Host.Input.ScreenSize);
            return MathF.Max(1e-3f, Radius * scale);
        }
    }

    internal bool CanAccept(Vector2 point) => IsActiveAndEnabled && !IsHeldByFinger && IsFinite(point) && Area.Contains(point);

    internal void Press(int fingerId, Vector2 point)
    {
        FingerId = fingerId;
        Origin = FloatingOrigin ? point : Area.Center;
        Drag(point);
    }

    internal void Drag(Vector2 point)
    {
        if (!IsFinite(point))
        {
            // A finger reported nowhere keeps the stick where it was.
            return;
        }

        var offset = point - Origin;
        var radius = PixelRadius;
        var length = offset.Length();
        if (length > radius)
        {
            offset *= radius / length;
        }

        HandlePosition = Origin + offset;
        stick = new Vector2(offset.X / radius, -offset.Y / radius);
        PlaceImages();
    }

    internal void Release()
    {
        FingerId = -1;
        stick = Vector2.Zero;
    }

    protected internal override void Start() => FindParts();

    protected internal override void OnDisable() => Release();

    private void PlaceImages()
    {
        FindParts();
        originImage?.RectTransform?.MoveCenterTo(Origin);
        handleImage?.RectTransform?.MoveCenterTo(HandlePosition);
    }

    private void FindParts()
    {
        // Searched once, when the tree is complete (at start or first use); later changes go through the setters.
        if (partsSearched || originImage != null && handleImage != null || Object == null)
        {
            return;
        }

        partsSearched = true;

        var own = GetComponent<Image>();
        foreach (var image in GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image == own || image == originImage || image == handleImage)
            {
                continue;
            }

            if (originImage == null)
            {
                OriginImage = image;
            }
            else if (handleImage == null)
            {
                HandleImage = image;
            }
        }
    }

    private void Link(Image? image)
    {
        if (image != null)
        {
            image.ShownWhileHeldBy = this;
        }
    }

    private void Unlink(Image? image)
    {
        if (image != null && image.ShownWhileHeldBy == this)
        {
            image.ShownWhileHeldBy = null;
        }
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static Vector2 ClampToUnit(Vector2 v)
    {
        // Brought near the unit first: the square of a huge axis value would overflow to infinity.
        var largest = MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y));
        if (largest > 1f)
        {
            v /= largest;
        }

        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1f ? v / MathF.Sqrt(lengthSquared) : v;
    }
}
