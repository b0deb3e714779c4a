/*
 * Turns a progress value, a ranged value or a frame time into an eased, remapped or damped result.
 * The easing curves shape a weight and hand it to Lerp01, which clamps after the curve is applied,
 * while Lerp, InvLerp, Remap and NormalizeUnclamped extrapolate beyond their range. The Damp
 * overloads make their weight from a power of the frame time, so two short frames close the same
 * share of the gap as one long one. Nothing is stored here: callers keep the current value and
 * pass it back in.
 */
using System.Numerics;
using Stacktown.Engine;

namespace Utilities;

// Scalar interpolation, remapping and frame-rate independent damping.
public static partial class MathU
{
    private static float Lerp01(float a, float b, float x) => a + (b - a) * Clamp01(x);

    /// <summary>
    /// Eases in and out for value in 0…1. Keep value in that range: the cubic turns back outside
    /// it, so 1.5 gives weight 0 and returns start.
    /// </summary>
    public static float Hermite(float start, float end, float value) => Lerp01(start, end, value * value * (3f - 2f * value));

    /// <summary>
    /// Quick start, soft end: value 0.5 is already about 0.71 of the way.
    /// </summary>
    public static float Sinerp(float start, float end, float value) => Lerp01(start, end, MathF.Sin(value * Pi * 0.5f));

    /// <summary>
    /// The weight equals cos(2π·value), so the result is end at value 0 and 1, and start from 0.25
    /// to 0.75, where the negative half is clamped to 0.
    /// </summary>
    public static float SmoothSin(float start, float end, float value) => Lerp01(start, end, MathF.Sin(2f * value * Pi + HalfPi));

    /// <summary>
    /// Soft start, quick end: value 0.5 is about 0.29 of the way.
    /// </summary>
    public static float Coserp(float start, float end, float value) => Lerp01(start, end, 1f - MathF.Cos(value * Pi * 0.5f));

    /// <summary>The <see cref="Spring(float, float, float)"/> curve (value clamped to 0…1).</summary>
    public static float Berp(float start, float end, float value) => Spring(start, end, value);

    public static float SmoothStep(float x, float min, float max)
    {
        // min and max must differ, or this divides by zero. For x 5 in 0…20, c is 0.25 and the
        // result 0.156.
        var c = (Clamp(x, min, max) - min) / (max - min);
        return 3f * c * c - 2f * c * c * c;
    }

    /// <summary>Interpolates angles in degrees the short way round (350 → 10 passes through 360, not 180).</summary>
    public static float Clerp(float start, float end, float value)
    {
        var diff = end - start;
        if (diff < -180f)
        {
            // 350 → 10 has diff −340, so it adds 20 · value and ends at 370; the result is not
            // wrapped back below 360.
            return start + (360f - start + end) * value;
        }

        if (diff > 180f)
        {
            return start - (360f - end + start) * value;
        }

        return start + diff * value;
    }

    /// <summary>
    /// The factor 1 − x shrinks the humps to 0 at x = 1, while the squared phase makes them come
    /// faster.
    /// </summary>
    public static float Bounce(float x) => MathF.Abs((1f - x) * MathF.Sin((x + 1f) * (x + 1f) * 6.28f));

    public static float Lerp(float a, float b, float t) => b * t + (1f - t) * a;

    /// <summary><see cref="Lerp"/> kept between a and b, whichever order they come in.</summary>
    public static float LerpClamped(float a, float b, float t)
    {
        var r = Lerp(a, b, t);
        var lo = MathF.Min(a, b);
        var hi = MathF.Max(a, b);
        return r < lo ? lo : r > hi ? hi : r;
    }

    public static float InvLerp(float a, float b, float v) => (v - a) / (b - a);

    /// <summary>The sum of the three per-axis ratios (value − startPos) / (endPos − startPos).</summary>
    public static float InvLerp(Vector3 startPos, Vector3 endPos, Vector3 value) =>
        (value.X - startPos.X) / (endPos.X - startPos.X)
        + (value.Y - startPos.Y) / (endPos.Y - startPos.Y)
        + (value.Z - startPos.Z) / (endPos.Z - startPos.Z);

    public static float Remap(float inputMin, float inputMax, float outputMin, float outputMax, float v)
    {
        var r = (v - inputMin) / (inputMax - inputMin);
        return r * outputMax + (1f - r) * outputMin;
    }

    /// <summary>
    /// Clamps on the output side, so a descending output range works too; inputMin and inputMax
    /// must differ.
    /// </summary>
    public static float RemapClamped(float inputMin, float inputMax, float outputMin, float outputMax, float v) =>
        LerpClamped(outputMin, outputMax, (v - inputMin) / (inputMax - inputMin));

    public static float NormalizeUnclamped(float value, float valueMin, float valueMax) =>
        (value - valueMin) / (valueMax - valueMin);

    /// <summary>
    /// Needs valueMin below valueMax; 25 in 10…20 is cut to 20 and gives 1.
    /// </summary>
    public static float Normalize(float value, float valueMin, float valueMax)
    {
        if (value > valueMax)
        {
            value = valueMax;
        }

        if (value < valueMin)
        {
            value = valueMin;
        }

        return (value - valueMin) / (valueMax - valueMin);
    }

    public static float Denormalize(float normalizedValue, float valueMin, float valueMax)
    {
        var n = normalizedValue <= 0f ? 0f : normalizedValue > 1f ? 1f : normalizedValue;
        return valueMin + (valueMax - valueMin) * n;
    }

    /// <summary>
    /// Moves source toward target so that the fraction <paramref name="smoothing"/> of the gap is left after
    /// one second, whatever the frame rate; snaps to target once closer than <paramref name="snapEpsilon"/>.
    /// </summary>
    public static float Damp(float source, float target, float smoothing, float dt, float snapEpsilon)
    {
        var r = Lerp01(source, target, 1f - MathF.Pow(smoothing, dt));
        // The power alone approaches the target without a definite arrival, so the snap ends the
        // motion.
        return MathF.Abs(r - target) < snapEpsilon ? target : r;
    }

    public static Vector4 Damp(Vector4 source, Vector4 target, float smoothing, float dt) =>
        source + (target - source) * DampFactor(smoothing, dt);

    public static Vector3 Damp(Vector3 source, Vector3 target, float smoothing, float dt) =>
        source + (target - source) * DampFactor(smoothing, dt);

    public static Vector2 Damp(Vector2 source, Vector2 target, float smoothing, float dt) =>
        source + (target - source) * DampFactor(smoothing, dt);

    public static Color Damp(Color source, Color target, float smoothing, float dt)
    {
        var k = DampFactor(smoothing, dt);
        return new Color(
            source.r + (target.r - source.r) * k,
            source.g + (target.g - source.g) * k,
            source.b + (target.b - source.b) * k,
            source.a + (target.a - source.a) * k);
    }

    public static Quaternion Damp(Quaternion source, Quaternion target, float smoothing, float dt) =>
        Rotations.Lerp(source, target, DampFactor(smoothing, dt));

    /// <summary>
    /// With smoothing 0.1, half a second leaves 0.1^0.5 ≈ 0.32 of the gap and a second half leaves
    /// 0.1. A dt of 0 gives factor 0, so nothing moves.
    /// </summary>
    private static float DampFactor(float smoothing, float dt) => Clamp01(1f - MathF.Pow(smoothing, dt));
}
