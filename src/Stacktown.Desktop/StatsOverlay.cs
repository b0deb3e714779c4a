using System.Globalization;
using Raylib_cs;

namespace Stacktown.Desktop;

/// <summary>The F3 panel: frame rate, frame, update and draw times, draw calls, triangles and collections.</summary>
internal sealed class StatsOverlay
{
    private string text = "";
    private float shownFps = -1;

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
        var x = Raylib.GetScreenWidth() - size * 17;
        var y = size;
        Raylib.DrawRectangle(x - size / 2, y - size / 2, size * 17, size * 7, new Color(20, 24, 28, 200));
        Raylib.DrawText(text, x, y, size, new Color(235, 240, 245, 255));
    }
}
