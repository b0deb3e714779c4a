/*
 * Covers InventoryManager's totals, capacity, spending and events, and the record it keeps on
 * disk. Rules that need no disk use Standalone, a lone manager with no save store. Tests of the
 * record use StartGame, which opens a full session on the test's folder; calling it again acts as
 * a restart that loads what the last session wrote. Tests that edit the file dispose of the
 * session first, so that it cannot write over the edit.
 */
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Economy;

public sealed class InventoryTests : SessionTests
{
    /// <summary>
    /// Returns the manager of the new session. One obtained before the call belongs to the disposed
    /// session, so callers must take the new one.
    /// </summary>
    private InventoryManager StartGame()
    {
        session?.Dispose();
        session = GameSession.StartInWorld(folder.Path);
        return InventoryManager.Active!;
    }

    /// <summary>
    /// The resources and the capacity are set before Initialize. The caller owns the host and has
    /// to dispose of it.
    /// </summary>
    private static (InventoryManager Inventory, GameHost Host) Standalone(double capacity)
    {
        var host = new GameHost();
        var inventory = host.CreateObject("inv").AddComponent<InventoryManager>();
        inventory.availableResources = new[] { new ResourceData(ResourceType.Coins, 1), new ResourceData(ResourceType.Ore, 5) };
        inventory.inventoryCapacity = new LargeAmount(capacity);
        inventory.Initialize();
        return (inventory, host);
    }

    /// <summary>
    /// For example 90 + 20 = 110 is cut to 100, yet the added event still reports 20 and not the 10
    /// that fitted.
    /// </summary>
    [Theory]
    [InlineData(90, 20, 100)] // cut at the capacity
    [InlineData(100, 5, 100)] // already full stays full
    [InlineData(10, 20, 30)]
    public void OreIsCutAtTheCapacityAndTheEventsReportTheRequestedAmount(double start, double add, double expected)
    {
        var (inventory, host) = Standalone(100);
        using var _ = host;
        // The starting amount goes in before the handlers are attached, so the lists hold only the
        // events of the second call.
        inventory.AddResource(ResourceType.Ore, new LargeAmount(start));
        var changed = new List<ResourceType>();
        var added = new List<Resource>();
        inventory.OnResourceChanged += changed.Add;
        inventory.OnResourceAdded += added.Add;

        inventory.AddResource(ResourceType.Ore, new LargeAmount(add));

        Assert.Equal(expected, inventory.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble(), 6);
        Assert.Equal(new[] { ResourceType.Ore }, changed);
        Assert.Equal(add, Assert.Single(added).amount.ToDouble(), 6);
    }

    [Fact]
    public void CoinsHaveNoCapacity()
    {
        var (inventory, host) = Standalone(100);
        using var _ = host;
        // The second argument is a power of a thousand, so this is 1 × 1000⁵ against a capacity of
        // 100.
        inventory.AddResource(ResourceType.Coins, new LargeAmount(1, 5));
        Assert.Equal(new LargeAmount(1, 5), inventory.GetResource(ResourceType.Coins).CurrentResourceCount);
    }

    [Fact]
    public void SpendingTheWholeTotalWorksAndOneMoreChangesNothing()
    {
        var (inventory, host) = Standalone(100);
        using var _ = host;
        inventory.AddResource(ResourceType.Coins, new LargeAmount(50));
        var changes = 0;
        inventory.OnResourceChanged += _ => changes++;

        // Spending is all or nothing: 51 out of 50 takes nothing and raises no event, rather than
        // emptying the total.
        Assert.False(inventory.SpendResouce(ResourceType.Coins, new LargeAmount(51)));
        Assert.Equal(0, changes);
        Assert.Equal(50, inventory.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble());

        Assert.True(inventory.SpendResouce(ResourceType.Coins, new LargeAmount(50)));
        Assert.Equal(1, changes);
        Assert.Equal(LargeAmount.Zero, inventory.GetResource(ResourceType.Coins).CurrentResourceCount);
        Assert.True(host.Log.Contains("Spent resources : 50"));
    }

    [Fact]
    public void AnUnknownResourceIsALookupFailure()
    {
        using var host = new GameHost();
        var inventory = host.CreateObject("inv").AddComponent<InventoryManager>();
        // Only Coins is listed, so Ore has no entry and adding it throws instead of creating one.
        inventory.availableResources = new[] { new ResourceData(ResourceType.Coins, 1) };
        inventory.Initialize();
        Assert.Throws<KeyNotFoundException>(() => inventory.AddResource(ResourceType.Ore, new LargeAmount(1)));
    }

