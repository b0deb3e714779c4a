using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Plays pooled one-shot effects.</summary>
public sealed class VFXManager : Component, IManager
{
    private static readonly HostLocal<VFXManager> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static VFXManager? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public bool HasInitialized { get; private set; }

    public void Initialize()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }

        HasInitialized = true;
    }

    /// <summary>Spawns the effect; it goes back to the pool after <paramref name="despawnTime"/> seconds, or never when negative.</summary>
    public SceneObject SpawnVFXAtPosition(ObjectTemplate vfx, Vector3 position, float despawnTime)
    {
        var pool = ObjectPool.Of(Host);
        var instance = pool.Spawn(vfx, position, Quaternion.Identity);
        if (despawnTime >= 0)
        {
            pool.Despawn(instance, despawnTime);
        }

        return instance;
    }
}
