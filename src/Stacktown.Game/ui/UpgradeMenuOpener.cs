using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// Opens an object's upgrade menu while the character stands in its trigger: entering opens it, leaving
/// closes it. Objects without a menu pass through untouched. One menu shows at a time, so its key is never
/// another card's: where two buildings' triggers meet, the one entered last shows, and leaving it brings
/// back the other that is still in reach. A card opened some other way is laid out side by side with it.
/// </summary>
public sealed class UpgradeMenuOpener : Component
{
    public InGameUiManager? ui;

    /// <summary>Reference pixels between cards shown side by side.</summary>
    public const float CardGap = 16f;

    private readonly RectTransform?[] cards = new RectTransform?[4];
    private readonly RectTransform?[] open = new RectTransform?[4];
    private CharacterInteraction? subscribed;

    // Objects with a menu the character stands in, in the order he entered them; the last one's menu shows.
    private readonly List<IInteractable> inReach = new();
    private IInteractable? shown;

    /// <summary>The object whose menu the opener shows now, or null.</summary>
    public IInteractable? Shown => shown;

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

    protected override void LateUpdate()
    {
        if (!IsLive(ui))
        {
            return;
        }

        cards[0] = ui!.characterUpgradeMenu?.GetComponent<RectTransform>();
        cards[1] = ui.storageUpgradeMenu?.GetComponent<RectTransform>();
        cards[2] = ui.autoGathererUpgradeMenu?.GetComponent<RectTransform>();
        cards[3] = ui.AiUpgradeMenu?.GetComponent<RectTransform>();
        var count = 0;
        var width = 0f;
        foreach (var card in cards)
        {
            if (card != null && card.Object.ActiveInHierarchy)
            {
                open[count++] = card;
                width += card.SizeDelta.X;
            }
        }

        width += CardGap * Math.Max(0, count - 1);
        var left = -width * 0.5f;
        for (var i = 0; i < count; i++)
        {
            var card = open[i]!;
            card.AnchoredPosition = card.AnchoredPosition with { X = left + card.SizeDelta.X * card.Pivot.X };
            left += card.SizeDelta.X + CardGap;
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
        if (!IsLive(ui) || !IsLive(interactable as Component) || !UpgradeMenus.HasMenu(interactable))
        {
            return;
        }

        inReach.Remove(interactable);
        inReach.Add(interactable);
        Show(interactable);
    }

    private void Close(IInteractable interactable)
    {
        if (!inReach.Remove(interactable) || !IsLive(ui))
        {
            return;
        }

        if (!ReferenceEquals(interactable, shown))
        {
            return;
        }

        // A departing object may be on its way out; its menu closes all the same.
        ui!.CloseUpgradeMenu(interactable);
        shown = null;
        for (var i = inReach.Count - 1; i >= 0; i--)
        {
            var candidate = inReach[i];
            if (IsLive(candidate as Component) && candidate.GetObject.ActiveInHierarchy)
            {
                Show(candidate);
                return;
            }

            inReach.RemoveAt(i);
        }
    }

    private void Show(IInteractable interactable)
    {
        if (ReferenceEquals(interactable, shown))
        {
            return;
        }

        if (shown != null)
        {
            ui!.CloseUpgradeMenu(shown);
        }

        shown = interactable;
        ui!.OpenUpgradeMenu(interactable);
    }
}
