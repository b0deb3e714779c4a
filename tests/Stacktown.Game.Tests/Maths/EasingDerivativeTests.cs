using System.Numerics;
using CsCheck;
using static Utilities.MathU;

namespace Stacktown.Game.Tests.Maths;

public sealed class EasingDerivativeTests
{
    private const float H = 1e-3f;

    // Where the bounce hops meet the slope jumps; a central difference across such a point is meaningless.
    private static readonly float[] BounceBreaks = BuildBounceBreaks();

    [Fact]
    public void EverySlopeMatchesACentralDifferenceOfItsCurve()
    {
        Gen.Select(Gen.Int[0, 31], Gen.Float[0.04f, 0.96f], Gen.Float[-5f, 5f], Gen.Float[-5f, 5f])
            .Where((m, t, s, e) => MathF.Abs(t - 0.5f) > 0.04f && !NearBounceBreak((Ease)m, t))
            .Sample((m, t, s, e) =>
            {
                var member = (Ease)m;
                var curve = GetFloatEasingFunction(member)!;
                var slope = GetFloatEasingFunctionDerivative(member)!;
                var lo = t - H;
                var hi = t + H;
                var numeric = (curve(s, e, hi) - curve(s, e, lo)) / (double)(hi - lo);
                var analytic = slope(s, e, t);
                var tolerance = 2e-3 * (Math.Abs(analytic) + Math.Abs(e - s)) + 1e-3;
                Assert.True(
                    Math.Abs(analytic - numeric) <= tolerance,
                    $"{member} at {t} from {s} to {e}: slope {analytic}, central difference {numeric}");
            }, iter: 20_000);
    }

    [Fact]
    public void VectorSlopesApplyTheFloatSlopePerComponent()
    {
        var s = new Vector3(-1f, 2f, 5f);
        var e = new Vector3(3f, -4f, 5.5f);
        for (var m = Ease.EaseInQuad; m <= Ease.EaseInOutElastic; m++)
        {
            var f = GetFloatEasingFunctionDerivative(m)!;
            foreach (var v in new[] { 0.13f, 0.62f })
            {
                Assert.Equal(new Vector3(f(s.X, e.X, v), f(s.Y, e.Y, v), f(s.Z, e.Z, v)), GetVector3EasingFunctionDerivative(m)!(s, e, v));
            }
        }
    }

    [Fact]
    public void LinearSlopeIgnoresValue()
    {
        Assert.Equal(5f, LinearD(1f, 6f, 0.5f));
        Assert.Equal(5f, LinearD(1f, 6f, 7f));
    }

    [Fact]
    public void OutBounceSlopeSwitchesHopAtTheLastBreak()
    {
        // 10/11 in single precision lies just above the exact breakpoint, so it belongs to the last hop.
        var atBreak = 10f / 11f;
        Assert.Equal(15.125f * (atBreak - 0.95454544f), EaseOutBounceD(0f, 1f, atBreak), 1e-5f);
        var below = MathF.BitDecrement(atBreak);
        Assert.Equal(15.125f * (below - 0.8181818f), EaseOutBounceD(0f, 1f, below), 1e-5f);
    }

    [Fact]
    public void ElasticSlopesAreContinuousIntoTheEnds()
    {
        // The curves pin their ends exactly; the slopes carry no such special case.
        Assert.Equal(EaseOutElasticD(0f, 1f, 1e-6f), EaseOutElasticD(0f, 1f, 0f), 1e-3f);
        Assert.Equal(EaseInElasticD(0f, 1f, 1f - 1e-6f), EaseInElasticD(0f, 1f, 1f), 1e-3f);
        Assert.Equal(EaseInOutElasticD(0f, 1f, 1e-6f), EaseInOutElasticD(0f, 1f, 0f), 1e-3f);
        Assert.Equal(EaseInOutElasticD(0f, 1f, 1f - 1e-6f), EaseInOutElasticD(0f, 1f, 1f), 1e-3f);
    }

    private static bool NearBounceBreak(Ease member, float t)
    {
        if (member is not (Ease.EaseInBounce or Ease.EaseOutBounce or Ease.EaseInOutBounce))
        {
            return false;
        }

        foreach (var b in BounceBreaks)
        {
            if (MathF.Abs(t - b) < 3f * H)
            {
                return true;
            }
        }

        return false;
    }

    private static float[] BuildBounceBreaks()
    {
        var list = new List<float>();
        foreach (var x in new[] { 1f / 2.75f, 2f / 2.75f, 2.5f / 2.75f })
        {
            list.AddRange([x, 1f - x, (1f - x) / 2f, (1f + x) / 2f]);
        }

        return list.ToArray();
    }
}
