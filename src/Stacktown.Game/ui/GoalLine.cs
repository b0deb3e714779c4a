using System.Globalization;
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The guide that stays once the onboarding has closed: one line at the top of the screen saying what is
/// left of the area the town hall's next level needs ("Finish 1 site and buy 2 tiles for level 3"), and the
/// ground arrow pointing at what the player can act on now: a full storage he has room to empty (its workers
/// wait until he does), else the nearest of those sites he has ore for and tiles he has the coins for; failing that, where to get what he lacks (a storage or drill holding ore
/// worth the walk, the shop to sell at, the field to mine), said on a second, smaller line. The arrow leads
/// over the bridges, never across the water. Once the last area is done the line names the houses still
/// open, then says the town is complete and the arrow goes. While the onboarding shows its steps, this
/// shows nothing.
/// </summary>
[ExecutionOrder(40)]
public sealed class GoalLine : Component
{
    public const string CompleteText = "The town is complete";
    public const string SellText = "Sell your ore at the shop for coins";
    public const string MineText = "Mine ore in the field";

    /// <summary>Ore a storage or drill must hold, and the room the player must have for it, before the arrow leads there.</summary>
    public const double WorthCollecting = 20;

    public TownHallAreaUnlockLogic? hall;

    /// <summary>Houses that belong to no area: they take cubes after the last level, and the line waits for them.</summary>
    public List<ConstructionBuilder> looseHouses = new();

    /// <summary>Where the arrow turns on the way to a target on another island (a bridge's mouth); null points straight.</summary>
    public Func<Vector3, Vector3, Vector3>? route;

    /// <summary>Whether a spot can be walked to at a town level; null takes everything as in reach.</summary>
    public Func<Vector3, int, bool>? reachable;

    /// <summary>Holds the pill and the arrow: shown only while the line is.</summary>
    public SceneObject? view;
    public Text? text;
    public RectTransform? panel;
    public SceneObject? arrowTransform;
    public SceneObject? arrowModel;

    /// <summary>The second line under the pill, saying why the arrow leads somewhere else than the level's sites and tiles.</summary>
    public SceneObject? hint;
    public Text? hintText;

    /// <summary>What the arrow leads to; null when there is nothing.</summary>
    public Transform? target;

    /// <summary>What that is.</summary>
    public GoalKind TargetKind { get; private set; }

    /// <summary>Where the arrow points now: the target itself, or the bridge on the way to it.</summary>
    public Vector3 Heading { get; private set; }

    private readonly List<HubShop> shops = new();
    private readonly List<ResourceField> fields = new();
    private readonly List<Storage> storages = new();
    private readonly List<AutoGatherer> drills = new();
    private readonly List<ConstructionBuilder> watched = new();
    private bool refresh = true;

    private int shownLevel = -1;
    private int shownSites = -1;
    private int shownTiles = -1;
    private int shownHouses = -1;
    private GoalKind shownHint = GoalKind.None;
    private double shownHeld = -1;
    private bool shownStorage;

    /// <summary>The line for what is left: "Finish 2 sites and buy 1 tile for level 3", or the town complete.</summary>
    public static string Describe(int sites, int tiles, int nextLevel)
    {
        if (sites <= 0 && tiles <= 0)
        {
            return CompleteText;
        }

        var finish = sites == 1 ? "Finish 1 site" : string.Create(CultureInfo.InvariantCulture, $"Finish {sites} sites");
        var buy = tiles == 1 ? "1 tile" : string.Create(CultureInfo.InvariantCulture, $"{tiles} tiles");
        var what = sites > 0 && tiles > 0 ? finish + " and buy " + buy : sites > 0 ? finish : "Buy " + buy;
        return string.Create(CultureInfo.InvariantCulture, $"{what} for level {nextLevel}");
    }

    /// <summary>The line once every area is done: the houses still open, or the town complete.</summary>
    public static string DescribeEnd(int houses) => houses switch
    {
        <= 0 => CompleteText,
        1 => "1 house still to finish",
        _ => string.Create(CultureInfo.InvariantCulture, $"{houses} houses still to finish"),
    };

