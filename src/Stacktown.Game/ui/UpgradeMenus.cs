namespace Stacktown.Game;

/// <summary>Finds the upgrade menu that belongs to an interactable's object.</summary>
internal static class UpgradeMenus
{
    public static void Open(InGameUiManager ui, IInteractable interactable)
    {
        var obj = interactable.GetObject;
        var hub = obj.GetComponent<CharacterHub>();
        if (hub != null && ui.characterUpgradeMenu != null)
        {
            ui.characterUpgradeMenu.SetActive(true);
            ui.characterUpgradeMenu.GetComponent<CharacterHubUpgradeMenu>()?.Init(hub);
        }
    }

    public static void Close(InGameUiManager ui, IInteractable interactable)
    {
        var obj = interactable.GetObject;
        if (obj.GetComponent<CharacterHub>() != null && ui.characterUpgradeMenu != null)
        {
            ui.characterUpgradeMenu.SetActive(false);
            ui.characterUpgradeMenu.GetComponent<CharacterHubUpgradeMenu>()?.ResetState();
        }
    }
}
