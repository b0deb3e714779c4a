/*
 * Pins down the trigger events of overlapping colliders: an enter on the first step of contact, a
 * stay on each later step and one exit when contact ends. Each test builds a small scene with the
 * inherited helpers, adds TriggerRecorder components, advances Runner and compares the logs. An
 * entry joins the event with the other object's name, so "enter Ball" in the volume's log means
 * that the ball came in. The expected logs count one physics step per frame, so changing a frame
 * count, start position or size shifts them.
 */
using System.Numerics;

namespace Stacktown.Engine.Tests.Physics;

public sealed class PhysicsTriggerTests : PhysicsTestBase
{
    /// <summary>A kinematic ball that crosses a trigger box at origin half a unit per step.</summary>
    private (TriggerRecorder ball, TriggerRecorder volume) BallThroughVolume(bool kinematic = true)
    {
        // The box reaches from −1 to 1 and the ball's radius is 0.25, so they touch while the
        // ball's centre is within 1.25 of the origin. Starting at −3.1 in steps of 0.5 keeps each
        // centre at least 0.15 away from that limit, so rounding cannot change the step on which
        // contact starts or ends.
        var volume = Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var ball = Sphere("Ball", new Vector3(-3.1f, 0, 0), 0.25f);
        Body(ball, kinematic, gravity: false);
        ball.Object.AddComponent<StepMover>().Step = new Vector3(0.5f, 0, 0);
        return (ball.Object.AddComponent<TriggerRecorder>(), volume.Object.AddComponent<TriggerRecorder>());
    }

    [Fact]
    public void ACrossingSendsEnterThenStayEveryStepThenOneExitToBothSides()
    {
        var (ball, volume) = BallThroughVolume();

        Runner.RunFrames(3);
        Assert.Empty(volume.Events); // centre at −1.6: not touching yet

        Runner.RunFrames(1);
        Assert.Equal(new[] { "enter Ball" }, volume.Events);

        // Four of these steps give a stay and the fifth the exit; the remaining seven must stay
        // silent, which shows that the exit is not repeated.
        Runner.RunFrames(12);
        // Centres −1.1, −0.6, −0.1, 0.4, 0.9 overlap; 1.4 is clear.
        Assert.Equal(new[] { "enter Ball", "stay Ball", "stay Ball", "stay Ball", "stay Ball", "exit Ball" }, volume.Events);
        Assert.Equal(new[] { "enter Volume", "stay Volume", "stay Volume", "stay Volume", "stay Volume", "exit Volume" }, ball.Events);
        // The ended pair is also dropped from the engine's bookkeeping, not merely left silent.
        Assert.Equal(0, Physics.TriggerPairCount);
    }

