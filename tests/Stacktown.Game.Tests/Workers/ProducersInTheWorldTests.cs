/*
 * Runs the real game scene to check the ore storage and the two gatherers, both while the
 * character is near them and across a quit and a later start. A test starts the world with
 * StartAt, moves the character with Place, then reads the inventory and the producers' loads. The
 * inherited session and folder are the shared state: the session is the running world, the folder
 * holds the records that outlive it. A record that should shape the world, such as the one from
 * BuildStorageSite, therefore has to be written before StartAt.
 */
using System.Numerics;
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Workers;

/// <summary>The storage and the gatherers of the real game scene: where they stand, how the character empties them, the time away.</summary>
public sealed class ProducersInTheWorldTests : SessionTests
{
    private List<AutoGatherer> Gatherers => session!.Host.Scenes.FindObjectsOfType<AutoGatherer>();

    private List<Storage> Storages => session!.Host.Scenes.FindObjectsOfType<Storage>();

    /// <summary>
    /// The storage's record uses the same id as its construction site; only the file suffix tells
    /// the two apart.
    /// </summary>
    private string StorageFile => session!.SaveFile(SaveManager.CONSTRUCTION_DATA, PersistentId.FromKey("site/storage-north"), Storage.FileSuffix);

    private double Ore => InventoryManager.Active!.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble();

    /// <summary>Writes the storage site's record as finished, so the storage stands when the world starts.</summary>
    private void BuildStorageSite()
    {
        // Built by hand from the folder because no session is running yet, and StorageFile needs
        // one. The key and suffix must match the game's own, or the site would start unbuilt.
        var path = folder.Path + SaveManager.SAVE_DATA_PATH + SaveManager.CONSTRUCTION_DATA + PersistentId.FromKey("site/storage-north").ToString("D") + ConstructionBuilder.FileSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var record = new ConstructionBuilder.ConstructionBuilderSave { isUnlocked = true, givenResources = { new Resource(ResourceType.Ore, new LargeAmount(150)) } };
        File.WriteAllText(path, JsonSerializer.Serialize(record, SaveJson.Options));
    }

    /// <summary>Puts the character down at a point, as if it had walked there.</summary>
    private void Place(Vector3 point)
    {
        // The last ground spot moves along with the transform so the two agree, and the three
        // frames let triggers notice the character.
        CharacterMovement.Active!.GetPlayerTransform.Position = point;
        CharacterMovement.Active.lastRegisteredGroundSpot = point;
        session!.Runner.RunFrames(3);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    [Fact]
    public void OneGathererStandsNearTheHubAndOneOnTheSecondIslandAndWalkingUpEmptiesIt()
    {
        StartAt(Morning);
        var gatherers = Gatherers;

        Assert.Equal(2, gatherers.Count);
        var start = Assert.Single(gatherers, g => Vector3.Distance(Flat(g.Transform.Position), Flat(HubContent.HubPosition)) < 6f);
        Assert.Single(gatherers, g => g.Transform.Position.Z > 20f);
        Assert.All(gatherers, g => Assert.Equal(GathererContent.Capacity().GetValue(1), g.resourceCapacity[0].amount.ToDouble()));
        Assert.All(gatherers, g => Assert.True(g.gatheredResources[0].amount.ToDouble() > 0, "the first second is made at once"));

        start.gatheredResources[0].amount = new LargeAmount(40);
        // The offset is turned with the gatherer, so the character lands 1.7 along its local −z
        // whichever way it faces.
        Place(start.Transform.Position + Vector3.Transform(new Vector3(0, 0, -1.7f), start.Transform.Rotation));

        // Bounds instead of exact amounts, since the gatherer goes on producing during the frames
        // that Place runs.
        Assert.True(Ore >= 40, $"walking up to the gatherer gave {Ore} ore");
        Assert.True(start.gatheredResources[0].amount.ToDouble() < 1);
        Assert.DoesNotContain(session!.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TheStorageStandsOnlyOnceItsSiteIsBuiltAndKeepsWhatTheInventoryCannotTake()
    {
        StartAt(Morning);
        Assert.Empty(Storages);
        Assert.False(File.Exists(StorageFile));
        session!.Dispose();
        session = null;

        BuildStorageSite();
        StartAt(Morning);
        var storage = Assert.Single(Storages);
        Assert.True(File.Exists(StorageFile));
        Assert.Equal(300, storage.resourceCapacity[0].amount.ToDouble());
        Assert.Equal(300, storage.GetCurrentCost.ToDouble());

        storage.Store(new Resource(ResourceType.Ore, new LargeAmount(130)));
        var trigger = storage.GetComponent<BoxCollider>()!.Bounds;
        Place(new Vector3(trigger.Min.X + 0.4f, 0f, trigger.Center.Z));

        // The first inventory holds 100 ore: the other 30 wait in the storage.
        Assert.Equal(100, Ore);
        Assert.Equal(30, storage.gatheredResources[0].amount.ToDouble(), 6);
    }

    [Fact]
    public void ASiteFinishedDuringPlayBringsAnEmptyStorageThatWasNotThereWhileThePlayerWasAway()
    {
        StartAt(Morning).Host.RaiseQuit();
        StartAt(Morning.AddHours(3));
        var site = session!.Host.Scenes.FindObjectsOfType<ConstructionBuilder>().Single(b => b.Transform.Parent!.Object.Name == "Site storage-north");
        // The first inventory holds 100 ore and the finished record lists 150, so the capacity is
        // raised before 200 is added.
        InventoryManager.Active!.inventoryCapacity = new LargeAmount(1000);
        InventoryManager.Active.AddResource(ResourceType.Ore, new LargeAmount(200));
        var trigger = site.GetComponent<BoxCollider>()!.Bounds;
        Place(new Vector3(trigger.Min.X + 0.4f, 0f, trigger.Center.Z));

        // The limit of 3600 frames keeps a site that never finishes from hanging the test; the
        // assertion below then fails.
        session.Runner.RunUntil(() => site.isUnlocked, 60 * 60);
        session.Runner.RunFrames(2);

        Assert.True(site.isUnlocked);
        var storage = Assert.Single(Storages);
        Assert.True(File.Exists(StorageFile));
        // Had the three hours away been credited, it would hold 300 × 3 / 5 = 180.
        Assert.Equal(0, storage.gatheredResources[0].amount.ToDouble());
        Assert.True(storage.HasSpace(ResourceType.Ore));
    }

    [Fact]
    public void ThreeHoursAwayFillTheGatherersAndMoreThanHalfTheStorage()
    {
        BuildStorageSite();
        StartAt(Morning);
        // Emptied first, so that full gatherers after the restart show what the time away made.
        foreach (var gatherer in Gatherers)
        {
            gatherer.SpawnAndEmpty();
        }

        session!.Host.RaiseQuit();
        StartAt(Morning.AddHours(3));

        Assert.Equal(TimeSpan.FromHours(3), OfflineManager.Active!.SpanSinceLastLoggin);
        Assert.All(Gatherers, g => Assert.Equal(g.resourceCapacity[0].amount.ToDouble(), g.gatheredResources[0].amount.ToDouble(), 6));
        // The storage fills in five hours, so three hours give 180 of 300.
        Assert.Equal(300 * 3 / 5.0, Assert.Single(Storages).gatheredResources[0].amount.ToDouble(), 6);
    }
}
