/*
 * Checks how BalancingManager replaces the authored prices of the scene's tiles with values of an
 * incremental equation, chosen by a tile's distance from the manager along z. Tiles and then a
 * manager are created in a ConstructionWorld, and running a frame makes the manager assign the
 * prices. The results are compared with a separately built copy of the equation.
 */
using System.Numerics;
using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;
using Utilities;

namespace Stacktown.Game.Tests.Construction;

public sealed class BalancingManagerTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ConstructionWorld world;

    public BalancingManagerTests()
    {
        world = new ConstructionWorld(folder.Path);
    }

    public void Dispose()
    {
        // The world was built on the folder's path, so it is closed before the folder goes.
        world.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A fresh instance per call keeps the expected values apart from the object the manager holds.
    /// </summary>
    private static IncrementalEquation Equation() => new()
    {
        levelRange = new IntPair(1, 10),
        valueRange = new Vector2(40, 2000),
        equationType = IncrementalEquation.IncrementalType.PreviousMultiplyByX,
        xValue = 1.2f,
    };

    private BalancingManager Manager(Vector3 origin)
    {
        var manager = world.Host.CreateObject("Balancing", origin).AddComponent<BalancingManager>();
        manager.tileBalancer = Equation();
        return manager;
    }

    [Fact]
    public void PricesRunFromTheFirstLevelForTheNearestTileToTheLastForTheFarthestAlongZ()
    {
        var equation = Equation();
        var near = world.Tile("near", new Vector3(0, 0, 2), price: 1);
        var middle = world.Tile("middle", new Vector3(0, 0, 11), price: 1);
        var far = world.Tile("far", new Vector3(4, 0, 20), price: 1);

        // Out along x at the middle tile's z: sorted after it by straight distance, priced by z alone.
        var wide = world.Tile("wide", new Vector3(12, 0, 11), price: 1);
        Manager(new Vector3(0, 0, -10));
        world.Runner.RunFrames(1);

        Assert.Equal(equation.GetValue(1), near.resourcesRequired, 9);
        Assert.Equal(equation.GetValue(equation.levelRange.y), far.resourcesRequired, 9);
        // Seen from z = -10 the tiles lie 12, 21 and 30 away; 21 is half way, which a linear remap
        // puts at level 5.5 between 1 and 10.
        var middleLevel = MathU.Remap(12, 30, 1, 10, 21);
        Assert.Equal(equation.GetValue(middleLevel), middle.resourcesRequired, 9);
        Assert.Equal(middle.resourcesRequired, wide.resourcesRequired, 9);
        Assert.True(near.resourcesRequired < middle.resourcesRequired && middle.resourcesRequired < far.resourcesRequired);

        // The log line reports the sum of the assigned prices, not the authored ones, and is
        // formatted through LargeAmount.
        var sum = near.resourcesRequired + middle.resourcesRequired + far.resourcesRequired + wide.resourcesRequired;
        Assert.Contains(world.Host.Log.Lines, l => l.Text == BalancingManager.TotalCostLine + new LargeAmount(sum));
    }

    [Fact]
    public void TheAssignedPriceReplacesTheAuthoredOneAndIsWhatTheTileCharges()
    {
        var tile = world.Tile("only-one-z", new Vector3(0, 0, 2), price: 999_999);
        // A second tile spreads the z distances from 2 to 6, which makes the first tile the
        // nearest and puts it at level 1.
        world.Tile("second", new Vector3(0, 0, 6), price: 999_999);
        Manager(Vector3.Zero);
        world.Runner.RunFrames(1);
        world.SetCoins(1_000_000);

        ConstructionWorld.PayInFull(tile);

        Assert.Equal(Equation().GetValue(1), tile.currentResourcesProvided, 6);
        Assert.Equal(1_000_000 - Equation().GetValue(1), world.Coins, 6);
    }

    [Fact]
    public void ASceneWithoutTilesAssignsNothingAndLogsNothing()
    {
        var manager = Manager(Vector3.Zero);
        world.Runner.RunFrames(2);

        // Empty arrays have no nearest or farthest tile to read, so the direct call must get by
        // without one.
        manager.AssignTileValues(Array.Empty<Vector3>(), Array.Empty<TileBuilder>());

        Assert.DoesNotContain(world.Host.Log.Lines, l => l.Text.StartsWith(BalancingManager.TotalCostLine, StringComparison.Ordinal));
        Assert.Same(manager, BalancingManager.Active);
    }
}
