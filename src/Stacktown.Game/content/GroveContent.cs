using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using static Stacktown.Game.ContentShapes;

namespace Stacktown.Game;

/// <summary>The starting area's grove of trees and the shredder that grinds them.</summary>
public static class GroveContent
{
    /// <summary>Where the shredder waits below the ground until a tree is plucked.</summary>
    public static readonly Vector3 ShredderRest = new(-5.2f, -1f, 6.4f);

    /// <summary>Ore one tree yields.</summary>
    public static readonly LargeAmount TreeYield = new(12);

    public const float RespawnTime = 10f;

    /// <summary>The trigger box around a tree; five times as large while it is pulled, so the puller can back off 3 units and more.</summary>
    public static readonly Vector3 TriggerSize = new(1.3f, 2f, 1.3f);

    /// <summary>
    /// The grove, one tree per entry: along the strip between the west house and the locked corner tile, and up
    /// the free tile beside the first bridge, clear of the sites' triggers and the bridge's walkway.
    /// </summary>
    public static readonly (Vector3 Position, TreeModels.TreeShape Shape)[] Trees =
    {
        (new(-9.1f, 0f, 4.9f), new(TreeModels.Crown.Round, 0.95f, 0.17f, 0.85f, 1.5f, 11)),
        (new(-6.5f, 0f, 5.0f), new(TreeModels.Crown.Pine, 0.75f, 0.17f, 0.85f, 1.95f, 23)),
        (new(-3.8f, 0f, 5.1f), new(TreeModels.Crown.Round, 1.0f, 0.18f, 0.95f, 1.6f, 37)),
        (new(-7.0f, 0f, 7.9f), new(TreeModels.Crown.Pine, 0.8f, 0.17f, 0.9f, 2.0f, 41)),
        (new(-4.0f, 0f, 8.1f), new(TreeModels.Crown.Round, 0.9f, 0.17f, 0.85f, 1.45f, 53)),
    };

    /// <summary>Leaves and soil thrown up where a tree comes out or grows back.</summary>
    public static readonly ObjectTemplate PluckEffect = Effects.Burst("Tree Pluck", 26,
        new[] { TreeModels.Greens[0], TreeModels.Greens[2], Color.FromHex("#66BB6A"), Palette.Earth, Palette.Wood },
        speed: 5.5f, lifetime: 0.9f, size: 0.2f);

    /// <summary>The tree the onboarding sends a new player to first: the grove's nearest to the start.</summary>
    public const int FirstTree = 2;

    /// <summary>Builds the grove and the shredder; returns the trees in the order of <see cref="Trees"/>.</summary>
    public static List<TreeStretch> Build(GameHost host, GameAssets assets)
    {
        _ = assets;
        var grove = host.CreateObject("Grove");
        var trees = new List<TreeStretch>();
        for (var i = 0; i < Trees.Length; i++)
        {
            trees.Add(BuildTree(grove, "tree-start-" + (i + 1), Trees[i].Position, Trees[i].Shape));
        }

        BuildShredder(host, ShredderRest);
        return trees;
    }

    /// <summary>
    /// One pullable tree: the root carries the mesh, its lattice, the trigger and the <see cref="TreeStretch"/>;
    /// the grab point is the root's direct child, so it shares the lattice's frame.
    /// </summary>
    public static TreeStretch BuildTree(SceneObject parent, string key, Vector3 position, TreeModels.TreeShape shape)
    {
        var tree = parent.CreateChild("Tree " + key, Vector3.Zero);
        tree.Transform.Position = position;
        tree.Transform.Rotation = Rotations.Euler(0f, shape.Seed * 47f % 360f, 0f);
        PersistentId.Add(tree, key);

        var renderer = tree.AddComponent<MeshRenderer>();
        renderer.Mesh = TreeModels.Tree(shape);

        // A square lattice as wide as the crown and as tall as the tree; the pull keeps it square.
        var halfWidth = shape.CrownRadius * 1.1f;
        var height = shape.Height;
        var lattice = tree.AddComponent<LatticeDeformer>();
        lattice.NormalMode = LatticeNormals.FlatFaces;
        lattice.Bind(renderer, Bounds.FromMinMax(new Vector3(-halfWidth, 0f, -halfWidth), new Vector3(halfWidth, height, halfWidth)));

        var trigger = tree.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, TriggerSize.Y * 0.5f, 0f);
        trigger.Size = TriggerSize;

        // At rest the crown sits the lattice's half-height below the grab point.
        var halfHeight = height * 0.5f;
        var grab = tree.CreateChild("Grab Point", new Vector3(0f, height + halfHeight, 0f));

        // The crown is solid where it is drawn: from the top of the bare trunk up, a square inside its round.
        var crown = tree.CreateChild("Crown", new Vector3(0f, shape.TrunkHeight + shape.CrownHeight * 0.5f, 0f));
        var crownSolid = crown.AddComponent<BoxCollider>();
        crownSolid.Size = new Vector3(shape.CrownRadius * 1.5f, shape.CrownHeight, shape.CrownRadius * 1.5f);

