using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>An authored palette: named colours of one <see cref="ColorType"/>.</summary>
public sealed class ColorData
{
    public ColorType colorType;
    public List<ColorTypeContainer> colorsCollection = new();
    public Dictionary<string, Color> colorCollection = new();

    /// <summary>Fills the name map from the list; a name that occurs twice is an authoring error.</summary>
    public void Initialize()
    {
        colorCollection = new Dictionary<string, Color>();
        foreach (var entry in colorsCollection)
        {
            colorCollection.Add(entry.name, entry.color);
        }
    }

    public Color GetColor(string ColorKey) => colorCollection[ColorKey];

    /// <summary>A random entry of the list, drawn from the engine's shared generator.</summary>
    public Color GetRandomColor()
    {
        var random = GameHost.Current?.Random;
        var index = random == null ? 0 : random.Range(0, colorsCollection.Count);
        return colorsCollection[index].color;
    }

    public sealed class ColorTypeContainer
    {
        public string name = "";
        public Color color = Color.White;

        public ColorTypeContainer()
        {
        }

        public ColorTypeContainer(string name, Color color)
        {
            this.name = name;
            this.color = color;
        }
    }
}
