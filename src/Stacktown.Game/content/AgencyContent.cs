using System.Numerics;
using Orvel.MoreMaths;
using Stacktown.Engine;
using static Stacktown.Game.ContentShapes;

namespace Stacktown.Game;

/// <summary>
/// The hiring agency on the second island, with the worker template it hires from, and the ore field next to
/// it that gives the workers their first work.
/// </summary>
public static class AgencyContent
{
    /// <summary>On the west tile of the island's middle row, its door towards the camera.</summary>
    public static readonly Vector3 AgencyPosition = new(-4.3f, 0f, 26.6f);

    /// <summary>In front of the door, on open ground.</summary>
    public static readonly Vector3 SpawnOffset = new(1.6f, 0f, -2.2f);

    /// <summary>The panel with the hired workers floats over the roof.</summary>
    public static readonly Vector3 AgencyPanelPosition = new(0f, 3.4f, 0f);

    /// <summary>The island's north tile, before the second bridge: nine deposits a metre apart.</summary>
    public static readonly Vector3 FieldPosition = new(0f, 0f, 30f);

    public static readonly Vector3 FieldSize = new(4f, 2f, 4f);

    /// <summary>The most workers the agency hires; the AI palette has a colour for each.</summary>
    public const int WorkerCap = 5;

    /// <summary>Ore a worker carries to the storage per trip.</summary>
    public const double WorkerLoad = 10;

    public static readonly Color Walls = Color.FromHex("#F6E7CF");
    public static readonly Color Roof = Color.FromHex("#F08A24");

    /// <summary>
    /// Coins per hire by hire number: 250 for the first (half of what one full inventory of ore sells for),
    /// then about 760, 1.9K, 3K and 3.5K for the fifth.
    /// </summary>
    public static IncrementalEquation HireCost() => new()
    {
        levelRange = new IntPair(1, WorkerCap),
        valueRange = new Vector2(250, 3500),
        equationType = IncrementalEquation.IncrementalType.PreviousMultiplyByX,
        xValue = 1.5f,
    };

    /// <summary>The hired worker: a walker in the first AI colour (the agency recolours it by hiring order) with a farm agent.</summary>
    public static readonly ObjectTemplate Worker = VillagerFactory.Template("Worker", VillagerFactory.AiColor(0), root =>
    {
        var agent = root.AddComponent<FarmAgent>();
        agent.desiredResources.Add(new Resource(ResourceType.Ore, new LargeAmount(WorkerLoad)));
    });

    public static HiringAgency Build(GameHost host)
    {
        ResourceLoopContent.BuildOreField(host, "OreField North", "field-north-1", FieldPosition, FieldSize, respawn: true).gridCellSize = 1f;

        var obj = host.CreateObject("HiringAgency", AgencyPosition);
        PersistentId.Add(obj, "hiring-agency");
        BuildModel(obj);

        // The area in front of the door where the player is "at" the agency.
        var trigger = obj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(3.6f, 2f, 3.4f);
        trigger.Center = new Vector3(0f, 1f, -0.6f);

        var spawn = obj.CreateChild("SpawnPoint", SpawnOffset);
        var agency = obj.AddComponent<HiringAgency>();
        agency.agentPrefab = Worker;
        agency.spawnPos = spawn;
        agency.amountOfAvailabeAgents = WorkerCap;
        agency.cost = HireCost();
        agency.progress = HireCost();
        WorldCards.AgencyPanel(obj, agency, AgencyPanelPosition);
        return agency;
    }

    /// <summary>A small office with an orange roof, a door and a helmet sign; its walls block walkers.</summary>
    private static void BuildModel(SceneObject root)
    {
        var model = root.CreateChild("Model");
        var walls = Box(model, "Walls", new Vector3(0, 0.9f, 0.3f), new Vector3(2.6f, 1.8f, 2f), Walls);
        walls.AddComponent<BoxCollider>().Size = Vector3.One;
        Box(model, "Plinth", new Vector3(0, 0.08f, 0.3f), new Vector3(2.8f, 0.16f, 2.2f), Palette.Stone);
        Box(model, "Roof", new Vector3(0, 1.95f, 0.3f), new Vector3(3f, 0.3f, 2.4f), Roof);
        Box(model, "Ridge", new Vector3(0, 2.25f, 0.3f), new Vector3(2.2f, 0.3f, 1.6f), Roof);
        Box(model, "Door", new Vector3(0, 0.65f, -0.71f), new Vector3(0.7f, 1.2f, 0.04f), Palette.Wood);
        foreach (var x in new[] { -0.85f, 0.85f })
        {
            Box(model, "Window", new Vector3(x, 1.1f, -0.71f), new Vector3(0.5f, 0.45f, 0.04f), Palette.Water);
        }

        // The sign over the door: a worker's helmet on a board.
        Box(model, "Board", new Vector3(0, 2.75f, -0.2f), new Vector3(1.1f, 0.6f, 0.08f), Palette.Wood);
        var helmet = model.CreateChild("Helmet", new Vector3(0, 2.72f, -0.27f));
        Shape(helmet, Primitives.Sphere(0.22f, 8, 12, "Helmet"), Palette.Gold).Transform.LocalScale = new Vector3(1f, 0.8f, 0.4f);
        Box(model, "Brim", new Vector3(0, 2.62f, -0.3f), new Vector3(0.6f, 0.05f, 0.12f), Palette.Gold);
    }
}
