using System.Collections;
using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Bursts coin or ore chunks out of a point, all at once or one per frame. Whoever asks credits the
/// inventory; the chunks only show the yield on its way.
/// </summary>
public sealed class ResourceSpawner : Component
{
    /// <summary>No call bursts more chunks than this, whatever amount it is asked for.</summary>
    public const int MaxChunksPerCall = 500;

    public const float OreWait = 1.5f;
    public const float CoinWait = 0.05f;
    public const float ExplosionRadius = 5f;

    private static readonly HostLocal<ResourceSpawner> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static ResourceSpawner? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public ObjectTemplate? orePrefab;
    public ObjectTemplate? coinPrefab;
    public float upwardsExplosionForce = 15f;
    public float explosionForce = 5f;

    protected override void Awake()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }

        ChunkFactory.ConfigureLayers(Host);
    }

    /// <summary>
    /// Bursts the chunks of <paramref name="resource"/> at once: <paramref name="amountOveride"/> of them, or the
    /// resource's own amount when the override is 0. <paramref name="power"/> has no effect.
    /// </summary>
    public void SpawnResources(Resource resource, Vector3 spawnPos, ChunkBehaviour chunkBehaviour, int amountOveride, SceneObject? target, float power)
    {
        var count = ChunkCount(resource, amountOveride);
        for (var i = 0; i < count; i++)
        {
            SpawnChunk(resource.resourceType, spawnPos, chunkBehaviour, target, inSequence: false);
        }
    }

    /// <summary>The same as <see cref="SpawnResources"/>, one chunk per frame, each with a spin.</summary>
    public void SpawnResourcesInSequence(Resource resource, Vector3 spawnPos, ChunkBehaviour chunkBehaviour, int amountOveride, SceneObject? target)
    {
        StartRoutine(SpawnRoutine(resource, spawnPos, chunkBehaviour, amountOveride, target));
    }

    /// <summary>How many chunks a call bursts.</summary>
    public static int ChunkCount(Resource resource, int amountOveride)
    {
        if (amountOveride != 0)
        {
            return Math.Clamp(amountOveride, 0, MaxChunksPerCall);
        }

        var amount = resource.amount.ToDouble();
        return double.IsFinite(amount) && amount > 0 ? (int)Math.Min(amount, MaxChunksPerCall) : 0;
    }

    private IEnumerator SpawnRoutine(Resource resource, Vector3 spawnPos, ChunkBehaviour chunkBehaviour, int amountOveride, SceneObject? target)
    {
        var count = ChunkCount(resource, amountOveride);
        for (var i = 0; i < count; i++)
        {
            SpawnChunk(resource.resourceType, spawnPos, chunkBehaviour, target, inSequence: true);
            yield return null;
        }
    }

    private BrokenChunk? SpawnChunk(ResourceType type, Vector3 spawnPos, ChunkBehaviour chunkBehaviour, SceneObject? target, bool inSequence)
    {
        var position = spawnPos + ChunkFactory.UpperUnitSphere(Host);
        switch (type)
        {
            case ResourceType.Coins:
            {
                var chunk = ChunkFactory.Spawn(Host, coinPrefab ?? ChunkFactory.CoinChunk, position);
                if (coinPrefab == null)
                {
                    chunk.Transform.LocalScale = ChunkFactory.CoinScale;
                }

                var color = ChunkFactory.RandomColorOf(Host, ColorType.Coin);
                chunk.Init(chunkBehaviour, null, color, ResourceType.Coins, target, inSequence ? OreWait : CoinWait);
                var body = ChunkFactory.SetPhysics(chunk.Object, inSequence);
                if (body != null)
                {
                    Burst(body, spawnPos, spin: true);
                }

                return chunk;
            }

            case ResourceType.Ore:
            {
                var chunk = ChunkFactory.Spawn(Host, orePrefab ?? ChunkFactory.OreChunk, position);
                chunk.Transform.LocalScale = CubeScale();
                var color = inSequence ? ChunkFactory.RandomColorOf(Host, ColorType.Ore) : ChunkFactory.OreCubeColor(Host);
                chunk.Init(chunkBehaviour, null, color, ResourceType.Ore, target, OreWait);
                var body = ChunkFactory.SetPhysics(chunk.Object, true);
                Burst(body!, spawnPos, spin: inSequence);
                return chunk;
            }

            default:
                return null;
        }
    }

    private void Burst(Rigidbody body, Vector3 spawnPos, bool spin)
    {
        body.AddExplosionForce(explosionForce, spawnPos, ExplosionRadius, upwardsExplosionForce, ForceMode.VelocityChange);
        if (spin)
        {
            body.AddTorque(Host.Random.InsideUnitSphere() * Host.Random.Range(5, 25), ForceMode.VelocityChange);
        }
    }

    /// <summary>The backpack's cube size, or 0.25 on each axis without a backpack.</summary>
    public static Vector3 CubeScale()
    {
        var backpack = CharacterBackpack.Active;
        return IsLive(backpack) ? backpack!.CubeScale : new Vector3(0.25f);
    }
}
