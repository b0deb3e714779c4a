using System.Numerics;
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>A full storage in the real game: its panel says it is full, and that the workers wait once they do.</summary>
public sealed class StorageFullNoteTests : SessionTests
{
    [Fact]
    public void AFullStorageSaysSoAndThatTheWorkersWaitUntilItIsEmptied()
    {
        TownSave.OpenSecondIsland(folder.Path);
        TownSave.FinishSite(folder.Path, "storage-north");
        TownSave.HireWorkers(folder.Path, AgencyContent.WorkerLoad, AgencyContent.WorkerLoad);
        var storageFile = folder.Path + SaveManager.SAVE_DATA_PATH + SaveManager.CONSTRUCTION_DATA + PersistentId.FromKey("site/storage-north").ToString("D") + Storage.FileSuffix;
        File.WriteAllText(storageFile, JsonSerializer.Serialize(
            new Storage.StorageSave { gatheredResources = { new Resource(ResourceType.Ore, new LargeAmount(300)) } }, SaveJson.Options));

        session = GameSession.StartInWorld(folder.Path);
        var storage = session.Host.Scenes.FindObjectsOfType<Storage>().Single();
        var panel = session.Host.Scenes.FindObjectsOfType<StorageUi>(includeInactive: true).Single();
        Assert.True(storage.IsFull);

        // The player stands by the door with a full inventory, so the storage keeps its ore while he looks.
        InventoryManager.Active!.AddResource(ResourceType.Ore, new LargeAmount(1e6));
        var at = panel.Transform.Position with { Y = 0 };
        CharacterMovement.Active!.GetPlayerTransform.Position = at + new Vector3(2f, 0f, -2f);
        CharacterMovement.Active.lastRegisteredGroundSpot = at + new Vector3(2f, 0f, -2f);
        session.Runner.RunFrames(3);
        Assert.True(panel.Object.ActiveInHierarchy);
        Assert.True(panel.fullNote!.ActiveSelf);

        // The workers come back with their loads and stand at the door.
        session.Runner.RunUntil(() => panel.WaitingWorkers() > 0, 60 * 60);
        session.Runner.RunFrames(1);
        Assert.Equal(StorageUi.FullWaitingText, panel.fullText!.Content);
        Assert.True(panel.fullNote.ActiveSelf);

        // Room again: the note goes.
        storage.gatheredResources[0].amount = new LargeAmount(100);
        session.Runner.RunFrames(2);
        Assert.False(panel.fullNote.ActiveSelf);
    }
}
