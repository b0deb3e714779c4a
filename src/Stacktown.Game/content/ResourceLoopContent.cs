using System.Numerics;
using Stacktown.Engine;
using static Stacktown.Game.ContentShapes;

namespace Stacktown.Game;

/// <summary>The starting area's ore field and exchange shop, and the spawner that bursts chunks for everyone.</summary>
public static class ResourceLoopContent
{
    public static readonly Vector3 FieldPosition = new(6f, 0f, 6f);
    public static readonly Vector3 FieldSize = new(6f, 2f, 6f);
    public static readonly Vector3 ShopPosition = new(7f, 0f, -6f);

    /// <summary>A small outcrop of four deposits that does not grow back: once mined it stays barren.</summary>
    public static readonly Vector3 OutcropPosition = new(-2f, 0f, -7.5f);
    public static readonly Vector3 OutcropSize = new(3f, 2f, 3f);

    /// <summary>Where cubes land and coins leave: the counter top, from the shop's origin.</summary>
    public static readonly Vector3 ShopCounterOffset = new(0f, 1.12f, -1.42f);

    /// <summary>The trigger zone in front of the counter (towards the camera), from the counter top.</summary>
    public static readonly Vector3 ShopZoneCenter = new(0f, -0.12f, -1.05f);
    public static readonly Vector3 ShopZoneSize = new(3f, 2f, 1.8f);

    /// <summary>How far inside the trigger zone the yellow mat is drawn on every side.</summary>
    public const float ShopMatInset = 0.1f;

    public static readonly Color ShopWall = Color.FromHex("#F3EAD8");
    public static readonly Color AwningStripe = Color.FromHex("#FFFFFF");

    /// <summary>A gold sparkle where a cube is paid for.</summary>
    public static readonly ObjectTemplate CoinSparkle = Effects.Burst("CoinSparkle", 8, new[] { Palette.Gold, Color.FromHex("#FFE38A"), Color.White },
        speed: 2.6f, lifetime: 0.5f, size: 0.09f, gravityModifier: 0.6f);

    public static void Build(GameHost host, GameAssets assets)
    {
        var spawner = host.CreateObject("ResourceSpawner");
        spawner.AddComponent<ResourceSpawner>().orePrefab = ChunkFactory.OreChunk;

        BuildOreField(host, "OreField", "field-start-1", FieldPosition, FieldSize, respawn: true);
        var outcrop = BuildOreField(host, "OreOutcrop", "field-start-2", OutcropPosition, OutcropSize, respawn: false);
        outcrop.gridCellSize = 1f;
        IsletContent.Build(host, outcrop);
        BuildShop(host, ShopPosition);
    }

    /// <summary>A patch of rough ground with a grid of deposits, its trigger covering the patch.</summary>
    public static ResourceField BuildOreField(GameHost host, string name, string key, Vector3 position, Vector3 size, bool respawn)
    {
        var fieldObj = host.CreateObject(name, position);
        PersistentId.Add(fieldObj, key);
        var trigger = fieldObj.AddComponent<BoxCollider>();
        trigger.Size = size;
        trigger.IsTrigger = true;

        var patch = fieldObj.CreateChild("Ground", new Vector3(0, 0.015f, 0));
        patch.Transform.LocalScale = new Vector3(size.X - 0.3f, 0.03f, size.Z - 0.3f);
        var renderer = patch.AddComponent<MeshRenderer>();
        renderer.Mesh = ChunkMeshes.BevelledCube;
        renderer.Color = Color.FromHex("#B9A27E");

        var field = fieldObj.AddComponent<ResourceField>();
        field.breakable = ResourceModels.OreDepositData();
        field.gridCellSize = 1.25f;
        field.respawn = respawn;
        field.respawnTime = 20f;
        return field;
    }

    public static HubShop BuildShop(GameHost host, Vector3 position)
    {
        var shopObj = host.CreateObject("ExchangeShop", position);
        PersistentId.Add(shopObj, "shop-start");
        BuildShopModel(shopObj);
        return BuildSellingPad(shopObj, ShopCounterOffset, ShopZoneCenter, ShopZoneSize);
    }

    /// <summary>Where cubes land on the built shop of a site: its counter top, from the site's origin.</summary>
    public static readonly Vector3 SiteShopCounterOffset = new(0f, 0.8f, -1.12f);

    /// <summary>The built shop's selling pad from its counter top: in front of the awning, which the building's wall covers.</summary>
    public static readonly Vector3 SiteShopZoneCenter = new(0.2f, 0.2f, -1.75f);

    /// <summary>A little narrower than the first shop's, and off the middle, to stay clear of the far bridge's wing wall.</summary>
    public static readonly Vector3 SiteShopZoneSize = new(2.6f, 2f, 1.8f);

    /// <summary>The data of a shop site: the kind's bricks, and a finished model that sells like the first island's shop.</summary>
    public static ConstructionData ShopSiteData()
    {
        return SiteFactory.DataWith(BuildingKind.Shop, "selling", root => BuildSellingPad(root, SiteShopCounterOffset, SiteShopZoneCenter, SiteShopZoneSize));
    }

