/*
 * Creates sprites on first request and hands back the same instance afterwards. Get looks in
 * byName, and on a miss picks an icon from the known table, then stores the new sprite. The named
 * properties go through Get as well, so they return the same objects as a lookup by name.
 */
namespace Stacktown.Engine.UI;

/// <summary>The shared icon registry: one <see cref="Sprite"/> per name, so icons compare by reference.</summary>
public static class Sprites
{
    private static readonly Dictionary<string, Sprite> byName = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Held across both lookup and insertion; otherwise two threads could each create a sprite for
    /// one name and break comparison by reference.
    /// </summary>
    private static readonly object gate = new();

    /// <summary>
    /// Several names may share an icon, yet each gets its own Sprite: "coin" and "coins" look alike
    /// but are not the same reference.
    /// </summary>
    private static readonly (string Name, SpriteIcon Icon)[] known =
    {
        ("coin", SpriteIcon.Coin), ("coins", SpriteIcon.Coin),
        ("ore", SpriteIcon.Ore), ("cube", SpriteIcon.Ore),
        ("tree", SpriteIcon.Tree),
        ("hand", SpriteIcon.Hand), ("action", SpriteIcon.Hand), ("pull", SpriteIcon.Hand),
        ("cancel", SpriteIcon.Cancel), ("close", SpriteIcon.Cancel),
        ("upgrade", SpriteIcon.Upgrade), ("arrow", SpriteIcon.Upgrade),
        ("pickaxe", SpriteIcon.Pickaxe), ("mine", SpriteIcon.Pickaxe),
        ("lock", SpriteIcon.Lock),
        ("person", SpriteIcon.Person), ("worker", SpriteIcon.Person), ("farmer", SpriteIcon.Person),
        ("house", SpriteIcon.House), ("home", SpriteIcon.House),
        ("check", SpriteIcon.Check),
        ("star", SpriteIcon.Star),
    };

    public static Sprite Coin => Get("coin");
    public static Sprite Ore => Get("ore");
    public static Sprite Tree => Get("tree");
    public static Sprite Hand => Get("hand");
    public static Sprite Cancel => Get("cancel");
    public static Sprite Upgrade => Get("upgrade");

    /// <summary>The sprite of that name (case-insensitive); unknown names get a plain badge sprite.</summary>
    public static Sprite Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (byName.TryGetValue(name, out var found))
            {
                return found;
            }

            var icon = SpriteIcon.None;
            foreach (var (n, i) in known)
            {
                if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
                {
                    icon = i;
                    break;
                }
            }

            var made = new Sprite(name, icon);
            // Unknown names are stored too, so repeated requests match. The first caller's
            // spelling becomes the sprite's Name.
            byName[name] = made;
            return made;
        }
    }
}
