using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Desktop;

/// <summary>
/// The program's own output. Every line goes to this run's log file in the data folder ("logs/", the last
/// <see cref="KeptRuns"/> runs kept); the console gets warnings and errors, the lines a player should know of
/// (<see cref="Notice"/>), and the information lines only with --verbose. The last lines are kept for a
/// crash report. A line costs no allocation of its own, and a line that repeats the one before is counted,
/// not written again, so a line the game writes every frame neither costs a write nor grows the file.
/// </summary>
internal static class RunLog
{
    public const string FolderName = "logs";
    public const int KeptRuns = 5;
    public const string RunPrefix = "run-";
    public const string CrashPrefix = "crash-";

    private const int RecentLines = 200;

    private static readonly object gate = new();
    private static readonly (LogLevel Level, string Text, int Repeats)[] recent = new (LogLevel, string, int)[RecentLines];
    private static readonly long started = Stopwatch.GetTimestamp();
    private static int recentCount;
    private static int recentNext;
    private static StreamWriter? file;
    private static int repeats;

    /// <summary>Information lines reach the console too.</summary>
    public static bool Verbose { get; set; }

    /// <summary>This run's log file, or null while there is none.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>The folder of the logs and crash reports, or null without a data folder.</summary>
    public static string? Folder { get; private set; }

    /// <summary>The OpenGL renderer, for a crash report; set once the window is open.</summary>
    public static string Renderer { get; set; } = "(the window was not open yet)";

    /// <summary>Starts this run's log file in the data folder's "logs" folder and removes all but the last few runs' files.</summary>
    public static void Open(string dataFolder)
    {
        if (string.IsNullOrEmpty(dataFolder))
        {
            return;
        }

        var folder = Path.Combine(dataFolder, FolderName);
        try
        {
            new Stacktown.Game.SaveFiles().Probe(dataFolder);
        }
        catch (Exception e) when (AppData.IsFileSystemRefusal(e))
        {
            // The saves' one line for the folder says why nothing, this log included, can be kept there.
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
            Folder = folder;
            Prune(folder, RunPrefix, KeptRuns - 1);
            var path = Path.Combine(folder, $"{RunPrefix}{DateTime.Now:yyyyMMdd-HHmmss}-{Environment.ProcessId}.log");

            // Created fresh, never through a link someone put at the name.
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            lock (gate)
            {
                file = new StreamWriter(stream, new UTF8Encoding(false));
                FilePath = path;
            }

            Info($"Stacktown {GameVersion.Full} started at {DateTime.Now:yyyy-MM-dd HH:mm:ss zzz} on {RuntimeInformation.OSDescription}");
        }
        catch (Exception e) when (AppData.IsFileSystemRefusal(e))
        {
            Warning($"Could not start the log file in {folder}: {e.Message}; the run is logged on the console only");
        }
    }

    public static void Close()
    {
        lock (gate)
        {
            try
            {
                WriteRepeats();
                file?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log is the last thing written; a disk that refuses it now has nothing more to lose.
            }

            file = null;
        }
    }

    /// <summary>An information line: the file, and the console with --verbose.</summary>
    public static void Info(string text) => Write(LogLevel.Info, text, Verbose ? Console.Out : null);

    /// <summary>A line the player should know of (no audio device, shadows off): the file and the console.</summary>
    public static void Notice(string text) => Write(LogLevel.Info, text, Console.Out);

    public static void Warning(string text) => Write(LogLevel.Warning, text, Console.Error);

    public static void Error(string text) => Write(LogLevel.Error, text, Console.Error);

    /// <summary>Sends an engine log's lines here.</summary>
    public static Log Attach(Log log)
    {
        log.LineWritten += Forward;
        return log;
    }

    public static void Detach(Log log) => log.LineWritten -= Forward;

    /// <summary>The last lines written, oldest first.</summary>
    public static List<string> Recent()
    {
        lock (gate)
        {
            var lines = new List<string>(recentCount);
            for (var i = 0; i < recentCount; i++)
            {
                var (level, text, times) = recent[(recentNext - recentCount + i + RecentLines) % RecentLines];
                lines.Add(times > 0 ? $"{LevelName(level)}{text} (and {times} more times)" : $"{LevelName(level)}{text}");
            }

            return lines;
        }
    }

