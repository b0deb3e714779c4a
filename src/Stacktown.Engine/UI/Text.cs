using System.Text;

namespace Stacktown.Engine.UI;

/// <summary>Where a label's lines sit inside its rectangle.</summary>
public enum TextAnchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// A label with rich text (see <see cref="RichText"/>), drawn by the window at <see cref="FontSize"/>
/// reference pixels times the element's scale. Lines break only at "\n" and &lt;br&gt;.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<TextRun> runs = new();
    private string content = "";
    private bool dirty = true;

    public Text()
    {
        Color = Color.FromHex("#2B2B2B");
    }

    /// <summary>The markup shown. Setting the same text again costs nothing.</summary>
    public string Content
    {
        get => content;
        set
        {
            value ??= "";
            if (string.Equals(value, content, StringComparison.Ordinal))
            {
                return;
            }

            content = value;
            dirty = true;
        }
    }

    public float FontSize { get; set; } = 32f;

    /// <summary>The whole label in the bold face; &lt;b&gt; makes parts bold.</summary>
    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.Center;

    /// <summary>
    /// Drawn smaller where its widest line would outgrow its rectangle: a card's text stays on its card at
    /// every window size, whose font sizes do not scale quite in step with the rectangle.
    /// </summary>
    public bool FitWidth { get; set; }

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>A soft drop shadow behind the glyphs (labels over the world); null draws none.</summary>
    public Color? Shadow { get; set; }

    /// <summary>The icons &lt;sprite=N&gt; refers to; starts with the coin, since inline icons show prices.</summary>
    public List<Sprite> InlineSprites { get; } = new() { Sprites.Coin };

    /// <summary>The parsed runs of <see cref="Content"/>, parsed again only when it changes.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (dirty)
            {
                runs.Clear();
                RichText.Parse(content, runs);
                dirty = false;
            }

            return runs;
        }
    }

    /// <summary>The text without markup, icons left out, lines joined by "\n".</summary>
    public string PlainText
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var run in Runs)
            {
                if (run.Kind == TextRunKind.Text)
                {
                    sb.Append(run.Text);
                }
                else if (run.Kind == TextRunKind.LineBreak)
                {
                    sb.Append('\n');
                }
            }

            return sb.ToString();
        }
    }

    /// <summary>The icon of a sprite run: named, or entry N of <see cref="InlineSprites"/>; null when there is none.</summary>
    public Sprite? GetSprite(in TextRun run)
    {
        if (run.SpriteName != null)
        {
            return Sprites.Get(run.SpriteName);
        }

        return run.SpriteIndex >= 0 && run.SpriteIndex < InlineSprites.Count ? InlineSprites[run.SpriteIndex] : null;
    }
}
