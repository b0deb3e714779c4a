/*
 * Checks when the cards by sites, tiles, storages, drills and the agency show, and what they say.
 * PanelWorld supplies a small scene with a player, a scan list and a maker for each kind of panel.
 * A test makes its panels, runs frames so that the scan can turn them on or off, then moves the
 * player or changes the owner and checks again. xUnit builds a new instance for each test case, so
 * no world is shared. Some texts are checked straight after a call with no frame between, because
 * that call itself must refresh them.
 */
using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Ui;

public sealed class WorldPanelTests : IDisposable
{
    private readonly PanelWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Agency has no arm of its own in Make and falls to the default, so a kind added here makes an
    /// agency until it gets an arm.
    /// </summary>
    public enum Kind
    {
        Site,
        Tile,
        Storage,
        Gatherer,
        Agency,
    }

    private ScanPanel Make(Kind kind, Vector3 position) => kind switch
    {
        Kind.Site => world.Site(position),
        Kind.Tile => world.Tile(position),
        Kind.Storage => world.Storage(position),
        Kind.Gatherer => world.Gatherer(position),
        _ => world.Agency(position),
    };

    /// <summary>
    /// The radius is inclusive: a panel exactly on it shows, one 0.01 beyond does not. Height is
    /// left out, so a site at (1, 10, 0) counts as 1 away and shows, though it stands ten units up.
    /// Sites and tiles use the build radius, the others the interact radius.
    /// </summary>
    public static TheoryData<Kind, Vector3, bool> Ranges() => new()
    {
        { Kind.Site, new Vector3(PanelWorld.BuildRadius, 0, 0), true },
        { Kind.Site, new Vector3(0, 0, PanelWorld.BuildRadius + 0.01f), false },
        { Kind.Site, new Vector3(1, 10, 0), true },
        { Kind.Site, new Vector3(0, -10, 2.5f), false },
        { Kind.Tile, new Vector3(0, 0, -PanelWorld.BuildRadius), true },
        { Kind.Tile, new Vector3(-PanelWorld.BuildRadius - 0.01f, 0, 0), false },
        { Kind.Tile, new Vector3(0, 10, 1), true },
        { Kind.Storage, new Vector3(PanelWorld.InteractRadius, 0, 0), true },
        { Kind.Storage, new Vector3(0, 0, PanelWorld.InteractRadius + 0.01f), false },
        { Kind.Gatherer, new Vector3(0, 10, -PanelWorld.InteractRadius), true },
        { Kind.Gatherer, new Vector3(PanelWorld.BuildRadius, 0, PanelWorld.BuildRadius + 0.5f), false },
        { Kind.Agency, new Vector3(-PanelWorld.InteractRadius, 0, 0), true },
        { Kind.Agency, new Vector3(-PanelWorld.InteractRadius - 0.01f, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void APanelShowsExactlyWhileThePlayerIsWithinItsRadiusOnTheGround(Kind kind, Vector3 offset, bool shown)
    {
        var panel = Make(kind, offset);
        world.Runner.RunFrames(2);
        Assert.Equal(shown, panel.Object.ActiveSelf);
        Assert.Equal(shown, panel.WasScannedLastFrame);

        // Walking away and back toggles it on the frame the answer changes.
        world.Player.Position = new Vector3(50, 0, 50);
        world.Runner.RunFrames(1);
        Assert.False(panel.Object.ActiveSelf);
        world.Player.Position = Vector3.Zero;
        world.Runner.RunFrames(1);
        Assert.Equal(shown, panel.Object.ActiveSelf);
    }

    [Fact]
    public void ASitePanelUnderAnInactiveParentStaysHiddenAndShowsTheFrameItsParentTurnsOn()
    {
        var area = world.Host.CreateObject("Area");
        var panel = world.Site(new Vector3(1, 0, 0), parent: area);
        world.Runner.RunFrames(1);
        Assert.Contains(panel, world.Scan.scannables);

        area.SetActive(false);
        world.Runner.RunFrames(3);
        // The player is still within range here; only the inactive parent keeps the panel from
        // counting as scanned.
        Assert.False(panel.IsScanned());
        Assert.False(panel.Object.ActiveSelf);

        area.SetActive(true);
        world.Runner.RunFrames(1);
        Assert.True(panel.Object.ActiveInHierarchy);
    }

    [Fact]
    public void ACompletedSiteHidesItsPanelAtOnceAndABoughtTileOneSecondAfterItsLandHasGrown()
    {
        var site = world.Site(new Vector3(1, 0, 0), required: 40);
        var tile = world.Tile(new Vector3(-1, 0, 0), price: 40);
        world.Runner.RunFrames(2);
        Assert.True(site.uiRoot!.ActiveInHierarchy);
        Assert.True(tile.uiRoot!.ActiveInHierarchy);

        var builder = site.builder!;
        builder.givenResources[0].amount = new LargeAmount(40);
        // Giving 40 of the 40 required lets this one Build unlock the site. No frame runs before
        // the checks, so the card is hidden and unlisted within the call.
        builder.Build(1);
        Assert.True(builder.isUnlocked);
        Assert.False(site.uiRoot.ActiveSelf);
        Assert.DoesNotContain(site, world.Scan.scannables);

        tile.tile!.Build();
        // The tile leaves the scan list first and hides its card later, so leaving the list marks
        // the start of the delay. The two waits below end about 0.1 seconds before and 0.1 seconds
        // after HideDelay.
        world.Runner.RunUntil(() => !world.Scan.scannables.Contains(tile), 60);
        Assert.False(tile.tile.IsGrowing);
        Assert.True(tile.uiRoot.ActiveSelf);
        world.Runner.RunSeconds(UnlockableTileUi.HideDelay - 0.1f);
        Assert.True(tile.uiRoot.ActiveSelf);
        world.Runner.RunSeconds(0.2f);
        Assert.False(tile.uiRoot.ActiveSelf);

        // Retired panels are never scanned again: walking off and back changes nothing.
        world.Player.Position = new Vector3(30, 0, 0);
        world.Runner.RunFrames(2);
        world.Player.Position = Vector3.Zero;
        world.Runner.RunFrames(2);
        Assert.False(site.uiRoot.ActiveSelf);
        Assert.False(tile.uiRoot.ActiveSelf);
    }

    [Fact]
    public void PanelTextsShowDeliveredOverRequiredHeldAtTheRequirement()
    {
        // This site's list of given resources is empty, which the panel must read as 0 delivered.
        var empty = world.Site(new Vector3(1, 0, 0), required: null);
        var over = world.Site(new Vector3(0, 0, 1));
        over.builder!.givenResources.Add(new Resource(ResourceType.Ore, new LargeAmount(160)));
        var tileOver = world.Tile(new Vector3(-1, 0, 0), price: 150, paid: 160);
        var tilePart = world.Tile(new Vector3(0, 0, -1), price: 1500, paid: 12.7);
        world.Runner.RunFrames(1);
        Assert.Empty(empty.builder!.givenResources);

        // Delivered amounts are cut to the requirement, so 160 of 150 reads 150. The tile's 12.7
        // is rounded to 13, unlike a storage's 12.7, which its panel shows as 12.
        Assert.Equal("0 / 150", empty.buildingText!.Content);
        Assert.Equal("150 / 150", over.buildingText!.Content);
        Assert.Equal("150 / 150", tileOver.amountText!.Content);
        Assert.Equal("13 / 1.50K", tilePart.amountText!.Content);

        // A site that already has more than it needs starts with its card hidden.
        Assert.False(over.uiRoot!.ActiveSelf);
        Assert.True(empty.uiRoot!.ActiveSelf);
    }

    [Fact]
    public void ASitePanelRefreshesOnEveryBrickAndATilePanelOnEveryInstalment()
    {
        var site = world.Site(new Vector3(1, 0, 0), required: 40);
        var tile = world.Tile(new Vector3(-1, 0, 0), price: 1000);
        var builder = site.builder!;
        var bricks = builder.Object.CreateChild("Bricks");
        for (var i = 0; i < 3; i++)
        {
            bricks.CreateChild("Brick " + i);
        }

        world.Runner.RunFrames(1);
        builder.rootTarget = bricks;
        builder.givenResources[0].amount = new LargeAmount(7);
        // Build must refresh the text itself, as no frame runs before the check.
        builder.Build(1);
        Assert.Equal("7 / 40", site.buildingText!.Content);

        tile.tile!.currentResourcesProvided = 21;
        var inventory = world.Host.CreateObject("Inventory").AddComponent<InventoryManager>();
        inventory.availableResources = new[] { new ResourceData(ResourceType.Coins, 1), new ResourceData(ResourceType.Ore, 5) };
        inventory.inventoryCapacity = new LargeAmount(1, 5);
        inventory.Initialize();
        inventory.AddResource(ResourceType.Coins, new LargeAmount(100));
        tile.tile.OnEnter();
        // Setting t to the full delay lets the next Interact pay at once. It pays a single unit,
        // taking the 21 already provided to 22.
        tile.tile.t = tile.tile.delayBetweenBuilds;
        tile.tile.Interact();
        Assert.Equal("22 / 1K", tile.amountText!.Content);
    }

    [Fact]
    public void WorkingBuildingsPanelsJoinTheScanListThemselvesOnceAndFollowTheirOwners()
    {
        var storage = world.Storage(new Vector3(1, 0, 0));
        var gatherer = world.Gatherer(new Vector3(-1, 0, 0));
        world.Runner.RunFrames(1);
        Assert.Single(world.Scan.scannables, s => ReferenceEquals(s, storage));
        Assert.Single(world.Scan.scannables, s => ReferenceEquals(s, gatherer));

        var store = storage.storrage!;
        store.resourceCapacity[0].amount = new LargeAmount(100);
        store.Store(new Resource(ResourceType.Ore, new LargeAmount(12.7)));
        Assert.Equal("12 / 100", storage.storedOreAmountText!.Content); // the whole units walking in hands over
        store.resourceCapacity[0].amount = new LargeAmount(1500);
        // The store already holds ore from the first call, so 1600 more would pass the capacity of
        // 1500; the amount is cut there and both sides of the text read the same.
        store.Store(new Resource(ResourceType.Ore, new LargeAmount(1600)));
        Assert.Equal("1.50K / 1.50K", storage.storedOreAmountText.Content);

        // The rate is the production a minute over 60; the store refreshes with each second's tick.
        gatherer.gatherer!.resourcesGatheredPerMinute[0].amount = new LargeAmount(120);
        // Slightly more than a second leaves time for a tick. 120 a minute over 60 gives 2 a
        // second; the later rate of 1 a minute would give about 0.017, hence the other unit.
        world.Runner.RunSeconds(1.1f);
        Assert.Equal("2/s", gatherer.orePerSecText!.Content);
        Assert.Equal(gatherer.gatherer.gatheredResources[0].amount.WholeUnits().ToString("F2"), gatherer.storedOreAmountText!.Content);

        // Under one a second the rate is given a minute, which whole numbers a second would show as "0/s".
        gatherer.gatherer.resourcesGatheredPerMinute[0].amount = new LargeAmount(1);
        world.Runner.RunSeconds(1.1f);
        Assert.Equal("1/min", gatherer.orePerSecText.Content);
    }

    [Fact]
    public void TheAgencyPanelRefreshesItsTextEachTimeItShowsOrHides()
    {
        var panel = world.Agency(new Vector3(1, 0, 0), cap: 5);
        world.Runner.RunFrames(1);
        Assert.Equal("0 / 5", panel.hiredToCapText!.Content);

        panel.agency!.hiredAgents = 3;
        // The panel stays in range for these frames, so it neither shows nor hides and its text
        // keeps the old count.
        world.Runner.RunFrames(3);
        Assert.Equal("0 / 5", panel.hiredToCapText.Content);

        world.Player.Position = new Vector3(20, 0, 0);
        // The text is rewritten on the way out as well, when the card is no longer seen.
        world.Runner.RunFrames(1);
        Assert.False(panel.Object.ActiveSelf);
        Assert.Equal("3 / 5", panel.hiredToCapText.Content);

        panel.agency.hiredAgents = 4;
        world.Player.Position = Vector3.Zero;
        world.Runner.RunFrames(1);
        Assert.True(panel.Object.ActiveSelf);
        Assert.Equal("4 / 5", panel.hiredToCapText.Content);
    }
}
