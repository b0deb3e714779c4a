/*
 * Turns an elapsed fraction into a value between two end points, along a curve chosen by method
 * name or through a delegate. Apart from the second half of EaseInOutCustomBack, a scalar curve
 * takes the span end − start, multiplies it by a unit shape of value and adds start back. Most
 * in-out curves work on u = 2 · value and half the span, with two branches that meet at the
 * midpoint. The bounce curves share BounceShape, and the back and elastic curves share the
 * constants at the top. The Vector3 overloads only forward to the scalar methods, so a change to a
 * scalar curve reaches both.
 */
using System.Numerics;

namespace Utilities;

/// <summary>
/// Stateless maths helpers: easing curves and their derivatives, scalar interpolation, geometry,
/// rotations and a few collection utilities. Every easing function takes (start, end, value) with value
/// the elapsed fraction; nothing clamps value unless noted, so values outside 0…1 extrapolate.
/// </summary>
public static partial class MathU
{
    /// <summary>The easing curves, by the number stored in content and saves.</summary>
    public enum Ease
    {
        /// <summary>
        /// Changing or reusing a number makes stored data pick another curve, so a new curve needs
        /// an unused number, from 33 upward.
        /// </summary>
        EaseInQuad = 0,
        EaseOutQuad = 1,
        EaseInOutQuad = 2,
        EaseInCubic = 3,
        EaseOutCubic = 4,
        EaseInOutCubic = 5,
        EaseInQuart = 6,
        EaseOutQuart = 7,
        EaseInOutQuart = 8,
        EaseInQuint = 9,
        EaseOutQuint = 10,
        EaseInOutQuint = 11,
        EaseInSine = 12,
        EaseOutSine = 13,
        EaseInOutSine = 14,
        EaseInExpo = 15,
        EaseOutExpo = 16,
        EaseInOutExpo = 17,
        EaseInCirc = 18,
        EaseOutCirc = 19,
        EaseInOutCirc = 20,
        Linear = 21,
        Spring = 22,
        EaseInBounce = 23,
        EaseOutBounce = 24,
        EaseInOutBounce = 25,
        EaseInBack = 26,
        EaseOutBack = 27,
        EaseInOutBack = 28,
        EaseInElastic = 29,
        EaseOutElastic = 30,
        EaseInOutElastic = 31,
        EaseInOutCustomBack = 32,
    }

    /// <summary>
    /// Scalar and vector curves share their names; the delegate type a method group is assigned to
    /// decides which overload is bound.
    /// </summary>
    public delegate float FloatEasingFunction(float s, float e, float v);

    public delegate Vector3 Vector3EasingFunction(Vector3 s, Vector3 e, float v);

    /// <summary>
    /// Same parameters as Vector3EasingFunction but a separate type, so a variable holding a rate
    /// of change cannot be passed where a position curve is wanted. A bare method group still
    /// converts to either.
    /// </summary>
    public delegate Vector3 Vector3EasingDerivativeFunction(Vector3 s, Vector3 e, float v);

    /// <summary>
    /// Appears when a power of two is differentiated: the slope of 2^(10x) is 10 · ln 2 · 2^(10x).
    /// </summary>
    public const float NATURAL_LOG_OF_2 = 0.6931472f;

    // Single-precision constants, written out so every curve rounds the same way on every platform.
    private const float Pi = 3.1415927f;
    /// <summary>
    /// Maps value 0…1 onto a quarter turn, the stretch where sine rises from 0 to 1 and cosine
    /// falls from 1 to 0.
    /// </summary>
    private const float HalfPi = 1.5707964f;
    private const float TwoPi = 6.2831855f;

    /// <summary>
    /// BackIn − BackOvershoot has to stay 1: that difference is the shape's height at value 1, so
    /// changing one constant alone makes the back curves miss their end points.
    /// </summary>
    private const float BackIn = 2.70158f;       // 1 + overshoot 1.70158
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// The same rule for the in-out pair: A − B = 1 puts both halves at the midpoint when u = 1.
    /// </summary>
    private const float BackInOutA = 3.5949094f; // 1 + 1.70158 × 1.525
    private const float BackInOutB = 2.5949094f; // 1.70158 × 1.525

    /// <summary>
    /// Length of one full sine swing, measured in the curve's own argument.
    /// </summary>
    private const float ElasticPeriod = 0.3f;
    /// <summary>
    /// Shifts the sine so that it is −1 at argument 0: −0.075 · 2π / 0.3 = −π/2. That makes the
    /// large end of the decay meet its end point, so it must change together with the period.
    /// </summary>
    private const float ElasticPhase = 0.075f;   // a quarter period

