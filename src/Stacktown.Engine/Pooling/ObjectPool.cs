using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// Reuses template instances instead of building and destroying them. <see cref="Spawn"/> takes an
/// inactive instance of the template (or builds one), places and activates it; <see cref="Despawn(SceneObject)"/>
/// deactivates it at once and parks it under the pool's root, which survives scene loads. An instance
/// that is destroyed some other way (its parent went with a scene) is simply forgotten.
/// </summary>
public sealed class ObjectPool : IEngineSystem
{
    private readonly GameHost host;
    private readonly Dictionary<ObjectTemplate, TemplatePool> pools = new(ReferenceEqualityComparer.Instance);
    private readonly List<PendingDespawn> pending = new();
    private readonly List<IPoolable> callbacks = new();
    private SceneObject? root;

    private ObjectPool(GameHost host)
    {
        this.host = host;
    }

    public static ObjectPool Of(GameHost host) => host.GetService(h => new ObjectPool(h));

    /// <summary>The object the parked instances live under (inactive, kept across scene loads).</summary>
    public SceneObject Root
    {
        get
        {
            if (!SceneObject.IsLive(root))
            {
                root = host.CreateObject("[Pool]");
                host.Scenes.DontDestroyOnLoad(root);
                root.SetActive(false);
            }

            return root!;
        }
    }

    /// <summary>
    /// Takes an instance of <paramref name="template"/> at the given world pose, under <paramref name="parent"/>
    /// or, without one, as a root object of the active scene; activates it and calls its <see cref="IPoolable"/> components.
    /// </summary>
    public SceneObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var pool = PoolOf(template);
        PoolMember? member = null;
        while (pool.Inactive.Count > 0)
        {
            var candidate = pool.Inactive[^1];
            pool.Inactive.RemoveAt(pool.Inactive.Count - 1);
            if (SceneObject.IsLive(candidate.Object) && !candidate.IsDestroyed)
            {
                member = candidate;
                break;
            }
        }

        SceneObject obj;
        if (member == null)
        {
            obj = host.Instantiate(template, position, rotation, parent);
            member = obj.AddComponent(new PoolMember(this, template));
            member.BuiltScale = obj.Transform.LocalScale;
        }
        else
        {
            obj = member.Object;
            var t = obj.Transform;
            t.SetParent(parent, worldPositionStays: false);
            if (parent == null)
            {
                var scene = host.Scenes.SceneForNewObjects;
                if (obj.Scene != scene)
                {
                    obj.MoveRootToScene(scene);
                }
            }

            t.LocalScale = member.BuiltScale;
            t.SetPositionAndRotation(position, rotation);
            obj.SetActive(true);
        }

        member.IsSpawned = true;
        member.Life++;
        pool.ActiveCount++;
        Notify(obj, spawned: true);
        return obj;
    }

    /// <summary>Returns an instance to its pool at once. An object that no pool made is destroyed instead.</summary>
    public void Despawn(SceneObject? obj)
    {
        if (!SceneObject.IsLive(obj))
        {
            return;
        }

        var member = obj!.GetComponent<PoolMember>();
        if (member == null || member.Pool != this)
        {
            host.Log.Info($"{obj.Name} was not taken from the pool; destroying it instead.");
            Component.Destroy(obj);
            return;
        }

        if (!member.IsSpawned)
        {
            return;
        }

        // Marked first, so a callback that despawns again does not return the instance twice.
        member.IsSpawned = false;
        var pool = PoolOf(member.Template);
        pool.ActiveCount--;
        Notify(obj, spawned: false);
        if (member.IsDestroyed)
        {
            return;
        }

        obj.SetActive(false);
        obj.Transform.SetParent(Root.Transform, worldPositionStays: false);
        pool.Inactive.Add(member);
    }

    /// <summary>
    /// Returns an instance to its pool once <paramref name="delay"/> seconds of game time have passed (at the
    /// start of the first frame at or after that time); 0 or less returns it at once. Spawning the instance
    /// again before then cancels the request.
    /// </summary>
    public void Despawn(SceneObject? obj, float delay)
    {
        if (delay <= 0f)
        {
            Despawn(obj);
            return;
        }

        if (!SceneObject.IsLive(obj))
        {
            return;
        }

        var member = obj!.GetComponent<PoolMember>();
        if (member == null || !member.IsSpawned)
        {
            Despawn(obj);
            return;
        }

        pending.Add(new PendingDespawn(member, member.Life, host.Time.TimeAsDouble + delay));
    }

    /// <summary>Builds inactive instances until the template has at least <paramref name="count"/> parked.</summary>
    public void Prewarm(ObjectTemplate template, int count)
    {
        var pool = PoolOf(template);
        while (CountInactive(template) < count)
        {
            // Built straight into the inactive root: nothing wakes until its first spawn.
            var obj = host.Instantiate(template, Vector3.Zero, Quaternion.Identity, Root.Transform);
            var member = obj.AddComponent(new PoolMember(this, template));
            member.BuiltScale = obj.Transform.LocalScale;
            obj.SetActive(false);
            pool.Inactive.Add(member);
        }
    }

    public int CountActive(ObjectTemplate template) => pools.TryGetValue(template, out var p) ? p.ActiveCount : 0;

    public int CountInactive(ObjectTemplate template)
    {
        if (!pools.TryGetValue(template, out var p))
        {
            return 0;
        }

        // A parked instance that never woke is not told when it is destroyed; count only live ones.
        var count = 0;
        foreach (var m in p.Inactive)
        {
            if (!m.IsDestroyed)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Whether the object is a live instance that a pool spawned and that has not been returned.</summary>
    public bool IsSpawned(SceneObject? obj) => SceneObject.IsLive(obj) && obj!.GetComponent<PoolMember>() is { IsSpawned: true };

    void IEngineSystem.AfterInput()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var now = host.Time.TimeAsDouble;
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (now < p.Due)
            {
                continue;
            }

            pending[i] = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            i--;
            if (!p.Member.IsDestroyed && p.Member.IsSpawned && p.Member.Life == p.Life)
            {
                Despawn(p.Member.Object);
            }
        }
    }

    internal void Forget(PoolMember member)
    {
        if (!pools.TryGetValue(member.Template, out var pool))
        {
            return;
        }

        if (member.IsSpawned)
        {
            member.IsSpawned = false;
            pool.ActiveCount--;
        }
        else
        {
            pool.Inactive.RemoveSame(member);
        }
    }

    private TemplatePool PoolOf(ObjectTemplate template)
    {
        if (!pools.TryGetValue(template, out var pool))
        {
            pool = new TemplatePool();
            pools[template] = pool;
        }

        return pool;
    }

    private void Notify(SceneObject obj, bool spawned)
    {
        callbacks.Clear();
        obj.GetComponentsInChildren(callbacks, includeInactive: true);
        foreach (var c in callbacks)
        {
            try
            {
                if (spawned)
                {
                    c.OnSpawned();
                }
                else
                {
                    c.OnDespawned();
                }
            }
            catch (Exception e)
            {
                host.Log.Exception(e);
            }
        }

        callbacks.Clear();
    }

    private sealed class TemplatePool
    {
        public readonly List<PoolMember> Inactive = new();
        public int ActiveCount;
    }

    private readonly record struct PendingDespawn(PoolMember Member, int Life, double Due);
}
