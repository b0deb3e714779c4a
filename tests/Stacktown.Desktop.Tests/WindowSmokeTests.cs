using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Desktop.Tests;

public sealed class WindowSmokeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stacktown-smoke", Guid.NewGuid().ToString("N"));

    public WindowSmokeTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        // An IOException during the clean-up is swallowed so that a file still in use does not
        // fail a test whose checks passed; other exceptions still surface.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string DataDir => Path.Combine(folder, "data");

    private (int ExitCode, string Output) RunWindow(string screenshot, params string[] extra)
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        // Verbose: the exit lines these tests read (where the character and the hub's roof ended) are information lines.
        var args = new List<string> { "--data-dir", DataDir, "--frames", "300", "--fixed-frame-time", "--screenshot", screenshot, "--verbose" };
        args.AddRange(extra);
        return DesktopProgram.Run(TimeSpan.FromMinutes(3), args.ToArray());
    }

    /// <summary>
    /// The path has to match the one the game saves to, so it is put together from the game's own
    /// constants and the id derived from the key "bootstrap". The parts are simply concatenated;
    /// any separator has to come from the constants.
    /// </summary>
    private string InventoryFile() =>
        DataDir + SaveManager.SAVE_DATA_PATH + SaveManager.GAME_DATA + PersistentId.FromKey("bootstrap").ToString("D") + InventoryManager.FileSuffix;

    [Fact]
    public void TheWindowDrawsTheWorldAndTheCountersAndSavesTheInventory()
    {
        var shot = Path.Combine(folder, "shot.png");
        var dump = Path.Combine(folder, "ui.json");

        var (exit, output) = RunWindow(shot, "--tap-debug", "--drive", "1", "--ui-dump", dump, "--seed", "11");

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Every third pixel in both directions is enough: 427 x 240 samples. A blank or
        // single-coloured window would give only a handful of distinct values.
        var colours = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 3)
        {
            for (var x = 0; x < image.Width; x += 3)
            {
                var (r, g, b) = image.Pixel(x, y);
                // Packs the three channels into one integer so that equal colours collapse in the
                // set: (1, 2, 3) becomes 66051.
                colours.Add(r << 16 | g << 8 | b);
            }
        }

        Assert.True(colours.Count > 64, $"only {colours.Count} distinct colours: not a real picture");

        // The counters sit top left: light panels with dark text, neither of which the sky or land has.
        int dark = 0, light = 0;
        // This corner has 46,200 pixels, and the limits of 40 dark and 400 light ones ask only
        // that text and panels are there, not for an exact layout.
        for (var y = 0; y < 110; y++)
        {
            for (var x = 0; x < 420; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (r < 80 && g < 80 && b < 80) dark++;
                if (r > 220 && g > 220 && b > 220) light++;
            }
        }

        Assert.True(dark > 40, $"no counter text in the top left ({dark} dark pixels)");

        // The character is drawn where the program says its chest is: its blue shirt, or the brown and green
        // cubes stacked on its back, which the camera behind it sees first.
        var onScreen = output.Split('\n').Single(l => l.StartsWith("Player on screen at ", StringComparison.Ordinal)).Split(' ');
        // Split at spaces, "Player on screen at" fills words 0 to 3, so x is word 4 and y word 5.
        // Single also fails the test if the line is missing or printed twice.
        var cx = int.Parse(onScreen[4], System.Globalization.CultureInfo.InvariantCulture);
        var cy = int.Parse(onScreen[5], System.Globalization.CultureInfo.InvariantCulture);
        var shirt = 0;
        // Looks at a square of up to 40 x 40 pixels, cut at the window's edges so that a character
        // near the border does not lead to a read outside the image.
        for (var y = Math.Max(0, cy - 20); y < Math.Min(image.Height, cy + 20); y++)
        {
            for (var x = Math.Max(0, cx - 20); x < Math.Min(image.Width, cx + 20); x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                // The colours are told apart mainly by differences between channels, which leaves
                // room for shading. For example (60, 110, 200) counts as shirt, since 200 > 150,
                // 110 < 140 and 60 < 110, and (150, 100, 60) counts as brown cube.
                var blueShirt = b > 150 && g < b - 60 && r < 110;
                var brownCube = r > g + 25 && g > b + 10 && r < 200;
                var greenCube = g > r + 40 && g > b + 40 && g < 150;
                if (blueShirt || brownCube || greenCube) shirt++;
            }
        }

        Assert.True(shirt > 60, $"the character is not drawn at ({cx}, {cy}): {shirt} pixels of its colours there");
        Assert.True(light > 400, $"no counter panels in the top left ({light} light pixels)");


        // The stick was held forward for a second at walking speed: the character went about six units up the land.
        var line = output.Split('\n').Single(l => l.StartsWith("Player at ", StringComparison.Ordinal));
        // Words 0 and 1 are "Player at" and the coordinates follow, which makes z word 4.
        var z = float.Parse(line.Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(z > 2f, line);

        // The interface dump names what the counters say, where they are drawn, and every text lies in the window.
        var texts = UiDumpFile.Read(dump);
        Assert.Contains(texts, t => t.Text == "521a" && t.X >= 0 && t.CentreX < 420 && t.CentreY < 110);
        Assert.All(texts, t => Assert.True(t.X >= 0 && t.Y >= 0 && t.X + t.W <= 1280 && t.Y + t.H <= 720, t.ToString()));

        Assert.True(File.Exists(InventoryFile()), "the inventory record was not written");
        // The coins are found by their resourceType, not by position, and their coefficient and
        // magnitude are put back into a LargeAmount so that the comparison uses the game's own
        // number type.
        using var doc = JsonDocument.Parse(File.ReadAllText(InventoryFile()));
        var coins = doc.RootElement.GetProperty("savedResource").EnumerateArray()
            .Single(e => e.GetProperty("resourceType").GetInt32() == (int)ResourceType.Coins)
            .GetProperty("amount");
        // The record holds what the counter showed at the end: the debug gift and whatever the walk earned.
        var saved = new LargeAmount(coins.GetProperty("coefficient").GetDouble(), coins.GetProperty("magnitude").GetInt32());
        Assert.True(saved >= new LargeAmount(521, 5), $"the record holds {saved}, less than the debug gift");
        // Formatting the saved amount must give exactly a text shown at the top of the window,
        // which ties the record to the last counter drawn.
        Assert.Contains(texts, t => t.Text == saved.ToString("F1") && t.CentreY < 110);
    }

    /// <summary>
    /// Off the centre, where a wrong field of view or aspect would miss: the hub's blue roof covers on screen
    /// the box the engine projects for it, edge for edge.
    /// </summary>
    private static void AssertHubRoofDrawnWhereTheEngineProjectsIt(PngImage image, string output)
    {
        const string prefix = "Hub roof on screen from ";
        // What follows the prefix has the form "-12 200 to 300 420". Removing " to" leaves four
        // integers: left, top, right and bottom.
        var line = output.Split('\n').Single(l => l.StartsWith(prefix, StringComparison.Ordinal));
        var n = line[prefix.Length..].Replace(" to", "", StringComparison.Ordinal).Split(' ')
            .Select(t => int.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var (x0, y0, x1, y1) = (n[0], n[1], n[2], n[3]);
        // The comparison means something only for a box well away from the centre: in a 1280 pixel
        // window its right edge must be left of 540, with more than 60 pixels visible and neither
        // top nor bottom cut off. The left edge may lie outside the window.
        Assert.True(x1 < image.Width / 2 - 100 && x1 - Math.Max(0, x0) > 60 && y0 > 0 && y1 < image.Height,
            $"the hub roof box ({x0}, {y0})–({x1}, {y1}) is not an off-centre box in the window");

        // The roof's own blue, searched for well around the projected box.
        int bx0 = int.MaxValue, by0 = int.MaxValue, bx1 = int.MinValue, by1 = int.MinValue;
        // The margin of 80 pixels lets a misplaced roof be found and measured, so the failure
        // message can show how far off it is. The search stops at the middle of the image.
        for (var y = Math.Max(0, y0 - 80); y < Math.Min(image.Height, y1 + 80); y++)
        {
            for (var x = Math.Max(0, x0 - 80); x < Math.Min(image.Width / 2, x1 + 80); x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (b > 150 && r < 110 && g < 160 && b - g > 60) // the roof, not the paler sky
                {
                    (bx0, by0, bx1, by1) = (Math.Min(bx0, x), Math.Min(by0, y), Math.Max(bx1, x), Math.Max(by1, y));
                }
            }
        }

        var drawn = $"drawn ({bx0}, {by0})–({bx1}, {by1}), projected ({x0}, {y0})–({x1}, {y1})";
        Assert.True(bx1 > bx0, "no hub roof blue near its projected box: " + drawn);
        Assert.True(Math.Abs(bx1 - x1) <= 10 && Math.Abs(by0 - y0) <= 10 && Math.Abs(by1 - y1) <= 10, drawn);
        // A projected left edge outside the window cannot be matched by a pixel: with x0 = -30 the
        // roof must instead reach column 0.
        Assert.True(x0 < 0 ? bx0 == 0 : Math.Abs(bx0 - x0) <= 10, drawn);
    }

    [Fact]
    public void OnAFirstStartTheTutorialShowsAndWalkingUpToASiteShowsOnlyItsPanel()
    {
        var dump = Path.Combine(folder, "site.json");

        // A little over a second forward from the start ends in front of the first house's plot.
        var (exit, output) = RunWindow(Path.Combine(folder, "site.png"), "--moves", "0,1,1.1", "--ui-dump", dump);

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        var texts = UiDumpFile.Read(dump);
        var all = UiDumpFile.Describe(texts);
        // Single fails on no match as well as on several, so the hint must be shown exactly once.
        // Its centre must then lie within 200 pixels of the window's middle, 640.
        var tutorial = Assert.Single(texts, t => t.Text == OnboardingManager.TreeText);
        Assert.InRange(tutorial.CentreX, 440, 840);
        Assert.True(tutorial.CentreY < 120, all);

        // The first house needs 40 ore; the west house (80) and the dearer east one (120) are out of range.
        var panel = Assert.Single(texts, t => t.Text == "0 / 40");
        Assert.DoesNotContain(texts, t => t.Text is "0 / 80" or "0 / 120");
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.X + panel.W <= 1280 && panel.Y + panel.H <= 720, panel.ToString());
        Assert.True(panel.CentreY > 150 && panel.CentreY < 400, all);
    }

    [Fact]
    public void TotalsComeBackAfterARestartAndACorruptRecordDoesNotStopTheGame()
    {
        // Three runs follow on the same DataDir, and their order matters: the first two each add
        // the debug gift, and the third has to start from the record spoiled in between.
        var firstShot = Path.Combine(folder, "first.png");
        var first = RunWindow(firstShot, "--tap-debug");
        Assert.True(first.ExitCode == 0, first.Output);
        AssertHubRoofDrawnWhereTheEngineProjectsIt(PngImage.Load(firstShot), first.Output);

        var second = RunWindow(Path.Combine(folder, "second.png"), "--tap-debug");
        Assert.True(second.ExitCode == 0, second.Output);
        using (var doc = JsonDocument.Parse(File.ReadAllText(InventoryFile())))
        {
            var coins = doc.RootElement.GetProperty("savedResource")[0].GetProperty("amount");
            // Twice the gift of 521 is 1042 at the same magnitude. A second run that had started
            // from nothing would have saved 521.
            Assert.Equal(new LargeAmount(1042, 5), new LargeAmount(coins.GetProperty("coefficient").GetDouble(), coins.GetProperty("magnitude").GetInt32()));
        }

        // 64 zero bytes are not valid JSON. They are written only after the second run has ended,
        // so its own saving cannot replace them. The third run must still exit normally, report
        // the unreadable record, leave a file with the corrupt suffix and have a record at the
        // usual path again.
        File.WriteAllBytes(InventoryFile(), new byte[64]);
        var third = RunWindow(Path.Combine(folder, "third.png"));
        Assert.True(third.ExitCode == 0, third.Output);
        Assert.True(File.Exists(InventoryFile() + SaveManager.CorruptSuffix));
        Assert.Contains("Could not read the record", third.Output);
        Assert.True(File.Exists(InventoryFile()));
    }

    [Fact]
    public void AScriptedHoldWalksAsFarUncappedAsAtAFixedFrameTime()
    {
        // Holds are in seconds of game time: drawing as fast as the machine can must not shorten the walk.
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        float WalkedZ(params string[] timing)
        {
            var args = new List<string> { "--data-dir", Path.Combine(folder, timing[0].TrimStart('-')), "--moves", "0,1,1.5", "--verbose" };
            args.AddRange(timing);
            var (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(3), args.ToArray());
            Assert.True(exit == 0, $"exit code {exit}\n{output}");
            var line = output.Split('\n').Single(l => l.StartsWith("Player at ", StringComparison.Ordinal));
            return float.Parse(line.Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture);
        }

        var fixedTime = WalkedZ("--fixed-frame-time", "--frames", "240");
        var uncapped = WalkedZ("--uncapped", "--seconds", "4");
        Assert.True(fixedTime > 4f, $"the fixed-time walk reached only z = {fixedTime}");
        Assert.InRange(uncapped, fixedTime * 0.8f, fixedTime * 1.2f);
    }

    [Fact]
    public void AnUncappedRunWritesAReportOfTheFramesAfterTheWarmUp()
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        var report = Path.Combine(folder, "out", "report.json");

        // The report is written whole and put in place, as the saves are: never through a link standing at its name.
        var elsewhere = Path.Combine(folder, "elsewhere.json");
        File.WriteAllText(elsewhere, "kept");
        Directory.CreateDirectory(Path.GetDirectoryName(report)!);
        File.CreateSymbolicLink(report, elsewhere);

        var (exit, output) = DesktopProgram.Run(
            TimeSpan.FromMinutes(3), "--data-dir", DataDir, "--uncapped", "--seconds", "5", "--moves", "0,1,5", "--report", report);

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        Assert.Equal("kept", File.ReadAllText(elsewhere));
        Assert.Null(new FileInfo(report).LinkTarget);
        Assert.Equal(new[] { report }, Directory.GetFiles(Path.GetDirectoryName(report)!));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        var frames = root.GetProperty("frames").GetInt32();
        var seconds = root.GetProperty("seconds").GetDouble();
        Assert.True(frames > 0, "no frames were measured after the warm-up");
        Assert.InRange(seconds, 0.5, 2.5);
        Assert.Equal(frames / seconds, root.GetProperty("fps").GetDouble(), 0.05 * frames / seconds);
        foreach (var name in new[] { "frame_ms", "update_ms", "draw_ms" })
        {
            var p = root.GetProperty(name);
            var p50 = p.GetProperty("p50").GetDouble();
            var p95 = p.GetProperty("p95").GetDouble();
            var p99 = p.GetProperty("p99").GetDouble();
            var max = p.GetProperty("max").GetDouble();
            Assert.True(p50 > 0 && p50 <= p95 && p95 <= p99 && p99 <= max, $"{name}: {p}");
        }

        // A frame takes at least its update and its drawing.
        Assert.True(root.GetProperty("frame_ms").GetProperty("p50").GetDouble() >= root.GetProperty("draw_ms").GetProperty("p50").GetDouble());
        foreach (var name in new[] { "draw_calls", "triangles" })
        {
            var c = root.GetProperty(name);
            Assert.True(c.GetProperty("mean").GetDouble() > 0 && c.GetProperty("mean").GetDouble() <= c.GetProperty("max").GetDouble(), $"{name}: {c}");
        }

        Assert.True(root.GetProperty("gc0").GetInt32() >= 0);
        Assert.True(root.GetProperty("allocated_bytes_per_frame").GetDouble() >= 0);
    }

    [Fact]
    public void StandingAtTheHubShowsItsMenuBesideTheCharacterAndItsKeysBuyBothUpgrades()
    {
        var shot = Path.Combine(folder, "hub.png");
        var dump = Path.Combine(folder, "hub.json");

        // Back towards the camera, then left along the hut's front onto its mat; then press 1 and 2.
        var (exit, output) = RunWindow(shot, "--frames", "420", "--tap-debug", "--moves", "0,-1,1.05;-1,0,1.2",
            "--press", "Digit1@5,Digit2@5.5", "--ui-dump", dump);

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        var texts = UiDumpFile.Read(dump);
        var all = UiDumpFile.Describe(texts);
        var onScreen = output.Split('\n').Single(l => l.StartsWith("Player on screen at ", StringComparison.Ordinal)).Split(' ');
        var characterX = float.Parse(onScreen[4], System.Globalization.CultureInfo.InvariantCulture);
        foreach (var label in new[] { "Character Hub", "Mining Speed", "Ore Capacity", "1", "2" })
        {
            // The card stands at the bottom left, clear of the character in the middle and the ground before him.
            Assert.Contains(texts, t => t.Text == label && t.X + t.W < characterX - 60 && t.Y >= 0 && t.Y + t.H <= 720);
        }

        // Both upgrades were bought, and the buttons already show the next prices.
        var nextCharacter = WholeCoins.Price(GameAssets.CharacterUpgradeCost(), 2).ToString("F2");
        var nextInventory = WholeCoins.Price(GameAssets.InventoryCost(), 2).ToString("F2");
        Assert.True(texts.Any(t => t.Text == nextCharacter) && texts.Any(t => t.Text == nextInventory), all);
        Assert.Equal(2, RecordLevel(SaveManager.PLAYER_DATA, "player", CharacterAnimator.FileSuffix));
        Assert.Equal(2, RecordLevel(SaveManager.GAME_DATA, "bootstrap", InventoryManager.FileSuffix));
    }

    /// <summary>
    /// Builds the path as InventoryFile does, but for any category, key and suffix. A missing
    /// record or property throws, which fails the calling test.
    /// </summary>
    private int RecordLevel(string category, string key, string suffix)
    {
        var path = DataDir + SaveManager.SAVE_DATA_PATH + category + PersistentId.FromKey(key).ToString("D") + suffix;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("curLevel").GetInt32();
    }

    [Fact]
    public void HiredWorkersFromTheSaveWalkToAFieldMineAndFillTheStorage()
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        Stacktown.Game.Tests.Support.TownSave.OpenSecondIsland(DataDir);
        Stacktown.Game.Tests.Support.TownSave.FinishSite(DataDir, "storage-north");
        Stacktown.Game.Tests.Support.TownSave.HireWorkers(DataDir, 0, 0);
        var shot = Path.Combine(folder, "workers.png");

        // Twenty seconds of play while the character walks round the site in the middle and over the bridge.
        var (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(4), "--data-dir", DataDir, "--frames", "1200", "--fixed-frame-time", "--verbose",
            "--moves", "0,1,1.1;1,0,0.3;0,1,1.2;-1,0,0.3;0,1,1.6", "--screenshot", shot);

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        var lines = output.Split('\n');
        Assert.Single(lines, l => l.StartsWith("Worker spawn at ", StringComparison.Ordinal));
        var workers = lines.Where(l => l.StartsWith("Worker ", StringComparison.Ordinal) && !l.StartsWith("Worker spawn", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, workers.Length);
        foreach (var worker in workers)
        {
            // The nearest field is six units from the spawn point: there and back is twelve.
            var words = worker.Trim().Split(' ');
            var walked = float.Parse(words[^1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(walked > 12f, $"{worker}: the worker hardly walked");
        }

        var held = float.Parse(lines.Single(l => l.StartsWith("Storage holds ", StringComparison.Ordinal)).Trim().Split(' ')[2],
            System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(held > 0, "the workers brought nothing to the storage\n" + string.Join("\n", workers));
    }
}
