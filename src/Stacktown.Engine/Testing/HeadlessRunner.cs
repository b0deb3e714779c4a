namespace Stacktown.Engine.Testing;

/// <summary>Drives a host at a fixed frame time: the same steps in tests, benchmarks and playthroughs.</summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(GameHost host, float frameTime = 1f / 60f)
    {
        Host = host;
        FrameTime = frameTime;
    }

    public GameHost Host { get; }
    public float FrameTime { get; set; }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames until the condition holds; returns the number of frames run, or throws when it never does.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Host.Frame(FrameTime);
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime));
}
