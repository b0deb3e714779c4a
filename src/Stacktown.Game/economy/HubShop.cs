using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The exchange shop: while the character stands in it, it takes ore one unit at a time, faster and
/// faster, flying each unit as a cube from the backpack to the shop, and pays for every cube that lands
/// with coins that fly to the counter.
/// </summary>
public sealed class HubShop : Component, IInteractable, IExchangeStation
{
    public const float MinimumDelay = 0.02f;

    public List<ResourceType> acceptedResources = new() { ResourceType.Ore };
    public float startBuildDelay = 0.5f;
    public float delayBetweenBuilds = 0.5f;
    public LargeAmount startResources = new(1);
    public float stepDecrease = 0.055f;
    public float t;

    /// <summary>How far inside the trigger the mat is drawn on every side.</summary>
    public float matInset;

    /// <summary>A small effect played where a cube is paid for.</summary>
    public ObjectTemplate? payVfx;

    private CharacterBackpack? subscribed;
    private BoxCollider? trigger;

    public bool CanInteract => IsLive(InventoryManager.Active);

    public SceneObject GetObject => Object;

    public Sprite? GetInteractionIcon => null;

    protected override void Start()
    {
        ResetVisit();
        var backpack = CharacterBackpack.Active;
        if (IsLive(backpack))
        {
            subscribed = backpack;
            backpack!.OnResourceReachedDestination += ListenToInteractionEvent;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed != null)
        {
            subscribed.OnResourceReachedDestination -= ListenToInteractionEvent;
            subscribed = null;
        }
    }

    public void OnEnter() => ResetVisit();

    public void OnExit() => ResetVisit();

    /// <summary>One step of the taking cycle; the delay between takings shrinks with every taking of a visit.</summary>
    public void Interact()
    {
        // The sensor reaches past the body: only a character whose body is on the selling pad sells.
        trigger ??= GetComponent<BoxCollider>();
        if (!StandingArea.PlayerOverlaps(trigger, matInset))
        {
            ResetVisit();
            return;
        }

        if (!TakeCadence.IsDue(ref t, delayBetweenBuilds, Time.SmoothDeltaTime))
        {
            return;
        }

        var backpack = CharacterBackpack.Active;
        var inventory = InventoryManager.Active;
        if (IsLive(backpack) && IsLive(inventory))
        {
            for (var i = 0; i < acceptedResources.Count; i++)
            {
                AskForResources(acceptedResources[i], backpack!, inventory!);
            }

            delayBetweenBuilds = TakeCadence.Shortened(delayBetweenBuilds, stepDecrease, MinimumDelay);
        }
        else if (IsLive(inventory))
        {
            for (var i = 0; i < acceptedResources.Count; i++)
            {
                inventory!.AddResource(ResourceType.Coins, ExchangeForCurrency(acceptedResources[i], new LargeAmount(1)));
            }
        }

        t = 0f;
    }

    public void InteractWithCall()
    {
    }

    public void ExitWithCall() => throw new NotImplementedException("The exchange shop has no action to end.");

    /// <summary>Pays for a cube that landed here.</summary>
    public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType)
    {
        if (!ReferenceEquals(interactable, this))
        {
            return;
        }

        var inventory = InventoryManager.Active;
        if (IsLive(inventory))
        {
            inventory!.AddResource(ResourceType.Coins, ExchangeForCurrency(resourceType, new LargeAmount(1)));
        }

        var spawner = ResourceSpawner.Active;
        if (IsLive(spawner))
        {
            spawner!.SpawnResources(new Resource(ResourceType.Coins, new LargeAmount(1)), Transform.Position, ChunkBehaviour.SendToUi, 0, null, 1f);
        }

        if (payVfx != null && IsLive(VFXManager.Active))
        {
            VFXManager.Active!.SpawnVFXAtPosition(payVfx, Transform.Position, 1f);
        }
    }

    public LargeAmount ExchangeForCurrency(ResourceType providedResource, LargeAmount resourceAmount) =>
        resourceAmount * ValueInCoins(providedResource);

    public LargeAmount ExchangeForResource(ResourceType providedResource, LargeAmount resourceAmount, ResourceType expectedResource, out long remainder)
    {
        var value = (long)(ValueInCoins(providedResource) * resourceAmount).ToDouble();
        var price = (long)ValueInCoins(expectedResource).ToDouble();
        remainder = value % price;
        return new LargeAmount(value / price);
    }

    private void AskForResources(ResourceType type, CharacterBackpack backpack, InventoryManager inventory)
    {
        // A taking asks for no more than the ore there is, but the visit's amount stays as it was: cubes that
        // land while the character stands here sell at once, without stepping off and on again.
        var oreTotal = inventory.GetResource(ResourceType.Ore).CurrentResourceCount;
        var taking = startResources >= oreTotal ? oreTotal : startResources;
        if (!(taking.ToDouble() > 0) || !inventory.SpendResouce(type, taking))
        {
            return;
        }

        var units = taking.ToDouble();
        var target = Transform.Position;
        var remaining = inventory.GetResource(type).CurrentResourceCount;
        for (var n = 0; n < units; n++)
        {
            // A unit is shown by the top cube once the total it belonged to no longer exceeds the stack, and by a
            // new cube while it does; counting the total before the unit was spent means the last unit always
            // flies (and is paid for) even when the stack showed less than the total.
            var before = remaining + new LargeAmount(units - n);
            if (before > new LargeAmount(backpack.CurIndex))
            {
                backpack.SpawnCubeAndSendToPos(target, this, type, false);
            }
            else
            {
                backpack.RemoveCubeAndSendToPos(target, this, type, true);
            }
        }
    }

    private void ResetVisit()
    {
        delayBetweenBuilds = startBuildDelay;
        startResources = new LargeAmount(1);
    }

    private static LargeAmount ValueInCoins(ResourceType type)
    {
        var inventory = InventoryManager.Active;
        return IsLive(inventory) ? inventory!.GetResource(type).ResourceValueInCoins : new LargeAmount(1);
    }
}
