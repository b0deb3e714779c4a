/*
 * Runs the desktop program at three interface scales in each of two window sizes, has it dump its
 * texts with their rectangles, and compares the dumps. Each run reads its scale from a settings
 * file written beforehand into a data folder of its own, below a folder unique to the test
 * instance. Heights are then measured against those at scale 1, and the rectangles against the
 * window's edges and each other.
 */
using System.Globalization;
using Stacktown.Game;

namespace Stacktown.Desktop.Tests;

/// <summary>The interface scale grows every text on the screen, the world cards' too, and nothing runs into anything else.</summary>
public sealed class InterfaceScaleWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stacktown-scale", Guid.NewGuid().ToString("N"));

    public InterfaceScaleWindowTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted stays in the temp directory instead of failing the test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // A few steps forward: the site's card ("0 / 40") and the town hall's are both in view.
    private List<UiDumpEntry> Texts(float scale, int width, int height)
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        var name = string.Create(CultureInfo.InvariantCulture, $"{scale}-{width}");
        var data = Path.Combine(folder, name);
        Directory.CreateDirectory(data);
        // The invariant culture writes 0.8 with a point, as JSON requires; a culture with a
        // decimal comma would make the file invalid.
        File.WriteAllText(GameSettings.PathIn(data), string.Create(CultureInfo.InvariantCulture, $"{{\"interfaceScale\": {scale}}}"));
        var dump = Path.Combine(folder, name + ".json");
        // The same seed, frame time and moves for each scale leave the scale as the intended
        // difference between the runs.
        var (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(3), "--data-dir", data, "--fixed-frame-time", "--seed", "5",
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--frames", "100", "--moves", "0,1,0.8", "--ui-dump", dump);
        Assert.True(exit == 0, output);
        return UiDumpFile.Read(dump);
    }

    /// <summary>
    /// The pattern rejects a null as well as an entry without text, so a missing text fails with
    /// the list of those present.
    /// </summary>
    private static UiDumpEntry Find(List<UiDumpEntry> texts, string text) =>
        texts.FirstOrDefault(t => t.Text == text) is { Text: not null } found ? found : throw new Xunit.Sdk.XunitException($"no \"{text}\" among\n{UiDumpFile.Describe(texts)}");

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void WorldCardsAndCountersGrowWithTheScaleAndNoTextOverlapsAnother(int width, int height)
    {
        var small = Texts(0.8f, width, height);
        var normal = Texts(1f, width, height);
        var large = Texts(1.5f, width, height);

        foreach (var text in new[] { "0 / 40", "Town Hall lvl 1", "Move to the tree and pluck it" })
        {
            var h = Find(normal, text).H;
            Assert.InRange(Find(large, text).H / h, 1.4f, 1.6f);
            Assert.InRange(Find(small, text).H / h, 0.7f, 0.9f);
        }

        foreach (var texts in new[] { small, normal, large })
        {
            foreach (var t in texts)
            {
                Assert.True(t.X >= 0 && t.Y >= 0 && t.X + t.W <= width && t.Y + t.H <= height, $"{t} leaves the {width} x {height} window");
            }

            for (var i = 0; i < texts.Count; i++)
            {
                // Starting at i + 1 compares each pair once and no text with itself.
                for (var j = i + 1; j < texts.Count; j++)
                {
                    var (a, b) = (texts[i], texts[j]);
                    // The comparisons are strict, so a text that ends at x = 100 does not overlap
                    // one that begins there.
                    var overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                    Assert.False(overlap, $"{a} overlaps {b}");
                }
            }
        }
    }
}
