using System.Collections;
using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>.
/// <para>Lifecycle, in order: <see cref="Awake"/> (created; once, when the object is first active) →
/// <see cref="OnEnable"/> → <see cref="Start"/> (once, before the first update, after every object of a
/// newly loaded scene or template exists) → each frame: <see cref="FixedUpdate"/> zero or more times
/// (with the physics step and trigger callbacks), <see cref="Update"/>, routines, <see cref="LateUpdate"/>,
/// end-of-frame routines → <see cref="OnDisable"/> → <see cref="OnDestroy"/> (destruction is deferred
/// to the end of the frame).</para>
/// <para>Within every callback, components with a lower <see cref="ExecutionOrderAttribute"/> run first
/// (default 0); equal orders run in the order the components came alive.</para>
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject Object { get; private set; } = null!;
    public Transform Transform => Object.Transform;
    public GameHost Host => Object.Host;
    public GameTime Time => Object.Host.Time;
    public Log Log => Object.Host.Log;
    public bool IsDestroyed { get; internal set; }
    public string Name => Object.Name;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool IsOn { get; set; }
    internal bool PendingDestroy { get; set; }
    internal long Sequence { get; set; }
    internal int Order { get; private set; }
    internal CallbackMask Callbacks { get; private set; }

    /// <summary>Whether the component's per-frame callbacks run (the object must be active too).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (Object != null && !IsDestroyed)
            {
                Host.Lifecycle.EnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => IsOn && !IsDestroyed;

    /// <summary>True when the reference is to a component that exists and has not been destroyed.</summary>
    public static bool IsLive(Component? component) => component != null && !component.IsDestroyed && component.Object != null;

    internal void Attach(SceneObject owner)
    {
        Object = owner;
        Order = ExecutionOrderAttribute.For(GetType());
        Callbacks = CallbackMaskCache.For(GetType());
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A trigger volume started touching one of this object's colliders.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every fixed step while a trigger volume overlaps one of this object's colliders.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>A trigger volume stopped touching one of this object's colliders.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine hosted by this component. The first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
        {
            Host.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Host.Routines.StopAllOf(this);

    /// <summary>Destroys an object (with its children) at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Host.Lifecycle.QueueDestroy(obj);

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component?.Object != null)
        {
            component.Host.Lifecycle.QueueDestroy(component);
        }
    }

    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Host.Instantiate(template, position, rotation, parent);

    public override string ToString() => Object == null ? GetType().Name : $"{Object.Name} ({GetType().Name})";
}
