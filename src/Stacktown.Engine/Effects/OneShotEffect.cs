namespace Stacktown.Engine;

/// <summary>
/// Plays the particle systems of its object once each time the object is spawned from the pool (or, when it
/// was built without the pool, when it starts).
/// </summary>
public sealed class OneShotEffect : Component, IPoolable
{
    private readonly List<ParticleSystem> systems = new();
    private bool played;

    /// <summary>Hands the object back to its pool (or destroys it) once every system has finished.</summary>
    public bool ReturnWhenFinished { get; set; }

    public bool HasPlayed => played;

    public void Restart()
    {
        systems.Clear();
        Object.GetComponentsInChildren(systems, includeInactive: true);
        foreach (var s in systems)
        {
            s.Clear();
            s.Play();
        }

        played = true;
    }

    void IPoolable.OnSpawned() => Restart();

    void IPoolable.OnDespawned()
    {
        foreach (var s in systems)
        {
            if (Component.IsLive(s))
            {
                s.Stop(clear: true);
            }
        }

        played = false;
    }

    protected internal override void OnEnable() => played = false;

    protected internal override void Start()
    {
        if (!played)
        {
            Restart();
        }
    }

    protected internal override void Update()
    {
        if (!ReturnWhenFinished || !played)
        {
            return;
        }

        foreach (var s in systems)
        {
            if (Component.IsLive(s) && s.IsAlive)
            {
                return;
            }
        }

        played = false;
        var pool = ObjectPool.Of(Host);
        if (pool.IsSpawned(Object))
        {
            pool.Despawn(Object);
        }
        else
        {
            Destroy(Object);
        }
    }
}
