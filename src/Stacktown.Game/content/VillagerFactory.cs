using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// Walkers of the town (hired workers, farmers, civilians): the player's figure and body in a shirt of
/// their own, on a navigation agent. The root carries the agent, the kinematic body with its capsule (which
/// meets trigger volumes, so the root's components hear <c>OnTriggerStay</c>) and the role's components;
/// "Figure" below it carries the <see cref="Animator"/> with the run, mine and pull clips; "Hands" in front
/// of the chest farms what the mining swing hits on behalf of an <see cref="IFarmer"/> on the root.
/// </summary>
public static class VillagerFactory
{
    /// <summary>The walkers' physics layer; it does not meet the player, chunks or other walkers.</summary>
    public const int Layer = 11;

    public const string LayerName = "Villagers";

    public const float WalkSpeed = 3.5f;

    private static readonly Color fallbackShirt = Color.FromHex("#F08A24");

    /// <summary>Builds a walker named <paramref name="name"/> standing at <paramref name="position"/>.</summary>
    public static SceneObject Build(GameHost host, string name, Vector3 position, Color shirt, Transform? parent = null)
    {
        SceneObject root = null!;
        host.Build(() =>
        {
            root = host.CreateObject(name, position, parent);
            BuildInto(root, shirt);
        });
        return root;
    }

    /// <summary>A template of a walker; <paramref name="role"/> adds the role's components to the root.</summary>
    public static ObjectTemplate Template(string name, Color shirt, Action<SceneObject>? role = null) => new(name, root =>
    {
        BuildInto(root, shirt);
        role?.Invoke(root);
    });

    /// <summary>Turns <paramref name="root"/> into a walker (used by <see cref="Build"/> and templates).</summary>
    public static void BuildInto(SceneObject root, Color shirt)
    {
        EnsureLayer(PhysicsWorld.Of(root.Host));
        root.Layer = Layer;
        var figure = PlayerFactory.AddCharacterBody(root, shirt);
        root.GetComponent<Rigidbody>()!.IsKinematic = true;

        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = WalkSpeed;
        agent.Radius = PlayerFactory.BodyRadius;
        agent.Height = CharacterFigure.Height;
        agent.AngularSpeed = 540f;
        agent.Acceleration = 12f;

        var hands = root.CreateChild("Hands", new Vector3(0, 0.9f, 0.5f));
        hands.Layer = Layer;
        hands.AddComponent<AnimationHelper>().bindTo = figure.GetComponent<Animator>();
    }

    /// <summary>Recolours the shirt (body and sleeves) of a walker built here.</summary>
    public static void SetShirt(SceneObject villager, Color shirt)
    {
        foreach (var part in ShirtParts)
        {
            var renderer = villager.FindChild(part)?.GetComponent<MeshRenderer>();
            if (renderer != null)
            {
                renderer.Color = shirt;
            }
        }
    }

    /// <summary>The shirt colour of a walker built here.</summary>
    public static Color GetShirt(SceneObject villager) =>
        villager.FindChild(ShirtParts[0])?.GetComponent<MeshRenderer>()?.Color ?? fallbackShirt;

    /// <summary>
    /// Colour <paramref name="index"/> (from 0) of the AI palette, wrapping past its end; without a colour
    /// manager, the palette's first colour.
    /// </summary>
    public static Color AiColor(int index)
    {
        var manager = ColorManager.Active;
        if (!Component.IsLive(manager) || !manager!.colorCollection.TryGetValue(ColorType.AI, out var palette)
            || palette.colorsCollection.Count == 0)
        {
            return fallbackShirt;
        }

        var colours = palette.colorsCollection;
        return colours[((index % colours.Count) + colours.Count) % colours.Count].color;
    }

    /// <summary>The figure's animator of a walker built here.</summary>
    public static Animator GetAnimator(SceneObject villager) => villager.GetComponentInChildren<Animator>()!;

    private static readonly string[] ShirtParts = { "Torso", "ArmLMesh", "ArmRMesh" };

    private static void EnsureLayer(PhysicsWorld physics)
    {
        Layers.Define(Layer, LayerName);
        PlayerLayers.EnsureDefined();
        if (!physics.GetIgnoreLayerCollision(Layer, Layer))
        {
            physics.IgnoreLayerCollision(Layer, Layer);
            physics.IgnoreLayerCollision(Layer, PlayerLayers.Player);
            physics.IgnoreLayerCollision(Layer, Layers.Resources);
        }
    }
}
