using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.World;

/// <summary>
/// A small world for the resource loop: the managers that matter (each optional), a ground slab, and the
/// real player from <see cref="PlayerFactory"/> with its backpack, sensor and farming hit.
/// </summary>
internal sealed class LoopWorld : IDisposable
{
    public const double OreValue = 5;

    /// <summary>
    /// True only when Create was given no folder. A caller that passes its own folder, for example
    /// to reopen the same saves in a second world, must delete it itself.
    /// </summary>
    private readonly bool ownsFolder;

    private LoopWorld(string folder, bool ownsFolder)
    {
        Folder = folder;
        this.ownsFolder = ownsFolder;
        // The seed is fixed, so random draws do not vary from one test run to the next.
        Host = new GameHost(new GameHostOptions { DataFolder = folder, RandomSeed = 99 });
        Runner = new HeadlessRunner(Host);
    }

    public string Folder { get; }
    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }
    public InventoryManager? Inventory { get; private set; }
    public SceneObject? Player { get; private set; }

    /// <summary>
    /// Needs a world built with Options.Player. The null-forgiving operator only silences the
    /// compiler, so without a player the failure shows up where the result is used.
    /// </summary>
    public CharacterBackpack Backpack => CharacterBackpack.Active!;
    public CharacterInteraction Sensor => CharacterInteraction.Active!;
    public Transform Body => Player!.Transform.Find("Body")!;

    /// <summary>
    /// Reads the live count on each call. It needs Options.Inventory, because Inventory stays null
    /// otherwise.
    /// </summary>
    public double Ore => Inventory!.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble();
    public double Coins => Inventory!.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble();

    public sealed record Options
    {
        public bool Saves { get; init; } = true;
        public bool Inventory { get; init; } = true;
        public bool Colors { get; init; } = true;
        public bool Coroutines { get; init; } = true;
        public bool Player { get; init; } = true;
        /// <summary>
        /// Null leaves the size that PlayerFactory gave the backpack.
        /// </summary>
        public Vector3? BackpackSize { get; init; }
        public Vector3 PlayerStart { get; init; } = new(0, 0, -4);
        /// <summary>
        /// Large enough by default that small test amounts stay far below the limit; lower it to
        /// test a full inventory.
        /// </summary>
        public double OreCapacity { get; init; } = 1e9;
    }

    public static LoopWorld Create(Options? options = null, string? folder = null)
    {
        options ??= new Options();
        var world = new LoopWorld(folder ?? NewFolder(), folder == null);
        world.Build(options);
        return world;
    }

    public static string NewFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "stacktown-tests", "loop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    private void Build(Options options)
    {
        // Collects the managers in creation order, so the later loop initializes saves first, then
        // inventory, colors and coroutines, skipping those switched off.
        var managers = new List<IManager>();
        Host.Build(() =>
        {
            var root = Host.CreateObject("Bootstrap");
            PersistentId.Add(root, "bootstrap");
            if (options.Saves)
            {
                managers.Add(root.CreateChild("SaveManager").AddComponent<SaveManager>());
            }

            if (options.Inventory)
            {
                Inventory = root.CreateChild("InventoryManager").AddComponent<InventoryManager>();
                Inventory.availableResources = new[] { new ResourceData(ResourceType.Coins, 1), new ResourceData(ResourceType.Ore, OreValue) };
                Inventory.inventoryCapacity = new LargeAmount(options.OreCapacity);
                managers.Add(Inventory);
            }

            if (options.Colors)
            {
                var colors = root.CreateChild("ColorManager").AddComponent<ColorManager>();
                colors.colorCollections = GameAssets.Palettes();
                managers.Add(colors);
            }

            if (options.Coroutines)
            {
                managers.Add(root.CreateChild("CoroutineManager").AddComponent<CoroutineManager>());
            }

            // The slab is 0.2 thick and centred at y = -0.1, so its top surface lies exactly at y
            // = 0. Tests rely on that height when they check resting chunks.
            var ground = Host.CreateObject("Ground", new Vector3(0, -0.1f, 0));
            ground.Layer = Layers.Ground;
            ground.AddComponent<BoxCollider>().Size = new Vector3(60, 0.2f, 60);
        });

        // Runs after the first Build call has returned, so every chosen manager already exists and
        // has its settings before any of them is initialized.
        foreach (var manager in managers)
        {
            manager.Initialize();
        }

        if (options.Player)
        {
            // The player comes in a second Build call, once the managers are initialized. The
            // backpack size is replaced inside that same call.
            Host.Build(() =>
            {
                Player = PlayerFactory.Build(Host, options.PlayerStart);
                if (options.BackpackSize is { } size)
                {
                    Player.GetComponentInChildren<CharacterBackpack>(includeInactive: true)!.backpackSize = size;
                }
            });
        }

        Runner.RunFrames(2);
    }

    /// <summary>Adds ore to the inventory and the same number of cubes to the stack, as a landed pluck would.</summary>
    public void Carry(int ore)
    {
        // Both calls are needed: adding to the inventory changes the count but does not put cubes
        // on the back.
        Inventory!.AddResource(ResourceType.Ore, new LargeAmount(ore));
        Backpack.AddCubes(ore);
    }

    /// <summary>
    /// Returns a snapshot, so a test can keep the list and still inspect the same chunks after they
    /// land. InFlight is already true right after a burst, so chunks waiting on the ground count
    /// too.
    /// </summary>
    public List<BrokenChunk> LiveChunks()
    {
        var result = new List<BrokenChunk>();
        foreach (var chunk in Host.Scenes.FindObjectsOfType<BrokenChunk>())
        {
            if (chunk.InFlight)
            {
                result.Add(chunk);
            }
        }

        return result;
    }

    /// <summary>Runs until every chunk has finished its flight.</summary>
    public void RunUntilChunksLand(int maxFrames = 600) => Runner.RunUntil(() => LiveChunks().Count == 0, maxFrames);

    public void Dispose()
    {
        // The host goes first so that it is finished with the folder before the delete.
        Host.Dispose();
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}

/// <summary>A worker stand-in: farms on its own behalf and collects what lands on it.</summary>
internal sealed class TestWorker : Component, IFarmer, IResourceReceiver
{
    public readonly List<Resource> received = new();

    public SceneObject FarmerObject => Object;

    public void AddResource(Resource resource) => received.Add(resource);

    /// <summary>
    /// Sums only entries of the given type and returns 0 when none arrived.
    /// </summary>
    public double Total(ResourceType type)
    {
        var sum = 0.0;
        foreach (var r in received)
        {
            if (r.resourceType == type)
            {
                sum += r.amount.ToDouble();
            }
        }

        return sum;
    }
}

/// <summary>A farmer that is neither the player nor a worker.</summary>
internal sealed class PlainFarmer : Component, IFarmer
{
    public SceneObject FarmerObject => Object;
}

/// <summary>An interactable that records what arrives.</summary>
internal sealed class RecordingInteractable : Component, IInteractable
{
    public readonly List<(IInteractable Target, ResourceType Type)> heard = new();

    public bool CanInteract => true;

    public SceneObject GetObject => Object;

    public Stacktown.Engine.UI.Sprite? GetInteractionIcon => null;

    public void OnEnter()
    {
    }

    public void Interact()
    {
    }

    public void InteractWithCall()
    {
    }

    public void ExitWithCall()
    {
    }

    public void OnExit()
    {
    }

    /// <summary>
    /// The sole member that records; the other callbacks are empty. The pair keeps the target
    /// passed in, so a test can check that it is this very component.
    /// </summary>
    public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType) => heard.Add((interactable, resourceType));
}
