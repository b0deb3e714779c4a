using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>
/// Where the goal line's arrow leads, in the real world: at what the player can act on now with what he
/// carries (a site he has ore for, a tile he has the coins for, nearest first), else at where to get what he
/// lacks (ore held in a storage or drill, the shop, the field), always along land.
/// </summary>
public sealed class GoalArrowTests : IDisposable
{
    private static readonly string[] FirstAreaSites = { "bridge-1", "house-west" };
    private static readonly string[] SecondAreaSites = { "storage-north", "house-north" };
    private static readonly string[] StartTiles = { "tile/start/-4,12", "tile/start/4,12", "tile/start/12,-4", "tile/start/12,0" };
    private static readonly string[] NorthTiles = { "tile/north/4,22", "tile/north/4,26", "tile/north/-4,30" };
    private static readonly string[] FarTiles = { "tile/far/4,40", "tile/far/4,44", "tile/far/-4,40" };

    private readonly TempFolder folder = new();
    private GameSession? session;

    public void Dispose()
    {
        session?.Dispose();
        folder.Dispose();
    }

    /// <summary>One town as a player finds it: its level, what stands, what he carries, where he stands, what a producer holds.</summary>
    public sealed record Town(int Level, string[] Built, string[] Bought, double Ore, double Coins, Vector3 Feet, string? Holding = null, double Held = 0);

