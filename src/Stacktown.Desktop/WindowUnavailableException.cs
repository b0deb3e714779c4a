namespace Stacktown.Desktop;

/// <summary>The window could not be opened: there is no display, or no OpenGL 3.3 on it.</summary>
internal sealed class WindowUnavailableException : Exception
{
    /// <summary>What the program exits with then (the README lists every exit code).</summary>
    public const int ExitCode = 3;

    public WindowUnavailableException(string message)
        : base(message)
    {
    }

    /// <summary>
    /// The one line the player reads: what is missing, from the environment and the window library's own
    /// lines while it tried.
    /// </summary>
    public static string Describe(IReadOnlyList<string> libraryLines, Func<string, string?> environment, bool isLinux)
    {
        const string start = "Stacktown cannot open its window: ";
        if (isLinux && string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return start + "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set); start it from a desktop session.";
        }

        var reason = Reason(libraryLines);
        var detail = reason.Length > 0 ? $" ({reason})" : "";
        var displayFailed = libraryLines.Any(l =>
            l.Contains("Failed to initialize GLFW", StringComparison.OrdinalIgnoreCase) ||
            l.Contains("open display", StringComparison.OrdinalIgnoreCase) ||
            l.Contains("Failed to connect to the Wayland display", StringComparison.OrdinalIgnoreCase));
        return displayFailed
            ? start + "the display cannot be reached" + detail + "."
            : start + "it needs OpenGL 3.3, which the graphics driver does not offer" + detail + ".";
    }

    // The library's first error, without its error number.
    private static string Reason(IReadOnlyList<string> lines)
    {
        const string description = "Description: ";
        foreach (var line in lines)
        {
            var at = line.IndexOf(description, StringComparison.Ordinal);
            if (at >= 0)
            {
                return line[(at + description.Length)..].Trim();
            }
        }

        return lines.Count > 0 ? lines[0].Trim() : "";
    }
}
