using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// Clicks a button when a key or gamepad button of its action goes down, as long as the button is shown and
/// could be clicked with the mouse; a greyed-out button ignores its keys too.
/// </summary>
public sealed class ButtonShortcut : Component
{
    public Button? button;
    public GameAction action;

    protected override void Update()
    {
        if (button == null || !button.IsActiveAndEnabled)
        {
            return;
        }

        PressOnKey(Host, button, action);
    }

    /// <summary>
    /// Presses <paramref name="button"/> once if a key of <paramref name="action"/> went down this frame. Not
    /// while the pause menu has the keys: the Enter or Space that picked "Resume" presses nothing under it.
    /// </summary>
    public static void PressOnKey(GameHost host, Button button, GameAction action)
    {
        var menu = PauseMenu.Of(host);
        if (menu.HadKeysThisFrame || !menu.Settings.Bindings.Pressed(host.Input, action))
        {
            return;
        }

        // Alt+Enter is the fullscreen key, not a press.
        var input = host.Input;
        if (input.GetKeyDown(Key.Enter) && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)))
        {
            return;
        }

        // A greyed-out button's key is a purchase refused.
        if (button.CanClick)
        {
            button.Click();
        }
        else
        {
            button.Refuse();
        }
    }
}
