namespace Stacktown.Desktop;

/// <summary>
/// Frames a second over a stretch of frames, for the budgets that judge the frame rate: the first frame
/// counted opens the stretch, and once it spans the given seconds its rate is read and the next stretch
/// starts there.
/// </summary>
internal sealed class FrameStretch
{
    private bool open;
    private double start;
    private int frames;

    /// <summary>Drops the stretch under way: the next frame counted opens a new one.</summary>
    public void Reset() => open = false;

    /// <summary>
    /// Counts a frame that ended <paramref name="secondsSinceStart"/> after the start; true, with the
    /// stretch's rate in <paramref name="fps"/>, once the stretch spans <paramref name="stretchSeconds"/>.
    /// </summary>
    public bool Count(double secondsSinceStart, double stretchSeconds, out double fps)
    {
        fps = 0;
        if (!open)
        {
            open = true;
            start = secondsSinceStart;
            frames = 0;
            return false;
        }

        frames++;
        var span = secondsSinceStart - start;
        if (span < stretchSeconds)
        {
            return false;
        }

        fps = frames / span;
        start = secondsSinceStart;
        frames = 0;
        return true;
    }
}
