/*
 * Checks the slope functions of the easing curves in two ways: random samples against a numeric
 * slope of the curve, and fixed cases with worked values. The members fall into groups, because
 * some derivatives give the full slope of their curve, others half of it, and Spring and
 * EaseInOutElastic follow relations of their own with a test each. CentralDifference supplies the
 * numeric slope, AssertClose the tolerance, and NearBounceBreak keeps samples away from kinks.
 * BuildTrueSlopeMembers forms its group by leaving out the rest, so an unlisted member in the
 * range lands there.
 */
using System.Numerics;
using CsCheck;
using static Utilities.MathU;

namespace Stacktown.Game.Tests.Maths;

public sealed class EasingDerivativeTests
{
    /// <summary>
    /// Half the width of the central difference. The curves return float, so a much smaller step
    /// would drown the difference in rounding, while a larger one would smear the slope.
    /// </summary>
    private const float H = 1e-3f;
    /// <summary>
    /// 5·ln 2, the factor that appears when half of 2^(10a) is differentiated.
    /// </summary>
    private const double FiveLn2 = 3.465736;
    /// <summary>
    /// 2π / 0.3, the angular speed of a sine with a period of 0.3. The shift of 0.075 used with it
    /// is a quarter of that period.
    /// </summary>
    private const double ElasticK = 6.2831855 / 0.3;

    // Where the bounce hops meet the slope jumps; a central difference across such a point is meaningless.
    private static readonly float[] BounceBreaks = BuildBounceBreaks();

    // In-out members whose derivative is half the curve's slope (taken with respect to 2·value).
    private static readonly Ease[] HalfSlopeMembers =
    [
        Ease.EaseInOutQuad, Ease.EaseInOutCubic, Ease.EaseInOutQuart, Ease.EaseInOutQuint,
        Ease.EaseInOutExpo, Ease.EaseInOutCirc, Ease.EaseInOutBack, Ease.EaseInOutBounce,
    ];

    // Every member whose derivative is the true slope of its curve.
    private static readonly Ease[] TrueSlopeMembers = BuildTrueSlopeMembers();

    [Fact]
    public void TrueSlopesMatchACentralDifferenceOfTheirCurve()
    {
        // Fixes the size of the group, so a member that is added or moved between groups can't
        // slip through unnoticed.
        Assert.Equal(22, TrueSlopeMembers.Length);
        // Values stay between 0.04 and 0.96 so that both sample points lie inside the curve, and
        // the filter drops the middle, where in-out branches join, and the bounce kinks. Start and
        // end are drawn independently, so falling ranges are covered as well.
        Gen.Select(Gen.Int[0, TrueSlopeMembers.Length - 1], Gen.Float[0.04f, 0.96f], Gen.Float[-5f, 5f], Gen.Float[-5f, 5f])
            .Where((i, t, s, e) => MathF.Abs(t - 0.5f) > 0.04f && !NearBounceBreak(TrueSlopeMembers[i], t))
            .Sample((i, t, s, e) =>
            {
                var member = TrueSlopeMembers[i];
                var numeric = CentralDifference(member, s, e, t);
                var analytic = GetFloatEasingFunctionDerivative(member)!(s, e, t);
                AssertClose(numeric, analytic, e - s, $"{member} at {t} from {s} to {e}");
            }, iter: 20_000);
    }

