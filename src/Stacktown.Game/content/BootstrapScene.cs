using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>The first scene: one persistent object whose managers are initialized in hierarchy order.</summary>
public static class BootstrapScene
{
    public static SceneObject Build(GameHost host, GameAssets assets)
    {
        var root = host.CreateObject("Bootstrap");
        PersistentId.Add(root, "bootstrap");
        root.AddComponent<GameManager>();

        // The save store comes first: the managers after it read their records while initializing.
        root.CreateChild("SaveManager").AddComponent<SaveManager>();
        SaveNotice.Build(root);

        var inventory = root.CreateChild("InventoryManager").AddComponent<InventoryManager>();
        inventory.availableResources = assets.Resources;
        inventory.inventoryCapacity = GameAssets.InventoryCapacity;
        inventory.progress = GameAssets.InventoryProgress();
        inventory.cost = GameAssets.InventoryCost();

        // After the save store: it reads its record while initializing.
        root.CreateChild("OfflineManager").AddComponent<OfflineManager>().MaxMinutes = OfflineManager.DefaultMaxMinutes;

        root.CreateChild("ColorManager").AddComponent<ColorManager>().colorCollections = GameAssets.Palettes();
        root.CreateChild("CoroutineManager").AddComponent<CoroutineManager>();
        root.CreateChild("VFXManager").AddComponent<VFXManager>();

        host.CreateObject("GAInit").AddComponent<GAInit>();
        return root;
    }
}
