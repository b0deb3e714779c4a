using Raylib_cs;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Desktop;

/// <summary>The window's part of the player's settings: its size, place and fullscreen state across launches.</summary>
internal static class WindowSettings
{
    public static AntialiasMode Mode(string name) => name switch
    {
        "msaa" => AntialiasMode.Msaa,
        "fxaa" => AntialiasMode.Fxaa,
        "none" => AntialiasMode.None,
        _ => AntialiasMode.Auto,
    };

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Puts a just-opened window where it was, and back into fullscreen if it was left so.</summary>
    public static void Restore(GameSettings settings, bool sizeGiven)
    {
        if (!sizeGiven && settings.WindowX is { } x && settings.WindowY is { } y && OnSomeMonitor(x, y))
        {
            Raylib.SetWindowPosition(x, y);
        }

        Apply(settings);
    }

    /// <summary>Brings the window's fullscreen state in line with the settings.</summary>
    public static void Apply(GameSettings settings)
    {
        if (settings.Fullscreen != IsFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Notes the window's state in the settings and writes them, when the game closes.</summary>
    public static void Remember(GameSettings settings, string settingsFolder, Log log)
    {
        settings.Fullscreen = IsFullscreen;
        if (!settings.Fullscreen && !Raylib.IsWindowMinimized())
        {
            var position = Raylib.GetWindowPosition();
            settings.WindowWidth = Raylib.GetScreenWidth();
            settings.WindowHeight = Raylib.GetScreenHeight();
            settings.WindowX = (int)position.X;
            settings.WindowY = (int)position.Y;
        }

        settings.Save(settingsFolder, log);
    }

    /// <summary>A saved position is used only while some monitor still shows its top left corner.</summary>
    private static bool OnSomeMonitor(int x, int y)
    {
        var count = Raylib.GetMonitorCount();
        for (var m = 0; m < count; m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            if (x >= at.X && y >= at.Y && x < at.X + Raylib.GetMonitorWidth(m) && y < at.Y + Raylib.GetMonitorHeight(m))
            {
                return true;
            }
        }

        return count == 0;
    }
}
