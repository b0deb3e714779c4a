using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Stacktown.Desktop;

/// <summary>
/// Raylib samples the mouse buttons once per frame, so a press and a release that both fall between two
/// samples (a touchpad tap, a synthetic click) leave no trace in its state and the click is lost. With the
/// window library's sticky mouse buttons on, such a button reads as pressed once when it is next read; this
/// reads it. Raylib links that library in without exporting it, so on Linux its two functions are found
/// through the shared object's symbol table; elsewhere, or if anything does not match, there is no reader
/// and quick clicks stay as raylib sees them.
/// </summary>
internal sealed unsafe class StickyMouseButtons
{
    private const int StickyMouseButtonsMode = 0x00033003;
    private const int Pressed = 1;

    private readonly IntPtr window;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> getMouseButton;

    private StickyMouseButtons(IntPtr window, IntPtr getMouseButton)
    {
        this.window = window;
        this.getMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)getMouseButton;
    }

    /// <summary>Turns sticky buttons on for raylib's window; null where that cannot be done safely.</summary>
    public static StickyMouseButtons? TryCreate() => TryCreate((IntPtr)Raylib_cs.Raylib.GetWindowHandle());

    private static StickyMouseButtons? TryCreate(IntPtr window)
    {
        if (!OperatingSystem.IsLinux() || window == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            if (!FindRaylib(out var path, out var loadBase))
            {
                return null;
            }

            var symbols = ReadSymbols(path, "GetWindowHandle", "glfwSetInputMode", "glfwGetMouseButton");
            if (symbols == null || !NativeLibrary.TryLoad(path, out var library)
                || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported)
                || exported != (IntPtr)(loadBase + symbols[0]))
            {
                // The symbol table does not describe the library as loaded: do not call into it.
                return null;
            }

            var setInputMode = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)(IntPtr)(loadBase + symbols[1]);
            setInputMode(window, StickyMouseButtonsMode, 1);
            return new StickyMouseButtons(window, (IntPtr)(loadBase + symbols[2]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Whether the button was pressed since the last read (or is held); each read clears a stuck press.</summary>
    public bool ReadPressed(int button) => getMouseButton(window, button) == Pressed;

    private static bool FindRaylib(out string path, out long loadBase)
    {
        path = "";
        loadBase = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/libraylib.so", StringComparison.Ordinal) && !parts[5].Contains("/libraylib.so.", StringComparison.Ordinal))
            {
                continue;
            }

            if (long.Parse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture) != 0)
            {
                continue;
            }

            path = parts[5].Trim();
            loadBase = long.Parse(parts[0].Split('-')[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return true;
        }

        return false;
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian shared object's symbol table, in order.</summary>
    private static long[]? ReadSymbols(string path, params string[] names)
    {
        var elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            return null;
        }

        var span = elf.AsSpan();
        var sectionOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var found = new long[names.Length];
        var left = names.Length;
        for (var s = 0; s < sectionCount; s++)
        {
            var header = span.Slice((int)(sectionOffset + s * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2)
            {
                continue; // not the symbol table
            }

            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entry = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            var strings = span.Slice((int)(sectionOffset + link * sectionSize), sectionSize);
            var stringsOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (long e = offset; e + entry <= offset + size && left > 0; e += entry)
            {
                var symbol = span.Slice((int)e, (int)entry);
                var nameAt = (int)(stringsOffset + BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                var end = span[nameAt..].IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                var index = Array.IndexOf(names, name);
                if (index >= 0 && found[index] == 0)
                {
                    found[index] = (long)BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    left--;
                }
            }
        }

        return left == 0 ? found : null;
    }
}
