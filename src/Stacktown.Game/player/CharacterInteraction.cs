using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The player's sensor: notices interactables as their colliders touch its trigger volume, drives their
/// work every physics step and announces arrivals and departures to the interface.
/// </summary>
public sealed class CharacterInteraction : Component, IFarmer
{
    private static readonly HostLocal<CharacterInteraction> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static CharacterInteraction? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public event Action<IInteractable>? OnInteractableEntered;
    public event Action<IInteractable>? OnInteractableStaying;
    public event Action<IInteractable>? OnInteractableExited;

    public InteractionSensor interactionMethod = InteractionSensor.Trigger;
    public readonly List<IInteractable> currentInteractable = new();

    public SceneObject FarmerObject => Object;

    protected override void Awake()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }
    }

    public void InteractWithCurrent()
    {
        for (var i = 0; i < currentInteractable.Count; i++)
        {
            currentInteractable[i].InteractWithCall();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var interactable = Sense(other);
        if (interactable == null)
        {
            return;
        }

        currentInteractable.Add(interactable);
        currentInteractable[^1].OnEnter();
        OnInteractableEntered?.Invoke(interactable);
    }

    protected override void OnTriggerStay(Collider other)
    {
        var interactable = Sense(other);
        if (interactable == null)
        {
            return;
        }

        var index = currentInteractable.IndexOf(interactable);
        if (index < 0)
        {
            return;
        }

        var entry = currentInteractable[index];
        if (entry.CanInteract)
        {
            entry.Interact();
        }

        OnInteractableStaying?.Invoke(entry);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The other object may be going away: look at its components even when they are destroyed.
        var interactable = interactionMethod == InteractionSensor.Trigger ? FirstInteractable(other.Object) : null;
        if (interactable == null)
        {
            return;
        }

        var index = currentInteractable.IndexOf(interactable);
        if (index < 0)
        {
            return;
        }

        currentInteractable[index].OnExit();
        currentInteractable.RemoveAt(index);
        OnInteractableExited?.Invoke(interactable);
    }

    private static IInteractable? FirstInteractable(SceneObject? obj)
    {
        if (obj == null)
        {
            return null;
        }

        // By index: a foreach over the read-only list boxes its enumerator at every trigger exit.
        var components = obj.Components;
        for (var k = 0; k < components.Count; k++)
        {
            if (components[k] is IInteractable i)
            {
                return i;
            }
        }

        return null;
    }

    private IInteractable? Sense(Collider other)
    {
        if (interactionMethod != InteractionSensor.Trigger || !IsLive(other))
        {
            return null;
        }

        // Only the collider's own object counts, not its parents.
        return other.Object.GetComponent<IInteractable>();
    }
}
