/*
 * Pins how the agency hires workers for coins, caps their number, and brings them back from its
 * record. Upgrade is the hire: it takes the price of the current level, raises hiredAgents and
 * spawns one worker, so the level is one more than the number hired until the cap is reached. The
 * restart tests run two worlds on one folder in turn, and the first is disposed before the second
 * opens it. Between them the record is either left as saved or overwritten by hand.
 */
using System.Numerics;
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;
using Utilities;
using Xunit;

namespace Stacktown.Game.Tests.Workers;

public sealed class HiringAgencyTests
{
    /// <summary>
    /// The pieces are joined as plain text, so the separators have to come from the constants. The
    /// file is named after the agency's id, which must therefore be the same in each run for the
    /// record to be found.
    /// </summary>
    private static string RecordPath(string folder, HiringAgency agency) =>
        folder + SaveManager.SAVE_DATA_PATH + SaveManager.CONSTRUCTION_DATA + agency.uniqueID.ToString("D") + HiringAgency.FileSuffix;

    [Fact]
    public void AFirstStartWritesARecordWithNoWorkersBeforeAnyPurchase()
    {
        using var folder = new TempFolder();
        using var world = AgentWorld.Create(folder: folder.Path, agency: true);
        var agency = world.Agency!;

        using var json = JsonDocument.Parse(File.ReadAllText(RecordPath(folder.Path, agency)));
        var members = json.RootElement.EnumerateObject().Select(m => m.Name).ToArray();
        // Compares the names in order, so an added, renamed or moved member of the record fails
        // here.
        Assert.Equal(new[] { "gatheredResources", "hiredAgents" }, members);
        Assert.Equal(0, json.RootElement.GetProperty("hiredAgents").GetInt32());
        Assert.Equal(0, json.RootElement.GetProperty("gatheredResources").GetArrayLength());
        Assert.Empty(agency.spawnedAgents);
        Assert.Equal(1, agency.CurrentLevel);
    }

    /// <summary>
    /// Before hire n the level is n and the price is the curve's value at n, rounded to whole
    /// coins. The coins are measured before and after, so the price shown and the price paid are
    /// both checked.
    /// </summary>
    [Fact]
    public void EachHireCostsThePriceOfItsNumberAndTheCapStopsFurtherHiresEvenWithCoins()
    {
        using var world = AgentWorld.Create(agency: true);
        var agency = world.Agency!;
        var coins = world.Loop.Inventory!;
        var prices = AgencyContent.HireCost();
        // Enough coins that the cap, and not the purse, ends the hiring.
        coins.AddResource(ResourceType.Coins, new LargeAmount(1e6));

        for (var n = 1; n <= AgencyContent.WorkerCap; n++)
        {
            Assert.Equal(n, agency.CurrentLevel);
            Assert.Equal(Math.Round(prices.GetValue(n)), agency.GetCurrentCost.ToDouble()); // whole coins
            var before = world.Loop.Coins;
            agency.Upgrade();
            Assert.Equal(Math.Round(prices.GetValue(n)), before - world.Loop.Coins);
            Assert.Equal(n, agency.hiredAgents);
            Assert.Equal(n, agency.spawnedAgents.Count);

            // The newest worker is last in the list. Height is dropped from both points, so it
            // must stand within 1 unit of the spawn point on the ground.
            var spawned = agency.spawnedAgents[^1].Transform.Position;
            var spawn = agency.spawnPos!.Transform.Position;
            Assert.True(Vector3.Distance(spawned.WithY(0), spawn.WithY(0)) <= 1f, $"spawned {spawned} from {spawn}");
        }

        // The purchase past the cap must be refused before it is paid, so the coins stay as they
        // are along with the two counts.
        var left = world.Loop.Coins;
        agency.Upgrade();
        Assert.Equal(AgencyContent.WorkerCap, agency.hiredAgents);
        Assert.Equal(AgencyContent.WorkerCap, agency.spawnedAgents.Count);
        Assert.Equal(left, world.Loop.Coins);
    }

    [Fact]
    public void AHireWithoutTheCoinsChangesNothing()
    {
        using var world = AgentWorld.Create(agency: true);
        var agency = world.Agency!;
        // One coin less than the first hire costs.
        world.Loop.Inventory!.AddResource(ResourceType.Coins, new LargeAmount(AgencyContent.HireCost().GetValue(1) - 1));

        agency.Upgrade();

        Assert.Equal(0, agency.hiredAgents);
        Assert.Empty(agency.spawnedAgents);
        Assert.Equal(AgencyContent.HireCost().GetValue(1) - 1, world.Loop.Coins);
    }

