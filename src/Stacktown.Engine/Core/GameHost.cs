using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// One running engine: scenes, objects, time, routines, input and services. The host (window, test,
/// benchmark) calls <see cref="Frame"/> with the elapsed time; nothing inside reads a wall clock.
/// <para>One frame, in this order:</para>
/// <list type="number">
/// <item>queued input events are applied, then every system's <see cref="IEngineSystem.AfterInput"/>;</item>
/// <item>start pass: components added since the last frame get their start callback;</item>
/// <item>zero or more fixed steps, each: fixed-update callbacks, then every system's
/// <see cref="IEngineSystem.FixedStep"/> (the physics step and its contact and trigger callbacks);</item>
/// <item>a second start pass, for components added during the fixed steps;</item>
/// <item>update callbacks;</item>
/// <item>routines waiting for the next frame;</item>
/// <item>every system's <see cref="IEngineSystem.AfterUpdate"/> (navigation carving);</item>
/// <item>after-frame (late-update) callbacks;</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>destruction of what was destroyed during the frame;</item>
/// <item>pending scene loads;</item>
/// <item>every system's <see cref="IEngineSystem.EndFrame"/>.</item>
/// </list>
/// <para>Within each step the systems run in <see cref="SystemOrder"/>, whatever order they were first
/// asked for in.</para>
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>
    /// The order engine systems run in at each of their frame points (and at shutdown). Systems not named
    /// here run after these, in the order they were added.
    /// </summary>
    public static readonly IReadOnlyList<Type> SystemOrder =
    [
        typeof(UI.UiSystem),
        typeof(LineBatch),
        typeof(PhysicsWorld),
        typeof(ObjectPool),
        typeof(NavMesh),
        typeof(Haptics),
        typeof(Sounds),
    ];

    // The host of each flow of control (a test, the window's loop), and the host whose own call (a frame,
    // a build) runs on this thread now, which wins; see Current. Setting the flow's value allocates, so a
    // host's calls set only the thread's.
    private static readonly AsyncLocal<GameHost?> current = new();

    [ThreadStatic]
    private static GameHost? running;
    private static int localSlots;

    private readonly List<IEngineSystem> systems = new();
    // A frame is already cut to MaxDeltaTime; the room of one more step keeps the part of a step the frames
    // before it left over, so a run of cut frames does not drop game time from every one of them.
    private readonly FixedStepper stepper = new(GameTime.DefaultFixedDeltaTime, GameTime.MaxDeltaTime + GameTime.DefaultFixedDeltaTime);
    private readonly Dictionary<Type, object> services = new();
    private object?[] locals = Array.Empty<object?>();

    public GameHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        if (Current != null && !Current.IsDisposed)
        {
            throw new InvalidOperationException("Another engine host is running; dispose it first.");
        }

        current.Value = this;
        Log = new Log();
        Time = new GameTime();
        Input = new InputState();
        Random = new RandomService(options.RandomSeed);
        Clock = options.Clock ?? new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        dataFolder = options.DataFolder;
        settingsFolder = options.SettingsFolder ?? options.DataFolder;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
    }

    /// <summary>
    /// The running host, for static helpers that need the frame time or the shared random generator, and for
    /// <see cref="HostLocal{T}"/>. It belongs to the flow of control (the thread and what it awaits or starts):
    /// the host created in it until that host is disposed, and inside a host's own calls (a frame, a build,
    /// disposal, the application events) always that host. So hosts in parallel tests each see their own.
    /// </summary>
    public static GameHost? Current => running ?? current.Value;

    public Log Log { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public RandomService Random { get; }
    public IClock Clock { get; }
    private string? dataFolder;
    private string? settingsFolder;

    /// <summary>The application's private data folder; the per-user one is looked up when first asked for.</summary>
    public string DataFolder
    {
        get => dataFolder ??= AppData.DefaultFolder();
        set => dataFolder = value;
    }

    /// <summary>Where the player's settings are kept (see <see cref="GameHostOptions.SettingsFolder"/>).</summary>
    public string SettingsFolder
    {
        get => settingsFolder ??= AppData.DefaultSettingsFolder(DataFolder);
        set => settingsFolder = value;
    }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// The world is paused (a menu is open): frames still read input, run the systems' input step (the
    /// interface) and draw, but no fixed step, update, routine or physics runs and game time holds, so the
    /// world resumes exactly where it stopped.
    /// </summary>
    public bool IsWorldPaused => Time.Frozen;

    public void PauseWorld() => Time.Frozen = true;

    public void ResumeWorld() => Time.Frozen = false;
    internal Lifecycle Lifecycle { get; }

    /// <summary>The application went to the background (window lost focus).</summary>
    public event Action? Paused;

    /// <summary>The application came back to the foreground.</summary>
    public event Action? Resumed;

    /// <summary>The application is about to quit.</summary>
    public event Action? Quitting;

    public void AddSystem(IEngineSystem system)
    {
        InsertSystem(system);
        services[system.GetType()] = system;
    }

    /// <summary>A system or service registered by type, created by the factory on first use.</summary>
    public T GetService<T>(Func<GameHost, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var made = create(this);
        services[typeof(T)] = made;
        if (made is IEngineSystem system)
        {
            InsertSystem(system);
        }

        return made;
    }

    public T? TryGetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public SceneObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    public SceneObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        var obj = new SceneObject(this, name, parent);
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>Builds a template's object tree; creation callbacks run once the whole tree exists.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using var scope = Enter();
        Lifecycle.BeginBatch();
        try
        {
            var root = new SceneObject(this, template.Name, parent);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            template.BuildInto(root);
            return root;
        }
        finally
        {
            Lifecycle.EndBatch();
        }
    }

    /// <summary>Builds objects by hand with creation callbacks held until the block ends (tests and content).</summary>
    public void Build(Action body)
    {
        using var scope = Enter();
        Lifecycle.BeginBatch();
        try
        {
            body();
        }
        finally
        {
            Lifecycle.EndBatch();
        }
    }

    /// <summary>Runs one frame of <paramref name="elapsedSeconds"/>.</summary>
    public void Frame(float elapsedSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        using var scope = Enter();
        Time.BeginFrame(elapsedSeconds);

        Input.ApplyQueued();
        for (var k = 0; k < systems.Count; k++) systems[k].AfterInput();

        Time.SettleFreeze();
        if (Time.Frozen)
        {
            Lifecycle.FlushDestroyQueue();
            Scenes.RunPendingLoads();
            for (var k = 0; k < systems.Count; k++) systems[k].EndFrame();
            return;
        }

        Lifecycle.RunPendingStarts();
        var steps = stepper.Advance(Time.DeltaTime);
        for (var i = 0; i < steps; i++)
        {
            Time.InFixedStep = true;
            foreach (var c in Lifecycle.FixedUpdates.Snapshot())
            {
                if (c.IsOn && c.Started)
                {
                    Invoke(c, CallbackMask.FixedUpdate);
                }
            }

            for (var k = 0; k < systems.Count; k++) systems[k].FixedStep(Time.FixedDeltaTime);
            Time.InFixedStep = false;
        }

        Lifecycle.RunPendingStarts();
        foreach (var c in Lifecycle.Updates.Snapshot())
        {
            if (c.IsOn && c.Started)
            {
                Invoke(c, CallbackMask.Update);
            }
        }

        Routines.RunFrameStep();
        for (var k = 0; k < systems.Count; k++) systems[k].AfterUpdate();

        foreach (var c in Lifecycle.LateUpdates.Snapshot())
        {
            if (c.IsOn && c.Started)
            {
                Invoke(c, CallbackMask.LateUpdate);
            }
        }

        Routines.RunEndOfFrameStep();
        Lifecycle.FlushDestroyQueue();
        Scenes.RunPendingLoads();
        for (var k = 0; k < systems.Count; k++) systems[k].EndFrame();
    }

    public void RaisePause()
    {
        using var scope = Enter();
        Paused?.Invoke();
    }

    public void RaiseResume()
    {
        using var scope = Enter();
        Resumed?.Invoke();
    }

    public void RaiseQuit()
    {
        using var scope = Enter();
        Quitting?.Invoke();
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        using (Enter())
        {
            Lifecycle.FlushDestroyQueue();
            Scenes.UnloadAll();
            for (var k = 0; k < systems.Count; k++) systems[k].Shutdown();
            IsDisposed = true;
        }

        // A disposed host is no one's current host; another that was current goes on being so.
        if (current.Value == this)
        {
            current.Value = null;
        }
    }

    /// <summary>
    /// Makes this host the calling flow's current host from now on: for a test whose host was built in
    /// another flow, such as a fixture shared by a class's tests.
    /// </summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        current.Value = this;
    }

    internal static int NewLocalSlot() => Interlocked.Increment(ref localSlots) - 1;

    internal object? GetLocal(int slot) => slot < locals.Length ? locals[slot] : null;

    internal void SetLocal(int slot, object? value)
    {
        if (slot >= locals.Length)
        {
            if (value == null)
            {
                return;
            }

            Array.Resize(ref locals, Math.Max(slot + 1, Volatile.Read(ref localSlots)));
        }

        locals[slot] = value;
    }

    // This host is current for the call, whoever calls it and from whichever flow; what ran before is put
    // back afterwards. Allocation-free, so a frame costs the same whatever flow drives it.
    private Scope Enter()
    {
        var previous = running;
        running = this;
        return new Scope(previous);
    }

    private readonly struct Scope(GameHost? previous) : IDisposable
    {
        public void Dispose() => running = previous;
    }

    private static int RankOf(IEngineSystem system)
    {
        for (var i = 0; i < SystemOrder.Count; i++)
        {
            if (SystemOrder[i] == system.GetType())
            {
                return i;
            }
        }

        return SystemOrder.Count;
    }

    // Before the first system of a later rank; after every system of the same rank, so equals keep the order
    // they were added in.
    private void InsertSystem(IEngineSystem system)
    {
        var rank = RankOf(system);
        var at = systems.Count;
        while (at > 0 && RankOf(systems[at - 1]) > rank)
        {
            at--;
        }

        systems.Insert(at, system);
    }

    private void Invoke(Component c, CallbackMask which)
    {
        try
        {
            switch (which)
            {
                case CallbackMask.FixedUpdate: c.FixedUpdate(); break;
                case CallbackMask.Update: c.Update(); break;
                case CallbackMask.LateUpdate: c.LateUpdate(); break;
            }
        }
        catch (Exception e)
        {
            // One faulty component must not stop the frame for everyone else.
            Log.Exception(e);
        }
    }
}
