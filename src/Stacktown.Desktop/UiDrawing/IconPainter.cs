/*
 * Turns a SpriteIcon value into a small picture made of filled shapes, painted back to front so
 * that later shapes cover earlier ones. IconPainter.Draw wraps the target square in a Box, which
 * converts fractions of the square into screen positions and lengths, so one set of numbers serves
 * any icon size. Palette colours pass through IconTint.Apply before they reach the Paint helpers
 * or raylib. The hand and the star are built in their own methods, which receive a colour that is
 * already tinted. Nothing is kept between calls apart from the constant palette and finger table.
 */
using System.Numerics;
using Raylib_cs;
using Stacktown.Engine.UI;
using EngineColor = Stacktown.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Stacktown.Desktop.UiDrawing;

/// <summary>How an icon's own colours are changed on the way to the screen: by its image (colour, button tint) and an alpha.</summary>
internal readonly struct IconTint
{
    /// <summary>
    /// Null means there is no image to take a tint from, and Apply then changes only the alpha.
    /// </summary>
    private readonly Graphic? graphic;
    private readonly float alpha;

    public IconTint(Graphic? graphic, float alpha = 1f)
    {
        this.graphic = graphic;
        this.alpha = alpha;
    }

    public RayColor Apply(EngineColor c)
    {
        var shaded = graphic != null ? graphic.Shade(c) : c;
        // Multiplied rather than assigned, so the alpha left by the shading still counts: 0.8 with
        // a factor of 0.5 gives 0.4.
        shaded.a *= alpha;
        return Paint.ToRay(shaded);
    }
}

/// <summary>Draws the known icons from a few shapes, in a square box; no textures.</summary>
internal static class IconPainter
{
    private static readonly EngineColor gold = EngineColor.FromHex("#FFC83D");
    private static readonly EngineColor goldDark = EngineColor.FromHex("#D99A1E");
    private static readonly EngineColor goldMid = EngineColor.FromHex("#E8A92A");
    private static readonly EngineColor goldLight = EngineColor.FromHex("#FFE69A");
    private static readonly EngineColor oreTop = EngineColor.FromHex("#B07A45");
    private static readonly EngineColor ore = EngineColor.FromHex("#8B5A2B");
    private static readonly EngineColor oreDark = EngineColor.FromHex("#65401E");
    private static readonly EngineColor leaf = EngineColor.FromHex("#4CAF50");
    private static readonly EngineColor leafDark = EngineColor.FromHex("#2E7D32");
    private static readonly EngineColor leafLight = EngineColor.FromHex("#7CC95A");
    private static readonly EngineColor wood = EngineColor.FromHex("#B07A4A");
    private static readonly EngineColor stone = EngineColor.FromHex("#9AA3AD");
    private static readonly EngineColor roof = EngineColor.FromHex("#E0644B");
    private static readonly EngineColor sand = EngineColor.FromHex("#F2D98B");
    private static readonly EngineColor ink = EngineColor.FromHex("#2B2B2B");
    private static readonly EngineColor white = EngineColor.White;
    /// <summary>
    /// Top edge of the four fingers as a fraction of the box height, left to right; a smaller value
    /// is a longer finger. DrawHand reads exactly four entries.
    /// </summary>
    private static readonly float[] fingerTops = { 0.22f, 0.14f, 0.16f, 0.24f };

