using System.Collections;
using Orvel.MoreMaths;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The coin and ore totals: every change goes through here, ore is capped by an upgradable capacity,
/// and the record is written four times a second.
/// </summary>
public sealed class InventoryManager : Component, IManager, ISaveable, IUpgradable
{
    public const string FileSuffix = "_inventory.gameDat";

    private static readonly LargeAmount debugCoins = new(521, 5);
    private readonly WaitSeconds saveInterval = new(0.25f);

    private static readonly HostLocal<InventoryManager> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static InventoryManager? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public event Action<ResourceType>? OnResourceChanged;
    public event Action<Resource>? OnResourceAdded;

    public LargeAmount inventoryCapacity;
    public InventorySave? save;
    public Guid uniqueID;

#pragma warning disable CS0067 // part of the upgradable contract; nothing raises them
    public event Action? OnProgressMade;
    public event Action? OnUpgradeCompleted;
#pragma warning restore CS0067

    public int currentLevel;
    public IncrementalEquation progress = new();
    public IncrementalEquation cost = new();
    public ResourceData[] availableResources = Array.Empty<ResourceData>();
    public readonly Dictionary<ResourceType, ResourceData> resources = new();

    public bool HasInitialized { get; private set; }

    public int CurrentLevel => currentLevel;
    public IncrementalEquation ProgressEquation => progress;
    public IncrementalEquation CostEquation => cost;
    public LargeAmount GetCurrentCost => WholeCoins.Price(cost, currentLevel);

    private readonly RecordPath savePath = new(SaveManager.GAME_DATA, FileSuffix);

    private string SavePath => savePath.For(uniqueID);

    public void Initialize()
    {
        // A live instance that got here first stays Active; a later one still loads and saves its
        // own record.
        if (!IsLive(Active))
        {
            Active = this;
        }

        // Must come before Load, which restores only types found in this lookup. Add throws when a
        // type is listed twice or when Initialize runs a second time.
        foreach (var data in availableResources)
        {
            resources.Add(data.resourceType, data);
        }

        Load();
        StartRoutine(SaveRoutine());
        HasInitialized = true;
    }

    /// <summary>
    /// Throws for a type that availableResources did not list.
    /// </summary>
    public ResourceData GetResource(ResourceType resource) => resources[resource];

    /// <summary>A capped total that has reached the capacity: more of it is not taken. Coins are never full.</summary>
    public bool IsFull(ResourceType resource) =>
        resource != ResourceType.Coins && resources.TryGetValue(resource, out var data) && data.CurrentResourceCount >= inventoryCapacity;

    public void AddResource(ResourceType resource, LargeAmount amount)
    {
        var data = resources[resource];
        if (resource == ResourceType.Coins)
        {
            amount = amount.Rounded();
        }

        if (resource != ResourceType.Coins && data.CurrentResourceCount + amount >= inventoryCapacity)
        {
            data.SetResource(inventoryCapacity);
        }
        else
        {
            data.AddResource(amount);
        }

        OnResourceChanged?.Invoke(resource);
        OnResourceAdded?.Invoke(new Resource(resource, amount));
    }

    public bool SpendResouce(ResourceType resource, LargeAmount amount)
    {
        if (resource == ResourceType.Coins)
        {
            amount = amount.Rounded();
        }

        if (!resources[resource].SpendResource(amount))
        {
            return false;
        }

        OnResourceChanged?.Invoke(resource);
        return true;
    }

    public Guid GetGuid() => PersistentId.Of(Object);

    public void Load()
    {
        uniqueID = GetGuid();
        if (!SaveManager.TryLoadRecord<InventorySave>(SavePath, out var loaded))
        {
            return;
        }

        if (loaded != null)
        {
            save = loaded;
            save.savedResource ??= new List<Resource>();
            foreach (var entry in save.savedResource)
            {
                if (resources.TryGetValue(entry.resourceType, out var data))
                {
                    // An older record may hold a fraction of a coin: the asset keeps the nearest whole one.
                    data.SetResource(entry.amount);
                }
            }

            currentLevel = save.curLevel == 0 ? 1 : save.curLevel;

            // The capacity belongs to the restored level; the authored value only holds for level 1.
            if (currentLevel > 1)
            {
                inventoryCapacity = CapacityAt(currentLevel);
            }

            ClampToCapacity();
            return;
        }

        save = new InventorySave();
        foreach (var type in resources.Keys)
        {
            save.savedResource.Add(new Resource(type));
            resources[type].SetResource(LargeAmount.Zero);
        }

        save.curLevel = currentLevel;
        if (currentLevel == 0)
        {
            currentLevel = 1;
        }

        Save();
    }

