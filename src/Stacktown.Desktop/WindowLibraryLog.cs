using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stacktown.Desktop;

/// <summary>
/// Takes the window library's own warnings and errors. While the window opens they are held back, so a
/// window that cannot be had is told in one line of ours that names the library's reason; otherwise each
/// goes to <see cref="Sink"/> as it comes. The library this build ships carries on after a failed opening
/// and crashes in its next call, so a failure it reports while the window opens ends the program here.
/// </summary>
internal static unsafe class WindowLibraryLog
{
    private static readonly object gate = new();
    private static readonly List<string> heldBack = new();
    private static bool holding;
    private static bool opening;
    private static bool installed;

    /// <summary>Where the library's lines go outside the window's opening: the run's log, as warnings and errors.</summary>
    public static Action<TraceLogLevel, string> Sink { get; set; } = (level, text) =>
    {
        if (level >= TraceLogLevel.Error)
        {
            RunLog.Error(text);
        }
        else
        {
            RunLog.Warning(text);
        }
    };

    public static void Install()
    {
        if (!installed)
        {
            Raylib.SetTraceLogCallback(&Received);
            installed = true;
        }
    }

    /// <summary>From now on the library's lines are kept, not passed on; <paramref name="opening"/>: while the window opens.</summary>
    public static void HoldBack(bool opening = true)
    {
        lock (gate)
        {
            holding = true;
            WindowLibraryLog.opening = opening;
            heldBack.Clear();
        }
    }

    /// <summary>Ends <see cref="HoldBack"/>: the kept lines are handed back (and, with <paramref name="pass"/>, passed on).</summary>
    public static IReadOnlyList<string> Release(bool pass)
    {
        string[] lines;
        lock (gate)
        {
            holding = false;
            lines = heldBack.ToArray();
            heldBack.Clear();
        }

        if (pass)
        {
            foreach (var line in lines)
            {
                Sink(TraceLogLevel.Warning, line);
            }
        }

        return lines;
    }

    /// <summary>What the program does when the window cannot be opened; set by the program, it does not return.</summary>
    public static Action<IReadOnlyList<string>> OpeningFailed { get; set; } = _ => { };

    /// <summary>
    /// The library's lines that mean the window will not open: no display, no OpenGL, no OpenGL 3.3 or no
    /// pixel format (the window library's error numbers 65542, 65543, 65545 and 65550), or its own giving up.
    /// </summary>
    public static bool IsOpeningFailure(string line) =>
        line.Contains("Failed to initialize GLFW", StringComparison.Ordinal) ||
        line.Contains("Failed to initialize Window", StringComparison.Ordinal) ||
        line.Contains("Error: 65542 ", StringComparison.Ordinal) ||
        line.Contains("Error: 65543 ", StringComparison.Ordinal) ||
        line.Contains("Error: 65545 ", StringComparison.Ordinal) ||
        line.Contains("Error: 65550 ", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Received(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var line = Logging.GetLogMessage((nint)text, (nint)args);
            string[]? failed = null;
            lock (gate)
            {
                if (holding)
                {
                    heldBack.Add(line);
                    if (!opening || !IsOpeningFailure(line))
                    {
                        return;
                    }

                    failed = heldBack.ToArray();
                }
            }

            if (failed != null)
            {
                OpeningFailed(failed);
                return;
            }

            Sink((TraceLogLevel)level, line);
        }
        catch (Exception e)
        {
            // Nothing may leave a callback from native code.
            Console.Error.WriteLine($"The window library's log line was lost: {e.Message}");
        }
    }
}
