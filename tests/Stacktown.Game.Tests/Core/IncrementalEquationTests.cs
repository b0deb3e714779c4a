/*
 * Pins the numbers produced by the level-to-value equations and by the Blerp curve functions. An
 * equation has three zones: inside levelRange it follows a curve between the ends of valueRange,
 * above it the value grows from the upper end by the rule in equationType, and below it the value
 * runs along a line into the negative. The tests set fields on a fresh equation and compare
 * GetValue with results worked out by hand. Only the master curve test needs a GameHost, because
 * there the curve is looked up in a scene.
 */
using System.Numerics;
using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

public class IncrementalEquationTests
{
    /// <summary>
    /// Results pass through single precision, so hand-worked decimals can only be met
    /// approximately.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// The default curve eases from 5 at level 1 to 10 at level 50, and 25.5 is the midpoint: (25.5
    /// - 1) / 49 = 0.5. Above 50 each level multiplies by 1.07, with fractions as exponents: 50.5
    /// gives 10 · 1.07^0.5 = 10.34408. From level -50 down the value stays at -10.
    /// </summary>
    [Theory]
    [InlineData(1f, 5.0)]
    [InlineData(50f, 10.0)]
    [InlineData(25.5f, 7.5)]
    [InlineData(51f, 10.7)]
    [InlineData(52f, 11.449)]
    [InlineData(50.5f, 10.344080)]
    [InlineData(0f, 4.0)]
    [InlineData(-50f, -10.0)]
    [InlineData(-100f, -10.0)]
    public void DefaultEquation(float level, double expected)
    {
        Assert.Equal(expected, new IncrementalEquation().GetValue(level), Tolerance);
    }

    [Fact]
    public void DefaultsMatchTheAuthoringTable()
    {
        var eq = new IncrementalEquation();
        Assert.Equal(0, eq.precisionZeroes);
        Assert.Equal(new IntPair(1, 50), eq.levelRange);
        Assert.Equal(new Vector2(5, 10), eq.valueRange);
        Assert.False(eq.clampWithinCurve);
        Assert.True(eq.overrideMasterCurve);
        Assert.Equal(IncrementalEquation.IncrementalType.PreviousMultiplyByX, eq.equationType);
        Assert.Equal(1.07f, eq.xValue);
        Assert.Equal(new IntPair(1, 20), eq.debugLevelRange);
        Assert.False(eq.showDebugValues);
        Assert.Equal(2, eq.levelRangeValuesCurve.Keys.Count);
        // The numbers behind the names are pinned too, so reordering the enum members fails here;
        // data that stores the number would otherwise change its meaning.
        Assert.Equal(0, (int)IncrementalEquation.IncrementalType.PreviousPlusX);
        Assert.Equal(1, (int)IncrementalEquation.IncrementalType.PreviousPowerOfX);
        Assert.Equal(2, (int)IncrementalEquation.IncrementalType.PreviousMultiplyByX);
    }

    [Fact]
    public void ResultsAreSinglePrecisionWidened()
    {
        var value = new IncrementalEquation().GetValue(51);
        // The product is formed in float and then widened, so it carries float's rounding error
        // and isn't the double 10.7. The comparison is exact; moving the arithmetic to double
        // would break it.
        Assert.Equal((double)(10f * 1.07f), value);
        Assert.NotEqual(10.7, value);
    }

    /// <summary>
    /// With clampWithinCurve a level above the range counts as the top level, so 80 and 1000 both
    /// give 10 and the growth rule isn't used.
    /// </summary>
    [Fact]
    public void ClampHoldsTheLastCurveValue()
    {
        var eq = new IncrementalEquation { clampWithinCurve = true };
        Assert.Equal(eq.GetValue(50), eq.GetValue(80));
        Assert.Equal(10.0, eq.GetValue(1000));
    }

