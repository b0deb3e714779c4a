/*
 * Exercises SaveManager's reading and writing with a Sample record in a temp folder: the JSON
 * layout, absent and unreadable files, failed writes, whole-file replacement and the skipping of
 * unchanged saves. The constructor initializes one manager before each test, and the static calls
 * then work beneath its host's data folder. Tests give SaveManager a relative path and inspect the
 * same file through the full one. The final test adds a second manager to show that the first
 * stays active.
 */
using System.Numerics;
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

public sealed class SaveManagerTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameHost host;

    public SaveManagerTests()
    {
        host = new GameHost(new GameHostOptions { DataFolder = folder.Path });
        host.CreateObject("saves").AddComponent<SaveManager>().Initialize();
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Mixes the shapes a record can hold: simple values, an enum, a vector, a game number and
    /// lists. The order of the fields is part of the round-trip test, so adding or moving one means
    /// changing its list of names. They are public fields, which System.Text.Json skips unless told
    /// to include them.
    /// </summary>
    public sealed class Sample
    {
        public bool isUnlocked;
        public int lastBuildIndex;
        public double provided;
        public string text = "";
        public Vector3 backpackSize;
        public ResourceType kind;
        public LargeAmount amount;
        public List<Resource> givenResources = new();
        public List<LargeAmount> amounts = new();
    }

    [Fact]
    public void InitializeCreatesEveryFolderAndLogsTheDataFolder()
    {
        foreach (var category in new[] { SaveManager.TILE_DATA, SaveManager.CONSTRUCTION_DATA, SaveManager.RESOURCE_DATA, SaveManager.PLAYER_DATA, SaveManager.GAME_DATA })
        {
            // The parts are joined without a separator, so the path constants have to carry their
            // own.
            Assert.True(Directory.Exists(folder.Path + SaveManager.SAVE_DATA_PATH + category), category);
        }

        Assert.True(Directory.Exists(Path.Combine(folder.Path, "SNAPSHOT_SAVE")));
        Assert.True(host.Log.Contains(folder.Path));
        Assert.NotNull(SaveManager.Active);
    }

    [Fact]
    public void EveryRecordShapeRoundTripsAndIsWrittenInDeclarationOrder()
    {
        var record = new Sample
        {
            isUnlocked = true,
            lastBuildIndex = 42,
            provided = 1234.5678901234,
            text = "héllo \"quoted\"",
            backpackSize = new Vector3(4, 8, 1.5f),
            kind = ResourceType.Ore,
            amount = new LargeAmount(12.3456789, 7),
            givenResources = { new Resource(ResourceType.Coins, new LargeAmount(5)), new Resource(ResourceType.Ore, new LargeAmount(0.25, 2)) },
            amounts = { new LargeAmount(3), LargeAmount.Zero },
        };
        var path = SaveManager.CONSTRUCTION_DATA + Guid.Empty.ToString("D") + "_sample.dat";

        SaveManager.CustomSave(path, record);
        Assert.True(SaveManager.CustomLoad<Sample>(path, out var loaded));

        // Sample defines no equality, so the two objects are compared through their JSON.
        Assert.Equal(JsonSerializer.Serialize(record, SaveJson.Options), JsonSerializer.Serialize(loaded, SaveJson.Options));
        var text = File.ReadAllText(folder.Path + SaveManager.SAVE_DATA_PATH + path);
        var names = JsonDocument.Parse(text).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "isUnlocked", "lastBuildIndex", "provided", "text", "backpackSize", "kind", "amount", "givenResources", "amounts" }, names);
        // Enums are stored as numbers: Ore is 1 here and Coins is 0 below. Reordering ResourceType
        // would therefore change the meaning of saved files.
        Assert.Contains("\"kind\": 1", text);
        Assert.Contains("\"x\": 4", text);
        Assert.Contains("\"coefficient\"", text);
        Assert.Contains("\"resourceType\": 0", text);
        // A line break shows that the file is written indented, which keeps it readable for hand
        // edits.
        Assert.Contains('\n', text);
    }

    [Fact]
    public void AMissingFileIsTheFirstStartAndAMissingMemberKeepsItsDefault()
    {
        Assert.False(SaveManager.CustomLoad<Sample>("GAME_DATA/none.dat", out var none));
        Assert.Null(none);

        File.WriteAllText(folder.Path + SaveManager.SAVE_DATA_PATH + "GAME_DATA/partial.dat", "{ \"lastBuildIndex\": 3 }");
        Assert.True(SaveManager.CustomLoad<Sample>("GAME_DATA/partial.dat", out var partial));
        Assert.Equal(3, partial!.lastBuildIndex);
        // A list absent from the file keeps the empty one from its field initializer, so callers
        // do not meet a null.
        Assert.Empty(partial.givenResources);
    }

    /// <summary>
    /// The cases are an empty file, one cut off midway, one of zero bytes, plain text, and "null",
    /// which is valid JSON but yields no record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"lastBuildIndex\": 3, ")]
    [InlineData("\0\0\0\0\0\0\0\0")]
    [InlineData("not json at all")]
    [InlineData("null")]
    public void AnUnreadableRecordIsSetAsideAndReportedAsMissing(string content)
    {
        var file = folder.Path + SaveManager.SAVE_DATA_PATH + "GAME_DATA/bad.dat";
        File.WriteAllText(file, content);

        Assert.False(SaveManager.CustomLoad<Sample>("GAME_DATA/bad.dat", out var data));

        Assert.Null(data);
        // The bad file must leave its path, so the next load finds no file there and counts as a
        // first start.
        Assert.False(File.Exists(file));
        Assert.Equal(content, File.ReadAllText(file + SaveManager.CorruptSuffix));
        Assert.True(host.Log.Contains("bad.dat", LogLevel.Error));
    }

    [Fact]
    public void AWriteIntoAFolderThatCannotBeWrittenIsLoggedWithTheFullPath()
    {
        // An ordinary file where a folder is needed makes the write fail without relying on
        // permissions, which differ between platforms.
        var blocked = Path.Combine(folder.Path, "blocked");
        File.WriteAllText(blocked, "a file where a folder should be");
        var target = Path.Combine(blocked, "record.dat");

        // WriteToFile takes a full path, unlike CustomSave, and reports failure by returning false
        // instead of throwing.
        Assert.False(SaveManager.WriteToFile(target, "{}"));

        var line = host.Log.Lines.Single(l => l.Level == LogLevel.Error);
        Assert.StartsWith("Failed to write to " + target + " with exception ", line.Text);
    }

    [Fact]
    public void AWriteReplacesTheWholeFileAndLeavesNoScratchFile()
    {
        var path = SaveManager.GAME_DATA + "replace.dat";
        var file = folder.Path + SaveManager.SAVE_DATA_PATH + path;
        // The first text is far longer than the second, so writing over it in place without
        // cutting the file would leave a tail behind and spoil the JSON.
        SaveManager.CustomSave(path, new Sample { text = new string('x', 5000) });
        SaveManager.CustomSave(path, new Sample { text = "short" });

        Assert.True(SaveManager.CustomLoad<Sample>(path, out var loaded));
        Assert.Equal("short", loaded!.text);
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(file)!), f => f.EndsWith(SaveManager.TemporarySuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnchangedRecordIsNotWrittenAgainButAChangedOneIs()
    {
        var path = SaveManager.GAME_DATA + "same.dat";
        var file = folder.Path + SaveManager.SAVE_DATA_PATH + path;
        SaveManager.CustomSave(path, new Sample { lastBuildIndex = 1 });
        var stamp = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Backdating the file makes a write visible: any new write moves the time to the present,
        // while two quick writes might otherwise carry the same stamp.
        File.SetLastWriteTimeUtc(file, stamp);

        SaveManager.CustomSave(path, new Sample { lastBuildIndex = 1 });
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));

        SaveManager.CustomSave(path, new Sample { lastBuildIndex = 2 });
        Assert.NotEqual(stamp, File.GetLastWriteTimeUtc(file));

        File.Delete(file);
        // The content equals the last save, so it is the absence of the file that has to trigger
        // this write. Comparing with the remembered content alone would skip it.
        SaveManager.CustomSave(path, new Sample { lastBuildIndex = 2 });
        Assert.True(File.Exists(file)); // a file removed behind our back is written again
    }

    [Fact]
    public void ARecordJustLoadedIsNotWrittenBackUnchanged()
    {
        // As after a restart: the file is an earlier run's, and this run has written nothing yet.
        var path = SaveManager.GAME_DATA + "loaded.dat";
        var file = folder.Path + SaveManager.SAVE_DATA_PATH + path;
        var earlier = new Sample { lastBuildIndex = 4, amount = new LargeAmount(12.5, 1) };
        // Written around SaveManager but with its JSON options, so the text matches what a save of
        // the same record would produce.
        File.WriteAllText(file, JsonSerializer.Serialize(earlier, SaveJson.Options));
        var stamp = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(file, stamp);

        Assert.True(SaveManager.CustomLoad<Sample>(path, out var loaded));
        // No save came before this one, so the manager can skip it only by comparing with what it
        // loaded or with the file.
        SaveManager.CustomSave(path, loaded);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));

        loaded!.lastBuildIndex = 5;
        SaveManager.CustomSave(path, loaded);
        Assert.NotEqual(stamp, File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void CustomMonoLoadOverwritesOnlyTheMembersInTheFile()
    {
        File.WriteAllText(folder.Path + SaveManager.SAVE_DATA_PATH + "GAME_DATA/mono.dat", "{ \"lastBuildIndex\": 9 }");
        // CustomMonoLoad fills an object that already exists, so text keeps its present value.
        // CustomLoad would hand back a new object with the default there.
        var target = new Sample { text = "kept", lastBuildIndex = 1 };

        Assert.True(SaveManager.CustomMonoLoad("GAME_DATA/mono.dat", target));

        Assert.Equal(9, target.lastBuildIndex);
        Assert.Equal("kept", target.text);
    }

    [Fact]
    public void ASecondSaveManagerRemovesItselfButStillReportsReady()
    {
        var first = SaveManager.Active;
        var second = host.CreateObject("second").AddComponent<SaveManager>();
        second.Initialize();
        // Destruction is checked after a frame has run, not straight after Initialize.
        host.Frame(0.016f);

        // The surplus manager still says it is initialized, so code that checks this flag gets
        // true even though the component is destroyed.
        Assert.True(second.HasInitialized);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, SaveManager.Active);
    }
}
