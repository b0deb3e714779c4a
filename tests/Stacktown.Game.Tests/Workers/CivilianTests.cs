/*
 * Exercises the civilians that walk between houses on a TownLot: how many may be out at once, how
 * a walk ends and what happens when the target cannot be reached. The first test lets the town
 * send them out by itself. The others clear civilianPrefab and send one civilian by hand, calling
 * Init with the target house's PositionHolder. Where the count is checked, they also call
 * AddCivilianCount, as arrival lowers it again.
 */
using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Workers;

public sealed class CivilianTests : IDisposable
{
    /// <summary>
    /// Not readonly: the water test disposes this lot and puts a smaller one in its place.
    /// </summary>
    private TownLot lot = new();

    public void Dispose() => lot.Dispose();

    [Fact]
    public void ThreeHousesLetThreeOutAndTheFourthComesOnlyAfterOneHasArrivedAndGone()
    {
        // Far apart, so most walks take longer than the spawns.
        lot.House(new Vector3(-16f, 0f, 16f));
        lot.House(new Vector3(16f, 0f, 16f));
        lot.House(new Vector3(0f, 0f, -14f));
        lot.Civilians.spawnRate = 0.5f;

        // Civilians come from the pool: one out now that was not out a frame ago has come out again.
        var spawned = 0;
        var removed = 0;
        var live = new List<CivilianAgent>();
        var peak = 0;
        for (var frame = 0; frame < 60 * 40 && removed < 4; frame++)
        {
            lot.Run(1);
            var now = lot.CivilianAgents;
            // Departures are counted before arrivals on the street, so when one civilian leaves
            // and another appears in the same frame, the limit of 3 + removed has already risen.
            removed += live.Count(c => !now.Contains(c));
            foreach (var c in now.Where(c => !live.Contains(c)))
            {
                spawned++;
                Assert.True(spawned <= 3 + removed, "a fourth civilian came out before one had gone");
            }

            live = now;
            peak = Math.Max(peak, live.Count);
            Assert.Equal(live.Count, lot.Civilians.SpawnedCivilians);
            Assert.InRange(live.Count, 0, lot.Civilians.TotalCivilians);
        }

        Assert.Equal(3, lot.Civilians.TotalCivilians);
        // Reaching 3 matters as much as not passing it; a town that let out one at a time would
        // satisfy the checks in the loop.
        Assert.Equal(3, peak);
        Assert.True(removed >= 4, $"only {removed} civilians arrived");
        Assert.True(spawned > 3);
    }

    [Fact]
    public void ACivilianWalksToTheDoorstepOfItsTargetHouseAndIsRemovedThereAndTheCountFalls()
    {
        var home = lot.House(new Vector3(-10f, 0f, 5f));
        var target = lot.House(new Vector3(10f, 0f, 5f));
        var manager = lot.Civilians;
        manager.civilianPrefab = null; // this test sends its own civilian
        lot.Run(2);

        var pool = ObjectPool.Of(lot.Host);
        var civilianObj = pool.Spawn(TownLifeContent.Civilian, HouseSpawner.Doorstep(home.PositionHolder), Quaternion.Identity);
        var civilian = civilianObj.GetComponent<CivilianAgent>()!;
        // The civilian did not come from the manager's own spawning, so it is counted here by
        // hand. Otherwise the final check for zero would not show that arrival lowers the count.
        manager.AddCivilianCount();
        civilian.Init(target.PositionHolder);
        var doorstep = HouseSpawner.Doorstep(target.PositionHolder);

        // Updated only while the civilian is active, so it ends as the last position seen before
        // removal. That can be a frame short of the arrival point, hence the 0.1 of tolerance
        // below.
        var last = civilian.Transform.Position;
        var frames = lot.Runner.RunUntil(() =>
        {
            if (!civilianObj.ActiveSelf)
            {
                return true;
            }

            last = civilian.Transform.Position;
            return false;
        }, 60 * 30);

        // 20 units at the strolling speed, then gone once within arrival distance of the doorstep.
        var walk = (20f - CivilianAgent.ArrivalDistance) / TownLifeContent.CivilianSpeed;
        Assert.InRange(frames * TownLot.Frame, walk, walk + 1f);
        Assert.True(Vector3.Distance(doorstep, last) < CivilianAgent.ArrivalDistance + 0.1f, $"removed at {last}");
        Assert.Equal(0, manager.SpawnedCivilians);
        // Removal means inactive and handed back to the pool, not destroyed, so the same object
        // can be spawned again.
        Assert.False(pool.IsSpawned(civilianObj), "the civilian went back to the pool");
        Assert.False(civilianObj.IsDestroyed);
    }

