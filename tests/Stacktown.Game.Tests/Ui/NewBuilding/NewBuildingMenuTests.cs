using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui.NewBuilding;

/// <summary>
/// A building type the game does not know, with its own card: the building and its card are all it takes,
/// and the interface the game builds opens, binds and closes that card like its own.
/// </summary>
public sealed class NewBuildingMenuTests : HudWorldTests
{
    private SceneObject Card => Ui.Menus.MenuAt(IndexOf<LookoutCard>());

    private OneButtonMenu Menu => Card.GetComponent<OneButtonMenu>()!;

    private static int IndexOf<T>()
    {
        for (var i = 0; i < Ui.Menus.Count; i++)
        {
            if (Ui.Menus.CardAt(i) is T)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The lookout where its content would put it: an object with a trigger in the world.</summary>
    private Lookout AddLookout(Vector3 at)
    {
        Lookout lookout = null!;
        world.Host.Build(() =>
        {
            var obj = world.Host.CreateObject("Lookout", at);
            var trigger = obj.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(3, 2, 3);
            trigger.Center = new Vector3(0, 1, 0);
            lookout = obj.AddComponent<Lookout>();
        });
        world.Runner.RunFrames(1);
        return lookout;
    }

    [Fact]
    public void TheRegistryBuildsTheNewCardHiddenAfterTheGamesOwnInOpeningOrder()
    {
        var order = Enumerable.Range(0, Ui.Menus.Count).Select(i => Ui.Menus.CardAt(i).GetType()).ToArray();
        Assert.Equal(new[] { typeof(AgencyCard), typeof(StorageCard), typeof(HubCard), typeof(GathererCard), typeof(LookoutCard) }, order);
        Assert.Equal("LookoutUpgradeMenu", Card.Name);
        Assert.False(Card.ActiveSelf);
        Assert.Same(Ui.AiUpgradeMenu, Ui.Menus.MenuAt(IndexOf<AgencyCard>()));
        Assert.Same(Ui.storageUpgradeMenu, Ui.Menus.MenuAt(IndexOf<StorageCard>()));
        Assert.Same(Ui.characterUpgradeMenu, Ui.Menus.MenuAt(IndexOf<HubCard>()));
        Assert.Same(Ui.autoGathererUpgradeMenu, Ui.Menus.MenuAt(IndexOf<GathererCard>()));
    }

    [Fact]
    public void WalkingInOpensItsCardItsButtonAndKeyBuyItsUpgradeAndWalkingOutClosesIt()
    {
        var lookout = AddLookout(new Vector3(10, 0, 10));
        var price = lookout.GetCurrentCost;
        SetCoins(new LargeAmount(lookout.cost.GetValue(1) + lookout.cost.GetValue(2) + 5)); // two levels and a little

        Place(new Vector3(10, 0, 10));
        Assert.True(Card.ActiveInHierarchy);
        Assert.Same(lookout, Menu.Bound);
        Assert.Equal("Sight 10 \u2192 12 m", Menu.descriptionText!.Content);
        Assert.Equal("Level 1", Menu.levelText!.Content);
        Assert.Equal(UpgradeTexts.UpgradePrice(price), Menu.costText!.Content);
        Assert.False(Ui.storageUpgradeMenu!.ActiveSelf || Ui.autoGathererUpgradeMenu!.ActiveSelf || Ui.AiUpgradeMenu!.ActiveSelf || Ui.characterUpgradeMenu!.ActiveSelf);

        world.Runner.RunFrames(1);
        Assert.True(Menu.upgradeButton!.Click());
        Assert.Equal(2, lookout.currentLevel);
        Assert.Equal("Sight 12 \u2192 14 m", Menu.descriptionText.Content);
        Assert.Equal("Level 2", Menu.levelText.Content);

        // The first buy key is the one-button cards' own, this one's too.
        Assert.True(Menu.upgradeButton.Object.Transform.Find("KeyBadge")!.Object.ActiveInHierarchy);
        Press(Key.Digit1);
        Assert.Equal(3, lookout.currentLevel);

        world.Runner.RunFrames(1);
        Assert.False(Menu.upgradeButton.Interactable); // 5 coins left, the next level costs more

        Place(new Vector3(10, 0, 1));
        Assert.False(Card.ActiveSelf);
        Assert.Null(Menu.Bound);
        Assert.Equal(0, Menu.upgradeButton.OnClick.ListenerCount);
    }
}
