using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Construction;

/// <summary>
/// The real game from a first start to town level 2 and over the first bridge, then a restart on the same
/// folder: everything built and bought comes back as it was.
/// </summary>
public sealed class PlaythroughTests : SessionTests
{
    private const int Fps = 60;

    private GameSession Session => session!;

    private Transform Body => CharacterMovement.Active!.GetPlayerTransform;

    private TownHallAreaUnlockLogic Hall => Session.Host.Scenes.FindObjectOfType<TownHallAreaUnlockLogic>()!;

    private List<Bridge> Bridges => Session.Host.Scenes.FindObjectsOfType<Bridge>().OrderBy(b => b.unlockLevel).ToList();

    /// <summary>Puts the character's body down at a point of the land, as if it had walked there.</summary>
    private void Place(Vector3 point)
    {
        Body.Position = point;
        CharacterMovement.Active!.lastRegisteredGroundSpot = point;
        Session.Runner.RunFrames(2);
    }

    private bool IsLand(Vector3 point) =>
        PhysicsWorld.Of(Session.Host).Raycast(point + new Vector3(0, 1f, 0), -Vector3.UnitY, 1.5f, LayerMask.FromLayer(Layers.Ground), QueryTriggers.Ignore, out _);

    /// <summary>A spot on land just inside the front (−z) edge of a site's trigger: on its plot, or a bridge's landing.</summary>
    private Vector3 OnSiteFront(ConstructionBuilder site)
    {
        var trigger = site.GetComponent<BoxCollider>()!.Bounds;
        var spot = new Vector3(trigger.Center.X, 0f, trigger.Min.Z + 0.4f);
        Assert.True(IsLand(spot), "no land at the front of " + site.Object.Name);
        return spot;
    }

    private void HoldStick(Vector2 stick, float seconds, Func<bool>? until = null)
    {
        Session.Host.Input.MoveAxis = stick;
        var frames = (int)(seconds * Fps);
        for (var i = 0; i < frames && (until == null || !until()); i++)
        {
            Session.Runner.RunFrames(1);
        }

        Session.Host.Input.MoveAxis = Vector2.Zero;
    }

