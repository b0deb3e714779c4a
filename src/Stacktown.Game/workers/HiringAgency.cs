using System.Collections;
using System.Numerics;
using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// Hires farm workers for coins, one per level bought, up to a cap. Workers appear near the spawn point in
/// the AI colours by hiring order; how many are hired and what each carries is saved four times a second
/// and restored at start.
/// </summary>
public sealed class HiringAgency : Component, IInteractable, ISaveable, IUpgradable
{
    public const string FileSuffix = "_hiringAgency.constDat";

    private static readonly WaitSeconds saveInterval = new(0.25f);

    /// <summary>The worker template: a walker with a <see cref="FarmAgent"/>.</summary>
    public ObjectTemplate? agentPrefab;

    public SceneObject? spawnPos;
    public int amountOfAvailabeAgents = 3;
    public int hiredAgents;

#pragma warning disable CS0067 // part of the upgradable contract; the agency never raises them
    public event Action? OnProgressMade;
    public event Action? OnUpgradeCompleted;
#pragma warning restore CS0067

    /// <summary>Raised after each worker hired, so what shows the count can follow it.</summary>
    public event Action? OnAgentHired;

    public IncrementalEquation progress = new();
    public IncrementalEquation cost = new();
    public readonly List<FarmAgent> spawnedAgents = new();
    public HiringAgencySave? save;
    public Guid uniqueID;

    /// <summary>
    /// True while the file is known to hold what save holds. A failed write leaves it false, so the
    /// next pass tries again even if nothing has changed since.
    /// </summary>
    private bool savedClean;

    public int CurrentLevel => hiredAgents + 1;

    public LargeAmount GetCurrentCost => WholeCoins.Price(cost, hiredAgents + 1);

    public IncrementalEquation ProgressEquation => progress;

    public IncrementalEquation CostEquation => cost;

    public bool CanInteract => true;

    public SceneObject GetObject => Object;

    public Sprite? GetInteractionIcon => null;

    private readonly RecordPath savePath = new(SaveManager.CONSTRUCTION_DATA, FileSuffix);

    private string SavePath => savePath.For(uniqueID);

    protected override void Start()
    {
        Load();
        for (var i = 0; i < hiredAgents; i++)
        {
            SpawnNewAgent();
        }

        // Without an active save manager Load sets no record. The loop stops at the shorter list,
        // so a record with 2 loads for 3 workers leaves the third as Init made it.
        if (save != null)
        {
            for (var i = 0; i < spawnedAgents.Count && i < save.gatheredResources.Count; i++)
            {
                spawnedAgents[i].SetFirstLoad(save.gatheredResources[i]);
            }
        }

        StartRoutine(SaveRoutine());
    }

    /// <summary>Hires one more worker if the cap allows and the coins are there (free without an inventory).</summary>
    public void Upgrade()
    {
        if (hiredAgents >= amountOfAvailabeAgents)
        {
            return;
        }

        var inventory = InventoryManager.Active;
        if (!IsLive(inventory))
        {
            hiredAgents++;
            SpawnNewAgent();
            Save();
            OnAgentHired?.Invoke();
            return;
        }

        if (inventory!.SpendResouce(ResourceType.Coins, GetCurrentCost))
        {
            hiredAgents++;
            SpawnNewAgent();
            OnAgentHired?.Invoke();
        }
    }

    public void Progress()
    {
    }

    /// <summary>A worker within 1 unit of the spawn point on the ground plane, in the next AI colour.</summary>
    public FarmAgent? SpawnNewAgent()
    {
        if (agentPrefab == null)
        {
            Log.Error("The hiring agency has no worker template.");
            return null;
        }

        var origin = spawnPos != null ? spawnPos.Transform.Position : Transform.Position;
        var offset = Host.Random.InsideUnitSphere().WithY(0f);
        var worker = Instantiate(agentPrefab, origin + offset, Quaternion.Identity);
        var agent = worker.GetComponent<FarmAgent>();
        if (agent == null)
        {
            Log.Error("The hiring agency's worker template has no farm agent.");
            return null;
        }

        // Added before the colour is chosen, so Count - 1 is this worker's own index: the third
        // worker gets AiColor(2), and gets it again after a restart.
        spawnedAgents.Add(agent);
        agent.Init();
        VillagerFactory.SetShirt(worker, VillagerFactory.AiColor(spawnedAgents.Count - 1));
        return agent;
    }

