using System.Collections;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Produces resources by itself once a second into a store with a capacity; the player empties it by
/// walking in. Its level sets the capacity, and the rate follows so that an empty gatherer fills in
/// <see cref="FillMinutes"/> (at least 1 a minute). The time away is credited once at start.
/// </summary>
public sealed class AutoGatherer : ProducerStore<AutoGatherer.AutoGathererSave>
{
    public const string FileSuffix = "_gatherer.constDat";

    /// <summary>An empty gatherer fills in this many minutes.</summary>
    public const double FillMinutes = 180;

    /// <summary>The lowest production a minute, whatever the capacity.</summary>
    public const double MinimumPerMinute = 1;

    private static readonly WaitSeconds tickWait = new(1f);

    /// <summary>Production a minute, index-parallel to <see cref="ProducerStore{TSave}.resourceCapacity"/>; the amounts follow the level.</summary>
    public List<Resource> resourcesGatheredPerMinute = new();

    /// <summary>Per-second amounts of the running production, fixed when it began (a level bought now counts from the next start).</summary>
    private readonly Dictionary<ResourceType, LargeAmount> perSecond = new();

    /// <summary>
    /// Whether the store holds what its record does not yet: set by every tick that changed it, cleared by a
    /// save the store took (a failed one is tried again on the next tick). Starts set so a new record is written at once.
    /// </summary>
    private bool unsaved = true;

    private GameHost? subscribedHost;

    public AutoGatherer()
        : base(FileSuffix)
    {
        displayName = "Ore drill";
    }

    protected override string Kind => "gatherer";

    // Below a hundred the spawner shows the amount itself.
    protected override bool ShowsSmallAmounts => true;

    /// <summary>What the running production adds each second for a type (zero for a type it does not make).</summary>
    public LargeAmount ProducedPerSecond(ResourceType type) => perSecond.TryGetValue(type, out var r) ? r : LargeAmount.Zero;

    protected override void Start()
    {
        StartStore();
        subscribedHost = Host;
        Host.Paused += Save;
        Host.Quitting += Save;
        StartRoutine(GatheringRoutine());
    }

    /// <summary>Capacity from the level; the rate a minute is the capacity over <see cref="FillMinutes"/>, at least 1.</summary>
    public override void UpdateStats()
    {
        base.UpdateStats();
        for (var i = 0; i < resourceCapacity.Count; i++)
        {
            if (i >= resourcesGatheredPerMinute.Count)
            {
                resourcesGatheredPerMinute.Add(new Resource(resourceCapacity[i].resourceType));
            }

            resourcesGatheredPerMinute[i].amount = PerMinuteFor(resourceCapacity[i].amount);
        }
    }

    /// <summary>What a gatherer of this capacity makes a minute: it fills in <see cref="FillMinutes"/>, at least <see cref="MinimumPerMinute"/>.</summary>
    public static LargeAmount PerMinuteFor(LargeAmount capacity)
    {
        var rate = capacity / FillMinutes;
        var value = rate.ToDouble();
        if (value < MinimumPerMinute)
        {
            return new LargeAmount(MinimumPerMinute);
        }

        // 1.8K / 180 comes out as 0.01K, which reads "10.00"; a rate a panel can show whole is made whole-numbered again.
        return value < 1e6 ? new LargeAmount(value) : rate;
    }

    /// <summary>The first entry gets the first rate's production for the time away, at most up to its capacity.</summary>
    protected override void Credit(double seconds)
    {
        if (resourcesGatheredPerMinute.Count == 0)
        {
            return;
        }

        var add = resourcesGatheredPerMinute[0].amount / 60.0 * seconds;
        var entry = gatheredResources[0];
        entry.amount = entry.amount + add >= resourceCapacity[0].amount ? resourceCapacity[0].amount : entry.amount + add;
    }

    /// <summary>A new gatherer starts at level 1 whatever its authored level.</summary>
    protected override AutoGathererSave NewRecord() => new();

    private IEnumerator GatheringRoutine()
    {
        perSecond.Clear();
        foreach (var rate in resourcesGatheredPerMinute)
        {
            perSecond[rate.resourceType] = rate.amount / 60.0;
        }

        while (true)
        {
            // Each second that produced is written, so a crash loses at most a second; a full store writes nothing.
            unsaved |= Tick();
            RaiseGatherTick();
            if (unsaved)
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

    public override void Save() => unsaved = !TrySave();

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
    public sealed class AutoGathererSave : ProducerSave
    {
    }
}
