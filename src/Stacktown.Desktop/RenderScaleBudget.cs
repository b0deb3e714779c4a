namespace Stacktown.Desktop;

/// <summary>
/// The 3D scene's render scale (a share of the window's size on each side; the interface is always drawn at
/// full size). A fixed choice holds. "auto" draws at full size and, on a software renderer, steps down one
/// size at a time (<see cref="AutoSteps"/>) for as long as a stretch of frames after the warm-up runs below
/// <see cref="MinFps"/>; a new window size starts again at full size.
/// </summary>
internal sealed class RenderScaleBudget
{
    public static readonly float[] AutoSteps = { 1f, 0.85f, 0.7f, 0.5f };

    /// <summary>Below this many frames a second (sixty with room for a capped clock's jitter) "auto" steps down.</summary>
    public const double MinFps = 57;

    public const double WarmUpSeconds = 3;

    /// <summary>Seconds of frames averaged for one verdict; the frames right after a change are not counted.</summary>
    public const double StretchSeconds = 2;

    private int step;
    private readonly FrameStretch stretch = new();
    private double measureFrom;

    /// <summary>The chosen scale, or null for "auto".</summary>
    public float? Fixed { get; set; }

    public float Scale => Fixed ?? AutoSteps[step];

    /// <summary>Whether the scale is as low as it goes (or not the budget's to change): only then may shadows go.</summary>
    public bool AtFloor => Fixed != null || step == AutoSteps.Length - 1;

    /// <summary>The frames a second of the stretch that made the last step down.</summary>
    public double LastStretchFps { get; private set; }

    /// <summary>
    /// Counts a frame that ended <paramref name="secondsSinceStart"/> after the start; true when the scale has
    /// just stepped down. <paramref name="software"/>: the renderer is a software one (only then does "auto" step).
    /// </summary>
    public bool FrameEnded(double secondsSinceStart, bool software)
    {
        if (Fixed != null || !software || AtFloor || secondsSinceStart < Math.Max(WarmUpSeconds, measureFrom))
        {
            stretch.Reset();
            return false;
        }

        if (!stretch.Count(secondsSinceStart, StretchSeconds, out var fps))
        {
            return false;
        }

        // The frames right after a verdict open the next stretch.
        stretch.Reset();
        if (fps >= MinFps)
        {
            return false;
        }

        LastStretchFps = fps;
        step++;
        return true;
    }

    /// <summary>The window changed size at <paramref name="secondsSinceStart"/>: full size again, measured afresh a second later.</summary>
    public void WindowResized(double secondsSinceStart)
    {
        step = 0;
        stretch.Reset();
        measureFrom = secondsSinceStart + 1;
    }

    /// <summary>A scale as the player reads it: "85 %".</summary>
    public static string Percent(float scale) => FormattableString.Invariant($"{MathF.Round(scale * 100f):0} %");
}
