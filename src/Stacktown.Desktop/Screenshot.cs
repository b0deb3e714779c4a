using Raylib_cs;

namespace Stacktown.Desktop;

internal static class Screenshot
{
    /// <summary>
    /// Writes the frame drawn so far as a PNG (call before the buffers are swapped). A picture that cannot be
    /// written is one warning, with the window library's reason; the game is not stopped by it.
    /// </summary>
    public static void Save(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (Stacktown.Engine.AppData.IsFileSystemRefusal(e))
        {
            RunLog.Warning($"Could not write the screenshot {path}: {e.Message}");
            return;
        }

        // Shapes and text are batched; flush them so the picture holds everything drawn so far.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            WindowLibraryLog.HoldBack(opening: false);
            var written = Raylib.ExportImage(image, path);
            var said = WindowLibraryLog.Release(pass: written);
            if (!written)
            {
                var reason = said.Count > 0 ? $" ({said[0].Trim()})" : "";
                RunLog.Warning($"Could not write the screenshot {path}{reason}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