    // Worked by hand from the derivative formulas themselves, independent of the curves.
    [Theory]
    [InlineData(Ease.EaseInOutQuad, 0f, 1f, 0.25f, 0.5)]
    [InlineData(Ease.EaseInOutQuad, 0f, 1f, 0.5f, 1.0)]
    [InlineData(Ease.EaseInOutQuad, 0f, 1f, 0.75f, 0.5)]
    [InlineData(Ease.EaseInOutQuad, 2f, 5f, 0.3f, 1.8)]
    [InlineData(Ease.EaseInOutCubic, 0f, 1f, 0.25f, 0.375)]
    [InlineData(Ease.EaseInOutCubic, 0f, 1f, 0.5f, 1.5)]
    [InlineData(Ease.EaseInOutCubic, 0f, 1f, 0.75f, 0.375)]
    [InlineData(Ease.EaseInOutCubic, 2f, 5f, 0.3f, 1.62)]
    [InlineData(Ease.EaseInOutQuart, 0f, 1f, 0.25f, 0.25)]
    [InlineData(Ease.EaseInOutQuart, 0f, 1f, 0.5f, 2.0)]
    [InlineData(Ease.EaseInOutQuart, 0f, 1f, 0.75f, 0.25)]
    [InlineData(Ease.EaseInOutQuart, 2f, 5f, 0.3f, 1.296)]
    [InlineData(Ease.EaseInOutQuint, 0f, 1f, 0.25f, 0.15625)]
    [InlineData(Ease.EaseInOutQuint, 0f, 1f, 0.5f, 2.5)]
    [InlineData(Ease.EaseInOutQuint, 0f, 1f, 0.75f, 0.15625)]
    [InlineData(Ease.EaseInOutQuint, 2f, 5f, 0.3f, 0.972)]
    [InlineData(Ease.EaseInOutExpo, 0f, 1f, 0.25f, 0.10830425)]
    [InlineData(Ease.EaseInOutExpo, 0f, 1f, 0.5f, 3.465736)]
    [InlineData(Ease.EaseInOutExpo, 0f, 1f, 0.75f, 0.10830425)]
    [InlineData(Ease.EaseInOutExpo, 2f, 5f, 0.3f, 0.6498255)]
    [InlineData(Ease.EaseInOutCirc, 0f, 1f, 0.25f, 0.28867513)]
    [InlineData(Ease.EaseInOutCirc, 0f, 1f, 0.5f, double.PositiveInfinity)]
    [InlineData(Ease.EaseInOutCirc, 0f, 1f, 0.75f, 0.28867513)]
    [InlineData(Ease.EaseInOutCirc, 2f, 5f, 0.3f, 1.125)]
    [InlineData(Ease.Spring, 0f, 1f, 0.25f, 1.5622093)]
    [InlineData(Ease.Spring, 0f, 1f, 0.5f, 0.0536316)]
    [InlineData(Ease.Spring, 0f, 1f, 0.75f, -0.59235792)]
    [InlineData(Ease.Spring, 2f, 5f, 0.3f, 4.0180334)]
    [InlineData(Ease.Spring, 2f, 5f, 1.5f, -0.6)]
    [InlineData(Ease.EaseInOutBounce, 0f, 1f, 0.25f, -0.34375011)]
    [InlineData(Ease.EaseInOutBounce, 0f, 1f, 0.5f, 0.0)]
    [InlineData(Ease.EaseInOutBounce, 0f, 1f, 0.75f, -0.34375011)]
    [InlineData(Ease.EaseInOutBounce, 2f, 5f, 0.3f, -3.3000003)]
    [InlineData(Ease.EaseInOutBack, 0f, 1f, 0.25f, 0.050636325)]
    [InlineData(Ease.EaseInOutBack, 0f, 1f, 0.5f, 2.7974547)]
    [InlineData(Ease.EaseInOutBack, 0f, 1f, 0.75f, 0.050636325)]
    [InlineData(Ease.EaseInOutBack, 2f, 5f, 0.3f, 1.1529163)]
    [InlineData(Ease.EaseInOutElastic, 0f, 1f, 0.25f, 0.016580621)]
    [InlineData(Ease.EaseInOutElastic, 0f, 1f, 0.5f, -0.18961207)]
    [InlineData(Ease.EaseInOutElastic, 0f, 1f, 0.75f, -1.603188)]
    [InlineData(Ease.EaseInOutElastic, 2f, 5f, 0.3f, 0.2125547)]
    [InlineData(Ease.EaseInOutElastic, 0f, 1f, 1f, 3.4657355)]
    [InlineData(Ease.EaseInOutElastic, 2f, 5f, 1.25f, -3.8905694)]
    public void FixedFormulaDerivativesGiveTheirWorkedValues(Ease member, float s, float e, float t, double expected)
    {
        // For example, EaseInOutQuad from 2 to 5 at 0.3 has a curve slope of 4 · 0.3 · 3 = 3.6,
        // and the worked value is half of that, 1.8. Two cases lie past 1 on purpose.
        var actual = GetFloatEasingFunctionDerivative(member)!(s, e, t);
        // Needs its own path: infinity minus infinity is NaN, and a comparison with NaN is false,
        // so the tolerance check below would fail on a correct result.
        if (double.IsInfinity(expected))
        {
            Assert.Equal(expected, actual);
            return;
        }

        // Relative for large values and absolute below 1, since a purely relative tolerance would
        // be zero for the case that expects 0.
        Assert.True(
            Math.Abs(actual - expected) <= 1e-5 * Math.Max(1.0, Math.Abs(expected)),
            $"{member} at {t} from {s} to {e}: {actual}, worked value {expected}");
    }