    /// <summary>
    /// A record edited to hold more ore than the capacity keeps the capacity's worth, with one line naming the
    /// file; the next save writes what is kept. Coins have no limit.
    /// </summary>
    private void ClampToCapacity()
    {
        string? found = null;
        foreach (var (type, data) in resources)
        {
            if (type == ResourceType.Coins || !(data.CurrentResourceCount > inventoryCapacity))
            {
                continue;
            }

            found = (found == null ? "" : found + ", ") + type + " " + data.CurrentResourceCount.ToString();
            data.SetResource(inventoryCapacity);
        }

        if (found != null)
        {
            Log.Warning($"The inventory record {savePath.FileFor(uniqueID)} held {found}, above the capacity of {inventoryCapacity}; kept {inventoryCapacity}");
        }
    }

    public void Save()
    {
        if (SaveManager.Active == null || save == null)
        {
            return;
        }

        // Until a write has succeeded this starts as true, so a failed write is tried again on the
        // next call even if no total has moved since.
        var changed = !savedClean || save.curLevel != currentLevel;
        foreach (var entry in save.savedResource)
        {
            // Only types already listed in the record are compared and copied; Load and Check add
            // the entries this relies on.
            if (resources.TryGetValue(entry.resourceType, out var data) && entry.amount != data.CurrentResourceCount)
            {
                entry.amount = data.CurrentResourceCount;
                changed = true;
            }
        }

        // Saved four times a second: while the record already on disk holds these values, skip serializing it.
        if (!changed)
        {
            return;
        }

        save.curLevel = currentLevel;
        savedClean = SaveManager.TryCustomSave(SavePath, save);
    }

    /// <summary>
    /// Result of the last write attempt; false before the first one.
    /// </summary>
    private bool savedClean;

    /// <summary>
    /// Buys the next ore capacity level for the price its button shows, as every other upgrade does; refused
    /// without the coins, and free only while no inventory is in use to pay from.
    /// </summary>
    public void Upgrade()
    {
        if (IsLive(Active) && !Active!.SpendResouce(ResourceType.Coins, GetCurrentCost))
        {
            return;
        }

        currentLevel++;
        inventoryCapacity = CapacityAt(currentLevel);
        Save();

        // A total that was full may not be any more: the counters show it.
        foreach (var type in resources.Keys)
        {
            if (type != ResourceType.Coins)
            {
                OnResourceChanged?.Invoke(type);
            }
        }
    }

    public void Progress()
    {
    }

    /// <summary>The ore the inventory holds at a level, in whole cubes: a fraction would read as room that nothing can fill.</summary>
    public LargeAmount CapacityAt(int level) => new LargeAmount(progress.GetValue(level)).Rounded();

    protected override void Update()
    {
        if (Host.Input.GetKeyDown(Key.DebugGrant))
        {
            AddResource(ResourceType.Coins, debugCoins);
        }
    }

    private IEnumerator SaveRoutine()
    {
        while (true)
        {
            Save();
            yield return saveInterval;
        }
    }

    public sealed class InventorySave : ICheckedRecord
    {
        public List<Resource> savedResource = new();
        public int curLevel = 1;

        public void Check(RecordCheck check)
        {
            check.Require(nameof(savedResource), nameof(curLevel));
            check.Resources(savedResource, nameof(savedResource));
            // The counting below needs a usable list, so a record that has already failed is left
            // as it is.
            if (check.Failure != null)
            {
                return;
            }

            foreach (var type in Enum.GetValues<ResourceType>())
            {
                // Exactly one entry per type is accepted: two for Ore fail the record, since Load
                // would let the later one win, while none is repaired with a zero entry.
                var entries = savedResource.Count(r => r.resourceType == type);
                if (entries > 1)
                {
                    check.Fail($"savedResource lists {type} {entries} times");
                }
                else if (entries == 0)
                {
                    // Only listed types are saved: a missing one would never be saved again.
                    savedResource.Add(new Resource(type));
                    check.Repaired($"savedResource had no {type} entry; added one of zero");
                }
            }

            curLevel = check.Level(curLevel, nameof(curLevel));
        }
    }
}
