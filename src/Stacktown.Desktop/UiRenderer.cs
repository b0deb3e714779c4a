using System.Numerics;
using Raylib_cs;
using Stacktown.Desktop.UiDrawing;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using EngineColor = Stacktown.Engine.Color;
using Image = Stacktown.Engine.UI.Image;
using Rect = Stacktown.Engine.UI.Rect;
using Text = Stacktown.Engine.UI.Text;

namespace Stacktown.Desktop;

/// <summary>
/// Draws the engine's interface after the 3D pass: world canvases first (projected, far ones first), then
/// screen canvases bottom to top, each in hierarchy order. Call <see cref="Draw"/> between BeginDrawing and
/// EndDrawing.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private static readonly EngineColor badge = EngineColor.FromHex("#9AA3AD");

    private readonly FontCache fonts = new();
    private readonly TextPainter text;
    private readonly List<Graphic> graphics = new();
    private readonly List<WorldEntry> world = new();

    public UiRenderer()
    {
        text = new TextPainter(fonts);
    }

    /// <summary>When set, every frame's drawn texts are recorded in it (the previous frame's are dropped).</summary>
    public UiTextDump? Dump { get; set; }


    /// <summary>Whether the mouse is over a clickable button (the window shows a hand cursor).</summary>
    public static bool CursorWanted(GameHost host)
    {
        var ui = host.TryGetService<UiSystem>();
        return ui != null && Raylib.IsCursorOnScreen() && ui.ButtonAt(Raylib.GetMousePosition()) != null;
    }

    public void Draw(GameHost host)
    {
        var ui = host.TryGetService<UiSystem>();
        if (ui == null)
        {
            return;
        }

        Dump?.BeginFrame();

        // World cards first, so the screen interface (the counters, the menus) always covers them.
        // Copied first: the canvas lists are refilled on each read.
        CollectWorld(ui.WorldCanvases);
        for (var i = 0; i < world.Count; i++)
        {
            DrawWorldCanvas(ui, world[i]);
        }

        var screen = ui.ScreenCanvases;
        for (var i = 0; i < screen.Count; i++)
        {
            graphics.Clear();
            ui.CollectGraphics(screen[i], graphics);
            for (var g = 0; g < graphics.Count; g++)
            {
                var rt = graphics[g].RectTransform;
                if (rt != null)
                {
                    DrawGraphic(graphics[g], rt.Rect, rt.ContentScale.Y);
                }
            }
        }

        graphics.Clear();
    }

    public void Dispose() => fonts.Dispose();

    private void CollectWorld(IReadOnlyList<Canvas> canvases)
    {
        world.Clear();
        Camera? main = null;
        var mainLooked = false;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var camera = canvas.WorldCamera;
            if (camera == null || !Component.IsLive(camera) || !camera.IsActiveAndEnabled)
            {
                if (!mainLooked)
                {
                    main = Camera.Main;
                    mainLooked = true;
                }

                camera = main;
            }

            if (camera == null)
            {
                continue;
            }

            var depth = Vector3.Dot(canvas.Transform.Position - camera.Transform.Position, camera.Transform.Forward);
            if (depth <= camera.NearClipPlane)
            {
                continue;
            }

            world.Add(new WorldEntry(canvas, camera, depth));
        }

        // Sorting order first, then far to near so nearer panels cover farther ones.
        for (var i = 1; i < world.Count; i++)
        {
            var item = world[i];
            var j = i - 1;
            while (j >= 0 && (world[j].Canvas.SortingOrder > item.Canvas.SortingOrder
                || world[j].Canvas.SortingOrder == item.Canvas.SortingOrder && world[j].Depth < item.Depth))
            {
                world[j + 1] = world[j];
                j--;
            }

            world[j + 1] = item;
        }
    }

    /// <summary>The largest a world card is drawn, relative to the screen interface's own scale.</summary>
    private const float MaxWorldCardScale = 0.8f;

    /// <summary>Gap kept between a world card and the window's edge, in reference pixels.</summary>
    private const float WorldCardEdgeMargin = 8f;

    /// <summary>
    /// A card pushed in at the top stops below this band (reference pixels), where the counters and the
    /// tutorial's step text sit, so it is not hidden behind them.
    /// </summary>
    private const float WorldCardTopBand = 84f;

    /// <summary>
    /// Each element is drawn flat on the screen at its projected centre, scaled by its distance: the panels
    /// face the camera, and a turned sheet reads well enough drawn the same way. A card that reaches into the
    /// window is moved whole inside it, so none is cut at an edge.
    /// </summary>
    private void DrawWorldCanvas(UiSystem ui, in WorldEntry entry)
    {
        var canvas = entry.Canvas;
        var camera = entry.Camera;
        var screenSize = camera.PixelSize;
        var tan = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var unitsPerPixel = canvas.WorldUnitsPerPixel;

        // The player's interface scale grows a card about its projected centre, as it grows the screen interface.
        var interfaceScale = ui.InterfaceScale;
        var maxCardScale = Canvas.ScreenScale(screenSize) * MaxWorldCardScale;

        graphics.Clear();
        ui.CollectGraphics(canvas, graphics);
        if (graphics.Count == 0)
        {
            return;
        }

        // The whole card's projected rectangle decides whether it is seen and how far it moves to fit.
        var root = canvas.RootRect;
        var centre = camera.WorldToScreenPoint(canvas.CanvasToWorld(root.Center, camera));
        if (centre.Z <= camera.NearClipPlane)
        {
            return;
        }

        // Whether it is seen is decided at the authored size: a larger interface makes cards larger, not more of them.
        var seenScale = CardScale(screenSize, tan, unitsPerPixel, centre.Z, maxCardScale);
        var seen = new Rect(centre.X - root.Width * seenScale * 0.5f, centre.Y - root.Height * seenScale * 0.5f, root.Width * seenScale, root.Height * seenScale);
        if (seen.Width < 1f && seen.Height < 1f || seen.XMax < 0 || seen.X > screenSize.X || seen.YMax < 0 || seen.Y > screenSize.Y)
        {
            return;
        }

        var cardScale = seenScale * interfaceScale;
        var card = new Rect(centre.X - root.Width * cardScale * 0.5f, centre.Y - root.Height * cardScale * 0.5f, root.Width * cardScale, root.Height * cardScale);

        var uiScale = Canvas.ScreenScale(screenSize) * interfaceScale;
        var shift = FitShift(card, screenSize, WorldCardEdgeMargin * uiScale, WorldCardTopBand * uiScale);
        shift = ClearOfCounters(card, shift, uiScale);
        for (var g = 0; g < graphics.Count; g++)
        {
            var graphic = graphics[g];
            var rt = graphic.RectTransform;
            if (rt == null)
            {
                continue;
            }

            var r = rt.Rect;
            var p = camera.WorldToScreenPoint(canvas.CanvasToWorld(r.Center, camera));
            if (p.Z <= camera.NearClipPlane)
            {
                continue;
            }

            var k = CardScale(screenSize, tan, unitsPerPixel, p.Z, maxCardScale) * interfaceScale;
            var w = r.Width * k;
            var h = r.Height * k;
            var x = centre.X + (p.X - centre.X) * interfaceScale;
            var y = centre.Y + (p.Y - centre.Y) * interfaceScale;
            DrawGraphic(graphic, new Rect(x + shift.X - w * 0.5f, y + shift.Y - h * 0.5f, w, h), rt.ContentScale.Y * k);
        }
    }

    /// <summary>Window pixels per canvas pixel at a depth: cards shrink with distance but stop growing near the camera, so a close one never swamps the view.</summary>
    private static float CardScale(Vector2 screenSize, float tan, float unitsPerPixel, float depth, float max) =>
        MathF.Min(screenSize.Y / (2f * tan * depth) * unitsPerPixel, max);

    /// <summary>
    /// The coin and ore counters and the lane their "+N" floats rise in stand below the top band at the left:
    /// a card that would lie under them moves below them or to their right, whichever is the shorter way.
    /// </summary>
    public static Vector2 ClearOfCounters(Rect card, Vector2 shift, float uiScale)
    {
        var right = (Stacktown.Game.HudFactory.CounterLeft + Stacktown.Game.HudFactory.CounterWidth + Stacktown.Game.ResourceDeltaFloats.LaneWidth
            + WorldCardEdgeMargin) * uiScale;
        var bottom = (Stacktown.Game.HudFactory.CountersBottom + WorldCardEdgeMargin) * uiScale;
        var x = card.X + shift.X;
        var y = card.Y + shift.Y;
        if (x >= right || y >= bottom)
        {
            return shift;
        }

        var toRight = right - x;
        var down = bottom - y;
        return toRight <= down ? new Vector2(shift.X + toRight, shift.Y) : new Vector2(shift.X, shift.Y + down);
    }

    /// <summary>
    /// How far a rectangle must move to lie inside the window, <paramref name="margin"/> from the edges and
    /// <paramref name="top"/> from the top (centred in what is left when it does not fit).
    /// </summary>
    public static Vector2 FitShift(Rect rect, Vector2 screenSize, float margin, float top)
    {
        return new Vector2(Axis(rect.X, rect.Width, margin, screenSize.X - margin), Axis(rect.Y, rect.Height, top, screenSize.Y - margin));

        static float Axis(float start, float length, float low, float high)
        {
            if (length >= high - low)
            {
                return (low + high - length) * 0.5f - start;
            }

            if (start < low)
            {
                return low - start;
            }

            var over = start + length - high;
            return over > 0 ? -over : 0f;
        }
    }

    private void DrawGraphic(Graphic graphic, Rect rect, float scale)
    {
        switch (graphic)
        {
            case Image image:
                DrawImage(image, rect, scale);
                break;
            case Text label:
                var drawn = text.Draw(label, rect, scale);
                Dump?.Add(label.PlainText, drawn, text.LastFace);
                break;
        }
    }

    private void DrawImage(Image image, Rect r, float scale)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        if (image.Sprite is { } sprite)
        {
            var side = MathF.Min(r.Width, r.Height);
            var w = image.PreserveAspect ? side : r.Width;
            var h = image.PreserveAspect ? side : r.Height;
            var x = r.X + (r.Width - w) * 0.5f;
            var y = r.Y + (r.Height - h) * 0.5f;
            var size = MathF.Min(w, h);
            var tint = new IconTint(image);
            if (!IconPainter.Draw(sprite.Icon, x + (w - size) * 0.5f, y + (h - size) * 0.5f, size, tint))
            {
                DrawBadge(sprite.Name, x, y, size, tint);
            }

            return;
        }

        var color = Paint.ToRay(image.DisplayColor);
        switch (image.Shape)
        {
            case ImageShape.RoundedRectangle:
                Paint.Rounded(r.X, r.Y, r.Width, r.Height, image.CornerRadius * scale, color);
                break;
            case ImageShape.Circle:
                Paint.Ellipse(r.Center, r.Width * 0.5f, r.Height * 0.5f, color);
                break;
            case ImageShape.Ring:
                var outer = MathF.Min(r.Width, r.Height) * 0.5f;
                Paint.Ring(r.Center, outer - MathF.Max(1f, image.RingThickness * scale), outer, color);
                break;
            default:
                Paint.Rect(r.X, r.Y, r.Width, r.Height, color);
                break;
        }
    }

    /// <summary>An icon without a drawing: a rounded badge with the name's first letter.</summary>
    private void DrawBadge(string name, float x, float y, float size, in IconTint tint)
    {
        Paint.Rounded(x, y, size, size, size * 0.22f, tint.Apply(badge));
        if (name.Length == 0)
        {
            return;
        }

        var letter = FirstLetter(name);
        var px = size * 0.62f;
        var w = text.Width(letter, true, px);
        text.DrawPlain(letter, new Vector2(x + (size - w) * 0.5f, y + (size - px) * 0.5f), true, px, tint.Apply(EngineColor.White));
    }

    private static readonly Dictionary<char, string> letters = new();

    private static string FirstLetter(string name)
    {
        var c = char.ToUpperInvariant(name[0]);
        if (!letters.TryGetValue(c, out var s))
        {
            s = c.ToString();
            letters[c] = s;
        }

        return s;
    }

    private readonly record struct WorldEntry(Canvas Canvas, Camera Camera, float Depth);
}
