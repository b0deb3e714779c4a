using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Player;

public sealed class MovementTests
{
    private const float Step = CharacterAnimator.WalkingSpeed * 0.02f;

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)]    // camera looks along +Z: forward is +Z
    [InlineData(90f, 0f, 1f, 1f, 0f)]   // camera turned to +X: forward is +X
    [InlineData(0f, 1f, 0f, 1f, 0f)]    // right on the stick is the camera's right
    [InlineData(180f, 1f, 0f, -1f, 0f)]
    public void TheStickMovesRelativeToTheCameraByTheSpeedPerFixedStep(float yaw, float sx, float sy, float ex, float ez)
    {
        using var f = new PlayerFixture(cameraYaw: yaw, start: Vector3.Zero with { Z = -2 });
        var start = f.Position;

        f.Hold(new Vector2(sx, sy), 10);

        // The camera looks at where the body was a frame ago, so a sideways walk curves a little.
        var moved = f.Position - start;
        var expected = new Vector3(ex, 0, ez);
        Assert.InRange(Vector3.Dot(moved, expected), Step * 10 * 0.99f, Step * 10 * 1.01f);
        Assert.InRange((moved - expected * Vector3.Dot(moved, expected)).Length(), 0f, Step * 10 * 0.02f);
        Assert.Equal(0f, moved.Y, 3);
    }

    [Fact]
    public void AReleasedStickMovesNothingAndKeepsTheHeading()
    {
        using var f = new PlayerFixture();
        f.Hold(new Vector2(1, 0), 5);
        var heading = f.Body.Rotation;
        var position = f.Position;

        f.Hold(Vector2.Zero, 10);

        Assert.Equal(position, f.Position);
        Assert.True(Rotations.ApproximatelyEqual(heading, f.Body.Rotation));
        Assert.InRange(Vector3.Dot(f.Body.Forward, Vector3.UnitX), 0.99f, 1.01f);
    }

    [Fact]
    public void AHeadingAlongWorldForwardIsNeverWritten()
    {
        using var f = new PlayerFixture();
        f.Movement.rb!.Rotation = Rotations.LookRotation(Vector3.UnitX);

        f.Hold(new Vector2(0, 1), 10); // walk along +Z, straight along the camera: the identity heading

        Assert.InRange(Vector3.Dot(f.Body.Forward, Vector3.UnitX), 0.99f, 1.01f);
        Assert.True(f.Position.Z > -2 + Step * 9);
    }

    [Fact]
    public void ALockedHeadingHoldsWhileTheCharacterStillMoves()
    {
        using var f = new PlayerFixture();
        var target = Rotations.LookRotation(new Vector3(-1, 0, 0));
        f.Movement.LockDirection = true;
        f.Movement.targetLockDir = target;

        f.Hold(new Vector2(0.3f, 1), 10);

        Assert.True(Rotations.ApproximatelyEqual(target, f.Body.Rotation));
        Assert.True(f.Position.Z > -1.5f);
    }

    [Fact]
    public void WalkingOffTheLandSnapsBackToTheLastGroundPoint()
    {
        using var f = new PlayerFixture(groundHalfSize: 2f, start: new Vector3(0, 0, 1));

        f.Hold(new Vector2(0, 1), 60);

        // A step past the edge is undone at the next probe, so the body never gets further than one step out.
        Assert.InRange(f.Position.Z, 1.5f, 2f + Step + 0.01f);
        Assert.Equal(0f, f.Position.Y, 2);
        Assert.InRange(f.Movement.lastRegisteredGroundSpot.Z, 1.5f, 2.01f);
    }

    [Theory]
    [InlineData(0f, 1f)]  // a wall across +Z
    [InlineData(1f, 0f)]  // a wall across +X
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    public void AWallAheadBlocksWhicheverWayItFaces(float dx, float dz)
    {
        using var f = new PlayerFixture(start: new Vector3(0, 0, -2));
        var direction = new Vector3(dx, 0, dz);
        var wallCentre = new Vector3(0, 1, -2) + direction * 3f;
        var size = dx != 0 ? new Vector3(0.4f, 2, 6) : new Vector3(6, 2, 0.4f);
        f.Wall(wallCentre, size);
        f.Runner.RunFrames(1);

        f.Hold(new Vector2(dx, dz), 120);

        var along = Vector3.Dot(f.Position - new Vector3(0, 0, -2), direction);
        Assert.InRange(along, 1.5f, 2.8f); // stopped in front of the wall face at 2.8
    }

    [Fact]
    public void AWallOnlyBlocksTheStepIntoItSoTheCharacterSlidesAlong()
    {
        using var f = new PlayerFixture(start: new Vector3(0, 0, -2));
        f.Wall(new Vector3(0, 1, -0.5f), new Vector3(8, 2, 0.4f));
        f.Runner.RunFrames(1);
        f.Hold(new Vector2(0, 1), 30); // up to the wall
        var x = f.Position.X;

        f.Hold(Vector2.Normalize(new Vector2(1, 1)), 30);

        Assert.True(f.Position.X > x + 0.5f, "sliding along the wall");
        Assert.True(f.Position.Z < -0.5f, "not through it");
    }

    [Fact]
    public void ACornerStopsTheCharacterBothWays()
    {
        // Away from the world origin, which the inside check probes.
        using var f = new PlayerFixture(start: new Vector3(0, 0, -4));
        f.Wall(new Vector3(0, 1, -1.3f), new Vector3(6, 2, 0.4f));  // across +Z, face at z = -1.5
        f.Wall(new Vector3(2.2f, 1, -4), new Vector3(0.4f, 2, 6));  // across +X, face at x = 2
        f.Runner.RunFrames(1);

        f.Hold(Vector2.Normalize(new Vector2(1, 1)), 150);

        Assert.InRange(f.Position.X, 1f, 2f - 0.3f);
        Assert.InRange(f.Position.Z, -2.5f, -1.5f - 0.3f);
    }

    [Fact]
    public void ATriggerAheadDoesNotBlock()
    {
        using var f = new PlayerFixture(start: new Vector3(0, 0, -2));
        var zone = f.Wall(new Vector3(0, 1, 1), new Vector3(6, 2, 0.4f));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        f.Runner.RunFrames(1);

        f.Hold(new Vector2(0, 1), 60);

        Assert.True(f.Position.Z > 2f);
    }

    [Fact]
    public void ACameraPanHoldsControlForItsWholeFlightEvenWhenTheSweepHitsSomething()
    {
        using var f = new PlayerFixture(start: new Vector3(0, 0, -2));
        f.Wall(new Vector3(0, 1, 6), new Vector3(6, 2, 0.4f)); // ahead: every sweep hits it
        f.Runner.RunFrames(1);

        f.Camera.PanCameraToTarget(new Vector3(0, 0, 30), 15f, 0.5f);
        f.Hold(new Vector2(0, 1), 40);

        Assert.False(f.Movement.HasControll);
        Assert.Equal(-2f, f.Position.Z, 3);

        f.Runner.RunUntil(() => f.Camera.hasControll, 600);
        Assert.True(f.Movement.HasControll);
        f.Hold(new Vector2(0, 1), 10);
        Assert.True(f.Position.Z > -2f);
    }

    [Theory]
    [InlineData(0.3f, 0f, 1f, 0f)]   // nearer the east face: out east
    [InlineData(-0.2f, 0.5f, 0f, 1f)] // nearer the north face: out north
    [InlineData(0f, -0.6f, 0f, -1f)]  // nearer the south face: out south
    public void AColliderThatAppearsAroundTheBodyPushesItOutByTheNearestFaceWithoutTakingControl(float ox, float oz, float ex, float ez)
    {
        using var f = new PlayerFixture(start: new Vector3(0, 0, -2));
        var centre = f.Position - new Vector3(ox, 0, oz);
        f.Wall(centre + new Vector3(0, 1, 0), new Vector3(2f, 2, 2f));
        f.Runner.RunFrames(2);

        Assert.True(f.Host.Log.Contains(CharacterMovement.InsideLine));
        Assert.True(f.Movement.HasControll);
        var offset = f.Position - centre;
        var along = Vector3.Dot(offset, new Vector3(ex, 0, ez));
        Assert.InRange(along, 1f + 0.35f, 1f + 0.4f); // just clear of the face
        f.Hold(new Vector2(-ex, -ez), 20); // walking back into it does not get him in again
        Assert.InRange(Vector3.Dot(f.Position - centre, new Vector3(ex, 0, ez)), 1f + 0.3f, 1f + 0.4f);
    }

    [Fact]
    public void APanCutShortStillGivesTheCameraAndTheStickBack()
    {
        using var f = new PlayerFixture(start: new Vector3(0, 0, -2));
        f.Camera.PanCameraToTarget(new Vector3(0, 0, 30), 15f, 0.5f);
        f.Runner.RunFrames(5);
        Assert.False(f.Movement.HasControll);

        // The camera's object is switched off and on mid-flight: the routine that would hand control back is gone.
        f.Camera.Object.SetActive(false);
        f.Runner.RunFrames(1);
        f.Camera.Object.SetActive(true);
        f.Runner.RunFrames(3);

        Assert.True(f.Camera.hasControll);
        Assert.True(f.Movement.HasControll);
        f.Hold(new Vector2(0, 1), 10);
        Assert.True(f.Position.Z > -1.5f);
    }
}
