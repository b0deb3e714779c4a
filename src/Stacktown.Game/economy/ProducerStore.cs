using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// What a storage and a gatherer are both made of: a store of resources with one capacity bought in levels,
/// its record, the offline credit, the clamping of an edited record and the hand-over to the player when the
/// character walks in. Each producer adds how it fills (<see cref="Credit"/>) and where its record lives.
/// </summary>
public abstract class ProducerStore<TSave> : Component, IInteractable, IUpgradable, ISaveable, IOfflineUpgrade
    where TSave : ProducerStore<TSave>.ProducerSave, new()
{
#pragma warning disable CS0067 // part of the upgradable contract; nothing raises them
    public event Action? OnProgressMade;
    public event Action? OnUpgradeCompleted;
#pragma warning restore CS0067

    public IncrementalEquation progress = new();
    public IncrementalEquation cost = new();
    public int currentLevel = 1;

    /// <summary>Raised after the store changed: a production tick, a delivery, an emptying.</summary>
    public event Action? OnGatherTick;

    /// <summary>Capacity per resource type; the amounts follow the level.</summary>
    public List<Resource> resourceCapacity = new();

    /// <summary>What is stored now, one entry per capacity type.</summary>
    public List<Resource> gatheredResources = new();

    public TSave? save;
    public Guid uniqueID;

    /// <summary>What the player calls it ("Ore drill by the hub"), on the welcome-back card.</summary>
    public string displayName = "";

    /// <summary>
    /// The town hall level from which the player can walk to it: a drill on an island behind a closed bridge
    /// fills all the same, but the welcome-back card names only what he has reached.
    /// </summary>
    public int reachedAtLevel = 1;

    private readonly RecordPath savePath;

    protected ProducerStore(string fileSuffix)
    {
        savePath = new RecordPath(SaveManager.CONSTRUCTION_DATA, fileSuffix);
    }

    /// <summary>"storage" or "gatherer": names the producer in its lines.</summary>
    protected abstract string Kind { get; }

    /// <summary>Whether an amount below one chunk's worth still makes the spawner show it.</summary>
    protected abstract bool ShowsSmallAmounts { get; }

    /// <summary>Whether this run created the record: such a producer did not exist while the player was away.</summary>
    public bool IsNewRecord { get; private set; }

    /// <summary>What the time away added to the first entry at this start (zero when nothing was credited).</summary>
    public LargeAmount OfflineCredit { get; private set; }

    /// <summary>The seconds of absence that gave <see cref="OfflineCredit"/>, after the offline manager's cap.</summary>
    public double OfflineSeconds { get; private set; }

    protected string SavePath => savePath.For(uniqueID);

    /// <summary>Whether the first entry holds its capacity (nothing more fits).</summary>
    public bool IsFull => gatheredResources.Count > 0 && resourceCapacity.Count > 0 && gatheredResources[0].amount >= resourceCapacity[0].amount;

    public bool CanInteract => true;

    public SceneObject GetObject => Object;

    public Sprite? GetInteractionIcon => null;

    public int CurrentLevel => currentLevel;

    public IncrementalEquation ProgressEquation => progress;

    public IncrementalEquation CostEquation => cost;

    public LargeAmount GetCurrentCost => WholeCoins.Price(cost, currentLevel);

    public void OnEnter()
    {
    }

    public void Interact() => SpawnAndEmpty();

    public void InteractWithCall()
    {
    }

    public void ExitWithCall() => throw new NotImplementedException($"A {Kind} has no action to end.");

    public void OnExit()
    {
    }

    public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType)
    {
    }

    public void Progress()
    {
    }

    /// <summary>Loads, sets the capacity from the level, brings an edited record within it and credits the time away.</summary>
    protected void StartStore()
    {
        Load();
        UpdateStats();
        ClampStored();
        SimulatePlay();
    }

    /// <summary>Every capacity entry gets the level's capacity (all types share one).</summary>
    public virtual void UpdateStats()
    {
        var capacity = new LargeAmount(progress.GetValue(currentLevel));
        for (var i = 0; i < resourceCapacity.Count; i++)
        {
            resourceCapacity[i].amount = capacity;
        }
    }

    /// <summary>
    /// Credits the time away once, at start. A record this run created gets nothing: the producer was not
    /// there while the player was away (a first start, a building finished just now).
    /// </summary>
    public void SimulatePlay()
    {
        var offline = OfflineManager.Active;
        if (!IsLive(offline) || IsNewRecord || gatheredResources.Count == 0 || resourceCapacity.Count == 0)
        {
            return;
        }

        var seconds = offline!.SpanSinceLastLoggin.TotalSeconds;
        if (!(seconds > 0))
        {
            return;
        }

        var before = gatheredResources[0].amount;
        Credit(seconds);
        OfflineCredit = gatheredResources[0].amount - before;
        OfflineSeconds = seconds;
        Save();
    }

    /// <summary>Adds what <paramref name="seconds"/> of absence produce, cut at the capacity.</summary>
    protected abstract void Credit(double seconds);

    /// <summary>
    /// Hands the store to the player: totals to the inventory, whole units as cubes, chunks to the counter.
    /// Ore the inventory has no room for, and fractions, stay stored; an entry with nothing to take saves nothing.
    /// </summary>
    public virtual void SpawnAndEmpty()
    {
        for (var i = 0; i < gatheredResources.Count; i++)
        {
            if (StoredResources.Empty(gatheredResources[i], Transform.Position, ShowsSmallAmounts))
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

    public Guid GetGuid() => PersistentId.Of(Object);

    /// <summary>
    /// Reads the record: its store becomes the live list and its level the level (0 reads as 1). Without a
    /// record a new one starts empty at the authored level (<see cref="NewRecord"/>). Either way the store
    /// holds one entry per capacity type.
    /// </summary>
    public virtual void Load()
    {
        uniqueID = GetGuid();
        if (SaveManager.Active == null)
        {
            // Nothing to read: the store starts empty, one entry per type it holds.
            StoredResources.AddMissing(gatheredResources, resourceCapacity);
            return;
        }

        if (SaveManager.CustomLoad<TSave>(SavePath, out var loaded) && loaded != null)
        {
            save = loaded;
            gatheredResources = loaded.gatheredResources ?? new List<Resource>();
        }
        else
        {
            save = NewRecord();
            gatheredResources = new List<Resource>();
            IsNewRecord = true;
        }

        StoredResources.AddMissing(gatheredResources, resourceCapacity);
        currentLevel = save.currentLevel <= 0 ? 1 : save.currentLevel;
    }

    /// <summary>A record for a first start.</summary>
    protected virtual TSave NewRecord() => new() { currentLevel = currentLevel };

    public virtual void Save() => TrySave();

    /// <summary>Writes the store and the level; false when the store could not take the record (no folder, a failed serialization).</summary>
    protected bool TrySave()
    {
        if (SaveManager.Active == null)
        {
            return false;
        }

        save ??= new TSave();
        save.gatheredResources = gatheredResources;
        save.currentLevel = currentLevel;
        return SaveManager.TryCustomSave(SavePath, save);
    }

    protected void RaiseGatherTick() => OnGatherTick?.Invoke();

    /// <summary>
    /// A record edited to hold a negative or too large amount is brought back within 0 … capacity with one
    /// line, and written so the file says what the producer holds.
    /// </summary>
    private void ClampStored()
    {
        if (StoredResources.Clamp(gatheredResources, resourceCapacity, out var report))
        {
            Log.Error($"The {Kind} record {savePath.FileFor(uniqueID)} held {report}; clamped to 0 … capacity");
            Save();
        }
    }

    /// <summary>The store and the level, as both producers write them.</summary>
    public abstract class ProducerSave : ICheckedRecord
    {
        public List<Resource> gatheredResources = new();
        public int currentLevel = 1;

        // The producer itself adds the types it holds that the list lacks, and clamps amounts to its capacity.
        public void Check(RecordCheck check)
        {
            check.Require(nameof(gatheredResources), nameof(currentLevel));
            check.Resources(gatheredResources, nameof(gatheredResources), ownerClamps: true);
            currentLevel = check.Level(currentLevel, nameof(currentLevel));
        }
    }
}
