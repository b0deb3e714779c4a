using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Player;

/// <summary>
/// The character on the real first island, steered with the stick under the real camera: he stays out of
/// every solid model, keeps his feet on the land and is never left without a way to walk.
/// </summary>
public sealed class IslandCollisionTests : IDisposable
{
    private const int Fps = 60;

    // Everything that is not ground, a trigger, the player himself, a flying chunk or what only keeps workers off.
    private static readonly LayerMask Solids = ~(LayerMask.FromLayer(PlayerLayers.Player) | LayerMask.FromLayer(Layers.Ground)
        | LayerMask.FromLayer(Layers.Resources) | LayerMask.FromLayer(11) | LayerMask.FromLayer(12));

    private static readonly Vector3 Pad =
        (ResourceLoopContent.ShopPosition + ResourceLoopContent.ShopCounterOffset + ResourceLoopContent.ShopZoneCenter) with { Y = 0 };

    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public IslandCollisionTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private static Transform Body => CharacterMovement.Active!.GetPlayerTransform;

    private PhysicsWorld Physics => PhysicsWorld.Of(session.Host);

    /// <summary>Puts the character down and lets the camera settle behind him.</summary>
    private void Place(Vector3 point)
    {
        Body.Position = point;
        CharacterMovement.Active!.lastRegisteredGroundSpot = point;
        session.Runner.RunFrames(90);
    }

    private void Hold(Vector2 stick, float seconds)
    {
        session.Host.Input.MoveAxis = stick;
        session.Runner.RunFrames((int)(seconds * Fps));
        session.Host.Input.MoveAxis = Vector2.Zero;
    }

    /// <summary>The solid colliders that the character's body (a little slimmer than its capsule) overlaps.</summary>
    private List<string> SolidsInside()
    {
        var found = new List<Collider>();
        Physics.OverlapBox(Body.Position + new Vector3(0, 0.95f, 0), new Vector3(0.24f, 0.75f, 0.24f), Quaternion.Identity, Solids, found, QueryTriggers.Ignore);
        return found.Where(c => c.Enabled && !c.IsTrigger).Select(c => c.Object.Name + " of " + c.Transform.Parent?.Object.Name).ToList();
    }

    private bool GroundAt(Vector3 point) =>
        Physics.Raycast(point + new Vector3(0, 0.1f, 0), -Vector3.UnitY, 0.3f, LayerMask.FromLayer(Layers.Ground), QueryTriggers.Ignore, out _);

    public static TheoryData<float, float> OffThePad => new()
    {
        // stick x (north is +1 on the stick's y), start offset along x
        { 0f, 0f }, { -0.1f, 0f }, { -0.3f, 0f }, { -0.6f, 0.6f }, { -1f, 1.2f }, { 0.3f, -1.2f }, { 0.1f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(OffThePad))]
    public void WalkingNorthOffTheShopsPadNeverTakesHimIntoTheShop(float stickX, float offsetX)
    {
        Place(Pad + new Vector3(offsetX, 0, 0));
        var inside = new HashSet<string>();
        session.Host.Input.MoveAxis = Vector2.Normalize(new Vector2(stickX, 1f));
        for (var i = 0; i < 3 * Fps; i++)
        {
            session.Runner.RunFrames(1);
            inside.UnionWith(SolidsInside());
        }

        session.Host.Input.MoveAxis = Vector2.Zero;
        Assert.True(inside.Count == 0, string.Join(", ", inside));
    }

    [Theory]
    [InlineData(-9.6f)]
    [InlineData(-9.4f)]
    [InlineData(-9.0f)]
    public void TheSouthShoreBelowTheHousesIsOpenAllAlong(float z)
    {
        Place(new Vector3(8.5f, 0, z));

        Hold(new Vector2(-1, 0), 3.5f);

        Assert.True(Body.Position.X < -5f, $"stopped at {Body.Position}");
        Assert.True(CharacterMovement.Active!.HasControll);
    }

