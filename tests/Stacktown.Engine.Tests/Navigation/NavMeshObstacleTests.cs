/*
 * Checks the two ways a NavMeshObstacle blocks ground. A plain one counts only when the surface is
 * baked, while a carving one cuts the finished bake and gives the area back when it moves, is
 * disabled or stops carving. The tests lay ground, bake, add obstacles through the Obstacle
 * helper, and read the effect from walkable cells, region counts, path status or a walking agent.
 */
using System.Numerics;

namespace Stacktown.Engine.Tests.Navigation;

public sealed class NavMeshObstacleTests : NavigationTestBase
{
    /// <summary>
    /// Carving is set last, so the size is already the one asked for when carving is switched on.
    /// </summary>
    private NavMeshObstacle Obstacle(Vector3 at, Vector3 size, bool carving)
    {
        var obstacle = Host.CreateObject("Obstacle", at).AddComponent<NavMeshObstacle>();
        obstacle.Size = size;
        obstacle.Carving = carving;
        return obstacle;
    }

    [Fact]
    public void APlainObstacleBlocksItsFootprintFromTheNextBakeOn()
    {
        Ground("Field", -5, 5, -5, 5);
        Surface.BuildNavMesh();
        var obstacle = Obstacle(new Vector3(0, 1, 0), new Vector3(1, 2, 1), carving: false);

        Assert.True(Data.IsWalkable(Vector3.Zero), "not before the bake");

        Surface.BuildNavMesh();
        Assert.False(Data.IsWalkable(Vector3.Zero));
        Assert.False(Data.IsWalkable(new Vector3(0.7f, 0, 0)));
        Assert.True(Data.IsWalkable(new Vector3(1.2f, 0, 0)));

        // A disabled obstacle is left out of the next bake, so its cells return only after the
        // rebuild.
        obstacle.Enabled = false;
        Surface.BuildNavMesh();
        Assert.True(Data.IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void AnObstacleIsScaledCentredAndTurnedWithItsObject()
    {
        Ground("Field", -6, 6, -6, 6);
        var obstacle = Obstacle(new Vector3(1, 0, 0), new Vector3(2, 1, 0.25f), carving: false);
        obstacle.Center = new Vector3(0, 0.5f, 0);
        obstacle.Transform.LocalScale = new Vector3(2, 2, 2);
        obstacle.Transform.Rotation = Rotations.Euler(0, 90, 0);

        Surface.BuildNavMesh();

        // 4 long along its turned X axis (world Z), 0.5 thick, centred at (1, 1, 0).
        var along = obstacle.Transform.Right;
        Assert.False(Data.IsWalkable(new Vector3(1, 0, 0) + along * 1.8f));
        Assert.True(Data.IsWalkable(new Vector3(1, 0, 0) + along * 2.6f));
        // This point is 0.75 from the plank's side. Had the turn been ignored, the box would reach
        // 2 this way and block it.
        Assert.True(Data.IsWalkable(new Vector3(1, 0, 0) + obstacle.Transform.Forward * 1f));
    }

    [Fact]
    public void ACarvingObstacleCutsTheAreaAtOnceAndRestoresItWhenMovedAwayOrDisabled()
    {
        Ground("Corridor", -6, 6, -1, 1);
        Surface.BuildNavMesh();
        var from = new Vector3(-4, 0, 0);
        var to = new Vector3(4, 0, 0);
        Assert.Equal(NavMeshPathStatus.Complete, PathBetween(from, to).Status);
        var version = Mesh.Version;

        // The gate is 3 long across a corridor 2 wide, so it leaves no way past and splits the
        // area in two.
        var gate = Obstacle(new Vector3(0, 1, 0), new Vector3(0.5f, 2, 3), carving: true);

        // No frame has run since the gate was added: the cut must already show in the first query
        // after it.
        Assert.Equal(NavMeshPathStatus.Partial, PathBetween(from, to).Status);
        Assert.Equal(2, Data.RegionCount);
        Assert.NotEqual(version, Mesh.Version);
        Assert.Same(Surface.Data, Data);

        version = Mesh.Version;
        gate.Transform.Position += new Vector3(0.05f, 0, 0);
        Runner.RunFrames(1);
        Assert.Equal(version, Mesh.Version);  // within the move threshold: no new cut

        // At z = 5 the gate stands well outside the corridor, so the cut must be lifted, again
        // without a frame in between.
        gate.Transform.Position = new Vector3(0, 1, 5);
        Assert.Equal(NavMeshPathStatus.Complete, PathBetween(from, to).Status);
        Assert.Equal(1, Data.RegionCount);

        gate.Transform.Position = new Vector3(2, 1, 0);
        Assert.Equal(NavMeshPathStatus.Partial, PathBetween(from, to).Status);
        gate.Enabled = false;
        Assert.Equal(NavMeshPathStatus.Complete, PathBetween(from, to).Status);
        gate.Enabled = true;
        gate.Carving = false;
        // No bake took place while the gate stood there, so the area is whole again once carving
        // ends.
        Assert.Equal(NavMeshPathStatus.Complete, PathBetween(from, to).Status);
    }

    [Fact]
    public void CarvingOutlivesARebuildAndTwoOverlappingCutsLiftOneAtATime()
    {
        Ground("Field", -5, 5, -5, 5);
        Surface.BuildNavMesh();
        var first = Obstacle(new Vector3(0, 1, 0), new Vector3(2, 2, 2), carving: true);
        // The first cut's box spans x from -1 to 1 and the second's from -0.5 to 1.5, so the
        // origin is covered by both.
        var second = Obstacle(new Vector3(0.5f, 1, 0), new Vector3(2, 2, 2), carving: true);
        Runner.RunFrames(1);
        Assert.False(Data.IsWalkable(Vector3.Zero));

        Surface.BuildNavMesh();
        Assert.False(Data.IsWalkable(Vector3.Zero), "the new bake is cut too");

        Component.Destroy(first.Object);
        Runner.RunFrames(1);
        Assert.False(Data.IsWalkable(new Vector3(0.3f, 0, 0)), "the second still covers it");
        // This point was 0.2 from the first obstacle's face but is 0.7 from the second's, so it
        // comes back when the first is destroyed.
        Assert.True(Data.IsWalkable(new Vector3(-1.2f, 0, 0)));

        second.Carving = false;
        Assert.True(Mesh.SamplePosition(new Vector3(0.3f, 0, 0), out var hit, 0.01f, NavMesh.AllAreas));
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void AWalkingAgentSteersRoundACarvingObstacleDroppedInItsWay()
    {
        Ground("Field", -6, 6, -6, 6);
        Surface.BuildNavMesh();
        var agent = Agent(new Vector3(-4, 0, 0), speed: 2f);
        var goal = new Vector3(4, 0, 0);
        agent.SetDestination(goal);
        Runner.RunSeconds(1f);
        Assert.Equal(2, agent.PathCorners.Count);

        // After a second at 2 units per second the agent is still short of the obstacle's near
        // face at x = -0.5, so it has to plan anew on the way, with no further SetDestination.
        Obstacle(new Vector3(0, 1, 0), new Vector3(1, 2, 4), carving: true);
        Runner.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            // The 0.5 and 2 are the obstacle's half sizes; 0.3 is a little under the agent radius,
            // which leaves some slack at the rim.
            Assert.False(MathF.Abs(p.X) < 0.5f + 0.3f && MathF.Abs(p.Z) < 2f + 0.3f, $"{p} walks into the obstacle");
            return Horizontal(p, goal) < 1e-3f;
        }, 600);

        Assert.True(agent.PathCorners.Count > 2);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
    }
}
