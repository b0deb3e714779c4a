using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// Clicks a button when one of its keys goes down, as long as the button is shown and could be clicked
/// with the mouse; a greyed-out button ignores its keys too.
/// </summary>
public sealed class ButtonShortcut : Component
{
    public Button? button;
    public Key[] keys = Array.Empty<Key>();

    protected override void Update()
    {
        if (button == null || !button.IsActiveAndEnabled)
        {
            return;
        }

        PressOnKey(Host.Input, button, keys);
    }

    /// <summary>Presses <paramref name="button"/> once if one of <paramref name="keys"/> went down this frame.</summary>
    public static void PressOnKey(InputState input, Button button, Key[] keys)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            if (input.GetKeyDown(keys[i]))
            {
                // A greyed-out button's key is a purchase refused.
                if (button.CanClick)
                {
                    button.Click();
                }
                else
                {
                    button.Refuse();
                }

                return;
            }
        }
    }
}
