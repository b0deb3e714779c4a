namespace Stacktown.Desktop.Tests;

/// <summary>What makes the window the game's own on any machine: its icon, its bundled font, and a picture that does not depend on how it is handed to the renderer.</summary>
public sealed class WindowLookTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stacktown-look", Guid.NewGuid().ToString("N"));

    public WindowLookTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task HandingTheSceneToTheRendererAfterEveryDrawGivesTheSamePictureAsAllAtTheEnd()
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        (string Shot, Task<(int ExitCode, string Output)> Run) Start(string chunk)
        {
            var shot = Path.Combine(folder, $"chunk-{chunk}.png");
            return (shot, Task.Run(() => DesktopProgram.Run(TimeSpan.FromMinutes(3),
                "--data-dir", Path.Combine(folder, "data-" + chunk), "--frames", "150", "--fixed-frame-time", "--seed", "3",
                "--shadows", "on", "--render-scale", "100", "--moves", "0,1,1;1,0,0.8", "--chunk-triangles", chunk, "--screenshot", shot)));
        }

        // One hand-over per draw call is the most a frame can be cut up; 0 is the whole frame at once.
        var everyDraw = Start("1");
        var atTheEnd = Start("0");
        foreach (var (shot, run) in new[] { everyDraw, atTheEnd })
        {
            var (exit, output) = await run;
            Assert.True(exit == 0 && File.Exists(shot), $"exit code {exit}\n{output}");
        }

        var cut = PngImage.Load(everyDraw.Shot);
        var whole = PngImage.Load(atTheEnd.Shot);
        Assert.Equal((whole.Width, whole.Height), (cut.Width, cut.Height));
        var differing = 0;
        for (var i = 0; i < whole.Rgba.Length; i += 4)
        {
            if (whole.Rgba[i] != cut.Rgba[i] || whole.Rgba[i + 1] != cut.Rgba[i + 1] || whole.Rgba[i + 2] != cut.Rgba[i + 2])
            {
                differing++;
            }
        }

        Assert.True(differing == 0, $"{differing} of {whole.Width * whole.Height} pixels differ");
    }

    [Fact]
    public void TheWindowCarriesTheGameIconAndTheCountersAreSetInTheBundledFont()
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        var dump = Path.Combine(folder, "ui.json");
        using var running = DesktopProgram.Start("--data-dir", Path.Combine(folder, "data"), "--seconds", "6", "--ui-dump", dump);

        // The task bar's view: the icons the X server holds for the program's window.
        var icons = new List<X11Icon>();
        if (OperatingSystem.IsLinux())
        {
            var until = DateTime.UtcNow.AddSeconds(90);
            while (icons.Count == 0 && !running.Process.HasExited && DateTime.UtcNow < until)
            {
                Thread.Sleep(100);
                icons = X11Icons.OfProcess(running.Process.Id, running.Display);
            }
        }

        var (exit, output) = running.Finish(TimeSpan.FromMinutes(3));
        Assert.True(exit == 0, $"exit code {exit}\n{output}");

        if (OperatingSystem.IsLinux())
        {
            var sizes = string.Join(", ", icons.Select(i => $"{i.Width}x{i.Height}"));
            Assert.True(icons.Count > 0, "the window carries no icon\n" + output);
            foreach (var size in new[] { 16, 32, 256 })
            {
                Assert.True(icons.Any(i => i.Width == size && i.Height == size), $"no {size}x{size} icon among {sizes}");
            }

            // The game's picture, not a blank: a see-through corner round an opaque, coloured middle.
            var large = icons.Single(i => i.Width == 256);
            Assert.Equal(0u, large.Pixel(0, 0) >> 24);
            var middle = large.Pixel(128, 128);
            Assert.Equal(255u, middle >> 24);
            Assert.True((middle & 0xFFFFFF) != 0 && (middle & 0xFFFFFF) != 0xFFFFFF, $"the icon's middle is {middle:X8}");
        }

        // The counters (top left) are drawn in the face built into the program, not in one the machine happens to have.
        var texts = UiDumpFile.Read(dump);
        var counters = texts.Where(t => t.CentreX < 420 && t.CentreY < 140).ToList();
        Assert.True(counters.Count >= 2, "no counters in " + UiDumpFile.Describe(texts));
        Assert.All(counters, t => Assert.True(t.Font.StartsWith("DejaVu Sans", StringComparison.Ordinal) && t.Font.EndsWith("(bundled)", StringComparison.Ordinal), $"{t} is set in \"{t.Font}\""));
    }
}
