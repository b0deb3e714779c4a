using Stacktown.Game;

namespace Stacktown.Desktop.Tests;

/// <summary>The pause menu and the settings in the real window, driven by scripted key presses and clicks.</summary>
public sealed class PauseMenuWindowTests : IDisposable
{
    // Window pixels of the rows at 1280 × 720 and a 100 % interface: "Settings" on the first page, and the
    // right end of the music volume and interface scale rows on the settings page (its twelve rows are drawn
    // at 87 % to fit the window).
    private const string SettingsRow = "640,354";
    private const string MusicUp = "800,153";
    private const string ScaleUp = "800,457";
    private const string StartOverRow = "640,609";
    private const string ConfirmRow = "640,447"; // "Yes", the second row: the safe "No" comes first

    private readonly string folder = Path.Combine(Path.GetTempPath(), "stacktown-pause", Guid.NewGuid().ToString("N"));

    public PauseMenuWindowTests()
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

    private string DataDir => Path.Combine(folder, "data");

    private (int ExitCode, string Output, List<UiDumpEntry> Texts) RunWindow(int frames, params string[] extra)
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        var dump = Path.Combine(folder, "ui.json");
        File.Delete(dump);
        var args = new List<string> { "--data-dir", DataDir, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-frame-time", "--ui-dump", dump };
        args.AddRange(extra);
        var (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(3), args.ToArray());
        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        return (exit, output, UiDumpFile.Read(dump));
    }

    [Fact]
    public void EscOpensThePauseMenuOverADimmedWorldAndTheLoopIsHeard()
    {
        var shot = Path.Combine(folder, "menu.png");
        var sounds = Path.Combine(folder, "sounds.log");
        var (_, output, texts) = RunWindow(240, "--drive", "1.5", "--press", "Escape@2", "--screenshot", shot, "--sound-log", sounds);

        var shown = texts.Select(t => t.Text).ToList();
        foreach (var row in new[] { "Paused", "Resume", "Settings", "How to play", "Quit" })
        {
            Assert.True(shown.Contains(row), $"no \"{row}\" among {UiDumpFile.Describe(texts)}");
        }

        // The build's version sits in the bottom right corner, inside the window.
        var version = Assert.Single(texts, t => t.Text == PauseMenu.VersionText);
        Assert.True(version.CentreX > 1000 && version.CentreY > 640 && version.X + version.W <= 1280 && version.Y + version.H <= 720, version.ToString());

        // A light card in the middle, the world around it dimmed: the sky at the top right is no longer bright.
        var image = PngImage.Load(shot);
        var (cr, cg, cb) = image.Pixel(640, 210);
        Assert.True(cr > 220 && cg > 220 && cb > 220, $"the card's top is ({cr}, {cg}, {cb})");
        var (sr, sg, sb) = image.Pixel(1270, 10);
        Assert.True(sr + sg + sb < 3 * 140, $"the world is not dimmed: ({sr}, {sg}, {sb})");

        // No audio device here: one information line, no error, and the sounds are still accounted for.
        Assert.DoesNotContain("ALSA", output, StringComparison.Ordinal);
        var log = File.ReadAllLines(sounds);
        Assert.Contains(log, l => l.Contains("music plays", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains(" Step pitch ", StringComparison.Ordinal));
        Assert.Matches(@"^synthesis [0-9.]+ ms, start-up waited [0-9.]+ ms for it$", log[0]);
    }

    [Fact]
    public void EscAgainClosesTheMenu()
    {
        var (_, _, texts) = RunWindow(200, "--press", "Escape@1,Escape@2");

        Assert.DoesNotContain(texts, t => t.Text == "Paused" || t.Text == "Resume");
        Assert.Contains(texts, t => t.Text.StartsWith("Town Hall", StringComparison.Ordinal));
    }

    [Fact]
    public void VolumesAndTheInterfaceScaleChangedInTheMenuAreKeptOnTheNextLaunch()
    {
        RunWindow(260, "--press", "Escape@1", "--click", $"{SettingsRow}@2;{MusicUp}@2.5;{ScaleUp}@3");

        var saved = GameSettings.Load(DataDir, log: null);
        Assert.Equal(0.45f, saved.MusicVolume, 3);
        Assert.Equal(1.1f, saved.InterfaceScale, 3);
        Assert.Equal((1280, 720), (saved.WindowWidth, saved.WindowHeight));

        var (_, _, texts) = RunWindow(160, "--press", "Escape@0.5", "--click", $"{SettingsRow}@1.2");
        var shown = texts.Select(t => t.Text).ToList();
        Assert.True(shown.Contains("Music volume:  < 45 % >") && shown.Contains("Interface scale:  < 110 % >"), UiDumpFile.Describe(texts));
    }

    [Fact]
    public void StartOverMovesTheSavesAsideAndTheGameGoesOnAfresh()
    {
        var (_, output, texts) = RunWindow(400, "--tap-debug", "--press", "Escape@2", "--click", $"{SettingsRow}@3;{StartOverRow}@3.5;{ConfirmRow}@4");

        Assert.Contains("Started over", output, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetDirectories(DataDir, "Saves until *"));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(aside, "SAVE_DATA_PATH"), "*", SearchOption.AllDirectories));

        // The debug key's coins went with the old town: the counters start from nothing again.
        var counters = texts.Where(t => t.X < 300 && t.Y < 200).Select(t => t.Text).ToList();
        Assert.True(counters.Count == 2 && counters.All(c => c == "0"), UiDumpFile.Describe(texts));
        Assert.DoesNotContain(texts, t => t.Text == "Start over?");
    }

    [Fact]
    public void TheLoopIsHeardInTheWindow()
    {
        // Up to the first tree, the action button, back off until it comes out and on through the ore field.
        var sounds = Path.Combine(folder, "sounds.log");
        RunWindow(700, "--moves", "-0.47,0.88,1.1;0,0,0.6;0.3,-1,3.5", "--click-action", "1.4", "--sound-log", sounds);

        var kinds = File.ReadAllLines(sounds).Select(l => l.Split(' ')).Where(p => p.Length > 2 && p[2] == "pitch").Select(p => p[1]).ToList();
        var summary = string.Join(", ", kinds.GroupBy(k => k).Select(g => $"{g.Key} x{g.Count()}"));
        foreach (var kind in new[] { "Step", "ActionButtonShown", "TreeCreak", "ShredderGrind", "ChunkLand", "MineHit" })
        {
            Assert.True(kinds.Contains(kind), $"no {kind} among {summary}");
        }

        Assert.True(kinds.Count(k => k == "TreePop") == 1, summary);
    }
}