    /// <summary>
    /// 2.75 squared, so the first parabola reaches exactly 1 at x = 1 / 2.75.
    /// </summary>
    private const float BounceFactor = 7.5625f;
    private const float BounceBreak1 = 0.36363637f;        // 1 / 2.75
    private const float BounceBreak2 = 0.72727275f;        // 2 / 2.75
    private const double BounceBreak3 = 0.9090909090909091; // 2.5 / 2.75, compared in double precision
    /// <summary>
    /// The centres lie midway between the breaks: 1.5, 2.25 and 2.625, each divided by 2.75. The
    /// last hop ends at x = 1.
    /// </summary>
    private const float BounceCentre2 = 0.54545456f;
    private const float BounceCentre3 = 0.8181818f;
    private const float BounceCentre4 = 0.95454544f;

    /// <summary>
    /// NaN fails both comparisons and is returned as NaN.
    /// </summary>
    private static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    public static float EaseInQuad(float start, float end, float value)
    {
        // From here on end holds the span, not the end point; the other curves that reassign end
        // do the same. From 10 to 20 at 0.5 this gives 10 + 10 · 0.25 = 12.5.
        end -= start;
        return start + end * value * value;
    }

    public static float EaseOutQuad(float start, float end, float value)
    {
        end -= start;
        // −v(v − 2) equals 1 − (1 − v)², the in curve mirrored: at 0.5 it has covered 0.75 of the
        // span.
        return start - end * value * (value - 2f);
    }

    public static float EaseInOutQuad(float start, float end, float value)
    {
        var h = 0.5f * (end - start);
        var u = 2f * value;
        if (u < 1f)
        {
            return start + h * u * u;
        }

        // The bracket is −1 at u = 1 and −2 at u = 2, so this half starts at start + h, where the
        // first branch stops, and finishes at start + 2h, the end.
        return start - h * ((u - 1f) * (u - 3f) - 1f);
    }

    public static float EaseInCubic(float start, float end, float value)
    {
        end -= start;
        return start + end * value * value * value;
    }

    public static float EaseOutCubic(float start, float end, float value)
    {
        end -= start;
        // a runs from −1 to 0, so the power is steep at first and flat on arrival. At 0.5, a³ + 1
        // = 0.875.
        var a = value - 1f;
        return start + end * (a * a * a + 1f);
    }

    public static float EaseInOutCubic(float start, float end, float value)
    {
        var h = 0.5f * (end - start);
        var u = 2f * value;
        if (u < 1f)
        {
            return start + h * u * u * u;
        }

        // a goes from −1 to 0 over the second half, which takes a³ + 2 from 1 to 2 half-spans.
        var a = u - 2f;
        return start + h * (a * a * a + 2f);
    }

    public static float EaseInQuart(float start, float end, float value)
    {
        end -= start;
        return start + end * value * value * value * value;
    }

    public static float EaseOutQuart(float start, float end, float value)
    {
        end -= start;
        var a = value - 1f;
        // An even power loses the sign of a, so the shape is 1 − a⁴ and the span is subtracted;
        // the cubic and quintic forms add it.
        return start - end * (a * a * a * a - 1f);
    }

    public static float EaseInOutQuart(float start, float end, float value)
    {
        var h = 0.5f * (end - start);
        var u = 2f * value;
        if (u < 1f)
        {
            return start + h * u * u * u * u;
        }

        var a = u - 2f;
        // Again the even power: 2 − a⁴ climbs from 1 to 2 half-spans.
        return start - h * (a * a * a * a - 2f);
    }

    public static float EaseInQuint(float start, float end, float value)
    {
        end -= start;
        return start + end * value * value * value * value * value;
    }

    public static float EaseOutQuint(float start, float end, float value)
    {
        end -= start;
        var a = value - 1f;
        // The odd power keeps a negative, so adding 1 gives 0 at value 0 and 1 at value 1.
        return start + end * (a * a * a * a * a + 1f);
    }

    public static float EaseInOutQuint(float start, float end, float value)
    {
        var h = 0.5f * (end - start);
        var u = 2f * value;
        if (u < 1f)
        {
            return start + h * u * u * u * u * u;
        }

        var a = u - 2f;
        return start + h * (a * a * a * a * a + 2f);
    }

