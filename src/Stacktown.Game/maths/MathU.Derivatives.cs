/*
 * Gives the rate of change of the easing curves in closed form, so moving code can read a velocity
 * at the same value it uses for the position. Each float method depends only on its arguments and
 * the constants of MathU, keeps no state and can be called in any order. Every result is
 * proportional to end − start, so swapping the two flips its sign. The Vector3 overloads call the
 * float method of the same name once per axis. The rate is per unit of value, not per second: for
 * a motion lasting T seconds, divide by T. Only SpringD clamps value; elsewhere the caller keeps
 * it in range.
 */
using System.Numerics;

namespace Utilities;

// Derivatives of the easing curves, for motion that needs a velocity as well as a position. Most are the slope
// d result / d value; the ones whose formula is fixed otherwise (most in-out members, spring) say how they relate to it.
public static partial class MathU
{
    /// <summary>
    /// Factor that appears when 2^(10·x) is differentiated by x.
    /// </summary>
    private const float TenLn2 = 6.931472f;    // 10 · ln 2
    /// <summary>
    /// Half of TenLn2, for exponentials that carry a factor of 2 elsewhere or are scaled to half
    /// the distance.
    /// </summary>
    private const float FiveLn2 = 3.465736f;   // 5 · ln 2
    /// <summary>
    /// Angular frequency of the elastic sine: one full turn per ElasticPeriod.
    /// </summary>
    private const float ElasticK = TwoPi / ElasticPeriod;

    /// <summary>The slope of the line from start to end; value is ignored and not clamped.</summary>
    public static float LinearD(float start, float end, float value) => end - start;

    /// <summary>
    /// Grows linearly from 0 at value 0 to twice the distance at value 1; from 0 to 10 at value 0.5
    /// it gives 10.
    /// </summary>
    public static float EaseInQuadD(float start, float end, float value) => 2f * (end - start) * value;

    /// <summary>
    /// Product rule on −d·v·(v − 2), which adds up to 2·d·(1 − v). From 0 to 10 at value 0.25: −2.5
    /// + 17.5 = 15.
    /// </summary>
    public static float EaseOutQuadD(float start, float end, float value)
    {
        // From here on end holds the distance, not the target; many methods below reuse the
        // parameter this way, so start must not be subtracted again.
        end -= start;
        return -end * value - end * (value - 2f);
    }

    /// <summary>Half the slope of the curve: differentiated with respect to 2·value.</summary>
    public static float EaseInOutQuadD(float start, float end, float value)
    {
        end -= start;
        var u = 2f * value;
        // Both branches give the full distance at u = 1, so the velocity has no jump at the
        // midpoint. From 0 to 10, values 0.25 and 0.75 both give 5, where the real slope is 10.
        return u < 1f ? end * u : end * (2f - u);
    }

    public static float EaseInCubicD(float start, float end, float value) => 3f * (end - start) * value * value;

    /// <summary>
    /// The square removes the sign of a, so this needs no leading minus, unlike the quartic
    /// version. It falls from 3·d at value 0 to 0 at value 1.
    /// </summary>
    public static float EaseOutCubicD(float start, float end, float value)
    {
        var a = value - 1f;
        return 3f * (end - start) * a * a;
    }

    /// <summary>Half the slope of the curve: differentiated with respect to 2·value.</summary>
    public static float EaseInOutCubicD(float start, float end, float value)
    {
        end -= start;
        var u = 2f * value;
        if (u < 1f)
        {
            // 1.5 is the exponent 3 times the half distance covered by this half of the curve.
            return 1.5f * end * u * u;
        }

        // Shifts the second half so that a runs from −1 at the midpoint to 0 at the end; at a = −1
        // the result is 1.5·d, the same as the first branch reaches.
        var a = u - 2f;
        return 1.5f * end * a * a;
    }

    public static float EaseInQuartD(float start, float end, float value) => 4f * (end - start) * value * value * value;

