using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// One key for several one-button menus, of which two can show side by side: it presses the left-most shown
/// button only, and only that button shows the key's badge, so one press never buys twice. While the hub's
/// own card (or another with keys of its own) is shown its keys are that card's.
/// </summary>
public sealed class SharedButtonShortcut : Component
{
    public Button[] buttons = Array.Empty<Button>();

    /// <summary>The badge on each button, index-parallel to <see cref="buttons"/>.</summary>
    public SceneObject[] badges = Array.Empty<SceneObject>();

    public GameAction action = GameAction.BuyFirst;

    /// <summary>Cards with keys of their own: while one of them is shown, the keys belong to it.</summary>
    public SceneObject[] yieldTo = Array.Empty<SceneObject>();

    /// <summary>The button the keys press now, or null.</summary>
    public Button? Target { get; private set; }

    protected override void Update()
    {
        Target = OwnKeysShown() ? null : LeftMostShown();
        for (var i = 0; i < badges.Length && i < buttons.Length; i++)
        {
            var show = ReferenceEquals(buttons[i], Target);
            if (badges[i].ActiveSelf != show)
            {
                badges[i].SetActive(show);
            }
        }

        if (Target != null)
        {
            ButtonShortcut.PressOnKey(Host, Target, action);
        }
    }

    private bool OwnKeysShown()
    {
        foreach (var card in yieldTo)
        {
            if (card.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    private Button? LeftMostShown()
    {
        Button? best = null;
        var bestX = float.PositiveInfinity;
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            if (!button.IsActiveAndEnabled)
            {
                continue;
            }

            var x = button.GetComponent<RectTransform>()?.Rect.X ?? 0f;
            if (x < bestX)
            {
                best = button;
                bestX = x;
            }
        }

        return best;
    }
}