    [Fact]
    public void SentToTheHouseItStandsAtACivilianStepsAsideComesBackAndLeaves()
    {
        var house = lot.House(new Vector3(0f, 0f, 0f));
        lot.Civilians.civilianPrefab = null;
        lot.Run(2);
        // Made with Instantiate instead of being taken from the pool, so its end is detected with
        // IsLive rather than ActiveSelf.
        var civilian = lot.Host.Instantiate(TownLifeContent.Civilian, new Vector3(0.5f, 0f, 0f), Quaternion.Identity).GetComponent<CivilianAgent>()!;
        civilian.Init(house.PositionHolder);
        var start = civilian.Transform.Position;

        var farthest = 0f;
        var last = start;
        lot.Runner.RunUntil(() =>
        {
            if (!Component.IsLive(civilian))
            {
                return true;
            }

            last = civilian.Transform.Position;
            farthest = MathF.Max(farthest, Vector3.Distance(start, last));
            return false;
        }, 60 * 10);

        // It never heads for the doorstep 3 units out; it ends where it appeared.
        Assert.InRange(farthest, 0f, 1.01f);
        Assert.True(Vector3.Distance(start, last) < CivilianAgent.ArrivalDistance + 0.05f, $"left at {last}");
    }

    [Fact]
    public void ACivilianHeldUpByWaterStaysOutAndCountedAndArrivesOnceNewLandIsBaked()
    {
        // Two strips of land with a 2-unit gap; a house on each, the far one the only target.
        lot.Dispose();
        lot = new TownLot(width: 10f, depth: 10f);
        lot.Ground(7f, 17f, -5f, 5f);
        // The second strip was added after the lot was made, so the mesh has to be baked again to
        // include it.
        lot.Surface.BuildNavMesh();
        var home = lot.House(new Vector3(-2f, 0f, 3f));
        var far = lot.House(new Vector3(12f, 0f, 3f));
        lot.Civilians.civilianPrefab = null; // this test sends its own civilian
        lot.Run(2);

        var civilian = ObjectPool.Of(lot.Host).Spawn(TownLifeContent.Civilian, HouseSpawner.Doorstep(home.PositionHolder), Quaternion.Identity)
            .GetComponent<CivilianAgent>()!;
        lot.Civilians.AddCivilianCount();
        civilian.Init(far.PositionHolder);
        lot.RunSeconds(8f);

        var agent = civilian.agent!;
        Assert.True(civilian.Object.ActiveSelf, "a civilian that cannot get there is never removed early");
        Assert.Equal(1, lot.Civilians.SpawnedCivilians);
        // A partial path leads only as far as the land goes, so the civilian stops just short of
        // the edge at x 5 with its walking animation at 0.
        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        Assert.InRange(civilian.Transform.Position.X, 4f, 5f);
        Assert.Equal(0f, VillagerFactory.GetAnimator(civilian.Object).GetFloat(CharacterAnimations.MoveParameter));

        // Land bought over the gap: after the rebake the civilian walks on and arrives.
        lot.Ground(4.9f, 7.1f, -1f, 1f);
        // The new ground runs from x 4.9 to 7.1 and overlaps each strip by 0.1, joining them into
        // one area. Init is not called again: the bake alone must get the civilian moving.
        lot.Surface.BuildNavMesh();
        lot.RunUntil(() => !civilian.Object.ActiveSelf, 60 * 10);
        Assert.Equal(0, lot.Civilians.SpawnedCivilians);
    }
}
