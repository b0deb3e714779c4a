/*
 * Draws a label in two phases: Measure walks the runs and records one entry per line in a shared
 * list, then DrawLines walks the same runs again and places them from those entries. Draw runs
 * both, shrinking the base size in between when the label must fit its width, so the list matches
 * only the label and size measured last. Both phases take fonts from the cache at the run's own
 * pixel size and share the same advance and spacing helpers, which keeps measured and drawn widths
 * equal. Width and DrawPlain skip the line list and handle a single plain string.
 */
using System.Numerics;
using Raylib_cs;
using Stacktown.Engine.UI;
using EngineColor = Stacktown.Engine.Color;
using RayColor = Raylib_cs.Color;
using Text = Stacktown.Engine.UI.Text;

namespace Stacktown.Desktop.UiDrawing;

/// <summary>Lays out and draws a label's runs: lines at "\n", alignment in its rectangle, inline icons one glyph wide.</summary>
internal sealed class TextPainter
{
    /// <summary>Roughly where the baseline sits in a line box, so runs of different sizes share a baseline.</summary>
    private const float Ascent = 0.8f;

    private readonly FontCache fonts;
    /// <summary>
    /// Refilled by each Measure call and read by Widest, Draw and DrawLines, so measuring again is
    /// required after any change of base size.
    /// </summary>
    private readonly List<LineMetrics> lines = new();

    public TextPainter(FontCache fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>The face the last text run drawn was set in (see <see cref="FontCache.FaceOf"/>).</summary>
    public string LastFace { get; private set; } = FontCache.BuiltInFace;

    /// <summary>
    /// Draws the label into <paramref name="rect"/> with window pixels per reference pixel <paramref name="scale"/>
    /// and returns the block its lines fill (zero size when nothing was drawn).
    /// </summary>
    public Stacktown.Engine.UI.Rect Draw(Text text, Stacktown.Engine.UI.Rect rect, float scale, float alpha = 1f)
    {
        var runs = text.Runs;
        if (runs.Count == 0 || scale <= 0)
        {
            return default;
        }

        var baseSize = text.FontSize * scale;
        // This also stops a zero font size, by which Measure and DrawLines would divide.
        if (baseSize < 2f)
        {
            return default;
        }

        Measure(text, runs, baseSize);
        var widest = Widest();

        // Glyph widths do not scale exactly with the size, so a second pass may be needed to fit.
        for (var pass = 0; pass < 3 && text.FitWidth && rect.Width > 0 && widest > rect.Width; pass++)
        {
            // With a 200 pixel rectangle and a 250 pixel line the factor is 0.8 * 0.98 = 0.784;
            // the extra 2% leaves room for uneven glyph widths. After three passes the text is
            // drawn even if it is still too wide.
            baseSize *= rect.Width / widest * 0.98f;
            Measure(text, runs, baseSize);
            widest = Widest();
        }

        var block = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            // The last line adds no spacing below it: two 20 pixel lines at spacing 1.2 make 24 +
            // 20 = 44.
            block += i == lines.Count - 1 ? lines[i].Size : lines[i].Size * text.LineSpacing;
        }

        var top = text.Alignment switch
        {
            TextAnchor.TopLeft or TextAnchor.Top or TextAnchor.TopRight => rect.Y,
            TextAnchor.BottomLeft or TextAnchor.Bottom or TextAnchor.BottomRight => rect.YMax - block,
            _ => rect.Y + (rect.Height - block) * 0.5f,
        };

        if (text.Shadow is { } shadow)
        {
            // The shadow goes down and right by 6% of the text size, at least one pixel, and is
            // drawn first so the text covers it.
            var offset = MathF.Max(1f, baseSize * 0.06f);
            DrawLines(text, runs, baseSize, rect, top + offset, offset, alpha, shadow);
        }

        DrawLines(text, runs, baseSize, rect, top, 0f, alpha, null);
        var left = text.Alignment switch
        {
            TextAnchor.TopLeft or TextAnchor.Left or TextAnchor.BottomLeft => rect.X,
            TextAnchor.TopRight or TextAnchor.Right or TextAnchor.BottomRight => rect.XMax - widest,
            _ => rect.X + (rect.Width - widest) * 0.5f,
        };
        return new Stacktown.Engine.UI.Rect(left, top, widest, block);
    }

    private float Widest()
    {
        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            widest = MathF.Max(widest, lines[i].Width);
        }

