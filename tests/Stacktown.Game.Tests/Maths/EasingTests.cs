/*
 * Pins down the easing curves that MathU offers as plain functions and as delegates looked up from
 * an Ease value. Expected numbers come from evaluating the formulas by hand, mostly on the range 0
 * to 1, so an expected result can be read as the fraction of the way covered. Other tests walk the
 * whole enum and check that lookups, float and vector overloads and derivatives agree with each
 * other. Reflection ties an enum member to the function of the same name, so a renamed member or
 * function shows up here. The tests share no mutable state and can run in any order.
 */
using System.Numerics;
using System.Reflection;
using Utilities;
using static Utilities.MathU;

namespace Stacktown.Game.Tests.Maths;

public sealed class EasingTests
{
    /// <summary>
    /// A start other than 0 and a span other than 1 expose a curve that forgets to add the start or
    /// to scale by the distance.
    /// </summary>
    private const float S = 2f;
    private const float E = 7f;
    private const float D = E - S;

    /// <summary>
    /// Gives the expected values at 0 and 1 for each member. The exponential curves need their own
    /// rows because 2^-10 is not zero: EaseInExpo begins at 2 + 5/1024, about 2.00488, instead of
    /// 2. The in-out form halves that residue to 5/2048 and has it at both ends. A new enum member
    /// falls into the default row and must meet both ends within the tolerance.
    /// </summary>
    public static TheoryData<Ease, float, float> EndpointsOfEveryMember()
    {
        var data = new TheoryData<Ease, float, float>();
        foreach (var m in Enum.GetValues<Ease>())
        {
            var (at0, at1) = m switch
            {
                Ease.EaseInExpo => (S + D / 1024f, E),
                Ease.EaseOutExpo => (S, S + D * (1f - 1f / 1024f)),
                Ease.EaseInOutExpo => (S + D / 2048f, E - D / 2048f),
                _ => (S, E),
            };
            data.Add(m, at0, at1);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EndpointsOfEveryMember))]
    public void EveryCurveStartsAtStartAndEndsAtEnd(Ease member, float at0, float at1)
    {
        // The lookup can return null, but the values come from the enum itself, and a member
        // without a curve should fail here.
        var f = GetFloatEasingFunction(member)!;
        Assert.Equal(at0, f(S, E, 0f), 1e-5f);
        Assert.Equal(at1, f(S, E, 1f), 1e-5f);

        var v = GetVector3EasingFunction(member)!;
        var p0 = v(new Vector3(S, S, S), new Vector3(E, E, E), 0f);
        var p1 = v(new Vector3(S, S, S), new Vector3(E, E, E), 1f);
        Assert.Equal(at0, p0.Z, 1e-5f);
        Assert.Equal(at1, p1.Z, 1e-5f);
    }

    /// <summary>
    /// From 0.5 on, the expected figures are the plain in-out back curve times 2 − value, while the
    /// first half is left as it is. At 0.75 that is 1.0996818 · 1.25 = 1.3746. The factor is 1.5 at
    /// the middle, which makes the curve leap from about 0.5 to 0.75, and it is back to 1 at the
    /// end, so the curve still lands on its target.
    /// </summary>
    [Theory]
    [InlineData(0.25f, -0.09968f)]
    [InlineData(0.4999f, 0.49944f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.6f, 1.2741f)]
    [InlineData(0.75f, 1.3746f)]
    [InlineData(0.9f, 1.14127f)]
    [InlineData(1f, 1f)]
    public void CustomBackJumpsAtTheMiddleAndOvershoots(float value, float expected)
    {
        Assert.Equal(expected, EaseInOutCustomBack(0f, 1f, value), 1e-4f);
        Assert.Equal(expected, GetVector3EasingFunction(Ease.EaseInOutCustomBack)!(Vector3.Zero, Vector3.One, value).Y, 1e-4f);
    }

    [Fact]
    public void CustomBackScalesTheStartToo()
    {
        // The factor multiplies the finished result, start included: halfway from 1 to 3 is 2, and
        // 2 · 1.5 = 3. Scaling only the distance would give 1 + 2 · 0.75 = 2.5.
        Assert.Equal(3f, EaseInOutCustomBack(1f, 3f, 0.5f), 1e-5f);
        // The plain in-out back curve has no such factor.
        Assert.Equal(2f, EaseInOutBack(1f, 3f, 0.5f), 1e-5f);
    }

    /// <summary>
    /// The points cover the four parabolic arcs and the seam where the first one ends. The first
    /// arc is 7.5625·x², so 0.2 gives 0.3025. The second is the same parabola shifted by 1.5/2.75
    /// and raised by 0.75, so 0.5 gives 0.015625 + 0.75 = 0.765625.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.3025f)]
    [InlineData(1f / 2.75f, 1f)]
    [InlineData(0.5f, 0.765625f)]
    [InlineData(0.8f, 0.94f)]
    [InlineData(0.95f, 0.98453f)]
    [InlineData(1f, 1f)]
    public void OutBounceHitsItsReferencePoints(float x, float expected)
    {
        Assert.Equal(expected, EaseOutBounce(0f, 1f, x), 1e-5f);
        // In-bounce is out-bounce mirrored in time and value.
        Assert.Equal(1f - expected, EaseInBounce(0f, 1f, 1f - x), 1e-5f);
    }

    /// <summary>
    /// For 0.1 the in-bounce of 0.2 is 1 − 0.94 = 0.06, and half of it is 0.03. For 0.75 the
    /// out-bounce of 0.5 is 0.765625, giving 0.5 + 0.3828125.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.03f)]       // first half: half an in-bounce of 2·value
    [InlineData(0.75f, 0.8828125f)] // second half: 0.5 + half an out-bounce of 2·value − 1
    public void InOutBounceIsTwoHalfBounces(float value, float expected) =>
        Assert.Equal(expected, EaseInOutBounce(0f, 1f, value), 1e-5f);

    [Fact]
    public void ElasticCurvesOvershootAndKeepExactEnds()
    {
        Assert.Equal(1.25f, EaseOutElastic(0f, 1f, 0.1f), 1e-4f);
        Assert.Equal(-0.25f, EaseInElastic(0f, 1f, 0.9f), 1e-4f);
        // The ends are compared without a tolerance. A decaying factor of 2^-10 is still not zero
        // at the end of the curve, so a result that merely comes close to 3 or 8 fails.
        foreach (var f in new FloatEasingFunction[] { EaseInElastic, EaseOutElastic, EaseInOutElastic })
        {
            Assert.Equal(3f, f(3f, 8f, 0f));
            Assert.Equal(8f, f(3f, 8f, 1f));
        }
    }

    /// <summary>
    /// Spring and Berp must give the same figures. Inputs of −0.5 and 1.5 are held to the ends
    /// before the curve is evaluated, so they return exactly what 0 and 1 would.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.66334f)]
    [InlineData(0.5f, 1.05102f)]
    [InlineData(0.75f, 0.98635f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    public void SpringOvershootsOnceAndClampsItsValue(float value, float expected)
    {
        Assert.Equal(expected, Spring(0f, 1f, value), 1e-4f);
        Assert.Equal(expected, Berp(0f, 1f, value), 1e-4f);
    }

    /// <summary>
    /// Linear holds 1.5 and −1 to its ends, while the quadratic curves run on past them: 10 · 1.5²
    /// = 22.5, and −10 · (−1.5) · (−3.5) = −52.5. A caller that can overshoot its time has to clamp
    /// before using such curves.
    /// </summary>
    [Fact]
    public void OnlyLinearClampsValue()
    {
        Assert.Equal(10f, Linear(0f, 10f, 1.5f));
        Assert.Equal(0f, Linear(0f, 10f, -1f));
        Assert.Equal(22.5f, EaseInQuad(0f, 10f, 1.5f), 1e-4f);
        Assert.Equal(-52.5f, EaseOutQuad(0f, 10f, -1.5f), 1e-4f);
    }

    /// <summary>
    /// Expected values are fractions of the way from 0 to 1. In-out forms run the in curve at
    /// double speed over the first half and mirror it over the second: the quadratic at 0.25 is
    /// 0.5² / 2 = 0.125. The circular inputs are chosen to hit a 0.6, 0.8, 1 triangle, for instance
    /// 1 − √(1 − 0.36) = 0.2.
    /// </summary>
    [Theory]
    [InlineData(Ease.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(Ease.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(Ease.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.EaseInOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.EaseInQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.EaseOutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.EaseInOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.EaseInQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.EaseOutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.EaseInOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.EaseInSine, 0.5f, 0.29289f)]
    [InlineData(Ease.EaseOutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.EaseInOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.EaseOutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.EaseInOutExpo, 0.75f, 0.984375f)]
    [InlineData(Ease.EaseInCirc, 0.6f, 0.2f)]
    [InlineData(Ease.EaseOutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.EaseInOutCirc, 0.3f, 0.1f)]
    [InlineData(Ease.EaseInOutCirc, 0.7f, 0.9f)]
    [InlineData(Ease.EaseInBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.EaseOutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.EaseInOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.EaseInOutBack, 0.75f, 1.0996818f)]
    [InlineData(Ease.EaseInOutElastic, 0.25f, -0.0078125f)]
    [InlineData(Ease.EaseInOutElastic, 0.5f, 0.5f)]
    public void CurvesHaveTheirPublishedShape(Ease member, float value, float expected) =>
        Assert.Equal(expected, GetFloatEasingFunction(member)!(0f, 1f, value), 1e-4f);

    /// <summary>
    /// At 1.5 the root is taken of 1 − 2.25, which is negative. The NaN reaches the caller instead
    /// of being clamped away.
    /// </summary>
    [Fact]
    public void CircularCurvesGiveNaNOutsideTheirDomain() =>
        Assert.True(float.IsNaN(EaseInCirc(0f, 1f, 1.5f)));

    [Fact]
    public void VectorOverloadsApplyTheFloatCurvePerComponent()
    {
        // The axes rise, fall and cover a short span, so swapped components or a shared distance
        // would show.
        var s = new Vector3(-1f, 2f, 5f);
        var e = new Vector3(3f, -4f, 5.5f);
        foreach (var m in Enum.GetValues<Ease>())
        {
            // The value 1.2 lies past the end, where curves extrapolate and EaseInCirc gives NaN.
            // The equality below therefore relies on NaN components counting as equal.
            foreach (var v in new[] { 0.13f, 0.5f, 0.87f, 1.2f })
            {
                var f = GetFloatEasingFunction(m)!;
                var p = GetVector3EasingFunction(m)!(s, e, v);
                Assert.Equal(new Vector3(f(s.X, e.X, v), f(s.Y, e.Y, v), f(s.Z, e.Z, v)), p);
            }
        }
    }

    [Fact]
    public void LookupsMapEachMemberToTheFunctionOfTheSameName()
    {
        foreach (var m in Enum.GetValues<Ease>())
        {
            // Calling the function found by name and comparing results catches a lookup row that
            // points at the wrong curve.
            var floatCurve = Method(m.ToString(), typeof(float));
            var vectorCurve = Method(m.ToString(), typeof(Vector3));
            foreach (var v in new[] { 0.21f, 0.66f })
            {
                Assert.Equal(floatCurve.Invoke(null, [1f, 4f, v]), GetFloatEasingFunction(m)!(1f, 4f, v));
                Assert.Equal(vectorCurve.Invoke(null, [Vector3.One, new Vector3(4f), v]), GetVector3EasingFunction(m)!(Vector3.One, new Vector3(4f), v));
            }

            // This curve has no derivative, so searching for one by name would throw. The skip has
            // to come before the two searches below.
            if (m == Ease.EaseInOutCustomBack)
            {
                continue;
            }

            var floatSlope = Method(m + "D", typeof(float));
            var vectorSlope = Method(m + "D", typeof(Vector3));
            Assert.Equal(floatSlope.Invoke(null, [1f, 4f, 0.3f]), GetFloatEasingFunctionDerivative(m)!(1f, 4f, 0.3f));
            Assert.Equal(vectorSlope.Invoke(null, [Vector3.One, new Vector3(4f), 0.3f]), GetVector3EasingFunctionDerivative(m)!(Vector3.One, new Vector3(4f), 0.3f));
        }
    }

    /// <summary>
    /// 33 is one past the highest member, EaseInOutCustomBack at 32, and −1 lies below the table.
    /// The lookups answer null and do not throw, so callers that cast integers must check the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(33)]
    [InlineData(-1)]
    public void ValuesOutsideTheTableGiveNoFunction(int value)
    {
        var m = (Ease)value;
        Assert.Null(GetFloatEasingFunction(m));
        Assert.Null(GetVector3EasingFunction(m));
        Assert.Null(GetFloatEasingFunctionDerivative(m));
        Assert.Null(GetVector3EasingFunctionDerivative(m));
    }

    [Fact]
    public void CustomBackHasCurvesButNoDerivative()
    {
        Assert.Equal(0.75f, GetFloatEasingFunction(Ease.EaseInOutCustomBack)!(0f, 1f, 0.5f), 1e-5f);
        Assert.Equal(0.75f, GetVector3EasingFunction(Ease.EaseInOutCustomBack)!(Vector3.Zero, Vector3.One, 0.5f).X, 1e-5f);
        Assert.Null(GetFloatEasingFunctionDerivative(Ease.EaseInOutCustomBack));
        Assert.Null(GetVector3EasingFunctionDerivative(Ease.EaseInOutCustomBack));
    }

    /// <summary>
    /// Caching a delegate inside a lookup would fail these checks. Callers can't recognise a curve
    /// by comparing references.
    /// </summary>
    [Fact]
    public void EveryLookupCallHandsOutAFreshCallable()
    {
        Assert.NotSame(GetFloatEasingFunction(Ease.EaseOutBounce), GetFloatEasingFunction(Ease.EaseOutBounce));
        Assert.NotSame(GetVector3EasingFunction(Ease.EaseInOutBack), GetVector3EasingFunction(Ease.EaseInOutBack));
        Assert.NotSame(GetFloatEasingFunctionDerivative(Ease.Linear), GetFloatEasingFunctionDerivative(Ease.Linear));
        Assert.NotSame(GetVector3EasingFunctionDerivative(Ease.Spring), GetVector3EasingFunctionDerivative(Ease.Spring));
    }

    /// <summary>
    /// Numbers cast to Ease keep their meaning only while members hold their positions. Inserting
    /// one in the middle shifts the later ones and fails here.
    /// </summary>
    [Fact]
    public void EnumValuesAreStable()
    {
        Assert.Equal(33, Enum.GetValues<Ease>().Length);
        Assert.Equal(21, (int)Ease.Linear);
        Assert.Equal(22, (int)Ease.Spring);
        Assert.Equal(24, (int)Ease.EaseOutBounce);
        Assert.Equal(28, (int)Ease.EaseInOutBack);
        Assert.Equal(32, (int)Ease.EaseInOutCustomBack);
        Assert.Equal(0.6931472f, NATURAL_LOG_OF_2);
    }

    /// <summary>
    /// The parameter types select between the float and Vector3 overloads of one name. A missing
    /// overload throws with its full name, which says more than a null reference in the caller.
    /// </summary>
    private static MethodInfo Method(string name, Type valueType) =>
        typeof(MathU).GetMethod(name, BindingFlags.Public | BindingFlags.Static, [valueType, valueType, typeof(float)])
        ?? throw new InvalidOperationException($"MathU.{name}({valueType.Name}) is missing");
}
