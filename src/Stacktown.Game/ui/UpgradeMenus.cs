using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The upgrade cards built on one screen interface, in opening order: opening and closing test an
/// interactable's object against each card in turn.
/// </summary>
public sealed class UpgradeMenus
{
    private readonly List<UpgradeCard> cards = new();
    private readonly List<SceneObject> menus = new();

    public int Count => cards.Count;

    public UpgradeCard CardAt(int index) => cards[index];

    public SceneObject MenuAt(int index) => menus[index];

    /// <summary>Builds every card the game knows on the canvas, in opening order.</summary>
    public void BuildAll(SceneObject canvas, InGameUiManager ui)
    {
        foreach (var card in UpgradeCards.All)
        {
            Add(card, card.Build(canvas, ui));
        }
    }

    public void Add(UpgradeCard card, SceneObject menu)
    {
        var at = cards.Count;
        while (at > 0 && cards[at - 1].Order > card.Order)
        {
            at--;
        }

        cards.Insert(at, card);
        menus.Insert(at, menu);
    }

    public void Open(IInteractable interactable)
    {
        var obj = interactable.GetObject;
        for (var i = 0; i < cards.Count; i++)
        {
            if (cards[i].OwnerOf(obj) is { } owner)
            {
                menus[i].SetActive(true);
                cards[i].Init(menus[i], owner);
            }
        }
    }

    public void Close(IInteractable interactable)
    {
        var obj = interactable.GetObject;
        for (var i = 0; i < cards.Count; i++)
        {
            if (cards[i].OwnerOf(obj) != null)
            {
                menus[i].SetActive(false);
                cards[i].ResetState(menus[i]);
            }
        }
    }

    /// <summary>Whether the interactable's object has one of the upgrade menus.</summary>
    public bool HasMenu(IInteractable interactable)
    {
        var obj = interactable.GetObject;
        for (var i = 0; i < cards.Count; i++)
        {
            if (cards[i].OwnerOf(obj) != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether every card of the object opens where the character stands now.</summary>
    public bool OpensHere(IInteractable interactable)
    {
        var obj = interactable.GetObject;
        for (var i = 0; i < cards.Count; i++)
        {
            if (cards[i].OwnerOf(obj) is { } owner && !cards[i].OpensHere(owner))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The buttons a shared buy key presses, one for each card without keys of its own.</summary>
    public List<Button> SharedKeyButtons()
    {
        var buttons = new List<Button>();
        for (var i = 0; i < cards.Count; i++)
        {
            if (cards[i].SharedKeyButton(menus[i]) is { } button)
            {
                buttons.Add(button);
            }
        }

        return buttons;
    }

    /// <summary>The cards with keys of their own; while one shows, the shared key is theirs.</summary>
    public List<SceneObject> CardsWithOwnKeys()
    {
        var owning = new List<SceneObject>();
        for (var i = 0; i < cards.Count; i++)
        {
            if (cards[i].SharedKeyButton(menus[i]) == null)
            {
                owning.Add(menus[i]);
            }
        }

        return owning;
    }
}
