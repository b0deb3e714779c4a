using System.Collections;
using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// Produces resources by itself once a second into a store with a capacity; the player empties it by
/// walking in. Its level sets the capacity, and the rate follows so that an empty gatherer fills in
/// <see cref="FillMinutes"/> (at least 1 a minute). The time away is credited once at start.
/// </summary>
public sealed class AutoGatherer : Component, IInteractable, ISaveable, IUpgradable, IOfflineUpgrade
{
    public const string FileSuffix = "_gatherer.constDat";

    /// <summary>An empty gatherer fills in this many minutes.</summary>
    public const double FillMinutes = 180;

    /// <summary>The lowest production a minute, whatever the capacity.</summary>
    public const double MinimumPerMinute = 1;

    /// <summary>
    /// While producing, the record is written every this many ticks (and on pause and quit): each write
    /// is a flushed file, too dear to repeat every second for every gatherer, and a crash loses at most these seconds.
    /// </summary>
    public const int SaveEveryTicks = 10;

    private static readonly WaitSeconds tickWait = new(1f);

    /// <summary>Raised after every production tick.</summary>
    public event Action? OnGatherTick;

#pragma warning disable CS0067 // part of the upgradable contract; nothing raises them
    public event Action? OnProgressMade;
    public event Action? OnUpgradeCompleted;
#pragma warning restore CS0067

    public IncrementalEquation progress = new();
    public IncrementalEquation cost = new();
    public int currentLevel = 1;

    /// <summary>Capacity per resource type; the amounts follow the level.</summary>
    public List<Resource> resourceCapacity = new();

    /// <summary>Production a minute, index-parallel to <see cref="resourceCapacity"/>; the amounts follow the level.</summary>
    public List<Resource> resourcesGatheredPerMinute = new();

    /// <summary>The store, one entry per capacity entry with the same type.</summary>
    public List<Resource> gatheredResources = new();

    public AutoGathererSave? save;
    public Guid uniqueID;

    /// <summary>Per-second amounts of the running production, fixed when it began (a level bought now counts from the next start).</summary>
    private readonly Dictionary<ResourceType, LargeAmount> perSecond = new();

    /// <summary>Whether the last save reached the disk; a failed one is tried again on the next tick.</summary>
    private bool savedClean;

    /// <summary>Ticks that changed the store since it was last written; starts due so a new record is written at once.</summary>
    private int unsavedTicks = SaveEveryTicks;

    private GameHost? subscribedHost;

    public bool CanInteract => true;

    public SceneObject GetObject => Object;

    public Sprite? GetInteractionIcon => null;

    public int CurrentLevel => currentLevel;

    public IncrementalEquation ProgressEquation => progress;

    public IncrementalEquation CostEquation => cost;

    public LargeAmount GetCurrentCost => WholeCoins.Price(cost, currentLevel);

    /// <summary>What the running production adds each second for a type (zero for a type it does not make).</summary>
    public LargeAmount ProducedPerSecond(ResourceType type) => perSecond.TryGetValue(type, out var r) ? r : LargeAmount.Zero;

    private readonly RecordPath savePath = new(SaveManager.CONSTRUCTION_DATA, FileSuffix);

    private string SavePath => savePath.For(uniqueID);

    protected override void Start()
    {
        Load();
        UpdateStats();
        if (StoredResources.Clamp(gatheredResources, resourceCapacity, out var report))
        {
            Log.Error($"The gatherer record {SavePath} held {report}; clamped to 0 … capacity");
        }

        SimulatePlay();
        subscribedHost = Host;
        Host.Paused += Save;
        Host.Quitting += Save;
        StartRoutine(GatheringRoutine());
    }

    public void OnEnter()
    {
    }

    public void Interact() => SpawnAndEmpty();

    public void InteractWithCall()
    {
    }

    public void ExitWithCall() => throw new NotImplementedException("A gatherer has no action to end.");

    public void OnExit()
    {
    }

