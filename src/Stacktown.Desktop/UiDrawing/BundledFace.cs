namespace Stacktown.Desktop.UiDrawing;

/// <summary>A TrueType face built into the program as a resource (see the project file), read once.</summary>
internal sealed class BundledFace
{
    public const string RegularName = "DejaVu Sans";
    public const string BoldName = "DejaVu Sans Bold";

    private BundledFace(string name, byte[] data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>The named face, or null when the program was built without it.</summary>
    public static BundledFace? Read(string name) =>
        BuiltInResource.Read("Stacktown.Fonts." + name) is { } data ? new BundledFace(name, data) : null;
}
