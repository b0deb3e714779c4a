using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.World;

/// <summary>
/// The first tree a new player is sent to, walked up to from the start as the arrow points: pulled away in
/// any direction back towards the start's side, it comes out, with nothing in the way of the pull.
/// </summary>
public sealed class FirstTreePullTests : IDisposable
{
    private readonly GroveWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(0.6f, -0.8f)]
    [InlineData(-0.6f, -0.8f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    public void PulledFromWhereTheArrowBringsHimItComesOutAnyWayBack(float sx, float sz)
    {
        var tree = world.Tree(GroveContent.FirstTree + 1);
        Assert.Equal(GroveContent.Trees[GroveContent.FirstTree].Position, tree.Transform.Position with { Y = 0f });
        world.Place(GameScene.PlayerStart);
        world.Run(2);
        var towards = Vector3.Normalize((tree.Transform.Position - GameScene.PlayerStart) with { Y = 0f });
        Assert.True(world.HoldUntil(new Vector2(towards.X, towards.Z), () => world.ActionContainer.ActiveSelf, 300) < 300, "no pull offered at the tree");
        world.Run(30);
        Assert.True(world.Ui.actionButton!.Click());

        var frames = world.HoldUntil(new Vector2(sx, sz), () => tree.isPlucked, 600);
        Assert.True(tree.isPlucked, $"still in the ground after {frames} frames, the puller at {world.Body.Position}");
    }
}
