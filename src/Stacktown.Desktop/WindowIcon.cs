using Raylib_cs;

namespace Stacktown.Desktop;

/// <summary>
/// The game's icon (drawn by tools/Stacktown.IconMaker, built into the program) set on the window in a few
/// sizes, so the window system picks the nearest for the title bar, the task bar and the switcher.
/// </summary>
internal static class WindowIcon
{
    /// <summary>The sizes built into the program (see the project file).</summary>
    public static readonly int[] Sizes = { 16, 32, 48, 64, 128, 256 };

    /// <summary>Sets the icon on the open window; returns how many sizes were set (0 when none could be read).</summary>
    public static unsafe int Set()
    {
        var images = new List<Image>(Sizes.Length);
        try
        {
            foreach (var size in Sizes)
            {
                var png = BuiltInResource.Read($"Stacktown.Icon.{size}");
                if (png == null)
                {
                    continue;
                }

                var image = Raylib.LoadImageFromMemory(".png", png);
                if (image.Width != size || image.Height != size)
                {
                    Raylib.UnloadImage(image);
                    continue;
                }

                // The window system takes 8-bit RGBA only.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }

            if (images.Count > 0)
            {
                var array = images.ToArray();
                fixed (Image* first = array)
                {
                    Raylib.SetWindowIcons(first, array.Length);
                }
            }

            return images.Count;
        }
        finally
        {
            foreach (var image in images)
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
