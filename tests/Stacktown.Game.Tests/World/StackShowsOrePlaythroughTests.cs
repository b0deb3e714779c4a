using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.World;

/// <summary>
/// The real game, played flow by flow: whenever no cube is in flight, the stack on the back shows the ore
/// total up to what it can hold, so what the player sees on his back is what he can sell or build with.
/// </summary>
public sealed class StackShowsOrePlaythroughTests : SessionTests
{
    private const int Fps = 60;

    private GameSession Session => session!;

    private static CharacterBackpack Backpack => CharacterBackpack.Active!;

    private static InventoryManager Inventory => InventoryManager.Active!;

    private static double Ore => Inventory.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble();

    private static Transform Body => CharacterMovement.Active!.GetPlayerTransform;

    private void Place(Vector3 point)
    {
        Body.Position = point;
        Body.Rotation = Quaternion.Identity;
        CharacterMovement.Active!.lastRegisteredGroundSpot = point;
        Session.Runner.RunFrames(2);
    }

    private void Hold(Vector2 stick, float seconds)
    {
        Session.Host.Input.MoveAxis = stick;
        Session.Runner.RunFrames((int)(seconds * Fps));
        Session.Host.Input.MoveAxis = Vector2.Zero;
    }

    private bool NothingInFlight() =>
        Session.Host.Scenes.FindObjectsOfType<BrokenChunk>().All(c => !c.InFlight)
        && Session.Host.Scenes.ActiveScene!.RootObjects.All(o => o.Name != "Cube" || o.IsDestroyed);

    /// <summary>Lets every cube land, then checks the stack against the total.</summary>
    private void AssertStackShowsOre(string after)
    {
        Session.Runner.RunUntil(NothingInFlight, 20 * Fps);
        var shown = (int)Math.Min(Math.Floor(Ore), Backpack.BackpackCapacity);
        Assert.True(shown == Backpack.CurIndex, $"after {after}: {Backpack.CurIndex} cubes on the back for {Ore} ore");
        Assert.Equal(Backpack.CurIndex, Backpack.Transform.ChildCount);
    }

    private TreeStretch Tree(string key) =>
        Session.Host.Scenes.FindObjectsOfType<TreeStretch>(includeInactive: true).Single(t => t.GetComponent<PersistentId>()?.Key == key);

    private ConstructionBuilder Site(string key) =>
        Session.Host.Scenes.FindObjectsOfType<ConstructionBuilder>().Single(s => s.GetComponent<PersistentId>()?.Key == "site/" + key
            || s.Transform.Parent?.Object.GetComponent<PersistentId>()?.Key == "site/" + key);

    /// <summary>Walks up to a tree, presses the action button and backs off until it comes out.</summary>
    private void PluckTree(string key, Vector2 away)
    {
        var tree = Tree(key);
        Place(tree.Transform.Position + new Vector3(0f, 0f, -2.6f));
        Session.Host.Input.MoveAxis = new Vector2(0, 1);
        Session.Runner.RunUntil(() => InGameUiManager.Active!.ActionContainer!.ActiveSelf, 2 * Fps);
        Session.Host.Input.MoveAxis = Vector2.Zero;
        Assert.True(InGameUiManager.Active!.actionButton!.Click());
        Session.Host.Input.MoveAxis = away;
        Session.Runner.RunUntil(() => tree.isPlucked, 6 * Fps);
        Session.Host.Input.MoveAxis = Vector2.Zero;
    }

