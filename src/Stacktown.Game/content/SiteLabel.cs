using System.Text;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The card over a construction site with what it still needs, one icon and amount per required
/// resource ("&lt;sprite=0&gt; 120"); it goes away when the building is finished.
/// </summary>
public sealed class SiteLabel : Component
{
    public ConstructionBuilder? builder;
    public Canvas? canvas;
    public Text? text;

    private readonly StringBuilder markup = new();
    private double[] shown = Array.Empty<double>();

    protected override void Start()
    {
        if (canvas != null)
        {
            canvas.WorldCamera = Camera.Main;
        }

        Refresh(force: true);
    }

    protected override void Update() => Refresh(force: false);

    /// <summary>Rewrites the text when a remaining amount changed; hides the card once the site is complete.</summary>
    public void Refresh(bool force)
    {
        if (builder == null || text == null)
        {
            return;
        }

        if (builder.isUnlocked)
        {
            Object.SetActive(false);
            return;
        }

        var required = builder.requiredResources;
        var given = builder.givenResources;
        if (shown.Length != required.Count)
        {
            shown = new double[required.Count];
            force = true;
        }

        var changed = force;
        for (var i = 0; i < required.Count; i++)
        {
            var left = Remaining(required, given, i);
            if (left != shown[i])
            {
                shown[i] = left;
                changed = true;
            }
        }

        if (!changed)
        {
            return;
        }

        text.InlineSprites.Clear();
        markup.Clear();
        for (var i = 0; i < required.Count; i++)
        {
            text.InlineSprites.Add(required[i].resourceType == ResourceType.Coins ? Sprites.Coin : Sprites.Ore);
            if (i > 0)
            {
                markup.Append("  ");
            }

            markup.Append("<sprite=").Append(i).Append("> ").Append(new LargeAmount(shown[i]).ToString("F1"));
        }

        text.Content = markup.ToString();
    }

    private static double Remaining(List<Resource> required, List<Resource> given, int i)
    {
        var left = (double)required[i].amount - (i < given.Count ? (double)given[i].amount : 0.0);
        return left > 0 ? left : 0;
    }
}
