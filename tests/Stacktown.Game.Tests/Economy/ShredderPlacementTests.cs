using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.World;

namespace Stacktown.Game.Tests.Economy;

/// <summary>
/// Wherever the player stands in the finished town when a tree comes out (his own, or one a farmer pulled),
/// the shredder rises on land beside him, clear of him, of the mats he works from and of the bridges'
/// mouths (or, in a few cramped corners, grinds below the ground), and it blocks nobody.
/// </summary>
public sealed class ShredderPlacementTests : IClassFixture<FinishedTown>
{
    private readonly FinishedTown town;

    public ShredderPlacementTests(FinishedTown town)
    {
        this.town = town;
        town.Host.MakeCurrent();
    }

    private GameHost Host => town.Host;

    private static CharacterMovement Movement => CharacterMovement.Active!;

    private PhysicsWorld Physics => PhysicsWorld.Of(Host);

    private static readonly Vector2 Half = new(0.75f, 0.65f);

    /// <summary>The areas seen from above (min x, min z, max x, max z) it must never stand on, by name.</summary>
    private List<(string Name, Vector4 Area)> KeepOff()
    {
        var areas = new List<(string, Vector4)>();
        void Add(string name, Bounds b) => areas.Add((name, new Vector4(b.Min.X, b.Min.Z, b.Max.X, b.Max.Z)));
        foreach (var shop in Host.Scenes.FindObjectsOfType<HubShop>())
        {
            Add("a shop's mat", shop.GetComponent<BoxCollider>()!.Bounds);
        }

        Add("the hub's mat", Host.Scenes.FindObjectOfType<CharacterHub>()!.GetComponent<BoxCollider>()!.Bounds);
        foreach (var drill in Host.Scenes.FindObjectsOfType<AutoGatherer>())
        {
            Add("a drill's mat", drill.GetComponent<BoxCollider>()!.Bounds);
        }

        Add("the storage's mat", Host.Scenes.FindObjectOfType<Storage>()!.GetComponent<BoxCollider>()!.Bounds);
        Add("the agency's mat", Host.Scenes.FindObjectOfType<HiringAgency>()!.GetComponent<BoxCollider>()!.Bounds);
        foreach (var bridge in Host.Scenes.FindObjectsOfType<Bridge>())
        {
            // The deck and the way onto it at both ends: as wide as the mouth's wing walls, two units up the shore.
            var at = bridge.Transform.Position;
            var reach = WorldLayout.BridgeLength * 0.5f + WorldLayout.BridgeMouthDepth + 1.2f;
            areas.Add(("a bridge's mouth", new Vector4(at.X - WorldLayout.BridgeMouthHalfWidth - 0.2f, at.Z - reach, at.X + WorldLayout.BridgeMouthHalfWidth + 0.2f, at.Z + reach)));
        }

        return areas;
    }

    private bool Land(Vector3 p) =>
        Physics.Raycast(p + new Vector3(0, 0.3f, 0), -Vector3.UnitY, 0.6f, Movement.stats.hitMask, QueryTriggers.Ignore, out _);

    /// <summary>What is wrong with the machine standing at <paramref name="spot"/> beside a player at <paramref name="player"/>; null when nothing is.</summary>
    private string? Fault(Vector3 player, Vector3 spot, List<(string Name, Vector4 Area)> keepOff)
    {
        foreach (var (x, z) in new[] { (0f, 0f), (-Half.X, -Half.Y), (Half.X, -Half.Y), (-Half.X, Half.Y), (Half.X, Half.Y) })
        {
            if (!Land(spot + new Vector3(x, 0, z)))
            {
                return "over the water";
            }
        }

        if (Vector2.Distance(new Vector2(player.X, player.Z), new Vector2(spot.X, spot.Z)) < Half.X + Movement.capsule!.Radius)
        {
            return "on the player";
        }

        foreach (var (name, area) in keepOff)
        {
            if (spot.X + Half.X > area.X && spot.X - Half.X < area.Z && spot.Z + Half.Y > area.Y && spot.Z - Half.Y < area.W)
            {
                return "on " + name;
            }
        }

        return null;
    }

    [Fact]
    public void WhereverThePlayerStandsItRisesClearOfTheWaterTheMatsTheMouthsAndHim()
    {
        var shredder = ShredderManager.Active!;
        var keepOff = KeepOff();
        var faults = new List<string>();
        var spots = 0;
        var below = 0;
        for (var x = -10f; x <= 14f; x += 0.5f)
        {
            for (var z = -10f; z <= 46f; z += 0.5f)
            {
                var player = new Vector3(x, 0, z);
                if (!Movement.SpotIsFree(player))
                {
                    continue;
                }

                spots++;
                if (!shredder.TrySpotBeside(player, out var spot))
                {
                    below++;
                    continue;
                }

                var fault = Fault(player, spot, keepOff);
                if (fault != null)
                {
                    faults.Add($"({x}, {z}): {fault}");
                }
            }
        }

        Assert.True(spots > 500, $"only {spots} places to stand");
        Assert.True(faults.Count == 0, $"{faults.Count} of {spots}: " + string.Join("; ", faults.Take(25)));

        // It stays below the ground only in a few cramped corners.
        Assert.True(below < spots / 50, $"below the ground for {below} of {spots} places");
    }