        var stump = tree.CreateChild("Stump", Vector3.Zero);
        stump.AddComponent<MeshRenderer>().Mesh = TreeModels.Stump(shape.TrunkRadius, 0.32f);
        stump.SetActive(false);

        var stretch = tree.AddComponent<TreeStretch>();
        stretch.modifier = lattice;
        stretch.currentObjectTracker = grab.Transform;
        stretch.treeStump = stump;
        stretch.crownCollider = crownSolid;
        stretch.treePluckVfx = PluckEffect;
        stretch.interactionIcon = Sprites.Tree;
        stretch.treeResourceValue = TreeYield;
        stretch.respawnTime = RespawnTime;
        stretch.offset = OffsetForWidth(halfWidth, halfHeight);

        // The trunk blocks the character; it stays when the tree goes, standing in for the stump.
        var blocker = parent.CreateChild("Trunk " + key, Vector3.Zero);
        blocker.Transform.Position = position;
        var solid = blocker.AddComponent<BoxCollider>();
        solid.Center = new Vector3(0f, 0.5f, 0f);
        solid.Size = new Vector3(shape.TrunkRadius * 2.2f, 1f, shape.TrunkRadius * 2.2f);
        return stretch;
    }

    /// <summary>
    /// The factor that makes the pull's square half-width (d × offset mapped from 0.27…3.6 onto 0.75…3.6)
    /// equal the lattice's own half-width at rest, so the tree keeps its shape until it is pulled.
    /// </summary>
    public static float OffsetForWidth(float halfWidth, float halfHeight)
    {
        var w = Math.Clamp(halfWidth, 0.75f, 3.6f);
        var scaled = 0.27f + (w - 0.75f) * (3.6f - 0.27f) / (3.6f - 0.75f);
        return scaled / halfHeight;
    }

    /// <summary>
    /// The shredder: a box machine whose origin is one unit above its feet, with a funnel on top, a spinning
    /// grinder inside and a spray of chips. It waits below the ground until a tree comes out.
    /// </summary>
    public static ShredderManager BuildShredder(GameHost host, Vector3 rest)
    {
        var shredder = host.CreateObject("Shredder", rest);
        var body = Color.FromHex("#E0644B");
        var steel = Color.FromHex("#5F6670");
        // No collider: it rises wherever a tree comes out, beside the player or a farmer's tree, and must never
        // stand in anybody's way.
        Box(shredder, "Body", new Vector3(0f, -0.4f, 0f), new Vector3(1.4f, 1.2f, 1.2f), body);
        Box(shredder, "Band", new Vector3(0f, 0.12f, 0f), new Vector3(1.48f, 0.16f, 1.28f), steel);
        Box(shredder, "Plate", new Vector3(0f, -0.45f, -0.61f), new Vector3(0.7f, 0.5f, 0.04f), Palette.Gold);
        for (var i = 0; i < 4; i++)
        {
            var x = i % 2 == 0 ? -0.55f : 0.55f;
            var z = i < 2 ? -0.45f : 0.45f;
            Box(shredder, "Foot", new Vector3(x, -0.95f, z), new Vector3(0.3f, 0.1f, 0.3f), steel);
        }

        var hopper = shredder.CreateChild("Hopper", Vector3.Zero);
        hopper.AddComponent<MeshRenderer>().Mesh = ShredderModels.Hopper(0.5f, 0.8f, 0.2f, 0.9f, Palette.Stone);

        var grinder = shredder.CreateChild("Grinder", new Vector3(0f, 0.45f, 0f));
        for (var i = 0; i < 3; i++)
        {
            var blade = Box(grinder, "Blade", new Vector3(0f, 0.06f * i, 0f), new Vector3(0.9f, 0.07f, 0.14f), steel);
            blade.Transform.LocalRotation = Rotations.Euler(0f, 60f * i, 0f);
        }

        var intake = shredder.CreateChild("Intake", new Vector3(0f, 0.9f, 0f));

        var chips = shredder.CreateChild("Chips", new Vector3(0f, 0.75f, 0f));
        var particles = chips.AddComponent<ParticleSystem>();
        particles.Looping = true;
        particles.EmissionRate = 90f;
        particles.MaxParticles = 160;
        particles.Shape = ParticleShape.Cone;
        particles.ConeAngle = 35f;
        particles.ShapeRadius = 0.35f;
        particles.StartSpeed = new FloatRange(3f, 5.5f);
        particles.StartLifetime = new FloatRange(0.45f, 0.8f);
        particles.StartSize = new FloatRange(0.1f, 0.2f);
        particles.EndSizeFactor = 0.2f;
        particles.GravityModifier = 1.2f;
        particles.SimulationSpace = SimulationSpace.World;
        particles.Colors = new[] { Palette.Wood, TreeModels.CutWood, TreeModels.Greens[0], TreeModels.Greens[2] };

        // It rises and sinks at every tree: merged, it would rebuild the ground's mesh each time.
        foreach (var part in shredder.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            part.Mergeable = false;
        }

        var manager = shredder.AddComponent<ShredderManager>();
        manager.shredParticle = particles;
        manager.shredStartPos = intake.Transform;
        manager.shredRotTrans = grinder.Transform;
        return manager;
    }
}
