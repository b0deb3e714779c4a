/*
 * Plays one scripted action at a time in the running game and compares the sounds recorded with
 * what that action should be heard as. Each row of Actions names an action that Act knows how to
 * perform, and EachActionIsHeard clears the record, runs it and checks the kinds that were played.
 * The setup steps make sounds too, so the helpers and some actions clear the record again before
 * the part under test. The world advances only when the runner is told to, and the stick keeps its
 * value until it is set back.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>The real game, one action at a time: what the player does and what is heard for it.</summary>
public sealed class SoundCueTests : IDisposable
{
    /// <summary>
    /// Turns seconds into the frame limits given to RunUntil: 2 * Fps is 120 frames.
    /// </summary>
    private const int Fps = 60;

    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public SoundCueTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private Sounds Sounds => Sounds.Of(session.Host);

    private static InventoryManager Inventory => InventoryManager.Active!;

    private static CharacterBackpack Backpack => CharacterBackpack.Active!;

    private static Transform Body => CharacterMovement.Active!.GetPlayerTransform;

    /// <summary>
    /// The registered ground spot moves along with the body, so it does not still name the place
    /// the player came from. The two frames let the world react to the new position before the
    /// caller goes on.
    /// </summary>
    private void Place(Vector3 point)
    {
        Body.Position = point;
        Body.Rotation = Quaternion.Identity;
        CharacterMovement.Active!.lastRegisteredGroundSpot = point;
        session.Runner.RunFrames(2);
    }

    /// <summary>
    /// The stick is put back to zero at the end, or the player would keep walking through whatever
    /// the caller does next.
    /// </summary>
    private void Hold(Vector2 stick, float seconds)
    {
        session.Host.Input.MoveAxis = stick;
        session.Runner.RunSeconds(seconds);
        session.Host.Input.MoveAxis = Vector2.Zero;
    }

    private void Press(Key key)
    {
        session.Host.Input.QueueKeyDown(key);
        session.Host.Input.QueueKeyUp(key);
        session.Runner.RunFrames(2);
    }

    /// <summary>
    /// The ore count and the cubes on the back are filled separately, one through the inventory and
    /// one through the backpack, and a full stack needs both.
    /// </summary>
    private void FillTheStack()
    {
        Inventory.AddResource(ResourceType.Ore, Inventory.inventoryCapacity);
        Backpack.AddCubes(Backpack.BackpackCapacity);

        // The cubes put on here are not part of what the action plays.
        Sounds.ClearRecord();
    }

    /// <summary>
    /// Starts 2.6 units short of the tree and walks towards it until the action button shows, then
    /// clicks it and pulls away until the tree is out. The stick must be released before the click
    /// and after the pluck, since it would otherwise still steer the player.
    /// </summary>
    private void PluckTree(string key)
    {
        // Inactive trees are searched too, and Single throws if the key is missing or used twice.
        var tree = session.Host.Scenes.FindObjectsOfType<TreeStretch>(includeInactive: true).Single(t => t.GetComponent<PersistentId>()?.Key == key);
        Place(tree.Transform.Position + new Vector3(0f, 0f, -2.6f));
        session.Host.Input.MoveAxis = new Vector2(0, 1);
        session.Runner.RunUntil(() => InGameUiManager.Active!.ActionContainer!.ActiveSelf, 2 * Fps);
        session.Host.Input.MoveAxis = Vector2.Zero;
        Assert.True(InGameUiManager.Active!.actionButton!.Click());
        // Backwards and to the side at full tilt: 0.6 and 0.8 give a stick length of 1.
        session.Host.Input.MoveAxis = new Vector2(0.6f, -0.8f);
        session.Runner.RunUntil(() => tree.isPlucked, 6 * Fps);
        session.Host.Input.MoveAxis = Vector2.Zero;

        // Away from the sites, which would take the ore before its cubes land.
        Place(new Vector3(0f, 0f, -2f));
        session.Runner.RunSeconds(4f);
    }

    /// <summary>
    /// The names must match the first column of Actions. An unknown name throws, so a misspelt row
    /// fails instead of passing with nothing heard.
    /// </summary>
    private void Act(string action)
    {
        var hub = session.Host.Scenes.FindObjectOfType<CharacterHub>()!;
        switch (action)
        {
            case "run":
                Place(new Vector3(0f, 0f, -2f));
                Hold(new Vector2(0, 1), 2f);
                break;
            case "pluck a tree":
                PluckTree("tree-start-2");
                break;
            case "mine":
                Place(ResourceLoopContent.FieldPosition + new Vector3(0f, 0f, -2.2f));
                session.Runner.RunSeconds(4f);
                break;
            case "pluck a tree with a full stack":
                FillTheStack();
                PluckTree("tree-start-2");
                break;
            case "mine with a full stack":
                FillTheStack();
                Place(ResourceLoopContent.FieldPosition + new Vector3(0f, 0f, -2.2f));
                session.Runner.RunSeconds(4f);
                break;
            case "feed a site to the end":
                // The id may sit on the builder itself or on its parent, so both are tried.
                var starter = session.Host.Scenes.FindObjectsOfType<ConstructionBuilder>().Single(s =>
                    s.GetComponent<PersistentId>()?.Key == "site/starter-house" || s.Transform.Parent?.Object.GetComponent<PersistentId>()?.Key == "site/starter-house");
                // Rounded up, so a fractional requirement is still fully covered by whole cubes.
                var needed = (int)Math.Ceiling(starter.requiredResources[0].amount.ToDouble());
                Inventory.AddResource(ResourceType.Ore, new LargeAmount(needed));
                Backpack.AddCubes(needed);
                // Putting the cubes on plays landing clicks, which belong to the setup and not to
                // the feeding.
                Sounds.ClearRecord();
                Place(starter.Transform.Position + new Vector3(0f, 0f, -1.8f));
                // Stops as soon as the site unlocks, within 3600 frames. The second after it
                // leaves time for the completion sound.
                session.Runner.RunUntil(() => starter.isUnlocked, 60 * Fps);
                session.Runner.RunSeconds(1f);
                break;
            case "sell at the shop":
                Inventory.AddResource(ResourceType.Ore, new LargeAmount(10));
                Backpack.AddCubes(10);
                // Without this the setup's own cubes would be recorded as ChunkLand, which the row
                // for selling forbids.
                Sounds.ClearRecord();
                Place((ResourceLoopContent.ShopPosition + ResourceLoopContent.ShopCounterOffset + ResourceLoopContent.ShopZoneCenter) with { Y = 0 });
                session.Runner.RunSeconds(4f);
                break;
            case "finish the first area":
                var area = session.Host.Scenes.FindObjectOfType<TownHallAreaUnlockLogic>()!.unlockAreas[0];
                foreach (var site in area.buildings)
                {
                    // Each site gets its own ore, five above what it needs, just before the player
                    // goes to it.
                    Inventory.AddResource(ResourceType.Ore, new LargeAmount(site.requiredResources[0].amount.ToDouble() + 5));
                    var trigger = site.GetComponent<BoxCollider>()!.Bounds;
                    // Stands 0.4 units inside the trigger's near face, not at its centre.
                    Place(new Vector3(trigger.Center.X, 0f, trigger.Min.Z + 0.4f));
                    session.Runner.RunUntil(() => site.isUnlocked, 90 * Fps);
                }

                // Pays for all the tiles in one go, with 100 to spare, so no tile has to wait for
                // coins.
                Inventory.AddResource(ResourceType.Coins, new LargeAmount(area.tiles.Sum(t => t.resourcesRequired) + 100));
                foreach (var tile in area.tiles)
                {
                    Place(tile.Transform.Position);
                    session.Runner.RunUntil(() => tile.isUnlocked, 60 * Fps);
                }

                session.Runner.RunSeconds(1f);
                break;
            case "buy at the hub":
                Inventory.AddResource(ResourceType.Coins, new LargeAmount(100000));
                Place(hub.Transform.Position with { Y = 0f });
                Press(Key.Digit1);
                break;
            case "buy at the hub without the coins":
                // The same steps as a paid purchase, but no coins are added first, so the key
                // press must be refused.
                Place(hub.Transform.Position with { Y = 0f });
                Press(Key.Digit1);
                break;
            default:
                throw new ArgumentException(action);
        }
    }

    /// <summary>
    /// A null in the last column skips the exactly-once check. "mine" uses it, for instance,
    /// because the number of hits is not fixed.
    /// </summary>
    public static TheoryData<string, SoundKind[], SoundKind[], SoundKind?> Actions() => new()
    {
        // action, heard at least once, never heard, heard exactly once
        { "run", new[] { SoundKind.Step }, new[] { SoundKind.MineHit, SoundKind.TreePop, SoundKind.PurchaseRefused }, null },
        { "pluck a tree", new[] { SoundKind.ActionButtonShown, SoundKind.TreeCreak, SoundKind.ShredderGrind, SoundKind.ChunkLand }, new[] { SoundKind.PurchaseRefused }, SoundKind.TreePop },
        { "mine", new[] { SoundKind.MineHit, SoundKind.ChunkLand }, new[] { SoundKind.PurchaseRefused, SoundKind.TreePop }, null },
        { "pluck a tree with a full stack", new[] { SoundKind.TreeCreak }, new[] { SoundKind.ChunkLand }, SoundKind.TreePop },
        { "mine with a full stack", new[] { SoundKind.PurchaseRefused }, new[] { SoundKind.ChunkLand, SoundKind.MineHit }, null },
        { "feed a site to the end", new[] { SoundKind.BrickLand }, new[] { SoundKind.PurchaseRefused }, SoundKind.SiteComplete },
        { "sell at the shop", new[] { SoundKind.CoinFly }, new[] { SoundKind.PurchaseRefused, SoundKind.ChunkLand }, null },
        { "finish the first area", new[] { SoundKind.BrickLand, SoundKind.SiteComplete, SoundKind.TileSpring, SoundKind.BridgeOpen }, Array.Empty<SoundKind>(), SoundKind.TownHallLevelUp },
        { "buy at the hub", Array.Empty<SoundKind>(), new[] { SoundKind.PurchaseRefused }, SoundKind.Purchase },
        { "buy at the hub without the coins", Array.Empty<SoundKind>(), new[] { SoundKind.Purchase }, SoundKind.PurchaseRefused },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void EachActionIsHeard(string action, SoundKind[] heard, SoundKind[] neverHeard, SoundKind? once)
    {
        // Lets the sounds of the world's start play out, then drops them, so that the record
        // begins with the action.
        session.Runner.RunSeconds(1f);
        Sounds.ClearRecord();

        Act(action);

        var played = Sounds.Recorded.Select(p => p.Kind).ToList();
        // Used only in the failure messages, where it lists each kind with its count, such as
        // "Step ×4".
        var summary = string.Join(", ", played.GroupBy(k => k).Select(g => $"{g.Key} ×{g.Count()}"));
        foreach (var kind in heard)
        {
            Assert.True(played.Contains(kind), $"{action}: no {kind} among {summary}");
        }

        foreach (var kind in neverHeard)
        {
            Assert.False(played.Contains(kind), $"{action}: {kind} among {summary}");
        }

        if (once is { } single)
        {
            Assert.True(played.Count(k => k == single) == 1, $"{action}: {single} not heard exactly once among {summary}");
        }
    }

    [Fact]
    public void TheLandingClickRisesWithTheStack()
    {
        var capacity = Backpack.BackpackCapacity;
        var pitches = Enumerable.Range(0, capacity).Select(i => CharacterBackpack.LandingPitch(i, capacity)).ToArray();
        // Equal to its own sorted copy means that the pitch never falls from one cube to the next,
        // though two neighbours may be equal.
        Assert.Equal(pitches.OrderBy(p => p), pitches);
        // From the first cube to the last the pitch must rise by more than 1.8 times.
        Assert.True(pitches[^1] / pitches[0] > 1.8f);

        Sounds.ClearRecord();
        Backpack.AddCubes(3);
        var landed = Sounds.Recorded.Where(p => p.Kind == SoundKind.ChunkLand).Select(p => p.Pitch).ToArray();
        Assert.Equal(3, landed.Length);
        for (var i = 0; i < 3; i++)
        {
            // The three cubes go on an empty stack, so they take the pitches of places 0, 1 and 2.
            // Each may stray from its pitch by the share PitchVariation in either direction.
            Assert.InRange(landed[i], pitches[i] * (1 - Sounds.PitchVariation), pitches[i] * (1 + Sounds.PitchVariation));
        }
    }
}
