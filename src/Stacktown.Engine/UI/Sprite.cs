namespace Stacktown.Engine.UI;

/// <summary>The icons the window knows how to draw without textures.</summary>
public enum SpriteIcon
{
    /// <summary>No procedural drawing: a plain badge with the sprite name's first letter.</summary>
    None,
    Coin,
    Ore,
    Tree,
    Hand,
    Cancel,
    Upgrade,
    Pickaxe,
    Lock,
    Person,
    House,
    Check,
    Star,
}

/// <summary>A named icon. Interface images and inline text icons refer to it; the window draws it.</summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteIcon icon = SpriteIcon.None)
    {
        Name = name;
        Icon = icon;
    }

    public string Name { get; }

    public SpriteIcon Icon { get; }

    public override string ToString() => Name;
}
