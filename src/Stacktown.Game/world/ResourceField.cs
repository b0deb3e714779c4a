using System.Collections;
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// An area of ground covered with a staggered grid of ore deposits. Standing near a deposit makes the
/// character mine; an emptied field regrows all its deposits after <see cref="respawnTime"/>, or, when it
/// does not respawn, is saved as barren, announces it and is hidden for good.
/// </summary>
public sealed class ResourceField : Component, IInteractable, ISaveable
{
    public const string FileSuffix = "_field.fieldDat";
    public const float MiningDistance = 2f;
    public const string DepositName = "Resource";

    /// <summary>Raised once when a field that does not respawn has been emptied.</summary>
    public event Action? OnFieldIsBarren;

    public BreakableResourceData? breakable;
    public float gridCellSize = 1f;
    public float scatterFactor = 0.25f;
    public bool respawn = true;

    /// <summary>Whether hired workers pick this field; a field the player has earned stays his.</summary>
    public bool forWorkers = true;
    public float gridInsertBounds = 1f;
    /// <summary>
    /// Entry i belongs to grid position i. A mined deposit keeps its slot as a dead or null entry
    /// until regrowth replaces it, so entries must not be removed or reordered.
    /// </summary>
    public readonly List<SceneObject?> spawnedResources = new();
    public float respawnTime = 10f;
    public Collider? col;
    public Vector3 gridSize;
    public float cellCountX;
    public float cellCountZ;
    public Vector3[] resourcePositions = Array.Empty<Vector3>();
    public ResourceFieldSave? save;
    public Guid uniqueID;
    /// <summary>
    /// Grid indexes whose regrowth is already waiting. Update asks for respawns again on each frame
    /// the field is empty, and this list stops a second routine for the same index.
    /// </summary>
    public readonly List<int> registeredForRespawn = new();

    private bool loaded;
    /// <summary>
    /// True while this field's last Interact switched mining on, so that StopMining leaves alone a
    /// swing started elsewhere.
    /// </summary>
    private bool miningSetHere;

    public ResourceType ResourceFieldType { get; set; }

    public bool IsBarren { get; set; }

    public bool CanInteract => true;

    public SceneObject GetObject => Object;

    public Sprite? GetInteractionIcon => null;

    private readonly RecordPath savePath = new(SaveManager.RESOURCE_DATA, FileSuffix);

    /// <summary>
    /// Built on each use because uniqueID is known only after Load has run.
    /// </summary>
    private string SavePath => savePath.For(uniqueID);

    protected override void Start()
    {
        EnsureLoaded();
        if (IsBarren)
        {
            Object.SetActive(false);
        }

        col = GetComponent<Collider>();
        // Must be set before the deposits are created, since CreateDeposit adds the breakable part
        // for Ore only. A field without breakable data counts as Ore.
        ResourceFieldType = breakable?.resourceType ?? ResourceType.Ore;
        var size = col?.Bounds.Size ?? Vector3.Zero;
        // The inset is taken once from the whole width, leaving half of it as a margin on each
        // side. Without a collider the size is zero, so a positive inset makes the grid negative
        // and RegisterGridPositions lays out no cells.
        gridSize = new Vector3(size.X - gridInsertBounds, size.Y, size.Z - gridInsertBounds);
        RegisterGridPositions();
        spawnedResources.Clear();
        for (var i = 0; i < resourcePositions.Length; i++)
        {
            spawnedResources.Add(CreateDeposit(i));
        }
    }

    protected override void Update()
    {
        RegisterGridPositions();

        // Only ore fields hold deposits; any other kind has nothing to empty.
        if (ResourceFieldType != ResourceType.Ore || CheckForResources())
        {
            return;
        }

        // Set before Save, which copies it into the record, and before the event, whose sequencer
        // listener reads it from every field it watches.
        IsBarren = true;
        if (respawn)
        {
            CheckForRespawns();
            return;
        }

        Save();
        OnFieldIsBarren?.Invoke();
        StopMining();
        Object.SetActive(false);
    }