    /// <summary>
    /// a is negative below value 1 and so is its cube; the leading minus turns the result back to
    /// the direction of travel. From 0 to 10 at value 0.5: −40 · −0.125 = 5.
    /// </summary>
    public static float EaseOutQuartD(float start, float end, float value)
    {
        var a = value - 1f;
        return -4f * (end - start) * a * a * a;
    }

    /// <summary>Half the slope of the curve: differentiated with respect to 2·value.</summary>
    public static float EaseInOutQuartD(float start, float end, float value)
    {
        end -= start;
        var u = 2f * value;
        if (u < 1f)
        {
            return 2f * end * u * u * u;
        }

        var a = u - 2f;
        // The minus cancels the sign of the odd power, as a is −1 … 0 here; both halves meet at
        // 2·d.
        return -2f * end * a * a * a;
    }

    public static float EaseInQuintD(float start, float end, float value) =>
        5f * (end - start) * value * value * value * value;

    /// <summary>
    /// An even power of a again, so no sign correction is needed: 5·d at value 0, 0 at value 1.
    /// </summary>
    public static float EaseOutQuintD(float start, float end, float value)
    {
        var a = value - 1f;
        return 5f * (end - start) * a * a * a * a;
    }

    /// <summary>Half the slope of the curve: differentiated with respect to 2·value.</summary>
    public static float EaseInOutQuintD(float start, float end, float value)
    {
        end -= start;
        var u = 2f * value;
        if (u < 1f)
        {
            return 2.5f * end * u * u * u * u;
        }

        var a = u - 2f;
        // Meets the first branch at 2.5·d when u = 1.
        return 2.5f * end * a * a * a * a;
    }

    /// <summary>
    /// Starts at 0 and ends at π/2 times the distance, about 15.7 for a distance of 10.
    /// </summary>
    public static float EaseInSineD(float start, float end, float value) =>
        0.5f * Pi * (end - start) * MathF.Sin(value * HalfPi);

    public static float EaseOutSineD(float start, float end, float value) =>
        HalfPi * (end - start) * MathF.Cos(value * HalfPi);

    /// <summary>
    /// Works on value itself rather than 2·value, so this is the whole slope, not half: summed over
    /// 0 … 1 it gives exactly end − start. The peak, at 0.5, is π/2 times the distance.
    /// </summary>
    public static float EaseInOutSineD(float start, float end, float value) =>
        0.5f * Pi * (end - start) * MathF.Sin(Pi * value);

    /// <summary>
    /// Not zero at the start: at value 0 it is still TenLn2 · d / 1024, and at value 1 it reaches
    /// TenLn2 · d.
    /// </summary>
    public static float EaseInExpoD(float start, float end, float value) =>
        TenLn2 * (end - start) * MathF.Pow(2f, 10f * (value - 1f));

    /// <summary>
    /// The 1 in the exponent doubles the power and so makes up for FiveLn2 being half of TenLn2; at
    /// value 0 the result is TenLn2 · d.
    /// </summary>
    public static float EaseOutExpoD(float start, float end, float value) =>
        FiveLn2 * (end - start) * MathF.Pow(2f, 1f - 10f * value);

    /// <summary>Half the slope of the curve: differentiated with respect to 2·value.</summary>
    public static float EaseInOutExpoD(float start, float end, float value)
    {
        end -= start;
        var u = 2f * value;
        // One power serves both halves: multiplying by it grows towards the midpoint, dividing by
        // it decays after. Values 0.25 and 0.75 give e = 1/32 and 32, hence the same result, and
        // at the midpoint e = 1.
        var e = MathF.Pow(2f, 10f * (u - 1f));
        return u < 1f ? FiveLn2 * end * e : FiveLn2 * end / e;
    }

    /// <summary>
    /// The curve becomes vertical at value 1, where the divisor is 0, so a finite result needs
    /// value strictly between −1 and 1. From 0 to 10 at value 0.6: 6 / 0.8 = 7.5.
    /// </summary>
    public static float EaseInCircD(float start, float end, float value) =>
        (end - start) * value / MathF.Sqrt(1f - value * value);

