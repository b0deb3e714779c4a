using System.Numerics;
using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using static Stacktown.Game.ContentShapes;

namespace Stacktown.Game;

/// <summary>
/// The land of the world: three islands of 4 × 4 tiles on the water, joined by bridges along +z at x = 0.
/// Each island has free land, locked tiles with their fences and price cards, and construction sites; the
/// town hall on the starting island counts the finished areas, and each bridge opens at its town level.
/// <code>
///  z 38…46  area 3: x −6…6, tiles at z 40, 44          (bridge 2 over z 32…38, opens at level 3)
///  z 20…32  area 2: x −6…6, tiles at z 22, 26, 30      (bridge 1 over z 14…20, opens at level 2)
///  z −10…14 area 1: x −10…10 and the locked rim: the back row at z 12 (x −4 and 4 locked, 0 free)
///           and the east tiles at x 12 (z −4 and 0, locked); the player starts at (0, 0, −2)
/// </code>
/// The starting island's inner 5 × 5 tiles are free: the hub, grove, ore field, shop and first sites stand on them.
/// </summary>
public static class WorldLayout
{
    public const float TileSize = GameScene.TileSize;

    /// <summary>Where tile prices are measured from: the near shore of the starting island.</summary>
    public static readonly Vector3 BalancingOrigin = new(0f, 0f, -10f);

    /// <summary>On the east side of the start, between the shop and the ore field; its door faces the camera.</summary>
    public static readonly Vector3 TownHallPosition = new(7f, 0f, -0.5f);

    /// <summary>The house the onboarding points at after the bridge: on the west side, in front of the grove.</summary>
    public static readonly Vector3 WestHousePosition = new(-7f, 0f, -0.5f);

    public static readonly Vector3 FirstBridgePosition = new(0f, 0f, 17f);

    /// <summary>How far either side of the line from the start to the first bridge the ground is kept clear (<see cref="KeepClear"/>).</summary>
    public const float FirstBridgeWayHalfWidth = 1.2f;

    /// <summary>The town hall levels at which the first and the second bridge open, and with them the next island.</summary>
    public const int SecondIslandLevel = 2;
    public const int ThirdIslandLevel = 3;

    /// <summary>The shore pad in front of the first bridge's plot where the character feeds its deck.</summary>
    public const float BridgeLandingDepth = 1.5f;

    /// <summary>Where the first bridge's deck and the west house stand among the starting area's sites.</summary>
    public const int FirstBridgeSite = 0;
    public const int WestHouseSite = 1;
    public static readonly Vector3 SecondBridgePosition = new(0f, 0f, 35f);

    /// <summary>At the third island's back row, just clear of its north shore.</summary>
    public static readonly Vector3 FarShopPosition = new(-4f, 0f, 43.9f);

    /// <summary>At the second island's back row, its door to the middle tile and nothing fenced behind it.</summary>
    public static readonly Vector3 NorthHousePosition = new(4f, 0f, 30.1f);

    /// <summary>
    /// Fixed spots of open ground on every island that every walkway joins: the start and both mouths of each
    /// bridge, a little off the deck's end.
    /// </summary>
    public static IReadOnlyList<Vector3> TownAnchors(Vector3 start)
    {
        var anchors = new List<Vector3> { start };
        foreach (var bridge in new[] { FirstBridgePosition, SecondBridgePosition })
        {
            var reach = BridgeLength * 0.5f + BridgeMouthDepth + 0.6f;
            anchors.Add(bridge - new Vector3(0f, 0f, reach));
            anchors.Add(bridge + new Vector3(0f, 0f, reach));
        }

        return anchors;
    }

    /// <summary>
    /// Which land a spot belongs to, south to north: −1 the islet beyond the causeway, 0 the starting island,
    /// 1 the second, 2 the third (a bridge's deck counts to the island of its nearer half).
    /// </summary>
    public static int RegionOf(Vector3 spot) =>
        spot.Z < IsletContent.ShoreZ ? -1 : spot.Z < FirstBridgePosition.Z ? 0 : spot.Z < SecondBridgePosition.Z ? 1 : 2;

    /// <summary>Whether the player can walk to a spot at a town level: the islands behind closed bridges are out of reach.</summary>
    public static bool Reachable(Vector3 spot, int townLevel) => RegionOf(spot) switch
    {
        >= 2 => townLevel >= ThirdIslandLevel,
        1 => townLevel >= SecondIslandLevel,
        _ => true,
    };

    /// <summary>The two ends, south and north, of the way from region <paramref name="north"/> − 1 to <paramref name="north"/>.</summary>
    public static (Vector3 South, Vector3 North) Crossing(int north)
    {
        if (north <= 0)
        {
            var x = IsletContent.IsletCentre.X;
            return (new Vector3(x, 0f, IsletContent.ShoreZ - IsletContent.CausewayLength - 0.6f), new Vector3(x, 0f, IsletContent.ShoreZ + 0.6f));
        }

        var bridge = north == 1 ? FirstBridgePosition : SecondBridgePosition;
        var reach = BridgeLength * 0.5f + BridgeMouthDepth + 0.6f;
        return (bridge - new Vector3(0f, 0f, reach), bridge + new Vector3(0f, 0f, reach));
    }

