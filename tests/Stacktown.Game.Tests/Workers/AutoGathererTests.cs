/*
 * Drives a gatherer inside a simulated world and pins its production, its saved record, the credit
 * for time away, the handover of ore and its upgrades. Each test adds a gatherer under the key
 * "gatherer", may set its store by hand, runs the world's clock, and then compares the store in
 * memory with the record on disk. The folder outlives a restart, so a second world reads what the
 * first one left there. Most amounts build on a capacity of 540, which gives 3 ore a minute or
 * 0.05 a second, and a new gatherer already holds its first 0.05 when AddGatherer returns.
 */
using System.Text.Json;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Workers;

public sealed class AutoGathererTests : IDisposable
{
    private readonly TempFolder folder = new();
    private ProducerWorld world;

    public AutoGathererTests()
    {
        world = new ProducerWorld(folder.Path, ProducerWorld.Noon);
    }

    public void Dispose()
    {
        // The world goes before the folder because its records lie inside that folder.
        world.Dispose();
        folder.Dispose();
    }

    private static double Stored(AutoGatherer gatherer) => gatherer.gatheredResources[0].amount.ToDouble();

    private string GathererFile(string key) => world.RecordPath(SaveManager.CONSTRUCTION_DATA, key, AutoGatherer.FileSuffix);

    /// <summary>
    /// Reads the file afresh on each call, so a test can tell what was saved from what is only in
    /// memory.
    /// </summary>
    private (double Amount, int Level) RecordOf(string key) => ProducerWorld.ProducerRecord(GathererFile(key));

    /// <summary>
    /// The field has to take the world that Restart returns, because the path helper, the
    /// assertions and Dispose all go through it. A gatherer from before the restart belongs to the
    /// old run and must be added again.
    /// </summary>
    private void Restart(TimeSpan away, ProducerWorld.Options? options = null) => world = world.Restart(away, options);