    /// <summary>
    /// With x = 2 and a start of 10 at level 50, each rule treats part levels in its own way. Plus
    /// is linear: 51.5 gives 10 + 2 · 1.5 = 13. Power squares once per whole level and goes
    /// straight between the results: 51 gives 100, 52 gives 10000, so 51.5 gives 5050. Multiply
    /// uses the fraction as an exponent: 50.5 gives 10 · √2.
    /// </summary>
    [Theory]
    [InlineData(IncrementalEquation.IncrementalType.PreviousPlusX, 51.5f, 13.0)]
    [InlineData(IncrementalEquation.IncrementalType.PreviousPlusX, 60f, 30.0)]
    [InlineData(IncrementalEquation.IncrementalType.PreviousPowerOfX, 50.5f, 55.0)]
    [InlineData(IncrementalEquation.IncrementalType.PreviousPowerOfX, 51f, 100.0)]
    [InlineData(IncrementalEquation.IncrementalType.PreviousPowerOfX, 51.5f, 5050.0)]
    [InlineData(IncrementalEquation.IncrementalType.PreviousPowerOfX, 52f, 10000.0)]
    [InlineData(IncrementalEquation.IncrementalType.PreviousMultiplyByX, 52f, 40.0)]
    [InlineData(IncrementalEquation.IncrementalType.PreviousMultiplyByX, 50.5f, 14.142136)]
    public void StepRulesBeyondTheCurve(IncrementalEquation.IncrementalType type, float level, double expected)
    {
        var eq = new IncrementalEquation { equationType = type, xValue = 2 };
        Assert.Equal(expected, eq.GetValue(level), expected * 1e-6);
    }

    [Fact]
    public void PowerOfXThatOverflowsEndsInfiniteAndConvertsToZero()
    {
        var eq = new IncrementalEquation { equationType = IncrementalEquation.IncrementalType.PreviousPowerOfX, xValue = 2 };
        Assert.True(double.IsPositiveInfinity(eq.GetValue(1_000_000)));
        // LargeAmount turns a coefficient that isn't finite into zero, so an overflowing equation
        // yields no amount at all instead of a huge one.
        Assert.True(eq.GetAlphaNvalue(1_000_000).IsZero);
    }

    [Fact]
    public void GrowthBeyondTheCurveIgnoresCurveAndScale()
    {
        var eq = new IncrementalEquation
        {
            precisionZeroes = 3,
            overrideMasterCurve = false, // no master exists: beyond the range it must not be asked for
            levelRangeValuesCurve = KeyframeCurve.Linear(0, 7, 1, 7),
        };
        // Growth starts from the upper end of valueRange, 10 · 1.07, and not from the constant 7
        // of the curve.
        Assert.Equal(10.7, eq.GetValue(51), Tolerance);
    }

    /// <summary>
    /// The type is looked at only above the range, so a bad value stays hidden until a level passes
    /// 50; level 1 still gives 5.
    /// </summary>
    [Fact]
    public void UnknownTypeFailsOnlyBeyondTheCurve()
    {
        var eq = new IncrementalEquation { equationType = (IncrementalEquation.IncrementalType)7 };
        var error = Assert.Throws<InvalidOperationException>(() => eq.GetValue(51));
        Assert.Equal("EquationType not found! 7", error.Message);
        Assert.Equal(5.0, eq.GetValue(1));
    }

    /// <summary>
    /// The lower line goes from minus the upper value, -10 at level -50, to the lower value less
    /// one, 5 - 1 = 4 at level 0. The curve set here is linear, yet the results agree with those of
    /// the default one.
    /// </summary>
    [Fact]
    public void BelowTheRangeRunsOntoMinusVyToVxMinusOne()
    {
        var eq = new IncrementalEquation { levelRangeValuesCurve = KeyframeCurve.Linear(0, 0, 1, 1) };
        Assert.Equal(4.0, eq.GetValue(0), Tolerance);
        // t = (-25 + 50) / 50 = 0.5 → halfway from −10 to 4.
        Assert.Equal(-3.0, eq.GetValue(-25), Tolerance);
        Assert.Equal(-10.0, eq.GetValue(-50), Tolerance);
    }

