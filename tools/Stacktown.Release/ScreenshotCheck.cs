/*
 * Judges a screenshot by counting pixels rather than comparing it with a reference image. Problems
 * loads the PNG, counts distinct colours over the whole picture, then dark and light pixels in the
 * top left corner. A missing or unreadable file ends the check with that one problem.
 */
using Stacktown.Desktop.Tests;

namespace Stacktown.Release;

/// <summary>Whether a screenshot of the game shows a drawn world and the counters in the top left.</summary>
public static class ScreenshotCheck
{
    public static List<string> Problems(string path)
    {
        var problems = new List<string>();
        if (!File.Exists(path))
        {
            problems.Add($"there is no screenshot at {path}.");
            return problems;
        }

        PngImage image;
        try
        {
            image = PngImage.Load(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or IndexOutOfRangeException)
        {
            problems.Add($"{path} is not a readable PNG: {e.Message}");
            return problems;
        }

        var colours = new HashSet<int>();
        // Sampling one pixel in three both ways is enough for a colour count: 1280 x 720 gives 427
        // x 240 samples.
        for (var y = 0; y < image.Height; y += 3)
        {
            for (var x = 0; x < image.Width; x += 3)
            {
                var (r, g, b) = image.Pixel(x, y);
                colours.Add(r << 16 | g << 8 | b);
            }
        }

        // Exactly 64 colours still fails; 65 passes.
        if (colours.Count <= 64)
        {
            problems.Add($"{path} has only {colours.Count} colours: no world is drawn.");
        }

        // The counters: light pills with dark numbers, which neither the sky nor the land has.
        int dark = 0, light = 0;
        // The bounds shrink with a smaller image, so Pixel is not asked for points outside it.
        for (var y = 0; y < Math.Min(image.Height, 140); y++)
        {
            for (var x = 0; x < Math.Min(image.Width, 420); x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (r < 80 && g < 80 && b < 80) dark++;
                if (r > 220 && g > 220 && b > 220) light++;
            }
        }

        // Both counts are needed: a plain white corner has the light pixels but not the 40 dark
        // ones.
        if (dark < 40 || light < 400)
        {
            problems.Add($"{path} shows no counters in the top left ({dark} dark and {light} light pixels).");
        }

        return problems;
    }
}