    /// <summary>
    /// Where to head from <paramref name="feet"/> for <paramref name="target"/>: the target itself on the same
    /// land, else the mouth of the bridge (or causeway) towards it, then its far end once on it, so a straight
    /// line to what is returned never runs over the water.
    /// </summary>
    public static Vector3 Waypoint(Vector3 feet, Vector3 target)
    {
        var from = RegionOf(feet);
        var to = RegionOf(target);
        if (from == to)
        {
            return target;
        }

        const float onIt = 0.3f;
        if (to > from)
        {
            var (south, north) = Crossing(from + 1);
            return feet.Z >= south.Z - onIt ? north : south;
        }

        var (s, n) = Crossing(from);
        return feet.Z <= n.Z + onIt ? s : n;
    }

    /// <summary>The tiles of each island as (x, z, locked).</summary>
    public static readonly (int X, int Z, bool Locked)[] StartRim =
    {
        (-4, 12, true), (0, 12, false), (4, 12, true), (12, -4, true), (12, 0, true),
    };

    /// <summary>The starting island: its free inner 5 × 5 tiles and the rim.</summary>
    public static readonly (int X, int Z, bool Locked)[] StartIsland = Island(-8, 8, -8, 8).Concat(StartRim).ToArray();

    /// <summary>
    /// The east column's fenced tiles lie in front of the house, at the back row, so its roof hides no fence
    /// or price card from the camera; the west column's lies behind the low agency.
    /// </summary>
    public static readonly (int X, int Z, bool Locked)[] SecondIsland = Island(-4, 4, 22, 30, (4, 22), (4, 26), (-4, 30));

    /// <summary>The fenced tiles lie in front of the shop at the back row, whose roof would hide them otherwise.</summary>
    public static readonly (int X, int Z, bool Locked)[] ThirdIsland = Island(-4, 4, 40, 44, (4, 40), (4, 44), (-4, 40));

    /// <summary>Every island's tiles, south to north.</summary>
    public static IReadOnlyList<(int X, int Z, bool Locked)[]> Islands => new[] { StartIsland, SecondIsland, ThirdIsland };

    public static readonly Color GhostGrass = new(0.49f, 0.79f, 0.35f, 0.38f);
    public static readonly Color FenceWood = Palette.Wood;
    public static readonly Color HighlightGold = Palette.Gold;

    /// <summary>Tile price: 20 coins for the nearest tile up to 1.5K for the farthest.</summary>
    public static IncrementalEquation TilePrices() => new()
    {
        levelRange = new IntPair(1, 12),
        valueRange = new Vector2(20, 1500),
        equationType = IncrementalEquation.IncrementalType.PreviousMultiplyByX,
        xValue = 1.2f,
    };

    /// <summary>Everything the layout made that the game and tests address.</summary>
    public sealed class World
    {
        public TownHallAreaUnlockLogic Hall = null!;
        public BalancingManager Balancing = null!;
        public NavMeshRuntimeBaker Baker = null!;
        public readonly List<Area> Areas = new();
        public readonly List<Bridge> Bridges = new();

        public IEnumerable<TileBuilder> Tiles => Areas.SelectMany(a => a.Tiles);

        public IEnumerable<ConstructionBuilder> Sites => Areas.SelectMany(a => a.Sites);
    }

    public sealed class Area
    {
        public readonly List<TileBuilder> Tiles = new();
        public readonly List<ConstructionBuilder> Sites = new();

        /// <summary>The area's free land tiles (always walkable) by centre.</summary>
        public readonly List<Vector3> FreeLand = new();
    }

