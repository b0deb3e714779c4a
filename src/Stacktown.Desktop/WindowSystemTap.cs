using System.Numerics;
using System.Runtime.InteropServices;

namespace Stacktown.Desktop;

/// <summary>
/// A real pointer tap through the X window system: the pointer moves to a point of the screen and its left
/// button goes down and up at once, as a touchpad tap or a synthetic click does, so both arrive between two
/// frames, and real key presses. Used by automated runs to check that such input is not lost; elsewhere it
/// does nothing.
/// </summary>
internal static class WindowSystemTap
{
    private const uint LeftButton = 1;

    /// <summary>Taps at a point of the screen; false when there is no X display to tap on.</summary>
    public static bool TapAt(Vector2 screenPoint) => OnDisplay(display =>
    {
        XTestFakeMotionEvent(display, -1, (int)MathF.Round(screenPoint.X), (int)MathF.Round(screenPoint.Y), 0);
        XTestFakeButtonEvent(display, LeftButton, 1, 0);
        XTestFakeButtonEvent(display, LeftButton, 0, 0);
        return true;
    });

    /// <summary>Presses or releases a key through the window system, as a keyboard would; false without an X display.</summary>
    public static bool Key(Stacktown.Engine.Key key, bool down)
    {
        var keysym = Keysym(key);
        return keysym != 0 && OnDisplay(display =>
        {
            var code = XKeysymToKeycode(display, keysym);
            if (code == 0)
            {
                return false;
            }

            XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
            return true;
        });
    }

    /// <summary>
    /// Opens the X display, sends what <paramref name="send"/> sends, flushes it when it says true and closes
    /// the display; false without an X display or its libraries.
    /// </summary>
    private static bool OnDisplay(Func<IntPtr, bool> send)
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
                if (!send(display))
                {
                    return false;
                }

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

    /// <summary>The X keysym of an engine key, 0 for one without.</summary>
    private static ulong Keysym(Stacktown.Engine.Key key) => key switch
    {
        >= Stacktown.Engine.Key.A and <= Stacktown.Engine.Key.Z => (ulong)('a' + (key - Stacktown.Engine.Key.A)),
        >= Stacktown.Engine.Key.Digit0 and <= Stacktown.Engine.Key.Digit9 => (ulong)('0' + (key - Stacktown.Engine.Key.Digit0)),
        >= Stacktown.Engine.Key.F1 and <= Stacktown.Engine.Key.F12 => 0xffbeUL + (ulong)(key - Stacktown.Engine.Key.F1),
        Stacktown.Engine.Key.Space => 0x20,
        Stacktown.Engine.Key.Enter => 0xff0d,
        Stacktown.Engine.Key.Escape => 0xff1b,
        Stacktown.Engine.Key.Tab => 0xff09,
        Stacktown.Engine.Key.Backspace => 0xff08,
        Stacktown.Engine.Key.Left => 0xff51,
        Stacktown.Engine.Key.Up => 0xff52,
        Stacktown.Engine.Key.Right => 0xff53,
        Stacktown.Engine.Key.Down => 0xff54,
        Stacktown.Engine.Key.LeftShift => 0xffe1,
        Stacktown.Engine.Key.RightShift => 0xffe2,
        Stacktown.Engine.Key.LeftControl => 0xffe3,
        Stacktown.Engine.Key.RightControl => 0xffe4,
        Stacktown.Engine.Key.LeftAlt => 0xffe9,
        Stacktown.Engine.Key.RightAlt => 0xffea,
        _ => 0,
    };

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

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
