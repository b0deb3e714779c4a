/*
 * Checks the camera's shake, its pan to a target and back, and its log line when it has nothing to
 * follow. The first tests use a PlayerFixture with a character to follow, and the last one a bare
 * host. While a pan runs, hasControll is false, so the tests wait on that flag to learn when it
 * has ended.
 */
using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Player;

public sealed class CameraTests
{
    [Theory]
    [InlineData(2f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void EveryShakeComponentIsAtLeastAQuarterAndItEndsAtZero(float magnitude)
    {
        using var f = new PlayerFixture();
        f.Camera.Shake(0.5f, magnitude);
        var seen = new List<Vector2>();
        for (var i = 0; i < 20; i++)
        {
            f.Runner.RunFrames(1);
            if (f.Camera.shakeVector != Vector2.Zero)
            {
                seen.Add(f.Camera.shakeVector);
            }
        }

        Assert.NotEmpty(seen);
        Assert.All(seen, v =>
        {
            // Magnitudes of 0.1 and 0 lie below the minimum, so the range closes to exactly 0.25;
            // a magnitude of 2 allows 0.25 to 2.
            Assert.InRange(MathF.Abs(v.X), 0.25f, MathF.Max(0.25f, magnitude));
            Assert.InRange(MathF.Abs(v.Y), 0.25f, MathF.Max(0.25f, magnitude));
        });
        f.Runner.RunSeconds(0.6f);
        Assert.Equal(Vector2.Zero, f.Camera.shakeVector);
    }

    [Fact]
    public void APanFliesThereHoldsAndComesBackAndASecondRequestIsIgnored()
    {
        using var f = new PlayerFixture();
        var target = new Vector3(20, 0, 20);
        f.Camera.PanCameraToTarget(target, 15f, 1f);
        var first = f.Camera.panRoutine;
        f.Runner.RunFrames(2);
        f.Camera.PanCameraToTarget(new Vector3(-50, 0, 0), 15f, 1f);
        // The same routine object shows that the second request did not restart the pan.
        Assert.Same(first, f.Camera.panRoutine);

        f.Runner.RunUntil(() => Vector3.Distance(f.Camera.Transform.Position, target + f.Camera.offset) < 0.5f, 300);
        Assert.False(f.Camera.hasControll);
        Assert.False(f.Movement.HasControll);

        f.Runner.RunUntil(() => f.Camera.hasControll, 600);
        Assert.True(f.Movement.HasControll);
        Assert.True(Vector3.Distance(f.Camera.Transform.Position, f.Body.Position + f.Camera.offset) < 3f);
    }

    [Fact]
    public void APanToWhereTheCameraIsWaitsThenHandsBackControl()
    {
        using var f = new PlayerFixture();
        // The pan adds the offset to its target, so taking it off here leaves no distance to fly
        // and only the hold remains.
        var here = f.Camera.Transform.Position - f.Camera.offset;
        f.Camera.PanCameraToTarget(here, 15f, 0.5f);
        f.Runner.RunFrames(5);
        Assert.False(f.Camera.hasControll);

        var frames = f.Runner.RunUntil(() => f.Camera.hasControll, 200);
        Assert.InRange(frames, 15, 40);
    }

    [Fact]
    public void WithoutAnythingToFollowTheCameraSaysSoOnce()
    {
        using var host = new GameHost();
        host.CreateObject("Camera").AddComponent<CameraController>();
        host.Frame(0.02f);
        host.Frame(0.02f);
        Assert.Equal(1, host.Log.Count(CameraController.MissingInterestLine));
    }
}
