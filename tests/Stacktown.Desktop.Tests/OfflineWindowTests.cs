/*
 * Builds a save folder by hand, runs the desktop program on it for 120 frames and reads the
 * records back once it has quit. Paths, suffixes and JSON options come from the game's own
 * classes, so that the files lie where the program looks for them and in the form it reads. The
 * order matters: all the records must be written before the start, and the amounts are read only
 * after the exit, from the same files.
 */
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Desktop.Tests;

/// <summary>The window started on a save folder whose player left three hours ago: the storage and the gatherers come back fuller.</summary>
public sealed class OfflineWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stacktown-smoke", Guid.NewGuid().ToString("N"));

    public OfflineWindowTests()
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

    /// <summary>
    /// Joined with plain concatenation, so the separators have to come from the constants. The key
    /// must be the one the game object uses, since the file name is the id made from it.
    /// </summary>
    private string RecordPath(string category, string key, string suffix) =>
        DataDir + SaveManager.SAVE_DATA_PATH + category + PersistentId.FromKey(key).ToString("D") + suffix;

    private void Write(string path, object record)
    {
        // WriteAllText does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(record, record.GetType(), SaveJson.Options));
    }

    /// <summary>
    /// Reads only the first resource, which is enough because each record here is written with a
    /// single one. The amount is saved as a coefficient and a magnitude, and LargeAmount turns the
    /// pair back into a number.
    /// </summary>
    private double StoredIn(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var amount = doc.RootElement.GetProperty("gatheredResources")[0].GetProperty("amount");
        return new LargeAmount(amount.GetProperty("coefficient").GetDouble(), amount.GetProperty("magnitude").GetInt32()).ToDouble();
    }

    [Fact]
    public void ThreeHoursAwayFillTheGatherersAndTheStorageOnTheNextStart()
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");

        // The storage site is finished and everything is empty; the player left three hours ago.
        Write(RecordPath(SaveManager.CONSTRUCTION_DATA, "site/storage-north", ConstructionBuilder.FileSuffix),
            new ConstructionBuilder.ConstructionBuilderSave { isUnlocked = true, givenResources = { new Resource(ResourceType.Ore, new LargeAmount(150)) } });
        var storage = RecordPath(SaveManager.CONSTRUCTION_DATA, "site/storage-north", Storage.FileSuffix);
        Write(storage, new Storage.StorageSave { gatheredResources = { new Resource(ResourceType.Ore) } });
        var gatherers = new[] { "gatherer-start", "gatherer-north" }.Select(k => RecordPath(SaveManager.CONSTRUCTION_DATA, k, AutoGatherer.FileSuffix)).ToArray();
        foreach (var gatherer in gatherers)
        {
            Write(gatherer, new AutoGatherer.AutoGathererSave { gatheredResources = { new Resource(ResourceType.Ore) } });
        }

        var offline = RecordPath(SaveManager.GAME_DATA, "bootstrap", OfflineManager.FileSuffix);
        var left = DateTime.UtcNow.AddHours(-3);
        // The saved logout time is what tells the program how long the player was away.
        Write(offline, new OfflineManager.OfflineManagerSave { lastLogoutTime = OfflineManager.FormatTime(left) });

        var shot = Path.Combine(folder, "offline.png");
        var (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(3),
            "--data-dir", DataDir, "--frames", "120", "--fixed-frame-time", "--screenshot", shot, "--verbose");

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        Assert.Contains("Saved Date " + OfflineManager.FormatTime(left), output);

        // Three hours fill a first-level gatherer (every gatherer fills in 180 minutes) and three fifths of the storage.
        foreach (var gatherer in gatherers)
        {
            // A full gatherer stops at its capacity, so the time the run itself takes does not
            // change this value and it can be compared closely.
            Assert.Equal(GathererContent.Capacity().GetValue(1), StoredIn(gatherer), 6);
        }

        // Three fifths being 180 makes the full storage 300. The upper margin leaves room for what
        // arrives beyond the three hours before the program quits.
        Assert.InRange(StoredIn(storage), 180, 182);

        // The quit wrote the time the window closed.
        using var doc = JsonDocument.Parse(File.ReadAllText(offline));
        Assert.True(OfflineManager.TryParseTime(doc.RootElement.GetProperty("lastLogoutTime").GetString(), out var quit));
        // The time written before the run lies three hours below this range, so a record left
        // unchanged would fail.
        Assert.InRange(quit, left.AddHours(3).AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
        Assert.True(new FileInfo(shot).Length > 0);
    }
}
