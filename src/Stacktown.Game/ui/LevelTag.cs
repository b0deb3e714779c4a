using System.Globalization;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>A small "Lv N" beside an upgrade's title, rewritten only when the level it follows changes.</summary>
public sealed class LevelTag : Component
{
    public Text? text;
    public Func<int>? level;

    private int shown = int.MinValue;

    protected override void Update()
    {
        var current = level?.Invoke() ?? 0;
        if (text == null || current == shown)
        {
            return;
        }

        shown = current;
        text.Content = string.Format(CultureInfo.InvariantCulture, "Lv {0}", current);
    }
}
