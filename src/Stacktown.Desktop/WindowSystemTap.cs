using System.Numerics;
using System.Runtime.InteropServices;

namespace Stacktown.Desktop;

/// <summary>
/// A real pointer tap through the X window system: the pointer moves to a point of the screen and its left
/// button goes down and up at once, as a touchpad tap or a synthetic click does, so both arrive between two
/// frames. Used by automated runs to check that such a tap is not lost; elsewhere it does nothing.
/// </summary>
internal static class WindowSystemTap
{
    private const uint LeftButton = 1;

    /// <summary>Taps at a point of the screen; false when there is no X display to tap on.</summary>
    public static bool TapAt(Vector2 screenPoint)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            try
            {
                XTestFakeMotionEvent(display, -1, (int)MathF.Round(screenPoint.X), (int)MathF.Round(screenPoint.Y), 0);
                XTestFakeButtonEvent(display, LeftButton, 1, 0);
                XTestFakeButtonEvent(display, LeftButton, 0, 0);
                XFlush(display);
                return true;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