    public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType)
    {
    }

    public void Progress()
    {
    }

    /// <summary>Capacity from the level; the rate a minute is the capacity over <see cref="FillMinutes"/>, at least 1.</summary>
    public void UpdateStats()
    {
        var capacity = new LargeAmount(progress.GetValue(currentLevel));
        for (var i = 0; i < resourceCapacity.Count; i++)
        {
            resourceCapacity[i].amount = capacity;
            if (i >= resourcesGatheredPerMinute.Count)
            {
                resourcesGatheredPerMinute.Add(new Resource(resourceCapacity[i].resourceType));
            }

            resourcesGatheredPerMinute[i].amount = PerMinuteFor(capacity);
        }
    }

    /// <summary>What a gatherer of this capacity makes a minute: it fills in <see cref="FillMinutes"/>, at least <see cref="MinimumPerMinute"/>.</summary>
    public static LargeAmount PerMinuteFor(LargeAmount capacity)
    {
        var rate = capacity / FillMinutes;
        return rate.ToDouble() < MinimumPerMinute ? new LargeAmount(MinimumPerMinute) : rate;
    }

    /// <summary>Credits the time away to the first entry, at most up to its capacity.</summary>
    public void SimulatePlay()
    {
        var offline = OfflineManager.Active;
        if (!IsLive(offline) || gatheredResources.Count == 0 || resourceCapacity.Count == 0 || resourcesGatheredPerMinute.Count == 0)
        {
            return;
        }

        var seconds = offline!.SpanSinceLastLoggin.TotalSeconds;
        if (!(seconds > 0))
        {
            return;
        }

        var add = resourcesGatheredPerMinute[0].amount / 60.0 * seconds;
        var entry = gatheredResources[0];
        entry.amount = entry.amount + add >= resourceCapacity[0].amount ? resourceCapacity[0].amount : entry.amount + add;
    }

    /// <summary>
    /// Hands the store to the player; ore the inventory has no room for stays in the store. An empty store
    /// (or a full inventory) does nothing and saves nothing.
    /// </summary>
    public void SpawnAndEmpty()
    {
        for (var i = 0; i < gatheredResources.Count; i++)
        {
            // Below a hundred the spawner shows the amount itself.
            if (StoredResources.Empty(gatheredResources[i], Transform.Position, showSmallAmounts: true))
            {
                Save();
            }
        }
    }

    public void Upgrade()
    {
        if (!StoredResources.PayForNextLevel(cost, currentLevel))
        {
            return;
        }

        currentLevel++;
        UpdateStats();
        Save();
    }

    private IEnumerator GatheringRoutine()
    {
        perSecond.Clear();
        foreach (var rate in resourcesGatheredPerMinute)
        {
            perSecond[rate.resourceType] = rate.amount / 60.0;
        }

        while (true)
        {
                if (Tick())
            {
                unsavedTicks++;
            }

            OnGatherTick?.Invoke();
            if (unsavedTicks >= SaveEveryTicks || (unsavedTicks > 0 && !savedClean))
            {
                Save();
            }

            yield return tickWait;
        }
    }

    /// <summary>One second's production, each entry cut at its type's capacity; true when an amount changed.</summary>
    private bool Tick()
    {
        var changed = false;
        for (var c = 0; c < resourceCapacity.Count; c++)
        {
            var capacity = resourceCapacity[c];
            var r = ProducedPerSecond(capacity.resourceType);
            for (var g = 0; g < gatheredResources.Count; g++)
            {
                var entry = gatheredResources[g];
                if (entry.resourceType != capacity.resourceType)
                {
                    continue;
                }

                var next = entry.amount + r >= capacity.amount ? capacity.amount : entry.amount + r;
                changed |= next != entry.amount;
                entry.amount = next;
            }
        }

        return changed;
    }

    public Guid GetGuid() => PersistentId.Of(Object);

    public void Load()
    {
        uniqueID = GetGuid();
        if (SaveManager.Active == null)
        {
            // Nothing to read: the store starts empty, one entry per type it holds.
            StoredResources.AddMissing(gatheredResources, resourceCapacity);
            return;
        }

        if (SaveManager.CustomLoad<AutoGathererSave>(SavePath, out var loaded) && loaded != null)
        {
            save = loaded;
            gatheredResources = loaded.gatheredResources ?? new List<Resource>();
        }
        else
        {
            save = new AutoGathererSave();
            gatheredResources = new List<Resource>();
        }

        StoredResources.AddMissing(gatheredResources, resourceCapacity);
        currentLevel = save.currentLevel <= 0 ? 1 : save.currentLevel;
    }

    public void Save()
    {
        if (SaveManager.Active == null)
        {
            return;
        }

        save ??= new AutoGathererSave();
        save.gatheredResources = gatheredResources;
        save.currentLevel = currentLevel;
        savedClean = SaveManager.TryCustomSave(SavePath, save);
        unsavedTicks = 0;
    }

    protected override void OnDestroy()
    {
        if (subscribedHost != null)
        {
            subscribedHost.Paused -= Save;
            subscribedHost.Quitting -= Save;
            subscribedHost = null;
        }
    }

    /// <summary>The store and the level.</summary>
    public sealed class AutoGathererSave : ICheckedRecord
    {
        public List<Resource> gatheredResources = new();
        public int currentLevel = 1;

        // The gatherer itself adds the types it holds that the list lacks, and clamps amounts to its capacity.
        public void Check(RecordCheck check)
        {
            check.Require(nameof(gatheredResources), nameof(currentLevel));
            check.Resources(gatheredResources, nameof(gatheredResources), ownerClamps: true);
            currentLevel = check.Level(currentLevel, nameof(currentLevel));
        }
    }
}
