using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Construction;

/// <summary>
/// Every fenced tile of the world, from every side with land in front of it: the character walks in
/// through the gate in the middle of the side, and straight at the fence beside the gate he stays out.
/// Once the tile is bought its fence is gone.
/// </summary>
public sealed class FencedTileGateTests : IDisposable
{
    private const int Fps = 60;

    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public FencedTileGateTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private static CharacterMovement Movement => CharacterMovement.Active!;

    private static Vector3 At => Movement.GetPlayerTransform.Position;

    private static readonly Vector3[] Sides = { -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX };

    public static TheoryData<int, int> Tiles()
    {
        var data = new TheoryData<int, int>();
        foreach (var (x, z, locked) in WorldLayout.StartRim.Concat(WorldLayout.SecondIsland).Concat(WorldLayout.ThirdIsland))
        {
            if (locked)
            {
                data.Add(x, z);
            }
        }

        return data;
    }

    private TileBuilder TileAt(int x, int z) =>
        session.Host.Scenes.FindObjectsOfType<TileBuilder>().Single(t => Vector3.Distance(t.Transform.Position, new Vector3(x, 0, z)) < 0.1f);

    /// <summary>Walks straight along <paramref name="heading"/> from <paramref name="from"/> for a while.</summary>
    private void Walk(Vector3 from, Vector3 heading, float seconds)
    {
        Movement.PlaceAt(from);
        session.Runner.RunFrames(2);
        session.Host.Input.MoveAxis = new Vector2(heading.X, heading.Z);
        session.Runner.RunFrames((int)(seconds * Fps));
        session.Host.Input.MoveAxis = Vector2.Zero;
    }

    [Theory]
    [MemberData(nameof(Tiles))]
    public void EverySideWithLandInFrontLetsHimInByItsGateAndNotOverItsFence(int x, int z)
    {
        var tile = TileAt(x, z);
        var centre = tile.Transform.Position with { Y = 0 };
        var half = WorldLayout.FenceSide * 0.5f;
        var sides = 0;
        foreach (var outward in Sides)
        {
            var along = new Vector3(outward.Z, 0, -outward.X);
            var gate = centre + outward * (half + 0.9f);
            var beside = gate + along * (WorldLayout.GateWidth * 0.5f + 0.6f);
            if (!Movement.IsFreeGround(gate) || !Movement.IsFreeGround(beside))
            {
                continue;
            }

            sides++;

            // Through the gate: he stands inside the fence.
            Walk(gate, -outward, 0.8f);
            var depth = Vector3.Dot(At - centre, outward);
            Assert.True(depth < half - 0.4f, $"not in through the {outward} gate of ({x}, {z}): at {At}");

            // Straight at the fence beside the gate: he stays outside it.
            Walk(beside, -outward, 0.8f);
            depth = Vector3.Dot(At - centre, outward);
            Assert.True(depth > half, $"over the {outward} fence of ({x}, {z}): at {At}");
        }

        Assert.True(sides >= 1, $"the tile at ({x}, {z}) has no side to come in by");
    }