    public static World Build(GameHost host, GameAssets assets)
    {
        var world = new World();
        var root = host.CreateObject("World");
        var land = root.CreateChild("Land");
        var sites = root.CreateChild("Sites");

        var start = BuildIsland(land, "start", StartIsland);
        start.Sites.Add(SiteFactory.Build(host, sites.Transform, "bridge-1", FirstBridgePosition - new Vector3(0, BridgeDeckTop, 0), 0f,
            BuildingKind.BridgeDeck, null, new SiteCost(Ore: 60, PerCubeReward: 1, CompletionReward: 40), solid: false, landing: BridgeLandingDepth));
        start.Sites.Add(SiteFactory.Build(host, sites.Transform, "house-west", WestHousePosition, 0f,
            BuildingKind.House, null, new SiteCost(Ore: 80, PerCubeReward: 2, CompletionReward: 80)));
        BuildGardens(root, start.Tiles);

        // The way walked most, from the start up to the first bridge's landing.
        var wayEnd = FirstBridgePosition.Z - BridgeLength * 0.5f - BridgeLandingDepth;
        KeepClear.Add(root, "Way to the First Bridge", new Vector3(0f, 0f, (GameScene.PlayerStart.Z + wayEnd) * 0.5f), new Vector2(FirstBridgeWayHalfWidth, (wayEnd - GameScene.PlayerStart.Z) * 0.5f));

        var second = BuildIsland(land, "north", SecondIsland);
        second.Sites.Add(SiteFactory.Build(host, sites.Transform, "storage-north", new Vector3(-4f, 0f, 22f), 90f,
            BuildingKind.Storage, StorageContent.SiteData(), new SiteCost(Ore: 150, PerCubeReward: 2, CompletionReward: 150)));
        second.Sites.Add(SiteFactory.Build(host, sites.Transform, "house-north", NorthHousePosition, 90f,
            BuildingKind.House, null, new SiteCost(Ore: 120, PerCubeReward: 2, CompletionReward: 120)));

        var third = BuildIsland(land, "far", ThirdIsland);
        // Its counter and selling pad face the island's middle, east.
        third.Sites.Add(SiteFactory.Build(host, sites.Transform, "shop-far", FarShopPosition, -90f,
            BuildingKind.Shop, ResourceLoopContent.ShopSiteData(), new SiteCost(Ore: 250, PerCubeReward: 3, CompletionReward: 300)));

        AgencyContent.Build(host);

        world.Areas.Add(start);
        world.Areas.Add(second);
        world.Areas.Add(third);

        world.Hall = BuildTownHall(root, world.Areas);

        // The first bridge's deck is the bridge site's building; the bridge itself brings the walkway.
        world.Bridges.Add(BuildBridge(root, "Bridge 1", FirstBridgePosition, SecondIslandLevel, withDeck: false, FirstBridgeNeeds));
        world.Bridges.Add(BuildBridge(root, "Bridge 2", SecondBridgePosition, ThirdIslandLevel, withDeck: true, SecondBridgeNeeds));

        // Workers and villagers walk on what is baked here; every bought tile rebakes it.
        var navigation = root.CreateChild("Navigation");
        var surface = navigation.AddComponent<NavMeshSurface>();

        // Half-unit cells: a rebake of the whole world takes about 4 ms instead of 17 ms, so buying a tile does
        // not cost a frame, and paths stay fine enough for walkers of 0.35 radius.
        surface.CellSize = 0.5f;
        world.Baker = navigation.AddComponent<NavMeshRuntimeBaker>();
        world.Baker.surface = surface;

        var balancing = root.CreateChild("BalancingManager");
        balancing.Transform.Position = BalancingOrigin;
        world.Balancing = balancing.AddComponent<BalancingManager>();
        world.Balancing.tileBalancer = TilePrices();
        return world;
    }

    /// <summary>A rectangle of tiles (centres every 4 units), of which the listed ones are locked.</summary>
    public static (int X, int Z, bool Locked)[] Island(int minX, int maxX, int minZ, int maxZ, params (int X, int Z)[] locked)
    {
        var tiles = new List<(int, int, bool)>();
        for (var x = minX; x <= maxX; x += (int)TileSize)
        {
            for (var z = minZ; z <= maxZ; z += (int)TileSize)
            {
                tiles.Add((x, z, Array.IndexOf(locked, (x, z)) >= 0));
            }
        }

        return tiles.ToArray();
    }

    private static Area BuildIsland(SceneObject land, string name, (int X, int Z, bool Locked)[] tiles)
    {
        var area = new Area();
        var island = land.CreateChild("Island " + name);
        foreach (var (x, z, locked) in tiles)
        {
            var centre = new Vector3(x, 0, z);
            var grass = ((x + z) / (int)TileSize) % 2 == 0 ? Palette.Grass : Palette.GrassDark;
            if (locked)
            {
                var step = (int)TileSize;
                bool Land(int dx, int dz) => Array.Exists(tiles, t => t.X == x + dx * step && t.Z == z + dz * step);
                var sides = new[] { Land(0, -1), Land(0, 1), Land(-1, 0), Land(1, 0) };
                area.Tiles.Add(BuildLockedTile(island, $"tile/{name}/{x},{z}", centre, grass, sides));
            }
            else
            {
                GameScene.BuildTile(island, centre, grass);
                area.FreeLand.Add(centre);
            }
        }

        return area;
    }

    /// <summary>Side of a locked tile's fence.</summary>
    public const float FenceSide = TileSize - 0.5f;

    /// <summary>Side of the square a character buys a tile from: just inside its fence.</summary>
    public const float PurchaseSide = FenceSide - 0.2f;

    /// <summary>
    /// How far from a tile's centre its gates count as the tile: out to the fence line, so a character standing
    /// in the gate between its posts buys. No farther: a site's square reaches 0.2 over its own tile's edge, up
    /// to the next tile's fence, and one spot must never feed both.
    /// </summary>
    public const float GateBuyReach = FenceSide * 0.5f + 0.02f;

