/*
 * Covers the quaternion helpers of MathU: damped turning, integration of an angular velocity,
 * conversion between that velocity and a quaternion derivative, and looking along the ground.
 * RotationSmoothDamp takes its time step from the running host, so those tests create a TestHost
 * and call Frame to set the frame time first. It also keeps its velocity in a ref argument that
 * must be carried from call to call. Rotations are compared by the angle between them, since a
 * quaternion and its negation describe the same turn.
 */
using System.Numerics;
using Stacktown.Engine;
using static Utilities.MathU;

namespace Stacktown.Game.Tests.Maths;

public sealed class RotationTests
{
    [Fact]
    public void SmoothDampWithoutFrameTimeLeavesEverythingAlone()
    {
        using var host = TestHost.Create();
        var rot = Rotations.AngleAxis(10f, Rotations.Right);
        var target = Rotations.AngleAxis(80f, Rotations.Up);
        var deriv = new Quaternion(0.1f, 0.2f, 0.3f, 0.4f);

        // Before the first frame the frame time is 0, and dividing a change by it would spoil the
        // velocity. Both the rotation and the velocity must come back untouched, here and after an
        // explicit frame of length zero.
        Assert.Equal(0f, host.Time.DeltaTime);
        Assert.Equal(rot, RotationSmoothDamp(rot, target, ref deriv, 0.3f));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.4f), deriv);

        host.Frame(0f);
        Assert.Equal(rot, RotationSmoothDamp(rot, target, ref deriv, 0.3f));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.4f), deriv);
    }

    [Fact]
    public void SmoothDampFollowsAFarSideTargetTheShortWay()
    {
        using var host = TestHost.Create();
        // One frame is enough: the frame time stays at 1/60 s for all the calls below, which makes
        // 240 steps equal to 4 s, or 16 smoothing times.
        host.Frame(1f / 60f);
        var rot = Quaternion.Identity;
        // The same 40° turn written with all four signs flipped: its dot with the identity is negative.
        var turn = Rotations.AngleAxis(40f, Rotations.Up);
        // Blending towards this form without flipping its signs would go the long way, through
        // 320°.
        var target = Quaternion.Negate(turn);
        Assert.True(Quaternion.Dot(rot, target) < 0f);

        var deriv = default(Quaternion);
        var last = 0f;
        for (var i = 0; i < 240; i++)
        {
            rot = RotationSmoothDamp(rot, target, ref deriv, 0.25f);
            var fromStart = AngleBetween(Quaternion.Identity, rot);
            Assert.InRange(fromStart, last - 1e-3f, 40f + 1e-2f); // turns steadily, never past the target
            Assert.InRange(rot.Length(), 0.9999f, 1.0001f);
            // A part of the velocity along the rotation itself would change only the quaternion's
            // length, not turn it, and would build up over the frames.
            Assert.True(MathF.Abs(Vector4.Dot(AsVector(deriv), AsVector(rot))) < 1e-4f, "velocity stays tangent to the unit sphere");
            last = fromStart;
        }

        Assert.True(AngleBetween(turn, rot) < 0.05f, $"settled {AngleBetween(turn, rot)}° from the target");
    }

    [Fact]
    public void SmoothDampCoversMoreGroundWithLongerFrames()
    {
        using var host = TestHost.Create();
        var target = Rotations.AngleAxis(60f, Rotations.Up);

        host.Frame(0.01f);
        var d1 = default(Quaternion);
        var small = AngleBetween(Quaternion.Identity, RotationSmoothDamp(Quaternion.Identity, target, ref d1, 0.5f));
        host.Frame(0.05f);
        // A fresh velocity makes both steps start from rest; reusing d1 would give the longer
        // frame a head start.
        var d2 = default(Quaternion);
        var large = AngleBetween(Quaternion.Identity, RotationSmoothDamp(Quaternion.Identity, target, ref d2, 0.5f));

        Assert.True(small > 0f && large > small, $"{small}° in 0.01 s, {large}° in 0.05 s");
        Assert.True(d2.Length() > d1.Length());
    }

    /// <summary>
    /// No host is created, so there is no frame time to read. The call must neither throw nor move.
    /// </summary>
    [Fact]
    public void SmoothDampWithoutAHostDoesNotMove()
    {
        var deriv = default(Quaternion);
        var rot = Rotations.AngleAxis(10f, Rotations.Right);
        Assert.Equal(rot, RotationSmoothDamp(rot, Quaternion.Identity, ref deriv, 0.3f));
    }

    [Fact]
    public void IntegratingAWorldAngularVelocityTurnsAboutTheWorldAxis()
    {
        var start = Rotations.AngleAxis(90f, Rotations.Right);
        var omega = new Vector3(0f, MathF.PI / 2f, 0f); // a quarter turn per second about world up
        var q = start;
        // A thousand steps of 0.001 s add up to one second, thus a quarter turn. Many small steps
        // keep the error of the integration below the 0.1° allowed.
        for (var i = 0; i < 1000; i++)
        {
            q = IntegrateRotation(q, omega, 0.001f);
        }

        // The right-hand factor of a quaternion product acts first. Swapping the two would
        // describe a turn about the object's own up axis, which start has already tipped over.
        var expected = Rotations.AngleAxis(90f, Rotations.Up) * start; // world-axis turn applied after start
        Assert.True(AngleBetween(expected, q) < 0.1f, $"{AngleBetween(expected, q)}° off");
        Assert.Equal(start, IntegrateRotation(start, omega, 0f));
    }

    /// <summary>
    /// The two conversions must undo each other at the same current rotation, which has to be of
    /// unit length.
    /// </summary>
    [Fact]
    public void AngularVelocityRoundTripsThroughTheDerivative()
    {
        var current = Rotations.Euler(20f, -35f, 70f);
        var omega = new Vector3(0.3f, -1.2f, 2f);
        var back = DerivToAngVel(current, AngVelToDeriv(current, omega));
        Assert.True(Vector3.Distance(omega, back) < 1e-5f, $"{back}");
    }

    [Fact]
    public void LookRotationWithSameYIgnoresHeight()
    {
        // The target's height 9 is replaced by the start's height, leaving the direction (3, 0,
        // 0).
        var q = LookRotationWithSameY(new Vector3(1f, 0f, 1f), new Vector3(4f, 9f, 1f));
        var forward = Vector3.Transform(Rotations.Forward, q);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), forward) < 1e-5f, $"{forward}");
        // A target straight above leaves no horizontal direction, so the result falls back to the
        // identity.
        Assert.Equal(Quaternion.Identity, LookRotationWithSameY(Vector3.Zero, new Vector3(0f, 5f, 0f)));

        var tilted = LookRotationWithSameY(Vector3.Zero, new Vector3(0f, 3f, 2f), new Vector3(1f, 0f, 0f));
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 1f), Vector3.Transform(Rotations.Forward, tilted)) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), Vector3.Transform(Rotations.Up, tilted)) < 1e-5f);
    }

    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    // The engine's angle reads tiny turns as zero; these tests need the exact figure.
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = Math.Min(Math.Abs((double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W), 1.0);
        return (float)(2.0 * Math.Acos(dot) * 180.0 / Math.PI);
    }
}
