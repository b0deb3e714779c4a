/*
 * Checks how houses on a bare lot set the number of farmers and civilians, and when those come
 * out. Houses register with both managers as the lot runs, each adding its civilians and its share
 * of a farmer to the totals. The farmer total is the rounded sum of the shares, and the spawning
 * works up to it one farmer at a time. Totals and spawning are separate: totals follow the houses,
 * while spawning also needs the manager to be initialized.
 */
using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Workers;

public sealed class HouseCountTests : IDisposable
{
    private readonly TownLot lot = new();

    public void Dispose() => lot.Dispose();

    /// <summary>Houses in a row along x, 6 units apart, their doors facing −z.</summary>
    private void Houses(int count, int civilians = 1, float workers = 0.25f)
    {
        for (var i = 0; i < count; i++)
        {
            // Six houses to a row, then a new row 6 units towards −z: house 7 (counting from 0)
            // stands at x = −9, z = 4. Each call starts from 0 again, so a second call puts its
            // houses on the spots of the first.
            lot.House(new Vector3(-15f + 6f * (i % 6), 0f, 10f - 6f * (i / 6)), civilians, workers);
        }
    }

    /// <summary>
    /// Halves tell the rounding apart: 10 × 0.25 = 2.5 gives 2, but 14 × 0.25 = 3.5 gives 4, and 2
    /// × 0.25 = 0.5 gives no farmer at all. The last row is an ordinary case, 3 × 0.3 = 0.9 to 1.
    /// </summary>
    public static TheoryData<int, float, int> FarmerTargets => new()
    {
        // houses, each house's share of a farmer, farmers spawned (the sum rounded half to even)
        { 10, 0.25f, 2 },
        { 14, 0.25f, 4 },
        { 5, 0.5f, 2 },
        { 7, 0.5f, 4 },
        { 4, 0.25f, 1 },
        { 2, 0.25f, 0 },
        { 6, 0.25f, 2 },
        { 3, 0.3f, 1 },
    };

    [Theory]
    [MemberData(nameof(FarmerTargets))]
    public void TheFarmersSpawnedAreTheHousesSharesRoundedHalfToEven(int houses, float share, int expected)
    {
        Houses(houses, workers: share);
        // The time grows with the expected count because farmers come out one after another. The 3
        // seconds on top would let one too many show itself.
        lot.RunSeconds(expected + 3f);

        // The target, the manager's own counter and the agents really on the lot are compared
        // separately, as any of them could drift from the others.
        Assert.Equal(expected, lot.Farmers.TotalFarmers);
        Assert.Equal(expected, lot.Farmers.SpawnedCivilians);
        Assert.Equal(expected, lot.FarmerAgents.Count);
        Assert.Equal(houses, lot.Farmers.unlockedHouses.Count);
    }

    [Fact]
    public void FarmersComeOutSpawnRateApartInFrontOfAHouseAndARisingTargetResumesWithinAFrame()
    {
        Houses(8); // 2 farmers
        lot.Farmers.spawnRate = 1.5f;
        var spawns = new List<int>();
        // Spawns are timed by the frame in which the log line is written, so the handler must be
        // attached before the lot runs.
        lot.Host.Log.LineWritten += line =>
        {
            if (line.Text == FarmerManager.SpawningInLine)
            {
                spawns.Add(lot.Host.Time.FrameCount);
            }
        };

        lot.RunSeconds(5f);
        Assert.Equal(2, spawns.Count);
        // The tolerance is just over one frame, since a wait can only end on a frame and may
        // overshoot by part of one.
        Assert.Equal(1.5f, (spawns[1] - spawns[0]) * TownLot.Frame, TownLot.Frame * 1.01f);
        Assert.True(lot.Host.Log.Contains(FarmerManager.InitializedLine));

        // At the cap the routine looks again every frame.
        var looks = lot.Host.Log.Count(FarmerManager.SpawningOutLine);
        lot.Run(60);
        Assert.Equal(looks + 60, lot.Host.Log.Count(FarmerManager.SpawningOutLine));

        // Each farmer appeared on a doorstep: 3 units in front of a house, unrotated.
        var doorsteps = lot.Farmers.unlockedHouses.Select(h => HouseSpawner.Doorstep(h.PositionHolder)).ToList();
        foreach (var farmer in lot.FarmerAgents)
        {
            Assert.Contains(doorsteps, d => Vector3.Distance(d, farmer.Transform.Position) < 0.01f);
            Assert.Equal(Quaternion.Identity, farmer.Transform.Rotation);
        }

        // Two more houses make it 2.5, still 2; a third makes 2.75, and the third farmer follows at once.
        Houses(2);
        lot.RunSeconds(3f);
        Assert.Equal(2, spawns.Count);
        // Taken before the house exists, so the 1 to 2 frames allowed below include the house
        // registering. A full spawnRate wait would take far longer.
        var before = lot.Host.Time.FrameCount;
        lot.House(new Vector3(15f, 0f, -10f));
        lot.Run(3);
        Assert.Equal(3, spawns.Count);
        Assert.InRange(spawns[2] - before, 1, 2);
    }