    public static TheoryData<string, Town, string, GoalKind, string?> Cases() => new()
    {
        // Beside the far shop's site with 100 ore and 223 coins: the 250-cube site he can feed, not a dear tile nearer him.
        {
            "ore beside a site, a dear tile nearer", new Town(3, FirstAreaSites.Concat(SecondAreaSites).ToArray(), Array.Empty<string>(), 100, 223, new Vector3(1.5f, 0f, 41f)),
            "site/shop-far", GoalKind.Site, null
        },
        // The far shop built, no coins for a tile, ore in hand: its own island's shop, to sell.
        {
            "ore, no coins, the island's shop built", new Town(3, FirstAreaSites.Concat(SecondAreaSites).Append("shop-far").ToArray(), Array.Empty<string>(), 50, 0, new Vector3(1.5f, 0f, 41f)),
            "site/shop-far", GoalKind.Sell, GoalLine.SellText
        },
        // Nothing at all on the third island: the field on the second, by way of the bridge.
        {
            "nothing on the third island", new Town(3, FirstAreaSites.Concat(SecondAreaSites).Append("shop-far").ToArray(), Array.Empty<string>(), 0, 0, new Vector3(2f, 0f, 42f)),
            "field-north-1", GoalKind.Mine, GoalLine.MineText
        },
        // At the first bridge before it opens, the second island's drill full: the first island's field, not what lies over the closed bridge.
        {
            "the closed bridge's drill full", new Town(1, FirstAreaSites, Array.Empty<string>(), 0, 0, new Vector3(0f, 0f, 12f), "gatherer-north", 1800),
            "field-start-1", GoalKind.Mine, GoalLine.MineText
        },
        // Nothing in hand on the second island, its storage full: the storage.
        {
            "the storage full, nothing in hand", new Town(2, FirstAreaSites.Append("storage-north").ToArray(), StartTiles, 0, 0, new Vector3(0f, 0f, 27f), "storage", 300),
            "site/storage-north", GoalKind.Collect, "The storage holds 300 ore: walk up to collect it"
        },
        // Ore in hand beside the site, the storage full and room for it: the storage first, its workers are waiting.
        {
            "ore beside a site, the storage full", new Town(2, FirstAreaSites.Append("storage-north").ToArray(), StartTiles, 50, 0, new Vector3(1.5f, 0f, 28f), "storage", 300),
            "site/storage-north", GoalKind.Collect, "The storage holds 300 ore: walk up to collect it"
        },
        // The same with no room left for it: the site.
        {
            "a full stack beside a site, the storage full", new Town(2, FirstAreaSites.Append("storage-north").ToArray(), StartTiles, 100, 0, new Vector3(1.5f, 0f, 28f), "storage", 300),
            "site/house-north", GoalKind.Site, null
        },
        // Coins enough for every tile beside a storage holding ore: the nearest tile, since coins buy it now.
        {
            "coins for the tiles beside a storage holding ore", new Town(2, FirstAreaSites.Append("storage-north").ToArray(), StartTiles, 0, 100000, new Vector3(0f, 0f, 27f), "storage", 200),
            "tile/north/4,26", GoalKind.Tile, null
        },
        // The level's last tile and the coins for it, the storage full: the tile, which finishes the level.
        {
            "coins for the level's last tile, the storage full", new Town(2, FirstAreaSites.Concat(SecondAreaSites).ToArray(), StartTiles.Concat(NorthTiles.Take(2)).ToArray(), 0, 100000, new Vector3(0f, 0f, 27f), "storage", 300),
            "tile/north/-4,30", GoalKind.Tile, null
        },
        // Coins for one of two tiles still to buy, the storage full: the storage still comes first.
        {
            "coins for a tile, two left, the storage full", new Town(2, FirstAreaSites.Concat(SecondAreaSites).ToArray(), StartTiles.Concat(NorthTiles.Take(1)).ToArray(), 0, 100000, new Vector3(0f, 0f, 27f), "storage", 300),
            "site/storage-north", GoalKind.Collect, "The storage holds 300 ore: walk up to collect it"
        },
        // A storage holding less than is worth the walk: the field instead.
        {
            "a storage holding little", new Town(2, FirstAreaSites.Append("storage-north").ToArray(), StartTiles, 0, 0, new Vector3(0f, 0f, 27f), "storage", GoalLine.WorthCollecting - 1),
            "field-north-1", GoalKind.Mine, GoalLine.MineText
        },
        // The second island's sites done, ore and no coins: the shop on the first island, over the bridge.
        {
            "ore, no coins, the second island's sites done", new Town(2, FirstAreaSites.Concat(SecondAreaSites).ToArray(), StartTiles, 60, 0, new Vector3(2f, 0f, 28f)),
            "shop-start", GoalKind.Sell, GoalLine.SellText
        },
        // At the start with nothing, the hub's drill holding ore: the drill.
        {
            "the hub's drill holding ore", new Town(1, FirstAreaSites, Array.Empty<string>(), 0, 0, new Vector3(0f, 0f, -2f), "gatherer-start", 120),
            "gatherer-start", GoalKind.Collect, "The drill holds 120 ore: walk up to collect it"
        },
        // Every area done, a house outside them still open, ore in hand: that house.
        {
            "every area done, a loose house open", new Town(4, FirstAreaSites.Concat(SecondAreaSites).Append("shop-far").Append("starter-house").ToArray(), StartTiles.Concat(NorthTiles).Concat(FarTiles).ToArray(), 50, 0, new Vector3(0f, 0f, 24f)),
            "site/house-east", GoalKind.Site, null
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheArrowLeadsToWhatThePlayerCanActOnNowAlongLand(string name, Town town, string expected, GoalKind kind, string? hint)
    {
        var goal = Start(town);

        Assert.True(goal.target != null, name + ": no target");
        Assert.Equal(kind, goal.TargetKind);
        Assert.Equal(PersistentId.FromKey(expected), PersistentId.Of(goal.target!.Object));
        Assert.Equal(hint != null, goal.hint!.ActiveInHierarchy);
        if (hint != null)
        {
            Assert.Equal(hint, goal.hintText!.Content);
        }

        // The arrow points at where to head now, and the straight way there is land all along.
        var feet = CharacterMovement.Active!.GetPlayerTransform.Position;
        var forward = Vector3.Normalize(goal.arrowTransform!.Transform.Forward with { Y = 0 });
        Assert.True(Vector3.Dot(forward, Vector3.Normalize((goal.Heading - feet) with { Y = 0 })) > 0.99f, name + ": the arrow points at its heading");
        var physics = PhysicsWorld.Of(session!.Host);
        for (var t = 0f; t <= 1f; t += 0.05f)
        {
            var spot = Vector3.Lerp(feet, goal.Heading, t) with { Y = 1f };
            Assert.True(physics.Raycast(spot, -Vector3.UnitY, 3f, LayerMask.FromLayer(Layers.Ground) | LayerMask.FromLayer(PlayerLayers.LockedLand), QueryTriggers.Ignore, out _), $"{name}: water under the way at {spot}");
        }
    }

    public static TheoryData<string[], string> Ends() => new()
    {
        { new[] { "starter-house" }, "1 house still to finish" },
        { Array.Empty<string>(), "2 houses still to finish" },
        { new[] { "starter-house", "house-east" }, GoalLine.CompleteText },
    };

    /// <summary>Past the last level the line names the houses that still take cubes; only with none left is the town complete.</summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public void PastTheLastLevelTheLineWaitsForTheHousesNoAreaCounts(string[] houses, string line)
    {
        var goal = Start(new Town(4, FirstAreaSites.Concat(SecondAreaSites).Append("shop-far").Concat(houses).ToArray(), StartTiles.Concat(NorthTiles).Concat(FarTiles).ToArray(), 50, 0, new Vector3(0f, 0f, -2f)));

        Assert.True(session!.Host.Scenes.FindObjectOfType<TownHallAreaUnlockLogic>()!.IsTownComplete);
        Assert.Equal(line, goal.text!.Content);
        var open = session.Host.Scenes.FindObjectsOfType<ConstructionBuilder>().Where(s => !s.isUnlocked).ToList();
        Assert.Equal(2 - houses.Length, open.Count);
        Assert.Equal(open.Count > 0, goal.arrowTransform!.ActiveInHierarchy);
        if (open.Count > 0)
        {
            Assert.Contains(goal.target, open.Select(s => s.Transform));
        }
    }

    private GoalLine Start(Town town)
    {
        TownSave.SkipOnboarding(folder.Path);
        TownSave.FinishTown(folder.Path, town.Built, town.Bought, town.Level);
        session = GameSession.StartInWorld(folder.Path);
        var host = session.Host;
        var inventory = InventoryManager.Active!;
        inventory.GetResource(ResourceType.Ore).SetResource(new LargeAmount(town.Ore));
        inventory.GetResource(ResourceType.Coins).SetResource(new LargeAmount(town.Coins));
        if (town.Holding == "storage")
        {
            session.Runner.RunFrames(3);
            host.Scenes.FindObjectsOfType<Storage>().Single().gatheredResources[0].amount = new LargeAmount(town.Held);
        }

        foreach (var drill in host.Scenes.FindObjectsOfType<AutoGatherer>())
        {
            drill.gatheredResources[0].amount = new LargeAmount(PersistentId.Of(drill.Object) == PersistentId.FromKey(town.Holding ?? "") ? town.Held : 0);
        }

        CharacterMovement.Active!.PlaceAt(town.Feet);
        session.Runner.RunFrames(3);
        var goal = host.Scenes.FindObjectOfType<GoalLine>()!;
        Assert.True(goal.view!.ActiveInHierarchy, "the goal line shows");
        return goal;
    }
}
