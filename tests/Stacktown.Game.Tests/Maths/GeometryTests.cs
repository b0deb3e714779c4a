/*
 * Checks the geometric and small numeric helpers of MathU against results worked out by hand: arcs
 * and curves, wrapping, decibels, bounds, projections, angles, matrices and random points. Many
 * cases sit on the edge of a range or beyond it, because the helpers differ in whether they clamp,
 * extrapolate, throw or return NaN. Only the random-point test needs a running host; the others
 * call pure functions. Results are compared exactly where float arithmetic allows it and with a
 * small tolerance elsewhere.
 */
using System.Numerics;
using Stacktown.Engine;
using Utilities;
using static Utilities.MathU;

namespace Stacktown.Game.Tests.Maths;

public sealed class GeometryTests
{
    /// <summary>
    /// The height follows 4 · height · t · (1 − t), so t = 0.5 gives the full 4 and t = 1.2 gives
    /// 16 · 1.2 · (−0.2) = −3.84. Outside 0 to 1 the arc keeps falling below the ground while x
    /// stays at the nearer end.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, 4f)]
    [InlineData(1.2f, 10f, -3.84f)] // ground track clamped, height term not
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 10f, 0f)]
    [InlineData(-0.5f, 0f, -12f)]
    public void ParabolaArcsOverTheSegment(float t, float x, float y)
    {
        var p = Parabola(Vector3.Zero, new Vector3(10f, 0f, 0f), 4f, t);
        Assert.Equal(x, p.X, 1e-4f);
        Assert.Equal(y, p.Y, 1e-4f);
        Assert.Equal(0f, p.Z);

        var q = Parabola(Vector2.Zero, new Vector2(10f, 0f), 4f, t);
        Assert.Equal(x, q.X, 1e-4f);
        Assert.Equal(y, q.Y, 1e-4f);
    }

    [Fact]
    public void ParabolaAddsTheArcToTheRiseBetweenTheEnds()
    {
        var p = Parabola(new Vector3(0f, 1f, 2f), new Vector3(4f, 3f, 6f), 2f, 0.25f);
        // A quarter of the way the straight line has risen from 1 to 1.5, and the arc adds 4 · 2 ·
        // 0.25 · 0.75 = 1.5.
        Assert.Equal(new Vector3(1f, 1.5f + 1.5f, 3f), p);
    }

    [Fact]
    public void BlerpOverloadsPlaceTheirControlPointsDifferently()
    {
        // The figures fit a cubic curve with both inner control points at the given height. At the
        // middle those two weigh 0.75 together, so a height of 2 lifts the curve to 1.5, not to 2.
        Assert.Equal(new Vector3(2f, 1.5f, 0f), Blerp(Vector3.Zero, 2f, new Vector3(4f, 0f, 0f), 0.5f));

        // From a raised start the offset adds to the height, the control height replaces it.
        var start = new Vector3(0f, 1f, 0f);
        var end = new Vector3(4f, 1f, 0f);
        // With the height before the end point, the control points lie at 1 + 2 = 3, giving 0.25 ·
        // 1 + 0.75 · 3 = 2.5. With the height after it they lie at 2, giving 0.25 + 1.5 = 1.75.
        // Swapping the arguments still compiles, so the order matters.
        Assert.Equal(2.5f, Blerp(start, 2f, end, 0.5f).Y, 1e-5f);
        Assert.Equal(1.75f, Blerp(start, end, 2f, 0.5f).Y, 1e-5f);

        var c1 = new Vector3(0f, 4f, 0f);
        var c2 = new Vector3(4f, 4f, 4f);
        Assert.Equal(new Vector3(2f, 3.25f, 1.5f), Blerp(start, end, c1, c2, 0.5f));
        Assert.Equal(start, Blerp(start, end, c1, c2, 0f));
        Assert.Equal(end, Blerp(start, end, c1, c2, 1f));
        // At t = 2 the four weights are −1, 6, −12 and 8, so x is −12 · 4 + 8 · 4 = −16.
        Assert.Equal(new Vector3(-16f, -17f, -48f), Blerp(start, end, c1, c2, 2f)); // t is not clamped
    }

    /// <summary>
    /// The minimum can be returned and the maximum can't, so 5 in 0 to 5 becomes 0. The C#
    /// remainder keeps the sign of its left side, which is why negative inputs matter: −11 % 5 is
    /// −1 and has to end up at 4. With a minimum of 3, the value 2 wraps to 5.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 5, 4)]
    [InlineData(12, 0, 5, 2)]
    [InlineData(5, 0, 5, 0)]
    [InlineData(3, 0, 5, 3)]
    [InlineData(-11, 0, 5, 4)]
    [InlineData(7, 3, 6, 4)]
    [InlineData(2, 3, 6, 5)]
    public void CycleWrapsIntoTheHalfOpenRange(int value, int min, int max, int expected) =>
        Assert.Equal(expected, Cycle(value, min, max));

    [Theory]
    [InlineData(1, 5, 5)]
    [InlineData(1, 6, 5)]
    public void CycleRejectsAnEmptyRange(int value, int min, int max)
    {
        var e = Assert.Throws<ArgumentException>(() => Cycle(value, min, max));
        // The whole message is compared. Passing a parameter name to ArgumentException would
        // append text to it and break this check.
        Assert.Equal("inclusiveMinimum must be strictly smaller than exclusiveMaximum", e.Message);
    }

    /// <summary>
    /// The scale is 20 · log10, so a tenth is −20 dB. Zero has no finite logarithm and maps to a
    /// floor of −144 instead, which is why the way back is checked only for positive amplitudes.
    /// </summary>
    [Theory]
    [InlineData(0f, -144f)]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -20f)]
    [InlineData(10f, 20f)]
    public void DecibelsConvertBothWays(float linear, float dB)
    {
        Assert.Equal(dB, LinearToDecibel(linear), 1e-4f);
        if (linear > 0f)
        {
            Assert.Equal(linear, DecibelToLinear(dB), 1e-5f);
        }
    }

    /// <summary>
    /// The floor applies to zero, not to values below it.
    /// </summary>
    [Fact]
    public void DecibelsOfANegativeAmplitudeAreNaN() => Assert.True(float.IsNaN(LinearToDecibel(-1f)));

    [Fact]
    public void NegativeBoundsBecomesARealBoxOnceAPointIsAdded()
    {
        var b = NegativeBounds();
        // The box starts inside out, so any finite point is below its minimum and above its
        // maximum. The first point then becomes both corners; starting from a zero box would keep
        // the origin inside for good.
        Assert.Equal(new Vector3(float.PositiveInfinity), b.Min);
        Assert.Equal(new Vector3(float.NegativeInfinity), b.Max);

        b.Encapsulate(new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector3(1f, 2f, 3f), b.Min);
        Assert.Equal(new Vector3(1f, 2f, 3f), b.Max);
        b.Encapsulate(new Vector3(-1f, 4f, 3f));
        Assert.Equal(new Vector3(-1f, 2f, 3f), b.Min);
        Assert.Equal(new Vector3(1f, 4f, 3f), b.Max);
    }

    [Fact]
    public void ProjectPointOnPlaneLandsOnThePlane()
    {
        // The plane y = 3 (normal·x + D = 0).
        var plane = new Plane(new Vector3(0f, 1f, 0f), -3f);
        Assert.Equal(new Vector3(1f, 3f, 2f), ProjectPointOnPlane(new Vector3(1f, 5f, 2f), plane));
        // A non-unit normal gives the same point.
        var scaled = new Plane(new Vector3(0f, 2f, 0f), -6f);
        // Here 2y − 6 = 0 describes the same plane. The signed offset (−10 − 6) has to be divided
        // by the squared normal length 4, giving −4, and removing −4 times the normal lifts y from
        // −5 to 3.
        Assert.Equal(new Vector3(1f, 3f, 2f), ProjectPointOnPlane(new Vector3(1f, -5f, 2f), scaled));
    }

    [Fact]
    public void NearestPointsOnLinesAndSegments()
    {
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(4f, 0f, 0f);
        // The line runs on past b, so x stays 6, while the segment below stops at 4.
        Assert.Equal(new Vector3(6f, 0f, 0f), NearestPointLine(a, b, new Vector3(6f, 3f, 1f)));
        Assert.Equal(new Vector3(4f, 0f, 0f), NearestPointSegment(a, b, new Vector3(6f, 3f, 1f)));
        Assert.Equal(new Vector3(0f, 0f, 0f), NearestPointSegment(a, b, new Vector3(-2f, 3f, 1f)));
        Assert.Equal(new Vector3(2f, 0f, 0f), NearestPointSegment(a, b, new Vector3(2f, -3f, 1f)));
        // Equal end points give no direction, and the result is NaN. Callers must pass two
        // distinct points.
        Assert.True(float.IsNaN(NearestPointLine(a, a, b).X));
    }

    /// <summary>
    /// The distance is measured to the segment, although the function is named for a line. The
    /// point (7, 4) is 3 and 4 away from the end at (4, 0), hence 5; an endless line would give 4.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, 3f)]  // above the middle
    [InlineData(7f, 4f, 5f)]  // beyond the far end: distance to the end point
    [InlineData(-3f, 0f, 3f)] // before the start
    public void DistanceFromPointToSegment(float qx, float qy, float expected) =>
        Assert.Equal(expected, DistanceFromPointToLine(Vector2.Zero, new Vector2(4f, 0f), new Vector2(qx, qy)), 1e-4f);

    /// <summary>
    /// In the YZ plane the angle starts at Z and turns towards Y, while the other two start at X.
    /// An undefined combination still returns a direction and does not throw.
    /// </summary>
    [Theory]
    [InlineData(AxisCombination.XZ, 1f, 0f, 0f)]
    [InlineData(AxisCombination.YZ, 0f, 0f, 1f)]
    [InlineData(AxisCombination.XY, 1f, 0f, 0f)]
    [InlineData((AxisCombination)7, 1f, 0f, 0f)]
    public void VectorFromAngleAtZero(AxisCombination axis, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), VectorFromAngle(0f, axis));

    [Fact]
    public void VectorFromAngleTurnsInItsPlane()
    {
        var quarter = MathF.PI / 2f;
        AssertClose(new Vector3(0f, 0f, 1f), VectorFromAngle(quarter, AxisCombination.XZ));
        AssertClose(new Vector3(0f, 1f, 0f), VectorFromAngle(quarter, AxisCombination.YZ));
        AssertClose(new Vector3(0f, 1f, 0f), VectorFromAngle(quarter, AxisCombination.XY));
    }

    [Fact]
    public void SmallNumericHelpers()
    {
        Assert.Equal(2f, Clamp(5f, 0f, 2f));
        Assert.Equal(3f, Clamp(1f, 3f, 2f)); // a reversed range does not throw; the minimum wins
        Assert.True(Approx(1f, 1.05f, 0.1f));
        Assert.False(Approx(1f, 1.1f, 0.1f));
        Assert.True(Approx(Vector3.Zero, new Vector3(0.3f, 0.4f, 0f), 0.51f));
        // The offset is 0.3, 0.4, so its length is 0.5 and the comparison is strict.
        Assert.False(Approx(Vector3.Zero, new Vector3(0.3f, 0.4f, 0f), 0.5f));
        // CeilNormal returns the sign of its input as −1, 0 or 1 and does no rounding.
        Assert.Equal(1f, CeilNormal(0.01f));
        Assert.Equal(-1f, CeilNormal(-3f));
        Assert.Equal(0f, CeilNormal(0f));
        Assert.Equal(15f, GetPercentageOfValue(60f, 25f), 1e-5f);
        Assert.Equal(2.5f, CalculateTimeToReach(10f, 4f));
        Assert.Equal(2.5, CalculateTimeToReach(10.0, 4.0));
        Assert.Equal(40f, CalculateDistance(10f, 4f));
        // The second argument is divided by the first, 4 / 10, the reverse of CalculateTimeToReach
        // above.
        Assert.Equal(0.4, CalculateSpeed(10.0, 4.0));
        AssertClose(new Vector3(1f + MathF.Sin(2f) * 2f, MathF.Cos(2f) * 2f, 0.2f), SpiralInDirection(new Vector3(1f, 0f, 0f), 2f));
    }

    [Fact]
    public void MatrixLerpClampsTime()
    {
        var from = Matrix4x4.Identity;
        // Scaling the whole matrix by 2 gives M11 = 2 and M41 = 20. Halfway the elements are 1.5
        // and 10, which shows a plain blend per element, with no split into rotation and scale.
        var to = Matrix4x4.CreateTranslation(10f, 0f, 0f) * 2f;
        Assert.Equal(to, MatrixLerp(from, to, 3f));
        Assert.Equal(from, MatrixLerp(from, to, -1f));
        var half = MatrixLerp(from, to, 0.5f);
        Assert.Equal(1.5f, half.M11);
        Assert.Equal(10f, half.M41);
    }

    [Fact]
    public void WithComponentReplacesOnlyThatComponent()
    {
        var v = new Vector3(1f, 2f, 3f);
        // The calls work on the same v one after another, and the results below show that it is
        // left unchanged.
        Assert.Equal(new Vector3(9f, 2f, 3f), v.WithX(9f));
        Assert.Equal(new Vector3(1f, 0f, 3f), v.WithY(0f));
        Assert.Equal(new Vector3(1f, 2f, 9f), v.WithZ(9f));
        var w = new Vector2(1f, 2f);
        Assert.Equal(new Vector2(9f, 2f), w.WithX(9f));
        Assert.Equal(new Vector2(1f, 9f), w.WithY(9f));
    }

    [Fact]
    public void RandomInsideRadiusDrawsOnTheGroundFromTheSharedGenerator()
    {
        var first = new List<Vector3>();
        // The host is disposed before the second one is created, so the generator starts again
        // from the seed.
        using (var host = TestHost.Create(seed: 7))
        {
            for (var i = 0; i < 500; i++)
            {
                var p = RandomInsideRadius();
                Assert.Equal(0f, p.Y);
                Assert.True(p.X * p.X + p.Z * p.Z <= 1f + 1e-6f);
                first.Add(p);
            }
        }

        // The same seed gives the same points, so the draws come from the engine's generator.
        using (var host = TestHost.Create(seed: 7))
        {
            for (var i = 0; i < first.Count; i++)
            {
                Assert.Equal(first[i], RandomInsideRadius());
            }
        }

        // Uniform in the disc: about a quarter of the points fall within half the radius.
        var inner = first.Count(p => p.X * p.X + p.Z * p.Z < 0.25f);
        // Of 500 points, 125 are expected inside half the radius. Drawing the radius itself
        // uniformly would crowd the centre and put about 250 there.
        Assert.InRange(inner, 90, 160);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
