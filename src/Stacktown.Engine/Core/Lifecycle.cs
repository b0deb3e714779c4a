/*
 * Moves components through wake, enable, start, disable and destroy, and holds the lists the frame
 * loop calls each frame. Adding a component, switching an object or changing Enabled all end in
 * Activate or TurnOff, which compare the component's flags so that repeated requests do nothing.
 * Activate queues the start callback, which waits for RunPendingStarts; QueueDestroy likewise only
 * marks and queues, and FlushDestroyQueue does the teardown late in the frame. BeginBatch and
 * EndBatch must be paired, because creation callbacks are held back while the depth is above zero.
 */
namespace Stacktown.Engine;

/// <summary>Drives component callbacks: activation, start, the per-frame lists and deferred destruction.</summary>
internal sealed class Lifecycle
{
    private readonly GameHost host;
    private readonly List<Component> pendingStart = new();
    /// <summary>
    /// Working copies such as this one are filled from a queue before its callbacks run, so a
    /// callback can add to the queue without disturbing the loop.
    /// </summary>
    private readonly List<Component> startBatch = new();
    private readonly List<SceneObject> objectDestroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<Component> creationBatch = new();
    private readonly Stack<List<Component>> listPool = new();
    private readonly List<Component> flushComponents = new();
    private readonly List<SceneObject> flushObjects = new();
    private int batchDepth;
    private long sequence;

    public Lifecycle(GameHost host)
    {
        this.host = host;
    }

    public CallbackList FixedUpdates { get; } = new();
    public CallbackList Updates { get; } = new();
    public CallbackList LateUpdates { get; } = new();

    /// <summary>While a scene or template is being built, creation callbacks wait until the whole tree exists.</summary>
    public void BeginBatch() => batchDepth++;

    /// <summary>
    /// Only the outermost call releases the batch: with depth 2 the first call leaves 1 and
    /// returns, the second reaches 0 and activates everything collected, lowest Order first.
    /// </summary>
    public void EndBatch()
    {
        if (--batchDepth > 0)
        {
            return;
        }

        // Activation callbacks may build objects of their own (a pooled effect spawned on enable), which
        // opens and closes a nested batch: this level keeps its own list.
        var batch = RentList();
        batch.AddRange(creationBatch);
        creationBatch.Clear();
        SortByOrder(batch);
        foreach (var c in batch)
        {
            // Checked again for each component, because an earlier callback in this loop may have
            // destroyed it or switched its object off.
            if (!c.IsDestroyed && c.Object.ActiveInHierarchy)
            {
                Activate(c);
            }
        }

        ReturnList(batch);
    }

    public void ComponentAdded(Component c)
    {
        // Numbers rise from 1 in the order components are added, whether or not they activate now.
        c.Sequence = ++sequence;
        if (batchDepth > 0)
        {
            creationBatch.Add(c);
        }
        else if (c.Object.ActiveInHierarchy)
        {
            Activate(c);
        }
    }

    public void HierarchyActivated(SceneObject obj)
    {
        var list = RentList();
        CollectActive(obj, list);
        if (batchDepth > 0)
        {
            foreach (var c in list)
            {
                // A component added during this same batch is already waiting here; a second entry
                // would be activated twice.
                if (!creationBatch.Contains(c))
                {
                    creationBatch.Add(c);
                }
            }

            ReturnList(list);
            return;
        }

        foreach (var c in list)
        {
            if (!c.IsDestroyed && c.Object.ActiveInHierarchy)
            {
                Activate(c);
            }
        }

        ReturnList(list);
    }

    public void HierarchyDeactivated(SceneObject obj)
    {
        var list = RentList();
        // The walk takes obj whatever its own flag says, but skips children that are switched off
        // themselves, since their components are not on.
        CollectAll(obj, list, onlyActiveSelf: true);
        foreach (var c in list)
        {
            TurnOff(c);
            // Routines are stopped here but not in EnabledChanged, so disabling a single component
            // leaves its routines alone.
            host.Routines.StopAllOf(c);
        }

        ReturnList(list);
    }

