using System.Numerics;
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

    /// <summary>The widest a card gets, as a share of the window's width.</summary>
    public const float MaxWidthShare = 0.33f;

    private RectTransform?[] open = Array.Empty<RectTransform?>();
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

        var menus = ui!.Menus;
        if (open.Length < menus.Count)
        {
            open = new RectTransform?[menus.Count];
        }

        var count = 0;
        for (var i = 0; i < menus.Count; i++)
        {
            var menu = menus.MenuAt(i);
            if (menu.ActiveInHierarchy && menu.GetComponent<RectTransform>() is { } card)
            {
                open[count++] = card;
            }
        }

        // From the left margin the cards are pinned to, one after another; a card shrinks where the interface
        // scale would make it reach the middle of a narrow window, where the character and his ground are.
        var left = UpgradeMenuFactory.LeftMargin;
        var widest = MaxWidthShare * Host.Input.ScreenSize.X;
        for (var i = 0; i < count; i++)
        {
            var card = open[i]!;
            var scale = card.Transform.LocalScale.X;
            var natural = card.Rect.Width / MathF.Max(scale, 1e-4f);
            var fit = natural > widest && natural > 0f ? widest / natural : 1f;
            if (MathF.Abs(fit - scale) > 1e-4f)
            {
                card.Transform.LocalScale = new Vector3(fit, fit, 1f);
            }

            card.AnchoredPosition = card.AnchoredPosition with { X = left + card.SizeDelta.X * card.Pivot.X };
            left += card.SizeDelta.X * fit + CardGap;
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
        if (!IsLive(ui) || !IsLive(interactable as Component) || !ui!.Menus.HasMenu(interactable))
        {
            return;
        }

        inReach.Remove(interactable);
        inReach.Add(interactable);
        ShowWanted();
    }

    private void Close(IInteractable interactable)
    {
        if (inReach.Remove(interactable) && IsLive(ui))
        {
            ShowWanted();
        }
    }

    protected override void Update()
    {
        // The hub's menu follows the character's feet on and off its mat from frame to frame.
        if (inReach.Count > 0 && IsLive(ui))
        {
            ShowWanted();
        }
    }

    /// <summary>Shows the menu of the object entered last that still wants one, closing the one shown before.</summary>
    private void ShowWanted()
    {
        IInteractable? wanted = null;
        for (var i = inReach.Count - 1; i >= 0; i--)
        {
            var candidate = inReach[i];
            if (!IsLive(candidate as Component))
            {
                inReach.RemoveAt(i);
                continue;
            }

            if (candidate.GetObject.ActiveInHierarchy && ui!.Menus.OpensHere(candidate))
            {
                wanted = candidate;
                break;
            }
        }

        if (ReferenceEquals(wanted, shown))
        {
            return;
        }

        // A departing object may be on its way out; its menu closes all the same.
        if (shown != null)
        {
            ui!.CloseUpgradeMenu(shown);
        }

        shown = wanted;
        if (wanted != null)
        {
            ui!.OpenUpgradeMenu(wanted);
        }
    }
}
