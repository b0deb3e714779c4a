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
