/*
 * Covers the parser that turns a marked-up string into a flat list of styled runs, and the Text
 * component that keeps such runs and resolves their icons. The parser tests pass literal strings
 * to RichText.Parse and compare the runs in order; the label test goes through Content, Runs and
 * GetSprite; the last one checks the shared sprite registry. Malformed markup is expected back as
 * visible text, not as an error.
 */
using Stacktown.Engine.UI;

namespace Stacktown.Engine.Tests.UI;

public sealed class RichTextTests
{
    private static readonly Color Red = new(1, 0, 0);

    [Fact]
    public void APriceLabelSplitsIntoTextALineBreakTheInlineIconAndTheAmount()
    {
        var runs = RichText.Parse("Upgrade\n<sprite=0> 1.50K");

        // Line breaks and sprites carry empty text, and the space after the tag belongs to the
        // next text run.
        Assert.Equal(
            new[] { (TextRunKind.Text, "Upgrade"), (TextRunKind.LineBreak, ""), (TextRunKind.Sprite, ""), (TextRunKind.Text, " 1.50K") },
            runs.Select(r => (r.Kind, r.Text)));
        Assert.Equal(0, runs[2].SpriteIndex);
    }

    [Fact]
    public void ColourAndBoldNestAndCloseInOrder()
    {
        var runs = RichText.Parse("<color=#FF0000>red <b>both</b></color> plain <b>bold</b>");

        // Once the colour tag is closed the colour is null again, not some default colour value.
        Assert.Equal(
            new (string, bool, Color?)[] { ("red ", false, Red), ("both", true, Red), (" plain ", false, null), ("bold", true, null) },
            runs.Select(r => (r.Text, r.Bold, r.Color)));
    }

    /// <summary>
    /// Short digits are doubled, so F reads as FF; alpha 80 in hex is 128 / 255 = 0.5019608, and
    /// without alpha digits the colour is opaque.
    /// </summary>
    [Theory]
    [InlineData("<color=#F00>x</color>", 1f, 0f, 0f, 1f)]
    [InlineData("<color=\"#00FF0080\">x</color>", 0f, 1f, 0f, 0.5019608f)]
    [InlineData("<color=white>x</color>", 1f, 1f, 1f, 1f)]
    public void ColoursComeInShortLongQuotedAndNamedForms(string markup, float r, float g, float b, float a)
    {
        var run = Assert.Single(RichText.Parse(markup));

        Assert.Equal(new Color(r, g, b, a), run.Color);
    }

    [Fact]
    public void SizesAreAbsoluteOrAPercentageOfTheSizeAroundThem()
    {
        var runs = RichText.Parse("a<size=40>b<size=50%>c</size>d</size>e");

        // The 50% applies to the enclosing 40 and gives 20, not to the base of 32, which would
        // give 16; closing a tag restores the size around it.
        Assert.Equal(new[] { 32f, 40f, 20f, 40f, 32f }, runs.Select(r => r.SizeFor(32)));
    }

    /// <summary>
    /// A closing colour tag disappears even when its opening tag was refused, so the third case
    /// ends in x, while the unknown i tag keeps both halves.
    /// </summary>
    [Theory]
    [InlineData("a < b", "a < b")]
    [InlineData("<i>tilted</i>", "<i>tilted</i>")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    [InlineData("<sprite=a>", "<sprite=a>")]
    [InlineData("open <b", "open <b")]
    public void UnknownOrMalformedTagsStayAsWritten(string markup, string shown)
    {
        var text = string.Concat(RichText.Parse(markup).Where(r => r.Kind == TextRunKind.Text).Select(r => r.Text));

        Assert.Equal(shown, text);
    }

    [Fact]
    public void ALabelResolvesItsInlineIconsAndReparsesOnlyWhenItsTextChanges()
    {
        using var world = new UiWorld();
        var label = world.ScreenCanvas().Object.CreateChild("label").AddComponent<Text>();
        label.Content = "<sprite=0> 12 <sprite name=ore> <sprite index=1>";
        var runs = label.Runs.Where(r => r.Kind == TextRunKind.Sprite).ToArray();

        Assert.Same(Sprites.Coin, label.GetSprite(runs[0]));
        Assert.Same(Sprites.Ore, label.GetSprite(runs[1]));
        Assert.Null(label.GetSprite(runs[2]));
        label.InlineSprites.Add(Sprites.Tree);
        // The same run resolves now, so the list is consulted on the call and not while the text
        // is parsed.
        Assert.Same(Sprites.Tree, label.GetSprite(runs[2]));

        var first = label.Runs[1];
        label.Content = "<sprite=0> 12 <sprite name=ore> <sprite index=1>";
        Assert.Equal(first, label.Runs[1]);
        label.Content = "Level <b>4</b>";
        Assert.Equal("Level 4", label.PlainText);
        Assert.True(label.Runs[1].Bold);
    }

    [Theory]
    [InlineData("coin", SpriteIcon.Coin)]
    [InlineData("Ore", SpriteIcon.Ore)]
    [InlineData("action", SpriteIcon.Hand)]
    [InlineData("something-new", SpriteIcon.None)]
    public void TheSpriteRegistryHandsOutOneSpritePerName(string name, SpriteIcon icon)
    {
        var sprite = Sprites.Get(name);

        Assert.Equal(icon, sprite.Icon);
        // Lookup ignores case, and an unknown name also keeps one sprite, with the None icon.
        Assert.Same(sprite, Sprites.Get(name.ToUpperInvariant()));
    }
}
