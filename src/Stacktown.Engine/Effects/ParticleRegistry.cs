namespace Stacktown.Engine;

/// <summary>The enabled particle systems, kept up to date as they are enabled and disabled, so drawing needs no search.</summary>
public sealed class ParticleRegistry
{
    private readonly List<ParticleSystem> systems = new();

    public static ParticleRegistry Of(GameHost host) => host.GetService(_ => new ParticleRegistry());

    public IReadOnlyList<ParticleSystem> Systems => systems;

    internal void Add(ParticleSystem system)
    {
        if (!systems.Contains(system))
        {
            systems.Add(system);
        }
    }

    internal void Remove(ParticleSystem system) => systems.Remove(system);
}
