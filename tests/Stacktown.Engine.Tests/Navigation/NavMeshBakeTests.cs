/*
 * Bakes small scenes and checks the resulting grid: its size, its regions, its heights and which
 * cells are walkable. The tests place ground and walls with the base class's helpers, call
 * BuildNavMesh, and then read the baked Data or put queries to Mesh. Moving or adding colliders
 * has to be followed by another bake before the results are read. Many of the numbers rest on
 * cells of 0.25 and an agent radius of 0.35.
 */
using System.Numerics;

namespace Stacktown.Engine.Tests.Navigation;

public sealed class NavMeshBakeTests : NavigationTestBase
{
    [Fact]
    public void TwoGroundBoxesWithAGapBakeIntoTwoRegionsKeptClearOfTheirEdges()
    {
        Ground("West", -6, -1, -3, 3);
        Ground("East", 1, 6, -3, 3);

        Surface.BuildNavMesh();

        Assert.Equal(2, Data.RegionCount);
        var west = Data.RegionAt(new Vector3(-3, 0, 0));
        var east = Data.RegionAt(new Vector3(3, 0, 0));
        Assert.True(west >= 0 && east >= 0);
        Assert.NotEqual(west, east);
        Assert.False(Data.IsWalkable(Vector3.Zero), "the gap");

        // An agent of radius 0.35 cannot stand with its centre 0.1 from the edge, but can at 0.6.
        Assert.False(Data.IsWalkable(new Vector3(-1.1f, 0, 0)));
        Assert.True(Data.IsWalkable(new Vector3(-1.6f, 0, 0)));
        Assert.False(Data.IsWalkable(new Vector3(-5.9f, 0, 2.9f)), "the outer rim is eroded too");
        // The grid covers both boxes and the gap between them: 12 by 6 units at 0.25 a cell give
        // 48 by 24 cells, starting at the lowest corner.
        Assert.Equal(new Vector3(-6, 0, -3), Data.Origin);
        Assert.Equal(48, Data.Width);
        Assert.Equal(24, Data.Depth);
    }

    /// <summary>
    /// The rises of 0.39 and 0.6 bracket the step height: the first still joins the two boxes and
    /// the second leaves them as separate regions.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1)]
    [InlineData(0.39f, 1)]
    [InlineData(0.6f, 2)]
    [InlineData(1.5f, 2)]
    public void NeighbouringGroundJoinsOnlyAcrossAStepNoHigherThanTheStepHeight(float rise, int regions)
    {
        Ground("Low", -4, 0, -2, 2);
        Ground("High", 0, 4, -2, 2, top: rise);

        Surface.BuildNavMesh();

        Assert.Equal(regions, Data.RegionCount);
        // The query point hangs 5 up, yet the answer is the height of the ground at that x and z.
        Assert.True(Data.TryGetHeight(new Vector3(2, 5, 0), out var h));
        Assert.Equal(rise, h, 1e-4f);
        var path = PathBetween(new Vector3(-2, 0, 0), new Vector3(2, rise, 0));
        Assert.Equal(regions == 1 ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial, path.Status);
    }

    /// <summary>
    /// The slope limit is bracketed by 40 degrees, still walkable, and 55 degrees, which leaves no
    /// walkable cell at all.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    public void TiltedGroundIsWalkableUpToTheSlopeLimitAndItsHeightsFollowThePlane(float degrees, bool walkable)
    {
        var ramp = Ground("Ramp", -3, 3, -2, 2);
        ramp.Transform.Rotation = Rotations.Euler(0, 0, degrees);

        Surface.BuildNavMesh();

        Assert.Equal(walkable, Data.WalkableCellCount > 0);
        if (!walkable)
        {
            return;
        }

        var n = Vector3.Transform(Vector3.UnitY, ramp.Transform.Rotation);
        // The ground box is 0.5 thick, so a quarter unit from its centre along the turned normal
        // gives a point on the top face.
        var onTop = ramp.Transform.Position + n * 0.25f;
        foreach (var p in new[] { new Vector3(0.3f, 0, 0.2f), new Vector3(-1.2f, 0, -0.7f), new Vector3(1.1f, 0, 1.05f) })
        {
            // This is the plane through onTop with normal n, solved for y. At 20 degrees n is
            // about (-0.342, 0.940, 0), so each unit of x raises the expected height by 0.364.
            var expected = onTop.Y - (n.X * (p.X - onTop.X) + n.Z * (p.Z - onTop.Z)) / n.Y;
            Assert.True(Data.TryGetHeight(p, out var h));
            Assert.Equal(expected, h, 1e-3f);
        }

        Assert.Equal(1, Data.RegionCount);
    }

