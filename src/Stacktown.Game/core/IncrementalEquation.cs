/*
 * Turns a level into a number for things that grow with it. GetValue has three routes: below the
 * range and inside it, Lerp blends between two bounds by a curve's result; above it,
 * StepBeyondCurve carries on from the top value, unless clamping holds the level at the range's
 * end. The int, float and LargeAmount getters convert what GetValue returns. The generic class
 * repeats the routes, borrows both static helpers and converts the result to its type argument.
 */
using System.Globalization;
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game;

namespace Orvel.MoreMaths;

/// <summary>A pair of ints, used for level ranges.</summary>
public struct IntPair : IEquatable<IntPair>
{
    public int x;
    public int y;

    public IntPair(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly bool Equals(IntPair other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is IntPair other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");

    public static bool operator ==(IntPair a, IntPair b) => a.Equals(b);

    public static bool operator !=(IntPair a, IntPair b) => !a.Equals(b);
}

/// <summary>
/// Maps a level to a value: along a curve between two authored values inside the level range, and by a step rule
/// above it. Everything is worked out in single precision, as authored.
/// </summary>
[Serializable]
public class IncrementalEquation
{
    public enum IncrementalType
    {
        PreviousPlusX = 0,
        PreviousPowerOfX = 1,
        PreviousMultiplyByX = 2,
    }

    /// <summary>
    /// Power of ten by which the curve's input is stretched and its output shrunk; 0 gives a scale
    /// of 1 and reads the curve over 0 to 1.
    /// </summary>
    public int precisionZeroes;
    public IntPair levelRange = new(1, 50);
    public Vector2 valueRange = new(5, 10);
    public KeyframeCurve levelRangeValuesCurve = KeyframeCurve.SmoothStep01();
    public bool clampWithinCurve;
    public bool overrideMasterCurve = true;
    public IncrementalType equationType = IncrementalType.PreviousMultiplyByX;
    /// <summary>
    /// Addend, factor or exponent above the range, as equationType chooses; inside the range it has
    /// no effect.
    /// </summary>
    public float xValue = 1.07f;
    public IntPair debugLevelRange = new(1, 20);
    public bool showDebugValues;

    public double GetValue(float level)
    {
        float min = levelRange.x;
        float max = levelRange.y;
        var vx = valueRange.X;
        var vy = valueRange.Y;

        // With the default fields level 52 is two steps past 50, so it gives 10 × 1.07² ≈ 11.45.
        if (level > max && !clampWithinCurve)
        {
            return StepBeyondCurve(equationType, vy, xValue, level - max);
        }

        if (level > max)
        {
            level = max;
        }

        var scale = MathF.Pow(10, precisionZeroes);
        // The shared curve is looked up only when needed, because MasterCurve throws if no
        // IncrementalMaster is loaded.
        var curve = overrideMasterCurve ? levelRangeValuesCurve : IncrementalMaster.MasterCurve;
        float result;
        if (level < min)
        {
            // Levels −max … min − 1 run onto −vy … vx − 1 through the same curve.
            var t = (level + max) / (max + min - 1);
            result = Lerp(-vy, vx - 1, curve.Evaluate(scale * t) / scale);
        }
        else
        {
            // Needs max above min, as their difference is the divisor; in a range of 1 to 50,
            // level 1 gives t = 0 and level 50 gives t = 1.
            var t = (level - min) / (max - min);
            result = Lerp(vx, vy, curve.Evaluate(scale * t) / scale);
        }

        return result;
    }

    /// <summary>
    /// Rounds towards negative infinity: 10.7 becomes 10 and -0.5 becomes -1.
    /// </summary>
    public int GetIntValue(float level) => (int)Math.Floor(GetValue(level));

    public int GetCeiledIntValue(float level) => (int)Math.Ceiling(GetValue(level));

    public float GetFloatValue(float level) => (float)GetValue(level);

    public LargeAmount GetAlphaNvalue(float level) => new(GetValue(level));

    /// <summary>
    /// The clamp keeps a curve that overshoots 0 or 1 from leaving the span between a and b.
    /// </summary>
    internal static float Lerp(float a, float b, float u) => a + (b - a) * Math.Clamp(u, 0f, 1f);

    /// <summary>
    /// d is the distance above the level range, possibly fractional; both GetValue methods pass it
    /// above zero, with vy as the value at the top.
    /// </summary>
    internal static float StepBeyondCurve(IncrementalType type, float vy, float x, float d)
    {
        switch (type)
        {
            case IncrementalType.PreviousPlusX:
                return vy + d * x;
            case IncrementalType.PreviousMultiplyByX:
                return vy * MathF.Pow(x, d);
            case IncrementalType.PreviousPowerOfX:
            {
                // c0 = vy, c(k+1) = c(k)^x; interpolate between c(n) and c(n+1), always taking one power.
                var n = (int)MathF.Floor(d);
                var previous = vy;
                var next = MathF.Pow(vy, x);
                // Ends early once another power no longer changes the value, so a large n costs no
                // needless rounds. With vy = 2, x = 2 and d = 1.5, one round leaves 4 and 16, and
                // the blend gives 10.
                for (var k = 0; k < n && next != previous; k++)
                {
                    previous = next;
                    next = MathF.Pow(next, x);
                }

                // Equal neighbours (a fixed point or both overflowed) and whole steps need no blend;
                // blending infinities would give NaN.
                var fraction = d - n;
                if (fraction == 0 || next == previous)
                {
                    return previous;
                }

                return previous + (next - previous) * fraction;
            }
            default:
                throw new InvalidOperationException("EquationType not found! " + type);
        }
    }
}

/// <summary>The same mapping for any value type the standard conversion reaches; the curve is used unscaled.</summary>
[Serializable]
public class IncrementalEquation<T>
{
    /// <summary>
    /// The numbers must match the enum of the non-generic class, because GetValue casts one to the
    /// other through int.
    /// </summary>
    public enum IncrementalType
    {
        PreviousPlusX = 0,
        PreviousPowerOfX = 1,
        PreviousMultiplyByX = 2,
    }

    public IntPair levelRange = new(1, 50);
    public Vector2 valueRange = new(5, 10);
    public KeyframeCurve levelRangeValuesCurve = KeyframeCurve.SmoothStep01();
    public bool clampWithinCurve;
    public bool overrideMasterCurve = true;
    public IncrementalType equationType = IncrementalType.PreviousMultiplyByX;
    public float xValue = 1.07f;
    public IntPair debugLevelRange = new(1, 20);
    public bool showDebugValues;

    /// <summary>
    /// Null after the parameterless constructor; GetValue then needs overrideMasterCurve, or it
    /// throws when it reaches the curve.
    /// </summary>
    private readonly IncrementalEquation? masterCurveEq;

    public IncrementalEquation()
    {
    }

    /// <summary>An equation that borrows the curve of <paramref name="masterCurveEquation"/> unless it overrides it.</summary>
    public IncrementalEquation(IncrementalEquation masterCurveEquation)
    {
        masterCurveEq = masterCurveEquation;
    }

    public T GetValue(float level)
    {
        float min = levelRange.x;
        float max = levelRange.y;
        var vx = valueRange.X;
        var vy = valueRange.Y;

        float result;
        if (level > max && !clampWithinCurve)
        {
            result = IncrementalEquation.StepBeyondCurve((IncrementalEquation.IncrementalType)(int)equationType, vy, xValue, level - max);
        }
        else
        {
            if (level > max)
            {
                level = max;
            }

            // Borrows the curve field of the master equation itself, not IncrementalMaster's
            // curve, whatever that equation's own override flag says.
            var curve = overrideMasterCurve
                ? levelRangeValuesCurve
                : masterCurveEq?.levelRangeValuesCurve ?? throw new InvalidOperationException("No master equation to take the curve from.");
            if (level < min)
            {
                var t = (level + max) / (max + min - 1);
                result = IncrementalEquation.Lerp(-vy, vx - 1, curve.Evaluate(t));
            }
            else
            {
                var t = (level - min) / (max - min);
                result = IncrementalEquation.Lerp(vx, vy, curve.Evaluate(t));
            }
        }

        // Conversion to int rounds to nearest, with halves to even, unlike the floor in
        // GetIntValue: 10.7 becomes 11. A value too large for an integer T throws
        // OverflowException.
        return (T)Convert.ChangeType(result, typeof(T), CultureInfo.InvariantCulture);
    }
}