    [Fact]
    public void WorkersRestartWithTheirLoadsAndTheirColoursByHiringOrder()
    {
        using var folder = new TempFolder();
        // All different and with an empty one in the middle, so swapped workers or a skipped zero
        // would show.
        var loads = new double[] { 7, 0, 3 };
        using (var first = AgentWorld.Create(folder: folder.Path, agency: true))
        {
            first.Loop.Inventory!.AddResource(ResourceType.Coins, new LargeAmount(1e6));
            for (var i = 0; i < loads.Length; i++)
            {
                first.Agency!.Upgrade();
            }

            // Loads are set only after all three are hired, then saved by the frames that run
            // below.
            for (var i = 0; i < loads.Length; i++)
            {
                AgentWorld.SetLoad(first.Agency!.spawnedAgents[i], loads[i]);
            }

            // The periodic save writes within a quarter of a second.
            first.RunFrames(20);
        }

        using var second = AgentWorld.Create(folder: folder.Path, agency: true);
        var agency = second.Agency!;
        Assert.Equal(loads.Length, agency.hiredAgents);
        Assert.Equal(loads.Length, agency.spawnedAgents.Count);
        for (var i = 0; i < loads.Length; i++)
        {
            var worker = agency.spawnedAgents[i];
            Assert.Equal(loads[i], AgentWorld.Load(worker));
            // The colour follows from the place in the hiring order and is not in the record,
            // whose two members are the loads and the count.
            Assert.Equal(VillagerFactory.AiColor(i), VillagerFactory.GetShirt(worker.Object));
        }

        // If two of these colours were equal, the check above could not tell those workers apart.
        Assert.Equal(3, new[] { 0, 1, 2 }.Select(VillagerFactory.AiColor).Distinct().Count());
    }

    [Fact]
    public void EditedLoadsComeBackBetweenNothingAndAFullLoad()
    {
        using var folder = new TempFolder();
        using (var first = AgentWorld.Create(folder: folder.Path, agency: true))
        {
            // One load below zero, one above a full load and one valid 4, which must come back as
            // 0, WorkerLoad and 4. No frame runs after the edit, so the periodic save cannot
            // replace it before the second world reads it.
            File.WriteAllText(RecordPath(folder.Path, first.Agency!),
                "{ \"gatheredResources\": [ { \"coefficient\": -5, \"magnitude\": 0 }, { \"coefficient\": 1, \"magnitude\": 3 }, { \"coefficient\": 4, \"magnitude\": 0 } ], \"hiredAgents\": 3 }");
        }

        using var second = AgentWorld.Create(folder: folder.Path, agency: true);
        var loads = second.Agency!.spawnedAgents.Select(AgentWorld.Load).ToArray();
        Assert.Equal(new[] { 0, AgencyContent.WorkerLoad, 4 }, loads);
    }

    /// <summary>
    /// A count below zero becomes none, 2 is kept, and 400 is cut to the cap.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    [InlineData(400, AgencyContent.WorkerCap)]
    public void AnEditedRecordSpawnsBetweenNoneAndTheCap(int recorded, int expected)
    {
        using var folder = new TempFolder();
        Guid id;
        using (var first = AgentWorld.Create(folder: folder.Path, agency: true))
        {
            // Kept outside the block because the first world is gone when the ids are compared.
            // Equal ids show that the second agency looks for the same file.
            id = first.Agency!.uniqueID;
            File.WriteAllText(RecordPath(folder.Path, first.Agency),
                $"{{ \"gatheredResources\": [], \"hiredAgents\": {recorded} }}");
        }

        using var second = AgentWorld.Create(folder: folder.Path, agency: true);
        Assert.Equal(id, second.Agency!.uniqueID);
        Assert.Equal(expected, second.Agency.hiredAgents);
        Assert.Equal(expected, second.Agency.spawnedAgents.Count);
        // The edited record lists no loads, so a worker without an entry starts empty.
        Assert.All(second.Agency.spawnedAgents, a => Assert.Equal(0, AgentWorld.Load(a)));

        // Too many workers is said in one line that names the file, as every other record's line does.
        var lines = second.Host.Log.Lines.Where(l => l.Level != LogLevel.Info && l.Text.Contains("hiring agency", StringComparison.Ordinal)).ToList();
        // Only a count above the cap is reported. The -3 is raised to 0 without a line, as the
        // other branch requires.
        if (recorded > AgencyContent.WorkerCap)
        {
            Assert.Contains(RecordPath(folder.Path, second.Agency), Assert.Single(lines).Text);
        }
        else
        {
            Assert.Empty(lines);
        }
    }
}
