/*
 * Exercises one purchasable tile through its whole life: locked, paid in instalments, growing,
 * bought, and reloaded from disk. Payment is mostly driven by calling Interact directly, so a test
 * controls the pace tick by tick, while growth, effects and flying chunks need the runner to
 * advance frames. The tile's running total, its timer t and its current delay are the state that
 * the tests read between ticks. Restart tests dispose the world and build another over the same
 * folder with the same tile key, which is how the saved record is found again.
 */
using System.Numerics;
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Construction;

public sealed class TileBuilderTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Not readonly, because the restart tests replace it; Dispose then closes whichever world is
    /// current.
    /// </summary>
    private ConstructionWorld world;

    public TileBuilderTests()
    {
        world = new ConstructionWorld(folder.Path);
    }

    public void Dispose()
    {
        // The world goes first, so the folder is removed only after nothing is using it.
        world.Dispose();
        folder.Dispose();
    }

    private TileBuilder StartTile(double price = 1000, ObjectTemplate? vfx = null)
    {
        var tile = world.Tile("tile-a", new Vector3(0, 0, 12), price, vfx);
        // One frame lets the tile finish its startup, including loading any saved record, before a
        // test looks at it.
        world.Runner.RunFrames(1);
        return tile;
    }

    /// <summary>Ticks the tile as the sensor does (one call per physics step) until it takes the next instalment.</summary>
    private static (double Amount, int Waits) NextInstalment(TileBuilder tile, int maxCalls = 1000)
    {
        var before = tile.currentResourcesProvided;
        for (var calls = 0; calls < maxCalls; calls++)
        {
            // Only the tile is ticked here: the runner does not advance, so growth and effects
            // stand still while instalments are collected.
            tile.Interact();
            if (tile.currentResourcesProvided != before)
            {
                // The count leaves out the paying call itself, so a tile that pays on the first
                // call reports 0 waits.
                return (tile.currentResourcesProvided - before, calls);
            }
        }

        // An amount of 0 means that nothing was paid within the limit; callers use it to prove
        // that a tile is stuck or the player is broke.
        return (0, maxCalls);
    }

    [Fact]
    public void ALockedTileHidesItsLandAndBlocksUntilBought()
    {
        var tile = StartTile();

        // The land and the blockers are opposites: while the land is hidden, both colliders and
        // the blocker visual must be on, or the player could walk onto land that isn't there.
        Assert.False(tile.targetTile!.ActiveSelf);
        Assert.Equal(2, tile.blockCollider.Count);
        Assert.All(tile.blockCollider, c => Assert.True(c.Enabled));
        Assert.True(tile.blockerVisual!.ActiveSelf);
        Assert.True(tile.CanInteract);
        Assert.Null(tile.GetInteractionIcon);
        Assert.Same(tile.Object, tile.GetObject);
        Assert.Throws<NotImplementedException>(tile.ExitWithCall);
    }

    [Fact]
    public void AThousandCoinTileTakesGrowingInstalmentsAtAQuickeningPaceAndTheRestLast()
    {
        var tile = StartTile(1000);
        world.SetCoins(5000);
        var delivered = 0;
        tile.OnResourceDelivered += () => delivered++;
        tile.OnEnter();

        var amounts = new List<double>();
        var delays = new List<float>();
        // Bounded: a tile that never finishes fails here instead of hanging the run.
        for (var i = 0; i < 100 && !tile.isUnlocked; i++)
        {
            // Read before the payment, so delays[i] is the interval waited out ahead of instalment
            // i, not the one that follows it.
            delays.Add(tile.delayBetweenBuilds);
            var (amount, _) = NextInstalment(tile);
            Assert.NotEqual(0, amount);
            amounts.Add(amount);
        }

        Assert.True(tile.isUnlocked, $"still locked after {amounts.Count} instalments");

        // 1, 11, …, 131 make 924; the next would be 141, so the last instalment is the rest, 76.
        var expected = Enumerable.Range(0, 14).Select(i => 1.0 + 10 * i).Append(76).ToArray();
        // Exact equality is deliberate: 15 instalments, each 10 more than the one before, until
        // the price caps the last at 1000 − 924 = 76.
        Assert.Equal(expected, amounts.ToArray());
        Assert.Equal(1000, tile.currentResourcesProvided, 9);
        Assert.Equal(4000, world.Coins, 6);
        Assert.Equal(amounts.Count, delivered);

        // The delay shrinks by 0.055 s per instalment: 0.5 − 9 × 0.055 = 0.005. After that it goes
        // back up to 0.02 and stays there, so the tenth interval is the shortest.
        float[] expectedDelays = { 0.5f, 0.445f, 0.39f, 0.335f, 0.28f, 0.225f, 0.17f, 0.115f, 0.06f, 0.005f, 0.02f, 0.02f };
        for (var i = 0; i < expectedDelays.Length; i++)
        {
            Assert.Equal(expectedDelays[i], delays[i], 4);
        }
    }

    [Fact]
    public void APlayerShortOfTheInstalmentPaysWhatIsLeftAndTheNextTickWaitsForCoins()
    {
        var tile = StartTile(1000);
        // 33 covers the first three instalments exactly (1 + 11 + 21), which leaves 7 for the
        // fourth.
        world.SetCoins(33 + 7);
        tile.OnEnter();
        Assert.Equal(new[] { 1.0, 11.0, 21.0 }, new[] { NextInstalment(tile).Amount, NextInstalment(tile).Amount, NextInstalment(tile).Amount });

        // The next instalment is 31, but the player holds 7.
        Assert.Equal(7, NextInstalment(tile).Amount, 9);
        Assert.Equal(40, tile.currentResourcesProvided, 9);
        Assert.Equal(0, world.Coins);

        // Broke: ticks change nothing, and the interval is kept for the retry.
        var (amount, _) = NextInstalment(tile, 200);
        Assert.Equal(0, amount);
        // The timer is not reset by a tick that finds no coins, so the tile stays due and can pay
        // as soon as some arrive.
        Assert.True(tile.t >= tile.delayBetweenBuilds);

        // Once coins arrive the very next tick pays, and the instalment grew from the 7 that was paid.
        world.SetCoins(100);
        tile.Interact();
        // The instalment is 7 + 10 = 17, not 31 + 10: that takes the total from 40 to 57 and the
        // coins from 100 to 83.
        Assert.Equal(57, tile.currentResourcesProvided, 9);
        Assert.Equal(83, world.Coins, 9);
    }

    [Fact]
    public void LeavingAndComingBackRestartsAtOneCoinAndHalfASecondButKeepsThePaidAmount()
    {
        var tile = StartTile(1000);
        world.SetCoins(1000);
        tile.OnEnter();
        for (var i = 0; i < 5; i++)
        {
            NextInstalment(tile);
        }

        var paid = tile.currentResourcesProvided;
        // The five instalments add up to 105, which must survive the exit and re-entry although
        // the pace starts over.
        Assert.Equal(1 + 11 + 21 + 31 + 41, paid, 9);
        tile.OnExit();
        tile.OnEnter();

        Assert.Equal(0.5f, tile.delayBetweenBuilds);
        var (amount, waits) = NextInstalment(tile);
        Assert.Equal(1, amount);
        Assert.Equal(paid + 1, tile.currentResourcesProvided, 9);

        // The 0.5 s interval is waited out again at the smoothed frame time (1/60 s per tick).
        Assert.InRange(waits, 25, 31);
    }

    [Fact]
    public void BuyingGrowsTheLandWithABackOvershootThenLiftsTheBlockersAndAnnouncesIt()
    {
        var vfx = new ObjectTemplate("Puff", _ => { });
        var tile = StartTile(50, vfx);
        world.SetCoins(100);
        var completed = 0;
        tile.OnTileCompleted += () => completed++;
        var land = tile.targetTile!;

        // The purchase completes without a frame being run, so the checks below see the land
        // switched on but still at zero scale.
        ConstructionWorld.PayInFull(tile);

        Assert.True(tile.isUnlocked);
        Assert.False(tile.CanInteract);
        Assert.Equal(1, Haptics.Of(world.Host).Count(HapticKind.Medium));
        Assert.True(land.ActiveSelf);
        Assert.Equal(Vector3.Zero, land.Transform.LocalScale);
        Assert.Equal(1, ObjectPool.Of(world.Host).CountActive(vfx));

        var scales = new List<float>();
        // OnTileCompleted marks the end of growth, not the payment. The colliders are checked
        // before every frame, which proves that they hold until the frame that raises the event.
        while (completed == 0)
        {
            Assert.All(tile.blockCollider, c => Assert.True(c.Enabled));
            world.Runner.RunFrames(1);
            scales.Add(land.Transform.LocalScale.X);
            Assert.True(scales.Count < 60, "the land never finished growing");
        }

        Assert.Equal(1, completed);
        Assert.Equal(Vector3.One, land.Transform.LocalScale);
        // The largest scale shows the overshoot: the land swells to about a third over full size
        // before settling at exactly one.
        Assert.InRange(scales.Max(), 1.3f, 1.4f);
        Assert.InRange(scales.Count, 20, 23);
        Assert.All(tile.blockCollider, c => Assert.False(c.Enabled));

        // The effect stands one unit below the land and goes back to the pool after two seconds.
        world.Runner.RunSeconds(2.1f);
        Assert.Equal(0, ObjectPool.Of(world.Host).CountActive(vfx));

        // Nothing more is taken once the tile is bought.
        var coins = world.Coins;
        // A timer far beyond any delay makes the tick due, so only the bought state can be what
        // stops the payment.
        tile.t = 10;
        tile.Interact();
        Assert.Equal(coins, world.Coins);
    }

    [Fact]
    public void EachInstalmentIsSavedAndAPartlyPaidTileResumesAfterARestart()
    {
        var tile = StartTile(1000);
        world.SetCoins(1000);
        tile.OnEnter();
        NextInstalment(tile);
        NextInstalment(tile);
        var guid = tile.uniqueID;

        // Read while the first world is still open, so the record must come from the instalments
        // themselves and not from shutting down. The total is 1 + 11 = 12.
        var path = world.SaveFile(SaveManager.TILE_DATA, guid, TileBuilder.FileSuffix);
        using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
        {
            Assert.False(doc.RootElement.GetProperty("isUnlocked").GetBoolean());
            Assert.Equal(12, doc.RootElement.GetProperty("currentResourcesProvided").GetDouble());
        }

        world.Dispose();
        world = new ConstructionWorld(folder.Path);
        var again = StartTile(1000);
        Assert.Equal(12, again.currentResourcesProvided);
        Assert.False(again.isUnlocked);
        Assert.False(again.targetTile!.ActiveSelf);
    }

    [Fact]
    public void ATileLoadedAsUnlockedShowsItsLandAtOnceWithoutEvents()
    {
        var tile = StartTile(50);
        world.SetCoins(100);
        ConstructionWorld.PayInFull(tile);
        world.Runner.RunSeconds(1);

        world.Dispose();
        world = new ConstructionWorld(folder.Path);
        var completed = 0;
        // Built without StartTile, because the handler has to be attached before the first frame
        // to catch an event raised during loading.
        var again = world.Tile("tile-a", new Vector3(0, 0, 12), 50);
        again.OnTileCompleted += () => completed++;
        world.Runner.RunFrames(30);

        Assert.True(again.isUnlocked);
        Assert.True(again.targetTile!.ActiveSelf);
        Assert.Equal(Vector3.One, again.targetTile.Transform.LocalScale);
        Assert.All(again.blockCollider, c => Assert.False(c.Enabled));
        Assert.False(again.blockerVisual!.ActiveSelf);
        Assert.Equal(0, completed);
        // The new world has its own haptics count, so zero means that loading a bought tile pulses
        // nothing.
        Assert.Equal(0, Haptics.Of(world.Host).TotalPulses);
    }

    [Fact]
    public void EachInstalmentSendsFiveCoinChunksToTheTileAndOnlyAfterPaying()
    {
        world.Host.CreateObject("Spawner").AddComponent<ResourceSpawner>();
        var tile = StartTile(1000);
        // Two coins make two payments of 1: the first instalment, then what is left towards the 11
        // that was due. The third attempt pays nothing and must send no chunks, hence 2 × 5 = 10.
        world.SetCoins(2);
        tile.OnEnter();

        NextInstalment(tile);
        NextInstalment(tile);
        NextInstalment(tile, 100);
        Assert.Equal(2, tile.currentResourcesProvided, 9);

        var chunks = world.Host.Scenes.FindObjectsOfType<BrokenChunk>();
        Assert.Equal(10, chunks.Count);
        Assert.All(chunks, c =>
        {
            Assert.Same(tile.Object, c.targetObject);
            Assert.Equal(ResourceType.Coins, c.resourceType);
            Assert.Equal(ChunkBehaviour.SendToInteractable, c.behaviour);
        });

        // They fly to the tile and are gone; the coins were paid before they left.
        world.Runner.RunSeconds(2f);
        Assert.Empty(world.Host.Scenes.FindObjectsOfType<BrokenChunk>());
        Assert.Equal(2, tile.currentResourcesProvided, 9);
    }

    [Fact]
    public void WithoutAnInventoryNothingIsPaidButTheTickStillPacesAndSaves()
    {
        // The constructor's world has an inventory, so it is closed and replaced by one without.
        world.Dispose();
        world = new ConstructionWorld(folder.Path, withInventory: false);
        var tile = StartTile(1000);
        tile.OnEnter();
        // Makes the very next tick due, so a single Interact call is enough.
        tile.t = tile.delayBetweenBuilds;

        tile.Interact();

        Assert.Equal(0, tile.currentResourcesProvided);
        // The delay still takes one step, 0.5 − 0.055, and the timer restarts, unlike with an
        // empty purse, where the timer is kept.
        Assert.Equal(0.445f, tile.delayBetweenBuilds, 5);
        Assert.Equal(0, tile.t);
        Assert.True(File.Exists(world.SaveFile(SaveManager.TILE_DATA, tile.uniqueID, TileBuilder.FileSuffix)));
    }
}
