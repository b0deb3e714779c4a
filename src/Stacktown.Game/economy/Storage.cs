namespace Stacktown.Game;

/// <summary>
/// A building that collects what hired workers bring and fills up on its own while the game is closed;
/// walking into it hands everything over at once. All stored types share one capacity, bought in levels.
/// </summary>
public sealed class Storage : ProducerStore<Storage.StorageSave>
{
    public const string FileSuffix = "_storage.constDat";

    /// <summary>An empty storage fills in this many seconds of absence (5 hours).</summary>
    public const double OfflineFillSeconds = 18000;

    public Storage()
        : base(FileSuffix)
    {
        displayName = "Storage";
    }

    protected override string Kind => "storage";

    // Below one chunk's worth nothing flies; the totals are credited all the same.
    protected override bool ShowsSmallAmounts => false;

    protected override void Start() => StartStore();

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

        RaiseGatherTick();
    }

    /// <summary>Hands what is stored to the player, then tells the panels (also when nothing was stored).</summary>
    public override void SpawnAndEmpty()
    {
        base.SpawnAndEmpty();
        RaiseGatherTick();
    }

    /// <summary>An empty storage fills in <see cref="OfflineFillSeconds"/>; the overflow is dropped.</summary>
    protected override void Credit(double seconds) =>
        Store(new Resource(ResourceType.Ore, resourceCapacity[0].amount / OfflineFillSeconds * seconds));

    /// <summary>Reads the record and writes it at once, so a storage has its file from the moment its building stands.</summary>
    public override void Load()
    {
        base.Load();
        Save();
    }

    /// <summary>What is stored and the level.</summary>
    public sealed class StorageSave : ProducerSave
    {
    }
}