    [Fact]
    public void FromAFirstStartToTheSecondIslandAndBackAfterARestart()
    {
        session = GameSession.StartInWorld(folder.Path);
        var inventory = InventoryManager.Active!;
        var hall = Hall;
        var first = hall.unlockAreas[0];
        Assert.Equal(1, hall.currentLevel);
        Assert.Equal("Town Hall lvl 1", hall.townHallText!.Content);
        Assert.NotEmpty(first.tiles);
        Assert.NotEmpty(first.buildings);

        // Every tile was priced from the balancing origin; the cheapest lies in the first area.
        var allTiles = Session.Host.Scenes.FindObjectsOfType<TileBuilder>();
        Assert.Equal(hall.unlockAreas.Sum(a => a.tiles.Count), allTiles.Count);
        Assert.Equal(WorldLayout.TilePrices().GetValue(1), allTiles.Min(t => t.resourcesRequired), 6);
        Assert.Equal(WorldLayout.TilePrices().GetValue(12), allTiles.Max(t => t.resourcesRequired), 6);
        Assert.Contains(Session.Host.Log.Lines, l => l.Text.StartsWith(BalancingManager.TotalCostLine, StringComparison.Ordinal));

        // Locked land is not ground: walking at the closed first bridge ends at the shore.
        var bridges = Bridges;
        var firstBridge = bridges[0];
        Assert.False(firstBridge.IsOpen);
        Place(new Vector3(0, 0, 12.5f));
        HoldStick(new Vector2(0, 1), 2f);
        Assert.InRange(Body.Position.Z, 12.5f, 14.2f);

        // Build the area's sites with ore from the inventory, standing at each one until it stands.
        foreach (var site in first.buildings)
        {
            var needed = site.requiredResources[0].amount.ToDouble();
            inventory.AddResource(ResourceType.Ore, new LargeAmount(needed + 5));
            Place(OnSiteFront(site));
            Session.Runner.RunUntil(() => site.isUnlocked, 90 * Fps);
            Assert.True(site.singleMesh!.ActiveInHierarchy);
        }

        // Buy the area's tiles by standing on each until it is paid.
        var coinsNeeded = first.tiles.Sum(t => t.resourcesRequired);
        inventory.AddResource(ResourceType.Coins, new LargeAmount(coinsNeeded + 100));
        var coinsBefore = inventory.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble();
        foreach (var tile in first.tiles)
        {
            Assert.False(tile.targetTile!.ActiveSelf);
            Place(tile.Transform.Position);
            Session.Runner.RunUntil(() => tile.isUnlocked, 60 * Fps);
            Session.Runner.RunUntil(() => !tile.IsGrowing, Fps);
            Assert.True(tile.targetTile.ActiveSelf);
            Assert.True(IsLand(tile.Transform.Position));
        }

        // Other interactables on the way may pay out rewards; what the tiles took is their prices.
        var coinsAfter = inventory.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble();
        Assert.True(coinsBefore - coinsAfter <= coinsNeeded + 1e-6, $"paid {coinsBefore - coinsAfter} for tiles worth {coinsNeeded}");

        // Town level 2 opens the first bridge, with its camera pan; the second waits for level 3.
        Session.Runner.RunUntil(() => hall.currentLevel == 2, 5);
        Assert.Equal("Town Hall lvl 2", hall.townHallText.Content);
        Assert.True(firstBridge.IsOpen);
        Assert.False(bridges[1].IsOpen);
        Assert.False(CameraController.Active!.hasControll);
        Session.Runner.RunUntil(() => CameraController.Active!.hasControll && CharacterMovement.Active!.HasControll, 20 * Fps);

        // Cross: the ground probe finds the walkway all along the deck, then the second island's land.
        Place(new Vector3(0, 0, 12.5f));
        var onDeck = 0;
        HoldStick(new Vector2(0, 1), 4f, () =>
        {
            var z = Body.Position.Z;
            if (z > 14.5f && z < 19.5f && MathF.Abs(CharacterMovement.Active!.lastRegisteredGroundSpot.Z - z) < 0.2f)
            {
                onDeck++;
            }

            return z > 23f;
        });
        Assert.True(Body.Position.Z > 23f, $"stopped at {Body.Position}");
        Assert.True(onDeck > 20, $"only {onDeck} steps on the deck");
        Assert.InRange(Body.Position.Y, -0.05f, 0.05f);

        var builtSites = first.buildings.Select(b => b.uniqueID).ToHashSet();
        var boughtTiles = first.tiles.Select(t => t.uniqueID).ToHashSet();
        session.Dispose();

        // Restart: the level, the sites, the tiles and the open bridge come back, with nothing replayed.
        session = GameSession.StartInWorld(folder.Path);
        hall = Hall;
        Assert.Equal(2, hall.currentLevel);
        Assert.Equal("Town Hall lvl 2", hall.townHallText!.Content);
        foreach (var site in Session.Host.Scenes.FindObjectsOfType<ConstructionBuilder>())
        {
            Assert.Equal(builtSites.Contains(site.uniqueID), site.isUnlocked);
        }

        foreach (var tile in Session.Host.Scenes.FindObjectsOfType<TileBuilder>())
        {
            var bought = boughtTiles.Contains(tile.uniqueID);
            Assert.Equal(bought, tile.isUnlocked);
            Assert.Equal(bought, tile.targetTile!.ActiveSelf);
            Assert.Equal(bought, IsLand(tile.Transform.Position));
            Assert.False(tile.IsGrowing);
        }

        bridges = Bridges;
        Assert.True(bridges[0].IsOpen);
        Assert.False(bridges[1].IsOpen);
        Assert.True(CameraController.Active!.hasControll);
        Assert.True(IsLand(WorldLayout.FirstBridgePosition));
        Assert.False(IsLand(WorldLayout.SecondBridgePosition));

        Session.Runner.RunFrames(30);
        Assert.Equal(2, hall.currentLevel);
        Assert.True(CameraController.Active!.hasControll);
    }
}
