using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using static Stacktown.Game.ContentShapes;

namespace Stacktown.Game;

/// <summary>The buildings a construction site can raise.</summary>
public enum BuildingKind
{
    House,
    Shop,
    Storage,
    BridgeDeck,
}

/// <summary>
/// What a site asks for and pays. <see cref="Ore"/> is the main resource (scaled by the data's multiplier,
/// decides completion); a positive <see cref="Coins"/> adds coins as a second requirement.
/// </summary>
public readonly record struct SiteCost(double Ore, double PerCubeReward = 1, double CompletionReward = 0, double Coins = 0);

/// <summary>
/// Builds construction sites: the plot, the trigger the player walks into, the builder with the building's
/// brick and finished models, and the panel with what the site has been given of what it needs.
/// <para>
/// Building models are voxel bricks of the <see cref="BuildingModels"/> meshes, voxelized once per model
/// (on first use; all four take a few milliseconds) and shared by every site showing that building: one
/// cube mesh for all bricks, one finished mesh per model.
/// </para>
/// </summary>
public static class SiteFactory
{
    /// <summary>The plot reaches this far beyond the building on every side.</summary>
    public const float PlotMargin = 0.3f;

    /// <summary>A finished building's trigger reaches this far beyond its walls: the player works it from just outside.</summary>
    public const float TriggerMargin = 0.6f;

    public static readonly Color PlotColor = Color.FromHex("#D9C9A0");
    public static readonly Color PlotEdgeColor = Color.FromHex("#B8A47A");

    private static readonly Dictionary<BuildingKind, ConstructionData> sharedData = new();
    private static readonly Dictionary<BuildingKind, (ObjectTemplate Whole, ObjectTemplate Bricks)> templates = new();
    private static readonly object cacheLock = new();

    /// <summary>Small dust puff where a brick lands.</summary>
    public static readonly ObjectTemplate BrickDust =
        Effects.Burst("BrickDust", 4, new[] { Palette.Sand, PlotColor }, speed: 1.6f, lifetime: 0.45f, size: 0.09f, gravityModifier: 0.6f);

    /// <summary>Burst of gold and roof colours when a building completes.</summary>
    public static readonly ObjectTemplate CompletionBurst =
        Effects.Burst("BuildingComplete", 40, new[] { Palette.Gold, Palette.Roof, Color.White, Palette.Grass }, speed: 6f, lifetime: 1f, size: 0.16f);

