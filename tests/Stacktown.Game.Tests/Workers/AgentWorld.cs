/*
 * Builds a small running scene for worker tests on top of a LoopWorld made without a player.
 * Create makes the loop world and runs Build, which places the optional agency, storage and ore
 * fields plus a navigation surface, then bakes the mesh. Tests spawn workers, write loads and
 * stored amounts directly, and advance time through the loop's runner. Storage stays null when it
 * is not asked for, so Stored and Fill need a world made with one. Disposing the world disposes
 * the loop.
 */
using System.Numerics;
using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Game.Tests.World;

namespace Stacktown.Game.Tests.Workers;

/// <summary>
/// A small real scene for workers: the managers and a 60 × 60 ground slab of <see cref="LoopWorld"/>, a
/// storage of a chosen capacity, ore fields, baked navigation and workers built from the agency's template.
/// </summary>
internal sealed class AgentWorld : IDisposable
{
    public static readonly Vector3 StoragePosition = new(-8f, 0f, 0f);

    private AgentWorld(LoopWorld loop)
    {
        Loop = loop;
    }

    public LoopWorld Loop { get; }
    public GameHost Host => Loop.Host;
    public Storage? Storage { get; private set; }
    public NavMeshSurface Surface { get; private set; } = null!;
    public List<ResourceField> Fields { get; } = new();

    public double Stored => Storage!.gatheredResources[0].amount.ToDouble();

    public HiringAgency? Agency { get; private set; }

    public static AgentWorld Create(double storageCapacity = 100, bool storage = true, string? folder = null, bool agency = false,
        Action<GameHost>? before = null, params (Vector3 Position, Vector3 Size, bool Respawn)[] fields)
    {
        var loop = LoopWorld.Create(new LoopWorld.Options { Player = false }, folder);
        var world = new AgentWorld(loop);
        world.Build(storageCapacity, storage, agency, before, fields);
        return world;
    }

    /// <summary><paramref name="before"/> adds more of the scene before the first bake.</summary>
    private void Build(double capacity, bool withStorage, bool withAgency, Action<GameHost>? before, (Vector3 Position, Vector3 Size, bool Respawn)[] fields)
    {
        Host.Build(() =>
        {
            before?.Invoke(Host);
            if (withAgency)
            {
                Agency = AgencyContent.Build(Host);
            }

            if (withStorage)
            {
                Storage = BuildStorage(Host, StoragePosition, capacity);
            }

            // The index goes into both the name and the persistent key, so two fields in one world
            // never share a key.
            for (var i = 0; i < fields.Length; i++)
            {
                var (position, size, respawn) = fields[i];
                Fields.Add(ResourceLoopContent.BuildOreField(Host, "Field " + i, "test-field-" + i, position, size, respawn));
            }

            Surface = Host.CreateObject("Navigation").AddComponent<NavMeshSurface>();
            Surface.CellSize = 0.5f;
        });
        Loop.Runner.RunFrames(1);
        // The bake comes after the build block and one frame, so the fields, the storage and
        // whatever before added are already in the scene it covers.
        Surface.BuildNavMesh();
        Loop.Runner.RunFrames(1);
    }

    public static Storage BuildStorage(GameHost host, Vector3 position, double capacity)
    {
        var obj = host.CreateObject("Storage", position);
        PersistentId.Add(obj, "test-storage");
        var storage = obj.AddComponent<Storage>();
        storage.resourceCapacity.Add(new Resource(ResourceType.Ore));
        // Both ends of the value range are equal, so a test's capacity does not depend on the
        // storage's level.
        storage.progress = new IncrementalEquation { levelRange = new IntPair(1, 10), valueRange = new Vector2((float)capacity, (float)capacity) };
        storage.cost = new IncrementalEquation { levelRange = new IntPair(1, 10), valueRange = new Vector2(10, 100) };
        return storage;
    }

    /// <summary>A worker from the agency's own template, initialized at <paramref name="position"/>.</summary>
    public FarmAgent Spawn(Vector3 position, bool init = true)
    {
        // The template comes from AgencyContent itself, so a worker can be spawned in a world
        // built without an agency. With init false the caller has to call Init.
        var obj = Host.Instantiate(AgencyContent.Worker, position, Quaternion.Identity);
        var agent = obj.GetComponent<FarmAgent>()!;
        if (init)
        {
            agent.Init();
        }

        return agent;
    }

    /// <summary>
    /// Overwrites the amount rather than adding to it: Fill(96) on a storage of 100 leaves room for
    /// 4, whatever was there before.
    /// </summary>
    public void Fill(double amount) => Storage!.gatheredResources[0].amount = new LargeAmount(amount);

    public static double Load(FarmAgent agent) => agent.gatheredResources[0].amount.ToDouble();

    public static void SetLoad(FarmAgent agent, double amount) => agent.gatheredResources[0].amount = new LargeAmount(amount);

    public void RunFrames(int frames) => Loop.Runner.RunFrames(frames);

    public int RunUntil(Func<bool> condition, int maxFrames) => Loop.Runner.RunUntil(condition, maxFrames);

    public void Dispose() => Loop.Dispose();
}