    /// <summary>Draws the icon; false for sprites without a drawing (the caller shows a badge).</summary>
    public static bool Draw(SpriteIcon icon, float x, float y, float size, in IconTint tint)
    {
        var box = new Box(x, y, size);
        switch (icon)
        {
            case SpriteIcon.Coin:
                Paint.Circle(box.P(0.5f, 0.5f), box.L(0.46f), tint.Apply(goldDark));
                // The face sits 0.02 higher than the dark disc, so the rim shows 0.04 wide at the
                // top and 0.08 at the bottom, which gives the coin its thickness.
                Paint.Circle(box.P(0.5f, 0.48f), box.L(0.40f), tint.Apply(gold));
                Paint.Ring(box.P(0.5f, 0.48f), box.L(0.29f), box.L(0.33f), tint.Apply(goldMid));
                Paint.Rounded(box.X(0.45f), box.Y(0.31f), box.L(0.10f), box.L(0.34f), box.L(0.05f), tint.Apply(goldMid));
                Paint.Ellipse(box.P(0.36f, 0.32f), box.L(0.07f), box.L(0.05f), tint.Apply(goldLight));
                return true;

            case SpriteIcon.Ore:
                // The three quads meet at (0.5, 0.50) and share their edges, forming a cube with a
                // light top, a middle left side and a dark right side. Move a shared corner in
                // every quad that uses it, or a gap opens.
                Paint.Quad(box.P(0.5f, 0.10f), box.P(0.89f, 0.30f), box.P(0.5f, 0.50f), box.P(0.11f, 0.30f), tint.Apply(oreTop));
                Paint.Quad(box.P(0.11f, 0.30f), box.P(0.5f, 0.50f), box.P(0.5f, 0.92f), box.P(0.11f, 0.72f), tint.Apply(ore));
                Paint.Quad(box.P(0.5f, 0.50f), box.P(0.89f, 0.30f), box.P(0.89f, 0.72f), box.P(0.5f, 0.92f), tint.Apply(oreDark));
                return true;

            case SpriteIcon.Tree:
                // The trunk goes first so that the crown, which reaches down to 0.63 in the
                // middle, covers its top end at 0.58.
                Paint.Rect(box.X(0.43f), box.Y(0.58f), box.L(0.14f), box.L(0.34f), tint.Apply(ore));
                Paint.Circle(box.P(0.32f, 0.52f), box.L(0.19f), tint.Apply(leafDark));
                Paint.Circle(box.P(0.68f, 0.52f), box.L(0.19f), tint.Apply(leafDark));
                Paint.Circle(box.P(0.5f, 0.36f), box.L(0.27f), tint.Apply(leaf));
                Paint.Circle(box.P(0.42f, 0.27f), box.L(0.09f), tint.Apply(leafLight));
                return true;

            case SpriteIcon.Hand:
                DrawHand(box, tint.Apply(white));
                return true;

            case SpriteIcon.Cancel:
                Paint.Line(box.P(0.27f, 0.27f), box.P(0.73f, 0.73f), box.L(0.14f), tint.Apply(white));
                Paint.Line(box.P(0.73f, 0.27f), box.P(0.27f, 0.73f), box.L(0.14f), tint.Apply(white));
                return true;

            case SpriteIcon.Upgrade:
                Paint.Triangle(box.P(0.5f, 0.14f), box.P(0.84f, 0.5f), box.P(0.16f, 0.5f), tint.Apply(white));
                // The shaft starts at 0.46, above the arrowhead's base at 0.5, so the two overlap
                // without a seam.
                Paint.Rounded(box.X(0.37f), box.Y(0.46f), box.L(0.26f), box.L(0.40f), box.L(0.04f), tint.Apply(white));
                return true;

            case SpriteIcon.Pickaxe:
                Paint.Line(box.P(0.28f, 0.86f), box.P(0.62f, 0.30f), box.L(0.10f), tint.Apply(wood));
                Paint.Line(box.P(0.24f, 0.22f), box.P(0.58f, 0.24f), box.L(0.11f), tint.Apply(stone));
                Paint.Line(box.P(0.58f, 0.24f), box.P(0.82f, 0.52f), box.L(0.11f), tint.Apply(stone));
                return true;

            case SpriteIcon.Lock:
                // With y pointing down, 180 to 360 degrees is the upper half of the ring. Its band
                // is 0.08 wide, from 0.29 to 0.37 on the left and 0.63 to 0.71 on the right, and
                // the two rectangles below continue exactly those bands into the body.
                Raylib.DrawRing(box.P(0.5f, 0.42f), box.L(0.13f), box.L(0.21f), 180, 360, 24, tint.Apply(stone));
                Paint.Rect(box.X(0.29f), box.Y(0.40f), box.L(0.08f), box.L(0.06f), tint.Apply(stone));
                Paint.Rect(box.X(0.63f), box.Y(0.40f), box.L(0.08f), box.L(0.06f), tint.Apply(stone));
                Paint.Rounded(box.X(0.22f), box.Y(0.44f), box.L(0.56f), box.L(0.44f), box.L(0.08f), tint.Apply(gold));
                Paint.Circle(box.P(0.5f, 0.62f), box.L(0.06f), tint.Apply(ink));
                Paint.Rect(box.X(0.475f), box.Y(0.62f), box.L(0.05f), box.L(0.14f), tint.Apply(ink));
                return true;

            case SpriteIcon.Person:
                Paint.Circle(box.P(0.5f, 0.28f), box.L(0.16f), tint.Apply(white));
                Paint.Rounded(box.X(0.24f), box.Y(0.50f), box.L(0.52f), box.L(0.40f), box.L(0.18f), tint.Apply(white));
                return true;

            case SpriteIcon.House:
                Paint.Rect(box.X(0.20f), box.Y(0.46f), box.L(0.60f), box.L(0.42f), tint.Apply(sand));
                Paint.Triangle(box.P(0.5f, 0.12f), box.P(0.92f, 0.50f), box.P(0.08f, 0.50f), tint.Apply(roof));
                Paint.Rect(box.X(0.43f), box.Y(0.62f), box.L(0.14f), box.L(0.26f), tint.Apply(wood));
                return true;

            case SpriteIcon.Check:
                Paint.Line(box.P(0.20f, 0.52f), box.P(0.42f, 0.74f), box.L(0.14f), tint.Apply(white));
                Paint.Line(box.P(0.42f, 0.74f), box.P(0.80f, 0.30f), box.L(0.14f), tint.Apply(white));
                return true;

            case SpriteIcon.Star:
                DrawStar(box, tint.Apply(gold));
                return true;

            // Reached before anything is painted, so the caller can draw its own substitute in the
            // same place.
            default:
                return false;
        }
    }