    /// <summary>The building model of a kind.</summary>
    public static BuildingModel Model(BuildingKind kind) => kind switch
    {
        BuildingKind.House => BuildingModels.House,
        BuildingKind.Shop => BuildingModels.Shop,
        BuildingKind.Storage => BuildingModels.Storage,
        BuildingKind.BridgeDeck => BuildingModels.BridgeDeck,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>The brick order of each building: layer by layer from the ground, each layer in a pattern that reads well.</summary>
    public static PosSortOrder BrickOrder(BuildingKind kind) => kind switch
    {
        BuildingKind.House => PosSortOrder.ClockwiseFill,
        BuildingKind.Shop => PosSortOrder.CounterClockwiseFill,
        BuildingKind.Storage => PosSortOrder.ClockwiseFromOuter,
        _ => PosSortOrder.FrontToBackInLine,
    };

    /// <summary>The brick model of a kind, voxelized on first use.</summary>
    public static BrickModel Bricks(BuildingKind kind) => Model(kind).Bricks();

    /// <summary>The shared models of a kind with a reward multiplier of 1; sites of the same kind reuse it.</summary>
    public static ConstructionData DataFor(BuildingKind kind)
    {
        lock (cacheLock)
        {
            if (!sharedData.TryGetValue(kind, out var data))
            {
                data = CreateData(kind, 1f);
                sharedData.Add(kind, data);
            }

            return data;
        }
    }

    /// <summary>A data asset with the kind's shared models and its own multiplier.</summary>
    public static ConstructionData CreateData(BuildingKind kind, float rewardMultiplier)
    {
        var (whole, bricks) = Templates(kind);
        return new ConstructionData { WholeObjectOptimized = whole, RootObjectParent = bricks, rewardMultiplier = rewardMultiplier };
    }

    /// <summary>A data asset whose finished model is the kind's, with what <paramref name="addToFinished"/> builds in it (a working building).</summary>
    public static ConstructionData DataWith(BuildingKind kind, string role, Action<SceneObject> addToFinished)
    {
        var data = CreateData(kind, 1f);
        var building = data.WholeObjectOptimized!;
        data.WholeObjectOptimized = new ObjectTemplate(building.Name + " (" + role + ")", root =>
        {
            var model = root.Host.Instantiate(building, Vector3.Zero, Quaternion.Identity, root.Transform);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
            addToFinished(root);
        });
        return data;
    }

    /// <summary>The finished and brick templates of a kind, made once: the object pool and caches key on them.</summary>
    private static (ObjectTemplate Whole, ObjectTemplate Bricks) Templates(BuildingKind kind)
    {
        lock (cacheLock)
        {
            if (templates.TryGetValue(kind, out var pair))
            {
                return pair;
            }

            var model = Bricks(kind);
            var order = BrickOrder(kind);
            var name = Model(kind).Key;
            var bricks = new ObjectTemplate(name + " (bricks)", root =>
            {
                model.BuildBricks(root, order);

                // Kept with the model so its chunks can be re-sorted or shown at once while preparing.
                var sorter = root.AddComponent<ChunkSorter>();
                sorter.order = order;
                foreach (var child in root.Transform.Children)
                {
                    sorter.childChunks.Add(child.Object);
                }
            });
            var finished = kind == BuildingKind.House ? TownLifeContent.FinishedHouse(model, name + " (finished)") : model.WholeTemplate(name + " (finished)");
            pair = (finished, bricks);
            templates.Add(kind, pair);
            return pair;
        }
    }

    /// <summary>The lowest corner and the size of a kind's building in its own frame (front towards −z).</summary>
    public static (Vector3 Min, Vector3 Size) Bounds(BuildingKind kind)
    {
        var bricks = Bricks(kind);
        return (bricks.Origin, new Vector3(bricks.SizeX, bricks.SizeY, bricks.SizeZ) * bricks.CellSize);
    }

    /// <summary>A construction site: plot, trigger, builder and panel.</summary>
    /// <param name="host">The engine the site is built in.</param>
    /// <param name="parent">What the site hangs under.</param>
    /// <param name="key">Names the site's save record; unique among sites.</param>
    /// <param name="position">Where the site stands, in world space.</param>
    /// <param name="yawDegrees">The turn about up; the building's front faces −z before turning.</param>
    /// <param name="kind">The building the site raises.</param>
    /// <param name="cost">What the site asks for and pays.</param>
    /// <param name="data">The models and multiplier; null takes <see cref="DataFor"/> of the kind.</param>
    /// <param name="solid">Whether the building blocks the player; bridges leave it off and bring their own walkway.</param>
    /// <param name="landing">
    /// Depth of a landing in front of the plot (towards −z before turning) for a plot nobody can stand on, such
    /// as a bridge's over the water: the character feeds the site from there.
    /// </param>
    public static ConstructionBuilder Build(GameHost host, Transform? parent, string key, Vector3 position, float yawDegrees,
        BuildingKind kind, ConstructionData? data, SiteCost cost, bool solid = true, float landing = 0f)
    {
        var (min, size) = Bounds(kind);
        var centre = min + size * 0.5f;

        var root = host.CreateObject("Site " + key, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = Rotations.Euler(0f, yawDegrees, 0f);
        PersistentId.Add(root, "site/" + key);

        // Over water (a bridge) the plot is only a faint outline of what will stand there.
        BuildPlot(root, centre, size, solid ? 1f : 0.4f);
        var plot = PlotSize(size);
        SceneObject? landingPad = null;
        if (landing > 0f)
        {
            // On the land at world height 0, whatever height the site stands at (a bridge's deck sits lower).
            var landingCentre = new Vector3(centre.X, -position.Y, centre.Z - (plot.Y + landing) * 0.5f);
            landingPad = root.CreateChild("Landing", landingCentre);
            Slab(landingPad, "Pad", Vector3.Zero, new Vector3(plot.X, 0.06f, landing), PlotColor);
        }

        BoxCollider? wall = null;
        if (solid)
        {
            var footprint = root.CreateChild("Footprint", new Vector3(centre.X, 0f, centre.Z));
            wall = footprint.AddComponent<BoxCollider>();
            wall.Size = new Vector3(size.X, size.Y, size.Z);
            wall.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        }

        // The trigger is the plot (and its landing): the site takes only from a character standing there.
        var site = root.CreateChild("Builder", new Vector3(centre.X, 0f, centre.Z));
        var trigger = site.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(plot.X, 2f, plot.Y + landing);
        trigger.Center = new Vector3(0f, 1f, -landing * 0.5f);

        var builder = site.AddComponent<ConstructionBuilder>();
        builder.constructionData = data ?? DataFor(kind);
        builder.footprint = wall;
        builder.requiredResources.Add(new Resource(ResourceType.Ore, new LargeAmount(cost.Ore)));
        if (cost.Coins > 0)
        {
            builder.requiredResources.Add(new Resource(ResourceType.Coins, new LargeAmount(cost.Coins)));
        }

        builder.perBuildReward = cost.PerCubeReward;
        builder.completitionReward = cost.CompletionReward;
        builder.perBlockParticle = BrickDust;
        if (landingPad != null)
        {
            var shown = root.AddComponent<SiteLanding>();
            shown.builder = builder;
            shown.pad = landingPad;
        }

        builder.buildParticle = CompletionBurst;

        // Low enough to read as the plot's own card before anything stands on it.
        BuildLabel(root, builder, new Vector3(centre.X, min.Y + size.Y * 0.6f, centre.Z));
        return builder;
    }

    /// <summary>Width (x) and depth (z) of the plot around a building of <paramref name="size"/>.</summary>
    public static Vector2 PlotSize(Vector3 size) => new(size.X + 2f * PlotMargin, size.Z + 2f * PlotMargin);

    /// <summary>A dim foundation slab with a darker rim, a little larger than the building.</summary>
    private static void BuildPlot(SceneObject root, Vector3 centre, Vector3 size, float opacity)
    {
        var slabColor = PlotColor with { a = opacity };
        var rimColor = PlotEdgeColor with { a = opacity };
        var plot = root.CreateChild("Plot", new Vector3(centre.X, 0f, centre.Z));
        var (w, d) = (PlotSize(size).X, PlotSize(size).Y);
        Slab(plot, "Slab", Vector3.Zero, new Vector3(w, 0.06f, d), slabColor);
        const float rim = 0.12f;
        Slab(plot, "Rim front", new Vector3(0f, 0f, -(d - rim) * 0.5f), new Vector3(w, 0.08f, rim), rimColor);
        Slab(plot, "Rim back", new Vector3(0f, 0f, (d - rim) * 0.5f), new Vector3(w, 0.08f, rim), rimColor);
        Slab(plot, "Rim left", new Vector3(-(w - rim) * 0.5f, 0f, 0f), new Vector3(rim, 0.08f, d - 2f * rim), rimColor);
        Slab(plot, "Rim right", new Vector3((w - rim) * 0.5f, 0f, 0f), new Vector3(rim, 0.08f, d - 2f * rim), rimColor);
    }

    private static void Slab(SceneObject parent, string name, Vector3 at, Vector3 size, Color color)
    {
        Box(parent, name, at + new Vector3(0f, size.Y * 0.5f, 0f), size, color);
    }

    /// <summary>The site's panel: the ore delivered of what it needs, shown while the player is near.</summary>
    private static void BuildLabel(SceneObject root, ConstructionBuilder builder, Vector3 localPosition)
    {
        var card = WorldCards.Build(root, "Label", localPosition, new Vector2(200, 60), Sprites.Ore);
        var panel = card.Canvas.AddComponent<ConstructionUI>();
        panel.builder = builder;
        panel.uiRoot = card.Panel;
        panel.buildingText = card.Text;
    }
}
