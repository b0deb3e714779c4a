using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.Testing;

namespace Stacktown.Game.Tests.Construction;

/// <summary>
/// A host on a real data folder with the save store, inventory and presentation managers, and helpers to
/// put tiles, a town hall, bridges and a camera into it. A restart is a new host on the same folder.
/// </summary>
public sealed class ConstructionWorld : IDisposable
{
    public ConstructionWorld(string dataFolder, bool withSaves = true, bool withInventory = true)
    {
        DataFolder = dataFolder;
        Host = new GameHost(new GameHostOptions { DataFolder = dataFolder, RandomSeed = 3 });
        Runner = new HeadlessRunner(Host);
        var managers = Host.CreateObject("Managers");
        PersistentId.Add(managers, "managers");
        if (withSaves)
        {
            managers.CreateChild("SaveManager").AddComponent<SaveManager>().Initialize();
        }

        if (withInventory)
        {
            Inventory = managers.CreateChild("InventoryManager").AddComponent<InventoryManager>();
            Inventory.availableResources = new[] { new ResourceData(ResourceType.Coins, 1), new ResourceData(ResourceType.Ore, 5) };
            Inventory.inventoryCapacity = new LargeAmount(1, 5);
            Inventory.Initialize();
        }

        managers.CreateChild("CoroutineManager").AddComponent<CoroutineManager>().Initialize();
        managers.CreateChild("VFXManager").AddComponent<VFXManager>().Initialize();
    }

    public string DataFolder { get; }
    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }
    public InventoryManager? Inventory { get; }

    public double Coins => Inventory!.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble();

    public void SetCoins(double coins) => Inventory!.GetResource(ResourceType.Coins).SetResource(new LargeAmount(coins));

    /// <summary>A locked tile laid out like the game's: trigger on the tile, blocker colliders on its first child, the land below.</summary>
    public TileBuilder Tile(string key, Vector3 position, double price = 1000, ObjectTemplate? vfx = null)
    {
        var obj = Host.CreateObject("Tile " + key, position);
        PersistentId.Add(obj, key);
        var trigger = obj.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(4.8f, 2f, 4.8f);
        trigger.IsTrigger = true;

        var blocker = obj.CreateChild("Blocker", new Vector3(0, 0.5f, 0));
        blocker.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(4.2f, 0.2f, 4.2f);

        var land = obj.CreateChild("Land");
        land.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        var ground = land.CreateChild("Ground", new Vector3(0, -0.1f, 0));
        ground.Layer = Layers.Ground;
        ground.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 4f);

        var visual = obj.CreateChild("Locked");
        visual.CreateChild("Fence");

        var tile = obj.AddComponent<TileBuilder>();
        tile.targetTile = land;
        tile.blockerVisual = visual;
        tile.resourcesRequired = price;
        tile.spawnVFX = vfx;
        return tile;
    }

    /// <summary>The area logic with one area per entry of <paramref name="areas"/>.</summary>
    public TownHallAreaUnlockLogic Hall(params TownHallAreaUnlockLogic.AreaUnlockData[] areas)
    {
        var obj = Host.CreateObject("TownHall", new Vector3(6, 0, -6));
        PersistentId.Add(obj, "town-hall");
        var hall = obj.AddComponent<TownHallAreaUnlockLogic>();
        var label = obj.CreateChild("Label");
        hall.townHallText = label.AddComponent<Stacktown.Engine.UI.Text>();
        hall.unlockAreas = areas;
        return hall;
    }

    public static TownHallAreaUnlockLogic.AreaUnlockData Area(params TileBuilder[] tiles)
    {
        var area = new TownHallAreaUnlockLogic.AreaUnlockData();
        area.tiles.AddRange(tiles);
        return area;
    }

    /// <summary>A camera following a marker, so bridge pans have somewhere to go and come back to.</summary>
    public CameraController Camera()
    {
        var target = Host.CreateObject("Followed", new Vector3(0, 0, -2));
        var cam = Host.CreateObject("Camera");
        cam.AddComponent<Camera>();
        var controller = cam.AddComponent<CameraController>();
        controller.objectOfInterest = target.Transform;
        controller.useSmoothing = false;
        cam.Transform.Position = target.Transform.Position + controller.offset;
        return controller;
    }

    /// <summary>Pays a tile's whole price between frames: instalment ticks straight after one another.</summary>
    public static void PayInFull(TileBuilder tile)
    {
        tile.OnEnter();
        for (var i = 0; i < 10_000 && !tile.isUnlocked; i++)
        {
            tile.t = tile.delayBetweenBuilds;
            tile.Interact();
        }

        Assert.True(tile.isUnlocked);
    }

    public string SaveFile(string category, Guid guid, string suffix) =>
        DataFolder + SaveManager.SAVE_DATA_PATH + category + guid.ToString("D") + suffix;

    public void Dispose()
    {
        if (!Host.IsDisposed)
        {
            Host.Dispose();
        }
    }
}
