/*
 * Feeds SaveManager damaged, hand-edited and oversized record files and checks what becomes of
 * them: a quiet load, a repair with one warning, or a refusal that moves the file aside under a
 * corrupt suffix. Cases lists the file texts, Load picks the record type by name, and Read
 * performs the load and extracts one value to compare. The other tests cover a record that cannot
 * be serialized, the numbering of set-aside files, the size limit, and the demand that record
 * classes implement ICheckedRecord. They share one fixed path, which is free at the start of each
 * test because each gets its own temp folder.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

/// <summary>Each record's own rules on the values a damaged or edited file can hold.</summary>
public sealed class RecordRuleTests : IDisposable
{
    /// <summary>
    /// Relative path, as SaveManager takes it; File is the same place as a full path. The two names
    /// hide System.IO.Path and System.IO.File inside this class, which is why file calls are
    /// written out as System.IO.File.
    /// </summary>
    private const string Path = SaveManager.GAME_DATA + "00000000-0000-0000-0000-000000000001_rule.dat";

    private readonly TempFolder folder = new();
    private readonly GameHost host;

    public RecordRuleTests()
    {
        host = new GameHost(new GameHostOptions { DataFolder = folder.Path });
        // Initialize also creates the category folders. The tests write straight into one of them,
        // and WriteAllText does not create folders.
        host.CreateObject("saves").AddComponent<SaveManager>().Initialize();
    }

    private string File => folder.Path + SaveManager.SAVE_DATA_PATH + Path;

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A null value means the record must be refused. Otherwise it must load, and an empty finding
    /// means that it does so without a warning. What separates the two is whether a sensible value
    /// can be put in: a level of -1 becomes 1 and a huge one 10000, but a missing required member,
    /// a duplicate entry or an unknown type is refused. Some corrections are silent, such as the
    /// animator's level 0 becoming 1. Several repairs share one warning, joined by "; ".
    /// </summary>
    public static TheoryData<string, string, string, string?> Cases() => new()
    {
        // record, file text, the rule broken (set aside) or the repair made (warning), a value read back after a repair
        { "inventory", "{}", "the member \"savedResource\" is missing", null },
        { "inventory", """{ "savedResource": [], "curLevel": 2 }""", "savedResource had no Coins entry; added one of zero; savedResource had no Ore entry; added one of zero", "2" },
        { "inventory", """{ "savedResource": [ { "resourceType": 0, "amount": { "coefficient": -0.001, "magnitude": 0 } } ], "curLevel": 1 }""", "savedResource (Coins) -0.001 set to 0; savedResource had no Ore entry; added one of zero", "1" },
        { "inventory", """{ "savedResource": [ { "resourceType": 0, "amount": { "coefficient": "NaN", "magnitude": 0 } } ], "curLevel": 1 }""", "could not be converted", null },
        { "inventory", """{ "savedResource": [ { "resourceType": 0, "amount": { "coefficient": 5, "magnitude": 2147483647 } } ], "curLevel": 1 }""", "magnitude beyond", null },
        { "inventory", """{ "savedResource": [ { "resourceType": 7, "amount": { "coefficient": 5, "magnitude": 0 } } ], "curLevel": 1 }""", "unknown resource type 7", null },
        { "inventory", """{ "savedResource": [ { "resourceType": 0 }, { "resourceType": 0 }, { "resourceType": 1 } ], "curLevel": 1 }""", "savedResource lists Coins 2 times", null },
        { "inventory", """{ "savedResource": [ null ], "curLevel": 1 }""", "savedResource holds an empty entry", null },
        { "backpack", """{ "backpackSize": { "x": 1e308, "y": 1, "z": 0.5 }, "savedIndex": 0 }""", "backpackSize must have finite x, y and z", null },
        { "backpack", "{}", "the member \"backpackSize\" is missing", null },
        { "backpack", """{ "backpackSize": { "x": 0, "y": 0, "z": 0 }, "savedIndex": 0 }""", "backpackSize.x must be a finite number above zero", null },
        { "backpack", """{ "backpackSize": { "x": 1, "y": 1, "z": 0.5 }, "CubeSizeX": 0, "savedIndex": 0 }""", "CubeSizeX must be a finite number above zero", null },
        { "backpack", """{ "backpackSize": { "x": 1000, "y": 1000, "z": 1000 }, "savedIndex": 0 }""", "the box holds more than 4096 cubes", null },
        { "backpack", """{ "backpackSize": { "x": 1, "y": 1, "z": -0.5 }, "savedIndex": 99 }""", "savedIndex 99 set to 32", "32" },
        { "animator", """{ "curLevel": -1 }""", "curLevel -1 set to 1", "1" },
        { "animator", """{ "curLevel": 0 }""", "", "1" },
        { "town hall", """{ "curLevel": 2147483647 }""", "curLevel 2147483647 set to 10000", "10000" },
        { "town hall", """{ "curLevel": 3, "gatheredResourses": 12 }""", "", "3" },
        { "ore town hall", """{ "curLevel": 3 }""", "", "3" },
        { "ore town hall", """{ "curLevel": 3, "gatheredResourses": -5 }""", "gatheredResourses -5 set to 0", "3" },
        { "site", """{ "lastBuildIndex": 40, "givenResources": [] }""", "the member \"isUnlocked\" is missing", null },
        { "site", """{ "isUnlocked": true, "lastBuildIndex": -3, "givenResources": [] }""", "lastBuildIndex -3 set to 0", "0" },
        { "tile", """{ "currentResourcesProvided": 40 }""", "the member \"isUnlocked\" is missing", null },
        { "tile", """{ "isUnlocked": false, "currentResourcesProvided": -1 }""", "currentResourcesProvided -1 set to 0", "0" },
        { "field", """{ "isBarren": true, "extra": [1, 2] }""", "the unknown member \"extra\" is dropped", "True" },
        { "storage", """{ "gatheredResources": [ { "resourceType": 1, "amount": { "coefficient": -2, "magnitude": 1 } } ], "currentLevel": 1 }""", "", "1" }, // the storage clamps to its capacity
        { "storage", """{ "gatheredResources": [ { "resourceType": 1, "amount": { "coefficient": 2, "magnitude": -2147483648 } } ], "currentLevel": 1 }""", "magnitude beyond", null },
        { "hiring agency", """{ "gatheredResources": [ { "coefficient": 1, "magnitude": 0 } ], "hiredAgents": -1 }""", "hiredAgents -1 set to 0", "0" },
        { "hiring agency", """{ "gatheredResources": null, "hiredAgents": 1 }""", "the member \"gatheredResources\" must be a list", null },
        { "offline", """{ "lastLogoutTime": null }""", "lastLogoutTime must be a text", null },
        { "onboarding", "{}", "the member \"tutRun\" is missing", null },
        { "gatherer", """{ "gatheredResources": [], "currentLevel": -4 }""", "currentLevel -4 set to 1", "1" },
        { "gatherer", """{ "gatheredResources": [ { "resourceType": 0, "amount": { "coefficient": -3, "magnitude": 0 } } ], "currentLevel": 2 }""", "", "2" }, // the gatherer clamps to its capacity
    };

    /// <summary>
    /// Runs one row through one of three endings, chosen by value and finding: refused, loaded
    /// quietly, or repaired.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ARecordBreakingARuleIsSetAsideAndARepairableOneIsRepaired(string record, string text, string finding, string? value)
    {
        System.IO.File.WriteAllText(File, text);

        var (loaded, read) = Load(record);

        // Info lines are left out because they report no problem. What remains must be a single
        // line, or none for a quiet load.
        var lines = host.Log.Lines.Where(l => l.Level != LogLevel.Info).ToList();
        if (value == null)
        {
            Assert.False(loaded);
            var line = Assert.Single(lines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(File, line.Text);
            Assert.Contains(finding, line.Text);
            // The refused text must survive unchanged beside the original path, so that a player's
            // damaged save can still be recovered by hand.
            Assert.Equal(text, System.IO.File.ReadAllText(File + SaveManager.CorruptSuffix));
            return;
        }

        Assert.True(loaded);
        // Checks the value in memory after any repair, so a row can tell a corrected number from
        // one that was merely reported.
        Assert.Equal(value, read);
        if (finding.Length == 0)
        {
            Assert.Empty(lines);
            return;
        }

        var warning = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // Compared as a whole, unlike the refusal text, so the wording and order of the joined
        // repairs matter.
        Assert.Equal($"Repaired the record {File}: {finding}", warning.Text);

        // The repaired record is on disk: it reads back without a word.
        host.Log.Clear();
        // Without the write-back this second load would find the same fault and warn again. Quiet
        // corrections returned earlier and are not held to this.
        Assert.True(Load(record).Loaded);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Turns a row's name into a typed load, and an unknown name throws, so a typo in the table
    /// cannot pass unnoticed. The inventory value gets a "?" unless two resources are present: a
    /// row expecting "2" therefore also proves that the Coins and Ore entries were both added.
    /// </summary>
    private static (bool Loaded, string? Value) Load(string record) => record switch
    {
        "inventory" => Read<InventoryManager.InventorySave>(r => r.curLevel + (r.savedResource.Count == 2 ? "" : "?")),
        "backpack" => Read<CharacterBackpack.BackpackSave>(r => r.savedIndex.ToString()),
        "animator" => Read<CharacterAnimator.AnimatorSave>(r => r.curLevel.ToString()),
        "town hall" => Read<TownHallAreaUnlockLogic.TownHallSave>(r => r.curLevel.ToString()),
        "ore town hall" => Read<TownHall.TownHallSave>(r => r.curLevel.ToString()),
        "site" => Read<ConstructionBuilder.ConstructionBuilderSave>(r => r.lastBuildIndex.ToString()),
        "tile" => Read<TileBuilder.TileBuilderSave>(r => r.currentResourcesProvided.ToString()),
        "field" => Read<ResourceField.ResourceFieldSave>(r => r.isBarren.ToString()),
        "storage" => Read<Storage.StorageSave>(r => r.currentLevel.ToString()),
        "hiring agency" => Read<HiringAgency.HiringAgencySave>(r => r.hiredAgents.ToString()),
        "offline" => Read<OfflineManager.OfflineManagerSave>(r => r.lastLogoutTime),
        "onboarding" => Read<OnboardingManager.OnBoardingSave>(r => r.tutRun.ToString()),
        "gatherer" => Read<AutoGatherer.AutoGathererSave>(r => r.currentLevel.ToString()),
        _ => throw new ArgumentException(record),
    };

    /// <summary>
    /// The selector runs only after a successful load, so it never sees a null record. A refusal
    /// gives false and null.
    /// </summary>
    private static (bool, string?) Read<T>(Func<T, string> value) where T : class =>
        SaveManager.CustomLoad<T>(Path, out var r) ? (true, value(r!)) : (false, null);

    [Fact]
    public void ARecordThatCannotBeTurnedIntoJsonLeavesTheFileAloneAndIsReportedOnce()
    {
        var good = new CharacterBackpack.BackpackSave { backpackSize = Vector3.One, savedIndex = 3 };
        Assert.True(SaveManager.TryCustomSave(Path, good));
        var before = System.IO.File.ReadAllText(File);

        // JSON has no number for infinity, so this record fails while being turned into text,
        // before the file on disk is replaced.
        var bad = new CharacterBackpack.BackpackSave { backpackSize = new Vector3(float.PositiveInfinity, 1, 1), savedIndex = 4 };
        // Five failing saves must produce one error line, so that a record saved over and over
        // does not flood the log.
        for (var i = 0; i < 5; i++)
        {
            Assert.False(SaveManager.TryCustomSave(Path, bad));
        }

        Assert.Equal(before, System.IO.File.ReadAllText(File));
        var line = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Failed to turn the record " + File + " into JSON", line.Text);

        // The next good record is written as ever.
        good.savedIndex = 5;
        Assert.True(SaveManager.TryCustomSave(Path, good));
        Assert.True(SaveManager.CustomLoad<CharacterBackpack.BackpackSave>(Path, out var back));
        // A 5 shows that the new save reached the disk: the first good record held 3 and the
        // failed one 4.
        Assert.Equal(5, back!.savedIndex);
    }

    /// <summary>
    /// Finds the records by convention, so a new one is covered without a change here: a nested
    /// class whose name ends in "Save", inside an owner that has a SavePath.
    /// </summary>
    [Fact]
    public void EveryRecordTheGameKeepsStatesItsRules()
    {
        var records = typeof(SaveManager).Assembly.GetTypes()
            .Where(t => t.IsNested && t.IsClass && t.Name.EndsWith("Save", StringComparison.Ordinal) && KeepsARecord(t.DeclaringType!))
            .ToList();

        // These two known records guard the search itself, because Assert.All passes on an empty
        // list.
        Assert.Contains(typeof(TownHall.TownHallSave), records);
        Assert.Contains(typeof(InventoryManager.InventorySave), records);
        Assert.All(records, t => Assert.True(typeof(ICheckedRecord).IsAssignableFrom(t), t.FullName + " has no rules"));
    }

    // An owner names its record file in a SavePath of its own or of a base class.
    private static bool KeepsARecord(Type owner)
    {
        // Climbs the base types one by one, because reflection on a derived type does not return
        // the private properties of its bases. The flags match a non-public instance property, so
        // a public SavePath would not be found.
        for (var t = owner; t != null; t = t.BaseType)
        {
            if (t.GetProperty("SavePath", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly) != null)
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void EverySetAsideKeepsItsOwnNumberedFile()
    {
        var contents = new[] { "first", "second", "third" };
        foreach (var text in contents)
        {
            System.IO.File.WriteAllText(File, text);
            // Each refusal moves the file away and frees the path for the next text.
            Assert.False(SaveManager.CustomLoad<CharacterAnimator.AnimatorSave>(Path, out _));
        }

        // The first set-aside has no number and later ones count from 1, so an earlier damaged
        // file is not overwritten.
        Assert.Equal("first", System.IO.File.ReadAllText(File + ".corrupt"));
        Assert.Equal("second", System.IO.File.ReadAllText(File + ".corrupt1"));
        Assert.Equal("third", System.IO.File.ReadAllText(File + ".corrupt2"));
    }

    [Fact]
    public void AnOversizedRecordIsRefusedWithoutReadingItWhole()
    {
        using (var stream = new FileStream(File, FileMode.Create))
        {
            // The opening bytes are a valid animator record, but the length alone must be enough
            // to refuse the file.
            stream.Write("{ \"curLevel\": 3 }"u8);
            stream.SetLength(50L * 1024 * 1024); // sparse: nothing beyond the first bytes is on the disk
        }

        // Counts the bytes allocated so far on this thread, including those already collected, so
        // the difference below is what the load cost.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(SaveManager.CustomLoad<CharacterAnimator.AnimatorSave>(Path, out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 4 * SaveManager.MaxRecordBytes);
        // The length shows that the file was set aside whole, not cut down to the limit.
        Assert.Equal(50L * 1024 * 1024, new FileInfo(File + SaveManager.CorruptSuffix).Length);
        Assert.Contains($"larger than {SaveManager.MaxRecordBytes} bytes", Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error).Text);
    }

    [Fact]
    public void AByteOrderMarkAndCommentsFromAHandEditStillLoad()
    {
        // The encoding argument makes WriteAllText put a byte order mark first. The text also has
        // a line comment and a trailing comma, both of which strict JSON refuses.
        System.IO.File.WriteAllText(File, "{ // raised by hand\n \"curLevel\": 4, }", new System.Text.UTF8Encoding(true));
        Assert.True(SaveManager.CustomLoad<CharacterAnimator.AnimatorSave>(Path, out var loaded));
        Assert.Equal(4, loaded!.curLevel);
    }
}
