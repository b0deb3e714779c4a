/*
 * Pins down how KeyframeCurve evaluates: cubic Hermite pieces between keys, a constant value
 * beyond the first and last key, and keys kept sorted with one per time. Expected values are
 * worked out by hand or come from a quadratic that the interpolation must reproduce. Each test
 * builds its own curves, so none depends on another.
 */
namespace Stacktown.Engine.Tests.Animation;

public class KeyframeCurveTests
{
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    public void SmoothStepIsThreeTSquaredMinusTwoTCubedAndFlatOutside(float t, float expected)
    {
        // For t = 0.25: 3 * 0.0625 - 2 * 0.015625 = 0.15625.
        Assert.Equal(expected, KeyframeCurve.SmoothStep01().Evaluate(t), 1e-6f);
    }

    [Theory]
    [InlineData(2f, 10f)]
    [InlineData(3f, 15f)]
    [InlineData(4.5f, 22.5f)]
    [InlineData(6f, 30f)]
    [InlineData(100f, 30f)]
    [InlineData(-1f, 10f)]
    public void LinearRunsStraightBetweenItsEnds(float t, float expected)
    {
        // The slope is (30 - 10) / (6 - 2) = 5, so t = 3 gives 10 + 5 = 15. Outside 2 to 6 the end
        // values hold.
        Assert.Equal(expected, KeyframeCurve.Linear(2, 10, 6, 30).Evaluate(t), 1e-5f);
    }

    [Fact]
    public void HermiteUsesOutTangentOfTheLeftKeyAndInTangentOfTheRightKey()
    {
        // Over 0…2 with slopes 1 leaving and 3 arriving, values 0 and 4: s = 0.5 gives
        // h00·0 + h10·2·1 + h01·4 + h11·2·3 = 0.125·2 + 0.5·4 − 0.125·6 = 1.5.
        var curve = new KeyframeCurve(new Keyframe(0, 0, 99, 1), new Keyframe(2, 4, 3, -99));
        // The tangents 99 and -99 face away from the segment; reading either by mistake would
        // throw the result far off 1.5.
        Assert.Equal(1.5f, curve.Evaluate(1), 1e-5f);
        Assert.Equal(0f, curve.Evaluate(0), 1e-6f);
        Assert.Equal(4f, curve.Evaluate(2), 1e-6f);

        // Slope near the ends follows the tangents.
        const float h = 1e-3f;
        Assert.Equal(1f, (curve.Evaluate(h) - curve.Evaluate(0)) / h, 1e-2f);
        Assert.Equal(3f, (curve.Evaluate(2) - curve.Evaluate(2 - h)) / h, 1e-2f);
    }

    [Fact]
    public void KeysStaySortedAndEachSegmentUsesItsOwnNeighbours()
    {
        var curve = new KeyframeCurve();
        // An empty curve evaluates to 0, and one with a single key to that key's value at any
        // time.
        Assert.Equal(0f, curve.Evaluate(3));

        curve.AddKey(new Keyframe(2, 5));
        Assert.Equal(5f, curve.Evaluate(-1));
        Assert.Equal(5f, curve.Evaluate(9));

        curve.AddKey(new Keyframe(0, 1));
        // AddKey returns the index where the key ended up: time 1 goes between 0 and 2.
        Assert.Equal(1, curve.AddKey(new Keyframe(1, 3)));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.time));

        Assert.Equal(1f + 2f * 0.5f, curve.Evaluate(0.5f), 1e-6f);
        // Keys without given tangents are flat, so a quarter of the way covers 0.15625 of the rise
        // from 3 to 5, not 0.25.
        Assert.Equal(3f + 2f * 0.15625f, curve.Evaluate(1.25f), 1e-6f);
        Assert.Equal(3f, curve.Evaluate(1), 1e-6f);

        // A key at an existing time replaces it.
        Assert.Equal(1, curve.AddKey(1, 4));
        Assert.Equal(3, curve.Keys.Count);
        Assert.Equal(4f, curve.Evaluate(1), 1e-6f);
    }

    [Fact]
    public void ManyKeysFindTheirSegment()
    {
        var curve = new KeyframeCurve();
        for (var i = 0; i < 20; i++)
        {
            curve.AddKey(new Keyframe(i, i * i, 2 * i, 2 * i));
        }

        // Hermite with exact slopes reproduces a quadratic.
        for (var t = 0f; t <= 19f; t += 0.37f)
        {
            Assert.Equal(t * t, curve.Evaluate(t), 1e-2f);
        }
    }
}
