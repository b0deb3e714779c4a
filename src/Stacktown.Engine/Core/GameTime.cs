namespace Stacktown.Engine;

/// <summary>The engine clock. The host hands in each frame's elapsed time; nothing reads a wall clock.</summary>
public sealed class GameTime
{
    /// <summary>Frame times above this are cut, so a stall (a dragged window, a breakpoint) cannot jump the world.</summary>
    public const float MaxDeltaTime = 0.25f;

    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Seconds of the current frame, clamped to <see cref="MaxDeltaTime"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>A smoothed frame time that follows <see cref="DeltaTime"/> without its jitter.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>The unclamped elapsed time the host reported.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; } = DefaultFixedDeltaTime;

    /// <summary>Game time in seconds since start-up (sum of clamped frame times).</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>Real seconds since start-up as reported by the host.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>True while fixed-step callbacks run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>The world stands still: frames pass in real time while game time, and its smoothing, hold.</summary>
    public bool Frozen { get; internal set; }

    internal void BeginFrame(float elapsed)
    {
        if (float.IsNaN(elapsed) || elapsed < 0)
        {
            elapsed = 0;
        }

        UnscaledDeltaTime = elapsed;
        RealtimeSinceStartup += elapsed;
        frozenAtBegin = Frozen;
        smoothBefore = SmoothDeltaTime;
        if (Frozen)
        {
            DeltaTime = 0;
        }
        else
        {
            Advance(elapsed);
        }

        FrameCount++;
    }

    /// <summary>
    /// A pause or resume asked for during the frame's input step counts from this frame: the frame that opens
    /// a menu gives back the time it took, the frame that closes it takes its time, so the world's clock
    /// runs exactly as if the paused frames had never been.
    /// </summary>
    internal void SettleFreeze()
    {
        if (Frozen == frozenAtBegin)
        {
            return;
        }

        if (Frozen)
        {
            TimeAsDouble -= DeltaTime;
            SmoothDeltaTime = smoothBefore;
            DeltaTime = 0;
        }
        else
        {
            Advance(UnscaledDeltaTime);
        }

        frozenAtBegin = Frozen;
    }

    private bool frozenAtBegin;
    private float smoothBefore;
    private bool everAdvanced;

    private void Advance(float elapsed)
    {
        DeltaTime = MathF.Min(elapsed, MaxDeltaTime);
        SmoothDeltaTime = !everAdvanced ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
        everAdvanced = true;
        TimeAsDouble += DeltaTime;
    }
}
