using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// A hired worker: walks to an ore field that still has deposits, mines (its swing's hit farms the deposits
/// near its hands, and the chunks fly to it) until it carries its full load, walks to the storage, unloads
/// what fits and starts over; while the storage is full it waits. The hiring agency calls
/// <see cref="Init"/> once and keeps the load in its own record.
/// <para>Its body meets trigger volumes but works none of them: every interactable of this world works on
/// the player's own things (a field switches the player's swing by the player's distance, so a worker in
/// another field would stop the player mining; a locked tile takes the player's coins, the shop sells the
/// player's cubes, a storage or gatherer empties into the player's inventory, a site takes the player's
/// cubes, a tree turns the player).</para>
/// </summary>
public sealed class FarmAgent : Component, IFarmer, IResourceReceiver
{
    public enum FarmerState
    {
        Idle = 0,
        Moving = 1,
        Farming = 2,
        WaitingForSpace = 3,
    }

    /// <summary>Added to the navigation agent's stopping distance: a destination this close counts as reached.</summary>
    public const float ReachSlack = 1.5f;

    /// <summary>A worker without a storage looks for one while the rounded game time is a multiple of this.</summary>
    public const int StorageSearchPeriod = 5;

    public event Action? OnResourceFarmed;

    /// <summary>The full load per resource type.</summary>
    public List<Resource> desiredResources = new();

    /// <summary>The current load, one entry per desired entry.</summary>
    public List<Resource> gatheredResources = new();

    public MathU.DistanceComparer? comparer;
    public NavMeshAgent? agent;
    public Animator? anim;
    public ResourceField[] fields = Array.Empty<ResourceField>();
    public Storage? targetStorage;
    public FarmerState farmerState = FarmerState.Idle;

    // Reused by every choice so a running worker allocates nothing.
    private readonly List<ResourceField> candidates = new();
    private FieldOrder? fieldOrder;

    // Sorting through a cached delegate: the comparer overload makes a new delegate on every call.
    private Comparison<ResourceField>? byDistance;
    private int moveId = -1;
    private int miningId = -1;
    private bool initialized;

    public SceneObject FarmerObject => Object;

    public bool IsInitialized => initialized;

    /// <summary>How far this worker has walked since it was hired or restored, in units.</summary>
    public float DistanceWalked { get; private set; }

    public void Init()
    {
        comparer = MathU.GetDistanceComparer(Transform.Position);
        fieldOrder = new FieldOrder(comparer);
        byDistance = fieldOrder.Compare;
        agent = GetComponent<NavMeshAgent>();
        anim = GetComponentInChildren<Animator>();
        if (anim != null)
        {
            moveId = anim.ParameterId(CharacterAnimations.MoveParameter);
            miningId = anim.ParameterId(CharacterAnimations.MiningParameter);
        }

        CollectFields();
        targetStorage = FindStorage();

        gatheredResources.Clear();
        foreach (var desired in desiredResources)
        {
            gatheredResources.Add(new Resource(desired.resourceType));
        }

        initialized = true;
        ChooseNextState();
    }

    protected override void Update()
    {
        if (!initialized)
        {
            return;
        }

        comparer!.inputPos = Transform.Position;
        if (agent != null)
        {
            DistanceWalked += agent.Velocity.Length() * Time.DeltaTime;
        }

        ChooseNextState();
        ShowWalking();
    }

    /// <summary>One step of the state machine.</summary>
    public void ChooseNextState()
    {
        if (CheckIfFull())
        {
            if (HasStorageSpace())
            {
                MoveToStorage();
            }
            else
            {
                WaitForStorageSpace();
            }

            if (AgentReachedDestination())
            {
                StoreAndBackToFarm();
            }

            return;
        }

        switch (farmerState)
        {
            case FarmerState.Idle:
                if (!IsLive(targetStorage))
                {
                    targetStorage = FindStorage();
                }

                MoveToResourceField();
                break;

            case FarmerState.Moving:
                if (AgentReachedDestination())
                {
                    farmerState = FarmerState.Farming;
                    CollectFields();
                }

                break;

            case FarmerState.Farming:
                Farm();
                break;

            case FarmerState.WaitingForSpace:
                if (!IsLive(targetStorage))
                {
                    farmerState = FarmerState.Idle;
                    return;
                }

                if (HasStorageSpace())
                {
                    StoreAndBackToFarm();
                }

                break;
        }
    }

