/*
 * Sets up a small headless game for tests of storages and gatherers. The constructor builds the
 * chosen managers in one pass, initializes them in the order they were listed, then adds the
 * player if asked and runs one frame. AddStorage and AddGatherer place producers afterwards, and
 * the key given to each decides the name of its record file, so a test must reuse the key to find
 * the same record after a restart. Restart disposes this world and returns another on the same
 * folder, so only the returned one may be used from then on.
 */
using System.Numerics;
using System.Text.Json;
using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Engine.Testing;

namespace Stacktown.Game.Tests.Support;

/// <summary>
/// A host on a real data folder with a calendar clock the test moves: the save store, inventory, offline
/// manager and presentation managers in bootstrap order, a chunk spawner and, if asked, the real player.
/// A restart is a new world on the same folder, usually with the clock moved on.
/// </summary>
internal sealed class ProducerWorld : IDisposable
{
    public static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public ProducerWorld(string folder, DateTime now, Options? options = null)
    {
        options ??= new Options();
        Folder = folder;
        // The host gets this same clock object, so a test that moves Clock moves the calendar the
        // game reads.
        Clock = new ManualClock(now);
        Host = new GameHost(new GameHostOptions { DataFolder = folder, RandomSeed = 5, Clock = Clock });
        Runner = new HeadlessRunner(Host);
        // Subscribed before anything is built, so errors logged while building and initializing
        // land in Errors too.
        Host.Log.LineWritten += line =>
        {
            if (line.Level == LogLevel.Error)
            {
                Errors.Add(line.Text);
            }
        };

        var managers = new List<IManager>();
        Host.Build(() =>
        {
            var root = Host.CreateObject("Bootstrap");
            // OfflineRecordPath derives its file name from this same key; change both together.
            PersistentId.Add(root, "bootstrap");
            if (options.Saves)
            {
                managers.Add(root.CreateChild("SaveManager").AddComponent<SaveManager>());
            }

            if (options.Inventory)
            {
                // Stays null when the option is off, and then reading Coins or Ore throws.
                Inventory = root.CreateChild("InventoryManager").AddComponent<InventoryManager>();
                Inventory.availableResources = new[] { new ResourceData(ResourceType.Coins, 1), new ResourceData(ResourceType.Ore, 5) };
                Inventory.inventoryCapacity = new LargeAmount(options.OreCapacity);
                managers.Add(Inventory);
            }

            if (options.Offline)
            {
                Offline = root.CreateChild("OfflineManager").AddComponent<OfflineManager>();
                Offline.MaxMinutes = options.MaxMinutes;
                managers.Add(Offline);
            }

            var colors = root.CreateChild("ColorManager").AddComponent<ColorManager>();
            colors.colorCollections = GameAssets.Palettes();
            managers.Add(colors);
            managers.Add(root.CreateChild("CoroutineManager").AddComponent<CoroutineManager>());
            Host.CreateObject("Spawner").AddComponent<ResourceSpawner>();

            // Centred at -0.1 and 0.2 thick, the ground has its top at height 0. It reaches 30
            // units each way from the middle, which takes in the default places of the player,
            // storage and gatherer.
            var ground = Host.CreateObject("Ground", new Vector3(0, -0.1f, 0));
            ground.Layer = Layers.Ground;
            ground.AddComponent<BoxCollider>().Size = new Vector3(60, 0.2f, 60);
        });

        // Initialization waits until the whole build is done, so all the managers exist before the
        // first one runs. The list order counts: saves, inventory, offline, colours, coroutines,
        // less those switched off.
        foreach (var manager in managers)
        {
            manager.Initialize();
        }

        // The player comes in a second build, once the managers above are initialized.
        if (options.Player)
        {
            Host.Build(() =>
            {
                var player = PlayerFactory.Build(Host, options.PlayerStart);
                player.GetComponentInChildren<CharacterBackpack>(includeInactive: true)!.backpackSize = new Vector3(2.5f, 2.5f, 2.5f);
            });
        }

        Runner.RunFrames(1);
    }

    /// <summary>
    /// Switches and limits for one world. They belong to a single constructor call and are not
    /// carried over by Restart.
    /// </summary>
    public sealed record Options
    {
        public bool Saves { get; init; } = true;
        public bool Inventory { get; init; } = true;
        public bool Offline { get; init; } = true;
        public bool Player { get; init; } = true;
        public double MaxMinutes { get; init; } = OfflineManager.DefaultMaxMinutes;
        public double OreCapacity { get; init; } = 1e9;
        public Vector3 PlayerStart { get; init; } = new(0, 0, -10);
    }

