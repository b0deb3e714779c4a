using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Finds the upgrade menus that belong to an interactable's object, testing its components in a fixed order.</summary>
internal static class UpgradeMenus
{
    public static void Open(InGameUiManager ui, IInteractable interactable)
    {
        var obj = interactable.GetObject;
        var agency = obj.GetComponent<HiringAgency>();
        if (agency != null && Show(ui.AiUpgradeMenu) is { } agencyMenu)
        {
            agencyMenu.GetComponent<AIUpgradeMenuUi>()?.Init(agency);
        }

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

        var gatherer = obj.GetComponent<AutoGatherer>();
        if (gatherer != null && Show(ui.autoGathererUpgradeMenu) is { } gathererMenu)
        {
            gathererMenu.GetComponent<AutoGathererUpgradeMenuUI>()?.Init(gatherer);
        }
    }

    public static void Close(InGameUiManager ui, IInteractable interactable)
    {
        var obj = interactable.GetObject;
        if (obj.GetComponent<HiringAgency>() != null && Hide(ui.AiUpgradeMenu) is { } agencyMenu)
        {
            agencyMenu.GetComponent<AIUpgradeMenuUi>()?.ResetState();
        }

        if (obj.GetComponent<Storage>() != null && Hide(ui.storageUpgradeMenu) is { } storageMenu)
        {
            storageMenu.GetComponent<StorageUpgradeMenuUi>()?.ResetState();
        }

        if (obj.GetComponent<CharacterHub>() != null && Hide(ui.characterUpgradeMenu) is { } hubMenu)
        {
            hubMenu.GetComponent<CharacterHubUpgradeMenu>()?.ResetState();
        }

        if (obj.GetComponent<AutoGatherer>() != null && Hide(ui.autoGathererUpgradeMenu) is { } gathererMenu)
        {
            gathererMenu.GetComponent<AutoGathererUpgradeMenuUI>()?.ResetState();
        }
    }

    /// <summary>Whether the interactable's object has one of the upgrade menus.</summary>
    public static bool HasMenu(IInteractable interactable)
    {
        var obj = interactable.GetObject;
        return obj.GetComponent<HiringAgency>() != null || obj.GetComponent<Storage>() != null
            || obj.GetComponent<CharacterHub>() != null || obj.GetComponent<AutoGatherer>() != null;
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