    /// <summary>
    /// Mirror of the in version: vertical at value 0 and flat at value 1, so value must be above 0
    /// for a finite result.
    /// </summary>
    public static float EaseOutCircD(float start, float end, float value)
    {
        var a = value - 1f;
        return -(end - start) * a / MathF.Sqrt(1f - a * a);
    }

    /// <summary>Half the slope of the curve: differentiated with respect to 2·value.</summary>
    public static float EaseInOutCircD(float start, float end, float value)
    {
        end -= start;
        var u = 2f * value;
        if (u < 1f)
        {
            // The vertical point lies at the midpoint, u = 1, where both halves grow without
            // bound; the two ends are flat. From 0 to 10 at value 0.3: 6 / (2 · 0.8) = 3.75.
            return end * u / (2f * MathF.Sqrt(1f - u * u));
        }

        var a = u - 2f;
        return -end * a / (2f * MathF.Sqrt(1f - a * a));
    }

    /// <summary>
    /// Close to the slope of <see cref="Spring(float, float, float)"/> at value clamped to 0…1, but the last term takes
    /// the whole (1 − v)^2.2·sin θ where the slope has a fifth of it, so it lies 4.8·d·(1 − v)^2.2·sin θ below the slope
    /// (equal where that product is zero, e.g. at 0 and 1).
    /// </summary>
    public static float SpringD(float start, float end, float value)
    {
        end -= start;
        // The clamp also keeps w from going negative, which matters because a negative base with
        // the fractional powers below would give NaN.
        var v = Clamp01(value);
        var w = 1f - v;
        var v3 = v * v * v;
        var inner = 2.5f * v3 + 0.2f;
        var theta = Pi * v * inner;
        var sin = MathF.Sin(theta);
        var w22 = MathF.Pow(w, 2.2f);
        // Slope of v + w^2.2 · sin θ. The last bracket is dθ/dv: θ = π·v·(2.5·v³ + 0.2), so the
        // product rule leaves π·inner plus 7.5·π·v³, and 23.561945 is 7.5·π. Changing the
        // constants in inner means changing this number too.
        var shapeSlope = 1f - 2.2f * MathF.Pow(w, 1.2f) * sin + w22 * MathF.Cos(theta) * (Pi * inner + 23.561945f * v3);
        // The shape is scaled by 1 + 6·w/5, which shrinks from 2.2 to 1; the subtracted term comes
        // from that shrinking. At value 1 this leaves d − 1.2·d = −0.2·d, so the motion ends
        // moving slightly backwards.
        return end * (1f + 6f * w / 5f) * shapeSlope - 6f * end * (v / 5f + w22 * sin);
    }

    /// <summary>
    /// Mirroring in both time and value cancels the sign, so the out slope at 1 − value is used as
    /// it is; 0 and end − start can stand in for the endpoints because only their difference
    /// counts.
    /// </summary>
    public static float EaseInBounceD(float start, float end, float value) => EaseOutBounceD(0f, end - start, 1f - value);

    /// <summary>
    /// Slope of the parabola BounceFactor · d · (value − c)², with c held fixed for the current
    /// arc. It is zero where value meets c and jumps where BounceCentre moves on to another arc.
    /// </summary>
    public static float EaseOutBounceD(float start, float end, float value) =>
        2f * BounceFactor * (end - start) * (value - BounceCentre(value));

    /// <summary>Half the slope of the curve: the out slope at the folded value, not doubled for the 2·value inside.</summary>
    public static float EaseInOutBounceD(float start, float end, float value) =>
        0.5f * EaseOutBounceD(0f, end - start, value < 0.5f ? 1f - 2f * value : 2f * value - 1f);

    public static float EaseInBackD(float start, float end, float value)
    {
        end -= start;
        // Derivative of d·v²·(BackIn·v − BackOvershoot). With a positive BackOvershoot the second
        // term wins for small values, so the velocity first points away from the target.
        return 3f * BackIn * end * value * value - 2f * BackOvershoot * end * value;
    }