    [Fact]
    public void ATreePulledWhileHeStandsOnTheShopsMatRisesItOffTheMatAndInTheOpenItBlocksNobody()
    {
        var shop = Host.Scenes.FindObjectsOfType<HubShop>().OrderBy(s => s.Transform.Position.Z).First();
        var mat = shop.GetComponent<BoxCollider>()!.Bounds;
        var player = mat.Center with { Y = 0 };
        Movement.PlaceAt(player);
        town.Session.Runner.RunFrames(5);
        var shredder = ShredderManager.Active!;
        var tree = Host.Scenes.FindObjectsOfType<TreeStretch>().First();

        // As a farmer's pull does: the tree is handed to the shredder wherever the player is.
        shredder.BringObjectToShredder(tree.Object);
        town.Session.Runner.RunUntil(() => shredder.shredParticle!.IsPlaying, 120);
        var at = shredder.Transform.Position with { Y = 0 };
        Assert.True(shredder.Transform.Position.Y > 0.5f, "it has risen");
        Assert.Null(Fault(player, at, KeepOff()));

        town.Session.Runner.RunUntil(() => tree.Object.ActiveSelf && !shredder.shredParticle!.IsPlaying, 600);

        // Beside him in the open, he walks straight through where it stands.
        player = new Vector3(0f, 0f, -2f);
        Movement.PlaceAt(player);
        town.Session.Runner.RunFrames(120);
        shredder.BringObjectToShredder(tree.Object);
        town.Session.Runner.RunUntil(() => shredder.shredParticle!.IsPlaying, 120);
        at = shredder.Transform.Position with { Y = 0 };
        Assert.True(Vector3.Distance(at, player) < 2.5f, $"risen at {at}");
        var towards = Vector3.Normalize(at - player);
        Host.Input.MoveAxis = new Vector2(towards.X, towards.Z);
        for (var i = 0; i < 40 && Vector3.Dot(Movement.GetPlayerTransform.Position - player, towards) <= Vector3.Distance(at, player) + 0.3f; i++)
        {
            town.Session.Runner.RunFrames(1);
        }

        Host.Input.MoveAxis = Vector2.Zero;
        Assert.True(Vector3.Dot(Movement.GetPlayerTransform.Position - player, towards) > Vector3.Distance(at, player) + 0.3f,
            $"stopped at {Movement.GetPlayerTransform.Position} on the way from {player} through the machine at {at}");
        town.Session.Runner.RunUntil(() => tree.Object.ActiveSelf && !shredder.shredParticle!.IsPlaying, 600);
    }

    /// <summary>
    /// A way's square counts from the moment it is there and switched on, and stops counting when it is switched
    /// off or its object goes inactive: the machine keeps off it, and takes the spot back once it no longer counts.
    /// </summary>
    [Fact]
    public void ASquareLaidOverItsUsualSpotMovesItOnlyWhileTheSquareCounts()
    {
        var shredder = ShredderManager.Active!;
        var player = Enumerable.Range(0, 49 * 113).Select(i => new Vector3(-10f + i / 113 * 0.5f, 0f, -10f + i % 113 * 0.5f))
            .First(p => Movement.SpotIsFree(p) && shredder.TrySpotBeside(p, out var s) && s == p + ShredderManager.Beside[0]);
        var usual = player + ShredderManager.Beside[0];

        Vector3 Spot()
        {
            Assert.True(shredder.TrySpotBeside(player, out var spot), $"no spot beside {player}");
            return spot;
        }

        var holder = Host.CreateObject("test way", usual);
        var way = holder.AddComponent<KeepClear>();
        way.halfSize = new Vector2(0.5f, 0.5f);
        try
        {
            Assert.NotEqual(usual, Spot());
            Assert.False(way.Overlaps(Spot(), ShredderManager.HalfSize), "it stands on the square");

            way.Enabled = false;
            Assert.Equal(usual, Spot());
            way.Enabled = true;
            Assert.NotEqual(usual, Spot());

            holder.SetActive(false);
            Assert.Equal(usual, Spot());
            holder.SetActive(true);
            Assert.NotEqual(usual, Spot());
        }
        finally
        {
            holder.SetActive(false);
            Component.Destroy(holder);
        }

        Assert.Equal(usual, Spot());
    }

    [Fact]
    public void WhereNothingBesideHimIsClearItGrindsBelowTheGroundAndTheChunksComeUpOutOfIt()
    {
        var shredder = ShredderManager.Active!;
        var cramped = Enumerable.Range(0, 49 * 113).Select(i => new Vector3(-10f + i / 113 * 0.5f, 0f, -10f + i % 113 * 0.5f))
            .First(p => Movement.SpotIsFree(p) && !shredder.TrySpotBeside(p, out _));
        Movement.PlaceAt(cramped);
        town.Session.Runner.RunFrames(5);
        var tree = Host.Scenes.FindObjectsOfType<TreeStretch>().First(t => t.Object.ActiveSelf);
        var highest = float.MinValue;
        var farthest = 0f;
        var chunks = new List<BrokenChunk>();

        shredder.BringObjectToShredder(tree.Object);
        for (var i = 0; i < 200 && tree.Object.ActiveSelf && chunks.Count == 0; i++)
        {
            town.Session.Runner.RunFrames(1);
            highest = MathF.Max(highest, shredder.Transform.Position.Y);
            var at = shredder.Transform.Position;
            farthest = MathF.Max(farthest, new Vector2(at.X - cramped.X, at.Z - cramped.Z).Length());
            Host.Scenes.FindObjectsOfType(chunks);
        }

        // Its top (the funnel, under a unit above its origin) stays below the water, which hides it also where
        // the ground beside him ends at the shore; and it waits under his own feet, not over the water beside him.
        Assert.True(highest + 1f < GameScene.WaterLevel, $"it rose to {highest} at {cramped}");
        Assert.True(farthest < 0.5f, $"it waited {farthest} from him at {cramped}");
        Assert.NotEmpty(chunks);
        Assert.All(chunks, c => Assert.True(c.Transform.Position.Y > 0f, $"a chunk under the ground at {c.Transform.Position}"));
        town.Session.Runner.RunUntil(() => !tree.Object.ActiveSelf, 300);
    }
}
