namespace Stacktown.Engine;

public enum LogLevel
{
    Info,
    Error,
    Warning,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>The engine log: information and error lines, kept for tests and forwarded to a sink.</summary>
public sealed class Log
{
    private readonly List<LogLine> lines;
    private int capacity = 10_000;

    public Log()
    {
        // Room for every kept line up front: a game that logs a line a frame never grows the list mid-session.
        lines = new List<LogLine>(capacity);
    }

    /// <summary>How many lines are kept; older ones are dropped so a long session does not grow without bound.</summary>
    public int Capacity
    {
        get => capacity;
        set
        {
            capacity = value;
            lines.EnsureCapacity(value);
        }
    }

    public event Action<LogLine>? LineWritten;

    public IReadOnlyList<LogLine> Lines => lines;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Something was wrong but has been put right; the player loses nothing.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public bool Contains(string text, LogLevel? level = null) =>
        lines.Exists(l => (level == null || l.Level == level) && l.Text.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Clear() => lines.Clear();

    private void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        if (lines.Count >= Capacity)
        {
            lines.RemoveRange(0, Capacity / 10 + 1);
        }

        lines.Add(line);
        LineWritten?.Invoke(line);
    }
}
