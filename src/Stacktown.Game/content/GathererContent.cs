using System.Numerics;
using Orvel.MoreMaths;
using Stacktown.Engine;
using static Stacktown.Game.ContentShapes;

namespace Stacktown.Game;

/// <summary>
/// The automatic gatherers: one near the character hub, where a new player passes it in the first minute,
/// and one on the second island. Each is a small ore drill on a stone base with a turning wheel and a heap
/// of ore that grows as it fills; walking up to it empties it.
/// </summary>
public static class GathererContent
{
    /// <summary>Between the hub and the start, in view from the first step.</summary>
    public static readonly Vector3 StartPosition = new(-3.4f, 0f, -4.4f);

    /// <summary>Beside the path from the bridge to the agency and the field.</summary>
    public static readonly Vector3 NorthPosition = new(1.3f, 0f, 25.2f);

    /// <summary>How far the trigger reaches beyond the base on every side.</summary>
    public const float TriggerMargin = 0.55f;

    public const float BaseSize = 1.7f;

    /// <summary>
    /// The panel with the stored ore and the rate floats over the drill's roof, high enough to clear the head
    /// of a character standing beside the drill.
    /// </summary>
    public static readonly Vector3 PanelPosition = new(0f, 3.8f, 0f);
    public const int PileCubes = 12;

    public static readonly Color Metal = Color.FromHex("#5F6B78");

    /// <summary>
    /// Ore a gatherer holds: 1800, 3600, then ×1.5 a level (5400, 8100 …). It fills in 3 hours, so it makes 10 ore a
    /// minute at first, then 20, 30, 45, 67: a tenth of what the player mines by hand at the start (100 to 175 a
    /// minute), so a few minutes away from it are worth a walk back, and a third of it by the third level.
    /// </summary>
    public static IncrementalEquation Capacity() => StorageContent.Levels(1800f, 3600f, 1.5f);

    /// <summary>Coins for the next level: 120, 300, then ×1.7 a level (510, 867, 1474 …).</summary>
    public static IncrementalEquation Cost() => StorageContent.Levels(120f, 300f, 1.7f);

    public static void Build(GameHost host)
    {
        var root = host.CreateObject("Gatherers");
        Build(root, "gatherer-start", StartPosition, 20f).displayName = "Ore drill by the hub";
        var north = Build(root, "gatherer-north", NorthPosition, -30f);
        north.displayName = "Ore drill on the second island";
        north.reachedAtLevel = WorldLayout.SecondIslandLevel;
    }

    /// <summary>A gatherer of ore under <paramref name="parent"/>; <paramref name="key"/> names its record.</summary>
    public static AutoGatherer Build(SceneObject parent, string key, Vector3 position, float yawDegrees)
    {
        var obj = parent.CreateChild("Gatherer " + key);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Rotations.Euler(0f, yawDegrees, 0f);
        PersistentId.Add(obj, key);

        var trigger = obj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(BaseSize + 2f * TriggerMargin, 2f, BaseSize + 2f * TriggerMargin);
        trigger.Center = new Vector3(0f, 1f, 0f);

        var gatherer = obj.AddComponent<AutoGatherer>();
        gatherer.progress = Capacity();
        gatherer.cost = Cost();
        gatherer.resourceCapacity.Add(new Resource(ResourceType.Ore));
        gatherer.resourcesGatheredPerMinute.Add(new Resource(ResourceType.Ore));

        var wheel = BuildModel(obj);
        var pile = obj.CreateChild("Heap", new Vector3(0f, 0.36f, -0.42f));
        var look = obj.AddComponent<StockPile>();
        look.cubes = Heap(pile, PileCubes, 4, 0.24f);
        look.wheel = wheel;
        look.fill = () => StockPile.Fraction(gatherer.gatheredResources, gatherer.resourceCapacity);
        WorldCards.GathererPanel(obj, gatherer, PanelPosition);
        return gatherer;
    }