    [Fact]
    public void TriggerVolumesDoNotBlockAFallingBody()
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), Layers.Ground);
        // The volume spans heights 1.5 to 2.5, between the cube's start and the ground, so the
        // cube must pass right through it to land.
        var volume = Box("Volume", new Vector3(0, 2, 0), new Vector3(4, 1, 4), trigger: true).Object.AddComponent<TriggerRecorder>();
        var cube = Box("Cube", new Vector3(0, 4, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Body(cube);

        Runner.RunSeconds(3f);

        // The ground's top is at height 0 and the cube is 0.5 high, so at rest its centre is at
        // 0.25; a blocking volume would have held it near 2.75.
        Assert.Equal(0.25f, cube.Transform.Position.Y, 0.03f);
        Assert.Equal(1, volume.Count("enter"));
        Assert.Equal(1, volume.Count("exit"));
        Assert.True(volume.Count("stay") > 0);
    }

    [Fact]
    public void AnObjectWithTwoCollidersIsEnteredOncePerColliderAndExitsOncePerCollider()
    {
        var sensor = Sphere("Sensor", new Vector3(0, 0, -5), 1f, trigger: true);
        Body(sensor, kinematic: true);
        var sensorLog = sensor.Object.AddComponent<TriggerRecorder>();

        var site = Host.CreateObject("Site", Vector3.Zero);
        var left = site.AddComponent<BoxCollider>();
        left.Center = new Vector3(-0.4f, 0, 0);
        left.Size = new Vector3(0.5f, 0.5f, 0.5f);
        var right = site.AddComponent<BoxCollider>();
        right.Center = new Vector3(0.4f, 0, 0);
        right.Size = new Vector3(0.5f, 0.5f, 0.5f);
        var siteLog = site.AddComponent<TriggerRecorder>();

        // A step with the sensor five units away comes first, so the enters below can only come
        // from the move.
        Runner.RunFrames(1);
        sensor.AttachedRigidbody!.Position = Vector3.Zero;
        Runner.RunFrames(1);
        // Events go by collider pair, not by object: one sensor against two boxes makes two pairs,
        // and each side hears both.
        Assert.Equal(new[] { "enter Sensor", "enter Sensor" }, siteLog.Events);
        Assert.Equal(new[] { "enter Site", "enter Site" }, sensorLog.Events);

        Runner.RunFrames(2);
        // Two pairs over two steps give four stays.
        Assert.Equal(4, siteLog.Count("stay"));

        // One of the two leaves: one exit, the other pair goes on.
        left.Enabled = false;
        // Cleared after the collider is disabled, so the exit expected below has to come from the
        // next step and not from the assignment itself.
        siteLog.Events.Clear();
        Runner.RunFrames(1);
        Assert.Equal(new[] { "exit Sensor", "stay Sensor" }, siteLog.Events);

        sensor.AttachedRigidbody.Position = new Vector3(0, 0, -5);
        siteLog.Events.Clear();
        Runner.RunFrames(3);
        // The left box has already had its exit, so only the right box's pair is left to end.
        Assert.Equal(new[] { "exit Sensor" }, siteLog.Events);
        // The sensor's log was never cleared, so these counts cover the whole test: one enter and
        // one exit for each box.
        Assert.Equal(2, sensorLog.Count("enter"));
        Assert.Equal(2, sensorLog.Count("exit"));
    }

    /// <summary>
    /// The ways a collider can drop out of the world without moving away. Public because a public
    /// test method takes it as a parameter.
    /// </summary>
    public enum Removal
    {
        DisableCollider,
        DeactivateObject,
        DeactivateParent,
        DestroyObject,
        DestroyCollider,
    }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DeactivateParent)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyCollider)]
    public void LeavingTheWorldWhileInsideSendsOneExitToTheOtherSide(Removal how)
    {
        var volume = Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).Object.AddComponent<TriggerRecorder>();
        // The visitor hangs under a holder so that one case can deactivate it through its parent,
        // leaving its own active flag alone.
        var holder = Host.CreateObject("Holder", Vector3.Zero);
        var visitor = holder.CreateChild("Visitor").AddComponent<SphereCollider>();
        var visitorLog = visitor.Object.AddComponent<TriggerRecorder>();
        Runner.RunFrames(2);
        Assert.Equal(new[] { "enter Visitor", "stay Visitor" }, volume.Events);

        switch (how)
        {
            case Removal.DisableCollider: visitor.Enabled = false; break;
            case Removal.DeactivateObject: visitor.Object.SetActive(false); break;
            case Removal.DeactivateParent: holder.SetActive(false); break;
            case Removal.DestroyObject: Component.Destroy(visitor.Object); break;
            case Removal.DestroyCollider: Component.Destroy(visitor); break;
        }

        // Counted after the removal and before the next step, so the comparison at the end covers
        // only what the steps deliver.
        var heardBefore = visitorLog.Events.Count;
        Runner.RunFrames(5);

        // Holds for the destroy cases too: the exit still carries the visitor's name after its
        // object or collider is destroyed.
        Assert.Equal("exit Visitor", volume.Events[^1]);
        Assert.Equal(1, volume.Count("exit"));
        Assert.Equal(1, volume.Count("enter"));
        Assert.Equal(0, Physics.TriggerPairCount);
        if (how is Removal.DeactivateObject or Removal.DeactivateParent)
        {
            // An inactive object hears nothing more, not even its own exit.
            Assert.Equal(heardBefore, visitorLog.Events.Count);
        }
    }

    [Fact]
    public void AColliderOnAChildOfABodyReportsToItsOwnObjectAndToTheBody()
    {
        var root = Host.CreateObject("Player", new Vector3(0, 0, -5));
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var rootLog = root.AddComponent<TriggerRecorder>();
        var sensorObject = root.CreateChild("Sensor");
        var sensor = sensorObject.AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        var sensorLog = sensorObject.AddComponent<TriggerRecorder>();
        var treeLog = Box("Tree", Vector3.Zero, Vector3.One).Object.AddComponent<TriggerRecorder>();

        // The child has no body of its own, so its collider attaches to the one on its parent,
        // already before the first step.
        Assert.Same(rb, sensor.AttachedRigidbody);
        Runner.RunFrames(1);
        rb.Position = Vector3.Zero;
        Runner.RunFrames(1);

        Assert.Equal(new[] { "enter Tree" }, sensorLog.Events);
        // The body's object hears the child's contact as well, though it has no collider itself.
        Assert.Equal(new[] { "enter Tree" }, rootLog.Events);
        // The tree hears a single enter, named after the object that holds the collider and not
        // after the body's object.
        Assert.Equal(new[] { "enter Sensor" }, treeLog.Events);
    }

    [Fact]
    public void CollidersOfOneBodyOrOneFixedObjectNeverPairWithEachOther()
    {
        // The player's colliders share one spot and the sensor's radius of 2 surrounds it, so they
        // do overlap; only belonging to the same body keeps them silent.
        var player = Host.CreateObject("Player", Vector3.Zero);
        player.AddComponent<CapsuleCollider>();
        var sensor = player.AddComponent<SphereCollider>();
        sensor.Radius = 2f;
        sensor.IsTrigger = true;
        var child = player.CreateChild("Feet").AddComponent<BoxCollider>();
        child.IsTrigger = true;
        player.AddComponent<Rigidbody>().IsKinematic = true;
        var playerLog = player.AddComponent<TriggerRecorder>();

        // The shop has no body, so here the shared object is what rules the pair out. At ten units
        // away it is also beyond the player's sensor.
        var shop = Host.CreateObject("Shop", new Vector3(10, 0, 0));
        shop.AddComponent<BoxCollider>();
        shop.AddComponent<BoxCollider>().IsTrigger = true;
        var shopLog = shop.AddComponent<TriggerRecorder>();

        Runner.RunFrames(3);
        Assert.Empty(playerLog.Events);
        Assert.Empty(shopLog.Events);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void TheLayerMatrixDecidesWhichLayersPair(bool ignore, int expectedEnters)
    {
        // The row with false is the control: it shows that these two colliders do pair, so the
        // zero in the other row comes from the matrix.
        Physics.IgnoreLayerCollision(Layers.Default, Layers.Resources, ignore);
        var volume = Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).Object.AddComponent<TriggerRecorder>();
        var chunk = Sphere("Chunk", Vector3.Zero, 0.25f);
        chunk.Object.Layer = Layers.Resources;

        Runner.RunFrames(2);

        Assert.Equal(expectedEnters, volume.Count("enter"));
        // Read with the layers swapped, which checks that the setting holds for the pair in either
        // order.
        Assert.Equal(ignore, Physics.GetIgnoreLayerCollision(Layers.Resources, Layers.Default));
    }

    [Fact]
    public void MakingAColliderATriggerAtRunTimeStartsReportingAndStopsBlocking()
    {
        var ore = Box("Ore", Vector3.Zero, new Vector3(2, 2, 2));
        var log = ore.Object.AddComponent<TriggerRecorder>();
        Sphere("Hand", Vector3.Zero, 0.5f);
        Runner.RunFrames(2);
        // The two overlap from the start, but neither is a trigger, so nothing is reported.
        Assert.Empty(log.Events);

        // Nothing moves here: an overlap that already exists counts as an enter on the first step
        // after the switch.
        ore.IsTrigger = true;
        Runner.RunFrames(2);
        Assert.Equal(new[] { "enter Hand", "stay Hand" }, log.Events);

        ore.IsTrigger = false;
        Runner.RunFrames(2);
        // The colliders still overlap, so it is losing the trigger flag that ends the pair, and
        // the second step adds no further exit.
        Assert.Equal("exit Hand", log.Events[^1]);
        Assert.Equal(1, log.Count("exit"));
    }

    /// <summary>
    /// A trigger and a collider that stand fixed (no body) keep their pair's answer from step to step, yet
    /// hear at once when one of them is moved, resized (by scale or by size) or turned: each step's enter,
    /// stay or exit is what a fresh test gives. The post stays within the ball's box throughout, so the
    /// pair is looked at every step and only the answer tells in from out.
    /// </summary>
    [Fact]
    public void FixedPairsHearEveryMoveResizeAndTurnOfEitherSide()
    {
        var volume = Sphere("Volume", Vector3.Zero, 1f, trigger: true);
        var log = volume.Object.AddComponent<TriggerRecorder>();
        var post = Box("Post", new Vector3(3f, 3f, 0), new Vector3(0.7f, 0.7f, 0.7f));

        // Applies one change, runs one step and returns only that step's events, or an empty
        // string when there were none. Clearing after the change keeps anything sent during the
        // assignment out of the answer.
        string Step(Action change)
        {
            change();
            log.Events.Clear();
            Runner.RunFrames(1);
            return string.Join(", ", log.Events);
        }

        // At (3, 3) the post is far outside the ball's radius of 1, so the pair starts out apart.
        Runner.RunFrames(2);
        Assert.Empty(log.Events);

        // At (1, 1) the post's near corner is 0.92 from the ball's middle; a third of its size puts it 1.25 away.
        Assert.Equal("enter Post", Step(() => post.Transform.Position = new Vector3(1f, 1f, 0)));
        Assert.Equal("stay Post", Step(() => { }));
        Assert.Equal("exit Post", Step(() => post.Transform.LocalScale = new Vector3(1f / 3f)));
        // With nothing changed the pair stays apart, and the exit is not sent again.
        Assert.Equal("", Step(() => { }));
        Assert.Equal("enter Post", Step(() => post.Transform.LocalScale = Vector3.One));
        // With the scale back at one, the size alone does it: half of 0.2 puts the near corner at
        // (0.9, 0.9), about 1.27 from the middle and outside the radius of 1.
        Assert.Equal("exit Post", Step(() => post.Size = new Vector3(0.2f, 0.2f, 0.7f)));
        Assert.Equal("enter Post", Step(() => post.Size = new Vector3(0.7f, 0.7f, 0.7f)));

        // Turned an eighth about z it shows the ball a face, 1.06 away; the ball moved towards it touches it again.
        Assert.Equal("exit Post", Step(() => post.Transform.Rotation = Rotations.AngleAxis(45f, Vector3.UnitZ)));
        // The centres are now about 1.27 apart; less the post's half width of 0.35 that leaves
        // 0.92 to its face, within the radius again.
        Assert.Equal("enter Post", Step(() => volume.Transform.Position = new Vector3(0.1f, 0.1f, 0)));
        Assert.Equal("stay Post", Step(() => { }));
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOthersStillHear()
    {
        var volume = Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // Sits on the same object as the recorder, so both are due the same enter and an exception
        // that got out could cost the recorder its own.
        volume.Object.AddComponent<Thrower>();
        var log = volume.Object.AddComponent<TriggerRecorder>();
        Sphere("Ball", Vector3.Zero, 0.25f);

        Runner.RunFrames(1);

        Assert.Equal(new[] { "enter Ball" }, log.Events);
        // The exception's message reaches the host's log at error level, so the failure is
        // contained but not hidden.
        Assert.True(Host.Log.Contains("boom", LogLevel.Error));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
