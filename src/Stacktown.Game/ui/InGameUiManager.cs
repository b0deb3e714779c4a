using System.Collections;
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// The fixed screen interface: coin and ore counters, the context action button with its pulse, the
/// icon bump when a chunk lands, and opening the upgrade menus. The action button's parent carries the
/// background image; its grandparent is the container that is shown, hidden and pulsed.
/// </summary>
public sealed class InGameUiManager : Component
{
    private static readonly HostLocal<InGameUiManager> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static InGameUiManager? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    /// <summary>Shown after the ore count while the backpack is at its capacity.</summary>
    public const string FullSuffix = " full";

    /// <summary>
    /// Coins and cubes are whole to the player: a total that fell below a thousand keeps its magnitude, and
    /// with one decimal it would read "827.0".
    /// </summary>
    public const string CounterFormat = "F0";

    public RectTransform? coinIconRectTransform;
    public RectTransform? oreIconRectTransform;
    public Text? coinText;
    public Text? oreText;
    public Text? backPackText;
    public SceneObject? characterUpgradeMenu;
    public SceneObject? storageUpgradeMenu;
    public SceneObject? autoGathererUpgradeMenu;
    public SceneObject? AiUpgradeMenu;
    public Button? actionButton;
    public Vector3 startScale = Vector3.One;
    public MathU.Vector3EasingFunction func = MathU.GetVector3EasingFunction(MathU.Ease.EaseInOutBack)!;
    public Sprite? cancelSprite;
    public Vector3 actionStartScale = Vector3.One;
    public Routine? actionBumpRoutine;

    /// <summary>The upgrade cards built on this interface, in opening order; the menu fields above are filled from it.</summary>
    public UpgradeMenus Menus { get; } = new();

    private InventoryManager? subscribedInventory;
    private IInteractable? offered;
    private bool running;

    /// <summary>The container that is shown, hidden and pulsed.</summary>
    public SceneObject? ActionContainer => actionButton?.Transform.Parent?.Parent?.Object;

    /// <summary>The image whose colour tells offer from cancel.</summary>
    public Image? ActionBackground => actionButton?.Transform.Parent?.Object.GetComponent<Image>();

