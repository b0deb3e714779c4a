using System.Globalization;
using Raylib_cs;

namespace Stacktown.Desktop;

/// <summary>The F3 panel: frame rate, frame, update and draw times, draw calls, triangles and collections.</summary>
internal sealed class StatsOverlay
{
    private string text = "";
    private float shownFps = -1;
    private string measuredText = "";
    private int measuredSize;
    private int measuredWidth;
    private int lines = 1;

    public bool Visible { get; set; }

    /// <summary>How the window draws (antialiasing and renderer), shown under the figures.</summary>
    public string Setup { get; set; } = "";

    /// <summary>Draws the panel; <paramref name="interfaceScale"/> is the player's, which its text follows like every other.</summary>
    public void Draw(FrameStats stats, float interfaceScale)
    {
        if (!Visible)
        {
            return;
        }

        // The figures change twice a second; the text is rebuilt only then.
        if (stats.Fps != shownFps || text.Length == 0)
        {
            shownFps = stats.Fps;
            text = string.Format(
                CultureInfo.InvariantCulture,
                "{0:0} fps  frame {1:0.0} ms\nupdate {2:0.00} ms  draw {3:0.00} ms\ndraw calls {4}  triangles {5}\nGC {6} / {7} / {8}\n{9}",
                stats.Fps, stats.MeanFrameMs, stats.MeanUpdateMs, stats.MeanDrawMs, stats.LastDrawCalls, stats.LastTriangles,
                GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), Setup);
        }

        var h = Raylib.GetScreenHeight();
        var size = Math.Max(14, (int)MathF.Round(h / 40 * interfaceScale));
        if (size != measuredSize || text != measuredText)
        {
            // Sized to its longest line, so the renderer's name is never cut off at the window's edge.
            measuredSize = size;
            measuredText = text;
            measuredWidth = Raylib.MeasureText(text, size);
            lines = 1;
            foreach (var c in text)
            {
                lines += c == '\n' ? 1 : 0;
            }
        }

        var pad = size / 2;
        var width = measuredWidth + 2 * pad;
        var height = lines * (size + LineGap(size)) + 2 * pad;
        var left = Math.Max(0, Raylib.GetScreenWidth() - width - pad);
        var top = pad;
        Raylib.DrawRectangle(left, top, width, height, new Color(20, 24, 28, 200));
        Raylib.DrawText(text, left + pad, top + pad, size, new Color(235, 240, 245, 255));
    }

    /// <summary>The gap the default font leaves between lines of a text this size.</summary>
    private static int LineGap(int size) => Math.Max(2, size / 5);
}
