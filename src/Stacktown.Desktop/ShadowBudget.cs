namespace Stacktown.Desktop;

/// <summary>
/// Decides whether shadows stay on where the choice was left to the renderer and the renderer is a software
/// one: they start on, and go off for the rest of the session as soon as a stretch of frames after the
/// warm-up runs below <see cref="MinFps"/>. A capped or vertically synced run at sixty keeps them.
/// </summary>
internal sealed class ShadowBudget
{
    /// <summary>Below this many frames a second (sixty with some room for a capped clock's jitter) they go.</summary>
    public const double MinFps = 55;

    public const double WarmUpSeconds = 3;

    /// <summary>Seconds of frames averaged for one verdict.</summary>
    public const double StretchSeconds = 2;

    private readonly FrameStretch stretch = new();

    /// <summary>Set once shadows have been turned off: the frames a second they ran at.</summary>
    public double? WentOffAt { get; private set; }

    /// <summary>
    /// Counts a frame that ended <paramref name="secondsSinceStart"/> after the start; true when shadows
    /// must go off now (once). <paramref name="watching"/>: whether the choice is the budget's to make now
    /// (shadows on, left to the renderer, a software one); frames drawn otherwise are not counted.
    /// </summary>
    public bool FrameEnded(double secondsSinceStart, bool watching)
    {
        if (!watching || WentOffAt != null || secondsSinceStart < WarmUpSeconds)
        {
            stretch.Reset();
            return false;
        }

        if (!stretch.Count(secondsSinceStart, StretchSeconds, out var fps) || fps >= MinFps)
        {
            return false;
        }

        WentOffAt = fps;
        return true;
    }
}
