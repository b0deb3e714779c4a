using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>The protocol every world object the player can work with follows.</summary>
public interface IInteractable
{
    void OnEnter();

    void Interact();

    void InteractWithCall();

    void ExitWithCall();

    void OnExit();

    void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType);

    bool CanInteract { get; }

    SceneObject GetObject { get; }

    /// <summary>The sprite of the action button; null when the object offers no button.</summary>
    Sprite? GetInteractionIcon { get; }
}
