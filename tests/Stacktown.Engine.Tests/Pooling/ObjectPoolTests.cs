/*
 * Checks how the pool hands out, parks and reuses instances of a template. The constructor loads a
 * first scene and defines a template with a root and a child, both writing their pool callbacks
 * into one shared journal. Tests then spawn and despawn, step the runner where time, destruction
 * or a scene load is involved, and compare identity, counts or journal lines. The journal keeps
 * call order, so it also shows the order of root and child.
 */
using System.Numerics;
using Stacktown.Engine.Testing;

namespace Stacktown.Engine.Tests.Pooling;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly HeadlessRunner runner;
    private readonly ObjectPool pool;
    private readonly List<string> journal = new();
    private readonly ObjectTemplate puff;

    public ObjectPoolTests()
    {
        // 0.125 is exact in binary, so summed frame times hit delays such as 0.25 and 1 without
        // rounding error.
        runner = new HeadlessRunner(host, 0.125f);
        pool = ObjectPool.Of(host);
        puff = new ObjectTemplate("Puff", root =>
        {
            // The journal and label are set before the component is attached, so they are in place
            // whenever Awake runs.
            root.AddComponent(new PoolJournal { Journal = journal, Label = "root" });
            root.CreateChild("spark").AddComponent(new PoolJournal { Journal = journal, Label = "child" });
        });
        host.Scenes.Register(0, "First", _ => host.CreateObject("ground"));
        host.Scenes.Register(1, "Second", _ => host.CreateObject("other ground"));
        // Spawned objects need an active scene to belong to; the scene test compares against this
        // one.
        host.Scenes.LoadSceneNow(0);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void ADespawnedInstanceIsTheOneTheNextSpawnReturns()
    {
        var first = pool.Spawn(puff, new Vector3(1, 2, 3), Quaternion.Identity);
        var second = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
        // The first is still in use, so the pool has to build a second instead of sharing it.
        Assert.NotSame(first, second);
        Assert.Equal(2, pool.CountActive(puff));

        pool.Despawn(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal((1, 1), (pool.CountActive(puff), pool.CountInactive(puff)));

        // A different position and rotation from the first life, so leftovers of the old pose
        // would be noticed.
        var rot = Rotations.Euler(0, 90, 0);
        var again = pool.Spawn(puff, new Vector3(-4, 0, 7), rot);

        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.True(Vector3.Distance(new Vector3(-4, 0, 7), again.Transform.Position) < 1e-5f);
        Assert.True(Rotations.ApproximatelyEqual(rot, again.Transform.Rotation));
        Assert.Equal((2, 0), (pool.CountActive(puff), pool.CountInactive(puff)));
    }

    [Fact]
    public void SpawnedUnderAParentItFollowsTheParentAndParkedItLeavesIt()
    {
        var cart = host.CreateObject("cart", new Vector3(10, 0, 0));
        var obj = pool.Spawn(puff, new Vector3(10, 1, 0), Quaternion.Identity, cart.Transform);
        Assert.Same(cart.Transform, obj.Transform.Parent);
        // The position passed to Spawn is in world space: (10, 1, 0) under a cart at (10, 0, 0)
        // becomes (0, 1, 0) locally.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), obj.Transform.LocalPosition) < 1e-5f);

        pool.Despawn(obj);
        Assert.Same(pool.Root.Transform, obj.Transform.Parent);
        // The cart must not keep the parked instance as a child, or destroying the cart would take
        // it along.
        Assert.Empty(cart.Transform.Children);
    }

    [Theory]
    [InlineData(0.25f, 2)] // frames of 0.125 s: back at the start of the frame that reaches the time
    [InlineData(0.3f, 3)]
    [InlineData(1f, 8)]
    public void ADelayedDespawnHappensExactlyWhenTheDelayHasPassed(float delay, int frames)
    {
        runner.RunFrames(1);
        var obj = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
        pool.Despawn(obj, delay);

        // Stops one frame short, so a return that comes too early fails as well as one that comes
        // too late. For 0.3 s, two frames make 0.25 s and it is still active; the third reaches
        // 0.375 s and it is parked.
        runner.RunFrames(frames - 1);
        Assert.True(obj.ActiveSelf);
        runner.RunFrames(1);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(1, pool.CountInactive(puff));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ADelayOfZeroOrLessReturnsAtOnce(float delay)
    {
        var obj = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
        pool.Despawn(obj, delay);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void ADelayedReturnAskedForInAnEarlierLifeDoesNotEndTheNextOne()
    {
        var obj = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
        pool.Despawn(obj, 0.5f);
        // The immediate return ends this life while the delayed one is still pending.
        pool.Despawn(obj);
        var again = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
        // Getting the same instance back is what makes the test meaningful: the old request now
        // points at an object in use again.
        Assert.Same(obj, again);

        // Eight frames are 1 s, well past the 0.5 s of the old request.
        runner.RunFrames(8);

        Assert.True(again.ActiveSelf);
    }

    [Fact]
    public void PoolableComponentsHearEverySpawnWhileActiveAndEveryDespawnBeforeDeactivation()
    {
        var obj = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
        pool.Despawn(obj);
        pool.Despawn(obj); // a second return is ignored
        pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);

        Assert.Equal(
            new[]
            {
                "root.OnSpawned active", "child.OnSpawned active",
                "root.OnDespawned active", "child.OnDespawned active",
                "root.OnSpawned active", "child.OnSpawned active",
            },
            journal.Where(j => j.Contains("pawned", StringComparison.Ordinal)));
    }

    [Fact]
    public void ParkedInstancesSurviveASceneLoadAndSpawnedOnesGoWithTheirScene()
    {
        var parked = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
        var loose = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
        var holder = host.CreateObject("holder");
        var held = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity, holder.Transform);
        pool.Despawn(held, 1f);
        // Returned after the other two were spawned; earlier, one of them would have reused it.
        pool.Despawn(parked);
        Assert.Equal(host.Scenes.ActiveScene, loose.Scene);

        host.Scenes.LoadScene(1);
        // The load asked for above takes effect while this frame runs.
        runner.RunFrames(1);

        Assert.False(parked.IsDestroyed);
        Assert.True(loose.IsDestroyed);
        Assert.True(held.IsDestroyed);
        // Instances destroyed with their scene drop out of the active count without having been
        // despawned.
        Assert.Equal((0, 1), (pool.CountActive(puff), pool.CountInactive(puff)));

        runner.RunFrames(10); // the forgotten delayed return comes due harmlessly
        var next = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
        Assert.Same(parked, next);
        // A reused instance joins the scene that is active at the time of the spawn, not the one
        // it was built in.
        Assert.Equal("Second", next.Scene.Name);
        // No parked instance is left, so this one has to be built new after the load.
        var fresh = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
        Assert.False(fresh.IsDestroyed);
        Assert.Equal(2, pool.CountActive(puff));
    }

    [Fact]
    public void AnInstanceDestroyedWhileParkedIsNotHandedOutAgain()
    {
        var obj = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
        pool.Despawn(obj);
        Component.Destroy(obj);
        // Lets the destruction take effect before the counts are read.
        runner.RunFrames(1);

        Assert.Equal(0, pool.CountInactive(puff));
        var next = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(obj, next);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void AReusedInstanceComesBackAtItsBuiltScale()
    {
        var obj = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
        obj.Transform.LocalScale = Vector3.Zero; // shrunk away by a hide animation
        pool.Despawn(obj);

        var again = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);

        // The template sets no scale, so its built scale is one.
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
    }

    [Fact]
    public void ReturningAnObjectNoPoolMadeDestroysIt()
    {
        var stray = host.CreateObject("stray");
        pool.Despawn(stray);
        runner.RunFrames(1);

        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void PrewarmedInstancesWaitAsleepUntilTheirFirstSpawn()
    {
        pool.Prewarm(puff, 3);
        Assert.Equal(3, pool.CountInactive(puff));
        // Not even Awake has run: prewarming builds the objects but leaves their components
        // untouched until the first spawn.
        Assert.Empty(journal);

        var obj = pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);

        Assert.Equal(2, pool.CountInactive(puff));
        Assert.Equal(new[] { "root.Awake", "child.Awake", "root.OnSpawned active", "child.OnSpawned active" },
            journal.Where(j => j.EndsWith("Awake", StringComparison.Ordinal) || j.Contains("Spawned", StringComparison.Ordinal)));
        Assert.True(obj.ActiveInHierarchy);
    }

    /// <summary>
    /// Writes down callbacks together with whether the component was active at that moment, which
    /// is how the tests see that OnDespawned comes before deactivation.
    /// </summary>
    private sealed class PoolJournal : Component, IPoolable
    {
        /// <summary>
        /// Has to be set in the initializer; without it the first callback would fail on null.
        /// </summary>
        public List<string> Journal { get; init; } = null!;
        public string Label { get; init; } = "";

        public void OnSpawned() => Journal.Add($"{Label}.OnSpawned {(IsActiveAndEnabled ? "active" : "inactive")}");

        public void OnDespawned() => Journal.Add($"{Label}.OnDespawned {(IsActiveAndEnabled ? "active" : "inactive")}");

        protected internal override void Awake() => Journal.Add($"{Label}.Awake");
    }
}