    [Theory]
    [InlineData(0f, -1f, -5f, -8f)] // the south shore at z = -10
    [InlineData(-1f, 0f, -8f, -4f)] // the west shore at x = -10
    [InlineData(1f, 0f, 8f, 3f)]    // the east shore at x = 10, beside the locked corner tiles
    [InlineData(-0.7f, -0.7f, -8f, -8f)] // into the south-west corner
    public void AtTheShoreHisFeetStayOnTheLand(float sx, float sz, float x, float z)
    {
        Place(new Vector3(x, 0, z));
        var heading = Vector3.Normalize(new Vector3(sx, 0, sz));

        Hold(new Vector2(sx, sz), 3f);

        var at = Body.Position;
        Assert.True(GroundAt(at + heading * 0.25f), $"hanging over the water at {at}");
        Assert.True(GroundAt(at + new Vector3(heading.X, 0, 0) * 0.25f) && GroundAt(at + new Vector3(0, 0, heading.Z) * 0.25f), $"half over the water at {at}");

        // And he walks back inland, and along the shore.
        Hold(new Vector2(-sx, -sz), 0.5f);
        Assert.True(Vector3.Distance(at, Body.Position) > 1f, "walks back inland");
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(0.7f, 0.7f)]
    public void TheCanopyOfATreeIsSolid(float sx, float sz)
    {
        var tree = session.Host.Scenes.FindObjectsOfType<TreeStretch>().Single(t => t.GetComponent<PersistentId>()?.Key == "tree-start-3");
        var trunk = tree.Transform.Position;
        var dir = Vector3.Normalize(new Vector3(sx, 0, sz));
        Place(trunk - dir * 3f);

        Hold(new Vector2(sx, sz), 2f);

        var reach = GroveContent.Trees[2].Shape.CrownRadius * 0.75f;
        var distance = Vector3.Distance(Body.Position with { Y = 0 }, trunk with { Y = 0 });
        Assert.True(distance > reach + 0.3f, $"{distance:0.00} from the trunk under a crown of {GroveContent.Trees[2].Shape.CrownRadius}");
        Assert.Empty(SolidsInside());
    }

    [Fact]
    public void AHouseFinishedAroundHimPushesHimOutOntoFreeGround()
    {
        var site = session.Host.Scenes.FindObjectsOfType<ConstructionBuilder>()
            .Single(s => s.Transform.Parent?.Object.GetComponent<PersistentId>()?.Key == "site/house-east");
        var plot = site.Transform.Position;
        var inventory = InventoryManager.Active!;
        var baker = session.Host.Scenes.FindObjectOfType<NavMeshRuntimeBaker>()!;
        Place(plot + new Vector3(0.3f, 0, 0.2f));
        var bakesBefore = 0;

        // He stands on the plot, the ore topped up under the capacity, until the house stands.
        session.Runner.RunUntil(() =>
        {
            if (!site.isUnlocked)
            {
                bakesBefore = baker.BakeCount;
            }

            if (inventory.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble() < 10)
            {
                inventory.AddResource(ResourceType.Ore, new LargeAmount(50));
            }

            return site.isUnlocked;
        }, 90 * Fps);
        session.Runner.RunFrames(5);

        // Workers are routed round the new building too.
        Assert.Equal(bakesBefore + 1, baker.BakeCount);
        Assert.Empty(SolidsInside());
        Assert.True(GroundAt(Body.Position));
        Assert.True(CharacterMovement.Active!.HasControll);
        foreach (var stick in new[] { new Vector2(1, 0), new Vector2(-1, 0), new Vector2(0, 1), new Vector2(0, -1) })
        {
            var from = Body.Position;
            Hold(stick, 0.3f);
            var moved = Vector3.Distance(from, Body.Position);
            Hold(-stick, 0.3f);
            Assert.True(moved > 0.5f || Vector3.Distance(from, Body.Position) < 2f, "never stuck");
        }

        Assert.Empty(SolidsInside());
    }

    public static TheoryData<float, float> Spots => new()
    {
        { 7f, -7.9f },   // against the shop's counter
        { 5.3f, -7.6f }, // between the shop and the east house's plot
        { -3.8f, 3.6f }, // under a tree
        { 0f, -9.75f },  // on the south shore
        { -3f, -2.7f },  // at the hub's fence
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void NoStickDirectionLeavesHimStuck(float x, float z)
    {
        Place(new Vector3(x, 0, z));
        var free = 0;
        for (var a = 0; a < 8; a++)
        {
            var angle = a * MathF.PI / 4f;
            var stick = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
            var from = Body.Position;
            Hold(stick, 0.4f);
            free += Vector3.Distance(from, Body.Position) > 0.4f ? 1 : 0;
            Assert.Empty(SolidsInside());
            Place(new Vector3(x, 0, z));
        }

        Assert.True(free >= 4, $"only {free} of 8 directions move him");
    }
}
