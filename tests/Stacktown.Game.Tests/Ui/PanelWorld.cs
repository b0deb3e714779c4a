using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Engine.UI;

namespace Stacktown.Game.Tests.Ui;

/// <summary>
/// A host with a player marker at the origin, the scan manager and the routine host, and helpers that put
/// world panels on real owners laid out as the game does: the panel's object carries the canvas, its
/// <c>uiRoot</c> child the visible card.
/// </summary>
public sealed class PanelWorld : IDisposable
{
    public const float BuildRadius = 2f;
    public const float InteractRadius = 3f;

    public PanelWorld()
    {
        Host = new GameHost(new GameHostOptions { RandomSeed = 5 });
        Runner = new HeadlessRunner(Host);
        Host.CreateObject("Routines").AddComponent<CoroutineManager>().Initialize();
        Player = Host.CreateObject("Player").Transform;
        var camera = Host.CreateObject("Main Camera", new Vector3(0, 10, -10));
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        Scan = Host.CreateObject("Scan").AddComponent<ScanManager>();
        Scan.buildScanRadius = BuildRadius;
        Scan.interactScanRadius = InteractRadius;
        Scan.playerTransform = Player;
    }

    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }
    public Transform Player { get; }
    public ScanManager Scan { get; }

    /// <summary>
    /// A site needing <paramref name="required"/> ore (nothing when null) with a panel at its position, under
    /// <paramref name="parent"/> (or the scene root).
    /// </summary>
    public ConstructionUI Site(Vector3 position, double? required = 150, SceneObject? parent = null)
    {
        var root = parent?.CreateChild("Site") ?? Host.CreateObject("Site");
        root.Transform.Position = position;
        var builder = root.CreateChild("Builder").AddComponent<ConstructionBuilder>();
        if (required is { } ore)
        {
            builder.requiredResources.Add(new Resource(ResourceType.Ore, new LargeAmount(ore)));
        }

        var (canvas, card, text) = Card(root);
        var panel = canvas.AddComponent<ConstructionUI>();
        panel.builder = builder;
        panel.uiRoot = card;
        panel.buildingText = text;
        return panel;
    }

    /// <summary>A locked tile priced <paramref name="price"/> with a panel at its position.</summary>
    public UnlockableTileUi Tile(Vector3 position, double price = 150, double paid = 0)
    {
        var root = Host.CreateObject("Tile", position);
        var tile = root.AddComponent<TileBuilder>();
        tile.targetTile = root.CreateChild("Land");
        tile.resourcesRequired = price;
        tile.currentResourcesProvided = paid;
        var (canvas, card, text) = Card(root);
        var panel = canvas.AddComponent<UnlockableTileUi>();
        panel.tile = tile;
        panel.uiRoot = card;
        panel.amountText = text;
        return panel;
    }

    /// <summary>A storage for ore with a panel at its position.</summary>
    public StorageUi Storage(Vector3 position)
    {
        var root = Host.CreateObject("Storage", position);
        var storage = root.AddComponent<Storage>();
        storage.resourceCapacity.Add(new Resource(ResourceType.Ore));
        storage.gatheredResources.Add(new Resource(ResourceType.Ore));
        var (canvas, _, text) = Card(root);
        var panel = canvas.AddComponent<StorageUi>();
        panel.storrage = storage;
        panel.storedOreAmountText = text;
        return panel;
    }

    /// <summary>An ore gatherer with a panel at its position.</summary>
    public AutoGatherUi Gatherer(Vector3 position)
    {
        var root = Host.CreateObject("Gatherer", position);
        var gatherer = root.AddComponent<AutoGatherer>();
        gatherer.resourceCapacity.Add(new Resource(ResourceType.Ore));
        gatherer.gatheredResources.Add(new Resource(ResourceType.Ore));
        var (canvas, card, text) = Card(root);
        var panel = canvas.AddComponent<AutoGatherUi>();
        panel.gatherer = gatherer;
        panel.storedOreAmountText = text;
        panel.orePerSecText = card.CreateChild("Rate").AddComponent<Text>();
        return panel;
    }

    /// <summary>A hiring agency for <paramref name="cap"/> workers (none hired) with a panel at its position.</summary>
    public HirringAgencyUI Agency(Vector3 position, int cap = 5)
    {
        var root = Host.CreateObject("Agency", position);
        var agency = root.AddComponent<HiringAgency>();
        agency.amountOfAvailabeAgents = cap;
        var (canvas, _, text) = Card(root);
        var panel = canvas.AddComponent<HirringAgencyUI>();
        panel.agency = agency;
        panel.hiredToCapText = text;
        return panel;
    }

    public static (SceneObject Canvas, SceneObject Card, Text Text) Card(SceneObject parent)
    {
        var obj = parent.CreateChild("Panel");
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 60);
        var card = obj.CreateChild("Card");
        card.AddComponent<RectTransform>().Stretch();
        var text = card.AddComponent<Text>();
        return (obj, card, text);
    }

    public void Dispose() => Host.Dispose();
}
