namespace Stacktown.Engine;

/// <summary>
/// Turns elapsed frame time into a whole number of fixed steps. Leftover time carries to the next
/// frame; the debt is capped so a long stall runs a bounded number of steps instead of spiralling.
/// </summary>
public sealed class FixedStepper
{
    public FixedStepper(float step = 0.02f, float maxDebt = 0.1f)
    {
        if (step <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(step), "The fixed step must be positive.");
        }

        Step = step;
        MaxDebt = Math.Max(maxDebt, step);
    }

    public float Step { get; }
    public float MaxDebt { get; }
    public double Accumulated { get; private set; }

    /// <summary>Adds the elapsed seconds and returns how many fixed steps to run now.</summary>
    public int Advance(float elapsed)
    {
        if (elapsed > 0 && !float.IsNaN(elapsed))
        {
            Accumulated = Math.Min(Accumulated + elapsed, MaxDebt);
        }

        // A small tolerance keeps a frame of exactly one step from rounding down to none.
        var steps = (int)Math.Floor((Accumulated + 1e-6) / Step);
        Accumulated = Math.Max(0, Accumulated - steps * (double)Step);
        return steps;
    }

    public void Reset() => Accumulated = 0;
}