    /// <summary>Lays the grid out over the collider's current bounds, reusing the array while its size holds.</summary>
    public void RegisterGridPositions()
    {
        // The centre is read anew on each call, but gridSize stays as Start measured it. Moving
        // the grid affects deposits created later; existing ones are not repositioned here.
        var c = gridCellSize;
        var s = scatterFactor;
        var centre = col != null ? col.Bounds.Center : Transform.Position;
        if (c > 0f)
        {
            cellCountX = gridSize.X / c;
            cellCountZ = gridSize.Z / c;
        }
        else
        {
            cellCountX = cellCountZ = 0f;
        }

        // Partial cells are dropped: a width of 6 with an inset of 1 and cells of 1.5 gives 5 /
        // 1.5 = 3.33, so 3 cells.
        var nx = Math.Max(0, (int)MathF.Floor(cellCountX));
        var nz = Math.Max(0, (int)MathF.Floor(cellCountZ));
        if (resourcePositions.Length != nx * nz)
        {
            resourcePositions = new Vector3[nx * nz];
        }

        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < nz; j++)
            {
                // Index i * nz + j runs along Z first: with nz = 4, cell (2, 3) is entry 11. Half
                // a cell is added to reach the cell's middle. For the stagger, odd j moves by +s
                // on X and even j by -s, while even i moves by s / 2 on Z; with s = 0.25 that is
                // 0.25 and 0.125.
                resourcePositions[i * nz + j] = new Vector3(
                    centre.X + c * i + c / 2f - gridSize.X / 2f + (j % 2 == 1 ? s : -s),
                    centre.Y,
                    centre.Z + c * j + c / 2f - gridSize.Z / 2f + (i % 2 == 0 ? s / 2f : 0f));
            }
        }
    }

    /// <summary>True while at least one deposit exists.</summary>
    public bool CheckForResources()
    {
        for (var i = 0; i < spawnedResources.Count; i++)
        {
            if (IsDeposit(spawnedResources[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True and the first existing deposit's position, or false.</summary>
    public bool CheckForResources(out Vector3 resourcePos)
    {
        for (var i = 0; i < spawnedResources.Count; i++)
        {
            var entry = spawnedResources[i];
            if (IsDeposit(entry))
            {
                resourcePos = entry!.Transform.Position;
                return true;
            }
        }

        resourcePos = default;
        return false;
    }

    public void CheckForRespawns()
    {
        Log.Info(respawnTexts.CountText(spawnedResources.Count));
        var host = CoroutineManager.Active;
        for (var i = 0; i < spawnedResources.Count; i++)
        {
            var entry = spawnedResources[i];
            Log.Info(respawnTexts.CheckText(i, SceneObject.IsLive(entry) ? entry!.Name : null));
            if (IsDeposit(entry) || registeredForRespawn.Contains(i))
            {
                continue;
            }

            Log.Info("Checking for Respawn : IN");
            if (IsLive(host) && host!.Object.ActiveInHierarchy)
            {
                host.StartRoutine(Respawn(i));
            }
            else
            {
                StartRoutine(Respawn(i));
            }
        }
    }

    public IEnumerator Respawn(int i)
    {
        registeredForRespawn.Add(i);
        yield return new WaitSeconds(respawnTime);
        // The routine may run on another object and so outlast this field, hence the check after
        // the wait.
        if (IsLive(this))
        {
            InitializeAtIndex(i);
        }

        registeredForRespawn.Remove(i);
    }

    public void InitializeAtIndex(int index)
    {
        Log.Info("Spawning Resource at index " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Update recalculates the grid during the wait, so an index that was valid at the start
        // may now lie past its end.
        if (index < 0 || index >= resourcePositions.Length)
        {
            return;
        }

        // Null padding keeps list index and grid index equal; IsDeposit counts null as no deposit.
        while (spawnedResources.Count <= index)
        {
            spawnedResources.Add(null);
        }

        spawnedResources[index] = CreateDeposit(index);
    }

    // ---------------------------------------------------------------- interaction

    public void OnEnter()
    {
    }

    /// <summary>Mines while some deposit is within reach of the character on the ground plane.</summary>
    public void Interact()
    {
        var movement = CharacterMovement.Active;
        if (!IsLive(movement))
        {
            return;
        }

        // Heights are flattened on both sides, so only X and Z count. A deposit 1.2 away on X and
        // 1.6 on Z is exactly 2 away and still within reach.
        var player = movement!.GetPlayerTransform.Position.WithY(0f);
        var mining = false;

        // With a full backpack there is nothing to mine into.
        var inventory = InventoryManager.Active;
        var full = IsLive(inventory) && inventory!.IsFull(ResourceFieldType);
        for (var i = 0; i < spawnedResources.Count; i++)
        {
            var entry = spawnedResources[i];
            if (IsDeposit(entry) && Vector3.Distance(entry!.Transform.Position.WithY(0f), player) <= MiningDistance)
            {
                mining = true;
                break;
            }
        }

        // Walking up to the ore with a full stack is refused once, out loud.
        var refused = mining && full;
        if (refused && !refusedHere)
        {
            Sounds.Of(Host).Play(SoundKind.PurchaseRefused);
        }

        // Remembered so that the sound plays on the change to refused, not on every call. A later
        // call that finds no ore in reach, or space in the backpack, rearms it.
        refusedHere = refused;
        mining &= !full;

        var animator = CharacterAnimator.Active;
        if (IsLive(animator))
        {
            animator!.ToggleMinning(mining);
            miningSetHere = mining;
        }
    }

    private bool refusedHere;

    // The check runs every frame of a barren field's wait: its log lines are made once, not every frame.
    private readonly RespawnCheckTexts respawnTexts = new();

    public void InteractWithCall()
    {
    }

    public void ExitWithCall()
    {
    }

    public void OnExit()
    {
    }

    public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType)
    {
    }

    // ---------------------------------------------------------------- saving

    public Guid GetGuid() => PersistentId.Of(Object);

    /// <summary>Loads the record once; the sequencer calls it before reading <see cref="IsBarren"/>.</summary>
    public void EnsureLoaded()
    {
        if (!loaded)
        {
            Load();
        }
    }

    public void Load()
    {
        // Set before reading, so a missing record is not looked up again by EnsureLoaded.
        loaded = true;
        // Has to come before SavePath is used, as the path is made from this id.
        uniqueID = GetGuid();
        if (!SaveManager.TryLoadRecord<ResourceFieldSave>(SavePath, out var record))
        {
            return;
        }

        if (record != null)
        {
            save = record;
            IsBarren = record.isBarren;
            return;
        }

        save = new ResourceFieldSave { isBarren = IsBarren };
    }

    /// <summary>
    /// Relies on an earlier Load for uniqueID. Without an active save manager the barren state
    /// stays in memory only.
    /// </summary>
    public void Save()
    {
        if (SaveManager.Active == null)
        {
            return;
        }

        save ??= new ResourceFieldSave();
        save.isBarren = IsBarren;
        SaveManager.CustomSave(SavePath, save);
    }

    // A field that goes away must not leave the character swinging at nothing.
    private void StopMining()
    {
        var animator = CharacterAnimator.Active;
        if (miningSetHere && IsLive(animator))
        {
            animator!.ToggleMinning(false);
        }

        miningSetHere = false;
    }

    /// <summary>
    /// Reads resourcePositions without a range check, so callers pass an index inside the current
    /// grid. For a type other than Ore the object stays a bare placeholder that IsDeposit rejects.
    /// </summary>
    private SceneObject CreateDeposit(int index)
    {
        var deposit = Host.CreateObject(DepositName + index.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform);
        deposit.Transform.Position = resourcePositions[index];
        if (ResourceFieldType == ResourceType.Ore)
        {
            deposit.AddComponent<BreakableResource>().Init();
        }

        return deposit;
    }

    /// <summary>
    /// Being live is not enough: an object without its BreakableResource counts as emptied.
    /// </summary>
    private static bool IsDeposit(SceneObject? entry) =>
        SceneObject.IsLive(entry) && entry!.GetComponent<BreakableResource>() != null;

    public sealed class ResourceFieldSave : ICheckedRecord
    {
        public bool isBarren;

        public void Check(RecordCheck check) => check.Require(nameof(isBarren));
    }
}
