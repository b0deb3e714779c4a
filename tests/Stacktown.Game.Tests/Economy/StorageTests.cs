/*
 * Checks how a storage takes in ore, fills while the player is away, empties into the inventory
 * and backpack, upgrades, and keeps its record on disk. A test places a storage in a ProducerWorld
 * over a temporary folder, acts on it, then compares the amounts in memory with the JSON record
 * under the same key. The folder outlives the world, so a restart, or a second world opened over
 * the same folder, meets the records left by the first. A storage object belongs to the world that
 * made it and has to be added again after a restart.
 */
using System.Text.Json;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Economy;

public sealed class StorageTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Not readonly, because Restart and several tests replace it; Dispose closes whichever world
    /// is current at the end.
    /// </summary>
    private ProducerWorld world;

    public StorageTests()
    {
        world = new ProducerWorld(folder.Path, ProducerWorld.Noon);
    }

    public void Dispose()
    {
        // The world goes first, since its records lie in the folder that is deleted next.
        world.Dispose();
        folder.Dispose();
    }

    private static Resource Ore(double amount) => new(ResourceType.Ore, new LargeAmount(amount));

    /// <summary>
    /// Reads the first entry, which is the ore in storages that have a capacity for ore alone.
    /// </summary>
    private static double Stored(Storage storage) => storage.gatheredResources[0].amount.ToDouble();

    private string StorageFile(string key) => world.RecordPath(SaveManager.CONSTRUCTION_DATA, key, Storage.FileSuffix);

    /// <summary>
    /// Reads the file itself, so an assert on it proves that a change was written and not just held
    /// in memory.
    /// </summary>
    private (double Amount, int Level) RecordOf(string key) => ProducerWorld.ProducerRecord(StorageFile(key));

    /// <summary>
    /// Storages taken from the old world are stale after this. Calling AddStorage with the same key
    /// in the new world loads the saved record.
    /// </summary>
    private void Restart(TimeSpan away, ProducerWorld.Options? options = null) => world = world.Restart(away, options);

    [Theory]
    [InlineData(90, 25, 100, 15, false)] // the caller keeps what did not fit
    [InlineData(0, 40, 40, 0, true)]
    [InlineData(60, 40, 100, 0, false)] // exactly full
    [InlineData(100, 10, 100, 10, false)]
    [InlineData(30, -20, 30, -20, true)] // a negative amount takes nothing out
    [InlineData(30, 0, 30, 0, true)]
    public void StoreTakesWhatFitsAndLeavesTheOverflowWithTheCaller(double stored, double given, double storedAfter, double left, bool spaceAfter)
    {
        var storage = world.AddStorage("storage", capacity: 100);
        // Set directly rather than through Store, so the starting amount does not depend on the
        // method under test.
        storage.gatheredResources[0].amount = new LargeAmount(stored);
        var ticks = 0;
        storage.OnGatherTick += () => ticks++;

        // Store lowers the amount of the object it is given. With 90 stored, 25 given and room for
        // 100, 10 go in and load is left at 15.
        var load = Ore(given);
        storage.Store(load);

        Assert.Equal(storedAfter, Stored(storage), 9);
        Assert.Equal(left, load.amount.ToDouble(), 9);
        Assert.Equal(spaceAfter, storage.HasSpace(ResourceType.Ore));
        // The tick follows the amount offered, not the amount taken: a full storage offered 10
        // still ticks once, while zero or a negative amount does not tick.
        Assert.Equal(given > 0 ? 1 : 0, ticks);
    }

    [Fact]
    public void AResourceWithoutACapacityIsLeftAsItIsAndHasNoSpace()
    {
        var storage = world.AddStorage("storage", capacity: 100);
        // The storage has a capacity for ore alone, so coins must neither be taken nor add a
        // second entry.
        var coins = new Resource(ResourceType.Coins, new LargeAmount(30));

        storage.Store(coins);

        Assert.Equal(30, coins.amount.ToDouble());
        Assert.Single(storage.gatheredResources);
        Assert.Equal(0, Stored(storage));
        Assert.False(storage.HasSpace(ResourceType.Coins));
        Assert.True(storage.HasSpace(ResourceType.Ore));
    }

    [Fact]
    public void AFreshStorageWritesOneZeroEntryPerCapacityTypeAtLevelOne()
    {
        world.AddStorage("storage", capacity: 100);

        using var doc = JsonDocument.Parse(File.ReadAllText(StorageFile("storage")));
        // Compares names and their order, so renaming or reordering a saved property breaks this
        // test.
        Assert.Equal(new[] { "gatheredResources", "currentLevel" }, doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        var entries = doc.RootElement.GetProperty("gatheredResources").EnumerateArray().ToArray();
        var entry = Assert.Single(entries);
        Assert.Equal((int)ResourceType.Ore, entry.GetProperty("resourceType").GetInt32());
        // Nothing here calls Save: adding the storage is enough to write its first record.
        Assert.Equal((0.0, 1), RecordOf("storage"));
    }

    /// <summary>
    /// A capacity of 100 filled in 5 hours gives 20 an hour: 1 hour on top of 30 makes 50, and 6
    /// hours on top of 80 would make 200 but stops at 100.
    /// </summary>
    [Theory]
    [InlineData(2.5, 0, 50)] // half the 5-hour fill
    [InlineData(1, 30, 50)]
    [InlineData(10, 0, 100)] // the overflow is dropped
    [InlineData(6, 80, 100)]
    [InlineData(-3, 40, 40)] // a clock set back changes nothing
    public void TheTimeAwayFillsAnEmptyStorageInFiveHours(double hoursAway, double storedBefore, double expected)
    {
        var storage = world.AddStorage("storage", capacity: 100);
        storage.Store(Ore(storedBefore));
        // Puts the starting amount on disk, which is where the next world reads it from.
        storage.Save();

        Restart(TimeSpan.FromHours(hoursAway));
        var after = world.AddStorage("storage", capacity: 100);

        Assert.Equal(expected, Stored(after), 6);
        // The credited amount is already in the record, with no call to Save after the restart.
        Assert.Equal(expected, RecordOf("storage").Amount, 6);
    }

    [Fact]
    public void AStorageBuiltInThisRunIsNotCreditedTheTimeBeforeItExisted()
    {
        Restart(TimeSpan.FromHours(3));
        // Makes sure there really were 3 hours to credit; they would be worth 60 ore, so the zero
        // below means they were withheld.
        Assert.Equal(TimeSpan.FromHours(3), world.Offline!.SpanSinceLastLoggin);

        var storage = world.AddStorage("storage", capacity: 100);

        Assert.Equal(0, Stored(storage));
    }

    [Theory]
    [InlineData(250, 2)]
    [InlineData(50, 0)] // below a chunk's worth nothing flies, the ore is credited all the same
    [InlineData(20000, 100)]
    public void EmptyingHandsEverythingToTheInventoryTheBackpackAndTheCounter(double stored, int chunks)
    {
        // Large enough to hold the 20000 row without overflow.
        var storage = world.AddStorage("storage", capacity: 1e6);
        storage.Store(Ore(stored));
        var ticks = 0;
        storage.OnGatherTick += () => ticks++;

        storage.Interact();
        // Gives the chunks a frame apiece and two to spare before they are counted.
        world.Runner.RunFrames(chunks + 2);

        Assert.Equal(stored, world.Ore);
        // The backpack shows at most its capacity in cubes, while the inventory above receives the
        // full amount.
        Assert.Equal((int)Math.Min(stored, CharacterBackpack.Active!.BackpackCapacity), CharacterBackpack.Active.CurIndex);
        Assert.Equal(chunks, world.Chunks());
        Assert.Equal(0, Stored(storage));
        Assert.Equal(0, RecordOf("storage").Amount);
        // The handler was attached after Store, so this one tick comes from the emptying.
        Assert.Equal(1, ticks);
    }

    [Theory]
    [InlineData(250, 30, 70, 180)] // the inventory takes 70 more: the other 180 stay stored, not lost
    [InlineData(50, 30, 50, 0)]
    [InlineData(250, 100, 0, 250)] // a full inventory takes nothing
    public void OreTheInventoryHasNoRoomForStaysStored(double stored, double carried, double taken, double left)
    {
        // The ore capacity is set when a world is made, so the constructor's world is closed and
        // another opened over the same folder.
        world.Dispose();
        world = new ProducerWorld(folder.Path, ProducerWorld.Noon, new ProducerWorld.Options { OreCapacity = 100 });
        world.Inventory!.AddResource(ResourceType.Ore, new LargeAmount(carried));
        var storage = world.AddStorage("storage", capacity: 1000);
        storage.Store(Ore(stored));
        storage.Save();

        storage.SpawnAndEmpty();
        // The second call meets a full inventory or an empty storage, and must neither move more
        // ore nor lose what is left.
        storage.SpawnAndEmpty();

        Assert.Equal(carried + taken, world.Ore);
        Assert.Equal((int)taken, CharacterBackpack.Active!.CurIndex);
        Assert.Equal(left, Stored(storage));
        Assert.Equal(left, RecordOf("storage").Amount);
    }

    [Fact]
    public void EmptyingAnEmptyStorageSavesNothingAndStillTicks()
    {
        var storage = world.AddStorage("storage", capacity: 100);
        // Adding the storage wrote a record; with that deleted, a save during the emptying would
        // show as the file coming back.
        File.Delete(StorageFile("storage"));
        var ticks = 0;
        storage.OnGatherTick += () => ticks++;

        storage.SpawnAndEmpty();

        Assert.False(File.Exists(StorageFile("storage")));
        Assert.Equal(0, world.Ore);
        Assert.Equal(1, ticks);
    }

    /// <summary>
    /// With 120 coins and a price of 50, 70 remain and the capacity grows by its step from 100 to
    /// 200. With 49 the upgrade is refused as a whole.
    /// </summary>
    [Theory]
    [InlineData(120, 2, 200, 70)] // paid: level, capacity and record change at once
    [InlineData(49, 1, 100, 49)] // cannot pay: nothing changes
    public void AnUpgradeIsPaidInCoinsAndRaisesTheCapacityAtOnce(double coins, int level, double capacity, double coinsAfter)
    {
        var storage = world.AddStorage("storage", capacity: 100, capacityStep: 100, price: 50);
        world.Inventory!.AddResource(ResourceType.Coins, new LargeAmount(coins));
        Assert.Equal(50, storage.GetCurrentCost.ToDouble());

        storage.Upgrade();

        Assert.Equal(level, storage.CurrentLevel);
        Assert.Equal(capacity, storage.resourceCapacity[0].amount.ToDouble());
        Assert.Equal(coinsAfter, world.Coins);
        Assert.Equal(level, RecordOf("storage").Level);
    }

    [Fact]
    public void WithoutAnInventoryLevelsAreFree()
    {
        world.Dispose();
        world = new ProducerWorld(folder.Path, ProducerWorld.Noon, new ProducerWorld.Options { Inventory = false });
        var storage = world.AddStorage("storage", capacity: 100);

        storage.Upgrade();

        Assert.Equal(2, storage.CurrentLevel);
        Assert.Equal(200, storage.resourceCapacity[0].amount.ToDouble());
    }

    [Fact]
    public void WithoutASaveStoreTheStorageStillStoresAndWritesNothing()
    {
        world.Dispose();
        world = new ProducerWorld(folder.Path, ProducerWorld.Noon, new ProducerWorld.Options { Saves = false, Offline = false });
        var storage = world.AddStorage("storage", capacity: 100);
        var load = Ore(120);

        storage.Store(load);

        Assert.Equal(100, Stored(storage));
        // Storing works the same without saves: 100 of the 120 fit and 20 stay with the caller.
        Assert.Equal(20, load.amount.ToDouble());
        Assert.False(File.Exists(StorageFile("storage")));
    }

    /// <summary>
    /// An amount is brought into the range from 0 to the capacity. A level of 0 becomes 1 without
    /// an error, and the last row has both a bad amount and a bad level yet logs one line, not two.
    /// </summary>
    [Theory]
    [InlineData(-50, 0, 1, 1)]
    [InlineData(1e12, 100, 1, 1)]
    [InlineData(40, 40, 0, 0)]
    [InlineData(-1, 0, -3, 1)] // a level below 1 reads as 1
    public void AnEditedRecordIsClampedOnLoadWithOneErrorLine(double amountInRecord, double expected, int levelInRecord, int errors)
    {
        // The record is written before any storage has been added, so its directory may not exist
        // yet.
        Directory.CreateDirectory(Path.GetDirectoryName(StorageFile("storage"))!);
        // The inner braces add to the list that StorageSave creates itself; they do not assign a
        // new one.
        var record = new Storage.StorageSave { gatheredResources = { Ore(amountInRecord) }, currentLevel = levelInRecord };
        File.WriteAllText(StorageFile("storage"), JsonSerializer.Serialize(record, SaveJson.Options));

        var storage = world.AddStorage("storage", capacity: 100);

        Assert.Equal(expected, Stored(storage));
        Assert.Equal(1, storage.CurrentLevel);
        Assert.Equal(errors, world.Errors.Count(e => e.Contains("storage record", StringComparison.Ordinal)));
        // The corrected amount is also written back, so the bad value does not stay on disk.
        Assert.Equal(expected, RecordOf("storage").Amount);
    }
}