    public static float EaseInSine(float start, float end, float value)
    {
        end -= start;
        // HalfPi is rounded, so the cosine at value 1 is a tiny non-zero number and the result
        // meets end only to within float rounding.
        return start + end - end * MathF.Cos(value * HalfPi);
    }

    public static float EaseOutSine(float start, float end, float value)
    {
        end -= start;
        return start + end * MathF.Sin(value * HalfPi);
    }

    public static float EaseInOutSine(float start, float end, float value)
    {
        var h = 0.5f * (end - start);
        // The cosine falls from 1 to −1, so the offset grows from 0 to 2h with no branch needed.
        // At 0.25 about 0.146 of the span is covered.
        return start - h * (MathF.Cos(Pi * value) - 1f);
    }

    public static float EaseInExpo(float start, float end, float value)
    {
        end -= start;
        // At value 0 the power is 2^−10, so the curve begins about 0.001 of the span away from
        // start; at value 1 it is exactly 1.
        return start + end * MathF.Pow(2f, 10f * (value - 1f));
    }

    public static float EaseOutExpo(float start, float end, float value)
    {
        end -= start;
        // The reverse case: exact at value 0, but at value 1 it stops 1/1024 of the span short. A
        // caller that needs the exact end has to set it.
        return start + end * (1f - MathF.Pow(2f, -10f * value));
    }

    public static float EaseInOutExpo(float start, float end, float value)
    {
        var h = 0.5f * (end - start);
        var u = 2f * value;
        if (u < 1f)
        {
            // Both branches give h at u = 1. At the outer ends the curve is off by 2^−10 of the
            // half-span, 1/2048 of the whole.
            return start + h * MathF.Pow(2f, 10f * (u - 1f));
        }

        return start + h * (2f - MathF.Pow(2f, -10f * (u - 1f)));
    }

    public static float EaseInCirc(float start, float end, float value)
    {
        end -= start;
        // The root needs value within −1…1; beyond that the result is NaN, not an extrapolation.
        return start - end * (MathF.Sqrt(1f - value * value) - 1f);
    }

    public static float EaseOutCirc(float start, float end, float value)
    {
        end -= start;
        var a = value - 1f;
        // Here the root is real for value 0…2, because a is value − 1.
        return start + end * MathF.Sqrt(1f - a * a);
    }

    public static float EaseInOutCirc(float start, float end, float value)
    {
        var h = 0.5f * (end - start);
        var u = 2f * value;
        if (u < 1f)
        {
            // With the two branches together, value may run from −0.5 to 1.5 before a root turns
            // negative and gives NaN.
            return start - h * (MathF.Sqrt(1f - u * u) - 1f);
        }

        var a = u - 2f;
        return start + h * (MathF.Sqrt(1f - a * a) + 1f);
    }

    /// <summary>
    /// Clamped, so the result holds at start or end outside 0…1, unlike the polynomial curves.
    /// </summary>
    public static float Linear(float start, float end, float value) => start + (end - start) * Clamp01(value);

    public static float Spring(float start, float end, float value)
    {
        // The clamp also keeps w from going negative, since a negative base with the exponent 2.2
        // would give NaN.
        var v = Clamp01(value);
        var w = 1f - v;
        // At v = 0 both terms in the first bracket vanish, and at v = 1 w is 0, which leaves
        // exactly 1. Between them the shape can pass the end: at v = 0.5 it is about (0.157 + 0.5)
        // · 1.6 = 1.05.
        var shape = (MathF.Sin(Pi * v * (0.2f + 2.5f * v * v * v)) * MathF.Pow(w, 2.2f) + v) * (1f + 1.2f * w);
        return start + (end - start) * shape;
    }

    public static float EaseInBounce(float start, float end, float value)
    {
        end -= start;
        // The out bounce run backwards and upside down, 1 − b(1 − value), so the small hops come
        // first.
        return start + end - end * BounceShape(1f - value);
    }

    public static float EaseOutBounce(float start, float end, float value) => start + (end - start) * BounceShape(value);

    public static float EaseInOutBounce(float start, float end, float value)
    {
        end -= start;
        if (value < 0.5f)
        {
            // Squeezes an in bounce into the first half: at value 0 b(1) leaves nothing to add,
            // and near 0.5 b(0) leaves half the span, where the next branch starts.
            return start + 0.5f * (end - end * BounceShape(1f - 2f * value));
        }

        return start + 0.5f * end + 0.5f * end * BounceShape(2f * value - 1f);
    }