    [Fact]
    public void AFirstStartWritesOneZeroEntryPerResourceAndLevelOne()
    {
        var inventory = StartGame();
        var file = session!.SaveFile(SaveManager.GAME_DATA, inventory.GetGuid(), InventoryManager.FileSuffix);

        Assert.True(File.Exists(file));
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var entries = doc.RootElement.GetProperty("savedResource").EnumerateArray().ToArray();
        // The type is stored as a number, so renumbering ResourceType would change what existing
        // records mean.
        Assert.Equal(new[] { 0, 1 }, entries.Select(e => e.GetProperty("resourceType").GetInt32()));
        Assert.All(entries, e => Assert.Equal(0, e.GetProperty("amount").GetProperty("coefficient").GetDouble()));
        Assert.Equal(1, doc.RootElement.GetProperty("curLevel").GetInt32());
        Assert.Equal(1, inventory.CurrentLevel);
    }

    [Fact]
    public void ARestartRestoresTotalsLevelAndTheCapacityOfThatLevel()
    {
        var inventory = StartGame();
        // The cost is read again before each upgrade and granted exactly, so no coins are left
        // over and the 1234 added later is the whole total.
        inventory.AddResource(ResourceType.Coins, inventory.GetCurrentCost);
        inventory.Upgrade();
        inventory.AddResource(ResourceType.Coins, inventory.GetCurrentCost);
        inventory.Upgrade();
        inventory.AddResource(ResourceType.Coins, new LargeAmount(1234));
        var capacity = inventory.inventoryCapacity;
        // 120 is more than the starting capacity of 100, so it fits only because of the two
        // upgrades. After the restart it also proves the order of loading: measured against the
        // starting capacity, the ore would be cut to 100.
        inventory.AddResource(ResourceType.Ore, new LargeAmount(120));
        session!.Runner.RunSeconds(0.3f); // the periodic save writes within a quarter second

        inventory = StartGame();

        Assert.Equal(1234, inventory.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble());
        Assert.Equal(120, inventory.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble());
        Assert.Equal(3, inventory.CurrentLevel);
        // The record holds the level but no capacity, so the capacity has to be worked out again
        // from the level.
        Assert.Equal(capacity, inventory.inventoryCapacity);
        Assert.True(capacity > GameAssets.InventoryCapacity);
    }

    [Theory]
    [InlineData(100, 4, 1)] // 100 × 1000⁴ at capacity 100: the edit of the report
    [InlineData(100.5, 0, 1)]
    [InlineData(100, 0, 0)] // exactly full is not an edit
    [InlineData(12, 0, 0)]
    public void OreAboveTheCapacityInTheRecordIsBroughtDownToItWithOneLineNamingTheFile(double coefficient, int magnitude, int lines)
    {
        // This first run serves to create the record and to learn its path and the capacity.
        StartGame();
        var file = session!.SaveFile(SaveManager.GAME_DATA, InventoryManager.Active!.uniqueID, InventoryManager.FileSuffix);
        var capacity = InventoryManager.Active.inventoryCapacity.ToDouble();
        // The cases are written for a capacity of 100; this stops the test with a clear failure if
        // the starting value changes.
        Assert.Equal(100, capacity);
        session.Dispose();
        session = null;
        var edited = new InventoryManager.InventorySave
        {
            savedResource = { new Resource(ResourceType.Coins, new LargeAmount(5, 6)), new Resource(ResourceType.Ore, new LargeAmount(coefficient, magnitude)) },
        };
        File.WriteAllText(file, JsonSerializer.Serialize(edited, SaveJson.Options));

        var inventory = StartGame();

        var ore = new LargeAmount(coefficient, magnitude).ToDouble();
        Assert.Equal(Math.Min(ore, capacity), inventory.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble());
        // Coins at 5 × 1000⁶ are far above the same limit and must come through untouched.
        Assert.Equal(new LargeAmount(5, 6), inventory.GetResource(ResourceType.Coins).CurrentResourceCount);
        // Lines are picked by the file's path, so messages on other matters do not count, and
        // whatever is found must be a warning, not an error.
        var about = session!.Host.Log.Lines.Where(l => l.Level != LogLevel.Info && l.Text.Contains(file, StringComparison.Ordinal)).ToList();
        Assert.Equal(lines, about.Count);
        Assert.All(about, l => Assert.Equal(LogLevel.Warning, l.Level));

        // The periodic save writes what is kept.
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var saved = doc.RootElement.GetProperty("savedResource")[1].GetProperty("amount");
        // The amount is rebuilt from coefficient and magnitude, so the check does not depend on
        // how the value is split between them.
        Assert.Equal(Math.Min(ore, capacity), new LargeAmount(saved.GetProperty("coefficient").GetDouble(), saved.GetProperty("magnitude").GetInt32()).ToDouble());
    }

