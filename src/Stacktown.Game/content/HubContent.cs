using System.Numerics;
using Stacktown.Engine;
using static Stacktown.Game.ContentShapes;

namespace Stacktown.Game;

/// <summary>The character hub where the character is upgraded, and a fence that the character cannot walk through.</summary>
public static class HubContent
{
    public static readonly Vector3 HubPosition = new(-7f, 0f, -6f);

    public static void Build(GameHost host)
    {
        var hub = host.CreateObject("CharacterHub", HubPosition);
        PersistentId.Add(hub, "character-hub");
        BuildHubModel(hub);

        // The mat lies on the camera side, so the character standing on it is never hidden by the hut.
        var zone = hub.CreateChild("HubZone", new Vector3(0, 0.5f, -2.2f));
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(3f, 1f, 1.6f);
        trigger.IsTrigger = true;
        zone.AddComponent<CharacterHub>();
        // Its underside floats just above the grass: a face in the grass's own plane flickers in stripes.
        var mat = zone.CreateChild("Mat", new Vector3(0, -0.465f, 0));
        mat.Transform.LocalScale = new Vector3(2.8f, 0.03f, 1.4f);
        Cube(mat, Color.FromHex("#3F7FD9").WithAlpha(0.55f));

        BuildFence(host, new Vector3(-3.5f, 0, -1.2f), new Vector3(-1.5f, 0, -1.2f));
    }

    /// <summary>A tent-like hut with a blue awning, the colour of the player's shirt.</summary>
    private static void BuildHubModel(SceneObject hub)
    {
        var walls = hub.CreateChild("Walls", new Vector3(0, 1f, 0));
        walls.Transform.LocalScale = new Vector3(3f, 2f, 2.4f);
        Cube(walls, Color.FromHex("#F3EBDD"));
        Solid(walls);

        var roof = hub.CreateChild("Roof", new Vector3(0, 2.35f, 0));
        roof.Transform.LocalScale = new Vector3(3.4f, 0.7f, 2.8f);
        Cube(roof, Color.FromHex("#3F7FD9"));

        var door = hub.CreateChild("Door", new Vector3(0, 0.7f, -1.21f));
        door.Transform.LocalScale = new Vector3(0.8f, 1.4f, 0.05f);
        Cube(door, Palette.Wood);

        var sign = hub.CreateChild("Sign", new Vector3(0, 2.9f, -1.3f));
        sign.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.08f);
        Cube(sign, Palette.Gold);
    }

    private static void BuildFence(GameHost host, Vector3 from, Vector3 to)
    {
        var fence = host.CreateObject("Fence", (from + to) * 0.5f);
        var length = Vector3.Distance(from, to);
        var rail = fence.CreateChild("Rail", new Vector3(0, 0.55f, 0));
        rail.Transform.LocalScale = new Vector3(length, 0.12f, 0.08f);
        Cube(rail, Palette.Wood);
        var lower = fence.CreateChild("LowerRail", new Vector3(0, 0.3f, 0));
        lower.Transform.LocalScale = new Vector3(length, 0.1f, 0.08f);
        Cube(lower, Palette.Wood);
        var posts = (int)MathF.Round(length / 0.75f) + 1;
        for (var i = 0; i < posts; i++)
        {
            var post = fence.CreateChild("Post", new Vector3(-length / 2 + i * length / (posts - 1), 0.4f, 0));
            post.Transform.LocalScale = new Vector3(0.14f, 0.8f, 0.14f);
            Cube(post, Color.FromHex("#8E5E37"));
        }

        var blocker = fence.AddComponent<BoxCollider>();
        blocker.Center = new Vector3(0, 0.5f, 0);
        blocker.Size = new Vector3(length, 1f, 0.3f);
    }

    private static void Solid(SceneObject obj) => obj.AddComponent<BoxCollider>().Size = Vector3.One;
}