    public enum Blocker
    {
        Solid,
        SolidSphere,
        OtherSolidLayer,
        Trigger,
        MovingBody,
        OnAnAgent,
        AboveTheAgent,
        LayerLeftOutOfTheMask,
    }

    [Theory]
    [InlineData(Blocker.Solid, true)]
    [InlineData(Blocker.SolidSphere, true)]
    [InlineData(Blocker.OtherSolidLayer, true)]
    [InlineData(Blocker.Trigger, false)]
    [InlineData(Blocker.MovingBody, false)]
    [InlineData(Blocker.OnAnAgent, false)]
    [InlineData(Blocker.AboveTheAgent, false)]
    [InlineData(Blocker.LayerLeftOutOfTheMask, false)]
    public void SolidFixedCollidersBlockTheCellsWithinTheAgentRadiusAndNothingElseDoes(Blocker kind, bool blocks)
    {
        Ground("Field", -5, 5, -5, 5);
        var box = Wall("Box", -0.5f, 0.5f, -0.5f, 0.5f);
        // Solid has no case here because it is the box just as Wall made it; every other kind
        // changes one thing about that scene.
        switch (kind)
        {
            case Blocker.SolidSphere:
                box.Enabled = false;
                // The radius equals the box's half width, so the distances of 0.2 and 0.7 checked
                // below hold for the ball as well.
                Host.CreateObject("Ball", new Vector3(0, 0.5f, 0)).AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case Blocker.OtherSolidLayer:
                box.Object.Layer = Layers.Resources;
                break;
            case Blocker.Trigger:
                box.IsTrigger = true;
                break;
            case Blocker.MovingBody:
                // Even a kinematic body counts as moving, so its collider must leave no hole in
                // the bake.
                box.Object.AddComponent<Rigidbody>().IsKinematic = true;
                break;
            case Blocker.OnAnAgent:
                // An agent's own collider must not count, or a bake would cut away the ground
                // under the agent.
                box.Object.AddComponent<NavMeshAgent>();
                break;
            case Blocker.AboveTheAgent:
                // The box is lifted by the agent's height and a further 0.1, so there is room to
                // walk beneath it.
                box.Transform.Position = new Vector3(0, 1f + Surface.AgentHeight + 0.1f, 0);
                break;
            case Blocker.LayerLeftOutOfTheMask:
                Surface.ObstacleMask = ~LayerMask.FromLayer(Layers.Default) & ~LayerMask.FromLayer(Layers.Ground);
                break;
        }

        Surface.BuildNavMesh();

        Assert.Equal(!blocks, Data.IsWalkable(Vector3.Zero));
        Assert.Equal(!blocks, Data.IsWalkable(new Vector3(0.7f, 0, 0)));  // 0.2 from the face
        Assert.True(Data.IsWalkable(new Vector3(1.2f, 0, 0)));             // 0.7 from the face
        // A hole in the middle leaves the field connected all round it, so the region count stays
        // at 1 whether or not the box blocks.
        Assert.Equal(1, Data.RegionCount);
    }

    [Fact]
    public void GroundOfAnyShapeIsSampledWhereItRisesAboveTheRest()
    {
        Ground("Field", -5, 5, -5, 5);
        var hill = Host.CreateObject("Hill", new Vector3(0, -2, 0));
        hill.Layer = Layers.Ground;
        // The sphere's centre is 2 below ground, so it rises to 0.5 in the middle and sinks into
        // the field at a radius of √(2.5² - 2²) = 1.5.
        hill.AddComponent<SphereCollider>().Radius = 2.5f;

        Surface.BuildNavMesh();

        // These points lie inside that 1.5 circle and at the centres of 0.25 cells. At (0.125,
        // 0.125) the sphere's formula gives √(6.25 - 0.03125) - 2 ≈ 0.494.
        foreach (var (x, z) in new[] { (0.125f, 0.125f), (0.875f, -0.625f), (-1.125f, 0.375f) })
        {
            Assert.True(Data.TryGetHeight(new Vector3(x, 0, z), out var h));
            Assert.Equal(MathF.Sqrt(2.5f * 2.5f - x * x - z * z) - 2f, h, 1e-3f);
        }

        Assert.True(Data.TryGetHeight(new Vector3(3.125f, 0, 0.125f), out var flat));
        Assert.Equal(0f, flat, 1e-4f);
        Assert.Equal(1, Data.RegionCount);
        var path = PathBetween(new Vector3(-4, 0, 0), new Vector3(4, 0, 0));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
    }

