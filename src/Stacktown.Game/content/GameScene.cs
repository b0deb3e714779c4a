using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>The world: land tiles floating on water, the light and the camera.</summary>
public static class GameScene
{
    public const float TileSize = 4f;

    /// <summary>Height of the water's surface; the ground's top is at 0.</summary>
    public const float WaterLevel = -0.9f;

    private static readonly Lazy<Mesh> earthBlock = new(BuildEarthBlock);

    /// <summary>
    /// The unit box of a tile's earth without the part of its top the grass covers: only a rim as wide as the
    /// earth's overlap is left, so the islands' ground is one layer deep on screen instead of two.
    /// </summary>
    public static Mesh EarthBlock => earthBlock.Value;

    /// <summary>Where the character stands on a new game: open ground in front of the hub.</summary>
    public static readonly Vector3 PlayerStart = new(0, 0, -2);

    public static void Build(GameHost host, GameAssets assets)
    {
        var sun = host.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>();

        var player = PlayerFactory.Build(host, PlayerStart);
        var body = player.Transform.Find("Body")!;

        var cameraObj = host.CreateObject("Main Camera");
        cameraObj.Tag = "MainCamera";
        var controller = cameraObj.AddComponent<CameraController>();
        controller.objectOfInterest = body;
        controller.offset = new Vector3(0, 12.5f, -10.5f);
        controller.rotOffset = new Vector3(0, 0.8f, 0);
        controller.smoothTime = 0.2f;
        cameraObj.Transform.Position = body.Position + controller.offset;
        cameraObj.Transform.LookAt(body.Position + controller.rotOffset);
        cameraObj.AddComponent<Camera>().FieldOfView = 45f;

        HubContent.Build(host);
        ResourceLoopContent.Build(host, assets);
        var trees = GroveContent.Build(host, assets);
        var firstBuilding = ConstructionContent.Build(host, assets);
        GathererContent.Build(host);

        HudFactory.Build(host);
        WelcomeBackCard.Build(host);
        UiSystem.Of(host);

        var water = host.CreateObject("Water");
        water.Transform.Position = new Vector3(0, WaterLevel, 0);
        var waterRenderer = water.AddComponent<MeshRenderer>();
        waterRenderer.Mesh = WaterSurface.Sheet;
        waterRenderer.Color = Palette.Water;
        waterRenderer.Backdrop = true;

        var world = WorldLayout.Build(host, assets);
        TownLifeContent.Build(host);

        // The world panels measure against the character's body, which is what moves.
        var scan = host.CreateObject("Scan Manager").AddComponent<ScanManager>();
        scan.playerTransform = body;
        player.GetComponent<CharacterMovement>()!.townAnchors.AddRange(WorldLayout.TownAnchors(PlayerStart));

        var start = world.Areas[0];
        var onboarding = OnboardingContent.Build(host, trees[GroveContent.FirstTree].Object, firstBuilding.Object,
            start.Sites[WorldLayout.FirstBridgeSite].Object, start.Sites[WorldLayout.WestHouseSite].Object);
        var goal = OnboardingContent.BuildGoalLine(host, world.Hall);

        // The counters' floats and the world cards never cross the guides' text at the top.
        var guides = GuideTexts.Of(host);
        guides.Add(onboarding.tutPanel!);
        guides.Add(goal.panel!);
        guides.Add(goal.hint!.GetComponent<RectTransform>()!);
    }

    /// <summary>A square of grass on a thin layer of earth; its top is at the given height.</summary>
    /// <summary>How far a tile's earth reaches past its grass on each side, together.</summary>
    public const float EarthOverlap = 0.02f;

    public static SceneObject BuildTile(SceneObject parent, Vector3 position, Color grass)
    {
        var tile = parent.CreateChild("Tile");
        tile.Transform.Position = position;

        var top = tile.CreateChild("Grass", new Vector3(0, -0.1f, 0));
        top.Transform.LocalScale = new Vector3(TileSize, 0.2f, TileSize);
        var grassRenderer = top.AddComponent<MeshRenderer>();
        grassRenderer.Mesh = Primitives.Cube;
        grassRenderer.Color = grass;

        top.Layer = Layers.Ground;
        var ground = top.AddComponent<BoxCollider>();
        ground.Size = Vector3.One;

        // A little wider than the tile: neighbouring earth blocks overlap, so no seam opens on the island's side.
        var earth = tile.CreateChild("Earth", new Vector3(0, -0.5f, 0));
        earth.Transform.LocalScale = new Vector3(TileSize + EarthOverlap, 0.6f, TileSize + EarthOverlap);
        var earthRenderer = earth.AddComponent<MeshRenderer>();
        earthRenderer.Mesh = EarthBlock;
        earthRenderer.Color = Palette.Earth;
        return tile;
    }

    private static Mesh BuildEarthBlock()
    {
        var box = Primitives.Box(Vector3.One, "EarthBlock");
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();

        // The box's faces but its top (the third of six, four corners and two triangles each).
        for (var face = 0; face < 6; face++)
        {
            if (face == 2)
            {
                continue;
            }

            var first = vertices.Count;
            for (var k = 0; k < 4; k++)
            {
                vertices.Add(box.Vertices[face * 4 + k]);
                normals.Add(box.Normals[face * 4 + k]);
            }

            for (var k = 0; k < 6; k++)
            {
                triangles.Add(box.Triangles[face * 6 + k] - face * 4 + first);
            }
        }

        // The rim round the grass: where the grass's edge lies in the earth's own units.
        var inner = TileSize * 0.5f / (TileSize + EarthOverlap);
        void Rim(float x0, float x1, float z0, float z1)
        {
            var first = vertices.Count;
            vertices.Add(new Vector3(x0, 0.5f, z0));
            vertices.Add(new Vector3(x1, 0.5f, z0));
            vertices.Add(new Vector3(x1, 0.5f, z1));
            vertices.Add(new Vector3(x0, 0.5f, z1));
            for (var k = 0; k < 4; k++)
            {
                normals.Add(Vector3.UnitY);
            }

            triangles.AddRange(new[] { first, first + 2, first + 1, first, first + 3, first + 2 });
        }

        Rim(-0.5f, 0.5f, inner, 0.5f);
        Rim(-0.5f, 0.5f, -0.5f, -inner);
        Rim(inner, 0.5f, -inner, inner);
        Rim(-0.5f, -inner, -inner, inner);
        return new Mesh("EarthBlock") { Vertices = vertices.ToArray(), Normals = normals.ToArray(), Triangles = triangles.ToArray() };
    }
}
