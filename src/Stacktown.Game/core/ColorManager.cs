using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Hands out named colours by palette.</summary>
public sealed class ColorManager : Component, IManager
{
    private static readonly HostLocal<ColorManager> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static ColorManager? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public ColorData[] colorCollections = Array.Empty<ColorData>();
    public readonly Dictionary<ColorType, ColorData> colorCollection = new();

    public bool HasInitialized { get; private set; }

    public void Initialize()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }

        // A duplicate name or palette throws here, and the manager then never reports ready.
        foreach (var data in colorCollections)
        {
            data.Initialize();
            colorCollection.Add(data.colorType, data);
        }

        HasInitialized = true;
    }

    public ColorData GetCollection(ColorType type) => colorCollection[type];

    public Color GetColor(ColorType type, string colorKey) => GetCollection(type).GetColor(colorKey);
}
