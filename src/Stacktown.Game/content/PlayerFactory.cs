using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The player: a root that never moves (the movement's frame of reference), the body with the capsule
/// and the figure on a child, the interaction sensor below the body, the trail, and the joystick's canvas.
/// </summary>
public static class PlayerFactory
{
    public static readonly Color ShirtColor = Color.FromHex("#3F7FD9");
    public static readonly Color SkinColor = Color.FromHex("#F1C7A0");
    public static readonly Color TrousersColor = Color.FromHex("#37474F");

    public static SceneObject Build(GameHost host, Vector3 start)
    {
        PlayerLayers.EnsureDefined();
        var root = host.CreateObject("Player");
        PersistentId.Add(root, "player");
        var movement = root.AddComponent<CharacterMovement>();
        movement.movementSpeed = CharacterAnimator.WalkingSpeed;
        movement.stats.isKinematic = true;

        var body = root.CreateChild("Body", start);
        body.Tag = "Player";
        body.Layer = PlayerLayers.Player;
        var figure = AddCharacterBody(body, ShirtColor);

        var sensor = body.CreateChild("Sensor", new Vector3(0, 0.9f, 0));
        sensor.Layer = PlayerLayers.Player;
        var trigger = sensor.AddComponent<SphereCollider>();
        trigger.Radius = 1.2f;
        trigger.IsTrigger = true;
        sensor.AddComponent<CharacterInteraction>();

        // The swing's impact farms around the sensor, on behalf of the sensor's interaction component.
        sensor.AddComponent<Utilities.AnimationHelper>().bindTo = figure.GetComponent<Animator>();

        // The stack's spots sit at twice this offset (the layout adds the object's own position again):
        // from just above the hips, behind the back, rising over the head.
        var backpack = body.CreateChild("Backpack", new Vector3(0, 0.45f, -0.15f)).AddComponent<CharacterBackpack>();
        backpack.backpackSize = new Vector3(0.75f, 1.5f, 0.5f);

        var trail = root.CreateChild("Trail", start);
        movement.trailMoveTransform = trail.Transform;

        var animator = root.AddComponent<CharacterAnimator>();
        animator.progress = GameAssets.MiningSpeedProgress();
        animator.cost = GameAssets.CharacterUpgradeCost();

        BuildJoystick(root);
        return root;
    }

    /// <summary>
    /// Makes <paramref name="body"/> a character: a body with a standing capsule and the shared figure in the
    /// given shirt colour (skin and trousers as the player's). Returns the figure, which carries the animator.
    /// </summary>
    public static SceneObject AddCharacterBody(SceneObject body, Color shirt)
    {
        body.AddComponent<Rigidbody>();
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = BodyRadius;
        capsule.Height = CharacterFigure.Height;
        capsule.Center = new Vector3(0, CharacterFigure.Height * 0.5f, 0);
        return CharacterFigure.Build(body, shirt, SkinColor, TrousersColor);
    }

    public const float BodyRadius = 0.35f;

    private static void BuildJoystick(SceneObject root)
    {
        var canvasObj = root.CreateChild("JoystickCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortingOrder = -10;
        canvasObj.AddComponent<RectTransform>().Stretch();

        var area = canvasObj.CreateChild("Joystick");
        area.AddComponent<RectTransform>().Stretch();
        var stick = area.AddComponent<Joystick>();
        stick.Radius = 80f;

        var origin = area.CreateChild("Origin");
        origin.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(170, 170));
        var ring = origin.AddComponent<Image>();
        ring.Shape = ImageShape.Ring;
        ring.RingThickness = 8f;
        ring.Color = new Color(1f, 1f, 1f, 0.55f);

        var handle = origin.CreateChild("Handle");
        handle.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(76, 76));
        var knob = handle.AddComponent<Image>();
        knob.Shape = ImageShape.Circle;
        knob.Color = new Color(1f, 1f, 1f, 0.92f);
    }
}