    [Fact]
    public void InOutDerivativesAreHalfTheSlopeOfTheirCurve()
    {
        Gen.Select(Gen.Int[0, HalfSlopeMembers.Length - 1], Gen.Float[0.04f, 0.96f], Gen.Float[-5f, 5f], Gen.Float[-5f, 5f])
            .Where((i, t, s, e) => MathF.Abs(t - 0.5f) > 0.04f && !NearBounceBreak(HalfSlopeMembers[i], t))
            .Sample((i, t, s, e) =>
            {
                var member = HalfSlopeMembers[i];
                var half = 0.5 * CentralDifference(member, s, e, t);
                // The scale is halved along with the slope, so the tolerance shrinks to match.
                AssertClose(half, GetFloatEasingFunctionDerivative(member)!(s, e, t), 0.5 * (e - s), $"{member} at {t} from {s} to {e}");
            }, iter: 10_000);
    }

    [Fact]
    public void SpringDerivativeSitsBelowTheSlopeByItsSineTerm()
    {
        // No filter here: the spring is a single formula with no join in the middle.
        Gen.Select(Gen.Float[0.04f, 0.96f], Gen.Float[-5f, 5f], Gen.Float[-5f, 5f]).Sample((t, s, e) =>
        {
            // Worked in double, so the correction term adds no float rounding of its own.
            double v = t;
            var w = 1.0 - v;
            var theta = 3.1415927 * v * (2.5 * v * v * v + 0.2);
            // At 0.5 from 0 to 1 the curve's slope is about 0.807 and the sine term 4.8 · 0.157 =
            // 0.753, which leaves 0.054, in line with the worked Spring value of 0.0536.
            var expected = CentralDifference(Ease.Spring, s, e, t) - 4.8 * (e - s) * Math.Pow(w, 2.2) * Math.Sin(theta);
            AssertClose(expected, SpringD(s, e, t), e - s, $"Spring at {t} from {s} to {e}");
        }, iter: 10_000);
    }

    [Fact]
    public void InOutElasticDerivativeIsHalfTheSlopeAtHalfTheValue()
    {
        // From 1 on exactly half the slope at value / 2; below 1 the 5·ln 2 term's sine is taken at (a − 2)·k.
        Gen.Select(Gen.Float[0.05f, 1.95f], Gen.Float[-5f, 5f], Gen.Float[-5f, 5f])
            .Where((t, s, e) => MathF.Abs(t - 1f) > 0.05f)
            .Sample((t, s, e) =>
            {
                // The derivative is sampled on values up to 2 while the curve runs to 1, so value
                // 1.4 is compared with the slope at 0.7.
                var expected = 0.5 * CentralDifference(Ease.EaseInOutElastic, s, e, t / 2f);
                if (t < 1f)
                {
                    var a = t - 1.0;
                    var theta = (a - 0.075) * ElasticK;
                    // Half the slope already contains this factor times the sine of theta.
                    // Subtracting the difference of the two sines swaps in the one taken at (a -
                    // 2)·k and leaves the cosine part alone.
                    expected -= FiveLn2 * (e - s) * Math.Pow(2.0, 10.0 * a) * (Math.Sin((a - 2.0) * ElasticK) - Math.Sin(theta));
                }

                AssertClose(expected, EaseInOutElasticD(s, e, t), e - s, $"EaseInOutElastic at {t} from {s} to {e}");
            }, iter: 10_000);
    }

    [Fact]
    public void VectorSlopesApplyTheFloatSlopePerComponent()
    {
        var s = new Vector3(-1f, 2f, 5f);
        var e = new Vector3(3f, -4f, 5.5f);
        // Walks the enum by value, so it relies on the members from EaseInQuad to EaseInOutElastic
        // being consecutive.
        for (var m = Ease.EaseInQuad; m <= Ease.EaseInOutElastic; m++)
        {
            var f = GetFloatEasingFunctionDerivative(m)!;
            foreach (var v in new[] { 0.13f, 0.62f })
            {
                // Compared exactly, so the vector version has to do the same float arithmetic as
                // the float one. The two values lie on either side of 0.5 and reach both branches
                // of the in-out members.
                Assert.Equal(new Vector3(f(s.X, e.X, v), f(s.Y, e.Y, v), f(s.Z, e.Z, v)), GetVector3EasingFunctionDerivative(m)!(s, e, v));
            }
        }
    }

    [Fact]
    public void LinearSlopeIgnoresValue()
    {
        Assert.Equal(5f, LinearD(1f, 6f, 0.5f));
        // A value far outside 0 to 1 still gives 6 - 1 = 5, with no clamping to zero.
        Assert.Equal(5f, LinearD(1f, 6f, 7f));
    }

