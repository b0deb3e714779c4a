/*
 * Covers the life of scene objects and components: waking, starting, updating, being switched off,
 * destroyed or replaced by a scene load. Recorder components write each callback as
 * "label.callback" into one journal, and the tests compare positions and counts in it. Waking
 * happens while objects are built, starts wait for the next frame, and destruction and scene loads
 * requested through LoadScene wait for the end of a frame. Tests therefore check the journal or
 * object state before and after running frames.
 */
using Stacktown.Engine.Testing;

namespace Stacktown.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly HeadlessRunner runner;
    private readonly List<string> journal = new();

    public LifecycleTests()
    {
        runner = new HeadlessRunner(host, 1f / 50f);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void EveryCallbackRunsInExecutionOrderWhateverTheCreationOrder()
    {
        // Objects are created in the reverse of their execution order (100, none, -50), so
        // creation order alone could not pass. Build wakes them as one batch, which lets Awake and
        // OnEnable be sorted too.
        host.Build(() =>
        {
            host.CreateObject("late").AddComponent(new LateRecorder { Journal = journal, Label = "late" });
            host.CreateObject("normal").AddComponent(new Recorder { Journal = journal, Label = "normal" });
            host.CreateObject("early").AddComponent(new EarlyRecorder { Journal = journal, Label = "early" });
        });

        runner.RunFrames(1);

        foreach (var callback in new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" })
        {
            // Keeps the labels of one callback in the order they were written. Since the arrays
            // must match exactly, this also requires each component to receive the callback once
            // in the frame.
            var order = journal.Where(j => j.EndsWith("." + callback, StringComparison.Ordinal)).Select(j => j.Split('.')[0]).ToArray();
            Assert.Equal(new[] { "early", "normal", "late" }, order);
        }
    }

    [Fact]
    public void StartsQueuedByBatchesOfOneFrameStillRunInExecutionOrder()
    {
        // Each batch wakes in order by itself; the starts of all three meet in one queue before the frame.
        host.Build(() => host.CreateObject("late").AddComponent(new LateRecorder { Journal = journal, Label = "late" }));
        host.Build(() => host.CreateObject("normal").AddComponent(new Recorder { Journal = journal, Label = "normal" }));
        host.Build(() => host.CreateObject("early").AddComponent(new EarlyRecorder { Journal = journal, Label = "early" }));

        runner.RunFrames(1);

        var starts = journal.Where(j => j.EndsWith(".Start", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "early.Start", "normal.Start", "late.Start" }, starts);
    }

    [Fact]
    public void StartRunsAfterEveryObjectOfALoadedSceneExistsAndBeforeTheFirstUpdate()
    {
        // Filled when "first" starts: true means the component on "second", created after it in
        // the scene builder, could already be found.
        var seenAtStart = new List<bool>();
        host.Scenes.Register(3, "Three", _ =>
        {
            host.CreateObject("first").AddComponent(new Recorder
            {
                Journal = journal,
                Label = "first",
                OnStartDo = _ => seenAtStart.Add(host.Scenes.FindObjectOfType<LateRecorder>() != null),
            });
            host.CreateObject("second").AddComponent(new LateRecorder { Journal = journal, Label = "second" });
        });

        // The immediate load builds and wakes the scene but leaves the starts queued, so "second"
        // is awake while "first" has not started.
        host.Scenes.LoadSceneNow(3);
        Assert.DoesNotContain("first.Start", journal);
        Assert.Contains("second.Awake", journal);

        runner.RunFrames(1);

        Assert.Equal(new[] { true }, seenAtStart);
        Assert.True(journal.IndexOf("first.Start") < journal.IndexOf("first.Update"));
        // Starts come before updates across components as well: even the late-ordered "second"
        // starts before "first" updates.
        Assert.True(journal.IndexOf("second.Start") < journal.IndexOf("first.Update"));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        var victim = host.CreateObject("victim");
        var child = victim.CreateChild("child");
        var childRecorder = child.AddComponent(new Recorder { Journal = journal, Label = "child" });
        // The early order makes the killer update before the child, so the child's later Update
        // and LateUpdate show that destruction was deferred and not merely late in the frame.
        host.CreateObject("killer").AddComponent(new EarlyRecorder
        {
            Journal = journal,
            Label = "killer",
            OnUpdateDo = _ => Component.Destroy(victim),
        });

        runner.RunFrames(1);

        // The victim still updated in the frame it was destroyed, then went away with its children.
        Assert.Contains("child.Update", journal);
        Assert.Contains("child.LateUpdate", journal);
        Assert.True(journal.IndexOf("child.LateUpdate") < journal.IndexOf("child.OnDestroy"));
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // Destroying the root takes the child's component with it, and the root also leaves the
        // scene's list, here the untitled scene that holds objects created without a load.
        Assert.False(Component.IsLive(childRecorder));
        Assert.DoesNotContain(victim, host.Scenes.Untitled.RootObjects);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        var obj = host.CreateObject("obj");
        var a = obj.AddComponent(new Recorder { Journal = journal, Label = "a" });
        obj.AddComponent(new LateRecorder { Journal = journal, Label = "b" });
        runner.RunFrames(1);

        // Destroy is called between frames, yet the component remains reachable and gets one more
        // full frame, hence two updates of "a" in total.
        Component.Destroy(a);
        Assert.Same(a, obj.GetComponent<Recorder>());
        runner.RunFrames(1);

        Assert.False(obj.IsDestroyed);
        // The lookup also matches derived types, so with "a" gone it falls through to the
        // LateRecorder.
        Assert.IsType<LateRecorder>(obj.GetComponent<Recorder>());
        Assert.Equal(2, journal.Count(j => j.StartsWith("a.Update", StringComparison.Ordinal)));
        Assert.Contains("a.OnDestroy", journal);
    }

    [Fact]
    public void DeactivatingAnObjectDisablesItsTreeAndReactivatingResumesWithoutASecondStart()
    {
        var parent = host.CreateObject("parent");
        parent.CreateChild("child").AddComponent(new Recorder { Journal = journal, Label = "child" });
        runner.RunFrames(1);

        parent.SetActive(false);
        runner.RunFrames(2);
        // One update came from the frame before deactivation; the two frames run while the parent
        // was inactive add none.
        Assert.Equal(1, journal.Count(j => j == "child.Update"));
        Assert.Contains("child.OnDisable", journal);

        parent.SetActive(true);
        runner.RunFrames(1);
        // OnEnable runs at first waking and again on reactivation, while Start stays at one
        // because it belongs to the component's first activation.
        Assert.Equal(2, journal.Count(j => j == "child.OnEnable"));
        Assert.Equal(1, journal.Count(j => j == "child.Start"));
        Assert.Equal(2, journal.Count(j => j == "child.Update"));
    }

    [Fact]
    public void AComponentOnAnInactiveObjectWakesOnlyWhenItIsActivated()
    {
        var obj = host.CreateObject("sleeping");
        // The object must be inactive before the component is added; otherwise AddComponent would
        // wake it at once and the journal would not be empty.
        obj.SetActive(false);
        obj.AddComponent(new Recorder { Journal = journal, Label = "s" });
        runner.RunFrames(2);
        Assert.Empty(journal);

        obj.SetActive(true);
        runner.RunFrames(1);
        Assert.Equal(new[] { "s.Awake", "s.OnEnable", "s.Start" }, journal.Take(3));
    }

    [Fact]
    public void SingleLoadReplacesTheSceneButKeepsObjectsMarkedToSurvive()
    {
        SceneObject? keeper = null;
        SceneObject? temporary = null;
        host.Scenes.Register(0, "Zero", _ =>
        {
            keeper = host.CreateObject("keeper");
            keeper.CreateChild("keeperChild");
            // Marking the root is enough: its unmarked child is still found after the next scene
            // has replaced this one.
            host.Scenes.DontDestroyOnLoad(keeper);
            temporary = host.CreateObject("temporary");
        });
        host.Scenes.Register(1, "One", _ => host.CreateObject("world"));
        var loadedEvents = new List<string>();
        host.Scenes.SceneLoaded += (scene, mode) => loadedEvents.Add($"{scene.Name}:{mode}");

        host.Scenes.LoadSceneNow(0);
        host.Scenes.LoadScene(1);
        Assert.False(temporary!.IsDestroyed); // the load waits for the end of the frame
        runner.RunFrames(1);

        Assert.True(temporary.IsDestroyed);
        Assert.False(keeper!.IsDestroyed);
        Assert.NotNull(keeper.FindChild("keeperChild"));
        Assert.Equal(1, host.Scenes.SceneCount);
        Assert.Equal("One", host.Scenes.ActiveScene!.Name);
        // The queued load raises its event once it is carried out, so both loads appear, each in
        // Single mode.
        Assert.Equal(new[] { "Zero:Single", "One:Single" }, loadedEvents);
    }

    [Fact]
    public void StructuralChangesDuringCallbacksApplyAtFrameBoundaries()
    {
        var spawned = 0;
        host.CreateObject("spawner").AddComponent(new Recorder
        {
            Journal = journal,
            Label = "spawner",
            OnUpdateDo = r =>
            {
                // The counter limits spawning to the first update, so a single child is made over
                // both frames.
                if (spawned++ == 0)
                {
                    r.Object.CreateChild("new").AddComponent(new LateRecorder { Journal = journal, Label = "new" });
                }
            },
        });

        runner.RunFrames(2);

        // Created during the first update: awake at once, but it starts and updates only from the next frame.
        var firstSpawnerUpdate = journal.IndexOf("spawner.Update");
        Assert.True(journal.IndexOf("new.Awake") > firstSpawnerUpdate);
        // The child's order of 100 places it after the spawner, so it could have updated in the
        // frame that created it. One update over two frames shows that it was held back to the
        // second.
        Assert.Equal(1, journal.Count(j => j == "new.Update"));
        Assert.True(journal.IndexOf("new.Start") < journal.IndexOf("new.Update"));
    }
}