    /// <summary>
    /// The position in the range is multiplied by 10^precisionZeroes before the curve is read, and
    /// the curve's result is divided by the same number. A curve therefore needs axes of 0 to 100
    /// for two zeroes.
    /// </summary>
    [Fact]
    public void PrecisionZeroesScaleTheCurveAxes()
    {
        // The default 0…1 curve is already flat at 100 · 0.5, so the value is 1 / 100 of the way.
        var unitCurve = new IncrementalEquation { precisionZeroes = 2 };
        Assert.Equal(5.05, unitCurve.GetValue(25.5f), Tolerance);

        var wideCurve = new IncrementalEquation
        {
            precisionZeroes = 2,
            levelRangeValuesCurve = new KeyframeCurve(new Keyframe(0, 0), new Keyframe(100, 100)),
        };
        Assert.Equal(7.5, wideCurve.GetValue(25.5f), Tolerance);
        // Level 13.25 is a quarter of the way; the eased curve gives 100 · (3 · 0.25² - 2 · 0.25³)
        // = 15.625, which is divided by 100 again.
        Assert.Equal(5.0 + 5 * 0.15625, wideCurve.GetValue(13.25f), Tolerance);
    }

    /// <summary>
    /// The plain int form rounds down and the other rounds up, so 7.5 gives 7 and 8, while a whole
    /// 5 gives 5 in both.
    /// </summary>
    [Theory]
    [InlineData(25.5f, 7, 8, 7.5f)]
    [InlineData(1f, 5, 5, 5f)]
    [InlineData(51f, 10, 11, 10.7f)]
    public void IntFloatAndAmountForms(float level, int floor, int ceiling, float asFloat)
    {
        var eq = new IncrementalEquation();
        Assert.Equal(floor, eq.GetIntValue(level));
        Assert.Equal(ceiling, eq.GetCeiledIntValue(level));
        Assert.Equal(asFloat, eq.GetFloatValue(level), Tolerance);
        Assert.Equal(new LargeAmount(eq.GetValue(level)), eq.GetAlphaNvalue(level));
    }

    [Fact]
    public void LargeValueBecomesALargeAmount()
    {
        // Level 150 lies 100 steps above the range: 3000 · 1.1^100 is about 41 million, which
        // needs magnitude 2.
        var eq = new IncrementalEquation { valueRange = new Vector2(100, 3000), xValue = 1.1f };
        var amount = eq.GetAlphaNvalue(150);
        Assert.Equal(eq.GetValue(150), amount.ToDouble(), 1e-6 * amount.ToDouble());
        Assert.True(amount.magnitude >= 2);
    }

    [Fact]
    public void MasterCurveComesFromTheScene()
    {
        using var folder = new TempFolder();
        using var host = new GameHost(new GameHostOptions { DataFolder = folder.Path });
        var eq = new IncrementalEquation { overrideMasterCurve = false };

        // With no master in the scene, reading inside the range throws instead of falling back to
        // the equation's own curve.
        Assert.Throws<InvalidOperationException>(() => eq.GetValue(10));

        var master = host.CreateObject("Master").AddComponent<IncrementalMaster>();
        master.masterCurve = KeyframeCurve.Linear(0, 0, 1, 1);
        Assert.Same(master.masterCurve, IncrementalMaster.MasterCurve);
        Assert.Equal(7.5, eq.GetValue(25.5f), Tolerance);
        // The master is linear, so a quarter of the way adds 0.25 of the span. Once the override
        // is on, the same level uses the equation's own eased curve and adds only 0.15625.
        Assert.Equal(5.0 + 5.0 * 0.25, eq.GetValue(13.25f), Tolerance);

        eq.overrideMasterCurve = true;
        Assert.Equal(5.0 + 5.0 * 0.15625, eq.GetValue(13.25f), Tolerance);
    }

