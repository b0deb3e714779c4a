namespace Stacktown.IconMaker;

/// <summary>
/// Renders the game's icon from its own models and writes the files each platform wants: a PNG per size
/// (the window and the Linux desktop entry), a .ico (Windows) and a .icns (macOS).
/// Usage: dotnet run --project tools/Stacktown.IconMaker -- [OUTPUT_FOLDER]
/// </summary>
public static class Program
{
    /// <summary>The PNG sizes written; the window, the .ico and the .icns take theirs from these.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512, 1024 };

    private static readonly int[] icoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>The .icns element types and the pixel size each holds (the @2x ones repeat a size).</summary>
    private static readonly (string Type, int Size)[] icnsElements =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    public static int Main(string[] args)
    {
        var output = args.Length > 0 ? args[0] : Path.Combine("src", "Stacktown.Desktop", "Assets", "Icon");
        Directory.CreateDirectory(output);
        var scene = IconScene.Build();
        var png = new Dictionary<int, byte[]>();
        foreach (var size in Sizes)
        {
            var image = IconRenderer.Render(scene, size);
            png[size] = PngWriter.Encode(image, size, size);
            File.WriteAllBytes(Path.Combine(output, $"stacktown-{size}.png"), png[size]);
        }

        File.WriteAllBytes(Path.Combine(output, "stacktown.ico"), IconContainers.Ico(icoSizes.Select(s => (s, png[s]))));
        File.WriteAllBytes(Path.Combine(output, "stacktown.icns"), IconContainers.Icns(icnsElements.Select(e => (e.Type, png[e.Size]))));
        Console.WriteLine($"Wrote the icon in {Sizes.Length} sizes, stacktown.ico and stacktown.icns to {output}");
        return 0;
    }
}
