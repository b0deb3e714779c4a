/*
 * Turns label markup into a flat list of styled runs. Parse walks the source once, gathering plain
 * characters in State.Text and offering each bracketed piece to State.TryTag. An accepted tag
 * changes the open styles or adds a run of its own; a refused one falls back to literal text.
 * Pending characters must be flushed before a style changes, because a run takes the styles open
 * at the moment it is added. Bold, colour and size are tracked separately, so closing tags of
 * different kinds may come in any order.
 */
using System.Globalization;
using System.Text;

namespace Stacktown.Engine.UI;

public enum TextRunKind
{
    Text,
    /// <summary>An inline icon, one glyph wide.</summary>
    Sprite,
    LineBreak,
}

/// <summary>
/// A piece of a label with one style. Size: an absolute <see cref="Size"/> in reference pixels when above
/// zero (else the label's font size), times <see cref="SizeFactor"/> from percentage tags.
/// </summary>
public readonly record struct TextRun(
    TextRunKind Kind,
    string Text,
    bool Bold,
    Color? Color,
    float Size,
    float SizeFactor,
    int SpriteIndex,
    string? SpriteName)
{
    /// <summary>
    /// With a base of 32, a run of Size 0 and factor 0.5 gives 16, while Size 20 and factor 1 gives
    /// 20 whatever the base is.
    /// </summary>
    public float SizeFor(float baseSize) => (Size > 0 ? Size : baseSize) * SizeFactor;
}

/// <summary>
/// The label markup: &lt;b&gt;, &lt;color=#RRGGBB&gt; (also #RGB, #RRGGBBAA and a few names), &lt;size=N&gt; or
/// &lt;size=N%&gt;, each closed by its &lt;/tag&gt;; &lt;sprite=N&gt; (or &lt;sprite index=N&gt;) for icon N of the
/// label's inline icon set, &lt;sprite name=x&gt; for a named icon, &lt;br&gt; and "\n" for line breaks. A tag
/// it does not know is shown as written, as is a lone "&lt;".
/// </summary>
public static class RichText
{
    private static readonly (string Name, string Hex)[] namedColors =
    {
        ("white", "#FFFFFF"), ("black", "#000000"), ("red", "#FF0000"), ("green", "#00FF00"),
        ("blue", "#0000FF"), ("yellow", "#FFFF00"), ("orange", "#FFA500"), ("purple", "#A020F0"),
        ("grey", "#808080"), ("gray", "#808080"),
    };

    public static List<TextRun> Parse(string source)
    {
        var runs = new List<TextRun>();
        Parse(source, runs);
        return runs;
    }

    /// <summary>Appends the runs of <paramref name="source"/> to <paramref name="into"/>.</summary>
    public static void Parse(string source, List<TextRun> into)
    {
        ArgumentNullException.ThrowIfNull(source);
        var state = new State(into);
        for (var i = 0; i < source.Length; i++)
        {
            var ch = source[i];
            switch (ch)
            {
                case '\n':
                    state.Flush();
                    state.Add(TextRunKind.LineBreak, "", -1, null);
                    continue;
                // Dropped so that "\r\n" yields one line break and no stray character.
                case '\r':
                    continue;
                case '<':
                    // The nearest '>' ends the candidate, and -1 (no '>' left) fails the test
                    // below. In "a < b <b>x</b>" the first candidate is " b <b", which is refused;
                    // only its '<' becomes text and scanning resumes right after it, so the real
                    // bold tag is still found.
                    var close = source.IndexOf('>', i + 1);
                    if (close > i && state.TryTag(source.AsSpan(i + 1, close - i - 1)))
                    {
                        // Lands on the '>', which the loop's own increment then steps over.
                        i = close;
                        continue;
                    }

                    break;
            }

            state.Text.Append(ch);
        }

        // Text after the last tag or line break has nothing else to push it out. Styles still open
        // here simply end with the state.
        state.Flush();
    }

