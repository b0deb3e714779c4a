/*
 * Checks the upgrade menus of storages, gatherers and the hiring agency: when the button can be
 * pressed, what a purchase changes, what the texts say and which menu is open. Building makes one
 * building of the asked kind and packs it with its menu into a MenuCase, so a theory runs the same
 * steps over different kinds. A menu opens through Ui.OpenUpgradeMenu or by placing the player
 * inside the building's trigger. The button's enabled state follows the coins from frame to frame,
 * so a test sets the coins, runs a frame and then clicks; the texts change with the click itself.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>The one-button upgrade menus of buildings, on the real screen interface with the real player.</summary>
public sealed class BuildingMenuTests : HudWorldTests
{
    private InventoryManager Inventory => world.Inventory!;

    private StorageUpgradeMenuUi StorageMenu => Ui.storageUpgradeMenu!.GetComponent<StorageUpgradeMenuUi>()!;

    /// <summary>A storage whose capacity grows by 50 a level from nothing at level 1, bought at 40 coins a level.</summary>
    private Storage StorageAtLevel(int level)
    {
        // Worked through: level 2 holds 50 and costs 80, level 3 holds 100 and costs 120, level 4
        // holds 150 and costs 160.
        var storage = world.AddStorage("storage", capacity: 0, capacityStep: 50, price: 40);
        storage.currentLevel = level;
        // The level was set without a purchase, so the capacities have to be recomputed by hand.
        storage.UpdateStats();
        return storage;
    }

    /// <summary>What a test needs of one building's menu.</summary>
    private sealed record MenuCase(IInteractable Building, SceneObject Root, Button Button, Func<int> Level, Func<LargeAmount> Price, Func<object?> Bound);

    /// <summary>
    /// Level, Price and Bound are functions, so each call reads the building or menu as it is at
    /// that moment and a test can compare before and after a click. For the agency the level is the
    /// number of hired workers.
    /// </summary>
    private MenuCase Building(string kind)
    {
        switch (kind)
        {
            case "storage":
            {
                var storage = StorageAtLevel(2);
                return new MenuCase(storage, Ui.storageUpgradeMenu!, StorageMenu.upgradeButton!, () => storage.currentLevel, () => storage.GetCurrentCost, () => StorageMenu.storage);
            }

            case "gatherer":
            {
                var gatherer = world.AddGatherer("gatherer", capacity: 60, capacityStep: 30, price: 25);
                return new MenuCase(gatherer, Ui.autoGathererUpgradeMenu!, GathererMenu.upgradeButton!, () => gatherer.currentLevel, () => gatherer.GetCurrentCost, () => GathererMenu.gatherer);
            }

            default:
            {
                HiringAgency agency = null!;
                world.Host.Build(() => agency = AgencyContent.Build(world.Host));
                world.Runner.RunFrames(1);
                return new MenuCase(agency, Ui.AiUpgradeMenu!, AgencyMenu.upgradeButton!, () => agency.hiredAgents, () => agency.GetCurrentCost, () => AgencyMenu.agency);
            }
        }
    }

    private AutoGathererUpgradeMenuUI GathererMenu => Ui.autoGathererUpgradeMenu!.GetComponent<AutoGathererUpgradeMenuUI>()!;
    private AIUpgradeMenuUi AgencyMenu => Ui.AiUpgradeMenu!.GetComponent<AIUpgradeMenuUi>()!;

    public static TheoryData<string> Kinds => new() { "storage", "gatherer", "agency" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void CoinsEqualToThePriceEnableTheButtonAndOneLessGreysItOut(string kind)
    {
        var menu = Building(kind);
        Ui.OpenUpgradeMenu(menu.Building);

        // The price itself is the boundary: with exactly that many coins the button is on, with
        // one less it is off and Click returns false.
        SetCoins(menu.Price());
        world.Runner.RunFrames(1);
        Assert.True(menu.Button.Interactable);

        SetCoins(menu.Price() - 1);
        world.Runner.RunFrames(1);
        Assert.False(menu.Button.Interactable);
        Assert.False(menu.Button.Click());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AClickWithEnoughCoinsBuysOneLevelForItsPrice(string kind)
    {
        var menu = Building(kind);
        Ui.OpenUpgradeMenu(menu.Building);
        // Both are read before the click, since afterwards Price would answer for the next level.
        // The three coins added on top must be left over.
        var price = menu.Price();
        var level = menu.Level();
        SetCoins(price + 3);
        world.Runner.RunFrames(1);

        Assert.True(menu.Button.Click());

        Assert.Equal(level + 1, menu.Level());
        Assert.Equal(3, world.Coins, 6);
    }

    /// <summary>
    /// The flag says whether the player can pay. When it is false the test gives one coin less than
    /// the price and expects the press to change nothing.
    /// </summary>
    public static TheoryData<string, Key, bool> KeyCases => new()
    {
        { "storage", Key.Digit1, true },
        { "gatherer", Key.Digit1, true },
        { "agency", Key.Digit1, true },
        { "gatherer", Key.GamepadFaceLeft, true },
        { "storage", Key.Digit1, false },
        { "agency", Key.GamepadFaceLeft, false },
    };

    /// <summary>
    /// The badge is a child of the button, and its label is a child named Key below that; if the
    /// badge is missing, the test ends with a null reference.
    /// </summary>
    private static SceneObject Badge(Button button) => button.Object.Transform.Find("KeyBadge")!.Object;

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void TheFirstKeyAndFaceButtonPressTheShownCardsButtonLikeTheHubs(string kind, Key key, bool canPay)
    {
        var menu = Building(kind);
        Ui.OpenUpgradeMenu(menu.Building);
        var level = menu.Level();
        SetCoins(canPay ? menu.Price() : menu.Price() - 1);
        world.Runner.RunFrames(1);

        Press(key);

        Assert.Equal(canPay ? level + 1 : level, menu.Level());
        Assert.True(Badge(menu.Button).ActiveInHierarchy);
        // The badge reads 1 even in the gamepad cases, where the face button did the pressing.
        Assert.Equal("1", Badge(menu.Button).Transform.Find("Key")!.Object.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void WhereTwoBuildingsMeetOneCardShowsItsKeyBuysOnlyItAndLeavingItBringsBackTheOther()
    {
        // The buildings stand 2.4 apart on x. At 11.2 the player is 1.2 from both and inside both
        // triggers; at 9 he is 3.4 from the gatherer and within the storage's reach alone.
        var storage = world.AddStorage("storage", capacity: 100, capacityStep: 50, price: 40, at: new Vector3(10, 0, 10));
        var gatherer = world.AddGatherer("gatherer", capacity: 60, capacityStep: 30, price: 25, at: new Vector3(12.4f, 0, 10));
        SetCoins(new LargeAmount(1000));
        Place(new Vector3(9f, 0, 10));
        Place(new Vector3(11.2f, 0, 10)); // into the gatherer's trigger too, while still in the storage's
        world.Runner.RunFrames(2);

        Assert.False(Ui.storageUpgradeMenu!.ActiveSelf);
        Assert.True(Ui.autoGathererUpgradeMenu!.ActiveSelf);
        Assert.True(Badge(GathererMenu.upgradeButton!).ActiveInHierarchy);

        var (storageLevel, gathererLevel) = (storage.currentLevel, gatherer.currentLevel);
        Press(Key.Digit1);
        Assert.Equal(storageLevel, storage.currentLevel);
        Assert.Equal(gathererLevel + 1, gatherer.currentLevel);

        Place(new Vector3(9f, 0, 10)); // out of the gatherer's reach, still at the storage
        world.Runner.RunFrames(2);
        Assert.True(Ui.storageUpgradeMenu.ActiveSelf);
        Assert.False(Ui.autoGathererUpgradeMenu.ActiveSelf);
        Assert.Same(storage, StorageMenu.storage);

        Press(Key.Digit1);
        Assert.Equal(storageLevel + 1, storage.currentLevel);
        Assert.Equal(gathererLevel + 1, gatherer.currentLevel);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ResetStateLeavesOnlyTheButtonsOwnListeners(string kind)
    {
        var menu = Building(kind);
        var authoredClicks = 0;
        // This listener belongs to the button rather than to the menu, and has to survive the
        // menu's clean-up on closing.
        menu.Button.OnClick.AddListener(() => authoredClicks++);

        Ui.OpenUpgradeMenu(menu.Building);
        Ui.OpenUpgradeMenu(menu.Building); // opened twice: still one upgrade per click
        // One authored listener plus two that the open menu adds. Had the second opening added its
        // own again, the count would be five.
        Assert.Equal(3, menu.Button.OnClick.ListenerCount);
        Assert.Same(menu.Building, menu.Bound());
        Ui.CloseUpgradeMenu(menu.Building);

        Assert.False(menu.Root.ActiveSelf);
        Assert.Equal(1, menu.Button.OnClick.ListenerCount);
        Assert.Null(menu.Bound());
        // Closing hid the menu, so it is shown by hand to make the button clickable. The coins are
        // there so that an unchanged level points to a removed upgrade listener and not to an
        // empty purse.
        menu.Root.SetActive(true);
        SetCoins(new LargeAmount(1e5));
        var level = menu.Level();
        Assert.True(menu.Button.Click());
        Assert.Equal(1, authoredClicks);
        Assert.Equal(level, menu.Level());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void WalkingInOpensTheBuildingsMenuAloneAndWalkingOutClosesIt(string kind)
    {
        var menu = Building(kind);
        var all = new[] { Ui.storageUpgradeMenu!, Ui.autoGathererUpgradeMenu!, Ui.AiUpgradeMenu!, Ui.characterUpgradeMenu! };
        Assert.All(all, m => Assert.False(m.ActiveSelf));

        // The centre of the trigger box, dropped to ground height, gives a spot within reach
        // wherever the building stands.
        var inside = ((Component)menu.Building).GetComponent<BoxCollider>()!.Bounds.Center with { Y = 0f };
        Place(inside);
        Assert.True(menu.Root.ActiveInHierarchy);
        Assert.Same(menu.Building, menu.Bound());
        Assert.All(all.Where(m => m != menu.Root), m => Assert.False(m.ActiveSelf));

        Place(inside + new Vector3(0, 0, -9));
        Assert.False(menu.Root.ActiveSelf);
        Assert.Null(menu.Bound());
        // The test added no listener of its own here, so a closed menu must leave none at all.
        Assert.Equal(0, menu.Button.OnClick.ListenerCount);
    }

    [Fact]
    public void TwoCardsOpenedTogetherShowSideBySideInsideTheWindow()
    {
        // Walking never opens two (one card at a time); a caller that opens two gets them apart all the same.
        var storage = world.AddStorage("storage", capacity: 100, at: new Vector3(10, 0, 10));
        var gatherer = world.AddGatherer("gatherer", capacity: 60, at: new Vector3(12.4f, 0, 10));
        Ui.OpenUpgradeMenu(storage);
        Ui.OpenUpgradeMenu(gatherer);
        world.Runner.RunFrames(1);

        // Both rectangles are taken while both cards are open. The storage's card holds the left
        // margin, so a.X is where the gatherer's card must move once the storage's is closed.
        var a = Ui.storageUpgradeMenu!.GetComponent<RectTransform>()!.Rect;
        var b = Ui.autoGathererUpgradeMenu!.GetComponent<RectTransform>()!.Rect;
        Assert.True(Ui.storageUpgradeMenu.ActiveSelf && Ui.autoGathererUpgradeMenu!.ActiveSelf);
        Assert.True(a.XMax <= b.X || b.XMax <= a.X, $"{a} and {b} overlap");
        var screen = world.Host.Input.ScreenSize;
        Assert.All(new[] { a, b }, r => Assert.True(r.X >= 0 && r.XMax <= screen.X, r.ToString()));

        // Alone again, the remaining card goes back to the left margin.
        Ui.CloseUpgradeMenu(storage);
        world.Runner.RunFrames(1);
        Assert.False(Ui.storageUpgradeMenu.ActiveSelf);
        Assert.Equal(a.X, Ui.autoGathererUpgradeMenu.GetComponent<RectTransform>()!.Rect.X, 1);
        Assert.Same(gatherer, GathererMenu.gatherer);
        Assert.NotNull(storage);
    }

    [Fact]
    public void TheGathererMenuShowsItsLevelThePriceAndItsCapacityAndRateNowAndAtTheNextLevel()
    {
        // Price, capacity and rate all grow evenly with the level: 25 coins, 180 ore and 1 a
        // minute for each. The 25 coins given below pay for exactly one step, to level 2.
        var gatherer = world.AddGatherer("gatherer", capacity: 180, capacityStep: 180, price: 25);
        Ui.OpenUpgradeMenu(gatherer);

        Assert.Equal("Capacity 180 \u2192 360 ore\nRate 1/min \u2192 2/min", GathererMenu.descriptionText!.Content);
        Assert.Equal("Level 1", GathererMenu.levelText!.Content);
        Assert.Equal("Upgrade\n<sprite=0> 25", GathererMenu.costText!.Content);

        SetCoins(new LargeAmount(25));
        world.Runner.RunFrames(1);
        GathererMenu.upgradeButton!.Click();
        Assert.Equal("Level 2", GathererMenu.levelText.Content);
        Assert.Equal("Upgrade\n<sprite=0> 50", GathererMenu.costText.Content);
        Assert.Equal("Capacity 360 \u2192 540 ore\nRate 2/min \u2192 3/min", GathererMenu.descriptionText.Content);
    }

    [Fact]
    public void TheAgencyMenuCountsTheHiredWorkersAndGreysOutOnceAllAreHired()
    {
        var menu = Building("agency");
        var agency = (HiringAgency)menu.Building;
        Ui.OpenUpgradeMenu(agency);
        var prices = AgencyContent.HireCost();
        Assert.Equal("Hired Farmers\n0/" + AgencyContent.WorkerCap, AgencyMenu.descriptionText!.Content);
        // Costs are looked up by the number of the hire, counted from 1, so with nobody hired the
        // menu shows GetValue(1).
        Assert.Equal("<sprite=0> " + new LargeAmount(prices.GetValue(1)).ToString("F2"), AgencyMenu.costText!.Content);

        SetCoins(new LargeAmount(1e6));
        // One payment has to cover the whole loop. The frame before each click lets the button
        // catch up with the previous hire; after the last hire the same wait greys it out.
        for (var n = 1; n <= AgencyContent.WorkerCap; n++)
        {
            world.Runner.RunFrames(1);
            Assert.True(menu.Button.Click());
            Assert.Equal($"Hired Farmers\n{n}/{AgencyContent.WorkerCap}", AgencyMenu.descriptionText.Content);
        }

        world.Runner.RunFrames(1);
        Assert.False(menu.Button.Interactable);
        Assert.Equal(AgencyContent.WorkerCap, agency.hiredAgents);
    }

    [Fact]
    public void TheStorageMenuShowsTheLevelThePriceAndTheCapacityTheNextLevelAdds()
    {
        var storage = StorageAtLevel(3);
        // progress gives the capacity by level: 100 now at level 3 and 150 at level 4, the two
        // numbers the menu's description must show.
        Assert.Equal(100, storage.resourceCapacity[0].amount.ToDouble(), 6);
        Assert.Equal(150, storage.progress.GetValue(4), 6);

        Ui.OpenUpgradeMenu(storage);

        Assert.True(Ui.storageUpgradeMenu!.ActiveSelf);
        Assert.Equal("Capacity 100 \u2192 150 ore", StorageMenu.descriptionText!.Content);
        Assert.Equal("Level 3", StorageMenu.levelText!.Content);
        Assert.Equal("Upgrade\n<sprite=0> 120", StorageMenu.costText!.Content);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(0.5, true)]
    public void TheStorageButtonIsEnabledExactlyWhileTheCoinsReachThePrice(double offset, bool enabled)
    {
        var storage = StorageAtLevel(2);
        Ui.OpenUpgradeMenu(storage);
        // At level 2 the price is 80, so the three cases give 79, 80 and 80.5 coins. The second
        // half then swaps sides: 79 after an enabled case, 80 after a disabled one.
        SetCoins(storage.GetCurrentCost + offset);
        world.Runner.RunFrames(1);

        Assert.Equal(enabled, StorageMenu.upgradeButton!.Interactable);

        // The state follows the coins from frame to frame while the menu is open.
        SetCoins(storage.GetCurrentCost + (enabled ? -1 : 0));
        world.Runner.RunFrames(1);
        Assert.Equal(!enabled, StorageMenu.upgradeButton.Interactable);
    }

    [Fact]
    public void AClickWithEnoughCoinsRaisesTheLevelAndShowsTheNextPriceAtOnce()
    {
        var storage = StorageAtLevel(3);
        Ui.OpenUpgradeMenu(storage);
        // 130 coins less the price of 120 leave 10, short of the next price of 160. The texts are
        // right at once, while the button's state is checked a frame later.
        SetCoins(new LargeAmount(130));
        world.Runner.RunFrames(1);

        Assert.True(StorageMenu.upgradeButton!.Click());

        Assert.Equal(4, storage.currentLevel);
        Assert.Equal(10, world.Coins, 6);
        Assert.Equal(150, storage.resourceCapacity[0].amount.ToDouble(), 6);
        Assert.Equal("Upgrade\n<sprite=0> 160", StorageMenu.costText!.Content);
        Assert.Equal("Level 4", StorageMenu.levelText!.Content);
        Assert.Equal("Capacity 150 \u2192 200 ore", StorageMenu.descriptionText!.Content);
        world.Runner.RunFrames(1);
        Assert.False(StorageMenu.upgradeButton.Interactable);
    }
}