    [Fact]
    public void ThePeriodicSaveWritesChangesOnlyAndRetriesAFailedWrite()
    {
        var inventory = StartGame();
        var file = session!.SaveFile(SaveManager.GAME_DATA, inventory.GetGuid(), InventoryManager.FileSuffix);
        // A time far in the past, so that even one needless write would visibly change it.
        var stamp = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(file, stamp);
        session.Runner.RunSeconds(1f);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file)); // nothing changed: nothing written

        // A folder that cannot be written: the change is lost for now, and logged.
        var folderPath = Path.GetDirectoryName(file)!;
        var aside = folderPath + ".aside";
        // With a plain file in the folder's place, the write fails on any system without touching
        // permissions.
        Directory.Move(folderPath, aside);
        File.WriteAllText(folderPath, "a file where the folder was");
        inventory.AddResource(ResourceType.Coins, new LargeAmount(77));
        session.Runner.RunSeconds(0.3f);
        Assert.True(session.Host.Log.Contains("Failed to write to " + file, LogLevel.Error));

        // Once the folder is back, the store's next try writes the same values again without any new change.
        File.Delete(folderPath);
        Directory.Move(aside, folderPath);
        // The wait covers the first retry delay plus a margin. Nothing is added in between, so the
        // 77 can only come from the write that failed.
        session.Runner.RunSeconds((float)SaveStoreState.FirstRetryDelay + 0.3f);
        Assert.Contains("\"coefficient\": 77", File.ReadAllText(file));
    }

    [Fact]
    public void TheDebugKeyAddsCoins()
    {
        var inventory = StartGame();
        session!.Host.Input.QueueKeyDown(Key.DebugGrant);
        // Press and release are both queued before the single frame, so a key tapped within one
        // frame must still count, and count once.
        session.Host.Input.QueueKeyUp(Key.DebugGrant);
        session.Runner.RunFrames(1);
        Assert.Equal(new LargeAmount(521, 5), inventory.GetResource(ResourceType.Coins).CurrentResourceCount);
    }

    [Fact]
    public void ACorruptRecordDoesNotStopStartUpAndAFreshRecordIsWritten()
    {
        var inventory = StartGame();
        var file = session!.SaveFile(SaveManager.GAME_DATA, inventory.GetGuid(), InventoryManager.FileSuffix);
        session.Dispose();
        session = null;
        // The text breaks off inside a property name, like a write that stopped halfway.
        File.WriteAllText(file, "{\"savedResource\": [ {\"resourceType\": 0, \"amou");

        inventory = StartGame();

        Assert.Equal(GameContent.GameSceneIndex, session!.Host.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(LargeAmount.Zero, inventory.GetResource(ResourceType.Coins).CurrentResourceCount);
        // The damaged file is kept under the corrupt suffix, while the load below shows that a
        // readable record has taken its place.
        Assert.True(File.Exists(file + SaveManager.CorruptSuffix));
        Assert.True(SaveManager.CustomLoad<InventoryManager.InventorySave>(
            SaveManager.GAME_DATA + inventory.GetGuid().ToString("D") + InventoryManager.FileSuffix, out _));
    }

    [Fact]
    public void WithoutASaveStoreTheInventoryKeepsItsTotalsInMemoryOnly()
    {
        // The host has a data folder but no SaveManager, so the missing store is the only reason
        // for nothing being saved.
        using var host = new GameHost(new GameHostOptions { DataFolder = folder.Path });
        var runner = new HeadlessRunner(host);
        var inventory = host.CreateObject("inv").AddComponent<InventoryManager>();
        inventory.availableResources = new[] { new ResourceData(ResourceType.Coins, 1) };
        inventory.Initialize();
        inventory.AddResource(ResourceType.Coins, new LargeAmount(3));
        runner.RunFrames(30);

        // The level stays at 0 here, whereas a first start with a store sets it to 1.
        Assert.Equal(0, inventory.CurrentLevel);
        Assert.False(Directory.Exists(folder.Path + SaveManager.SAVE_DATA_PATH));
    }
}