    /// <summary>Full when no carried entry is below its desired amount (also with no entries at all).</summary>
    public bool CheckIfFull()
    {
        for (var d = 0; d < desiredResources.Count; d++)
        {
            var desired = desiredResources[d];
            for (var g = 0; g < gatheredResources.Count; g++)
            {
                var carried = gatheredResources[g];
                if (carried.resourceType == desired.resourceType && carried.amount < desired.amount)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Within the stopping distance plus <see cref="ReachSlack"/> of the navigation destination, in a straight line.</summary>
    public bool AgentReachedDestination()
    {
        SetMove(1f);
        if (agent == null)
        {
            return false;
        }

        return Vector3.Distance(Transform.Position, agent.Destination) <= agent.StoppingDistance + ReachSlack;
    }

    /// <summary>Picks a field that has deposits, never the farthest of two or more, and walks to its first deposit.</summary>
    public void MoveToResourceField()
    {
        SortFields();
        candidates.Clear();
        for (var i = 0; i < fields.Length; i++)
        {
            if (HasDeposits(fields[i]))
            {
                candidates.Add(fields[i]);
            }
        }

        // The upper bound is exclusive and one below the count: with two or more the farthest is never drawn.
        var index = Host.Random.Range(0, candidates.Count - 1);
        if (candidates.Count > 0 && candidates[index].CheckForResources(out var resourcePos))
        {
            agent?.SetDestination(resourcePos);
            farmerState = FarmerState.Moving;
            SetMining(false);
        }
        else
        {
            WaitForStorageSpace();
        }

        candidates.Clear();
    }

    /// <summary>Swings the pick while walking on to the nearest deposit of any field.</summary>
    public void Farm()
    {
        SetMining(true);
        SortFields();
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (IsLive(field) && field.CheckForResources(out var resourcePos))
            {
                agent?.SetDestination(resourcePos);
                return;
            }

            MoveToResourceField();
        }
    }

    /// <summary>One unit of a landed chunk; a full entry takes nothing more and says nothing.</summary>
    public void AddResource(Resource resource)
    {
        for (var g = 0; g < gatheredResources.Count; g++)
        {
            var carried = gatheredResources[g];
            if (carried.resourceType != resource.resourceType)
            {
                continue;
            }

            for (var d = 0; d < desiredResources.Count; d++)
            {
                var desired = desiredResources[d];
                if (desired.resourceType != resource.resourceType)
                {
                    continue;
                }

                if (carried.amount >= desired.amount)
                {
                    return;
                }

                carried.amount += resource.amount;
                if (carried.amount >= desired.amount)
                {
                    carried.amount = desired.amount;
                }
            }
        }

        OnResourceFarmed?.Invoke();
    }

    public void MoveToStorage()
    {
        SetMove(1f);
        SetMining(false);
        agent?.SetDestination(targetStorage!.Transform.Position);
    }

    /// <summary>Hands the whole load to the storage, keeping what did not fit, and goes back to the fields.</summary>
    public void StoreAndBackToFarm()
    {
        if (!HasStorageSpace())
        {
            WaitForStorageSpace();
            farmerState = FarmerState.WaitingForSpace;
            return;
        }

        for (var i = 0; i < gatheredResources.Count; i++)
        {
            targetStorage!.Store(gatheredResources[i]);
        }

        // The load has left the worker (whose record the agency rewrites within a quarter second), so the
        // storage's record must hold it too, or a quit before the next emptying would lose it.
        targetStorage!.Save();
        farmerState = FarmerState.Idle;
    }

    /// <summary>Stands; without a storage, looks for one during about one second in every five.</summary>
    public void WaitForStorageSpace()
    {
        SetMining(false);
        SetMove(0f);
        if (!IsLive(targetStorage) && Math.Round(Time.TimeAsDouble, MidpointRounding.ToEven) % StorageSearchPeriod == 0)
        {
            targetStorage = FindStorage();
        }
    }

    /// <summary>The amount of the first carried entry (what the hiring agency saves).</summary>
    public LargeAmount FirstLoad => gatheredResources.Count > 0 ? gatheredResources[0].amount : LargeAmount.Zero;

    /// <summary>
    /// Sets the amount of the first carried entry (the hiring agency restores it), kept within nothing and
    /// the full load so an edited record cannot make a worker carry more than it holds or less than none.
    /// </summary>
    public void SetFirstLoad(LargeAmount amount)
    {
        if (gatheredResources.Count == 0)
        {
            return;
        }

        var entry = gatheredResources[0];
        var full = LargeAmount.Zero;
        for (var d = 0; d < desiredResources.Count; d++)
        {
            if (desiredResources[d].resourceType == entry.resourceType)
            {
                full = desiredResources[d].amount;
                break;
            }
        }

        entry.amount = amount < LargeAmount.Zero ? LargeAmount.Zero : amount > full ? full : amount;
    }

    private bool HasStorageSpace() => IsLive(targetStorage) && targetStorage!.HasSpace(ResourceType.Ore);

    private static bool HasDeposits(ResourceField field) => IsLive(field) && field.CheckForResources();

    private Storage? FindStorage() => Host.Scenes.FindObjectOfType<Storage>();

    private void CollectFields()
    {
        var found = candidates;
        Host.Scenes.FindObjectsOfType(found);
        found.RemoveAll(static f => !f.forWorkers);
        if (found.Count != fields.Length)
        {
            fields = new ResourceField[found.Count];
        }

        found.CopyTo(fields);
        found.Clear();
    }

    private void SortFields()
    {
        if (byDistance != null && fields.Length > 1)
        {
            Array.Sort(fields, byDistance);
        }
    }

    /// <summary>The run cycle follows how fast the worker really walks, so a waiting worker stands still.</summary>
    private void ShowWalking()
    {
        if (anim == null || agent == null)
        {
            return;
        }

        var speed = agent.Speed > 0f ? agent.Velocity.Length() / agent.Speed : 0f;
        anim.SetFloat(moveId, Math.Clamp(speed, 0f, 1f));
    }

    private void SetMove(float value)
    {
        if (anim != null)
        {
            anim.SetFloat(moveId, value);
        }
    }

    private void SetMining(bool value)
    {
        if (anim != null)
        {
            anim.SetFloat(miningId, value ? 1f : 0f);
        }
    }

    /// <summary>Orders fields nearest first by the distance comparer's reference point.</summary>
    private sealed class FieldOrder : IComparer<ResourceField>
    {
        private readonly MathU.DistanceComparer distance;

        public FieldOrder(MathU.DistanceComparer distance)
        {
            this.distance = distance;
        }

        public int Compare(ResourceField? x, ResourceField? y)
        {
            if (ReferenceEquals(x, y))
            {
                return 0;
            }

            // Destroyed fields sink to the end.
            var liveX = IsLive(x);
            var liveY = IsLive(y);
            if (!liveX || !liveY)
            {
                return liveX ? -1 : liveY ? 1 : 0;
            }

            return distance.Compare(x!.Transform.Position, y!.Transform.Position);
        }
    }
}
