using Raylib_cs;

namespace Stacktown.Desktop;

/// <summary>How edges are smoothed.</summary>
public enum AntialiasMode
{
    /// <summary>4× multisampling on a graphics card, none on a software renderer (where even the post-process halves the frame rate).</summary>
    Auto,

    /// <summary>4× multisampling: smooth and cheap on a graphics card, about half the frame rate on a software renderer.</summary>
    Msaa,

    /// <summary>A full-screen pass that blends along high-contrast edges: nearly free on a graphics card, about as dear as the scene itself on a software renderer.</summary>
    Fxaa,

    None,
}

/// <summary>
/// Opens the window with the antialiasing the renderer can pay for, and, for the post-process or a render
/// scale below one, draws the 3D scene into an off-screen image that is then smoothed or stretched onto the
/// window (the interface goes on top, sharp).
/// </summary>
internal sealed class Antialiasing : IDisposable
{
    private const string FxaaShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            vec3 m = texture(texture0, uv).rgb;
            float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se), lm = luma(m);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (lmax - lmin < max(0.0312, lmax * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lmin || lb > lmax) ? a : b, 1.0);
        }
        """;

    private static readonly string[] softwareRenderers =
    {
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "microsoft basic render", "gdi generic", "lavapipe",
    };

    private readonly SceneTarget target = new();
    private Shader shader;
    private int texelLoc;
    private bool offScreen;

    private Antialiasing(AntialiasMode mode, string renderer)
    {
        Mode = mode;
        Renderer = renderer;
        if (mode == AntialiasMode.Fxaa)
        {
            shader = Raylib.LoadShaderFromMemory(null, FxaaShader);
            texelLoc = Raylib.GetShaderLocation(shader, "texel");
        }
    }

    /// <summary>What is in use (never <see cref="AntialiasMode.Auto"/>).</summary>
    public AntialiasMode Mode { get; }

    /// <summary>The OpenGL renderer's name, as the driver gives it.</summary>
    public string Renderer { get; }

    public bool IsSoftware => IsSoftwareRenderer(Renderer);

    public static bool IsSoftwareRenderer(string renderer)
    {
        foreach (var name in softwareRenderers)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Opens the window. With <see cref="AntialiasMode.Auto"/> it opens without multisampling, asks the driver
    /// who renders, and on a graphics card opens again with multisampling (which must be chosen up front).
    /// </summary>
    /// <exception cref="WindowUnavailableException">There is no display, or no OpenGL 3.3 on it.</exception>
    public static Antialiasing OpenWindow(AntialiasMode requested, ConfigFlags flags, int width, int height, string title)
    {
        WindowLibraryLog.HoldBack();
        Init(requested == AntialiasMode.Msaa ? flags | ConfigFlags.Msaa4xHint : flags, width, height, title);
        var renderer = RendererName();
        var mode = requested;
        if (requested == AntialiasMode.Auto)
        {
            mode = IsSoftwareRenderer(renderer) ? AntialiasMode.None : AntialiasMode.Msaa;
            if (mode == AntialiasMode.Msaa)
            {
                Raylib.CloseWindow();
                Init(flags | ConfigFlags.Msaa4xHint, width, height, title);
            }
        }

        WindowLibraryLog.Release(pass: true);
        return new Antialiasing(mode, renderer);
    }

    // The window library reports a failed opening through its log (see WindowLibraryLog); this catches one it does not.
    private static void Init(ConfigFlags flags, int width, int height, string title)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            var lines = WindowLibraryLog.Release(pass: false);
            throw new WindowUnavailableException(WindowUnavailableException.Describe(lines, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux()));
        }
    }

    /// <summary>
    /// Starts the 3D scene's drawing: into the off-screen image for the post-process or a
    /// <paramref name="renderScale"/> below one (a share of the window's size on each side), else onto the window.
    /// </summary>
    public void BeginScene(float renderScale)
    {
        var w = Math.Max(1, Raylib.GetScreenWidth());
        var h = Math.Max(1, Raylib.GetScreenHeight());
        offScreen = false;
        var scale = Math.Clamp(renderScale, 0.25f, 1f);
        if (Mode != AntialiasMode.Fxaa && scale >= 0.999f)
        {
            return;
        }

        var tw = Math.Max(1, (int)MathF.Round(w * scale));
        var th = Math.Max(1, (int)MathF.Round(h * scale));
        if (!target.Ensure(tw, th))
        {
            // Without an off-screen image the scene goes straight onto the window, at full size and unsmoothed.
            return;
        }

        offScreen = true;
        Raylib.BeginTextureMode(target.Texture);
    }

    /// <summary>Ends the scene: the off-screen image, if any, is smoothed or stretched onto the whole window.</summary>
    public void EndScene()
    {
        if (!offScreen)
        {
            return;
        }

        Raylib.EndTextureMode();
        var w = target.Width;
        var h = target.Height;
        if (Mode == AntialiasMode.Fxaa)
        {
            Raylib.SetShaderValue(shader, texelLoc, new System.Numerics.Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(shader);
        }

        // Render textures are upside down in window terms: a negative height flips it back.
        var window = new Rectangle(0, 0, Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        Raylib.DrawTexturePro(target.Texture.Texture, new Rectangle(0, 0, w, -h), window, System.Numerics.Vector2.Zero, 0f, Color.White);
        if (Mode == AntialiasMode.Fxaa)
        {
            Raylib.EndShaderMode();
        }
    }

    public void Dispose()
    {
        target.Dispose();

        if (Mode == AntialiasMode.Fxaa)
        {
            Raylib.UnloadShader(shader);
        }
    }

    private static string RendererName() => GlNative.Renderer();
}
