/*
 * Checks how MathU blends scalars, vectors, colours and rotations: wrapping angles, damping,
 * normalising, remapping and shaped curves. Several helpers come in a clamped and an unclamped
 * form, and the cases feed them inputs outside the range to keep the two apart. The damping tests
 * pass their time step as an argument, so no host is needed. Vector results are compared through a
 * small comparer at the end of the class, which accepts a distance up to a tolerance.
 */
using System.Numerics;
using Stacktown.Engine;
using static Utilities.MathU;

namespace Stacktown.Game.Tests.Maths;

public sealed class ScalarInterpolationTests
{
    /// <summary>
    /// The result is not brought back into 0 to 360. Going from 350 to 10 adds 20 in all and passes
    /// 360 halfway, while going from 10 to 350 counts down through 0 to −10.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)] // the short way across 0
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(10f, 50f, 0.5f, 30f)]
    [InlineData(0f, 180f, 0.5f, 90f)]   // exactly half a turn is not "beyond", so no wrap
    [InlineData(90f, 270f, 1f, 270f)]
    public void ClerpTakesTheShortWayRound(float start, float end, float value, float expected) =>
        Assert.Equal(expected, Clerp(start, end, value), 1e-4f);

    /// <summary>
    /// The third argument is the share of the gap left after one second, so 0.01 leaves 0.1 of 10
    /// and gives 9.9. A remaining gap of 0.1 is within a snap distance of 0.5, which jumps to the
    /// target, but not within 0.05.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 9.9f)]
    [InlineData(0.5f, 10f)]
    public void DampClosesTheGapAndSnapsWhenClose(float snapEpsilon, float expected) =>
        Assert.Equal(expected, Damp(0f, 10f, 0.01f, 1f, snapEpsilon), 1e-4f);

    [Fact]
    public void DampIsIndependentOfTheFrameRate()
    {
        // One step leaves 0.2 of the gap. Ten steps of 0.1 s each leave 0.2^0.1, and multiplied
        // together that is 0.2 again. The snap distance is 0 so that a jump to the target can't
        // hide a difference.
        var oneStep = Damp(0f, 10f, 0.2f, 1f, 0f);
        var tenSteps = 0f;
        for (var i = 0; i < 10; i++)
        {
            tenSteps = Damp(tenSteps, 10f, 0.2f, 0.1f, 0f);
        }

        Assert.Equal(8f, oneStep, 1e-4f);
        Assert.Equal(oneStep, tenSteps, 1e-3f);
    }

    [Fact]
    public void DampMovesEveryComponentOfVectorsAndColours()
    {
        Assert.Equal(new Vector3(9.9f, 19.8f, -29.7f), Damp(Vector3.Zero, new Vector3(10f, 20f, -30f), 0.01f, 1f), new VectorComparer(1e-4f));
        Assert.Equal(new Vector2(5f, 1f), Damp(new Vector2(0f, 2f), new Vector2(10f, 0f), 0.5f, 1f), new VectorComparer(1e-5f));
        // Half a second at 0.25 leaves 0.25^0.5 = 0.5 of the gap, so each component goes halfway.
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), Damp(Vector4.Zero, new Vector4(2f, 4f, 6f, 8f), 0.25f, 0.5f), new VectorComparer(1e-5f));

        var c = Damp(new Color(0f, 0f, 0f, 0f), new Color(1f, 0.5f, 0.2f, 1f), 0.5f, 1f);
        Assert.Equal(0.5f, c.r, 1e-5f);
        Assert.Equal(0.25f, c.g, 1e-5f);
        Assert.Equal(0.1f, c.b, 1e-5f);
        Assert.Equal(0.5f, c.a, 1e-5f); // alpha is damped too
    }

    [Fact]
    public void DampTurnsRotationsPartWayAndNeverPastTheTarget()
    {
        var target = Rotations.AngleAxis(90f, Rotations.Up);
        Assert.Equal(45f, Rotations.Angle(Quaternion.Identity, Damp(Quaternion.Identity, target, 0.5f, 1f)), 1e-2f);
        // A smoothing above 1 would push the factor negative; it is clamped to "stay put".
        Assert.Equal(0f, Rotations.Angle(Quaternion.Identity, Damp(Quaternion.Identity, target, 2f, 1f)), 1e-2f);
        // A smoothing of 0 leaves nothing of the gap and reaches the target in one step.
        Assert.Equal(0f, Rotations.Angle(target, Damp(Quaternion.Identity, target, 0f, 1f)), 1e-2f);
    }

    [Theory]
    [InlineData(15f, 0f, 10f, 1f)]
    [InlineData(-5f, 0f, 10f, 0f)]
    [InlineData(2.5f, 0f, 10f, 0.25f)]
    public void NormalizeClampsIntoTheRange(float value, float min, float max, float expected) =>
        Assert.Equal(expected, Normalize(value, min, max), 1e-6f);

    [Theory]
    [InlineData(-0.5f, 2f, 4f, 2f)]
    [InlineData(0.5f, 2f, 4f, 3f)]
    [InlineData(3f, 2f, 4f, 4f)]
    public void DenormalizeClampsItsInput(float n, float min, float max, float expected) =>
        Assert.Equal(expected, Denormalize(n, min, max), 1e-6f);

    /// <summary>
    /// The descending pair 10 to 0 shows that the limit applies to t and not to the result, so the
    /// order of a and b doesn't matter.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 1.5f, 0f)]
    [InlineData(10f, 0f, -0.5f, 10f)]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    public void LerpClampedStaysBetweenItsEnds(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, LerpClamped(a, b, t), 1e-5f);
        Assert.Equal(a + (b - a) * t, Lerp(a, b, t), 1e-5f); // the plain lerp extrapolates
    }

    [Fact]
    public void RemapExtrapolatesButRemapClampedDoesNot()
    {
        Assert.Equal(150f, Remap(0f, 10f, 100f, 200f, 5f), 1e-4f);
        // The arguments are the input range, the output range and then the value. An input of 15
        // lies 1.5 of the way along, giving 100 + 1.5 · 100 = 250.
        Assert.Equal(250f, Remap(0f, 10f, 100f, 200f, 15f), 1e-4f);
        Assert.Equal(200f, RemapClamped(0f, 10f, 100f, 200f, 15f), 1e-4f);
        // With a descending output range the clamp still stops at the far end, 100.
        Assert.Equal(100f, RemapClamped(0f, 10f, 200f, 100f, 15f), 1e-4f);
        Assert.Equal(1.5f, NormalizeUnclamped(15f, 0f, 10f), 1e-6f);
        Assert.Equal(-0.5f, InvLerp(2f, 4f, 1f), 1e-6f);
    }

    /// <summary>
    /// The result is one number, 1/2 + 1/4 + 2/1 = 2.75. It can exceed 1 even for points between
    /// the ends, so it is not a position along the line.
    /// </summary>
    [Fact]
    public void VectorInvLerpSumsThePerAxisRatios() =>
        Assert.Equal(0.5f + 0.25f + 2f, InvLerp(Vector3.Zero, new Vector3(2f, 4f, 1f), new Vector3(1f, 1f, 2f)), 1e-6f);

    /// <summary>
    /// Hermite is 3v² − 2v³, which is 0.4296875 of 10 at 0.125 and happens to return to 0 at 1.5.
    /// Coserp is 1 − cos(v · π/2), about 1.71 at 1.5, and is held to 10. The smooth sine figures
    /// fit cos(2π · v): 0.7071 at 0.125, 0 at 0.25 and −1 at 0.5, which is held to 0.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.4296875f, 1.95090f, 0.19215f, 7.07107f)]
    [InlineData(0.25f, 1.5625f, 3.82683f, 0.76120f, 0f)]
    [InlineData(0.5f, 5f, 7.07107f, 2.92893f, 0f)]  // the smooth sine's blend goes negative and is clamped
    [InlineData(1.5f, 0f, 7.07107f, 10f, 0f)]      // blends outside 0…1 are clamped, not the value
    public void ShapedLerpsClampTheirBlend(float value, float hermite, float sinerp, float coserp, float smoothSin)
    {
        Assert.Equal(hermite, Hermite(0f, 10f, value), 1e-4f);
        Assert.Equal(sinerp, Sinerp(0f, 10f, value), 1e-4f);
        Assert.Equal(coserp, Coserp(0f, 10f, value), 1e-4f);
        Assert.Equal(smoothSin, SmoothSin(0f, 10f, value), 1e-4f);
    }

    [Fact]
    public void SmoothStepEasesBetweenItsBounds()
    {
        // The value comes first, then the bounds, and the result is a fraction from 0 to 1, not a
        // number between the bounds. For 2.5 the fraction is 0.25, and 3 · 0.0625 − 2 · 0.015625 =
        // 0.15625.
        Assert.Equal(0.5f, SmoothStep(5f, 0f, 10f), 1e-6f);
        Assert.Equal(0.15625f, SmoothStep(2.5f, 0f, 10f), 1e-6f);
        Assert.Equal(1f, SmoothStep(20f, 0f, 10f), 1e-6f);
        Assert.Equal(0f, SmoothStep(-3f, 0f, 10f), 1e-6f);
    }

    [Theory]
    [InlineData(0f, 0.0031853f)] // 6.28 rather than 2π leaves a small residue at 0
    [InlineData(0.5f, 0.49999f)]
    [InlineData(1f, 0f)]
    public void BounceDecaysToRest(float x, float expected) =>
        Assert.Equal(expected, Bounce(x), 1e-5f);

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the whole vector and not each
    /// component.
    /// </summary>
    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector2>, IEqualityComparer<Vector3>, IEqualityComparer<Vector4>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        public bool Equals(Vector4 x, Vector4 y) => Vector4.Distance(x, y) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code. Since nearly
        /// equal values can't be hashed alike in general, a constant is used.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
        public int GetHashCode(Vector3 v) => 0;
        public int GetHashCode(Vector4 v) => 0;
    }
}
