/*
 * Checks how rigid bodies move: falling, resting, forces, explosions, torque, kinematic placement,
 * and bodies added, removed or switched off during play, plus the layer names and masks that
 * queries use. A test places colliders, attaches a body, and then either reads the velocity at
 * once or runs frames and compares positions with simple arithmetic. Forces and torques are
 * expected to show in the velocity straight after the call, so tests that read it immediately run
 * no frames first. Rays confirm that the simulated shape is where the transform says it is.
 */
using System.Numerics;

namespace Stacktown.Engine.Tests.Physics;

public sealed class PhysicsBodyTests : PhysicsTestBase
{
    [Fact]
    public void ADynamicCubeFallsOntoAFixedBoxAndRestsOnIt()
    {
        // Centred at -0.5 and 1 high, the ground has its top at y = 0, so a unit cube lying flat
        // on it settles with its centre at 0.5.
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), Layers.Ground);
        var cube = Box("Cube", new Vector3(0, 3, 0), Vector3.One);
        var rb = Body(cube);

        Runner.RunFrames(10);
        Assert.True(rb.Velocity.Y < -1.5f, "it falls under gravity");
        Assert.True(cube.Transform.Position.Y < 3f);

        Runner.RunSeconds(3f);
        Assert.Equal(0.5f, cube.Transform.Position.Y, 0.03f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        // The absolute value is needed because q and -q are the same rotation. A dot above 0.999
        // allows a tilt of about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, cube.Transform.Rotation)) > 0.999f, "it lands flat");
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("Cube", hit.Collider.Name);
    }

    [Fact]
    public void ABodyWithoutGravityKeepsItsPlaceAndVelocity()
    {
        var ball = Sphere("Ball", new Vector3(0, 10, 0), 0.5f);
        var rb = Body(ball, gravity: false);
        // At 1 unit per second for one second the ball should reach X = 1; an unchanged Y shows
        // that gravity stayed off.
        rb.Velocity = new Vector3(1, 0, 0);

        Runner.RunSeconds(1f);

        Assert.Equal(10f, ball.Transform.Position.Y, 1e-3f);
        Assert.Equal(1f, ball.Transform.Position.X, 0.02f);
    }

    [Fact]
    public void AnExplosionPushesBodiesInsideItsRadiusAwayWithLinearFalloff()
    {
        Rigidbody Ball(string name, Vector3 at) => Body(Sphere(name, at, 0.1f), gravity: false);
        var near = Ball("Near", new Vector3(2, 0, 0));
        var mid = Ball("Mid", new Vector3(0, 0, -4));
        // At distance 6 this ball is beyond the radius of 5 and must receive exactly nothing, not
        // a small or negative push.
        var outside = Ball("Outside", new Vector3(6, 0, 0));

        foreach (var rb in new[] { near, mid, outside })
        {
            // VelocityChange leaves mass out of the result, so the speeds below depend on distance
            // alone.
            rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.VelocityChange);
        }

        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), near.Velocity) < 1e-4f);  // 10 × (1 − 2/5) along +X
        Assert.True(Vector3.Distance(new Vector3(0, 0, -2), mid.Velocity) < 1e-4f);  // 10 × (1 − 4/5) along −Z
        Assert.Equal(Vector3.Zero, outside.Velocity);

        // Half a second at speeds 6 and 2 carries the balls to about X = 5 and Z = -5; the bounds
        // leave half a unit of slack.
        Runner.RunSeconds(0.5f);
        Assert.True(near.Position.X > 4.5f);
        Assert.True(mid.Position.Z < -4.5f);
        Assert.Equal(new Vector3(6, 0, 0), outside.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(15f)]
    public void TheUpwardsModifierLowersTheExplosionPointWithoutChangingTheFalloff(float upwards)
    {
        // The body is 3 from the centre, so the speed is 5 × (1 - 3/5) = 2 for each modifier. With
        // 15 the lowered point is more than 15 away, far outside the radius, so measuring the
        // falloff from there would give no push at all.
        var rb = Body(Sphere("Chunk", new Vector3(3, 0, 0), 0.1f), gravity: false);

        rb.AddExplosionForce(5f, Vector3.Zero, 5f, upwards, ForceMode.VelocityChange);

        // Lowering the centre to (0, -upwards, 0) makes the push point along (3, upwards, 0); for
        // 2 that is (3, 2, 0), normalized.
        var expectedDirection = Vector3.Normalize(new Vector3(3, upwards, 0));
        Assert.Equal(5f * (1f - 3f / 5f), rb.Velocity.Length(), 1e-4f);
        Assert.True(Vector3.Dot(Vector3.Normalize(rb.Velocity), expectedDirection) > 0.9999f);
    }

    [Fact]
    public void AnExplosionGivenBeforeTheBodyIsActiveStillApplies()
    {
        SphereCollider chunk = null!;
        Rigidbody rb = null!;
        Host.Build(() =>
        {
            chunk = Sphere("Chunk", new Vector3(1, 0, 0), 0.1f);
            rb = Body(chunk, gravity: false);
            // The force is given inside the build callback, before the body is active, so it has
            // to be kept until then. Distance 1 in a radius of 2 halves the strength of 4 to a
            // speed of 2, which takes the chunk from X = 1 to X = 3 in one second.
            rb.AddExplosionForce(4f, Vector3.Zero, 2f, 0f, ForceMode.VelocityChange);
        });

        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), rb.Velocity) < 1e-4f);
        Runner.RunSeconds(1f);
        Assert.Equal(3f, chunk.Transform.Position.X, 0.05f);
    }

    [Theory]
    [InlineData(ForceMode.VelocityChange, 2f, 3f)]
    [InlineData(ForceMode.Impulse, 2f, 1.5f)]
    [InlineData(ForceMode.Acceleration, 2f, 3f * 0.02f)]
    [InlineData(ForceMode.Force, 2f, 1.5f * 0.02f)]
    public void ForceModesChangeVelocityByTheirRule(ForceMode mode, float mass, float expectedSpeed)
    {
        var rb = Body(Sphere("Ball", Vector3.Zero, 0.5f), gravity: false);
        rb.Mass = mass;

        // The push of 3 acts on mass 2. VelocityChange adds 3 and Impulse 3 / 2 = 1.5;
        // Acceleration and Force are the same two values times one 0.02 s step, giving 0.06 and
        // 0.03. The mass must be set first, as two of the modes divide by it.
        rb.AddForce(new Vector3(0, 0, 3), mode);

        Assert.Equal(expectedSpeed, rb.Velocity.Z, 1e-5f);
    }

    [Fact]
    public void TorqueSpinsABodyUnlessItsRotationIsFrozen()
    {
        var free = Body(Box("Free", new Vector3(-3, 0, 0), Vector3.One), gravity: false);
        var frozen = Body(Box("Frozen", new Vector3(3, 0, 0), Vector3.One), gravity: false);
        frozen.FreezeRotation = true;

        free.AddTorque(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        frozen.AddTorque(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        Runner.RunSeconds(0.5f);

        Assert.Equal(2f, free.AngularVelocity.Y, 0.05f);
        // Half a second at 2 radians per second is 1 radian, and the quaternion dot is the cosine
        // of half the angle: cos(0.5) is about 0.88, under the 0.9 limit.
        Assert.True(Quaternion.Dot(Quaternion.Identity, free.Rotation) < 0.9f, "it turned about one radian");
        Assert.Equal(Vector3.Zero, frozen.AngularVelocity);
        Assert.True(Rotations.ApproximatelyEqual(Quaternion.Identity, frozen.Rotation));
    }

    [Fact]
    public void AnImpulseTorqueSpinsALightBodyFasterThanAHeavyOne()
    {
        var light = Body(Box("Light", new Vector3(-3, 0, 0), Vector3.One), gravity: false);
        var heavy = Body(Box("Heavy", new Vector3(3, 0, 0), Vector3.One), gravity: false);
        // Set before the torque, since the spin is read straight afterwards. The light box keeps
        // its starting mass, which has to be 1 for the expected 6 to hold: 1 / (1/6) = 6, against
        // 1 / (4/6) = 1.5 here.
        heavy.Mass = 4f;

        light.AddTorque(new Vector3(1, 0, 0), ForceMode.Impulse);
        heavy.AddTorque(new Vector3(1, 0, 0), ForceMode.Impulse);

        // A unit cube of mass m has inertia m/6 about each axis.
        Assert.Equal(6f, light.AngularVelocity.X, 0.05f);
        Assert.Equal(1.5f, heavy.AngularVelocity.X, 0.05f);
        Assert.Equal(Vector3.Zero, light.Velocity);
    }

    [Fact]
    public void AKinematicBodyGoesWhereItIsPutAndIgnoresGravityAndForces()
    {
        var box = Box("Lift", Vector3.Zero, Vector3.One);
        var rb = Body(box, kinematic: true);

        // Setting the body's position must reach the transform and the ray queries at once; no
        // frame runs in between.
        rb.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 0, 0), box.Transform.Position);
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(box, hit.Collider);

        // Either of these would carry a dynamic body away within the second, so the exact position
        // check below proves that both were without effect.
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        rb.Velocity = new Vector3(3, 0, 0);
        Runner.RunSeconds(1f);
        Assert.Equal(new Vector3(5, 0, 0), box.Transform.Position);

        // Moving the object by hand moves the body too.
        box.Transform.Position = new Vector3(-5, 0, 0);
        Runner.RunFrames(1);
        Assert.True(Physics.Raycast(new Vector3(-5, 5, 0), -Vector3.UnitY, 10f, out hit));
        Assert.Same(box, hit.Collider);
        // The old spot is probed too, because a shape left behind there would not upset the check
        // at the new one.
        Assert.False(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, 10f, out _));
    }

    [Fact]
    public void AKinematicPieceMadeDynamicFalls()
    {
        var piece = Box("Piece", new Vector3(0, 5, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = Body(piece, kinematic: true, gravity: false);
        Runner.RunSeconds(0.5f);
        Assert.Equal(5f, piece.Transform.Position.Y);

        // Both switches are needed: the body was created with gravity off, so ending the kinematic
        // state alone would leave it hanging. Dropping 1 unit from rest in half a second takes an
        // acceleration of 8.
        rb.IsKinematic = false;
        rb.UseGravity = true;
        Runner.RunSeconds(0.5f);
        Assert.True(piece.Transform.Position.Y < 4f);
    }

    [Fact]
    public void ADynamicBodyPushesAnotherAndMovesItsChildColliders()
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var cart = Host.CreateObject("Cart", new Vector3(0, 0.5f, 0));
        cart.AddComponent<BoxCollider>();
        var flag = cart.CreateChild("Flag", new Vector3(0, 1, 0)).AddComponent<BoxCollider>();
        flag.Size = new Vector3(0.2f, 1f, 0.2f);
        // The body is added after both colliders and must adopt the one on the child object as
        // well, which the next check confirms.
        var rb = cart.AddComponent<Rigidbody>();
        Assert.Same(rb, flag.AttachedRigidbody);
        rb.Mass = 2f;

        Runner.RunSeconds(1f);
        Assert.Equal(1.5f, flag.Transform.Position.Y, 0.05f);
        Assert.Equal(2f, rb.Mass);

        // The flag is 1 high and its centre is 1 above the cart's, so its top is at 0.5 + 1 + 0.5
        // = 2. Hitting it there shows that child shapes travel with the body.
        rb.Position = new Vector3(4, 0.5f, 0);
        Runner.RunFrames(1);
        Assert.True(Physics.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, 10f, LayerMask.Everything, out var hit));
        Assert.Same(flag, hit.Collider);
        Assert.Equal(2f, hit.Point.Y, 0.05f);
    }

    [Fact]
    public void CollidersJoinABodyAddedLaterAndStandFixedWhenItGoes()
    {
        var box = Box("Crate", new Vector3(0, 2, 0), Vector3.One);
        Runner.RunFrames(2);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(2f, box.Transform.Position.Y);

        var rb = box.Object.AddComponent<Rigidbody>();
        Assert.Same(rb, box.AttachedRigidbody);
        Runner.RunSeconds(0.5f);
        Assert.True(box.Transform.Position.Y < 1.5f, "it falls once it has a body");

        Component.Destroy(rb);
        // The height is sampled after a frame, so movement during the removal is not mistaken for
        // later drift. From then on it must stay exactly the same.
        Runner.RunFrames(1);
        var y = box.Transform.Position.Y;
        Runner.RunSeconds(0.5f);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(y, box.Transform.Position.Y);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void ABodyThatIsDeactivatedAndActivatedAgainGoesOnMoving()
    {
        var ball = Sphere("Ball", Vector3.Zero, 0.5f);
        var rb = Body(ball, gravity: false);
        rb.Velocity = new Vector3(2, 0, 0);
        Runner.RunSeconds(0.5f);

        // The ball has covered 2 × 0.5 = 1 by now. While inactive it must neither move nor be hit
        // by rays, yet keep its velocity, so that another half second brings it to X = 2.
        ball.Object.SetActive(false);
        Runner.RunSeconds(0.5f);
        Assert.Equal(1f, ball.Transform.Position.X, 0.05f);
        Assert.False(Physics.Raycast(new Vector3(1, 5, 0), -Vector3.UnitY, 10f, out _));

        ball.Object.SetActive(true);
        Runner.RunSeconds(0.5f);
        Assert.Equal(2f, ball.Transform.Position.X, 0.05f);
        Assert.Equal(2f, rb.Velocity.X, 0.01f);
    }

    [Fact]
    public void LayersHaveTheirNamesAndMasks()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(8, Layers.NameToLayer("Resources"));
        Assert.Equal(9, Layers.NameToLayer("Ground"));
        Assert.Equal(-1, Layers.NameToLayer("Nowhere"));
        Assert.Equal("Ground", Layers.LayerToName(9));

        // The unknown name must add no bit. Its index of -1 cannot simply be shifted, since C#
        // would turn 1 << -1 into bit 31.
        var mask = LayerMask.GetMask("Default", "Ground", "Nowhere");
        Assert.Equal((1 << 0) | (1 << 9), mask.Value);
        Assert.True(mask.Contains(Layers.Ground));
        Assert.False(mask.Contains(Layers.Resources));
        Assert.False(mask.Contains(40));
        Assert.True(LayerMask.Everything.Contains(31));
        Assert.False(LayerMask.Nothing.Contains(0));
        // Ground already has a name, so giving that number a different one is refused.
        Assert.Throws<InvalidOperationException>(() => Layers.Define(Layers.Ground, "Water"));
    }
}
