using Raylib_cs;

namespace Stacktown.Desktop;

/// <summary>
/// An off-screen image the 3D scene is drawn into, with the depth and the stencil the shadows need, remade
/// when the size it is asked for changes.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D target;
    private bool loaded;

    public RenderTexture2D Texture => target;

    public int Width => loaded ? target.Texture.Width : 0;

    public int Height => loaded ? target.Texture.Height : 0;

    /// <summary>Makes sure the image is <paramref name="width"/> × <paramref name="height"/>; false when it cannot be made.</summary>
    public bool Ensure(int width, int height)
    {
        if (loaded && target.Texture.Width == width && target.Texture.Height == height)
        {
            return true;
        }

        Dispose();
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return false;
        }

        unsafe
        {
            var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            var depth = GlNative.CreateDepthStencilBuffer(width, height);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (depth != 0)
            {
                Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
                Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Stencil, FramebufferAttachTextureType.Renderbuffer, 0);
            }

            if (depth == 0 || !Rlgl.FramebufferComplete(fbo))
            {
                Rlgl.UnloadFramebuffer(fbo);
                Rlgl.UnloadTexture(color);
                return false;
            }

            target = new RenderTexture2D
            {
                Id = fbo,
                Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
            };
        }

        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        loaded = true;
        return true;
    }

    public void Dispose()
    {
        if (!loaded)
        {
            return;
        }

        // Unloading the framebuffer frees the depth and stencil buffer attached to it, not the colour.
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Texture.Id);
        loaded = false;
    }
}