    [Fact]
    public void ADuplicateHouseChangesNeitherListNorTotals()
    {
        Houses(3, civilians: 2, workers: 0.5f);
        lot.Run(2);
        var house = lot.Farmers.unlockedHouses[0];
        Assert.Equal(3, lot.Farmers.unlockedHouses.Count);
        Assert.Equal(3, lot.Civilians.unlockedHouses.Count);
        // 3 × 0.5 = 1.5 rounds to 2 farmers, and 3 × 2 gives 6 civilians.
        Assert.Equal(2, lot.Farmers.TotalFarmers);
        Assert.Equal(6, lot.Civilians.TotalCivilians);

        // Adding straight to the lists repeats a registration that has already happened.
        lot.Farmers.AddHouseToList(house);
        lot.Civilians.AddHouseToList(house);

        Assert.Equal(3, lot.Farmers.unlockedHouses.Count);
        Assert.Equal(3, lot.Civilians.unlockedHouses.Count);
        Assert.Equal(2, lot.Farmers.TotalFarmers);
        Assert.Equal(6, lot.Civilians.TotalCivilians);
    }

    [Fact]
    public void OnlyActiveHousesCountAndAHouseRegistersWhenItIsFirstShown()
    {
        Houses(2);
        var hidden = lot.House(new Vector3(0f, 0f, -10f), civilians: 3, active: false);
        lot.Run(2);
        Assert.True(lot.Civilians.HasInitialized, "a hidden house counts for starting the spawning");
        Assert.Equal(2, lot.Civilians.TotalCivilians);
        Assert.DoesNotContain(hidden, lot.Civilians.unlockedHouses);

        // The parent is what gets switched on, which makes the house below it active for the first
        // time.
        hidden.Transform.Parent!.Object.SetActive(true);
        lot.Run(1);
        Assert.Contains(hidden, lot.Civilians.unlockedHouses);
        Assert.Contains(hidden, lot.Farmers.unlockedHouses);
        // The two visible houses bring 1 civilian each and the shown one 3, so 5.
        Assert.Equal(5, lot.Civilians.TotalCivilians);
    }

    [Fact]
    public void WithoutAHouseAtStartNothingSpawnsUntilInitializeIsCalled()
    {
        // The managers get their start on an empty lot here. With the house placed first they
        // would initialize by themselves.
        lot.Run(2);
        lot.House(new Vector3(0f, 0f, 0f), civilians: 1, workers: 1f);
        lot.RunSeconds(3f);

        Assert.False(lot.Farmers.HasInitialized);
        Assert.False(lot.Civilians.HasInitialized);
        // The late house is counted although nobody comes out for it.
        Assert.Equal(1, lot.Farmers.TotalFarmers);
        Assert.Equal(1, lot.Civilians.TotalCivilians);
        Assert.Empty(lot.FarmerAgents);
        Assert.Empty(lot.CivilianAgents);
        Assert.False(lot.Host.Log.Contains(FarmerManager.InitializedLine));

        lot.Farmers.Initialize();
        lot.RunSeconds(0.5f);
        Assert.Single(lot.FarmerAgents);
    }
}