    protected override void Awake()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }
    }

    protected override void Start()
    {
        if (InventoryManager.Active != null && IsLive(InventoryManager.Active))
        {
            subscribedInventory = InventoryManager.Active;
            subscribedInventory.OnResourceChanged += UpdateResource;
        }

        if (CharacterInteraction.Active != null && IsLive(CharacterInteraction.Active))
        {
            CharacterInteraction.Active.OnInteractableEntered += RegisterAction;
            CharacterInteraction.Active.OnInteractableExited += UnregisterAction;
        }

        UpdateResource(ResourceType.Coins);
        UpdateResource(ResourceType.Ore);
        if (ActionContainer != null)
        {
            actionStartScale = ActionContainer.Transform.LocalScale;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedInventory != null)
        {
            subscribedInventory.OnResourceChanged -= UpdateResource;
        }
    }

    public void UpdateResource(ResourceType resourceType)
    {
        var inventory = InventoryManager.Active!;
        switch (resourceType)
        {
            case ResourceType.Ore:
                var ore = inventory.GetResource(ResourceType.Ore).CurrentResourceCount.ToString(CounterFormat);
                if (inventory.IsFull(ResourceType.Ore))
                {
                    ore += FullSuffix;
                }

                if (oreText != null)
                {
                    oreText.Content = ore;
                }

                if (backPackText != null)
                {
                    backPackText.Content = ore;
                }

                break;
            case ResourceType.Coins:
                if (coinText != null)
                {
                    coinText.Content = inventory.GetResource(ResourceType.Coins).CurrentResourceCount.ToString(CounterFormat);
                }

                break;
        }
    }

    /// <summary>
    /// Offers the action of what the character just walked up to. The button offers one object at a time:
    /// a click never starts two pulls, and while an action runs a new offer waits until it ends.
    /// </summary>
    public void RegisterAction(IInteractable interactable)
    {
        var icon = interactable.GetInteractionIcon;
        if (icon == null || actionButton == null || running)
        {
            return;
        }

        actionButton.OnClick.RemoveAllListeners();
        offered = interactable;
        ActionContainer?.SetActive(true);
        Sounds.Of(Host).Play(SoundKind.ActionButtonShown);
        actionButton.OnClick.AddListener(interactable.InteractWithCall);
        if (actionButton.Image != null)
        {
            actionButton.Image.Sprite = icon;
        }

        SetBackground("Action_BG");
        actionButton.OnClick.AddListener(() => ChangeToInteracting(interactable));
        StopRoutine(actionBumpRoutine);
        actionBumpRoutine = StartRoutine(BumpAction());
    }

    /// <summary>
    /// Takes the button back from an object the character left (or a tree that came out). Leaving another
    /// object leaves the offer alone; when the offered one goes, what is still in reach is offered instead.
    /// </summary>
    public void UnregisterAction(IInteractable interactable)
    {
        if (interactable.GetInteractionIcon == null || !ReferenceEquals(interactable, offered))
        {
            return;
        }

        HideAction();
        OfferWhatIsInReach(except: interactable);
    }

    public void ChangeToInteracting(IInteractable interactable)
    {
        StopRoutine(actionBumpRoutine);
        if (actionButton == null)
        {
            return;
        }

        if (actionButton.Image != null)
        {
            actionButton.Image.Sprite = cancelSprite;
        }

        SetBackground("Cancel_BG");
        running = true;
        actionButton.OnClick.RemoveAllListeners();
        actionButton.OnClick.AddListener(interactable.ExitWithCall);
        actionButton.OnClick.AddListener(CancelInteraction);
    }

    public void CancelInteraction() => HideAction();

    public void BumpUI(RectTransform targetRect) => StartRoutine(BumpRoutine(targetRect));

    public void OpenUpgradeMenu(IInteractable interactable) => Menus.Open(interactable);

    public void CloseUpgradeMenu(IInteractable interactable) => Menus.Close(interactable);

    private void HideAction()
    {
        offered = null;
        running = false;
        ActionContainer?.SetActive(false);
        actionButton?.OnClick.RemoveAllListeners();
    }

    /// <summary>Offers the latest object still in the character's reach that has an action, if any.</summary>
    private void OfferWhatIsInReach(IInteractable? except)
    {
        var sensor = CharacterInteraction.Active;
        if (sensor == null || !IsLive(sensor))
        {
            return;
        }

        var inReach = sensor.currentInteractable;
        for (var i = inReach.Count - 1; i >= 0; i--)
        {
            var candidate = inReach[i];
            if (!ReferenceEquals(candidate, except) && candidate.GetInteractionIcon != null
                && candidate.GetObject is { } obj && SceneObject.IsLive(obj) && obj.ActiveInHierarchy)
            {
                RegisterAction(candidate);
                return;
            }
        }
    }

    private void SetBackground(string key)
    {
        var background = ActionBackground;
        if (background != null && ColorManager.Active != null)
        {
            background.Color = ColorManager.Active.GetColor(ColorType.UI, key);
        }
    }

    private IEnumerator BumpAction()
    {
        var container = ActionContainer;
        while (container != null && SceneObject.IsLive(container))
        {
            var fraction = PingPong(Time.Time, 0.35f);
            container.Transform.LocalScale = Vector3.Lerp(actionStartScale * 0.85f, actionStartScale * 1.15f, fraction);
            yield return null;
        }
    }

    private IEnumerator BumpRoutine(RectTransform target)
    {
        const float dur = 0.175f;
        var t = 0f;
        var big = startScale * 1.25f;
        while (t < dur / 2f)
        {
            target.Transform.LocalScale = func(startScale, big, t / (dur / 2f));
            t += Time.SmoothDeltaTime;
            yield return null;
        }

        while (t < dur)
        {
            target.Transform.LocalScale = func(big, startScale, t / dur);
            t += Time.SmoothDeltaTime;
            yield return null;
        }

        target.Transform.LocalScale = Vector3.One;
    }

    /// <summary>A triangle wave from 0 up to <paramref name="length"/> and back.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0)
        {
            return 0;
        }

        var cycle = t % (length * 2f);
        if (cycle < 0)
        {
            cycle += length * 2f;
        }

        return length - MathF.Abs(cycle - length);
    }
}
