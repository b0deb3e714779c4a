namespace Stacktown.Engine;

/// <summary>Yield this from a routine to resume once the given number of seconds of game time have passed.</summary>
/// <remarks>Immutable, so a routine may keep one instance and yield it again and again.</remarks>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