    [Fact]
    public void OutBounceSlopeSwitchesHopAtTheLastBreak()
    {
        // 10/11 in single precision lies just above the exact breakpoint, so it belongs to the last hop.
        var atBreak = 10f / 11f;
        // The slope of a hop is 15.125 times the distance from its centre. At the break that is
        // about 15.125 · -0.04545 = -0.69, on the way into the last hop.
        Assert.Equal(15.125f * (atBreak - 0.95454544f), EaseOutBounceD(0f, 1f, atBreak), 1e-5f);
        // The next float down still belongs to the hop before, where the slope is about 15.125 ·
        // 0.0909 = 1.375, so the sign flips within one float step.
        var below = MathF.BitDecrement(atBreak);
        Assert.Equal(15.125f * (below - 0.8181818f), EaseOutBounceD(0f, 1f, below), 1e-5f);
    }

    [Fact]
    public void ElasticSlopesAreContinuousIntoTheEnds()
    {
        // The curves pin their ends exactly; the slopes carry no such special case.
        Assert.Equal(EaseOutElasticD(0f, 1f, 1e-6f), EaseOutElasticD(0f, 1f, 0f), 1e-3f);
        // A slope that returned 0 at the end to match the pinned curve would fail here, as the
        // neighbouring value a millionth away is not near 0.
        Assert.Equal(EaseInElasticD(0f, 1f, 1f - 1e-6f), EaseInElasticD(0f, 1f, 1f), 1e-3f);
        Assert.Equal(EaseInOutElasticD(0f, 1f, 1e-6f), EaseInOutElasticD(0f, 1f, 0f), 1e-3f);
    }

    [Fact]
    public void InOutElasticDerivativeJumpsAtOne()
    {
        // Its two branches meet at value 1 with different sines, so the value just below 1 is not the value at 1.
        Assert.Equal(-3.001405, EaseInOutElasticD(0f, 1f, MathF.BitDecrement(1f)), 1e-4);
        // At 1 the shifted angle is -0.075·k = -π/2, so the cosine part vanishes and just 5·ln 2
        // remains.
        Assert.Equal(3.4657355, EaseInOutElasticD(0f, 1f, 1f), 1e-4);
    }

    private static bool NearBounceBreak(Ease member, float t)
    {
        if (member is not (Ease.EaseInBounce or Ease.EaseOutBounce or Ease.EaseInOutBounce))
        {
            return false;
        }

        foreach (var b in BounceBreaks)
        {
            // Three steps is wider than the one step to either side that the difference uses, so
            // neither sample point can cross a kink.
            if (MathF.Abs(t - b) < 3f * H)
            {
                return true;
            }
        }

        return false;
    }

    private static double CentralDifference(Ease member, float s, float e, float t)
    {
        var curve = GetFloatEasingFunction(member)!;
        var lo = t - H;
        var hi = t + H;
        // Divides by the real distance between the two points and not by 2·H, because t - H and t
        // + H are rounded to float.
        return (curve(s, e, hi) - curve(s, e, lo)) / (double)(hi - lo);
    }

    private static void AssertClose(double expected, float actual, double scale, string what)
    {
        // Grows with both the slope and the range, with a floor for samples where both are near
        // zero: a slope of 2 over a range of 5 allows 0.002 · 7 + 0.001 = 0.015. Scale may be
        // negative, hence the absolute value.
        var tolerance = 2e-3 * (Math.Abs(expected) + Math.Abs(scale)) + 1e-3;
        Assert.True(Math.Abs(actual - expected) <= tolerance, $"{what}: {actual}, expected {expected}");
    }

    /// <summary>
    /// Runs as a static field initialiser, and those run in the order they are written.
    /// HalfSlopeMembers must therefore stay declared above TrueSlopeMembers, or it would still be
    /// null here.
    /// </summary>
    private static Ease[] BuildTrueSlopeMembers()
    {
        var list = new List<Ease>();
        for (var m = Ease.EaseInQuad; m <= Ease.EaseInOutElastic; m++)
        {
            if (Array.IndexOf(HalfSlopeMembers, m) < 0 && m is not (Ease.Spring or Ease.EaseInOutElastic))
            {
                list.Add(m);
            }
        }

        return list.ToArray();
    }

    private static float[] BuildBounceBreaks()
    {
        var list = new List<float>();
        // The ends of the first three hops of the out-bounce, at about 0.364, 0.727 and 0.909.
        foreach (var x in new[] { 1f / 2.75f, 2f / 2.75f, 2.5f / 2.75f })
        {
            // One break gives four points: x for the out curve, its mirror 1 - x for the in curve,
            // and the two halves of the in-out curve. For 0.364 these are 0.364, 0.636, 0.318 and
            // 0.682. The three bounce members share one list, so each also skips a few points
            // where it has no kink.
            list.AddRange([x, 1f - x, (1f - x) / 2f, (1f + x) / 2f]);
        }

        return list.ToArray();
    }
}
