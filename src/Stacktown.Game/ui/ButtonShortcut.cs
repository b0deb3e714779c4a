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

        var input = Host.Input;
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
