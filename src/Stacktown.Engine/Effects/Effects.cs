namespace Stacktown.Engine;

/// <summary>Templates of one-shot visual effects that play when they appear, made to be spawned from the <see cref="ObjectPool"/>.</summary>
public static class Effects
{
    /// <summary>
    /// A template of one object with a <see cref="ParticleSystem"/> (set up by <paramref name="configure"/>) and a
    /// <see cref="OneShotEffect"/> that restarts it every time the instance is spawned.
    /// </summary>
    public static ObjectTemplate OneShot(string name, Action<ParticleSystem> configure, bool returnWhenFinished = false) =>
        new(name, root =>
        {
            var system = root.AddComponent<ParticleSystem>();
            configure(system);
            root.AddComponent<OneShotEffect>().ReturnWhenFinished = returnWhenFinished;
        });

    /// <summary>
    /// A burst of <paramref name="count"/> small tumbling cubes thrown up and out, falling and shrinking, each in
    /// one of <paramref name="colors"/>.
    /// </summary>
    public static ObjectTemplate Burst(string name, int count, Color[] colors, float speed = 4f, float lifetime = 0.8f, float size = 0.15f,
        float gravityModifier = 1f, bool returnWhenFinished = false) =>
        OneShot(name, ps => ConfigureBurst(ps, count, colors, speed, lifetime, size, gravityModifier), returnWhenFinished);

    /// <summary>Sets a system up as a single burst (no continuous emission).</summary>
    public static void ConfigureBurst(ParticleSystem ps, int count, Color[] colors, float speed = 4f, float lifetime = 0.8f, float size = 0.15f,
        float gravityModifier = 1f)
    {
        ps.MaxParticles = Math.Max(1, count);
        ps.Looping = false;
        ps.Duration = 0f;
        ps.EmissionRate = 0f;
        ps.BurstOnPlay = count;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 40f;
        ps.ShapeRadius = 0.2f;
        ps.StartSpeed = new FloatRange(speed * 0.6f, speed);
        ps.StartLifetime = new FloatRange(lifetime * 0.7f, lifetime);
        ps.StartSize = new FloatRange(size * 0.7f, size);
        ps.EndSizeFactor = 0f;
        ps.GravityModifier = gravityModifier;
        ps.Colors = colors;
        ps.SimulationSpace = SimulationSpace.World;
    }
}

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
