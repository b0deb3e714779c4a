namespace Stacktown.Game;

/// <summary>Finds the upgrade menu that belongs to an interactable's object.</summary>
internal static class UpgradeMenus
{
    public static void Open(InGameUiManager ui, IInteractable interactable)
    {
        var obj = interactable.GetObject;
        if (obj.GetComponent<CharacterHub>() != null)
        {
            ui.characterUpgradeMenu?.SetActive(true);
        }
    }

    public static void Close(InGameUiManager ui, IInteractable interactable)
    {
        var obj = interactable.GetObject;
        if (obj.GetComponent<CharacterHub>() != null)
        {
            ui.characterUpgradeMenu?.SetActive(false);
        }
    }
}
