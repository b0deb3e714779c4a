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
    private readonly WorldCardLayout layout = new();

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
        layout.Arrange(host);
        for (var i = 0; i < layout.Count; i++)
        {
            DrawWorldCanvas(ui, layout[i]);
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

    /// <summary>
    /// Each element is drawn flat on the screen at its projected centre, scaled by its distance: the panels
    /// face the camera, and a turned sheet reads well enough drawn the same way. The layout has moved the card
    /// whole inside the window, off the character and off nearer cards, or faded it where it could not.
    /// </summary>
    private void DrawWorldCanvas(UiSystem ui, in WorldCardLayout.Card card)
    {
        if (!card.Shown)
        {
            return;
        }

        graphics.Clear();
        ui.CollectGraphics(card.Canvas, graphics);
        for (var g = 0; g < graphics.Count; g++)
        {
            var graphic = graphics[g];
            if (graphic.RectTransform is not { } rt)
            {
                continue;
            }

            var r = WorldCardLayout.PartRect(card, rt, out var k);
            if (k > 0f)
            {
                DrawGraphic(graphic, new Rect(r.X + card.Shift.X, r.Y + card.Shift.Y, r.Width, r.Height), k, card.Alpha);
            }
        }
    }

    private void DrawGraphic(Graphic graphic, Rect rect, float scale, float alpha = 1f)
    {
        switch (graphic)
        {
            case Image image:
                DrawImage(image, rect, scale, alpha);
                break;
            case Text label:
                var drawn = text.Draw(label, rect, scale, alpha);
                Dump?.Add(label.PlainText, drawn, text.LastFace);
                break;
        }
    }

    private void DrawImage(Image image, Rect r, float scale, float alpha)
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
            var tint = new IconTint(image, alpha);
            if (!IconPainter.Draw(sprite.Icon, x + (w - size) * 0.5f, y + (h - size) * 0.5f, size, tint))
            {
                DrawBadge(sprite.Name, x, y, size, tint);
            }

            return;
        }

        var shade = image.DisplayColor;
        var color = Paint.ToRay(shade.WithAlpha(shade.a * alpha));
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

}
