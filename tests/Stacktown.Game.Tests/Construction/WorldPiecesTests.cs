/*
 * Runs navigation baking, obstacle fitting and prop scattering in a small headless world and
 * checks the state they leave behind. The constructor opens a ConstructionWorld on a temporary
 * folder; each test creates objects through its Host, fills in the component fields, and only then
 * steps the Runner, because the components do their work as frames pass. Results are read from the
 * components themselves, such as BakeCount or the placed props.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Construction;

/// <summary>The navigation rebuilding, the obstacle fitting and the prop scattering.</summary>
public sealed class WorldPiecesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ConstructionWorld world;

    public WorldPiecesTests()
    {
        world = new ConstructionWorld(folder.Path);
    }

    /// <summary>
    /// The world goes first because it was opened on the folder that is deleted after it.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void TheBakerRebuildsAtStartTwoSecondsLaterAndAfterEachTileHasGrown()
    {
        // The box is 0.2 high and centred at -0.1, so its top lies at height 0. Its 8 units reach
        // 4 to either side of the origin, which leaves both tiles, 6 units out, off the ground
        // until they have grown.
        var ground = world.Host.CreateObject("Shore", new Vector3(0, -0.1f, 0));
        ground.Layer = Layers.Ground;
        ground.AddComponent<BoxCollider>().Size = new Vector3(8, 0.2f, 8);
        var east = world.Tile("east", new Vector3(6, 0, 0), 10);
        var north = world.Tile("north", new Vector3(0, 0, 6), 10);
        var nav = world.Host.CreateObject("Navigation");
        var surface = nav.AddComponent<NavMeshSurface>();
        var baker = nav.AddComponent<NavMeshRuntimeBaker>();
        baker.surface = surface;
        world.Runner.RunFrames(1);

        Assert.Equal(1, baker.BakeCount);
        Assert.Equal(2, baker.tiles.Length);
        Assert.True(surface.Data!.IsWalkable(new Vector3(0, 0, 0)));
        Assert.False(surface.Data.IsWalkable(east.Transform.Position));

        // A tenth past two seconds, so the delayed second rebuild has surely come.
        world.Runner.RunSeconds(2.1f);
        Assert.Equal(2, baker.BakeCount);

        // Not while the land grows: the mesh is rebuilt once the tile announces it is done.
        world.SetCoins(100);
        ConstructionWorld.PayInFull(east);
        Assert.Equal(2, baker.BakeCount);
        world.Runner.RunUntil(() => !east.IsGrowing, 60);
        Assert.Equal(3, baker.BakeCount);
        Assert.True(surface.Data.IsWalkable(east.Transform.Position));
        // The north tile is still unpaid, so the third rebuild must add the east tile alone.
        Assert.False(surface.Data.IsWalkable(north.Transform.Position));

        ConstructionWorld.PayInFull(north);
        world.Runner.RunUntil(() => !north.IsGrowing, 60);
        Assert.Equal(4, baker.BakeCount);
        Assert.True(surface.Data.IsWalkable(north.Transform.Position));
        // Three idle seconds would show a rebuild that repeats on a timer; the count has to stay
        // at 4.
        world.Runner.RunSeconds(3f);
        Assert.Equal(4, baker.BakeCount);
    }

    [Fact]
    public void ABakerWithoutASurfaceDoesNothingAndADestroyedOneStopsListening()
    {
        var tile = world.Tile("t", new Vector3(6, 0, 0), 10);
        var baker = world.Host.CreateObject("Navigation").AddComponent<NavMeshRuntimeBaker>();
        // Long enough to pass both the rebuild at start and the one two seconds later; without a
        // surface neither is counted.
        world.Runner.RunSeconds(2.5f);
        Assert.Equal(0, baker.BakeCount);

        var nav = world.Host.CreateObject("Navigation 2");
        var other = nav.AddComponent<NavMeshRuntimeBaker>();
        other.surface = nav.AddComponent<NavMeshSurface>();
        world.Runner.RunFrames(1);
        // Destroyed after its first frame but before the tile is paid for. The count is read one
        // frame later and stays readable on the destroyed component, so a bake set off by the tile
        // would show as a difference.
        Component.Destroy(other);
        world.Runner.RunFrames(1);
        var count = other.BakeCount;

        world.SetCoins(100);
        ConstructionWorld.PayInFull(tile);
        world.Runner.RunSeconds(1f);
        Assert.Equal(count, other.BakeCount);
    }

    [Fact]
    public void TheObstacleTakesTheColliderBoundsAndGoesWithoutACollider()
    {
        var wallObj = world.Host.CreateObject("Wall", new Vector3(3, 1, 2));
        // The obstacle size is the collider size times the scale: 1.5 * 2 = 3, 2 * 1 = 2 and 0.5 *
        // 1 = 0.5. The centre is relative to the fitted object, which stands one unit below the
        // wall, hence (0, 1, 0).
        wallObj.Transform.LocalScale = new Vector3(2, 1, 1);
        var wall = wallObj.AddComponent<BoxCollider>();
        wall.Size = new Vector3(1.5f, 2f, 0.5f);

        var fitted = world.Host.CreateObject("Fitted", new Vector3(3, 0, 2));
        var helper = fitted.AddComponent<NavMeshObstacleHelper>();
        helper.col = wall;
        helper.obstacle = fitted.AddComponent<NavMeshObstacle>();

        // This helper has an obstacle but no collider, so it must remove the obstacle instead of
        // leaving one with an unfitted size.
        var bare = world.Host.CreateObject("Bare");
        var lonely = bare.AddComponent<NavMeshObstacleHelper>();
        lonely.obstacle = bare.AddComponent<NavMeshObstacle>();
        world.Runner.RunFrames(2);

        Assert.Equal(new Vector3(3f, 2f, 0.5f), helper.obstacle.Size);
        Assert.Equal(new Vector3(0, 1, 0), helper.obstacle.Center);
        Assert.Null(bare.GetComponent<NavMeshObstacle>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void APropPlacerWithOneTemplateScattersOneToFourCopiesOverItsFootprint(int seed)
    {
        // Seeding the host's generator before the placer runs makes each row repeatable.
        world.Host.Random.Reseed(seed);
        var template = new ObjectTemplate("Pebble", root =>
        {
            var r = root.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(new Vector3(0.2f, 0.4f, 0.2f));
        });
        var bed = world.Host.CreateObject("Bed", new Vector3(5, 0.5f, -3));
        bed.AddComponent<MeshRenderer>().Mesh = Primitives.Box(new Vector3(2f, 0.1f, 2f));
        var placer = bed.AddComponent<PropPlacer>();
        placer.availableProps = new[] { template };
        world.Runner.RunFrames(1);

        Assert.InRange(placer.placed.Count, 1, 4);
        foreach (var prop in placer.placed)
        {
            Assert.Same(bed.Transform, prop.Transform.Parent);
            Assert.Equal("Pebble", prop.Name);
            var offset = prop.Transform.Position - bed.Transform.Position;
            // Half of the pebble's 0.4 height: the prop is raised by that much from the bed's own
            // position, not from the top of the bed's mesh.
            Assert.Equal(0.2f, offset.Y, 4);
            // The bed is 2 units wide, so the props stay within a circle of radius 1 around its
            // middle, measured flat; the small excess allows for rounding.
            Assert.True(new Vector2(offset.X, offset.Z).Length() <= 1.0001f);
            Assert.Equal(Quaternion.Identity, prop.Transform.Rotation);
        }
    }

    [Fact]
    public void PropCountsCoverOneToFour()
    {
        var counts = new HashSet<int>();
        var template = new ObjectTemplate("Pebble", root => root.AddComponent<MeshRenderer>().Mesh = Primitives.Cube);
        for (var i = 0; i < 40; i++)
        {
            // Each bed draws from where it stands, so the beds stand in different places.
            var bed = world.Host.CreateObject("Bed " + i, new Vector3(i * 1.37f, 0f, i * -0.61f));
            var placer = bed.AddComponent<PropPlacer>();
            placer.availableProps = new[] { template };
            world.Runner.RunFrames(1);
            counts.Add(placer.placed.Count);
        }

        // The set drops repeats, so equality with 1 to 4 proves two things at once: each count
        // turned up among the 40 beds, and no count outside the range did.
        Assert.Equal(new[] { 1, 2, 3, 4 }, counts.Order().ToArray());
    }
}