    /// <summary>
    /// A locked tile: the trigger that covers the square inside its fence (the tile takes coins only from a
    /// character standing there), the floor he stands on meanwhile, the blocker that keeps workers off on its
    /// first child, the land that grows in, and the look of a locked tile (a dim glassy slab, a low fence and
    /// the price card). Only the gates on <paramref name="landSides"/> (−z, +z, −x, +x; null: all) are marked.
    /// </summary>
    public static TileBuilder BuildLockedTile(SceneObject parent, string key, Vector3 centre, Color grass, bool[]? landSides = null)
    {
        var obj = parent.CreateChild("Locked Tile " + key);
        obj.Transform.Position = centre;
        PersistentId.Add(obj, key);
        var trigger = obj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(PurchaseSide, 2f, PurchaseSide);
        trigger.Center = new Vector3(0, 1f, 0);

        var blocker = obj.CreateChild("Blocker");
        blocker.Layer = PlayerLayers.LandBlocker;
        var wall = blocker.AddComponent<BoxCollider>();
        wall.Size = new Vector3(TileSize - 0.2f, 1.2f, TileSize - 0.2f);
        wall.Center = new Vector3(0, 0.6f, 0);

        var landObj = obj.CreateChild("Land");
        GameScene.BuildTile(landObj, centre, grass);

        var look = obj.CreateChild("Locked");
        Box(look, "Ghost", new Vector3(0, -0.12f, 0), new Vector3(TileSize - 0.1f, 0.08f, TileSize - 0.1f), GhostGrass);
        var floor = look.CreateChild("Floor", new Vector3(0, -0.1f, 0));
        floor.Layer = PlayerLayers.LockedLand;
        floor.AddComponent<BoxCollider>().Size = new Vector3(TileSize, 0.2f, TileSize);
        BuildFence(look, FenceSide, landSides ?? new[] { true, true, true, true });

        // Beside the fence, not under it: the panel outlives the fence by a moment once the tile is bought.
        var card = WorldCards.Build(obj, "Price", new Vector3(0, TilePriceHeight, 0), new Vector2(300, 64), Sprites.Coin);
        var panel = card.Canvas.AddComponent<UnlockableTileUi>();
        panel.uiRoot = card.Panel;
        panel.amountText = card.Text;

        var tile = obj.AddComponent<TileBuilder>();
        tile.targetTile = landObj;
        tile.blockerVisual = look;
        tile.spawnVFX = LandPuff;
        tile.gateHalfWidth = GateWidth * 0.5f;
        tile.gateReach = GateBuyReach;
        panel.tile = tile;
        return tile;
    }

    /// <summary>Grass and earth bits thrown up where a bought tile grows in.</summary>
    public static readonly ObjectTemplate LandPuff =
        Effects.Burst("LandPuff", 30, new[] { Palette.Grass, Palette.GrassDark, Palette.Earth, Palette.Sand }, speed: 5f, lifetime: 0.9f, size: 0.18f, gravityModifier: 1f);

    /// <summary>Width of the gate in the middle of each side of a locked tile's fence, between its posts' inner faces.</summary>
    public const float GateWidth = 1.6f;

    /// <summary>How far out and in from a gate, and how far to its sides, the ground is kept clear (<see cref="KeepClear"/>).</summary>
    public const float GateWayDepth = 2f;
    public const float GateWayMargin = 0.6f;

    /// <summary>How high a fence stands: above the step a character takes over a kerb.</summary>
    public const float FenceHeight = 0.5f;