    /// <summary>"The storage holds 300 ore: walk up to collect it".</summary>
    public static string CollectText(bool storage, double held) =>
        string.Create(CultureInfo.InvariantCulture, $"The {(storage ? "storage" : "drill")} holds {held:0} ore: walk up to collect it");

    /// <summary>The loose houses that still take cubes.</summary>
    public int OpenHouses()
    {
        var open = 0;
        foreach (var house in looseHouses)
        {
            if (house != null && IsLive(house) && !house.isUnlocked)
            {
                open++;
            }
        }

        return open;
    }

    protected override void Start()
    {
        foreach (var site in Host.Scenes.FindObjectsOfType<ConstructionBuilder>())
        {
            site.OnBuildingCompleted += Refresh;
            watched.Add(site);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var site in watched)
        {
            site.OnBuildingCompleted -= Refresh;
        }

        watched.Clear();
    }

    // A finished building may bring a shop or a storage with it.
    private void Refresh() => refresh = true;

    private void FindPlaces()
    {
        refresh = false;
        shops.Clear();
        shops.AddRange(Host.Scenes.FindObjectsOfType<HubShop>());
        fields.Clear();
        fields.AddRange(Host.Scenes.FindObjectsOfType<ResourceField>());
        storages.Clear();
        storages.AddRange(Host.Scenes.FindObjectsOfType<Storage>());
        drills.Clear();
        drills.AddRange(Host.Scenes.FindObjectsOfType<AutoGatherer>());
    }

    protected override void Update()
    {
        var onboarding = OnboardingManager.Active;
        var guiding = IsLive(onboarding) && onboarding!.Object.ActiveInHierarchy;
        if (hall == null || !IsLive(hall) || guiding)
        {
            Show(false);
            return;
        }

        if (refresh)
        {
            FindPlaces();
        }

        Show(true);
        GroundArrow.FitPill(panel);
        var player = CharacterMovement.Active;
        var feet = IsLive(player) ? player!.GetPlayerTransform.Position : Transform.Position;
        var inventory = InventoryManager.Active;
        var ore = 0.0;
        var coins = 0.0;
        var room = 0.0;
        if (IsLive(inventory) && inventory!.HasInitialized)
        {
            ore = inventory.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble();
            coins = inventory.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble();
            room = Math.Max(0, inventory.inventoryCapacity.ToDouble() - ore);
        }

        var level = hall.currentLevel;
        var sites = 0;
        var tiles = 0;
        var houses = 0;
        target = null;
        TargetKind = GoalKind.None;
        var nearest = float.MaxValue;
        var complete = level - 1 >= hall.unlockAreas.Length;
        if (!complete)
        {
            var area = hall.unlockAreas[level - 1];
            foreach (var site in area.buildings)
            {
                if (site != null && IsLive(site) && !site.isUnlocked)
                {
                    sites++;
                    if (ore >= 1 && site.Object.ActiveInHierarchy)
                    {
                        Consider(site.Transform, GoalKind.Site, feet, ref nearest);
                    }
                }
            }

            foreach (var tile in area.tiles)
            {
                if (tile != null && IsLive(tile) && !tile.isUnlocked)
                {
                    tiles++;
                    if (coins >= tile.resourcesRequired - tile.currentResourcesProvided)
                    {
                        Consider(tile.Transform, GoalKind.Tile, feet, ref nearest);
                    }
                }
            }
        }
        else
        {
            foreach (var house in looseHouses)
            {
                if (house != null && IsLive(house) && !house.isUnlocked)
                {
                    houses++;
                    if (ore >= 1 && house.Object.ActiveInHierarchy)
                    {
                        Consider(house.Transform, GoalKind.Site, feet, ref nearest);
                    }
                }
            }
        }

        // A full storage keeps the workers waiting: with room for its ore, that comes first, unless he can buy
        // the tile that is all the level still needs.
        var left = sites + tiles + houses > 0;
        var heldThere = 0.0;
        var fromStorage = false;
        var levelInHand = TargetKind == GoalKind.Tile && sites == 0 && tiles == 1;
        if (left && room >= WorthCollecting && !levelInHand)
        {
            var before = target;
            var kind = TargetKind;
            target = null;
            var nearestFull = float.MaxValue;
            foreach (var storage in storages)
            {
                if (storage.IsFull)
                {
                    ConsiderProducer(storage, storage.gatheredResources, true, feet, room, ref nearestFull, ref heldThere, ref fromStorage);
                }
            }

            if (target == null)
            {
                target = before;
                TargetKind = kind;
            }
        }

        // Nothing he can act on now: where to get the ore or the coins that are missing.
        if (left && target == null)
        {
            if (room >= WorthCollecting)
            {
                foreach (var storage in storages)
                {
                    ConsiderProducer(storage, storage.gatheredResources, true, feet, room, ref nearest, ref heldThere, ref fromStorage);
                }

                foreach (var drill in drills)
                {
                    ConsiderProducer(drill, drill.gatheredResources, false, feet, room, ref nearest, ref heldThere, ref fromStorage);
                }
            }

            if (target == null && ore >= 1)
            {
                foreach (var shop in shops)
                {
                    if (InReach(shop))
                    {
                        Consider(shop.Transform, GoalKind.Sell, feet, ref nearest);
                    }
                }
            }

            if (target == null)
            {
                foreach (var field in fields)
                {
                    if (InReach(field) && !field.IsBarren)
                    {
                        Consider(field.Transform, GoalKind.Mine, feet, ref nearest);
                    }
                }
            }
        }

        // The text changes only with what is left; the frame after the last is done the level rises.
        if ((left || complete) && (level != shownLevel || sites != shownSites || tiles != shownTiles || houses != shownHouses))
        {
            shownLevel = level;
            shownSites = sites;
            shownTiles = tiles;
            shownHouses = houses;
            if (text != null)
            {
                text.Content = complete ? DescribeEnd(houses) : Describe(sites, tiles, level + 1);
            }
        }

        ShowHint(heldThere, fromStorage);

        if (arrowTransform != null)
        {
            var pointing = target != null;
            if (arrowTransform.ActiveSelf != pointing)
            {
                arrowTransform.SetActive(pointing);
            }

            if (pointing)
            {
                Heading = route != null ? route(feet, target!.Position) : target!.Position;
                GroundArrow.Point(arrowTransform, arrowModel, feet, Heading, Time.Time);
            }
        }
    }

