using System.Runtime.InteropServices;

namespace Stacktown.Desktop.Tests;

/// <summary>One image of a window's icon as the X server holds it: its size and its ARGB pixels, rows from the top.</summary>
public sealed record X11Icon(int Width, int Height, uint[] Pixels)
{
    public uint Pixel(int x, int y) => Pixels[y * Width + x];
}

/// <summary>
/// Reads from the X server the icons a process's window carries (its _NET_WM_ICON property), the way a task
/// bar does. Linux with an X display only.
/// </summary>
public static partial class X11Icons
{
    private const int Success = 0;
    private static readonly IntPtr anyPropertyType = IntPtr.Zero;

    /// <summary>
    /// The icons of the first window whose _NET_WM_PID is <paramref name="pid"/>, on <paramref name="displayName"/>
    /// (null: DISPLAY); empty when there is none yet.
    /// </summary>
    public static List<X11Icon> OfProcess(int pid, string? displayName = null)
    {
        var display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("Could not open the X display " + (displayName ?? Environment.GetEnvironmentVariable("DISPLAY")));
        }

        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            var iconAtom = XInternAtom(display, "_NET_WM_ICON", false);
            var windows = new List<IntPtr>();
            Collect(display, XDefaultRootWindow(display), windows);
            foreach (var window in windows)
            {
                var owner = Cardinals(display, window, pidAtom);
                if (owner.Length == 1 && owner[0] == (ulong)pid)
                {
                    var data = Cardinals(display, window, iconAtom);
                    if (data.Length > 0)
                    {
                        return Parse(data);
                    }
                }
            }

            return new List<X11Icon>();
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>The property's list: width, height, then width × height ARGB values, for each image in turn.</summary>
    private static List<X11Icon> Parse(ulong[] data)
    {
        var icons = new List<X11Icon>();
        var at = 0;
        while (at + 2 <= data.Length)
        {
            var w = (int)data[at];
            var h = (int)data[at + 1];
            at += 2;
            if (w <= 0 || h <= 0 || at + w * h > data.Length)
            {
                break;
            }

            var pixels = new uint[w * h];
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i] = (uint)data[at + i];
            }

            icons.Add(new X11Icon(w, h, pixels));
            at += w * h;
        }

        return icons;
    }

    private static void Collect(IntPtr display, IntPtr window, List<IntPtr> into)
    {
        into.Add(window);
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0)
        {
            return;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                Collect(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), into);
            }
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                XFree(children);
            }
        }
    }

    /// <summary>A 32-bit property's values, which Xlib hands back as C longs.</summary>
    private static ulong[] Cardinals(IntPtr display, IntPtr window, IntPtr property)
    {
        var status = XGetWindowProperty(display, window, property, IntPtr.Zero, new IntPtr(int.MaxValue / 4), false, anyPropertyType,
            out _, out var format, out var count, out _, out var data);
        if (status != Success || data == IntPtr.Zero)
        {
            return Array.Empty<ulong>();
        }

        try
        {
            if (format != 32)
            {
                return Array.Empty<ulong>();
            }

            var values = new ulong[(long)(ulong)count];
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = (ulong)Marshal.ReadInt64(data, i * 8);
            }

            return values;
        }
        finally
        {
            XFree(data);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr offset, IntPtr length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, IntPtr type, out IntPtr actualType, out int format, out UIntPtr count,
        out UIntPtr bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