    public static float EaseOutBackD(float start, float end, float value)
    {
        end -= start;
        var a = value - 1f;
        // Product rule on a²·(BackIn·a + BackOvershoot). It is 0 at value 1, and at value 0 equals
        // EaseInBackD at value 1: d·(3·BackIn − 2·BackOvershoot).
        return end * (BackIn * a * a + 2f * a * (BackIn * a + BackOvershoot));
    }

    /// <summary>Half the slope of the curve: differentiated with respect to 2·value.</summary>
    public static float EaseInOutBackD(float start, float end, float value)
    {
        end -= start;
        var half = 0.5f * end;
        var u = 2f * value;
        if (u < 1f)
        {
            // The second term uses end instead of half because the factor 2 from differentiating
            // u² is already folded in.
            return half * BackInOutA * u * u + end * u * (BackInOutA * u - BackInOutB);
        }

        var a = u - 2f;
        // At a = −1 this is half·(3·BackInOutA − 2·BackInOutB), the same as the first branch at u
        // = 1, so the halves join without a jump.
        return half * (BackInOutA * a * a + 2f * a * (BackInOutA * a + BackInOutB));
    }

    /// <summary>The in curve is the out curve mirrored in time and value, so its slope is the out slope at 1 − value.</summary>
    public static float EaseInElasticD(float start, float end, float value) => EaseOutElasticD(start, end, 1f - value);

    public static float EaseOutElasticD(float start, float end, float value)
    {
        end -= start;
        // Holds twice the decay 2^(−10·value), which is why the terms below use π and FiveLn2
        // rather than 2·π and TenLn2. It halves with every 0.1 of value.
        var e = MathF.Pow(2f, 1f - 10f * value);
        var theta = (value - ElasticPhase) * TwoPi / ElasticPeriod;
        // The cosine term comes from the oscillation, the sine term from the decay of its
        // amplitude.
        return Pi * end * e * MathF.Cos(theta) / ElasticPeriod - FiveLn2 * end * e * MathF.Sin(theta);
    }

    /// <summary>
    /// The in-out curve differentiated with respect to 2·value but taken at 2·value = value (a = value − 1), so from
    /// value 1 on it is half the slope of the curve at value / 2. Below 1 its 5·ln 2 term takes sin((a − 2)·k) instead
    /// of sin θ, which also makes it jump at value 1.
    /// </summary>
    public static float EaseInOutElasticD(float start, float end, float value)
    {
        end -= start;
        var a = value - 1f;
        var theta = (a - ElasticPhase) * ElasticK;
        // Rises to 1 at value 1 and keeps growing after it; the second branch divides by it to get
        // the decay, so at value 1.1 e = 2 and the motion is halved.
        var e = MathF.Pow(2f, 10f * a);
        if (value < 1f)
        {
            return -FiveLn2 * end * e * MathF.Sin((a - 2f) * ElasticK) - Pi * end * e * MathF.Cos(theta) / ElasticPeriod;
        }

        return Pi * end * MathF.Cos(theta) / (ElasticPeriod * e) - FiveLn2 * end * MathF.Sin(theta) / e;
    }

    // 3-vector overloads: the float formula per component.

    public static Vector3 LinearD(Vector3 start, Vector3 end, float value) =>
        new(LinearD(start.X, end.X, value), LinearD(start.Y, end.Y, value), LinearD(start.Z, end.Z, value));

    /// <summary>
    /// Since each formula is proportional to the distance, the result points along end − start, and
    /// an axis with equal start and end stays at 0 wherever the curve's slope is finite.
    /// </summary>
    public static Vector3 EaseInQuadD(Vector3 start, Vector3 end, float value) =>
        new(EaseInQuadD(start.X, end.X, value), EaseInQuadD(start.Y, end.Y, value), EaseInQuadD(start.Z, end.Z, value));

