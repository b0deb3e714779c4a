using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Workers;

/// <summary>
/// Farmers on a bare lot with one tree. These stop short of a pluck: a plucked tree goes to the game scene's
/// shredder, which only the real scene has (the pulls that pluck run on it, in <see cref="FarmerPullTests"/>).
/// </summary>
public sealed class FarmerTreeChoiceTests : IDisposable
{
    private TownLot lot = null!;

    public void Dispose() => lot.Dispose();

    private FarmerAgent OneFarmer()
    {
        lot.House(new Vector3(-12f, 0f, 1f), workers: 1f);
        lot.RunUntil(() => lot.FarmerAgents.Count == 1, 120);
        return lot.FarmerAgents[0];
    }

    [Fact]
    public void WithEveryTreeHeldAFarmerStandsAndWaitsThenTakesTheTreeOnceItIsLetGo()
    {
        lot = new TownLot();
        var tree = lot.Tree(new Vector3(8f, 0f, 0f), "tree-held");
        tree.isOccupied = true; // the player holds it
        var farmer = OneFarmer();
        var animator = VillagerFactory.GetAnimator(farmer.Object);

        lot.RunSeconds(5f);
        Assert.Null(farmer.targetTree);
        Assert.False(farmer.IsPulling);
        Assert.Equal(0f, animator.GetFloat(CharacterAnimations.MoveParameter));
        Assert.Null(farmer.GetAvailableTree());

        tree.isOccupied = false;
        lot.RunUntil(() => farmer.IsPulling, 60 * 15);
        Assert.Same(tree, farmer.targetTree);
        Assert.True(lot.Host.Log.Contains(FarmerAgent.PullingLine + tree.Name));
        Assert.True(VillagerWalk.Flat(farmer.Transform.Position, tree.Transform.Position) <= FarmerAgent.ReachDistance + 0.05f);
    }

    [Fact]
    public void APullThatCannotBackOffFarEnoughLetsTheTreeGoInsteadOfHoldingItForever()
    {
        // A lane 3 units wide with the tree turned 45°: every back-off point along its axes lies off the lane.
        lot = new TownLot(width: 30f, depth: 3f);
        var tree = lot.Tree(new Vector3(6f, 0f, 0f), "tree-lane", seed: 315);
        Assert.Equal(45f, MathF.Atan2(tree.Transform.Forward.X, tree.Transform.Forward.Z) * 180f / MathF.PI, 0.01f);
        var farmer = OneFarmer();

        lot.RunUntil(() => farmer.IsPulling, 60 * 15);
        lot.RunUntil(() => tree.isOccupied, 60);
        lot.RunUntil(() => !farmer.IsPulling, (int)(60 * (FarmerAgent.MaxPullTime + 1f)));

        Assert.False(tree.isPlucked);
        Assert.False(tree.isOccupied, "the farmer let go of the tree it could not pull out");
        Assert.Equal(VillagerFactory.WalkSpeed, farmer.agent!.Speed);
        lot.RunUntil(() => tree.canPull, 60);
        tree.InteractWithCall();
        Assert.True(tree.canInteract, "the player can pull the tree again");
    }
}