    [Fact]
    public void GenericEquationConvertsAndUsesTheCurveUnscaled()
    {
        Assert.Equal(7.5, new IncrementalEquation<double>().GetValue(25.5f), Tolerance);
        Assert.Equal(10.7f, new IncrementalEquation<float>().GetValue(51), Tolerance);
        // The conversion to int rounds, whereas GetIntValue on the plain equation gives 7 for the
        // same level.
        Assert.Equal(8, new IncrementalEquation<int>().GetValue(25.5f)); // 7.5 rounds to even
        Assert.Equal(13m, new IncrementalEquation<decimal> { equationType = IncrementalEquation<decimal>.IncrementalType.PreviousPlusX, xValue = 2 }.GetValue(51.5f));
        Assert.Equal(10.0, new IncrementalEquation<double> { clampWithinCurve = true }.GetValue(90), Tolerance);

        Assert.Throws<InvalidCastException>(() => new IncrementalEquation<LargeAmount>().GetValue(10));
        Assert.Throws<InvalidOperationException>(() => new IncrementalEquation<double> { overrideMasterCurve = false }.GetValue(10));

        var master = new IncrementalEquation { levelRangeValuesCurve = KeyframeCurve.Linear(0, 0, 1, 1) };
        // Here the curve comes from the equation passed to the constructor, so no
        // IncrementalMaster in a scene is needed.
        var borrowing = new IncrementalEquation<double>(master) { overrideMasterCurve = false };
        Assert.Equal(5.0 + 5.0 * 0.25, borrowing.GetValue(13.25f), Tolerance);

        var bad = new IncrementalEquation<double> { equationType = (IncrementalEquation<double>.IncrementalType)9 };
        Assert.Equal("EquationType not found! 9", Assert.Throws<InvalidOperationException>(() => bad.GetValue(60)).Message);
    }
}

public class MoreMathsTests
{
    /// <summary>
    /// The expected fractions fit a cubic Bézier whose inner points lie at a quarter and three
    /// quarters of the line. At t = 0.25 that is 0.421875 · 0.25 + 0.140625 · 0.75 + 0.015625 =
    /// 0.2265625, and 4 times this is 0.90625.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Straight => new()
    {
        { Vector3.Zero, new(4, 0, 0), 0f, Vector3.Zero },
        { Vector3.Zero, new(4, 0, 0), 1f, new(4, 0, 0) },
        { Vector3.Zero, new(4, 0, 0), 0.5f, new(2, 0, 0) },
        { Vector3.Zero, new(4, 0, 0), 0.25f, new(0.90625f, 0, 0) },
        { new(1, 1, 1), new(1, 5, 9), 0.75f, new(1, 1 + 4 * 0.7734375f, 1 + 8 * 0.7734375f) },
    };

    [Theory]
    [MemberData(nameof(Straight))]
    public void BlerpOnTheStraightLineEasesInAndOut(Vector3 start, Vector3 end, float t, Vector3 expected)
    {
        AssertClose(expected, MoreMaths.Blerp(start, end, t));
    }

    [Fact]
    public void BlerpWithAControlHeight()
    {
        // The float before t is the height of both inner points, so halfway y = 0.75 · 2 = 1.5
        // while x and z keep the straight-line easing.
        AssertClose(new Vector3(2, 1.5f, 2), MoreMaths.Blerp(Vector3.Zero, new Vector3(4, 0, 4), 2f, 0.5f));
        AssertClose(new Vector3(4, 1, 4), MoreMaths.Blerp(Vector3.Zero, new Vector3(4, 1, 4), 6f, 1f));
        // y = 3·0.75²·0.25·6 + 3·0.75·0.25²·6 + 0.25³·2 = 2.53125 + 0.84375 + 0.03125.
        AssertClose(new Vector3(0.90625f, 3.40625f, 0), MoreMaths.Blerp(Vector3.Zero, new Vector3(4, 2, 0), 6f, 0.25f));
    }

    [Fact]
    public void BlerpWithTwoControlPointsIsNotClamped()
    {
        var p1 = new Vector3(0, 1, 0);
        var p2 = new Vector3(1, 1, 0);
        var end = new Vector3(1, 0, 0);
        AssertClose(new Vector3(0.5f, 0.75f, 0), MoreMaths.Blerp(Vector3.Zero, end, p1, p2, 0.5f));
        // At t = 2 the weights of p1, p2 and the end are 6, -12 and 8, so x = -12 + 8 = -4 and y =
        // 6 - 12 = -6.
        AssertClose(new Vector3(-4, -6, 0), MoreMaths.Blerp(Vector3.Zero, end, p1, p2, 2f));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }
}