    public static float EaseInBack(float start, float end, float value)
    {
        end -= start;
        // Negative while value is below 1.70158 / 2.70158, about 0.63, so the motion first backs
        // away from end. The lowest point is about 10% of the span behind start, near value 0.42.
        return start + end * value * value * (BackIn * value - BackOvershoot);
    }

    public static float EaseOutBack(float start, float end, float value)
    {
        end -= start;
        var a = value - 1f;
        // Mirror of the in curve: it passes end by about 10% of the span near value 0.58, then
        // settles back.
        return start + end * (a * a * (BackIn * a + BackOvershoot) + 1f);
    }

    public static float EaseInOutBack(float start, float end, float value)
    {
        var h = 0.5f * (end - start);
        var u = 2f * value;
        if (u < 1f)
        {
            // The larger constants make up for the halved span, so the dip is still about 10% of
            // the full span, near value 0.24.
            return start + h * u * u * (BackInOutA * u - BackInOutB);
        }

        var a = u - 2f;
        return start + h * (a * a * (BackInOutA * a + BackInOutB) + 2f);
    }

    /// <summary>
    /// The in-out back curve whose second half scales the whole result, start included, by (2 − value):
    /// it jumps at 0.5 and overshoots further than <see cref="EaseInOutBack(float, float, float)"/>,
    /// which gives tiles their springy pop when they grow in.
    /// </summary>
    public static float EaseInOutCustomBack(float start, float end, float value)
    {
        var h = 0.5f * (end - start);
        var u = 2f * value;
        if (u < 1f)
        {
            return start + h * u * u * (BackInOutA * u - BackInOutB);
        }

        var a = u - 2f;
        // The factor falls from 1.5 at value 0.5 to 1 at value 1, so the curve still lands on end.
        // Because start is scaled too, the result depends on where the range lies: at 0.5, 0 to 1
        // gives 0.75, while 10 to 11 gives 15.75.
        return (2f - value) * (start + h * (a * a * (BackInOutA * a + BackInOutB) + 2f));
    }

    public static float EaseInElastic(float start, float end, float value)
    {
        end -= start;
        // Without this exit the formula would give about −0.0005 of the span here, because the
        // decay has not reached zero.
        if (value == 0f)
        {
            return start;
        }

        if (value == 1f)
        {
            return start + end;
        }

        var a = value - 1f;
        return start - end * MathF.Pow(2f, 10f * a) * MathF.Sin((a - ElasticPhase) * TwoPi / ElasticPeriod);
    }

    public static float EaseOutElastic(float start, float end, float value)
    {
        end -= start;
        if (value == 0f)
        {
            return start;
        }

        // Same reason at the other end: the formula would give about 1.0005 of the span at value
        // 1.
        if (value == 1f)
        {
            return start + end;
        }

        return start + end + end * MathF.Pow(2f, -10f * value) * MathF.Sin((value - ElasticPhase) * TwoPi / ElasticPeriod);
    }

    public static float EaseInOutElastic(float start, float end, float value)
    {
        end -= start;
        var u = 2f * value;
        if (value == 0f)
        {
            return start;
        }

        // Doubling a float is exact, so this is true only for value 1.
        if (u == 2f)
        {
            return start + end;
        }

        var a = u - 1f;
        // Serves both branches. At a = 0 it is −1, which puts each of them at half the span, so
        // they join.
        var sin = MathF.Sin((a - ElasticPhase) * TwoPi / ElasticPeriod);
        if (u < 1f)
        {
            return start - 0.5f * end * MathF.Pow(2f, 10f * a) * sin;
        }

        return start + end + 0.5f * end * MathF.Pow(2f, -10f * a) * sin;
    }

    /// <summary>The unit bounce shape b(x): four parabolic hops landing at 1.</summary>
    private static float BounceShape(float x)
    {
        // Negative x also lands here and rises again as a parabola. At each break both
        // neighbouring hops give 1, up to rounding, so the strict comparison causes no visible
        // step.
        if (x < BounceBreak1)
        {
            return BounceFactor * x * x;
        }

        if (x < BounceBreak2)
        {
            x -= BounceCentre2;
            // For x = 0.5 the offset is −0.04545, giving 0.015625 + 0.75 = 0.765625. The constants
            // 0.75, 0.9375 and 0.984375 are the low points of the successive hops.
            return BounceFactor * x * x + 0.75f;
        }

        // Widening x to double is exact, so only the constant's precision matters.
        if ((double)x < BounceBreak3)
        {
            x -= BounceCentre3;
            return BounceFactor * x * x + 0.9375f;
        }

        x -= BounceCentre4;
        return BounceFactor * x * x + 0.984375f;
    }

