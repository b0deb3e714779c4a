using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Construction;

/// <summary>
/// The sites of the real world: a site takes cubes only from a character standing on its plot (a bridge's
/// from its landing on the shore), never from one passing by, and two neighbours never both take.
/// </summary>
public sealed class SiteStandingSpotTests : IDisposable
{
    private static readonly string[] Keys = { "house-east", "house-west", "bridge-1", "storage-north", "house-north", "shop-far" };

    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public SiteStandingSpotTests()
    {
        session = GameSession.StartInWorld(folder.Path);
        InventoryManager.Active!.AddResource(ResourceType.Ore, new LargeAmount(100));
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private ConstructionBuilder Site(string key) =>
        session.Host.Scenes.FindObjectsOfType<ConstructionBuilder>().Single(s => s.Transform.Parent!.Object.Name == "Site " + key);

    private double Given(string key) => (double)Site(key).givenResources[0].amount;

    private void PlaceAt(float x, float z)
    {
        var movement = CharacterMovement.Active!;
        movement.GetPlayerTransform.Position = new Vector3(x, 0, z);
        movement.lastRegisteredGroundSpot = movement.GetPlayerTransform.Position;
    }

    public static TheoryData<float, float, string?> Spots => new()
    {
        // where he stands, the one site that takes (none beside a plot)
        { 0f, -6f, null },               // on the way south from the start, beside the east house
        { 3f, -5.3f, "house-east" },     // on its plot, at the front edge
        { -4.3f, -0.5f, null },          // east of the west house
        { 0f, 22f, null },               // on the grass between the north storage and the north house
        { -2.5f, 22f, "storage-north" },
        { 2.3f, 30f, "house-north" },
        { 0f, 13.2f, "bridge-1" },       // on the first bridge's landing
        { 1.8f, 13.2f, null },           // beside the landing
        { -4f, 44f, "shop-far" },
        { -1f, 41.5f, null },            // beside the far shop's plot
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void OnlyTheSiteHeStandsOnTakesCubes(float x, float z, string? taker)
    {
        PlaceAt(x, z);
        session.Runner.RunSeconds(3f);

        foreach (var key in Keys)
        {
            Assert.True(key == taker ? Given(key) > 0 : Given(key) == 0, $"{key} was given {Given(key)} at ({x}, {z})");
        }
    }

    /// <summary>
    /// Walking up from the camera's side his body is drawn over the plot while his feet are still short of it:
    /// a little short feeds the site, a step short does not; nor does it where a neighbour's square is that
    /// close (the north house, a locked tile south of it) or where the site's card would not show (the bridge).
    /// </summary>
    [Theory]
    [InlineData("house-west", 0.3f, true)]
    [InlineData("house-west", 0.55f, true)]
    [InlineData("house-west", 0.9f, false)]
    [InlineData("storage-north", 0.3f, true)]
    [InlineData("house-north", 0.3f, false)]
    [InlineData("bridge-1", 0.3f, false)]
    public void HisFeetJustShortOfAPlotsSouthEdgeFeedIt(string key, float short_, bool feeds)
    {
        var square = Site(key).GetComponent<BoxCollider>()!.Bounds;
        var point = new Vector3(square.Center.X, 0, square.Min.Z - short_);
        PlaceAt(point.X, point.Z);
        session.Runner.RunSeconds(3f);

        Assert.True(feeds == Given(key) > 0, $"{key} was given {Given(key)} with his feet {short_} short of its south edge at {point}");
    }

    [Fact]
    public void WalkingSouthFromTheStartPastTheEastHouseGivesItNothing()
    {
        var movement = CharacterMovement.Active!;
        PlaceAt(0f, -2f);
        session.Runner.RunFrames(30);

        session.Host.Input.MoveAxis = new Vector2(0, -1);
        session.Runner.RunUntil(() => movement.GetPlayerTransform.Position.Z < -9f, 5 * 60);
        session.Host.Input.MoveAxis = Vector2.Zero;
        session.Runner.RunSeconds(1f);

        Assert.True(movement.GetPlayerTransform.Position.Z < -9f);
        Assert.Equal(0, Given("house-east"));
        Assert.Equal(100, (double)InventoryManager.Active!.GetResource(ResourceType.Ore).CurrentResourceCount);
    }

    [Fact]
    public void TheFarShopOnceBuiltSellsFromItsPadOnTheIslandSide()
    {
        var inventory = InventoryManager.Active!;
        inventory.inventoryCapacity = new LargeAmount(1000);
        inventory.AddResource(ResourceType.Ore, new LargeAmount(300));
        var site = Site("shop-far");
        PlaceAt(WorldLayout.FarShopPosition.X, WorldLayout.FarShopPosition.Z);
        session.Runner.RunUntil(() => site.isUnlocked, 60 * 60);
        session.Runner.RunSeconds(1f);

        var shop = session.Host.Scenes.FindObjectsOfType<HubShop>().Single(s => s.Transform.Position.Z > 30f);
        var pad = shop.GetComponent<BoxCollider>()!.Bounds;

        // Its counter and pad face the island's middle (east), on land, off the building.
        Assert.InRange(pad.Center.X, -2.5f, 0f);
        Assert.InRange(pad.Center.Z, WorldLayout.FarShopPosition.Z - 0.5f, WorldLayout.FarShopPosition.Z + 0.5f);
        var ore = (double)inventory.GetResource(ResourceType.Ore).CurrentResourceCount;
        var coins = (double)inventory.GetResource(ResourceType.Coins).CurrentResourceCount;

        // Just past the pad the sensor still reaches it, but nothing is sold.
        PlaceAt(pad.Max.X + 0.3f, pad.Center.Z);
        session.Runner.RunSeconds(2f);
        Assert.Equal(ore, (double)inventory.GetResource(ResourceType.Ore).CurrentResourceCount);

        PlaceAt(pad.Center.X, pad.Center.Z);
        session.Runner.RunSeconds(3f);
        Assert.True((double)inventory.GetResource(ResourceType.Ore).CurrentResourceCount < ore - 5);
        Assert.True((double)inventory.GetResource(ResourceType.Coins).CurrentResourceCount > coins);
    }
}
