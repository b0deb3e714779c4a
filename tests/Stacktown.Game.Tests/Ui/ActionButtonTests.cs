/*
 * Drives the single action button of the in-game interface through a running game session and
 * checks its icon, colours, pulse, listeners and the calls it makes on the offered object. An
 * offer reaches the button through RegisterAction, called by the test or brought about by walking
 * the character into a trigger box that holds an Offer. The first click calls InteractWithCall and
 * turns the button into a cancel button; the second calls ExitWithCall and hides it. The last two
 * tests cover the coin counter and the icon bump of the same interface.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

public sealed class ActionButtonTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameSession session;

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts in its own world on its own
    /// folder.
    /// </summary>
    public ActionButtonTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        // The session goes first because it was started on the folder that the next line disposes.
        session.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Records InteractWithCall and ExitWithCall in the order they arrive, so a test can compare
    /// the whole list and notice a doubled or misdirected call.
    /// </summary>
    private sealed class Offer : Component, IInteractable
    {
        public List<string> Calls { get; } = new();
        public Sprite? Icon { get; set; }
        public bool CanInteract => true;
        public SceneObject GetObject => Object;
        public Sprite? GetInteractionIcon => Icon;
        public void OnEnter() { }
        public void Interact() { }
        public void InteractWithCall() => Calls.Add("InteractWithCall");
        public void ExitWithCall() => Calls.Add("ExitWithCall");
        public void OnExit() { }
        public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType) { }
    }

    private Offer Place(Sprite? icon)
    {
        var obj = session.Host.CreateObject("Offer");
        return obj.AddComponent(new Offer { Icon = icon });
    }

    private static Color Palette(string key) => ColorManager.Active!.GetColor(ColorType.UI, key);

    [Fact]
    public void OfferRunCancelCycleWithItsColoursAndIcons()
    {
        var ui = InGameUiManager.Active!;
        var offer = Place(Sprites.Tree);
        var container = ui.ActionContainer!;
        Assert.False(container.ActiveSelf);

        ui.RegisterAction(offer);
        session.Runner.RunFrames(3);
        Assert.True(container.ActiveSelf);
        Assert.Same(Sprites.Tree, ui.actionButton!.Image!.Sprite);
        Assert.Equal(Palette("Action_BG"), ui.ActionBackground!.Color);
        // Three frames into the pulse the scale must lie between 0.85 and 0.956 of
        // actionStartScale; the 1e-4 leaves room for float rounding at the lower end.
        var pulsing = container.Transform.LocalScale.X;
        Assert.InRange(pulsing, 0.85f * ui.actionStartScale.X - 1e-4f, 0.956f * ui.actionStartScale.X);

        ui.actionButton.Click();
        session.Runner.RunFrames(1);
        Assert.Equal(new[] { "InteractWithCall" }, offer.Calls);
        Assert.Same(ui.cancelSprite, ui.actionButton.Image.Sprite);
        Assert.Equal(Palette("Cancel_BG"), ui.ActionBackground.Color);
        var held = container.Transform.LocalScale;
        session.Runner.RunFrames(5);
        Assert.Equal(held, container.Transform.LocalScale); // the pulse stopped

        ui.actionButton.Click();
        session.Runner.RunFrames(1);
        Assert.Equal(new[] { "InteractWithCall", "ExitWithCall" }, offer.Calls);
        Assert.False(container.ActiveSelf);
        // Cancelling must also take the listeners off, or a later offer would add its own to those
        // left behind.
        Assert.Equal(0, ui.actionButton.OnClick.ListenerCount);
    }

    [Fact]
    public void AnObjectWithoutAnIconNeverShowsTheButtonNorHidesAnotherOne()
    {
        var ui = InGameUiManager.Active!;
        // A null icon keeps this offer off the button. Withdrawing it later must not hide the
        // button, which by then belongs to the other offer.
        var silent = Place(null);
        var offer = Place(Sprites.Tree);

        ui.RegisterAction(silent);
        Assert.False(ui.ActionContainer!.ActiveSelf);

        ui.RegisterAction(offer);
        ui.UnregisterAction(silent);
        Assert.True(ui.ActionContainer.ActiveSelf);

        ui.UnregisterAction(offer);
        Assert.False(ui.ActionContainer.ActiveSelf);
    }

    [Fact]
    public void WalkingUpToAnOfferShowsTheButtonAndLeavingHidesIt()
    {
        var ui = InGameUiManager.Active!;
        var body = CharacterMovement.Active!.GetPlayerTransform;
        // The box is 1 deep and centred 4 ahead, so its near face lies 3.5 ahead of the
        // character's start and the forward axis has to carry him there.
        var zone = session.Host.CreateObject("OfferZone", body.Position + new Vector3(0, 1, 4));
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1, 2, 1);
        zone.AddComponent(new Offer { Icon = Sprites.Hand });

        session.Host.Input.MoveAxis = new Vector2(0, 1);
        session.Runner.RunUntil(() => ui.ActionContainer!.ActiveSelf, 120);
        session.Host.Input.MoveAxis = new Vector2(0, -1);
        session.Runner.RunUntil(() => !ui.ActionContainer!.ActiveSelf, 240);
        session.Host.Input.MoveAxis = Vector2.Zero;
    }

    [Fact]
    public void WalkingPastTwoOffersTheButtonFollowsTheLatestAndOneClickStartsOnlyIt()
    {
        var ui = InGameUiManager.Active!;
        var body = CharacterMovement.Active!.GetPlayerTransform;
        Offer Zone(string name, float ahead)
        {
            var zone = session.Host.CreateObject(name, body.Position + new Vector3(0, 1, ahead));
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1, 2, 1.5f);
            return zone.AddComponent(new Offer { Icon = name == "First" ? Sprites.Tree : Sprites.Hand });
        }

        // With a depth of 1.5 the first box covers 2.75 to 4.25 ahead and the second 4.75 to 6.25,
        // so he enters and leaves the first one before the second.
        var first = Zone("First", 3.5f);
        var second = Zone("Second", 5.5f);
        var sensor = CharacterInteraction.Active!;
        session.Host.Input.MoveAxis = new Vector2(0, 1);
        session.Runner.RunUntil(() => sensor.currentInteractable.Contains(second), 240);
        Assert.Same(Sprites.Hand, ui.actionButton!.Image!.Sprite);
        session.Runner.RunUntil(() => !sensor.currentInteractable.Contains(first), 240);
        session.Host.Input.MoveAxis = Vector2.Zero;

        // Leaving the first left the offer of the second in place.
        Assert.True(ui.ActionContainer!.ActiveSelf);
        Assert.Same(Sprites.Hand, ui.actionButton.Image.Sprite);
        ui.actionButton.Click();
        Assert.Empty(first.Calls);
        Assert.Equal(new[] { "InteractWithCall" }, second.Calls);

        ui.actionButton.Click();
        Assert.Equal(new[] { "InteractWithCall", "ExitWithCall" }, second.Calls);
        Assert.Empty(first.Calls);
    }

    [Fact]
    public void WhenTheOfferedObjectGoesTheButtonOffersWhatIsStillInReach()
    {
        var ui = InGameUiManager.Active!;
        var sensor = CharacterInteraction.Active!;
        var older = Place(Sprites.Tree);
        var newer = Place(Sprites.Hand);
        // These offers have no collider, so the test puts them in the sensor's list by hand. newer
        // stays in that list after it is withdrawn, yet the button must go to older.
        sensor.currentInteractable.Add(older);
        sensor.currentInteractable.Add(newer);
        ui.RegisterAction(older);
        ui.RegisterAction(newer);

        ui.actionButton!.Click();
        Assert.Empty(older.Calls); // one offer at a time
        Assert.Equal(new[] { "InteractWithCall" }, newer.Calls);

        // Like a plucked tree taking itself off the button while still in reach.
        ui.UnregisterAction(newer);
        Assert.True(ui.ActionContainer!.ActiveSelf);
        Assert.Same(Sprites.Tree, ui.actionButton.Image!.Sprite);
        ui.actionButton.Click();
        Assert.Equal(new[] { "InteractWithCall" }, older.Calls);
        sensor.currentInteractable.Clear();
    }

    [Theory]
    [InlineData(1500, "1.50K")]
    [InlineData(12, "12")]
    [InlineData(999.6, "1K")] // coins are whole: 999.6 is a thousand
    public void CountersUseTheShortDisplay(double coins, string shown)
    {
        // No frame runs between the payment and the check, so AddResource has to bring the text up
        // to date itself. The expected texts also count on a new world starting without coins.
        InventoryManager.Active!.AddResource(ResourceType.Coins, new LargeAmount(coins));
        Assert.Equal(shown, InGameUiManager.Active!.coinText!.Content);
    }

    [Fact]
    public void TwoBumpsBothRunAndTheLastLeavesTheRestScale()
    {
        var ui = InGameUiManager.Active!;
        var icon = ui.coinIconRectTransform!;
        // The second bump starts three frames into the first. The final comparison with
        // Vector3.One is exact, so a bump that took the enlarged scale as its resting point would
        // fail here.
        ui.BumpUI(icon);
        session.Runner.RunFrames(3);
        ui.BumpUI(icon);
        session.Runner.RunFrames(2);
        Assert.True(icon.Transform.LocalScale.X > 1f);

        session.Runner.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, icon.Transform.LocalScale);
    }
}