    /// <summary>
    /// The shop's counter top, where cubes land and coins leave, with its trigger over the mat in front:
    /// the pad a character sells from.
    /// </summary>
    private static HubShop BuildSellingPad(SceneObject shopObj, Vector3 counterOffset, Vector3 zoneCentre, Vector3 zoneSize)
    {
        var counter = shopObj.CreateChild("ShopCounter", counterOffset);
        var trigger = counter.AddComponent<BoxCollider>();
        trigger.Center = zoneCentre;
        trigger.Size = zoneSize;
        trigger.IsTrigger = true;
        var shop = counter.AddComponent<HubShop>();
        shop.acceptedResources = new List<ResourceType> { ResourceType.Ore };
        shop.payVfx = CoinSparkle;
        shop.matInset = ShopMatInset;

        // Its underside floats just above the grass: a face in the grass's own plane flickers in stripes.
        var mat = shopObj.CreateChild("Mat", new Vector3(zoneCentre.X, 0.035f, counterOffset.Z + zoneCentre.Z));
        mat.Transform.LocalScale = new Vector3(zoneSize.X - 2f * ShopMatInset, 0.03f, zoneSize.Z - 2f * ShopMatInset);
        Cube(mat, Palette.Gold.WithAlpha(0.55f));
        return shop;
    }

    /// <summary>
    /// The shop building: walls, a counter under a striped awning, a pitched roof and a coin sign. All of
    /// its look is made here, so a new skin replaces this one function.
    /// </summary>
    public static SceneObject BuildShopModel(SceneObject shop)
    {
        var model = shop.CreateChild("Model");

        var walls = model.CreateChild("Walls", new Vector3(0, 1f, 0));
        walls.Transform.LocalScale = new Vector3(3f, 2f, 2.4f);
        Cube(walls, ShopWall);
        walls.AddComponent<BoxCollider>().Size = Vector3.One;

        var plinth = model.CreateChild("Plinth", new Vector3(0, 0.1f, 0));
        plinth.Transform.LocalScale = new Vector3(3.2f, 0.2f, 2.6f);
        Cube(plinth, ResourceModels.StoneLight);
        plinth.AddComponent<BoxCollider>().Size = Vector3.One;

        var counter = model.CreateChild("Counter", new Vector3(0, 0.5f, -1.35f));
        counter.Transform.LocalScale = new Vector3(2.4f, 1f, 0.35f);
        Cube(counter, Palette.Wood);
        counter.AddComponent<BoxCollider>().Size = Vector3.One;

        var top = model.CreateChild("CounterTop", new Vector3(0, 1.03f, -1.38f));
        top.Transform.LocalScale = new Vector3(2.6f, 0.08f, 0.5f);
        Cube(top, Color.FromHex("#8E5E37"));

        var window = model.CreateChild("Window", new Vector3(0, 1.45f, -1.21f));
        window.Transform.LocalScale = new Vector3(1.8f, 0.7f, 0.04f);
        Cube(window, Color.FromHex("#5A3B22"));

        // Awning: alternating stripes leaning out over the counter.
        const int stripes = 6;
        for (var i = 0; i < stripes; i++)
        {
            var stripe = model.CreateChild("Awning" + i, new Vector3(-1.5f + 0.25f + i * 0.5f, 2.05f, -1.55f));
            stripe.Transform.LocalRotation = Rotations.Euler(-28f, 0, 0);
            stripe.Transform.LocalScale = new Vector3(0.5f, 0.06f, 0.9f);
            Cube(stripe, i % 2 == 0 ? Palette.Roof : AwningStripe);
        }

        // Pitched roof: two slabs meeting over the ridge, with gable fillers.
        for (var side = -1; side <= 1; side += 2)
        {
            var slab = model.CreateChild(side < 0 ? "RoofFront" : "RoofBack", new Vector3(0, 2.42f, 0.62f * side));
            slab.Transform.LocalRotation = Rotations.Euler(32f * side, 0, 0);
            slab.Transform.LocalScale = new Vector3(3.4f, 0.14f, 1.55f);
            Cube(slab, Palette.Roof);
        }

        var gable = model.CreateChild("Gable", new Vector3(0, 2.22f, 0));
        gable.Transform.LocalScale = new Vector3(2.96f, 0.5f, 1.6f);
        Cube(gable, ShopWall);

        var signPost = model.CreateChild("SignPost", new Vector3(0, 2.95f, -0.2f));
        signPost.Transform.LocalScale = new Vector3(0.08f, 0.5f, 0.08f);
        Cube(signPost, Palette.Wood);

        var sign = model.CreateChild("Sign", new Vector3(0, 3.35f, -0.25f));
        sign.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.12f);
        var coin = sign.AddComponent<MeshRenderer>();
        coin.Mesh = ChunkMeshes.CoinDisc;
        coin.Color = Palette.Gold;

        var crate = model.CreateChild("OreCrate", new Vector3(1.85f, 0.3f, -0.6f));
        crate.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        Cube(crate, Palette.Wood);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        var ore = model.CreateChild("OreHeap", new Vector3(1.85f, 0.66f, -0.6f));
        ore.Transform.LocalScale = new Vector3(0.42f, 0.14f, 0.42f);
        Cube(ore, Palette.OreBrown);
        return model;
    }
}