    /// <summary>The centre of the bounce hop that x falls in (same ranges as <see cref="BounceShape"/>).</summary>
    private static float BounceCentre(float x)
    {
        // The breaks and their strict comparisons must match BounceShape, or a slope 2 ·
        // BounceFactor · (x − centre) would belong to the neighbouring hop.
        if (x < BounceBreak1)
        {
            return 0f;
        }

        if (x < BounceBreak2)
        {
            return BounceCentre2;
        }

        return (double)x < BounceBreak3 ? BounceCentre3 : BounceCentre4;
    }

    // 3-vector overloads: the float curve per component with the same value, so every component takes the same branch.

    public static Vector3 EaseInQuad(Vector3 start, Vector3 end, float value) =>
        new(EaseInQuad(start.X, end.X, value), EaseInQuad(start.Y, end.Y, value), EaseInQuad(start.Z, end.Z, value));

    public static Vector3 EaseOutQuad(Vector3 start, Vector3 end, float value) =>
        new(EaseOutQuad(start.X, end.X, value), EaseOutQuad(start.Y, end.Y, value), EaseOutQuad(start.Z, end.Z, value));

    public static Vector3 EaseInOutQuad(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutQuad(start.X, end.X, value), EaseInOutQuad(start.Y, end.Y, value), EaseInOutQuad(start.Z, end.Z, value));

    public static Vector3 EaseInCubic(Vector3 start, Vector3 end, float value) =>
        new(EaseInCubic(start.X, end.X, value), EaseInCubic(start.Y, end.Y, value), EaseInCubic(start.Z, end.Z, value));

    public static Vector3 EaseOutCubic(Vector3 start, Vector3 end, float value) =>
        new(EaseOutCubic(start.X, end.X, value), EaseOutCubic(start.Y, end.Y, value), EaseOutCubic(start.Z, end.Z, value));

    public static Vector3 EaseInOutCubic(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutCubic(start.X, end.X, value), EaseInOutCubic(start.Y, end.Y, value), EaseInOutCubic(start.Z, end.Z, value));

    public static Vector3 EaseInQuart(Vector3 start, Vector3 end, float value) =>
        new(EaseInQuart(start.X, end.X, value), EaseInQuart(start.Y, end.Y, value), EaseInQuart(start.Z, end.Z, value));

    public static Vector3 EaseOutQuart(Vector3 start, Vector3 end, float value) =>
        new(EaseOutQuart(start.X, end.X, value), EaseOutQuart(start.Y, end.Y, value), EaseOutQuart(start.Z, end.Z, value));

    public static Vector3 EaseInOutQuart(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutQuart(start.X, end.X, value), EaseInOutQuart(start.Y, end.Y, value), EaseInOutQuart(start.Z, end.Z, value));

    public static Vector3 EaseInQuint(Vector3 start, Vector3 end, float value) =>
        new(EaseInQuint(start.X, end.X, value), EaseInQuint(start.Y, end.Y, value), EaseInQuint(start.Z, end.Z, value));

    public static Vector3 EaseOutQuint(Vector3 start, Vector3 end, float value) =>
        new(EaseOutQuint(start.X, end.X, value), EaseOutQuint(start.Y, end.Y, value), EaseOutQuint(start.Z, end.Z, value));

    public static Vector3 EaseInOutQuint(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutQuint(start.X, end.X, value), EaseInOutQuint(start.Y, end.Y, value), EaseInOutQuint(start.Z, end.Z, value));

    public static Vector3 EaseInSine(Vector3 start, Vector3 end, float value) =>
        new(EaseInSine(start.X, end.X, value), EaseInSine(start.Y, end.Y, value), EaseInSine(start.Z, end.Z, value));

    public static Vector3 EaseOutSine(Vector3 start, Vector3 end, float value) =>
        new(EaseOutSine(start.X, end.X, value), EaseOutSine(start.Y, end.Y, value), EaseOutSine(start.Z, end.Z, value));

    public static Vector3 EaseInOutSine(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutSine(start.X, end.X, value), EaseInOutSine(start.Y, end.Y, value), EaseInOutSine(start.Z, end.Z, value));

    public static Vector3 EaseInExpo(Vector3 start, Vector3 end, float value) =>
        new(EaseInExpo(start.X, end.X, value), EaseInExpo(start.Y, end.Y, value), EaseInExpo(start.Z, end.Z, value));