    [Fact]
    public void ATurnedColliderBlocksItsOwnFootprintNotItsAxisAlignedBox()
    {
        Ground("Field", -5, 5, -5, 5);
        var plank = Wall("Plank", -2f, 2f, -0.25f, 0.25f);
        plank.Transform.Rotation = Rotations.Euler(0, 45, 0);

        Surface.BuildNavMesh();

        // The plank is 2 long to each side, so 1.5 along its length is still on it. The point 1.5
        // along its forward axis has x and z of about 1.06 in size, inside the axis-aligned box,
        // which reaches about 1.59.
        Assert.False(Data.IsWalkable(plank.Transform.Right * 1.5f));
        Assert.True(Data.IsWalkable(plank.Transform.Forward * 1.5f), "1.25 beside the plank, yet inside its axis-aligned box");
    }

    [Fact]
    public void ExplicitBoundsLimitTheBakeAndARebuildFollowsMovedGround()
    {
        var field = Ground("Field", -5, 5, -5, 5);
        Surface.BakeBounds = Bounds.FromMinMax(new Vector3(-2, -1, -2), new Vector3(2, 1, 2));

        Surface.BuildNavMesh();

        // The bounds are 4 wide, which makes 16 cells of 0.25, though the field itself is 10 wide.
        Assert.Equal(16, Data.Width);
        Assert.True(Data.IsWalkable(Vector3.Zero));
        Assert.False(Data.IsWalkable(new Vector3(3, 0, 0)));

        // With no explicit bounds the bake covers the ground again, so x = 3, cut off before,
        // becomes walkable.
        Surface.BakeBounds = null;
        field.Transform.Position += new Vector3(0, 0.5f, 0);
        var before = Mesh.Version;
        Surface.BuildNavMesh();

        Assert.NotEqual(before, Mesh.Version);
        // The rebuild must replace the surface's earlier data; if both stayed registered, queries
        // could still find the ground at its old height.
        Assert.Single(Mesh.Data);
        Assert.True(Data.IsWalkable(new Vector3(3, 0, 0)));
        Assert.True(Data.TryGetHeight(Vector3.Zero, out var h));
        Assert.Equal(0.5f, h, 1e-4f);
    }

    [Fact]
    public void WithoutGroundTheBakeIsEmptyAndEveryQueryFails()
    {
        // A wall is an obstacle and not ground, so its top gives nothing to walk on and even a
        // search radius of 100 finds no point.
        Wall("Lonely", -1, 1, -1, 1);

        Surface.BuildNavMesh();

        Assert.Equal(0, Data.WalkableCellCount);
        Assert.False(Mesh.SamplePosition(Vector3.Zero, out var hit, 100f, NavMesh.AllAreas));
        Assert.False(hit.Hit);
        var path = new NavMeshPath();
        Assert.False(Mesh.CalculatePath(Vector3.Zero, Vector3.One, path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void ABakeTooLargeForItsCellSizeIsRefusedAndThePreviousDataStays()
    {
        Ground("Field", -5, 5, -5, 5);
        Surface.BuildNavMesh();
        var previous = Surface.Data;
        Ground("Ocean floor", -200, 200, -200, 200, top: -3);
        // 400 units at 0.1 a cell would need 4000 by 4000 cells, 16 million. The bake is turned
        // down with a logged error, and the same data object keeps serving queries.
        Surface.CellSize = 0.1f;

        Surface.BuildNavMesh();

        Assert.Same(previous, Surface.Data);
        Assert.Same(previous, Assert.Single(Mesh.Data));
        Assert.True(Host.Log.Contains("navigation area", LogLevel.Error));
    }

    [Fact]
    public void ADisabledSurfaceTakesItsDataOutOfTheQueriesUntilEnabledAgain()
    {
        Ground("Field", -5, 5, -5, 5);
        Surface.BuildNavMesh();
        Assert.True(Mesh.SamplePosition(Vector3.Zero, out _, 0.1f, NavMesh.AllAreas));

        Surface.Enabled = false;
        Assert.Empty(Mesh.Data);
        Assert.False(Mesh.SamplePosition(Vector3.Zero, out _, 0.1f, NavMesh.AllAreas));

        Surface.Enabled = true;
        // Enabling the surface brings its data back without a new call to BuildNavMesh.
        Assert.True(Mesh.SamplePosition(Vector3.Zero, out _, 0.1f, NavMesh.AllAreas));
    }
}
