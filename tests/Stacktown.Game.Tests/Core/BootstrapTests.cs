/*
 * Checks how GameManager brings the game up: it initializes the managers in its hierarchy, waits
 * until they are ready and then loads the world scene. BuildBootstrap registers and loads a boot
 * scene of recording managers, which write their names to one shared list. The tests step the
 * runner a few frames and read that list and the active scene. The last one leaves this host aside
 * and starts the real game instead.
 */
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

public sealed class BootstrapTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly HeadlessRunner runner;
    private readonly List<string> initialized = new();

    public BootstrapTests()
    {
        runner = new HeadlessRunner(host);
        // Registered up front because GameManager loads the world by itself once the managers are
        // ready.
        host.Scenes.Register(1, "World", _ => host.CreateObject("world"));
    }

    public void Dispose() => host.Dispose();

    private sealed class TestManager : Component, IManager
    {
        public List<string> Journal { get; init; } = new();
        public bool ReadyAtOnce { get; init; } = true;
        public bool HasInitialized { get; set; }

        public void Initialize()
        {
            Journal.Add(Name);
            // With ReadyAtOnce false the manager has been called but does not count as ready until
            // a test sets the flag by hand.
            HasInitialized = ReadyAtOnce;
        }
    }

    /// <summary>
    /// Journal order shows the walk: the root, then a, its child a1, then b. Only a1 takes
    /// secondReady, and the inactive "off" is expected to be skipped.
    /// </summary>
    private SceneObject BuildBootstrap(bool secondReady = true)
    {
        SceneObject? root = null;
        host.Scenes.Register(0, "Boot", _ =>
        {
            root = host.CreateObject("boot");
            root.AddComponent(new TestManager { Journal = initialized });
            root.AddComponent<GameManager>();
            var a = root.CreateChild("a");
            a.AddComponent(new TestManager { Journal = initialized });
            a.CreateChild("a1").AddComponent(new TestManager { Journal = initialized, ReadyAtOnce = secondReady });
            root.CreateChild("b").AddComponent(new TestManager { Journal = initialized });
            var off = root.CreateChild("off");
            off.AddComponent(new TestManager { Journal = initialized });
            off.SetActive(false);
        });
        // The load runs the builder above at once, so root is set by the time it is returned.
        host.Scenes.LoadSceneNow(0);
        return root!;
    }

    [Fact]
    public void ManagersAreInitializedInHierarchyOrderAndTheWorldLoadsOneFrameAfterStart()
    {
        BuildBootstrap();

        runner.RunFrames(1); // GameManager starts: all initialized, all ready at the first check
        Assert.Equal(new[] { "boot", "a", "a1", "b" }, initialized);
        Assert.Equal("Boot", host.Scenes.ActiveScene!.Name);

        runner.RunFrames(1);
        Assert.Equal("World", host.Scenes.ActiveScene!.Name);
        Assert.NotNull(host.Scenes.FindObjectOfType<GameManager>()); // the bootstrap survived the load
    }

    [Fact]
    public void TheWorldWaitsForEveryManager()
    {
        BuildBootstrap(secondReady: false);
        // Far more than the two frames a ready bootstrap needs, so the world is being held back,
        // not merely late.
        runner.RunFrames(10);
        Assert.Equal("Boot", host.Scenes.ActiveScene!.Name);

        // The search passes over inactive objects; otherwise "off", which is not ready either,
        // would be a second match and Single would throw.
        var late = host.Scenes.FindObjectsOfType<TestManager>().Single(m => !m.HasInitialized);
        late.HasInitialized = true;
        runner.RunFrames(2);
        Assert.Equal("World", host.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void NothingLoadsWhenTwoScenesAreLoaded()
    {
        host.Scenes.Register(2, "Extra", _ => host.CreateObject("extra"));
        BuildBootstrap();
        // Loaded before GameManager gets its first frame, so it already finds two scenes when it
        // starts.
        host.Scenes.LoadSceneNow(2, LoadSceneMode.Additive);

        runner.RunFrames(5);

        Assert.Equal(2, host.Scenes.SceneCount);
        Assert.DoesNotContain(host.Scenes.LoadedScenes, s => s.Name == "World");
    }

    [Fact]
    public void ASecondBootstrapRemovesItselfAndLeavesTheFirstInCharge()
    {
        var first = BuildBootstrap();
        runner.RunFrames(3);
        var firstManager = first.GetComponent<GameManager>();
        // Emptied so that any name appearing later must come from the second bootstrap.
        initialized.Clear();

        var second = host.CreateObject("boot2");
        second.AddComponent(new TestManager { Journal = initialized });
        var duplicate = second.AddComponent<GameManager>();
        runner.RunFrames(3);

        Assert.True(duplicate.IsDestroyed);
        // Only the duplicate component goes; the object carrying it and its other components stay.
        Assert.False(second.IsDestroyed);
        Assert.Empty(initialized);
        Assert.True(Component.IsLive(firstManager));
    }

    [Fact]
    public void TheRealBootstrapStartsTheAnalyticsStandInOnceAndReachesTheWorld()
    {
        using var folder = new TempFolder();
        // The shared host is closed before the real session opens. The class's Dispose closes it
        // again after the test, so GameHost.Dispose has to accept a second call.
        host.Dispose();
        using var session = GameSession.StartInWorld(folder.Path);

        Assert.Equal(1, session.Host.Log.Count(AnalyticsService.InitializedLine));
        Assert.Equal(GameContent.GameSceneIndex, session.Host.Scenes.ActiveScene!.BuildIndex);
        Assert.NotNull(InventoryManager.Active);
        Assert.True(InventoryManager.Active!.HasInitialized);
    }
}
