/*
 * Tests the upgrade menu of the character hub, where container 0 raises the character's level and
 * container 1 the ore capacity. A test opens the menu directly through the interface or by putting
 * the character on the hub's mat, sets the coins relative to a price, and runs a frame so the
 * buttons catch up. It then buys by click, key or finger and reads the levels, coins, texts and
 * listener counts. Both upgrades start at level 1 because each case runs in a fresh temporary
 * folder, so level 2 means one purchase.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

public sealed class HubMenuTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public HubMenuTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private static InGameUiManager Ui => InGameUiManager.Active!;
    private static InventoryManager Inventory => InventoryManager.Active!;
    private static CharacterAnimator Animator => CharacterAnimator.Active!;
    private static LargeAmount Coins => Inventory.GetResource(ResourceType.Coins).CurrentResourceCount;

    private CharacterHub Hub => session.Host.Scenes.FindObjectOfType<CharacterHub>()!;
    private CharacterHubUpgradeMenu Menu => Ui.characterUpgradeMenu!.GetComponent<CharacterHubUpgradeMenu>()!;
    /// <summary>
    /// Looked up through the menu at each call; the index is the container's place in the menu, 0
    /// for the character and 1 for the ore capacity.
    /// </summary>
    private Button Button(int container) => Menu.containers[container].upgradeButton!;
    private Transform Body => CharacterMovement.Active!.GetPlayerTransform;

    /// <summary>
    /// Reaches the amount by spending or adding the difference through the inventory, so its
    /// ordinary paths run. With 30 coins and a target of 10 it spends 20; with the target already
    /// met it does nothing.
    /// </summary>
    private void SetCoins(LargeAmount amount)
    {
        var now = Coins;
        if (now > amount)
        {
            Assert.True(Inventory.SpendResouce(ResourceType.Coins, now - amount));
        }
        else if (amount > now)
        {
            Inventory.AddResource(ResourceType.Coins, amount - now);
        }
    }

    /// <summary>
    /// The price of the next level at the moment of the call. It changes with a purchase, so a test
    /// that needs the price paid must keep it beforehand.
    /// </summary>
    private LargeAmount Price(int container) =>
        container == CharacterHubUpgradeMenu.CharacterContainer ? Animator.GetCurrentCost : Inventory.GetCurrentCost;

    /// <summary>Puts the character down at a point, as if it had walked there, and lets the sensor notice.</summary>
    private void Place(Vector3 point)
    {
        Body.Position = point;
        CharacterMovement.Active!.lastRegisteredGroundSpot = point;
        session.Runner.RunFrames(3);
    }

    /// <summary>
    /// The hub's position brought down to height zero, where the character's feet are placed.
    /// </summary>
    private Vector3 OnTheMat => Hub.Transform.Position with { Y = 0f };

    /// <summary>
    /// The offsets stand one coin below, at and one coin above the price. Having exactly the price
    /// is enough, so the boundary belongs to the enabled side.
    /// </summary>
    [Theory]
    [InlineData(0, -1, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(1, -1, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    public void EachButtonIsEnabledExactlyWhileTheCoinsReachItsPrice(int container, int offset, bool enabled)
    {
        Ui.OpenUpgradeMenu(Hub);
        SetCoins(Price(container) + offset);
        session.Runner.RunFrames(1);

        Assert.Equal(enabled, Button(container).Interactable);
        Assert.Equal("<sprite=0> " + Price(container).ToString("F2"), Menu.containers[container].upgradeCostText!.Content);
    }

    [Fact]
    public void TheFirstContainerBuysTheCharactersLevelAndShowsTheNextPrice()
    {
        Ui.OpenUpgradeMenu(Hub);
        var price = Animator.GetCurrentCost;
        // Seven coins over the price must survive the purchase. They are too few for the next
        // level, so the button has to be disabled again afterwards.
        SetCoins(price + 7);
        session.Runner.RunFrames(1);

        Assert.True(Button(0).Click());
        session.Runner.RunFrames(1);

        Assert.Equal(2, Animator.currentLevel);
        Assert.Equal(7, Coins.ToDouble(), 6);
        Assert.Equal(Animator.progress.GetFloatValue(2), Animator.minningSpeed);
        // The expected text comes from the cost curve at level 2, not from the animator's current
        // cost, so the shown price is checked against the curve itself.
        Assert.Equal("<sprite=0> " + Animator.cost.GetValue(2).ToString("0"), Menu.containers[0].upgradeCostText!.Content);
        Assert.False(Button(0).Interactable);
        // The two upgrades are independent: buying the character's level leaves the ore capacity
        // at level 1.
        Assert.Equal(1, Inventory.currentLevel);
        Assert.Equal("Lv 2", LevelTag(0).Content);
        Assert.Equal("Lv 1", LevelTag(1).Content);
    }

    /// <summary>
    /// The level tag has no field in the container, so it is found by name beside the title, under
    /// the same parent. Renaming or moving that object breaks the lookup.
    /// </summary>
    private Text LevelTag(int container) =>
        Menu.containers[container].upgradeTitleText!.Transform.Parent!.Find("Level")!.Object.GetComponent<Text>()!;

    [Fact]
    public void TheSecondContainerBuysTheOreCapacityForThePriceItShows()
    {
        Ui.OpenUpgradeMenu(Hub);
        var price = Inventory.GetCurrentCost;
        Assert.Equal("<sprite=0> " + price.ToString("F2"), Menu.containers[1].upgradeCostText!.Content);
        SetCoins(price + 5);
        session.Runner.RunFrames(1);

        Assert.True(Button(1).Click());
        session.Runner.RunFrames(1);

        Assert.Equal(2, Inventory.currentLevel);
        // The capacity is the progress curve's value rounded to a whole number, so the expectation
        // has to round as well.
        Assert.Equal(new LargeAmount(Math.Round(Inventory.progress.GetValue(2))), Inventory.inventoryCapacity);
        Assert.Equal(5, Coins.ToDouble());
        Assert.Equal("<sprite=0> " + Inventory.GetCurrentCost.ToString("F2"), Menu.containers[1].upgradeCostText!.Content);
        Assert.Equal(1, Animator.currentLevel);
    }

    [Fact]
    public void TheMenuOpensOnTheMatOnlyNotBesideIt()
    {
        var zone = Hub.GetComponent<BoxCollider>()!.Bounds;
        // Three spots, each 0.6 outside an edge of the trigger box: both sides along X and the low
        // side along Z. They are near enough for the character's sensor to touch the mat while its
        // body is off it.
        var beside = new[]
        {
            new Vector3(zone.Max.X + 0.6f, 0, OnTheMat.Z), new Vector3(zone.Min.X - 0.6f, 0, OnTheMat.Z),
            new Vector3(OnTheMat.X, 0, zone.Min.Z - 0.6f),
        };
        foreach (var spot in beside)
        {
            // Back onto the mat before each spot, so every check sees an open menu close and not
            // one left closed by the spot before.
            Place(OnTheMat);
            Assert.True(Ui.characterUpgradeMenu!.ActiveSelf);

            Place(spot);
            Assert.Contains(Hub, CharacterInteraction.Active!.currentInteractable); // the sensor still reaches the mat
            Assert.False(Ui.characterUpgradeMenu.ActiveSelf, $"the menu is open beside the mat at {spot}");
        }
    }

    [Fact]
    public void EachContainerSaysWhatItsNextLevelChangesAndFollowsAPurchase()
    {
        Ui.OpenUpgradeMenu(Hub);
        var speed = Menu.containers[0].upgradeDescriptionText!;
        var holds = Menu.containers[1].upgradeDescriptionText!;
        // Two decimals and the invariant culture, so the expected text has a point as separator
        // whatever the machine's language.
        string Times(int level) => Animator.progress.GetValue(level).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "\u00D7";
        string Ore(int level) => Math.Round(Inventory.progress.GetValue(level)).ToString(System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal("Speed " + Times(1) + " \u2192 " + Times(2), speed.Content);
        Assert.Equal("Holds 100 \u2192 " + Ore(2) + " ore", holds.Content);

        SetCoins(Inventory.GetCurrentCost);
        session.Runner.RunFrames(1);
        Assert.True(Button(1).Click());
        session.Runner.RunFrames(1);

        // After one purchase the line moves on from levels 1 and 2 to levels 2 and 3, while the
        // speed line, whose upgrade was not bought, stays as it was.
        Assert.Equal("Holds " + Ore(2) + " \u2192 " + Ore(3) + " ore", holds.Content);
        Assert.Equal("Speed " + Times(1) + " \u2192 " + Times(2), speed.Content);
    }

    [Fact]
    public void TheOreCapacityIsRefusedOneCoinShortOfItsPriceEvenWhenCalledDirectly()
    {
        var price = Inventory.GetCurrentCost;
        SetCoins(price - 1);
        var capacity = Inventory.inventoryCapacity;

        // Called without the button, so the refusal must come from the method's own check of the
        // coins. Level, capacity and coins all have to stay unchanged.
        Inventory.Upgrade();

        Assert.Equal(1, Inventory.currentLevel);
        Assert.Equal(capacity, Inventory.inventoryCapacity);
        Assert.Equal((price - 1).ToDouble(), Coins.ToDouble());
    }

    [Fact]
    public void ResetStateTakesAwayOnlyWhatInitAdded()
    {
        // Counts are taken before Init, so the checks below measure what Init adds and ResetState
        // removes. Init adds one listener to the capacity button and none to the character button.
        var character = Button(0).OnClick.ListenerCount;
        var inventory = Button(1).OnClick.ListenerCount;
        Assert.Equal(1, character); // the interface's own binding of the character upgrade

        Menu.Init(Hub);
        Assert.Equal(character, Button(0).OnClick.ListenerCount);
        Assert.Equal(inventory + 1, Button(1).OnClick.ListenerCount);
        Assert.Same(Hub, Menu.characterHub);

        Menu.ResetState();
        Assert.Equal(character, Button(0).OnClick.ListenerCount);
        Assert.Equal(inventory, Button(1).OnClick.ListenerCount);
        Assert.Null(Menu.characterHub);

        // The authored binding still works after the menu was reset.
        SetCoins(Animator.GetCurrentCost);
        // The menu was never opened through the interface in this test, so its object is switched
        // on by hand before the click.
        Ui.characterUpgradeMenu!.SetActive(true);
        Assert.True(Button(0).Click());
        Assert.Equal(2, Animator.currentLevel);
    }

    [Fact]
    public void OpeningTwiceWithoutClosingStillBuysOnceAClick()
    {
        Ui.OpenUpgradeMenu(Hub);
        Ui.OpenUpgradeMenu(Hub);
        SetCoins(Inventory.GetCurrentCost);
        session.Runner.RunFrames(1);

        Button(1).Click();

        Assert.Equal(2, Inventory.currentLevel);
        // One close must undo both openings. A listener left over from the second would show here
        // as a count of 1.
        Ui.CloseUpgradeMenu(Hub);
        Assert.Equal(0, Button(1).OnClick.ListenerCount);
    }

    [Fact]
    public void WalkingOntoTheMatOpensTheMenuAndLeavingClosesIt()
    {
        var menu = Ui.characterUpgradeMenu!;
        Assert.False(menu.ActiveSelf);

        Place(OnTheMat);
        Assert.True(menu.ActiveInHierarchy);
        Assert.Same(Hub, Menu.characterHub);
        Assert.Equal(1, Button(1).OnClick.ListenerCount);

        // Five units along Z take the character off the mat. Closing must also drop the hub
        // reference and the purchase listener, so the next visit starts with a single one.
        Place(OnTheMat + new Vector3(0, 0, -5f));
        Assert.False(menu.ActiveSelf);
        Assert.Null(Menu.characterHub);
        Assert.Equal(0, Button(1).OnClick.ListenerCount);
    }

    /// <summary>
    /// Rows with true hold exactly the price and must reach level 2; rows with false are one coin
    /// short and must stay at level 1.
    /// </summary>
    [Theory]
    [InlineData(Key.Digit1, 0, true)]
    [InlineData(Key.GamepadFaceLeft, 0, true)]
    [InlineData(Key.Digit2, 1, true)]
    [InlineData(Key.GamepadFaceUp, 1, true)]
    [InlineData(Key.Digit1, 0, false)]
    [InlineData(Key.Digit2, 1, false)]
    public void EachContainerHasAKeyAndAFaceButton(Key key, int container, bool canPay)
    {
        Place(OnTheMat);
        SetCoins(canPay ? Price(container) : Price(container) - 1);
        session.Runner.RunFrames(1);

        // Press and release are queued together, so a short tap that falls within one frame must
        // still count.
        session.Host.Input.QueueKeyDown(key);
        session.Host.Input.QueueKeyUp(key);
        session.Runner.RunFrames(2);

        var bought = canPay ? 2 : 1;
        // Only the upgrade that belongs to the key may move; the other is expected to stay at
        // level 1 in every row.
        Assert.Equal(container == 0 ? bought : 1, Animator.currentLevel);
        Assert.Equal(container == 1 ? bought : 1, Inventory.currentLevel);
        var badge = Button(container).Object.Transform.Find("KeyBadge")!.Find("Key")!.Object.GetComponent<Text>()!;
        // The badge names the number key, also in the rows that press a gamepad button.
        Assert.Equal(container == 0 ? "1" : "2", badge.Content);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void AMouseClickOnAButtonBuysItsUpgradeOnlyWhileItIsAffordable(int container, bool canPay)
    {
        Place(OnTheMat);
        SetCoins(canPay ? Price(container) : Price(container) - 1);
        session.Runner.RunFrames(1);

        var centre = Button(container).GetComponent<RectTransform>()!.Rect.Center;
        session.Host.Input.QueueFinger(new FingerEvent(0, FingerPhase.Down, centre));
        // A frame runs between press and release so the state while held can be read, both for the
        // button and for the joystick.
        session.Runner.RunFrames(1);

        // The press is the card's, even on a greyed button: the joystick under it never takes the finger.
        Assert.False(session.Host.Scenes.FindObjectOfType<Joystick>(includeInactive: true)!.IsHeldByFinger);
        // A greyed button takes the finger but does not count as pressed, so the release that
        // follows buys nothing.
        Assert.Equal(canPay, Button(container).IsPressed);
        session.Host.Input.QueueFinger(new FingerEvent(0, FingerPhase.Up, centre));
        session.Runner.RunFrames(1);

        var level = container == 0 ? Animator.currentLevel : Inventory.currentLevel;
        Assert.Equal(canPay ? 2 : 1, level);
    }

    [Fact]
    public void KeysDoNothingWhileTheMenuIsClosed()
    {
        // Plenty of coins, so that the closed menu and not an empty purse is what keeps the levels
        // at 1.
        SetCoins(new LargeAmount(100000));
        session.Host.Input.QueueKeyDown(Key.Digit1);
        session.Host.Input.QueueKeyDown(Key.Digit2);
        session.Runner.RunFrames(2);

        Assert.Equal(1, Animator.currentLevel);
        Assert.Equal(1, Inventory.currentLevel);
    }

    /// <summary>
    /// The sizes cover wide (16:9), squarer (4:3) and very wide windows, since the card's place and
    /// the camera's view both depend on the shape.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void TheCardStaysInsideTheWindowAndClearOfTheCharacter(int width, int height)
    {
        // Set before the character is placed, so the frames that follow lay out the card and
        // settle the camera for this size.
        session.Host.Input.ScreenSize = new Vector2(width, height);
        Place(OnTheMat);
        session.Runner.RunFrames(60); // the camera settles behind the character

        var card = Ui.characterUpgradeMenu!.GetComponent<RectTransform>()!.Rect;
        Assert.True(card.X >= 0 && card.XMax <= width && card.Y >= 0 && card.YMax <= height, $"card {card} outside {width}x{height}");
        // The share of the window's height is checked, not a pixel size: at 720 high the card may
        // be 216 to 360 tall.
        Assert.InRange(card.Height / height, 0.3f, 0.5f); // scales with the window

        var camera = Camera.Main!;
        // Feet, body and top of the head are checked separately, because the card could cover one
        // of them and miss the others.
        foreach (var y in new[] { 0f, 0.9f, CharacterFigure.Height })
        {
            var p = camera.WorldToScreenPoint(Body.Position + new Vector3(0, y, 0));
            // A point is clear when its Y is less than the card's or when it lies past the card's
            // right edge. A point to the left of the card with a greater Y would fail.
            Assert.True(p.Y < card.Y || p.X > card.XMax, $"character point {p} at height {y} is under the card {card}");
        }
    }
}
