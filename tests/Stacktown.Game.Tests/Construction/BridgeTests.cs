/*
 * Checks a bridge that opens when the town hall reaches its unlock level, for a saved level, for a
 * live level-up and for the highlight routine by itself. Helpers build a bridge with deck, label
 * panel and two highlight objects, and a hall whose areas stay locked, so that the tests' own
 * LevelUp calls move the level. On opening, the deck appears, the panel goes, the camera leaves
 * the player for a while and the highlight plays. The tests step frames or seconds and look at
 * that state.
 */
using System.Numerics;
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Construction;

public sealed class BridgeTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ConstructionWorld world;

    public BridgeTests()
    {
        world = new ConstructionWorld(folder.Path);
    }

    public void Dispose()
    {
        // The world works on files below the folder, so it is disposed first.
        world.Dispose();
        folder.Dispose();
    }

    private sealed record Parts(Bridge Bridge, SceneObject Deck, SceneObject Panel, SceneObject Ring, SceneObject Spark);

    private Parts MakeBridge(int unlockLevel, Vector3 position)
    {
        var obj = world.Host.CreateObject("Bridge", position);
        var deck = obj.CreateChild("Deck");
        var panel = obj.CreateChild("LabelPanel");
        var label = panel.CreateChild("Text").AddComponent<Text>();
        var ring = obj.CreateChild("Ring");
        var spark = obj.CreateChild("Spark");
        // The highlight objects start hidden, while the deck is left active: a closed bridge has
        // to switch it off itself at start.
        ring.SetActive(false);
        spark.SetActive(false);
        var bridge = obj.AddComponent<Bridge>();
        // Set before any frame runs, so the bridge finds its fields filled when it starts.
        bridge.unlockLevel = unlockLevel;
        bridge.enableTransforms = new[] { deck };
        bridge.requiredLevelText = label;
        bridge.unlockTransform = new[] { ring, spark };
        return new Parts(bridge, deck, panel, ring, spark);
    }

    /// <summary>
    /// Has to run before the hall starts, because the hall takes its level from this file, which is
    /// found by the town hall's key.
    /// </summary>
    private void SaveLevel(int level)
    {
        var path = world.SaveFile(SaveManager.GAME_DATA, PersistentId.FromKey("town-hall"), TownHallAreaUnlockLogic.FileSuffix);
        File.WriteAllText(path, JsonSerializer.Serialize(new { curLevel = level }));
    }

    /// <summary>Areas that never finish on their own: each holds one locked tile.</summary>
    private TownHallAreaUnlockLogic HallWithLockedAreas(int count)
    {
        var areas = new TownHallAreaUnlockLogic.AreaUnlockData[count];
        for (var i = 0; i < count; i++)
        {
            areas[i] = ConstructionWorld.Area(world.Tile("area" + i, new Vector3(0, 0, 12 + 4 * i), 10));
        }

        return world.Hall(areas);
    }

    [Fact]
    public void ABridgeWhoseLevelWasReachedBeforeIsOpenAtStartWithoutHighlightOrPan()
    {
        SaveLevel(3);
        var camera = world.Camera();
        HallWithLockedAreas(4);
        var parts = MakeBridge(3, new Vector3(0, 0, 30));
        world.Runner.RunFrames(2);

        Assert.True(parts.Bridge.IsOpen);
        Assert.True(parts.Deck.ActiveSelf);
        Assert.False(parts.Panel.ActiveSelf);
        Assert.False(parts.Ring.ActiveSelf);
        Assert.False(parts.Spark.ActiveSelf);
        Assert.True(camera.hasControll);
        Assert.Equal("Unlocks at Level 3", parts.Bridge.requiredLevelText!.Content);

        // Not listening: a later level-up starts nothing.
        parts.Bridge.hall!.LevelUp();
        world.Runner.RunFrames(120);
        Assert.False(parts.Ring.ActiveSelf);
        Assert.True(camera.hasControll);
    }

    [Fact]
    public void ABridgeOpensOnceOnTheLevelUpThatReachesItsLevel()
    {
        var camera = world.Camera();
        var hall = HallWithLockedAreas(4);
        var parts = MakeBridge(3, new Vector3(0, 0, 30));
        world.Runner.RunFrames(2);

        Assert.False(parts.Bridge.IsOpen);
        Assert.False(parts.Deck.ActiveSelf);
        Assert.True(parts.Panel.ActiveSelf);
        Assert.Equal("Unlocks at Level 3", parts.Bridge.requiredLevelText!.Content);

        // The hall begins at level 1, so this makes it 2, one short of the bridge's 3.
        hall.LevelUp();
        world.Runner.RunFrames(2);
        Assert.False(parts.Bridge.IsOpen);
        Assert.False(parts.Deck.ActiveSelf);
        Assert.True(camera.hasControll);

        hall.LevelUp();
        // No frame has run since the call: opening, highlight and loss of camera control all
        // happen inside LevelUp.
        Assert.True(parts.Bridge.IsOpen);
        Assert.True(parts.Deck.ActiveSelf);
        Assert.False(parts.Panel.ActiveSelf);
        Assert.True(parts.Ring.ActiveSelf);
        Assert.False(camera.hasControll);

        // The camera flies to the bridge (plus its offset) and, after the watch, back.
        world.Runner.RunUntil(() => Vector3.Distance(camera.Transform.Position, parts.Bridge.Transform.Position + camera.offset) < 0.05f, 600);
        world.Runner.RunUntil(() => camera.hasControll, 600);

        // The highlight grows both objects, shrinks the second away and then hides them.
        Assert.InRange(parts.Ring.Transform.LocalScale.X, 0.99f, 1.01f);
        world.Runner.RunUntil(() => !parts.Ring.ActiveSelf, 600);
        Assert.False(parts.Spark.ActiveSelf);
        Assert.InRange(parts.Spark.Transform.LocalScale.X, -0.01f, 0.01f);

        // Unsubscribed: the next level-up neither pans nor highlights again.
        hall.LevelUp();
        world.Runner.RunFrames(3);
        Assert.True(camera.hasControll);
        Assert.False(parts.Ring.ActiveSelf);
        // Three calls from level 1 give 4, so the level did move although the bridge stayed quiet.
        Assert.Equal(4, hall.currentLevel);
    }

    [Fact]
    public void KeepActiveWaitsThenGrowsThenShrinksTheSecondObject()
    {
        var parts = MakeBridge(2, new Vector3(0, 0, 30));
        world.Runner.RunFrames(1);
        // Zeroed by hand, so that any growth during the first wait would show.
        parts.Ring.Transform.LocalScale = Vector3.Zero;
        parts.Spark.Transform.LocalScale = Vector3.Zero;

        parts.Bridge.StartRoutine(parts.Bridge.KeepActive());
        // The routine runs up to its first wait as soon as it is started, so the ring is active
        // without a frame.
        Assert.True(parts.Ring.ActiveSelf);
        world.Runner.RunSeconds(1.2f);
        Assert.Equal(Vector3.Zero, parts.Ring.Transform.LocalScale);

        // Half way through the two-second grow the back-easing stands at the midpoint.
        world.Runner.RunSeconds(1.05f);
        Assert.InRange(parts.Ring.Transform.LocalScale.X, 0.4f, 0.6f);
        Assert.Equal(parts.Ring.Transform.LocalScale, parts.Spark.Transform.LocalScale);

        // Grown, paused, then the second shrinks while the first keeps its size.
        world.Runner.RunSeconds(2f);
        // About 4.25 s in, the first wait and the two-second growth are over.
        Assert.InRange(parts.Ring.Transform.LocalScale.X, 0.98f, 1.02f);
        world.Runner.RunSeconds(1.5f);
        Assert.InRange(parts.Ring.Transform.LocalScale.X, 0.98f, 1.02f);
        // At about 5.75 s the spark is shrinking; by 7.25 s both objects are hidden.
        Assert.True(parts.Spark.Transform.LocalScale.X < 0.9f);
        world.Runner.RunSeconds(1.5f);
        Assert.False(parts.Ring.ActiveSelf);
        Assert.False(parts.Spark.ActiveSelf);
    }
}
