/*
 * Saves a filled sample of each listed record type through SaveManager and inspects the result
 * twice. First the JSON on disk is parsed and its top-level member names are compared with the
 * expected list. Then the record is loaded again and compared with the sample. The constructor
 * sets up the store that the static CustomSave and CustomLoad calls rely on, so it has to run
 * before either. A change to a record class should come with a change to its entry in Records.
 */
using System.Numerics;
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

/// <summary>Every record the game writes, as it stands on disk: member names in order, and a lossless round trip.</summary>
public sealed class RecordCatalogueTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameHost host;

    /// <summary>
    /// No game scene is started: a lone SaveManager is enough, and no other object writes records
    /// of its own into the folder.
    /// </summary>
    public RecordCatalogueTests()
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
    /// Each entry is a label, a sample and the member names in file order. Levels, indexes and
    /// sizes are non-zero and the flags are true, so a member that came back as zero or false would
    /// show. The odd spellings are the names on disk; correcting one would stop existing records
    /// from loading that member. The two town hall entries are different classes that share the
    /// name TownHallSave.
    /// </summary>
    public static TheoryData<string, object, string[]> Records() => new()
    {
        {
            "inventory",
            new InventoryManager.InventorySave
            {
                savedResource = { new Resource(ResourceType.Coins, new LargeAmount(1.25, 7)), new Resource(ResourceType.Ore, new LargeAmount(99)) },
                curLevel = 4,
            },
            new[] { "savedResource", "curLevel" }
        },
        { "town hall (ore)", new TownHall.TownHallSave { curLevel = 3, gatheredResourses = 1234.5 }, new[] { "curLevel", "gatheredResourses" } },
        { "town hall (areas)", new TownHallAreaUnlockLogic.TownHallSave { curLevel = 2 }, new[] { "curLevel" } },
        {
            "construction site",
            new ConstructionBuilder.ConstructionBuilderSave { isUnlocked = true, lastBuildIndex = 321, givenResources = { new Resource(ResourceType.Ore, new LargeAmount(40)) } },
            new[] { "isUnlocked", "lastBuildIndex", "givenResources" }
        },
        { "tile", new TileBuilder.TileBuilderSave { isUnlocked = true, currentResourcesProvided = 77.5 }, new[] { "isUnlocked", "currentResourcesProvided" } },
        {
            "storage",
            new Storage.StorageSave { gatheredResources = { new Resource(ResourceType.Ore, new LargeAmount(412.5)) }, currentLevel = 3 },
            new[] { "gatheredResources", "currentLevel" }
        },
        {
            "gatherer",
            new AutoGatherer.AutoGathererSave { gatheredResources = { new Resource(ResourceType.Coins, new LargeAmount(0.05)) }, currentLevel = 2 },
            new[] { "gatheredResources", "currentLevel" }
        },
        { "offline", new OfflineManager.OfflineManagerSave { lastLogoutTime = "2026-03-10T12:00:00Z", lastSeenTime = "2026-03-10T12:04:10Z" }, new[] { "lastLogoutTime", "lastSeenTime" } },
        { "field", new ResourceField.ResourceFieldSave { isBarren = true }, new[] { "isBarren" } },
        { "animator", new CharacterAnimator.AnimatorSave { curLevel = 5 }, new[] { "curLevel" } },
        {
            "backpack",
            new CharacterBackpack.BackpackSave { backpackSize = new Vector3(0.75f, 1.5f, 0.5f), CubeSizeX = 0.3f, CubeSizeY = 0.2f, CubeSizeZ = 0.25f, distanceBeteweenObjects = 0.01f, savedIndex = 17 },
            new[] { "backpackSize", "CubeSizeX", "CubeSizeY", "CubeSizeZ", "distanceBeteweenObjects", "savedIndex" }
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void EveryRecordRoundTripsWithItsMembersInOrder(string name, object record, string[] members)
    {
        // A new Guid keeps the cases apart, and the label only makes the file recognizable: "town
        // hall (ore)" ends as "_town_hall_(ore).dat".
        var path = SaveManager.GAME_DATA + Guid.NewGuid().ToString("D") + "_" + name.Replace(' ', '_') + ".dat";
        SaveManager.CustomSave(path, record);

        var text = File.ReadAllText(folder.Path + SaveManager.SAVE_DATA_PATH + path);
        using var doc = JsonDocument.Parse(text);
        // The arrays are compared element by element, so a missing, additional, renamed or moved
        // member fails.
        Assert.Equal(members, doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());

        // CustomLoad is generic, but the record type is known only at run time, so the method is
        // closed over it by reflection.
        var load = typeof(SaveManager).GetMethod(nameof(SaveManager.CustomLoad))!.MakeGenericMethod(record.GetType());
        // Invoke puts the out parameter back into this array, which is why the loaded record is
        // read from args[1].
        var args = new object?[] { path, null };
        Assert.True((bool)load.Invoke(null, args)!);
        // Comparing the serialized text spares the record classes an Equals of their own and
        // covers nested lists as well. The type is passed explicitly because both values are held
        // as object.
        Assert.Equal(JsonSerializer.Serialize(record, record.GetType(), SaveJson.Options), JsonSerializer.Serialize(args[1], record.GetType(), SaveJson.Options));
    }
}
