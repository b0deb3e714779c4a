using Raylib_cs;

namespace Stacktown.Desktop.UiDrawing;

/// <summary>
/// The interface's TrueType faces (regular and bold), rasterized at the pixel sizes the interface asks for, in
/// size buckets, so text is drawn near its native size instead of stretched. The faces built into the program
/// (DejaVu Sans) come first, so text looks the same on every machine; a system face stands in only when they
/// cannot be loaded, and raylib's built-in font when there is none.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxRasterSize = 160;

    /// <summary>
    /// The smallest face rasterized. Below about 7 pixels the taller glyphs of the set (an accented letter
    /// with a descender such as ý) no longer fit the raster and the font loader warns on every load; smaller
    /// text is drawn scaled down from this one.
    /// </summary>
    internal const int MinRasterSize = 10;

    private static readonly string[] regularNames =
    {
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf",
        "Helvetica.ttf", "FreeSans.ttf",
    };

    private static readonly string[] boldNames =
    {
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "segoeuib.ttf", "arialbd.ttf", "Arial Bold.ttf",
        "FreeSansBold.ttf",
    };

    private static readonly int[] codepoints = BuildCodepoints();

    /// <summary>What <see cref="FaceOf"/> answers for raylib's built-in font.</summary>
    public const string BuiltInFace = "raylib built-in";

    private readonly Dictionary<int, Font> regular = new();
    private readonly Dictionary<int, Font> bold = new();
    private readonly List<Font> owned = new();
    private readonly Dictionary<uint, string> faces = new();
    private readonly BundledFace? bundledRegular;
    private readonly BundledFace? bundledBold;
    private bool systemSearched;
    private string? systemRegular;
    private string? systemBold;

    public FontCache()
        : this(BundledFace.Read(BundledFace.RegularName), BundledFace.Read(BundledFace.BoldName))
    {
    }

    /// <summary>With the given built-in faces (none to use the system's only).</summary>
    internal FontCache(BundledFace? bundledRegular, BundledFace? bundledBold)
    {
        this.bundledRegular = bundledRegular;
        this.bundledBold = bundledBold ?? bundledRegular;
    }

    /// <summary>
    /// Which face a font that <see cref="Get"/> returned was loaded from: the built-in face's name with
    /// "(bundled)", a system face's file path, or <see cref="BuiltInFace"/>.
    /// </summary>
    public string FaceOf(Font font) => faces.TryGetValue(font.Texture.Id, out var face) ? face : BuiltInFace;

    /// <summary>A face for drawing at <paramref name="pixelSize"/>; loads its bucket on first use.</summary>
    public Font Get(bool isBold, float pixelSize)
    {
        var bucket = Bucket(pixelSize);
        var cache = isBold ? bold : regular;
        if (cache.TryGetValue(bucket, out var font))
        {
            return font;
        }

        font = Load(isBold ? bundledBold : bundledRegular, bucket) ?? LoadSystem(isBold, bucket) ?? Raylib.GetFontDefault();
        cache[bucket] = font;
        return font;
    }

    public static bool IsBuiltIn(Font font) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id;

    public void Dispose()
    {
        foreach (var font in owned)
        {
            Raylib.UnloadFont(font);
        }

        owned.Clear();
        faces.Clear();
        regular.Clear();
        bold.Clear();
    }

    /// <summary>Exact sizes while small, coarser steps as they grow; large text is drawn from the largest raster.</summary>
    internal static int Bucket(float pixelSize)
    {
        var px = (int)MathF.Round(Math.Clamp(pixelSize, MinRasterSize, MaxRasterSize));
        return px switch
        {
            <= 32 => px,
            <= 64 => (px + 1) / 2 * 2,
            _ => Math.Min(MaxRasterSize, (px + 2) / 4 * 4),
        };
    }

    private Font? Load(BundledFace? face, int size)
    {
        if (face == null)
        {
            return null;
        }

        var font = Raylib.LoadFontFromMemory(".ttf", face.Data, size, codepoints, codepoints.Length);
        return Keep(font, face.Name + " (bundled)");
    }

    /// <summary>A system face, searched for only once the built-in one has failed.</summary>
    private Font? LoadSystem(bool isBold, int size)
    {
        if (!systemSearched)
        {
            systemSearched = true;
            systemRegular = Find(regularNames);
            systemBold = Find(boldNames) ?? systemRegular;
        }

        var path = isBold ? systemBold : systemRegular;
        return path == null ? null : Keep(Raylib.LoadFontEx(path, size, codepoints, codepoints.Length), path);
    }

    private Font? Keep(Font font, string face)
    {
        if (!Raylib.IsFontValid(font) || font.GlyphCount <= 0)
        {
            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        owned.Add(font);
        faces[font.Texture.Id] = face;
        return font;
    }

    private static string? Find(string[] names)
    {
        foreach (var dir in FontFolders())
        {
            foreach (var name in names)
            {
                var direct = Path.Combine(dir, name);
                if (File.Exists(direct))
                {
                    return direct;
                }
            }
        }

        // Distributions file faces in their own sub-folders (truetype/dejavu, TTF, ...).
        foreach (var dir in FontFolders())
        {
            foreach (var name in names)
            {
                var found = SearchBelow(dir, name);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        string[] candidates =
        {
            "/usr/share/fonts/truetype/dejavu",
            "/usr/share/fonts/TTF",
            "/usr/share/fonts/dejavu",
            "/usr/share/fonts/truetype/liberation",
            "/usr/share/fonts",
            "/usr/local/share/fonts",
            string.IsNullOrEmpty(home) ? "" : Path.Combine(home, ".local", "share", "fonts"),
            string.IsNullOrEmpty(home) ? "" : Path.Combine(home, ".fonts"),
            windows,
            @"C:\Windows\Fonts",
            "/System/Library/Fonts/Supplemental",
            "/System/Library/Fonts",
            "/Library/Fonts",
        };

        foreach (var dir in candidates)
        {
            if (!string.IsNullOrEmpty(dir) && Directory.Exists(dir))
            {
                yield return dir;
            }
        }
    }

    private static string? SearchBelow(string dir, string name)
    {
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive, MaxRecursionDepth = 4 };
            return Directory.EnumerateFiles(dir, name, options).FirstOrDefault();
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        // Dashes, quotes, bullet, ellipsis, euro, arrows, check mark, and the superscript letters of tiny amounts.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x1D57, 0x02B0 });
        return list.ToArray();
    }
}