    /// <summary>
    /// Posts at the corners and every metre, joined by two rails, around a square of the given side, with a
    /// gate in the middle of every side: the fence keeps the character out (he cannot step over it) but he
    /// walks in through a gate from whichever side he comes.
    /// </summary>
    private static void BuildFence(SceneObject parent, float side, bool[] landSides)
    {
        var fence = parent.CreateChild("Fence");
        var half = side * 0.5f;
        var gateHalf = GateWidth * 0.5f + 0.06f;
        var posts = (int)MathF.Round(side) + 1;
        var step = side / (posts - 1);
        for (var i = 0; i < posts; i++)
        {
            var a = -half + i * step;
            if (MathF.Abs(a) < gateHalf + 0.1f)
            {
                continue;
            }

            Box(fence, "Post", new Vector3(a, 0.25f, -half), new Vector3(0.12f, FenceHeight, 0.12f), FenceWood);
            Box(fence, "Post", new Vector3(a, 0.25f, half), new Vector3(0.12f, FenceHeight, 0.12f), FenceWood);
            if (i > 0 && i < posts - 1)
            {
                Box(fence, "Post", new Vector3(-half, 0.25f, a), new Vector3(0.12f, FenceHeight, 0.12f), FenceWood);
                Box(fence, "Post", new Vector3(half, 0.25f, a), new Vector3(0.12f, FenceHeight, 0.12f), FenceWood);
            }
        }

        // Gate posts: the gate's own pair on every side, taller than the fence and capped, and a sand path
        // through the gap, so the way in reads at a glance from any side.
        foreach (var g in new[] { -gateHalf, gateHalf })
        {
            GatePost(fence, new Vector3(g, 0f, -half));
            GatePost(fence, new Vector3(g, 0f, half));
            GatePost(fence, new Vector3(-half, 0f, g));
            GatePost(fence, new Vector3(half, 0f, g));
        }

        // The gates that lead somewhere: a sand path through the gap, from the tile's edge in over the tile, and
        // the ground before and behind it kept clear of the shredder.
        var path = GateWidth - 0.1f;
        var outer = TileSize * 0.5f;
        var inner = half - GatePathDepth;
        var along = gateHalf + GateWayMargin;
        var sides = new[] { new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 1f), new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f) };
        for (var i = 0; i < sides.Length; i++)
        {
            if (!landSides[i])
            {
                continue;
            }

            var d = sides[i];
            var across = d.X == 0f;
            Box(fence, "Gate Path", d * ((outer + inner) * 0.5f) + new Vector3(0f, GatePathHeight, 0f),
                across ? new Vector3(path, 0.03f, outer - inner) : new Vector3(outer - inner, 0.03f, path), Palette.Sand);
            KeepClear.Add(fence, "Gate Way", d * half, across ? new Vector2(along, GateWayDepth) : new Vector2(GateWayDepth, along));
        }

        // Each side is two stretches, corner to gate, with their rails and one solid for the character.
        var length = half - gateHalf;
        var middle = (half + gateHalf) * 0.5f;
        foreach (var end in new[] { -1f, 1f })
        {
            foreach (var y in new[] { 0.2f, 0.42f })
            {
                Box(fence, "Rail", new Vector3(end * middle, y, -half), new Vector3(length, 0.06f, 0.06f), FenceWood);
                Box(fence, "Rail", new Vector3(end * middle, y, half), new Vector3(length, 0.06f, 0.06f), FenceWood);
                Box(fence, "Rail", new Vector3(-half, y, end * middle), new Vector3(0.06f, 0.06f, length), FenceWood);
                Box(fence, "Rail", new Vector3(half, y, end * middle), new Vector3(0.06f, 0.06f, length), FenceWood);
            }

            FenceSolid(fence, new Vector3(end * middle, 0f, -half), new Vector3(length + 0.12f, FenceHeight, 0.12f));
            FenceSolid(fence, new Vector3(end * middle, 0f, half), new Vector3(length + 0.12f, FenceHeight, 0.12f));
            FenceSolid(fence, new Vector3(-half, 0f, end * middle), new Vector3(0.12f, FenceHeight, length + 0.12f));
            FenceSolid(fence, new Vector3(half, 0f, end * middle), new Vector3(0.12f, FenceHeight, length + 0.12f));
        }
    }

    /// <summary>Height of a gate's posts, above the fence's, and how far in from the fence its sand path reaches.</summary>
    public const float GatePostHeight = 0.85f;
    public const float GatePathDepth = 1.1f;
    private const float GatePathHeight = 0.02f;

    /// <summary>A gate post on its foot: square and taller than the fence, with a light cap.</summary>
    private static void GatePost(SceneObject fence, Vector3 foot)
    {
        Box(fence, "Gate Post", foot + new Vector3(0f, GatePostHeight * 0.5f, 0f), new Vector3(0.16f, GatePostHeight, 0.16f), FenceWood);
        Box(fence, "Gate Cap", foot + new Vector3(0f, GatePostHeight + 0.04f, 0f), new Vector3(0.22f, 0.08f, 0.22f), Palette.Sand);
    }

    /// <summary>
    /// A stretch of fence the character is kept out of, on the guards' layer: he slides along it rather than
    /// stopping dead, and it goes with the fence once the tile is bought.
    /// </summary>
    private static void FenceSolid(SceneObject fence, Vector3 foot, Vector3 size)
    {
        var solid = fence.CreateChild("Fence Solid", foot + new Vector3(0f, size.Y * 0.5f, 0f));
        solid.Layer = PlayerLayers.Guard;
        solid.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Flower beds on the starting island's locked tiles; they open once all of them are bought.</summary>
    private static void BuildGardens(SceneObject root, List<TileBuilder> tiles)
    {
        var gardens = root.CreateChild("Gardens");
        var beds = new List<SceneObject>();
        foreach (var tile in tiles)
        {
            foreach (var offset in new[] { new Vector3(0.8f, 0.02f, 0.7f), new Vector3(-0.9f, 0.02f, -0.8f) })
            {
                var bed = gardens.CreateChild("Garden");
                bed.Transform.Position = tile.Transform.Position + offset;
                var renderer = bed.AddComponent<MeshRenderer>();
                renderer.Mesh = FlowerBedMesh;
                renderer.Color = Color.FromHex("#5FA843");
                bed.AddComponent<PropPlacer>().availableProps = Decorations;
                beds.Add(bed);
            }
        }

        var sequencer = gardens.AddComponent<TileSequencer>();
        sequencer.unlockableTiles = tiles.ToArray();
        sequencer.objectToEnable = beds.ToArray();
    }

    private static readonly Mesh FlowerBedMesh = Primitives.Cylinder(0.85f, 0.04f, 20, "FlowerBed");

    /// <summary>Small decorations for the gardens: flowers in three colours, a bush and a rock.</summary>
    public static readonly ObjectTemplate[] Decorations =
    {
        Flower("Flower Red", Palette.Roof),
        Flower("Flower Yellow", Palette.Gold),
        Flower("Flower White", Color.FromHex("#F5F5F5")),
        new("Bush", root => Shape(root, Primitives.Sphere(0.5f, 8, 12, "Bush"), Color.FromHex("#4E9A3A"))),
        new("Rock", root => Shape(root, Primitives.Box(new Vector3(0.6f, 0.35f, 0.45f), "Rock"), Palette.Stone)),
    };

    private static ObjectTemplate Flower(string name, Color petals) => new(name, root =>
    {
        Shape(root, Primitives.Box(new Vector3(0.08f, 0.55f, 0.08f), "Stem"), Color.FromHex("#3F8A2E"));
        var head = root.CreateChild("Head", new Vector3(0, 0.3f, 0));
        Shape(head, Primitives.Sphere(0.18f, 6, 8, "Petals"), petals);
    });

    /// <summary>Where the town hall's walls end and its first added storey begins.</summary>
    private const float HallWallTop = 2.2f;

    private const float HallStoreyHeight = 1.1f;

    /// <summary>
    /// The town hall: a stone hall with a red roof, a clock tower and a flag, and its level card; it gains a
    /// storey for each level (up to two) and its flag changes colour.
    /// </summary>
    private static TownHallAreaUnlockLogic BuildTownHall(SceneObject root, List<Area> areas)
    {
        var hallObj = root.CreateChild("Town Hall");
        hallObj.Transform.Position = TownHallPosition;
        PersistentId.Add(hallObj, "town-hall/areas");

        var body = Box(hallObj, "Hall", new Vector3(0, 1.1f, 0), new Vector3(3.4f, 2.2f, 2.6f), Color.FromHex("#E8DCC4"));
        var wall = body.AddComponent<BoxCollider>();
        wall.Size = Vector3.One;
        var obstacle = hallObj.CreateChild("Obstacle");
        var fit = obstacle.AddComponent<NavMeshObstacleHelper>();
        fit.col = wall;
        fit.obstacle = obstacle.AddComponent<NavMeshObstacle>();
        Box(hallObj, "Plinth", new Vector3(0, 0.12f, 0), new Vector3(3.7f, 0.24f, 2.9f), Palette.Stone).AddComponent<BoxCollider>().Size = Vector3.One;
        Box(hallObj, "Door", new Vector3(0, 0.7f, -1.31f), new Vector3(0.8f, 1.2f, 0.04f), Palette.Wood);
        foreach (var x in new[] { -1.1f, 1.1f })
        {
            Box(hallObj, "Window", new Vector3(x, 1.3f, -1.31f), new Vector3(0.55f, 0.55f, 0.04f), Palette.Water);
            Box(hallObj, "Column", new Vector3(x * 0.55f, 1.1f, -1.42f), new Vector3(0.18f, 2.0f, 0.18f), Color.White);
        }

        // The storeys the hall gains with its levels, between the walls and the roof.
        var storeys = new Transform[2];
        for (var i = 0; i < storeys.Length; i++)
        {
            var storey = hallObj.CreateChild("Storey", new Vector3(0, HallWallTop, 0));
            Box(storey, "Floor Band", new Vector3(0, 0.06f, 0), new Vector3(3.55f, 0.12f, 2.75f), Palette.Gold);
            Box(storey, "Walls", new Vector3(0, HallStoreyHeight * 0.5f, 0), new Vector3(3.1f, HallStoreyHeight, 2.35f), Color.FromHex("#F0E6D2"));
            foreach (var x in new[] { -0.95f, 0f, 0.95f })
            {
                Box(storey, "Window", new Vector3(x, HallStoreyHeight * 0.55f, -1.18f), new Vector3(0.45f, 0.45f, 0.04f), Palette.Water);
            }

            storeys[i] = storey.Transform;
        }

        var top = hallObj.CreateChild("Top");
        Box(top, "Roof", new Vector3(0, 2.35f, 0), new Vector3(3.8f, 0.3f, 3f), Palette.Roof);
        Box(top, "Tower", new Vector3(0, 3.1f, 0), new Vector3(1.2f, 1.4f, 1.2f), Color.FromHex("#E8DCC4"));
        Box(top, "Clock", new Vector3(0, 3.2f, -0.61f), new Vector3(0.6f, 0.6f, 0.04f), Palette.Gold);
        Box(top, "Tower Roof", new Vector3(0, 3.95f, 0), new Vector3(1.45f, 0.3f, 1.45f), Palette.Roof);
        Box(top, "Flag Pole", new Vector3(0, 4.6f, 0), new Vector3(0.06f, 1.1f, 0.06f), Palette.Stone);
        var flag = Box(top, "Flag", new Vector3(0.28f, 4.95f, 0), new Vector3(0.5f, 0.32f, 0.03f), Color.FromHex("#3F7FD9"));

        // On the hall's front below the clock, rising with the storeys: it reads as the hall's own sign, not
        // as something floating over the ore field behind.
        var levelText = WorldCards.Build(top, "Level Card", new Vector3(0, 2.75f, -1.75f), new Vector2(300, 64)).Text;
        var hall = hallObj.AddComponent<TownHallAreaUnlockLogic>();
        hall.townHallText = levelText;
        var data = new TownHallAreaUnlockLogic.AreaUnlockData[areas.Count];
        for (var i = 0; i < areas.Count; i++)
        {
            data[i] = new TownHallAreaUnlockLogic.AreaUnlockData { areaIndex = i + 1 };
            data[i].tiles.AddRange(areas[i].Tiles);
            data[i].buildings.AddRange(areas[i].Sites);
        }

        hall.unlockAreas = data;

        var look = hallObj.AddComponent<TownHallLook>();
        look.level = () => hall.CurrentLevel;
        look.top = top.Transform;
        look.storeys = storeys;
        look.wallTop = HallWallTop;
        look.storeyHeight = HallStoreyHeight;
        look.flag = flag.GetComponent<MeshRenderer>();
        look.flagColours = new[] { Color.FromHex("#3F7FD9"), Color.FromHex("#E0463C"), Palette.Gold, Color.FromHex("#8E5BD6") };
        return hall;
    }

    /// <summary>Top of a bridge deck model above its base.</summary>
    private const float BridgeDeckTop = 0.25f;

    /// <summary>Length of the water gap between two islands, which a bridge deck spans.</summary>
    public const float BridgeLength = 6f;

    /// <summary>
    /// A bridge over the gap in front of it: stone piers on both shores that are always there, the walkway
    /// (ground for the player) and, for a ready-made bridge, the deck itself, which show only once it is open;
    /// its level card while closed; a gold frame and a star for the opening highlight.
    /// </summary>
    private static Bridge BuildBridge(SceneObject root, string name, Vector3 position, int unlockLevel, bool withDeck, string needs)
    {
        var obj = root.CreateChild(name);
        obj.Transform.Position = position;
        var half = BridgeLength * 0.5f;
        foreach (var z in new[] { -half - 0.1f, half + 0.1f })
        {
            // Behind the wing walls, not at the mouth's edge where the character's shoulder caught on them.
            foreach (var x in new[] { -BridgePierX, BridgePierX })
            {
                Box(obj, "Pier", new Vector3(x, -0.25f, z), new Vector3(0.35f, 1.3f, 0.35f), Palette.Stone).Layer = PlayerLayers.Guard;
            }
        }

        // The deck and the shore before both its ends, open or not: the way on and off is walked every trip.
        KeepClear.Add(obj, "Way", Vector3.Zero, new Vector2(BridgeMouthHalfWidth + BridgeWayMargin, half + BridgeMouthDepth + BridgeWayMargin));

        var open = obj.CreateChild("Open");
        var walkway = open.CreateChild("Walkway", new Vector3(0, -0.1f, 0));
        walkway.Layer = Layers.Ground;
        walkway.AddComponent<BoxCollider>().Size = new Vector3(BridgeDeckWidth, 0.2f, BridgeLength + 0.6f);
        BuildBridgeGuards(open, half);
        if (withDeck)
        {
            var deck = open.CreateChild("Deck", new Vector3(0, -BridgeDeckTop, 0));
            var renderer = deck.AddComponent<MeshRenderer>();
            renderer.Mesh = BuildingModels.BridgeDeck.Mesh;
            renderer.Color = Color.White;
        }

        var levelText = BuildBridgeCard(obj, new Vector3(0, 1.6f, half - 0.6f), needs);

        var frame = obj.CreateChild("Highlight Frame");
        foreach (var x in new[] { -1.15f, 1.15f })
        {
            Box(frame, "Side", new Vector3(x, 0.05f, 0), new Vector3(0.12f, 0.1f, BridgeLength + 0.4f), HighlightGold);
        }

        var star = obj.CreateChild("Highlight Star", new Vector3(0, 2.2f, 0));
        Box(star, "Star", Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f), HighlightGold).Transform.LocalRotation = Rotations.Euler(45f, 0f, 45f);
        foreach (var highlight in new[] { frame, star })
        {
            highlight.Transform.LocalScale = Vector3.Zero;
            highlight.SetActive(false);
        }

        var bridge = obj.AddComponent<Bridge>();
        bridge.unlockLevel = unlockLevel;
        bridge.enableTransforms = new[] { open };
        bridge.requiredLevelText = levelText;
        bridge.unlockTransform = new[] { frame, star };
        return bridge;
    }

    /// <summary>How far round a bridge's mouths the ground is kept clear (<see cref="KeepClear"/>), beyond the wing walls.</summary>
    public const float BridgeWayMargin = 1.6f;

    /// <summary>How far a bridge's stone piers stand from its middle line: outside the wing walls' inner faces.</summary>
    public const float BridgePierX = 1.3f;

    /// <summary>Width of a bridge deck, rails included: the walkway under the feet reaches the rails.</summary>
    public const float BridgeDeckWidth = 2f;

    /// <summary>Inner side of a deck's rails from its middle line.</summary>
    public const float BridgeRailInner = 0.75f;

    /// <summary>Where a shore wing wall starts, from the deck's middle line and its end, and how far up the shore it reaches.</summary>
    public const float BridgeMouthHalfWidth = 1.35f;
    public const float BridgeMouthDepth = 0.85f;

    /// <summary>
    /// What keeps the character on the deck: solid rails, and at each end two low stone wing walls on the
    /// shore that slant from the mouth in to the rails. Coming at the bridge a little off its line he slides
    /// along a wall onto the deck instead of standing at the shore's edge or against a rail's end.
    /// </summary>
    private static void BuildBridgeGuards(SceneObject open, float half)
    {
        var railWidth = BridgeDeckWidth * 0.5f - BridgeRailInner;
        var tipAcross = BridgeMouthHalfWidth;
        foreach (var side in new[] { -1f, 1f })
        {
            var rail = open.CreateChild("Rail Guard", new Vector3(side * (BridgeRailInner + railWidth * 0.5f), 0.6f, 0));
            rail.Layer = PlayerLayers.Guard;
            rail.AddComponent<BoxCollider>().Size = new Vector3(railWidth, 0.7f, BridgeLength);

            foreach (var end in new[] { -1f, 1f })
            {
                // The wall's inner face runs from the mouth on the shore to the rail's inner side at the deck's end.
                var mouth = new Vector2(side * BridgeMouthHalfWidth, end * (half + BridgeMouthDepth));
                var deckEnd = new Vector2(side * BridgeRailInner, end * half);
                var along = Vector2.Normalize(deckEnd - mouth);
                var outward = new Vector2(along.Y, -along.X);
                if (Vector2.Dot(outward, new Vector2(side, 0f)) < 0f)
                {
                    outward = -outward;
                }

                const float thickness = 0.22f;
                const float height = 0.45f;
                var length = Vector2.Distance(mouth, deckEnd) + 0.15f;
                var middle = (mouth + deckEnd) * 0.5f + along * 0.075f + outward * (thickness * 0.5f);
                var wall = Box(open, "Wing Wall", new Vector3(middle.X, height * 0.5f, middle.Y), new Vector3(thickness, height, length), Palette.Stone);
                wall.Transform.LocalRotation = Rotations.Euler(0f, MathF.Atan2(along.X, along.Y) * 180f / MathF.PI, 0f);
                wall.Layer = PlayerLayers.Guard;
                wall.AddComponent<BoxCollider>().Size = Vector3.One;
                tipAcross = BridgeMouthHalfWidth + thickness * MathF.Abs(outward.X);
            }
        }

        // The way in at both ends, round the walls' shore ends for a body that came up beside them.
        foreach (var end in new[] { -1f, 1f })
        {
            var guide = WalkGuide.Add(open, "Walk Guide", new Vector3(0f, 0f, end * half), new Vector3(0f, 0f, -end));
            guide.openingHalfWidth = BridgeMouthHalfWidth;
            guide.innerHalfWidth = BridgeRailInner;
            guide.funnelDepth = BridgeMouthDepth;
            guide.tipAlong = BridgeMouthDepth;
            guide.tipAcross = tipAcross;
            guide.clearance = PlayerFactory.BodyRadius + 0.05f;
            // It steers only a body whose straight step stopped: anywhere along the shore beside the walls.
            guide.zoneHalfWidth = BridgeMouthHalfWidth + 2.2f;
            guide.aimMargin = guide.zoneHalfWidth - BridgeMouthHalfWidth;
        }
    }

    /// <summary>
    /// How high a locked tile's price card floats over its centre: clear above the head of a character standing
    /// there to pay, whom a lower card covered just as the price began to count.
    /// </summary>
    public const float TilePriceHeight = 2.6f;

    /// <summary>What opens the first bridge: its own deck and the starting island's fenced tiles.</summary>
    public const string FirstBridgeNeeds = "Build the deck and\nbuy the fenced land";

    /// <summary>What opens the second bridge: everything of the north island.</summary>
    public const string SecondBridgeNeeds = "Build and buy\nall of this island";

    /// <summary>
    /// The closed bridge's card: what it needs on top, its level below ("Unlocks at Level 2"), so it reads as
    /// something to work towards, not a lock. Returns the level text; its parent is the panel the bridge hides.
    /// </summary>
    private static Text BuildBridgeCard(SceneObject bridge, Vector3 localPosition, string needs)
    {
        // The needs take two lines: on one, the card's width shrank them to a size that could not be read at 720p.
        var card = WorldCards.Build(bridge, "Level Card", localPosition, new Vector2(420, 150), fontSize: 30f);
        card.Text.Content = needs;
        card.Text.Bold = false;
        card.Text.RectTransform!.Stretch(left: 14, top: 10, right: 14, bottom: 68);

        var levelObj = card.Panel.CreateChild("Level");
        levelObj.AddComponent<RectTransform>().Stretch(left: 14, top: 86, right: 14, bottom: 8);
        var level = levelObj.AddComponent<Text>();
        level.FontSize = WorldCards.FontSize;
        level.Bold = true;
        level.Color = Palette.TextDark;
        level.FitWidth = true;
        return level;
    }
}