    /// <summary>
    /// The drill: a stone base, a wooden head frame with a red roof and a metal wheel facing the front, a
    /// shaft going down and a chute pouring onto a wooden tray at the front, where the heap lies. Its frame
    /// blocks the player and the walkers. Returns the wheel.
    /// </summary>
    private static Transform BuildModel(SceneObject obj)
    {
        var model = obj.CreateChild("Model");
        Box(model, "Base", new Vector3(0f, 0.12f, 0f), new Vector3(BaseSize, 0.24f, BaseSize), Palette.Stone);
        Box(model, "Tray", new Vector3(0f, 0.3f, -0.42f), new Vector3(1.25f, 0.12f, 0.62f), Palette.Wood);

        foreach (var x in new[] { -0.55f, 0.55f })
        {
            Box(model, "Post", new Vector3(x, 1.2f, 0.35f), new Vector3(0.16f, 1.9f, 0.16f), Palette.Wood);
            var brace = Box(model, "Brace", new Vector3(x, 0.85f, 0.62f), new Vector3(0.1f, 1.2f, 0.1f), Palette.Wood);
            brace.Transform.LocalRotation = Rotations.Euler(-25f, 0f, 0f);
        }

        Box(model, "Beam", new Vector3(0f, 2.1f, 0.35f), new Vector3(1.3f, 0.16f, 0.2f), Palette.Wood);
        Box(model, "Roof", new Vector3(0f, 2.3f, 0.35f), new Vector3(1.5f, 0.12f, 0.7f), Palette.Roof);
        Box(model, "Shaft", new Vector3(0f, 0.85f, 0.35f), new Vector3(0.34f, 1.25f, 0.34f), Metal);
        Box(model, "Motor", new Vector3(0f, 0.5f, 0.35f), new Vector3(0.6f, 0.5f, 0.6f), Metal);

        // The wheel faces the front so its turning reads from the camera: a disc with gold spokes.
        var hub = model.CreateChild("Wheel", new Vector3(0f, 1.62f, 0.12f));
        var disc = hub.CreateChild("Disc");
        disc.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        Shape(disc, Primitives.Cylinder(0.4f, 0.08f, 12, "GathererWheel"), Metal);
        Box(hub, "Spoke", new Vector3(0f, 0f, -0.05f), new Vector3(0.7f, 0.09f, 0.04f), Palette.Gold);
        Box(hub, "Spoke", new Vector3(0f, 0f, -0.05f), new Vector3(0.09f, 0.7f, 0.04f), Palette.Gold);

        var chute = Box(model, "Chute", new Vector3(0f, 0.72f, -0.05f), new Vector3(0.28f, 0.06f, 0.62f), Palette.Wood);
        chute.Transform.LocalRotation = Rotations.Euler(-35f, 0f, 0f);

        // Only the frame blocks: the tray in front stays inside the trigger the player walks into.
        var core = model.CreateChild("Core", new Vector3(0f, 0.9f, 0.4f));
        var wall = core.AddComponent<BoxCollider>();
        wall.Size = new Vector3(1.3f, 1.8f, 0.75f);
        var obstacle = obj.CreateChild("Obstacle");
        var fit = obstacle.AddComponent<NavMeshObstacleHelper>();
        fit.col = wall;
        fit.obstacle = obstacle.AddComponent<NavMeshObstacle>();
        return hub.Transform;
    }

    /// <summary>
    /// <paramref name="count"/> ore cubes of side <paramref name="cube"/> stacked into a heap under
    /// <paramref name="parent"/>: rows of <paramref name="perRow"/> on the ground, then fewer on top, in the ore colours.
    /// </summary>
    public static SceneObject[] Heap(SceneObject parent, int count, int perRow, float cube)
    {
        var cubes = new SceneObject[count];
        var placed = 0;
        for (var layer = 0; placed < count; layer++)
        {
            var across = Math.Max(1, perRow - layer);
            var rows = Math.Max(1, 2 - layer);
            for (var r = 0; r < rows && placed < count; r++)
            {
                for (var i = 0; i < across && placed < count; i++)
                {
                    var x = (i - (across - 1) * 0.5f) * cube * 1.05f;
                    var z = (r - (rows - 1) * 0.5f) * cube * 1.05f;
                    var colour = (placed * 7 + layer) % 3 == 0 ? Palette.OreGreen : Palette.OreBrown;
                    var box = Box(parent, "Ore", new Vector3(x, cube * (0.5f + layer), z), new Vector3(cube, cube, cube), colour);
                    box.Transform.LocalRotation = Rotations.Euler(0f, (placed * 23) % 17 - 8f, 0f);
                    box.SetActive(false);
                    cubes[placed++] = box;
                }
            }
        }

        return cubes;
    }
}
