using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Construction;

/// <summary>
/// The east rim of the starting island, two locked tiles side by side at (12, −4) and (12, 0): a tile takes
/// coins only from a character standing on it, inside its fence.
/// </summary>
public sealed class TilePurchaseSpotTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public TilePurchaseSpotTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private TileBuilder TileAt(float x, float z) =>
        session.Host.Scenes.FindObjectsOfType<TileBuilder>().Single(t => Vector3.Distance(t.Transform.Position, new Vector3(x, 0, z)) < 0.1f);

    public static TheoryData<float, float, bool, bool> Stands => new()
    {
        // where he stands, whether the tile at (12, 0) and the one at (12, −4) take coins
        { 9.8f, 0f, false, false },    // beside the fence on the free land
        { 9.8f, -2f, false, false },   // on the free land at the corner of both
        { 12f, -2f, false, false },    // on the seam between the two tiles
        { 12f, 0f, true, false },      // on the tile itself
        { 12.6f, -3.5f, false, true }, // on its neighbour
    };

    [Theory]
    [MemberData(nameof(Stands))]
    public void OnlyTheTileHeStandsOnTakesCoins(float x, float z, bool north, bool south)
    {
        var inventory = InventoryManager.Active!;
        inventory.AddResource(ResourceType.Coins, new LargeAmount(100_000));
        var body = CharacterMovement.Active!.GetPlayerTransform;
        body.Position = new Vector3(x, 0, z);
        CharacterMovement.Active.lastRegisteredGroundSpot = body.Position;

        session.Runner.RunSeconds(3f);

        Assert.Equal(north, TileAt(12, 0).currentResourcesProvided > 0);
        Assert.Equal(south, TileAt(12, -4).currentResourcesProvided > 0);
    }

    [Fact]
    public void WalkingPastTheFenceBuysNothingAndSteppingOnBuysTheTile()
    {
        InventoryManager.Active!.AddResource(ResourceType.Coins, new LargeAmount(100_000));
        var movement = CharacterMovement.Active!;
        movement.GetPlayerTransform.Position = new Vector3(9.6f, 0, 3f);
        movement.lastRegisteredGroundSpot = movement.GetPlayerTransform.Position;
        session.Runner.RunFrames(90);

        // South along both fences, a little off them.
        session.Host.Input.MoveAxis = new Vector2(0, -1);
        session.Runner.RunUntil(() => movement.GetPlayerTransform.Position.Z < -6f, 5 * 60);
        session.Host.Input.MoveAxis = Vector2.Zero;
        Assert.Equal(0, TileAt(12, 0).currentResourcesProvided);
        Assert.Equal(0, TileAt(12, -4).currentResourcesProvided);

        // East onto the southern tile, and stay until it is bought.
        session.Host.Input.MoveAxis = Vector2.Normalize(new Vector2(1, 0.4f));
        session.Runner.RunUntil(() => movement.GetPlayerTransform.Position.X > 11.5f, 3 * 60);
        session.Host.Input.MoveAxis = Vector2.Zero;
        var south = TileAt(12, -4);
        session.Runner.RunUntil(() => south.isUnlocked, 30 * 60);
        Assert.Equal(0, TileAt(12, 0).currentResourcesProvided);
    }
}