    private IEnumerator SaveRoutine()
    {
        while (true)
        {
            Save();
            yield return saveInterval;
        }
    }

    public Guid GetGuid() => PersistentId.Of(Object);

    public void Save()
    {
        if (SaveManager.Active == null)
        {
            return;
        }

        // Saved four times a second: while the record on disk already holds these values, skip writing it.
        if (savedClean && save != null && Matches(save))
        {
            return;
        }

        var record = new HiringAgencySave { hiredAgents = hiredAgents };
        foreach (var agent in spawnedAgents)
        {
            record.gatheredResources.Add(agent.FirstLoad);
        }

        save = record;
        savedClean = SaveManager.TryCustomSave(SavePath, save);
    }

    public void Load()
    {
        spawnedAgents.Clear();
        uniqueID = GetGuid();
        if (SaveManager.Active == null)
        {
            return;
        }

        if (SaveManager.CustomLoad<HiringAgencySave>(SavePath, out var loaded) && loaded != null)
        {
            loaded.gatheredResources ??= new List<LargeAmount>();
            save = loaded;
            hiredAgents = Math.Max(0, loaded.hiredAgents);
            if (hiredAgents > amountOfAvailabeAgents)
            {
                Log.Warning($"The hiring agency's record {savePath.FileFor(uniqueID)} holds {hiredAgents} workers; {amountOfAvailabeAgents} is the most there can be.");
                hiredAgents = amountOfAvailabeAgents;
            }

            savedClean = loaded.hiredAgents == hiredAgents;
            return;
        }

        save = new HiringAgencySave();
        hiredAgents = save.hiredAgents;
        savedClean = false;
        Save();
    }

    private bool Matches(HiringAgencySave record)
    {
        // Equal lengths are settled first, which keeps the indexed comparison below within both
        // lists.
        if (record.hiredAgents != hiredAgents || record.gatheredResources.Count != spawnedAgents.Count)
        {
            return false;
        }

        for (var i = 0; i < spawnedAgents.Count; i++)
        {
            if (record.gatheredResources[i] != spawnedAgents[i].FirstLoad)
            {
                return false;
            }
        }

        return true;
    }

    public void OnEnter()
    {
    }

    public void Interact()
    {
    }

    public void InteractWithCall()
    {
    }

    public void ExitWithCall() => throw new NotImplementedException("The hiring agency has no action to end.");

    public void OnExit()
    {
    }

    /// <summary>
    /// A chunk that lands on an interactable reports here through BrokenChunk.FlyToInteractable;
    /// the agency ignores it.
    /// </summary>
    public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType)
    {
    }

    public sealed class HiringAgencySave : ICheckedRecord
    {
        public List<LargeAmount> gatheredResources = new();
        public int hiredAgents;

        // The agency itself caps the count at the workers it has, and each load between nothing and a full one.
        public void Check(RecordCheck check)
        {
            check.Require(nameof(gatheredResources), nameof(hiredAgents));
            if (gatheredResources == null)
            {
                check.Fail("the member \"gatheredResources\" must be a list");
                return;
            }

            foreach (var amount in gatheredResources)
            {
                check.Amount(amount, nameof(gatheredResources), ownerClamps: true);
            }

            // The limit is as wide as the type because the record does not know
            // amountOfAvailabeAgents; Load applies that cap.
            hiredAgents = check.Count(hiredAgents, nameof(hiredAgents), int.MaxValue);
        }
    }
}