    public static Vector3 EaseOutQuadD(Vector3 start, Vector3 end, float value) =>
        new(EaseOutQuadD(start.X, end.X, value), EaseOutQuadD(start.Y, end.Y, value), EaseOutQuadD(start.Z, end.Z, value));

    public static Vector3 EaseInOutQuadD(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutQuadD(start.X, end.X, value), EaseInOutQuadD(start.Y, end.Y, value), EaseInOutQuadD(start.Z, end.Z, value));

    public static Vector3 EaseInCubicD(Vector3 start, Vector3 end, float value) =>
        new(EaseInCubicD(start.X, end.X, value), EaseInCubicD(start.Y, end.Y, value), EaseInCubicD(start.Z, end.Z, value));

    public static Vector3 EaseOutCubicD(Vector3 start, Vector3 end, float value) =>
        new(EaseOutCubicD(start.X, end.X, value), EaseOutCubicD(start.Y, end.Y, value), EaseOutCubicD(start.Z, end.Z, value));

    /// <summary>
    /// Keeps the half scale of the float version: from (0, 0, 0) to (10, 0, 0) at value 0.25 X is
    /// 3.75, while the curve's slope is 7.5.
    /// </summary>
    public static Vector3 EaseInOutCubicD(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutCubicD(start.X, end.X, value), EaseInOutCubicD(start.Y, end.Y, value), EaseInOutCubicD(start.Z, end.Z, value));

    public static Vector3 EaseInQuartD(Vector3 start, Vector3 end, float value) =>
        new(EaseInQuartD(start.X, end.X, value), EaseInQuartD(start.Y, end.Y, value), EaseInQuartD(start.Z, end.Z, value));

    public static Vector3 EaseOutQuartD(Vector3 start, Vector3 end, float value) =>
        new(EaseOutQuartD(start.X, end.X, value), EaseOutQuartD(start.Y, end.Y, value), EaseOutQuartD(start.Z, end.Z, value));

    public static Vector3 EaseInOutQuartD(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutQuartD(start.X, end.X, value), EaseInOutQuartD(start.Y, end.Y, value), EaseInOutQuartD(start.Z, end.Z, value));

    public static Vector3 EaseInQuintD(Vector3 start, Vector3 end, float value) =>
        new(EaseInQuintD(start.X, end.X, value), EaseInQuintD(start.Y, end.Y, value), EaseInQuintD(start.Z, end.Z, value));

    public static Vector3 EaseOutQuintD(Vector3 start, Vector3 end, float value) =>
        new(EaseOutQuintD(start.X, end.X, value), EaseOutQuintD(start.Y, end.Y, value), EaseOutQuintD(start.Z, end.Z, value));

    public static Vector3 EaseInOutQuintD(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutQuintD(start.X, end.X, value), EaseInOutQuintD(start.Y, end.Y, value), EaseInOutQuintD(start.Z, end.Z, value));

    public static Vector3 EaseInSineD(Vector3 start, Vector3 end, float value) =>
        new(EaseInSineD(start.X, end.X, value), EaseInSineD(start.Y, end.Y, value), EaseInSineD(start.Z, end.Z, value));

    public static Vector3 EaseOutSineD(Vector3 start, Vector3 end, float value) =>
        new(EaseOutSineD(start.X, end.X, value), EaseOutSineD(start.Y, end.Y, value), EaseOutSineD(start.Z, end.Z, value));

    public static Vector3 EaseInOutSineD(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutSineD(start.X, end.X, value), EaseInOutSineD(start.Y, end.Y, value), EaseInOutSineD(start.Z, end.Z, value));

    public static Vector3 EaseInExpoD(Vector3 start, Vector3 end, float value) =>
        new(EaseInExpoD(start.X, end.X, value), EaseInExpoD(start.Y, end.Y, value), EaseInExpoD(start.Z, end.Z, value));

