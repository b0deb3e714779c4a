/*
 * Runs the whole game scene with three finished houses and watches its farmers choose, pull and
 * lose trees, and its civilians come and go. The tests wait on conditions, with a limit in frames,
 * instead of fixed times, because which farmer reaches which tree first is left to the scene. What
 * a farmer did is read from its agent, its tree, its animator and the lines in the host's log.
 */
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Workers;

/// <summary>Farmers of the real game scene pulling the grove's real trees, with the real shredder.</summary>
public sealed class FarmerPullTests : IDisposable
{
    private readonly BuiltTown town = new(BuiltTown.StartingHouses);

    public void Dispose() => town.Dispose();

    [Fact]
    public void AFarmerPullsATreeOutAtHalfSpeedAndTheTreeReportingPluckedEndsThePullWithTheSpeedRestored()
    {
        // Three houses at half a farmer each: 1.5 rounds to 2.
        town.RunUntil(() => town.Farmers.Count == 2, 60 * 3);
        Assert.All(town.Farmers, f => Assert.Equal(VillagerFactory.WalkSpeed, f.agent!.Speed));

        FarmerAgent? puller = null;
        // The condition also keeps the farmer it finds, so the test goes on with the one that was
        // pulling in that very frame.
        town.RunUntil(() => (puller = town.Farmers.FirstOrDefault(f => f.IsPulling)) != null, 60 * 30);
        var farmer = puller!;
        var tree = farmer.targetTree!;
        var animator = VillagerFactory.GetAnimator(farmer.Object);
        // Taken before the tree comes out, as the base for the yield. The check at the end allows
        // more, since the other farmer may pluck a tree meanwhile.
        var ore = town.Ore;
        Assert.True(town.Host.Log.Contains(FarmerAgent.PullingLine + tree.Name));
        Assert.Equal(VillagerFactory.WalkSpeed * 0.5f, farmer.agent!.Speed);
        Assert.True(animator.GetBool(CharacterAnimations.PullingParameter));

        // Holding it, the farmer backs off facing the trunk; the player cannot take it meanwhile.
        town.Run(3);
        Assert.True(tree.isOccupied);
        Assert.False(tree.canPull);
        Assert.False(farmer.agent.UpdateRotation);
        var toTrunk = tree.Transform.Position - farmer.Transform.Position;
        // Height is left out, so only the heading counts. A dot product above 0.99 means within
        // about 8 degrees of the trunk.
        Assert.True(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(toTrunk with { Y = 0 }), farmer.Transform.Forward) > 0.99f);
        // The player's attempt on a held tree must leave it closed to interaction.
        tree.InteractWithCall();
        Assert.False(tree.canInteract);

        var wasPlucked = false;
        var gapAtEnd = 0f;
        town.RunUntil(() =>
        {
            // Remembers a pluck seen in any frame, so the flag need not still be set when the pull
            // ends. The gap is overwritten each time and ends as the distance in the last frame.
            wasPlucked |= tree.isPlucked;
            gapAtEnd = VillagerWalk.Flat(farmer.Transform.Position, farmer.pullPoint);
            return !farmer.IsPulling;
        }, 60 * 15);

        Assert.True(wasPlucked, "the pull ended without the tree coming out");
        // A pull can also end by arriving at the pull point. A gap larger than the arrival
        // distance shows that the pluck ended this one.
        Assert.True(gapAtEnd > FarmerAgent.PullArrival, $"the pull ran on to the pull point ({gapAtEnd} short of it)");
        Assert.Equal(VillagerFactory.WalkSpeed, farmer.agent.Speed);
        Assert.True(farmer.agent.UpdateRotation);
        Assert.False(animator.GetBool(CharacterAnimations.PullingParameter));
        Assert.True(town.Ore >= ore + GroveContent.TreeYield, "the plucked tree credits its ore");

        // After its rest it picks another standing tree.
        town.RunUntil(() => farmer.targetTree != null && farmer.targetTree != tree, 60 * 3);
        Assert.False(town.Host.Log.Contains("Exception", LogLevel.Error));
    }

    [Fact]
    public void AFarmerWhoseTreeThePlayerTakesPicksAnotherWithoutPullingIt()
    {
        FarmerAgent? walker = null;
        // Looks for a farmer still more than 4 units from its tree, which leaves the player time
        // to get there first.
        town.RunUntil(() => (walker = town.Farmers.FirstOrDefault(f =>
            f.targetTree != null && !f.IsPulling && VillagerWalk.Flat(f.Transform.Position, f.targetTree.Transform.Position) > 4f)) != null, 60 * 40);
        var farmer = walker!;
        var tree = farmer.targetTree!;

        // The player walks into the tree's trigger, on its side away from the other trees, and presses the action button.
        var movement = CharacterMovement.Active!;
        var others = town.Host.Scenes.FindObjectsOfType<TreeStretch>().Where(t => t != tree).Select(t => t.Transform.Position).ToList();
        // Tries eight spots 1.6 units from the trunk, 45 degrees apart, and takes the one whose
        // nearest other tree is farthest away. That keeps the action button from offering a
        // neighbouring tree.
        var spot = Enumerable.Range(0, 8)
            .Select(a => tree.Transform.Position + 1.6f * new System.Numerics.Vector3(MathF.Sin(a * MathF.PI / 4f), 0f, -MathF.Cos(a * MathF.PI / 4f)))
            .OrderByDescending(p => others.Min(o => VillagerWalk.Flat(o, p)))
            .First();
        movement.PlaceAt(spot);
        town.RunUntil(() => InGameUiManager.Active!.ActionContainer!.ActiveSelf, 30);
        Assert.True(InGameUiManager.Active!.actionButton!.Click());
        town.RunUntil(() => tree.isOccupied, 5);

        town.RunUntil(() => farmer.targetTree != tree, 10);
        town.RunUntil(() => farmer.IsPulling, 60 * 20);
        Assert.NotSame(tree, farmer.targetTree);
        Assert.False(town.Host.Log.Contains(FarmerAgent.PullingLine + tree.Name));
    }

    [Fact]
    public void FarmersAndCiviliansOfTheTownKeepToTheWalkableArea()
    {
        var civilians = 0;
        var arrivals = 0;
        var out_ = town.Civilians;
        // 160 rounds of 15 frames, which is 40 seconds at 60 frames a second, with the walkers
        // checked after each round.
        for (var quarter = 0; quarter < 40 * 4; quarter++)
        {
            town.Run(15);
            town.AssertWalkersOnMesh();
            var now = town.Civilians;
            // A civilian seen in the last round and missing now counts as arrived: A, B, C
            // followed by B, C, D is one arrival.
            arrivals += out_.Count(c => !now.Contains(c));
            out_ = now;
            civilians = Math.Max(civilians, now.Count);
        }

        Assert.Equal(2, town.Farmers.Count);
        Assert.InRange(civilians, 1, 3 * TownLifeContent.CiviliansPerHouse);
        // More arrivals than the houses can have out at once prove that new civilians follow those
        // who left.
        Assert.True(arrivals > 3 * TownLifeContent.CiviliansPerHouse, $"only {arrivals} civilians arrived");
        Assert.True(town.Host.Log.Count(FarmerAgent.PullingLine) >= 2);
        Assert.False(town.Host.Log.Lines.Any(l => l.Level == LogLevel.Error), string.Join("\n", town.Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));
    }
}
