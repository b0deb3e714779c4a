using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// Opens an object's upgrade menu while the character stands in its trigger: entering opens it, leaving
/// closes it. Objects without a menu pass through untouched. Where two buildings' triggers meet, their
/// cards sit side by side along the bottom instead of on top of each other.
/// </summary>
public sealed class UpgradeMenuOpener : Component
{
    public InGameUiManager? ui;

    /// <summary>Reference pixels between cards shown side by side.</summary>
    public const float CardGap = 16f;

    private readonly RectTransform?[] cards = new RectTransform?[4];
    private readonly RectTransform?[] open = new RectTransform?[4];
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
