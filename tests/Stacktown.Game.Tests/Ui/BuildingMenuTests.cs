using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>The one-button upgrade menus of buildings, on the real screen interface with the real player.</summary>
public sealed class BuildingMenuTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ProducerWorld world;

    public BuildingMenuTests()
    {
        world = new ProducerWorld(folder.Path, ProducerWorld.Noon);
        world.Host.Build(() => HudFactory.Build(world.Host));
        world.Runner.RunFrames(1);
    }

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    private static InGameUiManager Ui => InGameUiManager.Active!;
    private InventoryManager Inventory => world.Inventory!;

    private StorageUpgradeMenuUi StorageMenu => Ui.storageUpgradeMenu!.GetComponent<StorageUpgradeMenuUi>()!;

    private void SetCoins(LargeAmount amount)
    {
        var now = Inventory.GetResource(ResourceType.Coins).CurrentResourceCount;
        if (now > amount)
        {
            Assert.True(Inventory.SpendResouce(ResourceType.Coins, now - amount));
        }
        else if (amount > now)
        {
            Inventory.AddResource(ResourceType.Coins, amount - now);
        }
    }

    /// <summary>Puts the character down at a point, as if it had walked there, and lets the sensor notice.</summary>
    private void Place(Vector3 point)
    {
        var body = CharacterMovement.Active!.GetPlayerTransform;
        body.Position = point;
        CharacterMovement.Active.lastRegisteredGroundSpot = point;
        world.Runner.RunFrames(3);
    }

    /// <summary>A storage whose capacity grows by 50 a level from nothing at level 1, bought at 40 coins a level.</summary>
    private Storage StorageAtLevel(int level)
    {
        var storage = world.AddStorage("storage", capacity: 0, capacityStep: 50, price: 40);
        storage.currentLevel = level;
        storage.UpdateStats();
        return storage;
    }

    [Fact]
    public void TheStorageMenuShowsTheLevelThePriceAndTheCapacityTheNextLevelAdds()
    {
        var storage = StorageAtLevel(3);
        Assert.Equal(100, storage.resourceCapacity[0].amount.ToDouble(), 6);
        Assert.Equal(150, storage.progress.GetValue(4), 6);

        Ui.OpenUpgradeMenu(storage);

        Assert.True(Ui.storageUpgradeMenu!.ActiveSelf);
        Assert.Equal("Storage Capacity:\n+ 50", StorageMenu.descriptionText!.Content);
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
        SetCoins(new LargeAmount(130));
        world.Runner.RunFrames(1);

        Assert.True(StorageMenu.upgradeButton!.Click());

        Assert.Equal(4, storage.currentLevel);
        Assert.Equal(10, world.Coins, 6);
        Assert.Equal(150, storage.resourceCapacity[0].amount.ToDouble(), 6);
        Assert.Equal("Upgrade\n<sprite=0> 160", StorageMenu.costText!.Content);
        Assert.Equal("Level 4", StorageMenu.levelText!.Content);
        Assert.Equal("Storage Capacity:\n+ 50", StorageMenu.descriptionText!.Content);
        world.Runner.RunFrames(1);
        Assert.False(StorageMenu.upgradeButton.Interactable);
    }

    [Fact]
    public void ResetStateTakesAwayOnlyTheListenersInitAdded()
    {
        var storage = StorageAtLevel(1);
        var button = StorageMenu.upgradeButton!;
        var authoredClicks = 0;
        button.OnClick.AddListener(() => authoredClicks++);

        StorageMenu.Init(storage);
        Assert.Equal(3, button.OnClick.ListenerCount);
        StorageMenu.ResetState();

        Assert.Equal(1, button.OnClick.ListenerCount);
        Assert.Null(StorageMenu.storage);
        Ui.storageUpgradeMenu!.SetActive(true);
        SetCoins(new LargeAmount(1000));
        button.Click();
        Assert.Equal(1, authoredClicks);
        Assert.Equal(1, storage.currentLevel);
    }

    [Fact]
    public void WalkingIntoTheStorageOpensItsMenuAndLeavingClosesIt()
    {
        var storage = StorageAtLevel(1);
        var menu = Ui.storageUpgradeMenu!;
        Assert.False(menu.ActiveSelf);

        Place(storage.Transform.Position);
        Assert.True(menu.ActiveInHierarchy);
        Assert.Same(storage, StorageMenu.storage);
        Assert.False(Ui.characterUpgradeMenu!.ActiveSelf);

        Place(storage.Transform.Position + new Vector3(0, 0, -8));
        Assert.False(menu.ActiveSelf);
        Assert.Null(StorageMenu.storage);
        Assert.Equal(0, StorageMenu.upgradeButton!.OnClick.ListenerCount);
    }
}
