using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Stacktown.Desktop;

/// <summary>
/// On Windows the game is a windowed program and gets no console: what it writes (--help, --version, a refused
/// option, the warnings) is lost unless sent to a pipe or a file. Started from a console, it writes into that one.
/// </summary>
internal static partial class ParentConsole
{
    private const uint AttachParentProcess = uint.MaxValue;
    private const int StdOutputHandle = -11;
    private const uint FileTypeDisk = 1;
    private const uint FileTypePipe = 3;

    /// <summary>Joins the console of the program that started this one, unless the output already goes to a file or a pipe; nothing elsewhere than Windows.</summary>
    public static void AttachIfStartedFromOne()
    {
        if (OperatingSystem.IsWindows() && !OutputRedirected())
        {
            // Fails, harmlessly, when the parent has no console (started from the file manager).
            AttachConsole(AttachParentProcess);
        }
    }

    // Console.IsOutputRedirected cannot tell: a windowed program's missing handle counts as redirected there.
    [SupportedOSPlatform("windows")]
    private static bool OutputRedirected()
    {
        var handle = GetStdHandle(StdOutputHandle);
        if (handle == 0 || handle == -1)
        {
            return false;
        }

        var type = GetFileType(handle);
        return type is FileTypeDisk or FileTypePipe;
    }

    [SupportedOSPlatform("windows")]
    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [SupportedOSPlatform("windows")]
    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int standardHandle);

    [SupportedOSPlatform("windows")]
    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint file);
}
