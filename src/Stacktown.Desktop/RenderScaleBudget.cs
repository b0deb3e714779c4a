namespace Stacktown.Desktop;

/// <summary>
/// The 3D scene's render scale (a share of the window's size on each side; the interface is always drawn at
/// full size). A fixed choice holds. "auto" draws at full size and, on a software renderer, steps down one
/// size at a time (<see cref="AutoSteps"/>) for as long as a stretch of frames after the warm-up runs below
/// <see cref="MinFps"/>, and back up one size once the frames have run well above it (<see cref="UpFps"/>)
/// for <see cref="UpSeconds"/> at the smaller size. A size left for being too slow is not tried again for
/// <see cref="FirstHoldSeconds"/>, twice as long each further time, so a machine on the edge settles instead of
/// flickering between two sizes. A new window size starts again at full size.
/// </summary>
internal sealed class RenderScaleBudget
{
    public static readonly float[] AutoSteps = { 1f, 0.85f, 0.7f, 0.5f };

    /// <summary>Below this many frames a second (sixty with room for a capped clock's jitter) "auto" steps down.</summary>
    public const double MinFps = 57;

    /// <summary>
    /// At or above this many frames a second at a smaller size "auto" may step back up: half as much again as
    /// sixty, the room a step up to the next size (up to twice the pixels) tends to need. A capped or vertically
    /// synced clock never gets here, so such a run stays where it is.
    /// </summary>
    public const double UpFps = 90;

    /// <summary>How long the frames must have that room, stretch after stretch, before a step up.</summary>
    public const double UpSeconds = 6;

    /// <summary>How long a size left for being too slow is not tried again, the first time.</summary>
    public const double FirstHoldSeconds = 30;

    /// <summary>The longest hold: a machine whose load comes and goes gets a try every few minutes at most.</summary>
    public const double MaxHoldSeconds = 480;

    public const double WarmUpSeconds = 3;

    /// <summary>Seconds of frames averaged for one verdict; the frames right after a change are not counted.</summary>
    public const double StretchSeconds = 2;

    /// <summary>The frames right after a change of size (a new off-screen image) are not held against it.</summary>
    private const double SettleSeconds = 1;

    private readonly FrameStretch stretch = new();
    private readonly double[] heldUntil = new double[AutoSteps.Length];
    private readonly double[] holdSeconds = new double[AutoSteps.Length];
    private int step;
    private double measureFrom;
    private double roomySince = -1;

    public RenderScaleBudget()
    {
        ClearHolds();
    }

    /// <summary>The chosen scale, or null for "auto".</summary>
    public float? Fixed { get; set; }

    public float Scale => Fixed ?? AutoSteps[step];

    /// <summary>Whether the scale is as low as it goes (or not the budget's to change): only then may shadows go.</summary>
    public bool AtFloor => Fixed != null || step == AutoSteps.Length - 1;

    /// <summary>The frames a second of the stretch that made the last step.</summary>
    public double LastStretchFps { get; private set; }

    /// <summary>
    /// Counts a frame that ended <paramref name="secondsSinceStart"/> after the start; true when the scale has
    /// just stepped down or up. <paramref name="software"/>: the renderer is a software one (only then does
    /// "auto" step). <paramref name="mayStepUp"/>: false while something else should come back first.
    /// </summary>
    public bool FrameEnded(double secondsSinceStart, bool software, bool mayStepUp = true)
    {
        var now = secondsSinceStart;
        if (Fixed != null || !software || now < Math.Max(WarmUpSeconds, measureFrom))
        {
            stretch.Reset();
            roomySince = -1;
            return false;
        }

        if (!stretch.Count(now, StretchSeconds, out var fps))
        {
            return false;
        }

        // The frames right after a verdict open the next stretch.
        stretch.Reset();
        if (fps < MinFps)
        {
            roomySince = -1;
            if (AtFloor)
            {
                return false;
            }

            Hold(step, now);
            return Step(+1, fps, now);
        }

        if (fps < UpFps || step == 0 || !mayStepUp || now < heldUntil[step - 1])
        {
            roomySince = -1;
            return false;
        }

        // Room is judged over whole stretches: the first roomy one starts the count at its own start.
        if (roomySince < 0)
        {
            roomySince = now - StretchSeconds;
        }

        return now - roomySince >= UpSeconds && Step(-1, fps, now);
    }

    /// <summary>The window changed size at <paramref name="secondsSinceStart"/>: full size again, measured afresh a second later.</summary>
    public void WindowResized(double secondsSinceStart)
    {
        step = 0;
        stretch.Reset();
        roomySince = -1;
        ClearHolds();
        measureFrom = secondsSinceStart + SettleSeconds;
    }

    /// <summary>A scale as the player reads it: "85 %".</summary>
    public static string Percent(float scale) => FormattableString.Invariant($"{MathF.Round(scale * 100f):0} %");

    private bool Step(int by, double fps, double now)
    {
        LastStretchFps = fps;
        step += by;
        roomySince = -1;
        measureFrom = now + SettleSeconds;
        return true;
    }

    // Each time a size proves too slow it is kept away from for twice as long as the time before.
    private void Hold(int size, double now)
    {
        heldUntil[size] = now + holdSeconds[size];
        holdSeconds[size] = Math.Min(holdSeconds[size] * 2, MaxHoldSeconds);
    }

    private void ClearHolds()
    {
        Array.Fill(heldUntil, double.NegativeInfinity);
        Array.Fill(holdSeconds, FirstHoldSeconds);
    }
}
