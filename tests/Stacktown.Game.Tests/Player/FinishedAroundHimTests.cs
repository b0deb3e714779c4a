using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Player;

/// <summary>
/// A building finished with the character on the edge of its plot: whichever edge he stood on, and however
/// close the shore, he ends on free ground he can walk away from.
/// </summary>
public sealed class FinishedAroundHimTests : IDisposable
{
    private const int Fps = 60;

    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public FinishedAroundHimTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private static CharacterMovement Movement => CharacterMovement.Active!;

    private static Transform Body => Movement.GetPlayerTransform;

    private PhysicsWorld Physics => PhysicsWorld.Of(session.Host);

    private ConstructionBuilder Site(string key) => session.Host.Scenes.FindObjectsOfType<ConstructionBuilder>()
        .Single(s => s.Transform.Parent?.Object.GetComponent<PersistentId>()?.Key == "site/" + key);

    /// <summary>Puts him at <paramref name="spot"/> with the site one cube short of done, and lets him feed the last one.</summary>
    private void FinishWithHimAt(ConstructionBuilder site, Vector3 spot)
    {
        Body.Position = spot;
        Movement.lastRegisteredGroundSpot = spot;
        session.Runner.RunFrames(3);
        site.givenResources[0].amount = site.requiredResources[0].amount - new LargeAmount(1);
        InventoryManager.Active!.AddResource(ResourceType.Ore, new LargeAmount(5));
        Assert.True(session.Runner.RunUntil(() => site.isUnlocked, 10 * Fps) < 10 * Fps, "the site finishes");
        session.Runner.RunFrames(5);
    }

    private bool GroundAt(Vector3 point) =>
        Physics.Raycast(point + new Vector3(0, 0.1f, 0), -Vector3.UnitY, 0.3f, Movement.stats.hitMask, QueryTriggers.Ignore, out _);

    public static TheoryData<string, int> Edges()
    {
        var data = new TheoryData<string, int>();
        foreach (var site in new[] { "starter-house", "house-east", "house-west", "storage-north", "house-north", "shop-far" })
        {
            for (var edge = 0; edge < 4; edge++)
            {
                data.Add(site, edge);
            }
        }

        return data;
    }

    private static readonly Vector3[] Outward = { -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX };

    [Theory]
    [MemberData(nameof(Edges))]
    public void ASiteFinishedWithHimOnItsEdgeLeavesHimFree(string key, int edge)
    {
        var site = Site(key);
        var wall = site.footprint!.Bounds;
        var plot = site.GetComponent<BoxCollider>()!.Bounds;
        var outward = Outward[edge];

        // On the plot's rim just outside the wall, where the site still takes from him; an edge over the water has no rim to stand on.
        var centre = wall.Center with { Y = 0f };
        var reach = MathF.Abs(Vector3.Dot(wall.Extents, outward));
        var spot = centre + outward * (reach + 0.15f);
        Assert.True(MathF.Abs(Vector3.Dot(spot - plot.Center, outward)) < MathF.Abs(Vector3.Dot(plot.Extents, outward)), "stands on the plot");
        if (!GroundAt(spot))
        {
            return;
        }

        FinishWithHimAt(site, spot);

        Assert.False(Movement.OverlapsSolid(Body.Position), $"inside the {key} at {Body.Position}");
        Assert.True(Movement.IsFreeGround(Body.Position), $"on no free ground at {Body.Position}");

        // And he walks away from there: most stick directions move him.
        var end = Body.Position;
        var moves = 0;
        for (var a = 0; a < 8; a++)
        {
            Movement.PlaceAt(end);
            var angle = a * MathF.PI / 4f;
            session.Host.Input.MoveAxis = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
            session.Runner.RunFrames(Fps / 2);
            session.Host.Input.MoveAxis = Vector2.Zero;
            moves += Vector3.Distance(end, Body.Position) > 0.8f ? 1 : 0;
            Assert.False(Movement.OverlapsSolid(Body.Position));
        }

        Assert.True(moves >= 3, $"only {moves} of 8 directions move him from {end}, having stood at {spot}");
    }