    // Activation callbacks can activate other objects, so each nesting level takes its own list;
    // returned lists are reused, and a pooled object switching on and off allocates nothing.
    private List<Component> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        listPool.Push(list);
    }

    public void EnabledChanged(Component c)
    {
        // Under an inactive object nothing happens now; HierarchyActivated reads Enabled later.
        // Inside a batch a component that has not woken is left to EndBatch, which also reads the
        // final value of Enabled.
        if (!c.Object.ActiveInHierarchy || batchDepth > 0 && !c.Awoken)
        {
            return;
        }

        if (c.Enabled)
        {
            Activate(c);
        }
        else
        {
            TurnOff(c);
        }
    }

    public void RunPendingStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }

        startBatch.Clear();
        // Components that Start callbacks add go into the emptied queue and wait for the next
        // pass, so a chain of them cannot prolong this one.
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        SortByOrder(startBatch);
        foreach (var c in startBatch)
        {
            // Cleared before the checks, so a component skipped for being off can be queued again
            // when it is next enabled.
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed || c.PendingDestroy || !c.IsOn || c.Object.PendingDestroy)
            {
                continue;
            }

            // Set before the call; otherwise a component that toggles Enabled inside Start would
            // be queued for a second start.
            c.Started = true;
            c.Start();
        }

        startBatch.Clear();
    }

    public void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.PendingDestroy)
        {
            return;
        }

        // The mark makes a second request a no-op. The object stays alive until the queue is
        // flushed.
        obj.PendingDestroy = true;
        objectDestroyQueue.Add(obj);
    }

    public void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || c.PendingDestroy)
        {
            return;
        }

        c.PendingDestroy = true;
        componentDestroyQueue.Add(c);
    }

    public bool HasPendingDestroys => objectDestroyQueue.Count > 0 || componentDestroyQueue.Count > 0;

    public void FlushDestroyQueue()
    {
        // Destruction callbacks may destroy more; keep going until the queue is empty.
        while (HasPendingDestroys)
        {
            // Single components go before whole objects in each pass. A component that is also
            // part of a queued object is then already destroyed and gone from its object's list.
            if (componentDestroyQueue.Count > 0)
            {
                flushComponents.AddRange(componentDestroyQueue);
                componentDestroyQueue.Clear();
                foreach (var c in flushComponents)
                {
                    DestroyComponentNow(c);
                    c.Object.RemoveComponentEntry(c);
                }

                flushComponents.Clear();
            }

            if (objectDestroyQueue.Count > 0)
            {
                flushObjects.AddRange(objectDestroyQueue);
                objectDestroyQueue.Clear();
                foreach (var o in flushObjects)
                {
                    DestroyObjectNow(o);
                }

                flushObjects.Clear();
            }
        }
    }

    /// <summary>Destroys an object tree immediately (scene unloads and host shutdown).</summary>
    public void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var list = RentList();
        CollectAll(obj, list, onlyActiveSelf: false);
        // The whole tree is turned off before anything in it is destroyed, so each OnDisable can
        // still use neighbours that have not had OnDestroy.
        foreach (var c in list)
        {
            TurnOff(c);
        }

        foreach (var c in list)
        {
            DestroyComponentNow(c);
        }

        ReturnList(list);

        MarkTreeDestroyed(obj);
        // Only the top of the tree is unlinked, from its parent or from the scene's roots;
        // descendants stay attached to their destroyed parents.
        if (obj.Transform.Parent != null)
        {
            obj.Transform.Parent.DetachChild(obj.Transform);
        }
        else
        {
            obj.Scene.RemoveRoot(obj);
        }
    }

    private static void MarkTreeDestroyed(SceneObject obj)
    {
        obj.MarkDestroyed();
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            MarkTreeDestroyed(child.Object);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        TurnOff(c);
        host.Routines.StopAllOf(c);
        var wasAwake = c.Awoken;
        // Set before OnDestroy, so a destroy request made from inside the callback is ignored.
        c.IsDestroyed = true;
        Unregister(c);
        // OnDestroy pairs with Awake: a component whose object was never active gets neither. An
        // exception is logged so the rest of the tree is still torn down.
        if (wasAwake)
        {
            try
            {
                c.OnDestroy();
            }
            catch (Exception e)
            {
                host.Log.Exception(e);
            }
        }
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (!c.Awoken)
        {
            // Set before Awake, so a change to Enabled inside it comes back here without waking
            // twice. Awake runs even when Enabled is false; only OnEnable and the start need it
            // true.
            c.Awoken = true;
            Register(c);
            c.Awake();
            // Awake may have destroyed the component or switched its object off, in which case it
            // must not be enabled.
            if (c.IsDestroyed || !c.Object.ActiveInHierarchy)
            {
                return;
            }
        }

        if (c.Enabled && !c.IsOn)
        {
            c.IsOn = true;
            c.OnEnable();
        }

        // IsOn is read again because OnEnable may have turned the component off. Later re-enables
        // skip this once Started is set, so Start runs once.
        if (c.IsOn && !c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            pendingStart.Add(c);
        }
    }

    private static void TurnOff(Component c)
    {
        if (!c.IsOn)
        {
            return;
        }

        c.IsOn = false;
        c.OnDisable();
    }

    /// <summary>
    /// Done once, at waking. Disabled components stay listed, and the frame loop passes over them
    /// by checking IsOn and Started.
    /// </summary>
    private void Register(Component c)
    {
        if ((c.Callbacks & CallbackMask.FixedUpdate) != 0) FixedUpdates.Add(c);
        if ((c.Callbacks & CallbackMask.Update) != 0) Updates.Add(c);
        if ((c.Callbacks & CallbackMask.LateUpdate) != 0) LateUpdates.Add(c);
    }

    /// <summary>
    /// Reads the same mask as Register, so Callbacks must not change in between or an entry would
    /// stay in a list.
    /// </summary>
    private void Unregister(Component c)
    {
        if ((c.Callbacks & CallbackMask.FixedUpdate) != 0) FixedUpdates.Remove(c);
        if ((c.Callbacks & CallbackMask.Update) != 0) Updates.Remove(c);
        if ((c.Callbacks & CallbackMask.LateUpdate) != 0) LateUpdates.Remove(c);
    }

    /// <summary>
    /// Parents come before children, and a switched-off object hides its whole subtree, even
    /// children whose own flag is on.
    /// </summary>
    private static void CollectActive(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        into.AddRange(obj.Components);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            CollectActive(child.Object, into);
        }
    }

    private static void CollectAll(SceneObject obj, List<Component> into, bool onlyActiveSelf)
    {
        into.AddRange(obj.Components);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!onlyActiveSelf || child.Object.ActiveSelf)
            {
                CollectAll(child.Object, into, onlyActiveSelf);
            }
        }
    }

    private static void SortByOrder(List<Component> list)
    {
        // Stable insertion sort in place: equal orders keep their relative order, and batches are short and
        // mostly sorted already, so this costs little and allocates nothing.
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            // Strictly greater keeps equals in place: for orders 0, 10, 0 the last item moves past
            // 10, stops at the first 0 and lands in the middle.
            while (j >= 0 && list[j].Order > c.Order)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = c;
        }
    }
}
