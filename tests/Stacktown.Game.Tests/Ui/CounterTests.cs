/*
 * Starts the real game in a temporary folder, moves coins and ore through the inventory, and
 * checks both the stored amounts and the text of the on-screen counters. The test class is built
 * afresh for each case, so each case has its own folder and session. Restart replaces the session
 * but keeps the folder, so only what was written there carries over. The static properties look up
 * the active managers at each read, and therefore reach the new session after a restart.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>The coin and ore counters of the real game: whole numbers that add up, across site feeds, purchases and restarts.</summary>
public sealed class CounterTests : IDisposable
{
    private readonly TempFolder folder = new();
    private GameSession session;

    public CounterTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private static InventoryManager Inventory => InventoryManager.Active!;
    private static InGameUiManager Ui => InGameUiManager.Active!;
    private static LargeAmount Ore => Inventory.GetResource(ResourceType.Ore).CurrentResourceCount;
    private static LargeAmount Coins => Inventory.GetResource(ResourceType.Coins).CurrentResourceCount;

    /// <summary>
    /// Runs half a second more, then closes the old session before opening another on the same
    /// folder. The field is reassigned, so Dispose ends the session that is current.
    /// </summary>
    private void Restart()
    {
        session.Runner.RunSeconds(0.5f);
        session.Dispose();
        session = GameSession.StartInWorld(folder.Path);
    }

    private void StandAt(Vector3 point)
    {
        var movement = CharacterMovement.Active!;
        movement.GetPlayerTransform.Position = point;
        // The remembered ground spot moves with the body, so it doesn't go on naming the place the
        // character was lifted from.
        movement.lastRegisteredGroundSpot = point;
    }

    /// <summary>Buys ore capacity levels with coins given for each, as a player does at the hub.</summary>
    private static void BuyCapacityLevels(int levels)
    {
        for (var i = 0; i < levels; i++)
        {
            // The cost is read again on each pass because it belongs to the current level. Zero
            // levels buys nothing and leaves the starting capacity.
            Inventory.AddResource(ResourceType.Coins, Inventory.GetCurrentCost);
            Inventory.Upgrade();
        }
    }

    /// <summary>
    /// Exact comparison with no tolerance: 399 passes, 399.5 does not.
    /// </summary>
    private static bool IsWhole(LargeAmount amount) => amount == amount.Rounded();

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void FeedingTheBridgeDeckLowersTheOreCounterByEachCubeFed(int capacityLevels)
    {
        BuyCapacityLevels(capacityLevels);
        Inventory.AddResource(ResourceType.Ore, new LargeAmount(1e6)); // full, whatever the capacity
        var site = session.Host.Scenes.FindObjectsOfType<ConstructionBuilder>().Single(s => s.Transform.Parent!.Object.Name == "Site bridge-1");
        // The starting count is read from the counter itself, with the suffix cut off so the rest
        // parses as a number. The test then needs no capacity figure of its own.
        var full = int.Parse(Ui.oreText!.Content.Replace(InGameUiManager.FullSuffix, ""));
        Assert.EndsWith(InGameUiManager.FullSuffix, Ui.oreText.Content);

        StandAt(new Vector3(0, 0, 13.2f));
        session.Runner.RunUntil(() => site.givenResources[0].amount.ToDouble() >= 56, 60 * 20);
        // Stepping away from the site ends the feeding, so the amount fed and the counter are
        // compared at rest.
        StandAt(new Vector3(0, 0, 8f));
        session.Runner.RunFrames(2);

        // Read after stepping away, so cubes that went in past the 56 waited for are counted too.
        // From a full 100, 56 fed must leave the counter at 44.
        var fed = (int)site.givenResources[0].amount.ToDouble();
        Assert.Equal((full - fed).ToString(), Ui.oreText.Content);
        Assert.True(IsWhole(Ore), $"the ore total is {Ore}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void AfterARestartAtTheCapacityTheCounterSaysFullAndTheCapacityIsWhole(int capacityLevels)
    {
        BuyCapacityLevels(capacityLevels);
        var capacity = Inventory.inventoryCapacity;
        Assert.True(IsWhole(capacity), $"capacity {capacity}");

        // Whole cubes up to the brim, as a storage hands them over.
        while (!Inventory.IsFull(ResourceType.Ore))
        {
            var room = (capacity - Ore).WholeUnits();
            // Without this check a gap smaller than one cube would give a room of zero, and the
            // loop would add nothing forever.
            Assert.True(room.ToDouble() >= 1, $"room for {capacity - Ore} but not for a cube, and not full");
            Inventory.AddResource(ResourceType.Ore, room);
        }

        Restart();

        Assert.Equal(capacity, Inventory.inventoryCapacity);
        Assert.Equal(capacity.ToString("F0") + InGameUiManager.FullSuffix, Ui.oreText!.Content);
    }

    [Fact]
    public void PricesRewardsAndTotalsAreWholeCoinsAndTheCounterShowsNoDecimals()
    {
        // Every level's price of every upgrade is a whole number of coins.
        for (var level = 1; level <= 40; level++)
        {
            Assert.True(IsWhole(WholeCoins.Price(Inventory.cost, level)));
        }

        Inventory.AddResource(ResourceType.Coins, new LargeAmount(1200.4));
        // From an empty purse, 399 comes of making each amount whole first: 1200 - 801. Rounding
        // only the difference, 399.7, would give 400.
        Assert.True(Inventory.SpendResouce(ResourceType.Coins, new LargeAmount(800.7)));
        Assert.True(IsWhole(Coins), $"coins {Coins}");
        Assert.Equal("399", Ui.coinText!.Content);

        // What drops from a thousand to below it keeps its magnitude; the counter still shows it whole.
        Inventory.AddResource(ResourceType.Coins, new LargeAmount(601));
        // 399 + 601 makes exactly 1000, and taking 173 from it crosses below a thousand to 827.
        Assert.True(Inventory.SpendResouce(ResourceType.Coins, new LargeAmount(173)));
        Assert.Equal("827", Ui.coinText.Content);
    }

    [Fact]
    public void AFractionOfACoinInAnOlderRecordLoadsAsAWholeCoin()
    {
        // SetResource puts the fraction straight into the record, which is then saved and loaded
        // by the restart.
        Inventory.GetResource(ResourceType.Coins).SetResource(new LargeAmount(399.5));
        Inventory.Save();
        Restart();

        Assert.Equal(400, Coins.ToDouble());
        Assert.Equal("400", Ui.coinText!.Content);
    }

    [Fact]
    public void BuyingLandPaysWholeCoinInstalments()
    {
        var tiles = session.Host.Scenes.FindObjectsOfType<TileBuilder>().Where(t => !t.isUnlocked).ToList();
        Assert.All(tiles, t => Assert.Equal(Math.Round(t.resourcesRequired), t.resourcesRequired));

        var tile = tiles.First(t => t.Object.ActiveInHierarchy);
        // The ten coins over the price must be all that is left at the end, which shows that the
        // instalments add up to the price exactly.
        Inventory.AddResource(ResourceType.Coins, new LargeAmount(tile.resourcesRequired + 10));
        var spent = new List<double>();
        // Taken after the coins were added, so the first recorded difference is a payment and not
        // the gift.
        var last = Coins.ToDouble();
        Inventory.OnResourceChanged += type =>
        {
            if (type == ResourceType.Coins)
            {
                var now = Coins.ToDouble();
                spent.Add(last - now);
                last = now;
            }
        };

        // At most 1800 passes, so a tile that never unlocks fails the check below instead of
        // hanging the run.
        for (var i = 0; i < 60 * 30 && !tile.isUnlocked; i++)
        {
            tile.AskForResources();
            session.Runner.RunFrames(1);
        }

        Assert.True(tile.isUnlocked);
        Assert.All(spent, s => Assert.Equal(Math.Round(s), s));
        Assert.Equal(10, Coins.ToDouble());
    }
}
