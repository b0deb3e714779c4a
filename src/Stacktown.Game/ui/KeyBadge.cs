using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>The name of the key that presses a button, kept in step with the player's bindings.</summary>
public sealed class KeyBadge : Component
{
    public Text? text;
    public GameAction action;

    private Key shown = (Key)(-1);

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var key = PauseMenu.Of(Host).Settings.Bindings.Shown(action);
        if (key == shown || text == null)
        {
            return;
        }

        shown = key;
        text.Content = key == Key.None ? "" : KeyNames.Of(key);
    }
}
