namespace Stacktown.Desktop;

/// <summary>
/// Decides whether shadows stay on where the choice was left to the renderer and the renderer is a software
/// one: they start on, and go off as soon as a stretch of frames after the warm-up runs below
/// <see cref="MinFps"/>. A capped or vertically synced run at sixty keeps them. Once off they come back when
/// the frames without them have run at <see cref="BackFps"/> or more for <see cref="BackSeconds"/>, but never
/// sooner than <see cref="FirstHoldSeconds"/> after going off, and twice as late each further time, so a
/// machine on the edge settles instead of flickering.
/// </summary>
internal sealed class ShadowBudget
{
    /// <summary>Below this many frames a second (sixty with some room for a capped clock's jitter) they go.</summary>
    public const double MinFps = 55;

    /// <summary>
    /// At or above this many frames a second without them they may come back: on a software renderer they
    /// cost up to about two fifths of the frame rate, and sixty must be left after that.
    /// </summary>
    public const double BackFps = 100;

    /// <summary>How long the frames must have that room, stretch after stretch, before they come back.</summary>
    public const double BackSeconds = 6;

    /// <summary>How long they stay off after going, the first time.</summary>
    public const double FirstHoldSeconds = 30;

    /// <summary>The longest hold: a machine whose load comes and goes gets a try every few minutes at most.</summary>
    public const double MaxHoldSeconds = 480;

    public const double WarmUpSeconds = 3;

    /// <summary>Seconds of frames averaged for one verdict.</summary>
    public const double StretchSeconds = 2;

    private readonly FrameStretch stretch = new();
    private double holdSeconds = FirstHoldSeconds;
    private double heldUntil;
    private double roomySince = -1;

    /// <summary>Whether the budget has turned them off (and they are off now).</summary>
    public bool Off { get; private set; }

    /// <summary>Set once shadows have been turned off: the frames a second they ran at, the last time.</summary>
    public double? WentOffAt { get; private set; }

    /// <summary>The frames a second without them when they last came back.</summary>
    public double CameBackAt { get; private set; }

    /// <summary>
    /// Counts a frame that ended <paramref name="secondsSinceStart"/> after the start; true when shadows
    /// must go off or come back now (<see cref="Off"/> tells which). <paramref name="watching"/>: whether the
    /// choice is the budget's to make now (left to the renderer, a software one, and shadows either on or off
    /// by the budget); frames drawn otherwise are not counted.
    /// </summary>
    public bool FrameEnded(double secondsSinceStart, bool watching)
    {
        var now = secondsSinceStart;
        if (!watching || now < WarmUpSeconds || (Off && now < heldUntil))
        {
            stretch.Reset();
            roomySince = -1;
            return false;
        }

        if (!stretch.Count(now, StretchSeconds, out var fps))
        {
            return false;
        }

        if (!Off)
        {
            if (fps >= MinFps)
            {
                return false;
            }

            Off = true;
            WentOffAt = fps;
            heldUntil = now + holdSeconds;
            holdSeconds = Math.Min(holdSeconds * 2, MaxHoldSeconds);
            stretch.Reset();
            return true;
        }

        if (fps < BackFps)
        {
            roomySince = -1;
            return false;
        }

        // Room is judged over whole stretches: the first roomy one starts the count at its own start.
        if (roomySince < 0)
        {
            roomySince = now - StretchSeconds;
        }

        if (now - roomySince < BackSeconds)
        {
            return false;
        }

        Off = false;
        CameBackAt = fps;
        roomySince = -1;
        stretch.Reset();
        return true;
    }
}