    public static Vector3 EaseOutExpo(Vector3 start, Vector3 end, float value) =>
        new(EaseOutExpo(start.X, end.X, value), EaseOutExpo(start.Y, end.Y, value), EaseOutExpo(start.Z, end.Z, value));

    public static Vector3 EaseInOutExpo(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutExpo(start.X, end.X, value), EaseInOutExpo(start.Y, end.Y, value), EaseInOutExpo(start.Z, end.Z, value));

    /// <summary>
    /// Outside the range where the root is real, all three components become NaN.
    /// </summary>
    public static Vector3 EaseInCirc(Vector3 start, Vector3 end, float value) =>
        new(EaseInCirc(start.X, end.X, value), EaseInCirc(start.Y, end.Y, value), EaseInCirc(start.Z, end.Z, value));

    public static Vector3 EaseOutCirc(Vector3 start, Vector3 end, float value) =>
        new(EaseOutCirc(start.X, end.X, value), EaseOutCirc(start.Y, end.Y, value), EaseOutCirc(start.Z, end.Z, value));

    public static Vector3 EaseInOutCirc(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutCirc(start.X, end.X, value), EaseInOutCirc(start.Y, end.Y, value), EaseInOutCirc(start.Z, end.Z, value));

    /// <summary>
    /// The clamp applies to each component, so the point never runs past either end.
    /// </summary>
    public static Vector3 Linear(Vector3 start, Vector3 end, float value) =>
        new(Linear(start.X, end.X, value), Linear(start.Y, end.Y, value), Linear(start.Z, end.Z, value));

    public static Vector3 Spring(Vector3 start, Vector3 end, float value) =>
        new(Spring(start.X, end.X, value), Spring(start.Y, end.Y, value), Spring(start.Z, end.Z, value));

    public static Vector3 EaseInBounce(Vector3 start, Vector3 end, float value) =>
        new(EaseInBounce(start.X, end.X, value), EaseInBounce(start.Y, end.Y, value), EaseInBounce(start.Z, end.Z, value));

    public static Vector3 EaseOutBounce(Vector3 start, Vector3 end, float value) =>
        new(EaseOutBounce(start.X, end.X, value), EaseOutBounce(start.Y, end.Y, value), EaseOutBounce(start.Z, end.Z, value));

    public static Vector3 EaseInOutBounce(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutBounce(start.X, end.X, value), EaseInOutBounce(start.Y, end.Y, value), EaseInOutBounce(start.Z, end.Z, value));

    /// <summary>
    /// One shape value scales all three spans, so the dip carries the point backwards along the
    /// line through start and end, not sideways.
    /// </summary>
    public static Vector3 EaseInBack(Vector3 start, Vector3 end, float value) =>
        new(EaseInBack(start.X, end.X, value), EaseInBack(start.Y, end.Y, value), EaseInBack(start.Z, end.Z, value));

    public static Vector3 EaseOutBack(Vector3 start, Vector3 end, float value) =>
        new(EaseOutBack(start.X, end.X, value), EaseOutBack(start.Y, end.Y, value), EaseOutBack(start.Z, end.Z, value));

    public static Vector3 EaseInOutBack(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutBack(start.X, end.X, value), EaseInOutBack(start.Y, end.Y, value), EaseInOutBack(start.Z, end.Z, value));

    public static Vector3 EaseInElastic(Vector3 start, Vector3 end, float value) =>
        new(EaseInElastic(start.X, end.X, value), EaseInElastic(start.Y, end.Y, value), EaseInElastic(start.Z, end.Z, value));

    public static Vector3 EaseOutElastic(Vector3 start, Vector3 end, float value) =>
        new(EaseOutElastic(start.X, end.X, value), EaseOutElastic(start.Y, end.Y, value), EaseOutElastic(start.Z, end.Z, value));

    public static Vector3 EaseInOutElastic(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutElastic(start.X, end.X, value), EaseInOutElastic(start.Y, end.Y, value), EaseInOutElastic(start.Z, end.Z, value));

    /// <summary>
    /// The only vector curve that can leave the line through start and end, because its late factor
    /// scales positions from the origin. From (10, 0, 0) to (10, 0, 2) at 0.5 it gives (15, 0,
    /// 1.5), moving x although both ends agree on it.
    /// </summary>
    public static Vector3 EaseInOutCustomBack(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutCustomBack(start.X, end.X, value), EaseInOutCustomBack(start.Y, end.Y, value), EaseInOutCustomBack(start.Z, end.Z, value));
}