    /// <summary>Parses a markup colour: #RGB, #RRGGBB, #RRGGBBAA (quotes allowed) or a plain name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        value = Unquote(value);
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length == 3 && IsHex(hex))
            {
                // Multiplying by 17 doubles the digit, as in the long form: #F80 gives 15*17 =
                // 255, 8*17 = 136 and 0, the same as #FF8800.
                color = new Color(Nibble(hex[0]) * 17 / 255f, Nibble(hex[1]) * 17 / 255f, Nibble(hex[2]) * 17 / 255f);
                return true;
            }

            if ((hex.Length == 6 || hex.Length == 8) && IsHex(hex))
            {
                color = new Color(
                    Byte(hex, 0) / 255f,
                    Byte(hex, 2) / 255f,
                    Byte(hex, 4) / 255f,
                    hex.Length == 8 ? Byte(hex, 6) / 255f : 1f);
                return true;
            }

            // A value starting with '#' is never looked up as a name, so a malformed code fails
            // here and its tag is shown as written.
            return false;
        }

        foreach (var (name, hexName) in namedColors)
        {
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = Color.FromHex(hexName);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Trims first, then strips one matching pair of quotes. The length check keeps a lone quote
    /// mark from counting as both ends, and spaces inside the quotes stay.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        value = value.Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            value = value[1..^1];
        }

        return value;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Expects a character that has passed IsHex. Setting bit 0x20 lowers the letter, so 'F' and
    /// 'f' both give 5 + 10 = 15.
    /// </summary>
    private static int Nibble(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    private static int Byte(ReadOnlySpan<char> s, int at) => Nibble(s[at]) * 16 + Nibble(s[at + 1]);

    /// <summary>Splits "name=value" or "name value" into its parts; the value is empty when there is none.</summary>
    private static void SplitTag(ReadOnlySpan<char> tag, out ReadOnlySpan<char> name, out ReadOnlySpan<char> value)
    {
        // Cuts at whichever separator comes first: "color=#FFF" splits at '=', but "sprite name=x"
        // splits at the space, leaving "name=x" to be split again by TrySprite.
        var cut = tag.IndexOfAny('=', ' ');
        if (cut < 0)
        {
            name = tag;
            value = default;
            return;
        }

        name = tag[..cut];
        value = tag[(cut + 1)..].Trim();
    }

    /// <summary>
    /// Holds the styles open at the current point of one parse. The last entry of each list is the
    /// innermost tag, and closing a tag brings back the one before it.
    /// </summary>
    private sealed class State
    {
        private readonly List<TextRun> into;
        private readonly List<Color> colors = new();
        private readonly List<(float Size, float Factor)> sizes = new();
        /// <summary>
        /// A depth rather than a flag, so nested bold tags stay bold until the outermost is closed.
        /// </summary>
        private int bold;

        public State(List<TextRun> into)
        {
            this.into = into;
        }

        public StringBuilder Text { get; } = new();

        /// <summary>
        /// Must run before any style change. Empty pending text adds nothing, so adjacent tags
        /// leave no empty runs.
        /// </summary>
        public void Flush()
        {
            if (Text.Length == 0)
            {
                return;
            }

            Add(TextRunKind.Text, Text.ToString(), -1, null);
            Text.Clear();
        }

        /// <summary>
        /// Line breaks and sprites take the open styles too. With no tag open, the colour is null
        /// and the size 0 with factor 1, which leaves the choice to the label.
        /// </summary>
        public void Add(TextRunKind kind, string text, int spriteIndex, string? spriteName)
        {
            Color? color = colors.Count > 0 ? colors[^1] : null;
            var (size, factor) = sizes.Count > 0 ? sizes[^1] : (0f, 1f);
            into.Add(new TextRun(kind, text, bold > 0, color, size, factor, spriteIndex, spriteName));
        }

        /// <summary>
        /// Returns false only before anything has been flushed or changed, so the caller can treat
        /// the '&lt;' as plain text. Keep validation ahead of Flush in every branch.
        /// </summary>
        public bool TryTag(ReadOnlySpan<char> tag)
        {
            tag = tag.Trim();
            if (tag.Length == 0)
            {
                return false;
            }

            if (tag[0] == '/')
            {
                return TryClose(tag[1..].Trim());
            }

            SplitTag(tag, out var name, out var value);
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && value.IsEmpty)
            {
                Flush();
                bold++;
                return true;
            }

            if (name.Equals("br", StringComparison.OrdinalIgnoreCase) && value.IsEmpty)
            {
                Flush();
                Add(TextRunKind.LineBreak, "", -1, null);
                return true;
            }

            if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryParseColor(value, out var color))
                {
                    return false;
                }

                Flush();
                colors.Add(color);
                return true;
            }

            if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                return TrySize(Unquote(value));
            }

            if (name.Equals("sprite", StringComparison.OrdinalIgnoreCase))
            {
                return TrySprite(tag[name.Length..]);
            }

            return false;
        }

        /// <summary>
        /// A closing tag with nothing open is still consumed: it leaves the style alone but splits
        /// the text into two runs. Tags without a closing form, such as "/br", are refused.
        /// </summary>
        private bool TryClose(ReadOnlySpan<char> name)
        {
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                // Clamped because a stray closing tag would otherwise leave -1, and the next bold
                // tag would only bring it back to 0.
                bold = Math.Max(0, bold - 1);
                return true;
            }

            if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                if (colors.Count > 0)
                {
                    colors.RemoveAt(colors.Count - 1);
                }

                return true;
            }

            if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                if (sizes.Count > 0)
                {
                    sizes.RemoveAt(sizes.Count - 1);
                }

                return true;
            }

            return false;
        }

        private bool TrySize(ReadOnlySpan<char> value)
        {
            var percent = value.EndsWith("%");
            var number = percent ? value[..^1] : value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
            // Zero is refused since a run's Size of 0 means "use the label's". NaN passes the n <=
            // 0 test, so the finite check is needed as well. The invariant culture keeps '.' as
            // the decimal point on every machine.
            if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n <= 0 || !float.IsFinite(n))
            {
                return false;
            }

            Flush();
            // Percentages multiply into the enclosing size: 50% twice inside size 40 gives (40,
            // 0.25), drawn at 10. An absolute size starts afresh with factor 1, ignoring any
            // percentage around it.
            var (size, factor) = sizes.Count > 0 ? sizes[^1] : (0f, 1f);
            sizes.Add(percent ? (size, factor * n / 100f) : (n, 1f));
            return true;
        }

        /// <summary>The attributes after "sprite": "=N", " index=N" or " name=x".</summary>
        private bool TrySprite(ReadOnlySpan<char> rest)
        {
            rest = rest.Trim();
            if (rest.StartsWith("="))
            {
                return TryIndex(rest[1..]);
            }

            SplitTag(rest, out var attr, out var value);
            if (attr.Equals("index", StringComparison.OrdinalIgnoreCase))
            {
                return TryIndex(value);
            }

            if (attr.Equals("name", StringComparison.OrdinalIgnoreCase))
            {
                var name = Unquote(value);
                if (name.IsEmpty)
                {
                    return false;
                }

                Flush();
                // The name is not checked against known icons; Text.GetSprite resolves it later
                // and prefers it to the index, which stays -1.
                Add(TextRunKind.Sprite, "", -1, name.ToString());
                return true;
            }

            return false;
        }

        /// <summary>
        /// Only negative or unreadable numbers are refused. The upper bound depends on the label's
        /// InlineSprites, so Text.GetSprite checks it and returns null when the index is past the
        /// end.
        /// </summary>
        private bool TryIndex(ReadOnlySpan<char> value)
        {
            if (!int.TryParse(Unquote(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || index < 0)
            {
                return false;
            }

            Flush();
            Add(TextRunKind.Sprite, "", index, null);
            return true;
        }
    }
}