    private bool InReach(Component place) =>
        IsLive(place) && place.Object.ActiveInHierarchy && (reachable == null || reachable(place.Transform.Position, hall!.currentLevel));

    private void ConsiderProducer(Component producer, List<Resource> held, bool storage, Vector3 feet, double room, ref float nearest, ref double heldThere, ref bool fromStorage)
    {
        if (!InReach(producer) || held.Count == 0)
        {
            return;
        }

        var amount = Math.Floor(held[0].amount.ToDouble());
        if (amount < WorthCollecting || room < WorthCollecting)
        {
            return;
        }

        var before = target;
        Consider(producer.Transform, GoalKind.Collect, feet, ref nearest);
        if (!ReferenceEquals(before, target))
        {
            heldThere = amount;
            fromStorage = storage;
        }
    }

    private void ShowHint(double held, bool storage)
    {
        var kind = TargetKind is GoalKind.Collect or GoalKind.Sell or GoalKind.Mine ? TargetKind : GoalKind.None;
        var shown = kind != GoalKind.None;
        if (hint != null && hint.ActiveSelf != shown)
        {
            hint.SetActive(shown);
        }

        if (!shown || hintText == null || (kind == shownHint && (kind != GoalKind.Collect || (held == shownHeld && storage == shownStorage))))
        {
            return;
        }

        shownHint = kind;
        shownHeld = held;
        shownStorage = storage;
        hintText.Content = kind switch
        {
            GoalKind.Collect => CollectText(storage, held),
            GoalKind.Sell => SellText,
            _ => MineText,
        };
    }

    private void Consider(Transform candidate, GoalKind kind, Vector3 feet, ref float nearest)
    {
        var d = candidate.Position - feet;
        d.Y = 0f;
        var distance = d.LengthSquared();
        if (distance < nearest)
        {
            nearest = distance;
            target = candidate;
            TargetKind = kind;
        }
    }

    private void Show(bool shown)
    {
        if (view != null && view.ActiveSelf != shown)
        {
            view.SetActive(shown);
        }
    }
}
