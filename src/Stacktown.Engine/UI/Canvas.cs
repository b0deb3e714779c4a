using System.Numerics;

namespace Stacktown.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the world in window pixels, scaled with the window height.</summary>
    ScreenSpace,

    /// <summary>A flat panel placed in the world by its object's transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of an interface tree. Everything below it with a <see cref="RectTransform"/> is laid out in
/// the canvas's pixel space: for a screen canvas that is the window (origin top left, y down), with
/// authored sizes in reference pixels multiplied by <see cref="ScaleFactor"/>; for a world canvas it is a
/// <see cref="RectTransform.SizeDelta"/>-sized sheet of canvas pixels, <see cref="PixelsPerUnit"/> to a
/// world unit, centred on the object at the canvas rectangle's pivot.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The height the interface is authored for; a window of this height draws at scale 1.</summary>
    public const float DefaultReferenceHeight = 720f;

    private static readonly Vector2 defaultWorldSize = new(100, 100);

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpace;

    /// <summary>The camera that draws a world canvas; null means the main camera.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>World canvases: canvas pixels per world unit.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>World canvases: turn the sheet to face the camera (parallel to the view plane).</summary>
    public bool FaceCamera { get; set; }

    /// <summary>Higher orders draw on top and receive touches first.</summary>
    public int SortingOrder { get; set; }

    public float ReferenceHeight { get; set; } = DefaultReferenceHeight;

    /// <summary>
    /// When above zero, the screen scale is also held to window width ÷ this, so a narrow window does not
    /// push anchored elements into each other. Zero scales with the height alone.
    /// </summary>
    public float ReferenceMinWidth { get; set; }

    public bool IsScreenSpace => RenderMode == RenderMode.ScreenSpace;

    /// <summary>Interface pixels per reference pixel: the window height ÷ <see cref="ReferenceHeight"/> for screen canvases, 1 for world canvases.</summary>
    public float ScaleFactor => RenderMode == RenderMode.WorldSpace
        ? 1f
        : ScreenScale(Host.Input.ScreenSize, ReferenceHeight, ReferenceMinWidth) * (ui ??= UiSystem.Of(Host)).InterfaceScale;

    private UiSystem? ui;

    /// <summary>The rectangle of the whole canvas in its own pixel space.</summary>
    public Rect RootRect
    {
        get
        {
            if (RenderMode == RenderMode.ScreenSpace)
            {
                var size = Host.Input.ScreenSize;
                return new Rect(0, 0, size.X, size.Y);
            }

            var rt = GetComponent<RectTransform>();
            var s = rt?.SizeDelta ?? defaultWorldSize;
            return new Rect(0, 0, s.X, s.Y);
        }
    }

    /// <summary>True when no ancestor carries a canvas: this canvas is drawn and sorted on its own.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.Object.GetComponent<Canvas>() != null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The camera a world canvas is seen through: <see cref="WorldCamera"/> or the main camera.</summary>
    public Camera? ViewCamera => WorldCamera != null && Component.IsLive(WorldCamera) ? WorldCamera : Camera.Main;

    public static float ScreenScale(Vector2 screenSize, float referenceHeight = DefaultReferenceHeight, float referenceMinWidth = 0f)
    {
        var scale = MathF.Max(1f, screenSize.Y) / (referenceHeight > 0 ? referenceHeight : DefaultReferenceHeight);
        if (referenceMinWidth > 0)
        {
            scale = MathF.Min(scale, MathF.Max(1f, screenSize.X) / referenceMinWidth);
        }

        return scale;
    }

    /// <summary>The world rotation of a world canvas's sheet: the camera's when facing it, else the object's.</summary>
    public Quaternion SheetRotation(Camera? camera)
    {
        if (FaceCamera && camera != null)
        {
            return camera.Transform.Rotation;
        }

        return Transform.Rotation;
    }

    /// <summary>
    /// A point of this canvas's pixel space in the world. Screen canvases answer (x, y, 0) in window pixels;
    /// world canvases place the pixel on the sheet (canvas x right, canvas y down, seen from the front).
    /// </summary>
    public Vector3 CanvasToWorld(Vector2 canvasPixel) => CanvasToWorld(canvasPixel, RenderMode == RenderMode.WorldSpace ? ViewCamera : null);

    /// <summary>As <see cref="CanvasToWorld(Vector2)"/> with the camera given, so a renderer looks it up once per frame.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPixel, Camera? camera)
    {
        if (RenderMode == RenderMode.ScreenSpace)
        {
            return new Vector3(canvasPixel, 0);
        }

        var root = RootRect;
        var pivot = GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        var ppu = PixelsPerUnit > 0 ? PixelsPerUnit : 100f;
        var scale = Transform.LossyScale;
        var local = new Vector3(
            (canvasPixel.X - pivot.X * root.Width) / ppu * scale.X,
            -(canvasPixel.Y - pivot.Y * root.Height) / ppu * scale.Y,
            0);
        return Transform.Position + Vector3.Transform(local, SheetRotation(camera));
    }

    /// <summary>World units per canvas pixel along the sheet (world canvases; 0 for screen canvases).</summary>
    public float WorldUnitsPerPixel => RenderMode == RenderMode.ScreenSpace
        ? 0f
        : Transform.LossyScale.Y / (PixelsPerUnit > 0 ? PixelsPerUnit : 100f);

    protected internal override void OnEnable() => UiSystem.Of(Host).Register(this);

    protected internal override void OnDisable() => UiSystem.Of(Host).Unregister(this);
}