    /// <summary>Along every edge of the second island's east house, its neighbours still locked and fenced.</summary>
    public static TheoryData<int, float> EastHouseEdges()
    {
        var data = new TheoryData<int, float>();
        for (var edge = 0; edge < 4; edge++)
        {
            foreach (var along in new[] { -0.9f, -0.6f, -0.3f, 0f, 0.3f, 0.6f, 0.9f })
            {
                data.Add(edge, along);
            }
        }

        return data;
    }

    /// <summary>
    /// The second island's east house stands between the drill and two fenced tiles: finished with him on
    /// its edge, he was once put on a strip of ground walled in by the drill, the house and the fences. He
    /// must end where a way leads to the island's bridge mouth.
    /// </summary>
    [Theory]
    [MemberData(nameof(EastHouseEdges))]
    public void FinishedWithHimOnTheSecondIslandsEastHouseHeCanWalkToTheBridge(int edge, float along)
    {
        var site = Site("house-north");
        var wall = site.footprint!.Bounds;
        var outward = Outward[edge];
        var side = new Vector3(outward.Z, 0f, -outward.X);
        var centre = wall.Center with { Y = 0f };
        var spot = centre + outward * (MathF.Abs(Vector3.Dot(wall.Extents, outward)) + 0.15f)
            + side * (along * MathF.Abs(Vector3.Dot(wall.Extents, side)));
        var neighbours = session.Host.Scenes.FindObjectsOfType<TileBuilder>().Where(t => Vector3.Distance(t.Transform.Position, centre) < 9f).ToList();
        Assert.True(neighbours.Count >= 2 && neighbours.All(t => !t.isUnlocked), "the fenced tiles beside it are locked");
        if (!GroundAt(spot))
        {
            return;
        }

        FinishWithHimAt(site, spot);

        var mouth = WorldLayout.FirstBridgePosition + new Vector3(0f, 0f, WorldLayout.BridgeLength * 0.5f + WorldLayout.BridgeMouthDepth + 0.6f);
        Assert.True(Movement.Walkable(mouth), "the bridge mouth is open ground");
        Assert.False(Movement.OverlapsSolid(Body.Position), $"inside the house at {Body.Position}");
        // A way that crosses no fenced tile still to buy: walking through one costs him its coins.
        var locked = neighbours.Where(t => !t.isUnlocked).Select(t => t.Transform.Position).ToList();
        bool InLocked(Vector3 p) => locked.Any(c => MathF.Abs(p.X - c.X) < WorldLayout.FenceSide * 0.5f && MathF.Abs(p.Z - c.Z) < WorldLayout.FenceSide * 0.5f);
        var way = new List<Vector3>();
        Assert.True(new GroundSearch(p => Movement.Walkable(p) && !InLocked(p)).Reaches(Body.Position, new[] { mouth }, int.MaxValue, way),
            $"walled in at {Body.Position}, having stood at {spot}: no way to the bridge mouth but through a tile still to buy");

        // And he walks it, the stick always pointing at the next corner.
        var end = Body.Position;
        var corner = 0;
        for (var frames = 0; frames < (way.Count * 0.2f / 3f + 4f) * Fps && corner < way.Count; frames++)
        {
            var to = (way[corner] - Body.Position) with { Y = 0 };
            if (to.Length() < 0.3f)
            {
                corner++;
                continue;
            }

            var d = Vector3.Normalize(to);
            session.Host.Input.MoveAxis = new Vector2(d.X, d.Z);
            session.Runner.RunFrames(1);
        }

        session.Host.Input.MoveAxis = Vector2.Zero;
        Assert.True(corner == way.Count, $"stopped at {Body.Position} on the way to the bridge from {end}, having stood at {spot}");
    }
}
