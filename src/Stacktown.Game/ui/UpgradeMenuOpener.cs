using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Opens an object's upgrade menu while the character stands in its trigger: entering opens it, leaving
/// closes it. Objects without a menu pass through untouched.
/// </summary>
public sealed class UpgradeMenuOpener : Component
{
    public InGameUiManager? ui;

    private CharacterInteraction? subscribed;

    protected override void Start()
    {
        ui ??= GetComponent<InGameUiManager>();
        var interaction = CharacterInteraction.Active;
        if (IsLive(interaction))
        {
            subscribed = interaction;
            interaction!.OnInteractableEntered += Open;
            interaction.OnInteractableExited += Close;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed != null)
        {
            subscribed.OnInteractableEntered -= Open;
            subscribed.OnInteractableExited -= Close;
            subscribed = null;
        }
    }

    private void Open(IInteractable interactable)
    {
        if (IsLive(ui) && IsLive(interactable as Component))
        {
            ui!.OpenUpgradeMenu(interactable);
        }
    }

    private void Close(IInteractable interactable)
    {
        // A departing object may be on its way out; its menu closes all the same.
        if (IsLive(ui))
        {
            ui!.CloseUpgradeMenu(interactable);
        }
    }
}
