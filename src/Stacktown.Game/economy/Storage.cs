using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// A building that collects what hired workers bring and fills up on its own while the game is closed;
/// walking into it hands everything over at once. All stored types share one capacity, bought in levels.
/// </summary>
public sealed class Storage : Component, IInteractable, IUpgradable, ISaveable, IOfflineUpgrade
{
    public const string FileSuffix = "_storage.constDat";

    /// <summary>An empty storage fills in this many seconds of absence (5 hours).</summary>
    public const double OfflineFillSeconds = 18000;

#pragma warning disable CS0067 // part of the upgradable contract; nothing raises them
    public event Action? OnProgressMade;
    public event Action? OnUpgradeCompleted;
#pragma warning restore CS0067

    public IncrementalEquation progress = new();
    public IncrementalEquation cost = new();
    public int currentLevel = 1;

    /// <summary>Raised after anything was stored or emptied.</summary>
    public event Action? OnGatherTick;

    /// <summary>One entry per storable type; the amounts are the level's capacity.</summary>
    public List<Resource> resourceCapacity = new();

    /// <summary>What is stored now, one entry per type.</summary>
    public List<Resource> gatheredResources = new();

    public StorageSave? save;
    public Guid uniqueID;

    /// <summary>Whether this run created the record: such a storage did not exist while the player was away.</summary>
    private bool freshRecord;

    public bool CanInteract => true;

    public SceneObject GetObject => Object;

    public Sprite? GetInteractionIcon => null;

    public int CurrentLevel => currentLevel;

    public IncrementalEquation ProgressEquation => progress;

    public IncrementalEquation CostEquation => cost;

    public LargeAmount GetCurrentCost => WholeCoins.Price(cost, currentLevel);

    private readonly RecordPath savePath = new(SaveManager.CONSTRUCTION_DATA, FileSuffix);

    private string SavePath => savePath.For(uniqueID);

    protected override void Start()
    {
        Load();
        UpdateStats();
        ClampStored();
        SimulatePlay();
    }

    public void OnEnter()
    {
    }

    public void Interact() => SpawnAndEmpty();

    public void InteractWithCall()
    {
    }

    public void ExitWithCall() => throw new NotImplementedException("A storage has no action to end.");

    public void OnExit()
    {
    }

    public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType)
    {
    }

    public void Progress()
    {
    }

    /// <summary>Whether the stored amount of <paramref name="type"/> is below its capacity.</summary>
    public bool HasSpace(ResourceType type)
    {
        var stored = StoredResources.FirstOf(gatheredResources, type);
        var capacity = StoredResources.FirstOf(resourceCapacity, type);
        return stored != null && capacity != null && stored.amount < capacity.amount;
    }

    /// <summary>
    /// Takes what fits of <paramref name="resource"/>; the passed entry is left holding the overflow. An amount
    /// that is not positive stores nothing and is left as it is.
    /// </summary>
    public void Store(Resource resource)
    {
        if (!(resource.amount.ToDouble() > 0))
        {
            return;
        }

        for (var c = 0; c < resourceCapacity.Count; c++)
        {
            var capacity = resourceCapacity[c];
            if (capacity.resourceType != resource.resourceType)
            {
                continue;
            }

            for (var g = 0; g < gatheredResources.Count; g++)
            {
                var stored = gatheredResources[g];
                if (stored.resourceType != resource.resourceType)
                {
                    continue;
                }

                if (stored.amount + resource.amount >= capacity.amount)
                {
                    // A store already over its capacity cannot hand back more than it was given.
                    var overflow = (stored.amount + resource.amount - capacity.amount).ToDouble();
                    resource.amount = new LargeAmount(Math.Clamp(overflow, 0, resource.amount.ToDouble()));
                    stored.amount = capacity.amount;
                }
                else
                {
                    stored.amount += resource.amount;
                    resource.amount = LargeAmount.Zero;
                }
            }
        }

        OnGatherTick?.Invoke();
    }

    /// <summary>
    /// Hands what is stored to the player: totals to the inventory, cubes to the backpack, chunks to the
    /// counter. Ore the inventory has no room for stays stored.
    /// </summary>
    public void SpawnAndEmpty()
    {
        for (var i = 0; i < gatheredResources.Count; i++)
        {
            // Below one chunk's worth nothing flies; the totals are credited all the same.
            if (StoredResources.Empty(gatheredResources[i], Transform.Position, showSmallAmounts: false))
            {
                Save();
            }
        }

        OnGatherTick?.Invoke();
    }

    /// <summary>Credits the time away: an empty storage fills in <see cref="OfflineFillSeconds"/>, the overflow is dropped.</summary>
    public void SimulatePlay()
    {
        var offline = OfflineManager.Active;
        if (!IsLive(offline) || freshRecord || resourceCapacity.Count == 0)
        {
            return;
        }

        var seconds = offline!.SpanSinceLastLoggin.TotalSeconds;
        if (!(seconds > 0))
        {
            return;
        }

        var fill = new Resource(ResourceType.Ore, resourceCapacity[0].amount / OfflineFillSeconds * seconds);
        Store(fill);
        Save();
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

    /// <summary>Every capacity entry gets the level's capacity.</summary>
    public void UpdateStats()
    {
        var capacity = new LargeAmount(progress.GetValue(currentLevel));
        for (var i = 0; i < resourceCapacity.Count; i++)
        {
            resourceCapacity[i].amount = capacity;
        }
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

        if (SaveManager.CustomLoad<StorageSave>(SavePath, out var loaded) && loaded != null)
        {
            save = loaded;
            currentLevel = loaded.currentLevel <= 0 ? 1 : loaded.currentLevel;
            gatheredResources = loaded.gatheredResources ?? new List<Resource>();
        }
        else
        {
            save = new StorageSave();
            gatheredResources = new List<Resource>();
            freshRecord = true;
        }

        StoredResources.AddMissing(gatheredResources, resourceCapacity);
        Save();
    }

    public void Save()
    {
        if (SaveManager.Active == null)
        {
            return;
        }

        save ??= new StorageSave();
        save.gatheredResources = gatheredResources;
        save.currentLevel = currentLevel;
        SaveManager.CustomSave(SavePath, save);
    }

    /// <summary>A record edited to hold a negative or too large amount is brought back within 0 … capacity.</summary>
    private void ClampStored()
    {
        if (StoredResources.Clamp(gatheredResources, resourceCapacity, out var report))
        {
            Log.Error($"The storage record {SavePath} held {report}; clamped to 0 … capacity");
            Save();
        }
    }

    /// <summary>What is stored and the level.</summary>
    public sealed class StorageSave : ICheckedRecord
    {
        public List<Resource> gatheredResources = new();
        public int currentLevel = 1;

        // The storage itself adds the types it holds that the list lacks, and clamps amounts to its capacity.
        public void Check(RecordCheck check)
        {
            check.Require(nameof(gatheredResources), nameof(currentLevel));
            check.Resources(gatheredResources, nameof(gatheredResources), ownerClamps: true);
            currentLevel = check.Level(currentLevel, nameof(currentLevel));
        }
    }
}
