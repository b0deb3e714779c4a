namespace Stacktown.Engine;

/// <summary>The one door to the calendar date and time; tests pass a fixed or stepped clock.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start)
    {
        UtcNow = DateTime.SpecifyKind(start, DateTimeKind.Utc);
    }

    public DateTime UtcNow { get; set; }

    public void Advance(TimeSpan span) => UtcNow += span;
}