        return widest;
    }

    /// <summary>The width of a plain string at a pixel size (badge letters).</summary>
    public float Width(string s, bool bold, float pixelSize)
    {
        var font = fonts.Get(bold, pixelSize);
        return StringWidth(font, s, pixelSize);
    }

    public void DrawPlain(string s, Vector2 topLeft, bool bold, float pixelSize, RayColor color)
    {
        var font = fonts.Get(bold, pixelSize);
        DrawString(font, s, topLeft, pixelSize, color);
    }

    /// <summary>
    /// Splits the runs at line breaks, summing widths and keeping the tallest run as the line's
    /// size.
    /// </summary>
    private void Measure(Text text, IReadOnlyList<TextRun> runs, float baseSize)
    {
        lines.Clear();
        var current = new LineMetrics(0, 0, 0);
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Kind == TextRunKind.LineBreak)
            {
                // A line without runs takes the base size, so a blank line keeps its height.
                lines.Add(current.Size > 0 ? current : current with { Size = baseSize });
                // After a trailing break this index equals the run count, and DrawLines then draws
                // nothing for that line.
                current = new LineMetrics(i + 1, 0, 0);
                continue;
            }

            // The ratio carries both the window scale and any shrinking: font size 20 at scale 2,
            // shrunk by 0.784, gives 31.36 / 20 = 1.568.
            var size = run.SizeFor(text.FontSize) * (baseSize / text.FontSize);
            current = current with { Width = current.Width + RunWidth(text, run, size), Size = MathF.Max(current.Size, size) };
        }

        lines.Add(current.Size > 0 ? current : current with { Size = baseSize });
    }

    /// <summary>
    /// Draws one pass over the measured lines; a non-null shadow makes it the shadow pass. The
    /// caller has already put the vertical offset into top, so only dx is added here.
    /// </summary>
    private void DrawLines(Text text, IReadOnlyList<TextRun> runs, float baseSize, Stacktown.Engine.UI.Rect rect, float top, float dx, float alpha, EngineColor? shadow)
    {
        var y = top;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x = text.Alignment switch
            {
                TextAnchor.TopLeft or TextAnchor.Left or TextAnchor.BottomLeft => rect.X,
                TextAnchor.TopRight or TextAnchor.Right or TextAnchor.BottomRight => rect.XMax - line.Width,
                _ => rect.X + (rect.Width - line.Width) * 0.5f,
            };
            x += dx;

            for (var i = line.FirstRun; i < runs.Count && runs[i].Kind != TextRunKind.LineBreak; i++)
            {
                var run = runs[i];
                var size = run.SizeFor(text.FontSize) * (baseSize / text.FontSize);
                // A 20 pixel run in a 40 pixel line starts 16 pixels lower, putting both baselines
                // at 32.
                var runTop = y + (line.Size - size) * Ascent;
                if (run.Kind == TextRunKind.Sprite)
                {
                    var sprite = text.GetSprite(run);
                    // Icons keep their own colours and cast no text shadow.
                    if (sprite != null && shadow == null)
                    {
                        var iconAlpha = alpha * text.Color.a;
                        if (!IconPainter.Draw(sprite.Icon, x + size * 0.05f, runTop - size * 0.04f, size, new IconTint(null, iconAlpha)))
                        {
                            Paint.Rounded(x, runTop, size, size, size * 0.2f, Paint.ToRay(new EngineColor(0.6f, 0.64f, 0.68f, iconAlpha)));
                        }
                    }

                    // The pen moves even when no icon was drawn, so the shadow of later text stays
                    // aligned.
                    x += RunWidth(text, run, size);
                    continue;
                }

                var bold = text.Bold || run.Bold;
                var font = fonts.Get(bold, size);
                LastFace = fonts.FaceOf(font);
                EngineColor color;
                if (shadow is { } s)
                {
                    // The shadow replaces run colours and ignores the label's own opacity; only
                    // the alpha argument fades it.
                    color = s;
                }
                else if (run.Color is { } own)
                {
                    color = own.WithAlpha(own.a * text.Color.a);
                }
                else
                {
                    color = text.Color;
                }

                color.a *= alpha;
                x = DrawString(font, run.Text, new Vector2(x, runTop), size, Paint.ToRay(color));
            }

            y += line.Size * text.LineSpacing;
        }
    }

    private float RunWidth(Text text, in TextRun run, float size)
    {
        if (run.Kind == TextRunKind.Sprite)
        {
            // The extra 15% is the gap around the icon, so a 20 pixel icon takes up 23 pixels.
            return size * 1.15f;
        }

        var font = fonts.Get(text.Bold || run.Bold, size);
        return StringWidth(font, run.Text, size);
    }

    private static float Spacing(Font font, float size) => FontCache.IsBuiltIn(font) ? size * 0.1f : 0f;

    /// <summary>
    /// Counts spacing after the last glyph too, matching the pen position DrawString returns.
    /// </summary>
    private static float StringWidth(Font font, string s, float size)
    {
        var spacing = Spacing(font, size);
        var width = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            width += Advance(font, NextCodepoint(s, ref i), size) + spacing;
        }

        return width;
    }

    /// <summary>Draws glyph by glyph (no string marshalling per frame) and returns the pen position after it.</summary>
    private static float DrawString(Font font, string s, Vector2 at, float size, RayColor color)
    {
        var spacing = Spacing(font, size);
        var x = at.X;
        for (var i = 0; i < s.Length; i++)
        {
            var cp = NextCodepoint(s, ref i);
            if (cp != ' ' && cp != '\t')
            {
                // Only the drawn position is rounded to whole pixels; x keeps its fraction, so
                // rounding errors do not add up along the line.
                Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), MathF.Round(at.Y)), size, color);
            }

            x += Advance(font, cp, size) + spacing;
        }

        return x;
    }

    /// <summary>
    /// Joins a surrogate pair into one code point and leaves i on its second half, so the caller's
    /// own increment moves past it. An unpaired surrogate is returned as it is.
    /// </summary>
    private static int NextCodepoint(string s, ref int i)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, s[i]);
        }

        return c;
    }

    private static unsafe float Advance(Font font, int codepoint, float size)
    {
        var index = Raylib.GetGlyphIndex(font, codepoint);
        var advance = font.Glyphs[index].AdvanceX;
        // A glyph with no advance of its own is measured by its rectangle in the font texture.
        var width = advance != 0 ? advance : font.Recs[index].Width;
        // Glyph metrics are in raster pixels: an advance of 6 in a font rasterized at 10 becomes 3
        // when drawn at 5.
        return width * size / font.BaseSize;
    }

    private readonly record struct LineMetrics(int FirstRun, float Width, float Size);
}
