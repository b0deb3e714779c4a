using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>Where the character is upgraded: an interactable that does nothing itself; the interface opens its menu.</summary>
public sealed class CharacterHub : Component, IInteractable
{
    public bool CanInteract => true;

    public SceneObject GetObject => Object;

    public Sprite? GetInteractionIcon => null;

    public void OnEnter()
    {
    }

    public void Interact()
    {
    }

    public void InteractWithCall()
    {
    }

    public void ExitWithCall()
    {
    }

    public void OnExit()
    {
    }

    public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType)
    {
    }
}