    public static Vector3 EaseOutExpoD(Vector3 start, Vector3 end, float value) =>
        new(EaseOutExpoD(start.X, end.X, value), EaseOutExpoD(start.Y, end.Y, value), EaseOutExpoD(start.Z, end.Z, value));

    public static Vector3 EaseInOutExpoD(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutExpoD(start.X, end.X, value), EaseInOutExpoD(start.Y, end.Y, value), EaseInOutExpoD(start.Z, end.Z, value));

    /// <summary>
    /// Value must stay below 1: there a moving axis becomes infinite and an axis without distance
    /// gives 0 / 0, which is NaN.
    /// </summary>
    public static Vector3 EaseInCircD(Vector3 start, Vector3 end, float value) =>
        new(EaseInCircD(start.X, end.X, value), EaseInCircD(start.Y, end.Y, value), EaseInCircD(start.Z, end.Z, value));

    public static Vector3 EaseOutCircD(Vector3 start, Vector3 end, float value) =>
        new(EaseOutCircD(start.X, end.X, value), EaseOutCircD(start.Y, end.Y, value), EaseOutCircD(start.Z, end.Z, value));

    /// <summary>
    /// The same limit applies at value 0.5, the vertical point of this curve.
    /// </summary>
    public static Vector3 EaseInOutCircD(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutCircD(start.X, end.X, value), EaseInOutCircD(start.Y, end.Y, value), EaseInOutCircD(start.Z, end.Z, value));

    public static Vector3 SpringD(Vector3 start, Vector3 end, float value) =>
        new(SpringD(start.X, end.X, value), SpringD(start.Y, end.Y, value), SpringD(start.Z, end.Z, value));

    public static Vector3 EaseInBounceD(Vector3 start, Vector3 end, float value) =>
        new(EaseInBounceD(start.X, end.X, value), EaseInBounceD(start.Y, end.Y, value), EaseInBounceD(start.Z, end.Z, value));

    /// <summary>
    /// The arc depends on value alone, so all three axes jump at the same moment.
    /// </summary>
    public static Vector3 EaseOutBounceD(Vector3 start, Vector3 end, float value) =>
        new(EaseOutBounceD(start.X, end.X, value), EaseOutBounceD(start.Y, end.Y, value), EaseOutBounceD(start.Z, end.Z, value));

    public static Vector3 EaseInOutBounceD(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutBounceD(start.X, end.X, value), EaseInOutBounceD(start.Y, end.Y, value), EaseInOutBounceD(start.Z, end.Z, value));

    public static Vector3 EaseInBackD(Vector3 start, Vector3 end, float value) =>
        new(EaseInBackD(start.X, end.X, value), EaseInBackD(start.Y, end.Y, value), EaseInBackD(start.Z, end.Z, value));

    public static Vector3 EaseOutBackD(Vector3 start, Vector3 end, float value) =>
        new(EaseOutBackD(start.X, end.X, value), EaseOutBackD(start.Y, end.Y, value), EaseOutBackD(start.Z, end.Z, value));

    public static Vector3 EaseInOutBackD(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutBackD(start.X, end.X, value), EaseInOutBackD(start.Y, end.Y, value), EaseInOutBackD(start.Z, end.Z, value));

    public static Vector3 EaseInElasticD(Vector3 start, Vector3 end, float value) =>
        new(EaseInElasticD(start.X, end.X, value), EaseInElasticD(start.Y, end.Y, value), EaseInElasticD(start.Z, end.Z, value));

    public static Vector3 EaseOutElasticD(Vector3 start, Vector3 end, float value) =>
        new(EaseOutElasticD(start.X, end.X, value), EaseOutElasticD(start.Y, end.Y, value), EaseOutElasticD(start.Z, end.Z, value));

    /// <summary>
    /// All axes switch branch together at value 1, and the result has the scale of the float
    /// version.
    /// </summary>
    public static Vector3 EaseInOutElasticD(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutElasticD(start.X, end.X, value), EaseInOutElasticD(start.Y, end.Y, value), EaseInOutElasticD(start.Z, end.Z, value));
}