    public string Folder { get; }
    public ManualClock Clock { get; }
    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }
    public InventoryManager? Inventory { get; private set; }
    public OfflineManager? Offline { get; private set; }
    public List<string> Errors { get; } = new();

    public double Coins => Inventory!.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble();

    public double Ore => Inventory!.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble();

    /// <summary>
    /// The parts are joined with no separator added, so the path constant and the category must
    /// bring their own slashes.
    /// </summary>
    public string RecordPath(string category, string key, string suffix) =>
        Folder + SaveManager.SAVE_DATA_PATH + category + PersistentId.FromKey(key).ToString("D") + suffix;

    public string OfflineRecordPath => RecordPath(SaveManager.GAME_DATA, "bootstrap", OfflineManager.FileSuffix);

    /// <summary>An equation that is <paramref name="first"/> at level 1 and grows by <paramref name="step"/> per level.</summary>
    public static IncrementalEquation Linear(double first, double step) => new()
    {
        levelRange = new IntPair(1, 2),
        valueRange = new Vector2((float)first, (float)(first + step)),
        levelRangeValuesCurve = KeyframeCurve.Linear(0, 0, 1, 1),
        equationType = IncrementalEquation.IncrementalType.PreviousPlusX,
        xValue = (float)step,
    };

    /// <summary>A storage of ore under its own identifier, started.</summary>
    public Storage AddStorage(string key, double capacity, double capacityStep = 100, double price = 50, Vector3? at = null)
    {
        Storage storage = null!;
        Host.Build(() =>
        {
            var obj = Host.CreateObject("Storage " + key, at ?? new Vector3(10, 0, 10));
            PersistentId.Add(obj, key);
            var trigger = obj.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(3, 2, 3);
            // Raising the centre by 1 puts the 2 high trigger on the ground, from height 0 to 2,
            // instead of half below it.
            trigger.Center = new Vector3(0, 1, 0);
            storage = obj.AddComponent<Storage>();
            // With a capacity of 200 and the default step of 100, level 1 holds 200 and level 2
            // holds 300.
            storage.progress = Linear(capacity, capacityStep);
            // The price is also its own step: 50 at level 1, 100 at level 2.
            storage.cost = Linear(price, price);
            storage.resourceCapacity.Add(new Resource(ResourceType.Ore));
        });
        // The frame lets the new storage start before the test touches it.
        Runner.RunFrames(1);
        return storage;
    }

    /// <summary>A gatherer of ore under its own identifier, started (its first second is produced at once).</summary>
    public AutoGatherer AddGatherer(string key, double capacity, double capacityStep = 0, double price = 50, Vector3? at = null)
    {
        AutoGatherer gatherer = null!;
        Host.Build(() =>
        {
            var obj = Host.CreateObject("Gatherer " + key, at ?? new Vector3(-10, 0, 10));
            PersistentId.Add(obj, key);
            var trigger = obj.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(2, 2, 2);
            gatherer = obj.AddComponent<AutoGatherer>();
            // The default step of 0 keeps the capacity the same at each level, unlike a storage's.
            gatherer.progress = Linear(capacity, capacityStep);
            gatherer.cost = Linear(price, price);
            gatherer.resourceCapacity.Add(new Resource(ResourceType.Ore));
            gatherer.resourcesGatheredPerMinute.Add(new Resource(ResourceType.Ore));
        });
        Runner.RunFrames(1);
        return gatherer;
    }

    /// <summary>Live chunks on their way or waiting to fly.</summary>
    public int Chunks()
    {
        var n = 0;
        foreach (var chunk in Host.Scenes.FindObjectsOfType<BrokenChunk>())
        {
            // Chunks that exist but are not in flight are left out of the count.
            if (chunk.InFlight)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The first stored amount and the level in a storage's or a gatherer's record file.</summary>
    public static (double Amount, int Level) ProducerRecord(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // Only the first entry is read, and a record with an empty list throws here.
        var entry = doc.RootElement.GetProperty("gatheredResources")[0].GetProperty("amount");
        // LargeAmount turns the stored pair back into a number, so the test needs no scaling of
        // its own.
        var amount = new LargeAmount(entry.GetProperty("coefficient").GetDouble(), entry.GetProperty("magnitude").GetInt32());
        return (amount.ToDouble(), doc.RootElement.GetProperty("currentLevel").GetInt32());
    }

    /// <summary>Quits, and starts again on the same folder with the clock moved on by <paramref name="away"/>.</summary>
    public ProducerWorld Restart(TimeSpan away, Options? options = null)
    {
        // The new clock starts from where this one stands: left at 12:00 with two hours away, the
        // next world opens at 14:00. Quit must come before Dispose, while the host can still
        // answer it. Leaving options out gives the defaults, even if this world was built with
        // others.
        var left = Clock.UtcNow;
        Quit();
        Dispose();
        return new ProducerWorld(Folder, left + away, options);
    }

    /// <summary>Leaves the game as the window does when it closes.</summary>
    public void Quit() => Host.RaiseQuit();

    public void Dispose() => Host.Dispose();
}