    [Fact]
    public void EveryFlowLeavesTheStackShowingTheOreTotalUpToItsSize()
    {
        session = GameSession.StartInWorld(folder.Path);
        AssertStackShowsOre("the first start");

        // A tree, and straight on into the west house's plot while its chunks are still flying to the back:
        // the site takes the ore that the landing cubes were going to show.
        PluckTree("tree-start-2", new Vector2(-0.2f, -1f));
        var westHouse = Site("house-west");
        Place(westHouse.Transform.Position);
        Session.Runner.RunSeconds(1.5f);
        Place(new Vector3(0f, 0f, -2f));
        AssertStackShowsOre("a tree fed to a site while its chunks flew");

        // Mining the ore field.
        Place(ResourceLoopContent.FieldPosition + new Vector3(0f, 0f, -2.2f));
        Session.Runner.RunSeconds(6f);
        Place(new Vector3(0f, 0f, -2f));
        AssertStackShowsOre("mining");

        // Selling part of it at the shop, walking off the pad mid-sale.
        var pad = (ResourceLoopContent.ShopPosition + ResourceLoopContent.ShopCounterOffset + ResourceLoopContent.ShopZoneCenter) with { Y = 0 };
        Place(pad);
        Session.Runner.RunSeconds(2f);
        Place(new Vector3(0f, 0f, -2f));
        AssertStackShowsOre("selling");

        // A tree whose chunks fly while the shop takes the ore.
        PluckTree("tree-start-3", new Vector2(0.6f, -0.8f));
        Place(pad);
        Session.Runner.RunSeconds(1.2f);
        Place(new Vector3(0f, 0f, -2f));
        AssertStackShowsOre("a tree sold while its chunks flew");

        // The starter house, fed to the end and stood on while its last cubes fly.
        Inventory.AddResource(ResourceType.Ore, new LargeAmount(30));
        Backpack.AddCubes(30);
        var starter = Site("starter-house");
        Place(starter.Transform.Position + new Vector3(0f, 0f, -1.8f));
        Session.Runner.RunUntil(() => starter.isUnlocked, 60 * Fps);
        Session.Runner.RunSeconds(1f);
        Place(new Vector3(0f, 0f, -2f));
        AssertStackShowsOre("a finished site");

        // The debug key, up to the capacity cap.
        Session.Host.Input.QueueKeyDown(Key.DebugGrant);
        Session.Runner.RunFrames(1);
        Session.Host.Input.QueueKeyUp(Key.DebugGrant);
        Session.Runner.RunFrames(1);
        Assert.Equal(Inventory.inventoryCapacity.ToDouble(), Ore);
        AssertStackShowsOre("the debug key");

        // A tree plucked with the chunks still in the air when the game closes.
        Inventory.GetResource(ResourceType.Ore).SetResource(new LargeAmount(20));
        Backpack.BuildLayout();
        Backpack.AddCubes(20);
        PluckTree("tree-start-1", new Vector2(0.6f, -0.8f));
        Place(new Vector3(0f, 0f, -2f));
        Session.Runner.RunSeconds(0.9f);
        Assert.False(NothingInFlight());
        var oreAtClose = Ore;
        Session.Runner.RunSeconds(0.3f); // the inventory's and the backpack's records are written
        Assert.False(NothingInFlight());
        session.Dispose();

        session = GameSession.StartInWorld(folder.Path);
        AssertStackShowsOre("a restart");
        Assert.Equal(oreAtClose, Ore);
    }

    [Fact]
    public void AFullBackpackTakesNothingFromTheFieldAndSaysSo()
    {
        session = GameSession.StartInWorld(folder.Path);
        Inventory.AddResource(ResourceType.Ore, Inventory.inventoryCapacity);
        Backpack.AddCubes(Backpack.BackpackCapacity);
        var added = 0;
        Inventory.OnResourceAdded += _ => added++;

        Place(ResourceLoopContent.FieldPosition + new Vector3(0f, 0f, -2.2f));
        var flying = 0;
        for (var i = 0; i < 5 * Fps; i++)
        {
            Session.Runner.RunFrames(1);
            flying = Math.Max(flying, Session.Host.Scenes.FindObjectsOfType<BrokenChunk>().Count(c => c.InFlight));
        }

        Assert.Equal(0, flying);
        Assert.Equal(0, added);
        Assert.False(CharacterAnimator.Active!.animator!.GetBool(CharacterAnimator.IsMinning));
        Assert.Contains("full", InGameUiManager.Active!.oreText!.Content);

        // Selling one cube makes room again: the pill no longer says full and the field is mined.
        var pad = (ResourceLoopContent.ShopPosition + ResourceLoopContent.ShopCounterOffset + ResourceLoopContent.ShopZoneCenter) with { Y = 0 };
        Place(pad);
        Session.Runner.RunUntil(() => Ore < Inventory.inventoryCapacity.ToDouble(), 3 * Fps);
        Place(new Vector3(0f, 0f, -2f));
        Assert.DoesNotContain("full", InGameUiManager.Active.oreText.Content);
        Place(ResourceLoopContent.FieldPosition + new Vector3(0f, 0f, -2.2f));
        Session.Runner.RunUntil(() => added > 0, 5 * Fps);
    }
}
