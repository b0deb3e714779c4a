/*
 * Runs the real program against a data folder of the test's own, then compares what reached the
 * console with what was left on disk. One test ends normally and checks the run log and the
 * pruning of older ones; the other forces an error in a frame and follows it through the exit
 * code, crash report, saved inventory and run log. Both need a display.
 */
using Stacktown.Game;

namespace Stacktown.Desktop.Tests;

/// <summary>What a run leaves in the data folder's logs, and what reaches the console.</summary>
public sealed class RunLogWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the tests get separate folders and one's logs
    /// cannot upset the other's counts.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stacktown-runlog", Guid.NewGuid().ToString("N"));

    public RunLogWindowTests()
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

    private string Logs => Path.Combine(DataDir, RunLog.FolderName);

    [Fact]
    public void ANormalRunKeepsItsInformationLinesInTheLogFileAndTheLastFiveRuns()
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        Directory.CreateDirectory(Logs);
        // The names differ only in the day, 01 to 06, so their ordinal order is also their age
        // order.
        var old = Enumerable.Range(1, 6).Select(i => Path.Combine(Logs, $"{RunLog.RunPrefix}2020010{i}-120000-1.log")).ToArray();
        foreach (var file in old)
        {
            File.WriteAllText(file, "an old run\n");
        }

        var (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(3), "--data-dir", DataDir, "--frames", "60", "--fixed-frame-time");

        Assert.True(exit == 0, $"exit code {exit}\n{output}");

        // A normal quit prints no information lines.
        foreach (var line in new[] { "Player at ", "Player on screen at ", "Hub roof on screen from ", "Worker spawn at ", "Sounds made in " })
        {
            Assert.DoesNotContain(line, output, StringComparison.Ordinal);
        }

        // The log file has them, and only the newest runs are kept: four old ones and this one.
        var logs = Directory.GetFiles(Logs, RunLog.RunPrefix + "*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(RunLog.KeptRuns, logs.Length);
        // Six old logs and the new one make seven. Skip(2) expects days 01 and 02 to be gone and
        // 03 to 06 to remain, and the new run's name has to sort after them for logs[^1] to be its
        // file.
        Assert.Equal(old.Skip(2), logs.Take(4));
        var log = File.ReadAllText(logs[^1]);
        Assert.Contains("Stacktown 1.", log, StringComparison.Ordinal);
        Assert.Contains("Player at ", log, StringComparison.Ordinal);
        Assert.Contains("Worker spawn at ", log, StringComparison.Ordinal);
    }

    [Fact]
    public void AnErrorInAFrameWritesACrashReportAndSaysWhereItIs()
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");

        // The error comes at frame 100 of 300, so the run cannot reach its normal end first, and
        // --tap-debug has time to hand out the coins looked for below.
        var (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(3), "--data-dir", DataDir, "--frames", "300", "--tap-debug", "--fail-at-frame", "100");

        Assert.True(exit == Program.CrashExitCode, $"exit code {exit}\n{output}");
        var report = Assert.Single(Directory.GetFiles(Logs, RunLog.CrashPrefix + "*"));
        // The console has to show the report's full path, not just its file name.
        Assert.Contains(report, output, StringComparison.Ordinal);
        var text = File.ReadAllText(report);
        Assert.Contains("Stacktown " + GameVersion.Text, text, StringComparison.Ordinal);
        Assert.Contains("--fail-at-frame asked for, in frame 100", text, StringComparison.Ordinal);
        Assert.Contains("DesktopApp.Run", text, StringComparison.Ordinal);

        // The renderer the window had, and the log lines before the error (the data folder the saves went to).
        var renderer = text.Split('\n').Single(l => l.StartsWith("Renderer: ", StringComparison.Ordinal));
        Assert.DoesNotContain("not open", renderer, StringComparison.Ordinal);
        // Trim also takes the space after the colon: a line with no renderer name shrinks to 9
        // characters against the prefix's 10 and fails, while a single character of name gives 11
        // and passes.
        Assert.True(renderer.Trim().Length > "Renderer: ".Length, renderer);
        // Cutting the text at the heading keeps a mention of the data folder higher up in the
        // report from satisfying the check; a missing heading gives index -1, and the slice
        // throws.
        var last = text[text.IndexOf("Last log lines:", StringComparison.Ordinal)..];
        Assert.Contains(DataDir, last, StringComparison.Ordinal);

        // What was earned before the error is on disk: the debug gift of coins.
        var inventory = DataDir + Stacktown.Game.SaveManager.SAVE_DATA_PATH + Stacktown.Game.SaveManager.GAME_DATA +
            Stacktown.Engine.PersistentId.FromKey("bootstrap").ToString("D") + Stacktown.Game.InventoryManager.FileSuffix;
        // The path is joined by plain concatenation, so its separators have to come from the
        // SaveManager constants. If the inventory was not saved before the crash, the read throws
        // and the test fails.
        Assert.Contains("\"coefficient\": 521", File.ReadAllText(inventory), StringComparison.Ordinal);

        // The run's log has the error too.
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Logs, RunLog.RunPrefix + "*")));
        Assert.Contains("ERROR ", log, StringComparison.Ordinal);
    }
}
