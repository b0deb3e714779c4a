using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Finds the upgrade menus that belong to an interactable's object, testing its components in a fixed order.</summary>
internal static class UpgradeMenus
{
    public static void Open(InGameUiManager ui, IInteractable interactable)
    {
        var obj = interactable.GetObject;
        var storage = obj.GetComponent<Storage>();
        if (storage != null && Show(ui.storageUpgradeMenu) is { } storageMenu)
        {
            storageMenu.GetComponent<StorageUpgradeMenuUi>()?.Init(storage);
        }

        var hub = obj.GetComponent<CharacterHub>();
        if (hub != null && Show(ui.characterUpgradeMenu) is { } hubMenu)
        {
            hubMenu.GetComponent<CharacterHubUpgradeMenu>()?.Init(hub);
        }
    }

    public static void Close(InGameUiManager ui, IInteractable interactable)
    {
        var obj = interactable.GetObject;
        if (obj.GetComponent<Storage>() != null && Hide(ui.storageUpgradeMenu) is { } storageMenu)
        {
            storageMenu.GetComponent<StorageUpgradeMenuUi>()?.ResetState();
        }

        if (obj.GetComponent<CharacterHub>() != null && Hide(ui.characterUpgradeMenu) is { } hubMenu)
        {
            hubMenu.GetComponent<CharacterHubUpgradeMenu>()?.ResetState();
        }
    }

    private static SceneObject? Show(SceneObject? menu)
    {
        menu?.SetActive(true);
        return menu;
    }

    private static SceneObject? Hide(SceneObject? menu)
    {
        menu?.SetActive(false);
        return menu;
    }
}