    /// <summary>
    /// Writes a crash report beside the logs (the temporary folder without a data folder): the exception,
    /// the version, the renderer and the last log lines. Returns its path, or null when nothing could be written.
    /// </summary>
    public static string? WriteCrashReport(Exception e)
    {
        var report = new StringBuilder()
            .AppendLine(CultureInfo.InvariantCulture, $"Stacktown {GameVersion.Full} stopped on an unexpected error at {DateTime.Now:yyyy-MM-dd HH:mm:ss zzz}.")
            .AppendLine(CultureInfo.InvariantCulture, $"Renderer: {Renderer}")
            .AppendLine(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription}, .NET {Environment.Version}")
            .AppendLine()
            .AppendLine(e.ToString())
            .AppendLine()
            .AppendLine("Last log lines:");
        foreach (var line in Recent())
        {
            report.AppendLine(line);
        }

        var name = $"{CrashPrefix}{DateTime.Now:yyyyMMdd-HHmmss}-{Environment.ProcessId}.txt";
        foreach (var folder in new[] { Folder, AppData.SafeTempPath() })
        {
            if (folder == null)
            {
                continue;
            }

            try
            {
                if (folder == Folder)
                {
                    Prune(folder, CrashPrefix, KeptRuns - 1);
                }

                var path = Path.Combine(folder, folder == Folder ? name : "stacktown-" + name);
                using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                stream.Write(Encoding.UTF8.GetBytes(report.ToString()));
                return path;
            }
            catch (Exception error) when (AppData.IsFileSystemRefusal(error))
            {
                // Then the next place, and the console if none takes it.
            }
        }

        Console.Error.Write(report.ToString());
        return null;
    }

    private static void Forward(LogLine line)
    {
        switch (line.Level)
        {
            case LogLevel.Info:
                Info(line.Text);
                break;
            case LogLevel.Warning:
                Warning(line.Text);
                break;
            default:
                Error(line.Text);
                break;
        }
    }

    private static void Write(LogLevel level, string text, TextWriter? console)
    {
        lock (gate)
        {
            var previous = (recentNext - 1 + RecentLines) % RecentLines;
            if (recentCount > 0 && recent[previous].Level == level && string.Equals(recent[previous].Text, text, StringComparison.Ordinal))
            {
                recent[previous].Repeats++;
                repeats++;
            }
            else
            {
                WriteRepeats();
                recent[recentNext] = (level, text, 0);
                recentNext = (recentNext + 1) % RecentLines;
                recentCount = Math.Min(recentCount + 1, RecentLines);
                WriteLine(level, text);
            }
        }

        console?.WriteLine(text);
    }

    private static void WriteRepeats()
    {
        if (repeats > 0)
        {
            var times = repeats;
            repeats = 0;
            WriteLine(LogLevel.Info, $"(the line above came {times} more times)");
        }
    }

    private static void WriteLine(LogLevel level, string text)
    {
        if (file == null)
        {
            return;
        }

        try
        {
            Span<char> time = stackalloc char[16];
            var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            if (seconds.TryFormat(time, out var written, "0.000", CultureInfo.InvariantCulture))
            {
                file.Write(time[..written]);
            }

            file.Write(' ');
            file.Write(LevelName(level));
            file.WriteLine(text);

            // Flushed line by line: a crash, even one the runtime cannot catch, keeps the lines before it.
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Console.Error.WriteLine($"The log file {FilePath} could not be written ({e.Message}); the run is logged on the console only");
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARNING ",
        LogLevel.Error => "ERROR ",
        _ => "",
    };

    // Keeps the newest `keep` files of a kind; names carry their start time, so they sort by it.
    private static void Prune(string folder, string prefix, int keep)
    {
        try
        {
            var files = Directory.GetFiles(folder, prefix + "*");
            Array.Sort(files, StringComparer.Ordinal);
            for (var i = 0; i < files.Length - keep; i++)
            {
                File.Delete(files[i]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old log that cannot go stays; the new one is written all the same.
        }
    }
}