    /// <summary>
    /// Each gate that land leads to is marked, so the way in is seen before it is tried: a sand path lies in
    /// its gap, and its two posts stand taller than the fence. A side over the water has no path.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tiles))]
    public void EveryGateFromLandIsMarkedWithAPathAndTallPosts(int x, int z)
    {
        var tile = TileAt(x, z);
        var centre = tile.Transform.Position with { Y = 0 };
        var half = WorldLayout.FenceSide * 0.5f;
        var parts = tile.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: false);
        var paths = parts.Where(r => r.Object.Name == "Gate Path").Select(r => r.Transform.Position with { Y = 0 }).ToList();
        var posts = parts.Where(r => r.Object.Name == "Gate Post").ToList();
        var physics = PhysicsWorld.Of(session.Host);
        foreach (var outward in Sides)
        {
            var along = new Vector3(outward.Z, 0, -outward.X);
            var land = physics.Raycast(centre + outward * (WorldLayout.TileSize * 0.5f + 0.5f) + new Vector3(0, 0.5f, 0), -Vector3.UnitY, 1f,
                Movement.stats.hitMask, QueryTriggers.Ignore, out _);
            var inGap = paths.Where(p => MathF.Abs(Vector3.Dot(p - centre, along)) < 0.1f && Vector3.Dot(p - centre, outward) > half - WorldLayout.GatePathDepth
                && Vector3.Dot(p - centre, outward) < WorldLayout.TileSize * 0.5f).ToList();
            Assert.True(inGap.Count == (land ? 1 : 0), $"the {outward} gate of ({x}, {z}) has {inGap.Count} paths, land beyond: {land}");

            var gatePosts = posts.Where(p => MathF.Abs(Vector3.Dot(p.Transform.Position - centre, outward) - half) < 0.05f
                && MathF.Abs(MathF.Abs(Vector3.Dot(p.Transform.Position - centre, along)) - WorldLayout.GateWidth * 0.5f) < 0.15f).ToList();
            Assert.Equal(2, gatePosts.Count);
            // A unit cube scaled to the post.
            Assert.All(gatePosts, p =>
            {
                var top = p.Transform.Position.Y + p.Transform.LossyScale.Y * 0.5f;
                Assert.True(top > WorldLayout.FenceHeight + 0.2f, $"a gate post of ({x}, {z}) reaches only {top}");
            });
        }
    }

    /// <summary>
    /// Standing in a gate, drawn inside the fence, he buys: on the fence line and just inside it (both outside
    /// the square inside the fence), on the gate's middle line and towards either post, from every side with
    /// land in front of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tiles))]
    public void StandingInAnyGateBuysTheTile(int x, int z)
    {
        InventoryManager.Active!.AddResource(ResourceType.Coins, new LargeAmount(1_000_000));
        var tile = TileAt(x, z);
        var centre = tile.Transform.Position with { Y = 0 };
        var half = WorldLayout.FenceSide * 0.5f;
        foreach (var outward in Sides)
        {
            var along = new Vector3(outward.Z, 0, -outward.X);
            if (!Movement.IsFreeGround(centre + outward * (half + 0.9f)))
            {
                continue;
            }

            foreach (var (depth, side) in new[] { (0f, 0f), (-0.05f, 0f), (0f, 0.4f), (-0.05f, -0.4f) })
            {
                Movement.PlaceAt(centre + outward * (half + depth) + along * side);
                Assert.True(tile.PlayerStandsOnTile(), $"in the {outward} gate of ({x}, {z}) at {At} he is not on the tile");
            }

            if (tile.isUnlocked)
            {
                continue;
            }

            // And it really takes coins from him there.
            var before = tile.currentResourcesProvided;
            Movement.PlaceAt(centre + outward * half);
            session.Runner.RunFrames(Fps);
            Assert.True(tile.currentResourcesProvided > before || tile.isUnlocked, $"nothing paid in the {outward} gate of ({x}, {z})");
        }
    }

    /// <summary>
    /// No spot on any island is taken from by two at once: two fenced tiles side by side, or a tile and the
    /// site beside it. The spots are every tenth of a unit round each fenced tile, out past its neighbours' fences.
    /// </summary>
    [Fact]
    public void NoSpotIsTakenFromByTwoTilesOrATileAndASite()
    {
        var tiles = session.Host.Scenes.FindObjectsOfType<TileBuilder>(includeInactive: true);
        var sites = session.Host.Scenes.FindObjectsOfType<ConstructionBuilder>(includeInactive: true)
            .Where(s => s.GetComponent<BoxCollider>() != null).ToList();
        var reach = WorldLayout.TileSize * 0.5f + 0.6f;
        foreach (var tile in tiles)
        {
            var centre = tile.Transform.Position with { Y = 0 };
            for (var dx = -reach; dx <= reach; dx += 0.1f)
            {
                for (var dz = -reach; dz <= reach; dz += 0.1f)
                {
                    Movement.PlaceAt(centre + new Vector3(dx, 0, dz));
                    var takers = tiles.Count(t => t.PlayerStandsOnTile()) + sites.Count(s => s.PlayerStandsOnSite());
                    Assert.True(takers <= 1, $"{takers} take from {At}: " + string.Join(", ", tiles.Where(t => t.PlayerStandsOnTile()).Select(t => t.Object.Name).Concat(sites.Where(s => s.PlayerStandsOnSite()).Select(s => s.Object.Name + " " + s.GetComponent<BoxCollider>()!.Bounds.Center + " " + s.Object.ActiveInHierarchy))));
                }
            }
        }
    }

    [Fact]
    public void ABoughtTilesFenceNoLongerStopsHim()
    {
        InventoryManager.Active!.AddResource(ResourceType.Coins, new LargeAmount(100_000));
        var tile = TileAt(12, -4);
        Movement.PlaceAt(new Vector3(12, 0, -4));
        session.Runner.RunUntil(() => tile.isUnlocked, 30 * Fps);
        session.Runner.RunFrames(Fps);

        // Across the old fence line beside the gate, westward onto the free land.
        Walk(new Vector3(12, 0, -5.3f), -Vector3.UnitX, 0.8f);
        Assert.True(At.X < 10f, $"stopped at {At}");
    }
}