    private static void DrawHand(Box box, RayColor color)
    {
        // Palm, four fingers of different lengths and a thumb.
        Paint.Rounded(box.X(0.27f), box.Y(0.44f), box.L(0.46f), box.L(0.44f), box.L(0.13f), color);
        var tops = fingerTops;
        for (var i = 0; i < 4; i++)
        {
            // Height is 0.60 minus the top, so all fingers end at 0.60, inside the palm that
            // begins at 0.44. A step of 0.113 with a width of 0.095 leaves gaps of 0.018.
            Paint.Rounded(box.X(0.28f + i * 0.113f), box.Y(tops[i]), box.L(0.095f), box.L(0.60f - tops[i]), box.L(0.047f), color);
        }

        Paint.Line(box.P(0.31f, 0.66f), box.P(0.15f, 0.47f), box.L(0.11f), color);
    }

    private static void DrawStar(Box box, RayColor color)
    {
        // Slightly below the middle because a five-pointed star reaches less far down than up:
        // 0.46 above the centre but only about 0.37 below it.
        var centre = box.P(0.5f, 0.53f);
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and advances 36 degrees clockwise on screen; even points are the
            // tips and odd ones the notches.
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = box.L(i % 2 == 0 ? 0.46f : 0.19f);
            points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }

        for (var i = 0; i < 10; i++)
        {
            // A fan from the centre fills the concave outline; the modulo joins point 9 back to
            // point 0. The corners run clockwise on screen, as in the other Triangle calls here.
            Paint.Triangle(centre, points[i], points[(i + 1) % 10], color);
        }
    }

    /// <summary>Maps the unit square onto the icon's box.</summary>
    private readonly record struct Box(float Left, float Top, float Size)
    {
        public float X(float u) => Left + u * Size;
        public float Y(float v) => Top + v * Size;
        /// <summary>
        /// A length, so the box's origin is not added: with Left 100 and Size 40, X(0.5) is 120 but
        /// L(0.5) is 20.
        /// </summary>
        public float L(float f) => f * Size;
        public Vector2 P(float u, float v) => new(Left + u * Size, Top + v * Size);
    }
}
