using System.Numerics;

namespace Stacktown.Engine.UI;

/// <summary>
/// The rectangle of an interface element, laid out inside its parent's rectangle (up to the canvas) for
/// the current window size. Pixel space has its origin at the top left with y down; anchors and pivot
/// run 0…1 the same way. <see cref="AnchoredPosition"/> and <see cref="SizeDelta"/> are reference pixels,
/// multiplied by the canvas's scale factor. The object's local scale (x, y) scales the element and its
/// children about the pivot, which is how bumps and pulses show.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from its anchor reference point, in reference pixels (y down).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size beyond the anchors' span, in reference pixels: the size itself when both anchors meet.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The element's rectangle in canvas pixels (window pixels for screen canvases), scale applied.</summary>
    public Rect Rect
    {
        get
        {
            Compute(out var layout, out var map, out _, out _, out _);
            return map.Apply(layout);
        }
    }

    public Vector2 Size => Rect.Size;

    public Vector2 Center => Rect.Center;

    /// <summary>
    /// The centre of the element as a world-facing point: (x, y, 0) in window pixels for a screen canvas, the
    /// point on the sheet in world space for a world canvas.
    /// </summary>
    public Vector3 WorldPosition
    {
        get
        {
            Compute(out var layout, out var map, out _, out _, out var canvas);
            var centre = map.Apply(layout).Center;
            return canvas == null ? new Vector3(centre, 0) : canvas.CanvasToWorld(centre);
        }
    }

    /// <summary>Canvas pixels per reference pixel for this element's content (canvas scale × accumulated local scale).</summary>
    public Vector2 ContentScale
    {
        get
        {
            Compute(out _, out var map, out _, out var unit, out _);
            return new Vector2(MathF.Abs(map.Ax) * unit, MathF.Abs(map.Ay) * unit);
        }
    }

    /// <summary>The nearest canvas on this object or above it; null for an element outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.Object.GetComponent<Canvas>();
                if (c != null)
                {
                    return c;
                }
            }

            return null;
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Pins the element to one anchor point with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent rectangle, inset by margins in reference pixels.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2(left * (1 - Pivot.X) - right * Pivot.X, top * (1 - Pivot.Y) - bottom * Pivot.Y);
        return this;
    }

    /// <summary>Moves the element (by its anchored position) so its rectangle's centre lands on a canvas pixel.</summary>
    public void MoveCenterTo(Vector2 canvasPixel)
    {
        Compute(out var layout, out var map, out var parentMap, out var unit, out _);
        var current = map.Apply(layout).Center;
        var kx = parentMap.Ax * unit;
        var ky = parentMap.Ay * unit;
        var delta = canvasPixel - current;
        AnchoredPosition += new Vector2(kx != 0 ? delta.X / kx : 0, ky != 0 ? delta.Y / ky : 0);
    }

    /// <summary>
    /// The unscaled layout rectangle in the parent's layout space, the map from that space to canvas pixels
    /// (this element's and its parents' scales), the parent's map, and the canvas scale factor.
    /// </summary>
    internal void Compute(out Rect layout, out Affine map, out Affine parentMap, out float unit, out Canvas? worldCanvas)
    {
        var own = Object.GetComponent<Canvas>();
        if (own != null)
        {
            layout = own.RootRect;
            map = Affine.Identity;
            parentMap = Affine.Identity;
            unit = own.ScaleFactor;
            worldCanvas = own.RenderMode == RenderMode.WorldSpace ? own : null;
            return;
        }

        Rect parentRect;
        ParentSpace(out parentRect, out parentMap, out unit, out worldCanvas);

        var ax0 = parentRect.X + AnchorMin.X * parentRect.Width;
        var ax1 = parentRect.X + AnchorMax.X * parentRect.Width;
        var ay0 = parentRect.Y + AnchorMin.Y * parentRect.Height;
        var ay1 = parentRect.Y + AnchorMax.Y * parentRect.Height;
        var w = ax1 - ax0 + SizeDelta.X * unit;
        var h = ay1 - ay0 + SizeDelta.Y * unit;
        var pivotX = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X * unit;
        var pivotY = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y * unit;
        layout = new Rect(pivotX - w * Pivot.X, pivotY - h * Pivot.Y, w, h);

        var s = Transform.LocalScale;
        var scaleAboutPivot = new Affine(s.X, pivotX - s.X * pivotX, s.Y, pivotY - s.Y * pivotY);
        map = parentMap.Then(scaleAboutPivot);
    }

    private void ParentSpace(out Rect rect, out Affine map, out float unit, out Canvas? worldCanvas)
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var rt = t.Object.GetComponent<RectTransform>();
            if (rt != null)
            {
                rt.Compute(out var layout, out var fullMap, out _, out unit, out worldCanvas);
                rect = layout;
                map = fullMap;
                return;
            }

            var c = t.Object.GetComponent<Canvas>();
            if (c != null)
            {
                rect = c.RootRect;
                map = Affine.Identity;
                unit = c.ScaleFactor;
                worldCanvas = c.RenderMode == RenderMode.WorldSpace ? c : null;
                return;
            }
        }

        // Outside any canvas: lay out against the window like a screen canvas would.
        var size = Host.Input.ScreenSize;
        rect = new Rect(0, 0, size.X, size.Y);
        map = Affine.Identity;
        unit = Canvas.ScreenScale(size);
        worldCanvas = null;
    }

    /// <summary>A per-axis scale and offset: p → (Ax·x + Bx, Ay·y + By).</summary>
    internal readonly record struct Affine(float Ax, float Bx, float Ay, float By)
    {
        public static Affine Identity => new(1, 0, 1, 0);

        public Vector2 Apply(Vector2 p) => new(Ax * p.X + Bx, Ay * p.Y + By);

        public Rect Apply(Rect r)
        {
            var a = Apply(r.Min);
            var b = Apply(r.Max);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }

        /// <summary>This map applied after <paramref name="inner"/>.</summary>
        public Affine Then(Affine inner) => new(Ax * inner.Ax, Ax * inner.Bx + Bx, Ay * inner.Ay, Ay * inner.By + By);
    }
}
