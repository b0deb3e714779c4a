/*
 * Drives the first start's tutorial through a full game session and checks its steps, arrow, text
 * pill, ore gifts and saved record. Each test starts its own session on a temporary folder, and
 * two of them dispose it and start another on the same folder, so what the first one saved decides
 * how the second begins. Buildings are finished and trees plucked by direct calls instead of by
 * walking, and the tutorial is then read through the active manager. Helpers reach the running
 * game through static Active instances, so they only work once a session has been started.
 */
using System.Numerics;
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>The first start's tutorial in the real game scene, its gifts, its record and a second start.</summary>
public sealed class OnboardingTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Null until a test starts it. A test that restarts the game puts the second session here, so
    /// Dispose closes whichever was started last.
    /// </summary>
    private GameSession? session;

    /// <summary>
    /// The session goes first because its save files live in the folder that is deleted after it.
    /// </summary>
    public void Dispose()
    {
        session?.Dispose();
        folder.Dispose();
    }

    private GameSession Session => session!;

    private OnboardingManager Manager => OnboardingManager.Active!;

    private static double Ore => InventoryManager.Active!.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble();

    private static double OreCapacity => InventoryManager.Active!.inventoryCapacity.ToDouble();

    /// <summary>
    /// The path is worked out through the current session, so a test that needs it after closing
    /// that session copies it into a local first.
    /// </summary>
    private string RecordFile => Session.SaveFile(SaveManager.GAME_DATA, PersistentId.FromKey(OnboardingContent.Key), OnboardingManager.FileSuffix);

    /// <summary>
    /// Inactive children are searched too, so a site is found even while its builder is hidden.
    /// </summary>
    private static ConstructionBuilder Builder(SceneObject? obj) => obj!.GetComponentInChildren<ConstructionBuilder>(includeInactive: true)!;

    /// <summary>Finishes a site through its own completion: everything paid, then one landing.</summary>
    private static void Complete(ConstructionBuilder site)
    {
        // Only the first resource is filled, so this suits sites that ask for a single kind. The
        // amount is written straight onto the site and the inventory is left alone, so any change
        // in ore afterwards comes from the tutorial's gifts.
        site.givenResources[0].amount = site.requiredResources[0].amount;
        site.Build(1);
        Assert.True(site.isUnlocked);
    }

    /// <summary>
    /// The target is compared by reference: the arrow must follow this very object, not one that
    /// looks like it.
    /// </summary>
    private void AssertStep(string text, SceneObject? target)
    {
        Assert.True(Manager.Object.ActiveInHierarchy);
        Assert.Equal(text, Manager.tutText!.Content);
        Assert.True(Manager.tutText.Object.ActiveInHierarchy);
        Assert.Same(target, Manager.currentTrackingTransform);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1024, 768, 1f)] // 4:3: centred, the pill covered the coin counter
    [InlineData(1280, 720, 1.5f)] // a larger interface scale, the same
    [InlineData(800, 600, 1.3f)]
    public void TheStepsPillStaysClearOfTheCountersAndTheirFloatsInsideTheWindow(int width, int height, float interfaceScale)
    {
        session = GameSession.StartInWorld(folder.Path);
        // The size and scale change after the game has started, so frames have to run before the
        // rectangles are read, or they would still describe the old layout.
        Session.Host.Input.ScreenSize = new Vector2(width, height);
        UiSystem.Of(Session.Host).InterfaceScale = interfaceScale;
        Session.Runner.RunFrames(2);

        var pill = Manager.tutPanel!.Rect;
        // Rectangles are compared in window pixels while the panel constants are in canvas units,
        // so constants are multiplied by this factor, and the window width is divided by it
        // further down.
        var scale = Manager.tutPanel.Canvas!.ScaleFactor;
        var counters = new[] { InGameUiManager.Active!.coinIconRectTransform!, InGameUiManager.Active.oreIconRectTransform! }
            .Select(icon => icon.Transform.Parent!.Object.GetComponent<RectTransform>()!.Rect).ToList();
        foreach (var counter in counters)
        {
            // The floats start just right of a counter and want some room.
            Assert.True(pill.X >= counter.XMax + 60f * scale, $"the pill {pill} reaches over the counter {counter} or its floats");
        }

        Assert.InRange(pill.XMax, pill.X + 1f, width);
        Assert.InRange(pill.Y, 0f, height);
        // A pill at full width, with half a pixel allowed for rounding, needs no further check;
        // only a narrowed one must justify itself.
        if (pill.Width >= OnboardingManager.PanelWidth * scale - 0.5f)
        {
            return;
        }

        // Narrowed only where centred it would not have fitted.
        Assert.True(width / scale * 0.5f - OnboardingManager.PanelWidth * 0.5f < OnboardingManager.PanelClearLeft, $"the pill {pill} was narrowed in a window wide enough for it");
    }

    [Theory]
    [InlineData(0f, -6f, true)] // the tree lies straight away from the camera
    [InlineData(4f, 0f, false)] // across the view
    public void TheArrowHeadShowsAboveTheCharacterAndAFullStackWhenPointingAwayFromTheCamera(float dx, float dz, bool away)
    {
        session = GameSession.StartInWorld(folder.Path);
        var tree = Manager.treeTrans!.Transform.Position;
        var body = CharacterMovement.Active!.GetPlayerTransform;
        var spot = new Vector3(tree.X + dx, 0f, tree.Z + dz);
        body.Position = spot;
        // The remembered ground spot moves with the body, so the movement code does not hold on to
        // a place the character has left.
        CharacterMovement.Active.lastRegisteredGroundSpot = spot;
        var backpack = CharacterBackpack.Active!;
        // A full pack gives the tallest stack, the hardest case for the arrow head to clear.
        backpack.AddCubes(backpack.BackpackCapacity);
        Session.Runner.RunSeconds(3f); // the camera catches up

        var model = Manager.arrowModel!.Transform;
        Assert.Equal(away ? OnboardingManager.ArrowAwayPush : 0f, model.LocalPosition.Z, 1);
        if (!away)
        {
            return;
        }

        // The head's barbs, what reads as "this way", are drawn higher on the screen than the top of the stack.
        var camera = Camera.Main!;
        var feet = body.Position;
        var top = MathF.Max(feet.Y + 1.8f, backpack.GetEmptyTopPos().Y + backpack.CubeSizeY * 0.5f);
        // Viewport height grows downwards here, so a smaller value is higher on the screen and the
        // barbs must come out below this number.
        var silhouetteTop = camera.WorldToViewportPoint(feet with { Y = top }).Y;
        var barbs = model.Children.Where(c => c.Object.Name == "Head").ToList();
        Assert.Equal(2, barbs.Count);
        Assert.All(barbs, barb =>
        {
            var y = camera.WorldToViewportPoint(barb.Position).Y;
            Assert.True(y < silhouetteTop, $"a barb at {y:F3} of the view's height is hidden behind the character and his stack, whose top is at {silhouetteTop:F3}");
        });
    }

    [Fact]
    public void TheFirstStartWalksFromTheTreeToTheHouseWithTwoGiftsAndClosesForGood()
    {
        session = GameSession.StartInWorld(folder.Path);
        var manager = Manager;
        AssertStep(OnboardingManager.TreeText, manager.treeTrans);

        // The arrow lies at the feet and points at the tree, on the ground plane.
        Session.Runner.RunFrames(1);
        var feet = CharacterMovement.Active!.GetPlayerTransform.Position;
        var arrow = manager.arrowTransform!.Transform;
        Assert.True(manager.arrowTransform.ActiveInHierarchy);
        Assert.Equal(feet.Y + OnboardingManager.ArrowLift, arrow.Position.Y, 4);
        Assert.Equal(0f, Vector2.Distance(new Vector2(feet.X, feet.Z), new Vector2(arrow.Position.X, arrow.Position.Z)), 4);
        var toTree = manager.treeTrans!.Transform.Position - feet;
        toTree.Y = 0;
        // A dot product above 0.999 allows the arrow to be off by about 2.5 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(toTree), arrow.Forward) > 0.999f, $"arrow faces {arrow.Forward}, the tree lies along {toTree}");
        Assert.InRange(arrow.LocalScale.X, OnboardingManager.ArrowSmallScale.X - 1e-4f, OnboardingManager.ArrowLargeScale.X + 1e-4f);

        // The record says "started" from the first moment.
        using (var doc = JsonDocument.Parse(File.ReadAllText(RecordFile)))
        {
            Assert.True(doc.RootElement.GetProperty("tutRun").GetBoolean());
        }

        Assert.True(Session.Host.Log.Contains("Saved : True"));
        // The prefix alone is searched for, so a load logged with any result would fail a first
        // start.
        Assert.False(Session.Host.Log.Contains("Loaded : "));

        // Plucking gives only the tree's own ore.
        var tree = manager.treeTrans.GetComponent<TreeStretch>()!;
        var before = Ore;
        tree.PluckTree(CharacterMovement.Active.GetPlayerTransform, false);
        Assert.Equal(before + tree.treeResourceValue.ToDouble(), Ore, 6);
        AssertStep(OnboardingManager.BuildText, manager.BuildTrans);

        // The first building: 200 ore as far as the pack holds them, and the bridge is next.
        before = Ore;
        Complete(Builder(manager.BuildTrans));
        // The gift is cut off at the pack's capacity: with room for 250 and 100 already held, a
        // gift of 200 would leave 250, not 300.
        Assert.Equal(Math.Min(OreCapacity, before + OnboardingManager.BridgeGift), Ore, 6);
        AssertStep(OnboardingManager.BridgeText, manager.BridgeTrans);

        // Emptying the pack first leaves room for the next gift, so the ore afterwards is the gift
        // alone.
        InventoryManager.Active!.SpendResouce(ResourceType.Ore, new LargeAmount(Ore));
        Complete(Builder(manager.BridgeTrans));
        Assert.Equal(OnboardingManager.HouseGift, Ore, 6);
        AssertStep(OnboardingManager.HouseText, manager.HouseTrans);

        Complete(Builder(manager.HouseTrans));
        Assert.False(manager.Object.ActiveSelf);
        Assert.False(manager.tutText!.Object.ActiveInHierarchy);
        Assert.False(manager.arrowTransform.ActiveInHierarchy);
        Assert.Null(manager.currentTrackingTransform);
        // Unchanged since the bridge, so finishing the house brings no gift.
        Assert.Equal(OnboardingManager.HouseGift, Ore, 6);
        Session.Runner.RunFrames(30);
        Session.Dispose();

        // A second start shows nothing and gives nothing.
        session = GameSession.StartInWorld(folder.Path);
        var oreAtStart = Ore;
        Assert.False(Manager.Object.ActiveSelf);
        Assert.False(Manager.tutText!.Object.ActiveInHierarchy);
        Assert.False(Manager.arrowTransform!.ActiveInHierarchy);
        Assert.True(Session.Host.Log.Contains("Loaded : True"));
        Session.Runner.RunFrames(10);
        Assert.Equal(oreAtStart, Ore, 6);
    }

    [Fact]
    public void AStepWhoseBuildingAlreadyStandsIsPassedAtOnceWithItsGift()
    {
        session = GameSession.StartInWorld(folder.Path);
        var manager = Manager;

        // The bridge goes up before the tutorial gets there.
        Complete(Builder(manager.BridgeTrans));
        AssertStep(OnboardingManager.TreeText, manager.treeTrans);
        // No frames run between these calls and their checks, so the tutorial has to move on
        // within the pluck or the completion itself.
        manager.treeTrans!.GetComponent<TreeStretch>()!.PluckTree(null, false);

        InventoryManager.Active!.SpendResouce(ResourceType.Ore, new LargeAmount(Ore));
        Complete(Builder(manager.BuildTrans));
        // Finishing the first building pays the bridge gift, and the bridge, already standing,
        // passes at once and pays the house gift too. The pack was empty, so the total is both
        // gifts or the capacity, whichever is smaller.
        Assert.Equal(OnboardingManager.BridgeGift + OnboardingManager.HouseGift > OreCapacity ? OreCapacity : OnboardingManager.BridgeGift + OnboardingManager.HouseGift, Ore, 6);
        AssertStep(OnboardingManager.HouseText, manager.HouseTrans);

        Complete(Builder(manager.HouseTrans));
        Assert.False(manager.Object.ActiveSelf);
    }

    [Fact]
    public void AFirstStartOnAWorldAlreadyBuiltRunsStraightThroughToTheEnd()
    {
        session = GameSession.StartInWorld(folder.Path);
        var manager = Manager;
        // All three are finished while the tutorial still waits at the tree, so none of them moves
        // it on yet.
        foreach (var target in new[] { manager.BuildTrans, manager.BridgeTrans, manager.HouseTrans })
        {
            Complete(Builder(target));
        }

        Session.Runner.RunSeconds(1f);
        var record = RecordFile;
        Session.Dispose();

        // The record is lost, the buildings stand: the tree is the only step left to wait for.
        File.Delete(record);
        session = GameSession.StartInWorld(folder.Path);
        AssertStep(OnboardingManager.TreeText, Manager.treeTrans);
        Manager.treeTrans!.GetComponent<TreeStretch>()!.PluckTree(null, false);
        // One pluck carries the tutorial past all three standing buildings and closes it.
        Assert.False(Manager.Object.ActiveSelf);
    }
}
