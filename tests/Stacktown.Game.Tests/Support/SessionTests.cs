using Stacktown.Engine;

namespace Stacktown.Game.Tests.Support;

/// <summary>
/// Tests of the real game on one data folder of their own, started and started again on it: the folder, the
/// game running on it and its restarts.
/// </summary>
public abstract class SessionTests : IDisposable
{
    /// <summary>The calendar time of a test's first start, where the test sets the clock.</summary>
    private protected static readonly DateTime Morning = new(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc);

    private protected readonly TempFolder folder = new();
    private protected GameSession? session;

    public void Dispose()
    {
        session?.Dispose();
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts the game on the folder with the calendar at <paramref name="now"/>; a game still running is closed first, as by a restart.</summary>
    private protected GameSession StartAt(DateTime now)
    {
        session?.Dispose();
        session = GameSession.StartInWorld(folder.Path, clock: new ManualClock(now));
        return session;
    }
}