    /// <summary>
    /// The rate a minute is the capacity over 180 minutes: 540 / 180 = 3, and a sixtieth of that is
    /// 0.05 a second. A capacity of 90 would give 0.5 and is lifted to 1, while 180 meets the floor
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(540, 3, 0.05)]
    [InlineData(90, 1, 1.0 / 60)] // the floor of 1 a minute, not 0.5
    [InlineData(180, 1, 1.0 / 60)]
    [InlineData(18000, 100, 100.0 / 60)]
    [InlineData(1800, 10, 10.0 / 60)] // the first level of the world's drills
    public void TheRateFillsAnEmptyGathererInThreeHoursWithAFloorOfOneAMinute(double capacity, double perMinute, double perSecond)
    {
        var gatherer = world.AddGatherer("gatherer", capacity);

        Assert.Equal(capacity, gatherer.resourceCapacity[0].amount.ToDouble(), 9);
        Assert.Equal(perMinute, gatherer.resourcesGatheredPerMinute[0].amount.ToDouble(), 9);
        Assert.Equal(perSecond, gatherer.ProducedPerSecond(ResourceType.Ore).ToDouble(), 9);

        // A whole rate reads whole on the panel ("10/min", not "10.00/min" from 0.01 thousand).
        Assert.Equal(perMinute.ToString(System.Globalization.CultureInfo.InvariantCulture), gatherer.resourcesGatheredPerMinute[0].amount.ToString("F2"));
    }

    [Fact]
    public void ANewGathererStartsAtLevelOneAndProducesItsFirstSecondAtOnceThenOneASecond()
    {
        var gatherer = world.AddGatherer("gatherer", 540);
        var ticks = 0;
        // Subscribed after AddGatherer, so the second produced at once is not among the ticks: 10
        // ticks follow, and the store holds 0.05 + 10 * 0.05 = 0.55.
        gatherer.OnGatherTick += () => ticks++;

        Assert.Equal(1, gatherer.CurrentLevel);
        Assert.Equal(0.05, Stored(gatherer), 9);
        // The amount is rounded first because a tuple is compared exactly, without a tolerance.
        Assert.Equal((0.05, 1), (Math.Round(RecordOf("gatherer").Amount, 9), RecordOf("gatherer").Level));

        world.Runner.RunSeconds(10f);

        Assert.Equal(10, ticks);
        Assert.Equal(0.55, Stored(gatherer), 6);
        Assert.Equal(0.55, RecordOf("gatherer").Amount, 6);
    }

    [Fact]
    public void WithoutASaveStoreTheGathererStillProduces()
    {
        // The constructor's world is closed by hand, since Dispose only reaches the one the field
        // holds at the end.
        world.Dispose();
        world = new ProducerWorld(folder.Path, ProducerWorld.Noon, new ProducerWorld.Options { Saves = false, Offline = false });
        var gatherer = world.AddGatherer("gatherer", 540);

        world.Runner.RunSeconds(2f);

        Assert.Equal(0.15, Stored(gatherer), 9);
        Assert.False(File.Exists(GathererFile("gatherer")));
    }

    [Fact]
    public void ProductionStopsExactlyAtTheCapacity()
    {
        var gatherer = world.AddGatherer("gatherer", 540);
        // One more tick of 0.05 would reach 540.03, so the store has to be cut to the capacity.
        // The comparison below has no tolerance for that reason.
        gatherer.gatheredResources[0].amount = new LargeAmount(539.98);

        world.Runner.RunSeconds(3f);

        Assert.Equal(540, Stored(gatherer));
        world.Host.RaisePause();
        Assert.Equal(540, RecordOf("gatherer").Amount);
    }

    [Fact]
    public void WhileProducingTheRecordIsWrittenEverySecondAndAFullStoreIsNotWrittenAgain()
    {
        var gatherer = world.AddGatherer("gatherer", 540);
        // Adding the gatherer has already written the first second, which is why the loop starts
        // at second 2 with 0.10.
        Assert.Equal(0.05, RecordOf("gatherer").Amount, 9);

        // A second of production is on disk by the next frame: a crash loses at most a second.
        for (var second = 2; second <= 5; second++)
        {
            world.Runner.RunSeconds(1f);
            Assert.Equal(second * 0.05, RecordOf("gatherer").Amount, 9);
        }

        world.Quit();
        Assert.Equal(Stored(gatherer), RecordOf("gatherer").Amount, 9);

        // The tick that fills it is written; after that the ticks change nothing and write nothing.
        gatherer.gatheredResources[0].amount = new LargeAmount(539.99);
        world.Runner.RunSeconds(1f);
        Assert.Equal(540, RecordOf("gatherer").Amount);
        var written = File.GetLastWriteTimeUtc(GathererFile("gatherer"));
        // With the file gone, a later write shows itself by bringing it back, whatever amount it
        // holds.
        File.Delete(GathererFile("gatherer"));
        world.Runner.RunSeconds(3f);
        Assert.False(File.Exists(GathererFile("gatherer")), $"a full gatherer wrote its record again (last written {written:O})");
    }

    /// <summary>
    /// At 3 ore a minute, 1 hour gives 180 and 2.5 hours give 450. Ten hours would give 1800 and
    /// stop at the capacity of 540.
    /// </summary>
    [Theory]
    [InlineData(1, 180)]
    [InlineData(2.5, 450)]
    [InlineData(10, 540)] // fills in 3 hours: exactly full, not over
    [InlineData(-4, 0)] // a clock set back credits nothing and takes nothing
    public void TheTimeAwayIsCreditedOnceAtStartUpToTheCapacity(double hoursAway, double credited)
    {
        var gatherer = world.AddGatherer("gatherer", 540);
        // Clears the first run's 0.05, so that the second run holds only the credit and its own
        // first second, 180.05 for one hour away.
        gatherer.gatheredResources[0].amount = LargeAmount.Zero;

        // The limit of 1440 minutes lies above the longest case of 600, so only the capacity can
        // cut the credit.
        Restart(TimeSpan.FromHours(hoursAway), new ProducerWorld.Options { MaxMinutes = 24 * 60 });
        var after = world.AddGatherer("gatherer", 540);

        // The first second of this run is made at once, on top of the credit.
        Assert.Equal(Math.Min(540, credited + 0.05), Stored(after), 6);
    }

    [Fact]
    public void AGathererWhoseRecordThisRunCreatedIsNotCreditedTheTimeBeforeItExisted()
    {
        // Restarts before any gatherer exists, so there is time away but no record from before it.
        // Crediting it anyway would add 120 * 3 = 360 ore.
        Restart(TimeSpan.FromHours(2));
        Assert.Equal(TimeSpan.FromHours(2), world.Offline!.SpanSinceLastLoggin);

        var gatherer = world.AddGatherer("gatherer", 540);

        // Only the first second of this run, made at once.
        Assert.Equal(0.05, Stored(gatherer), 9);
        Assert.Equal(LargeAmount.Zero, gatherer.OfflineCredit);
    }

    /// <summary>
    /// The chunks shown are one for each full hundred, up to 100: 250 gives 2, and 20000 gives 100
    /// instead of 200.
    /// </summary>
    [Theory]
    [InlineData(250, 2)]
    [InlineData(50, 50)] // below a hundred the spawner shows the amount itself
    [InlineData(20000, 100)]
    public void EmptyingHandsTheStoreToTheInventoryTheBackpackAndTheCounter(double stored, int chunks)
    {
        // The capacity is far above the largest case, so the store can hold all 20000.
        var gatherer = world.AddGatherer("gatherer", 1e6);
        gatherer.gatheredResources[0].amount = new LargeAmount(stored);

        gatherer.Interact();
        world.Runner.RunFrames(chunks + 2);

        Assert.Equal(stored, world.Ore);
        // The backpack stops at its own capacity, while the inventory above receives the whole
        // amount.
        Assert.Equal((int)Math.Min(stored, CharacterBackpack.Active!.BackpackCapacity), CharacterBackpack.Active.CurIndex);
        Assert.Equal(chunks, world.Chunks());
        // Emptied: only the seconds since then are in it.
        Assert.True(Stored(gatherer) <= 3 * gatherer.ProducedPerSecond(ResourceType.Ore).ToDouble(), $"the store was not emptied: {Stored(gatherer)}");
    }

    [Theory]
    [InlineData(0.4, 0, 0.4)] // a fresh drill after a few seconds: nothing to take, and no "+0" credit
    [InlineData(2.7, 2, 0.7)]
    [InlineData(99.99, 99, 0.99)]
    public void OnlyWholeUnitsAreHandedOverAndTheFractionStays(double stored, double taken, double left)
    {
        var gatherer = world.AddGatherer("gatherer", 540);
        gatherer.gatheredResources[0].amount = new LargeAmount(stored);
        var ore = world.Ore;
        var credits = new List<double>();
        // Collects each credit the inventory announces: one entry for a handover, and none at all
        // when less than a whole unit is stored. No frame runs after Interact, so production
        // cannot blur the fraction left.
        world.Inventory!.OnResourceAdded += r => credits.Add(r.amount.ToDouble());

        gatherer.Interact();

        Assert.Equal(ore + taken, world.Ore, 9);
        Assert.Equal(taken > 0 ? new[] { taken } : Array.Empty<double>(), credits);
        Assert.Equal((int)taken, CharacterBackpack.Active!.CurIndex);
        Assert.Equal(left, Stored(gatherer), 9);
    }

    [Fact]
    public void OreTheInventoryHasNoRoomForStaysInTheStore()
    {
        world.Dispose();
        world = new ProducerWorld(folder.Path, ProducerWorld.Noon, new ProducerWorld.Options { OreCapacity = 100 });
        // Leaves room for 40 of the 250, so 210 must stay in the store and be in the record at
        // once, before any tick could save it.
        world.Inventory!.AddResource(ResourceType.Ore, new LargeAmount(60));
        var gatherer = world.AddGatherer("gatherer", 540);
        gatherer.gatheredResources[0].amount = new LargeAmount(250);

        gatherer.Interact();

        Assert.Equal(100, world.Ore);
        Assert.Equal(210, Stored(gatherer), 9);
        Assert.Equal(210, RecordOf("gatherer").Amount, 9);
    }

    [Fact]
    public void EmptyingAnEmptyStoreDoesNothingAndSavesNothing()
    {
        var gatherer = world.AddGatherer("gatherer", 540);
        // The store holds just the first 0.05 here, so there is no whole unit to hand over.
        gatherer.SpawnAndEmpty();
        var ore = world.Ore;
        // Deleting the record makes a save by the second call visible. No frame runs in between,
        // so the save made each second cannot restore the file.
        File.Delete(GathererFile("gatherer"));

        gatherer.SpawnAndEmpty();

        Assert.False(File.Exists(GathererFile("gatherer")));
        Assert.Equal(ore, world.Ore);
    }

    /// <summary>
    /// Level 2 has a capacity of 540 + 540 = 1080 and so a rate of 6 a minute, but this run still
    /// adds 0.05 a second, 0.15 in three. After the restart it is 6 / 60 = 0.1.
    /// </summary>
    [Fact]
    public void ALevelRaisesTheCapacityAndRateAtOnceButProductionOnlyFromTheNextStart()
    {
        var gatherer = world.AddGatherer("gatherer", 540, capacityStep: 540, price: 40);
        world.Inventory!.AddResource(ResourceType.Coins, new LargeAmount(100));

        gatherer.Upgrade();

        Assert.Equal(2, gatherer.CurrentLevel);
        Assert.Equal(60, world.Coins);
        Assert.Equal(1080, gatherer.resourceCapacity[0].amount.ToDouble());
        Assert.Equal(6, gatherer.resourcesGatheredPerMinute[0].amount.ToDouble(), 9);
        Assert.Equal(2, RecordOf("gatherer").Level);
        var before = Stored(gatherer);
        world.Runner.RunSeconds(3f);
        Assert.Equal(before + 0.15, Stored(gatherer), 6);

        // No time passes between the runs, so no credit mixes with the change of rate.
        Restart(TimeSpan.Zero);
        var after = world.AddGatherer("gatherer", 540, capacityStep: 540, price: 40);
        Assert.Equal(2, after.CurrentLevel);
        Assert.Equal(0.1, after.ProducedPerSecond(ResourceType.Ore).ToDouble(), 9);
    }

    [Fact]
    public void AFailedPurchaseChangesNothing()
    {
        var gatherer = world.AddGatherer("gatherer", 540, capacityStep: 540, price: 40);
        // One coin short of the price of 40.
        world.Inventory!.AddResource(ResourceType.Coins, new LargeAmount(39));

        gatherer.Upgrade();

        Assert.Equal(1, gatherer.CurrentLevel);
        Assert.Equal(39, world.Coins);
        Assert.Equal(540, gatherer.resourceCapacity[0].amount.ToDouble());
    }

    /// <summary>
    /// The amount is clamped before the first second is added: -50 becomes 0 and then 0.05, while
    /// 1e15 becomes 540 and stays there. A valid 100 grows to 100.05 without an error.
    /// </summary>
    [Theory]
    [InlineData(-50, 0.05, 1)]
    [InlineData(1e15, 540, 1)]
    [InlineData(100, 100.05, 0)]
    public void AnEditedRecordIsClampedOnLoadWithOneErrorLine(double amountInRecord, double expected, int errors)
    {
        // The record must be in place before the gatherer is added, as it is loaded then, and its
        // folder may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(GathererFile("gatherer"))!);
        var record = new AutoGatherer.AutoGathererSave { gatheredResources = { new Resource(ResourceType.Ore, new LargeAmount(amountInRecord)) } };
        File.WriteAllText(GathererFile("gatherer"), JsonSerializer.Serialize(record, SaveJson.Options));

        var gatherer = world.AddGatherer("gatherer", 540);

        Assert.Equal(expected, Stored(gatherer), 6);
        Assert.Equal(errors, world.Errors.Count(e => e.Contains("gatherer record", StringComparison.Ordinal)));
        // The corrected amount is written back, so the edited one does not survive on disk.
        Assert.Equal(expected, RecordOf("gatherer").Amount, 6);
    }
}
