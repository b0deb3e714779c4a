using System.Collections;
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// A locked land tile. The player buys it by standing in its trigger volume: coins go in growing
/// instalments at an accelerating pace, and once the price is paid the land springs up and the blockers
/// stop blocking. The paid amount and the unlocked flag are saved; the price itself is handed out at every
/// start by the balancing manager.
/// </summary>
// Tiles load their records before sequencers, bridges and the town hall read them at their own start.
[ExecutionOrder(-20)]
public sealed class TileBuilder : Component, IInteractable, ISaveable
{
    public const string FileSuffix = "_tile.tileDat";
    public const float GrowDuration = 0.35f;
    public const float MinimumDelay = 0.02f;
    public const int ChunksPerInstalment = 5;
    public const float SpawnVfxLifetime = 2f;

    public event Action? OnTileCompleted;
    public event Action? OnResourceDelivered;

    public double resourcesRequired = 100;
    public bool isUnlocked;
    public SceneObject? targetTile;
    public ObjectTemplate? spawnVFX;
    public readonly List<Collider> blockCollider = new();

    /// <summary>The fence, slab and price panel of the locked tile; they go once the land has grown.</summary>
    public SceneObject? blockerVisual;

    /// <summary>
    /// The gates in the middle of the fence's sides count as the tile: this far to each side of a gate's middle
    /// line, out to <see cref="gateReach"/> from the centre (0: only the trigger's square).
    /// </summary>
    public float gateHalfWidth;
    public float gateReach;

    public double startBuildAmount;
    public float startBuildDelay = 0.5f;
    public float delayBetweenBuilds;
    public float stepDecrease = 0.055f;
    public float t;
    public TileBuilderSave? save;
    public Guid uniqueID;

    private readonly Resource chunkResource = new(ResourceType.Coins);
    private BoxCollider? trigger;
    private bool wasStanding;
    private MathU.Vector3EasingFunction? growFunc;

    public double currentResourcesProvided { get; set; }

    /// <summary>How much each instalment grows: a hundredth of the price.</summary>
    public double increasePerGiven => resourcesRequired / 100;

    /// <summary>True from the start of the grow animation until it has ended.</summary>
    public bool IsGrowing { get; private set; }

    public bool CanInteract => !isUnlocked;

    public SceneObject GetObject => Object;

    public Sprite? GetInteractionIcon => null;

    private readonly RecordPath savePath = new(SaveManager.TILE_DATA, FileSuffix);

    private string SavePath => savePath.For(uniqueID);

    protected override void Start()
    {
        Load();
        blockCollider.Clear();
        if (Transform.Children.Count > 0)
        {
            Transform.Children[0].Object.GetComponents(blockCollider);
        }

        delayBetweenBuilds = startBuildDelay;
        if (isUnlocked)
        {
            Unlock();
        }
        else
        {
            Lock();
        }
    }

    public void OnEnter() => RestartVisit();

    public void OnExit() => RestartVisit();

    public void Interact()
    {
        if (isUnlocked)
        {
            return;
        }

        // The sensor reaches past the body: only a character standing on the tile itself pays for it.
        var standing = PlayerStandsOnTile();
        if (!standing)
        {
            if (wasStanding)
            {
                RestartVisit();
            }

            wasStanding = false;
            return;
        }

        wasStanding = true;
        AskForResources();
    }

    /// <summary>
    /// Whether the character's body stands inside the tile's trigger square (without a character, as in
    /// a world of workers only, every caller counts as standing on it).
    /// </summary>
    public bool PlayerStandsOnTile()
    {
        trigger ??= GetComponent<BoxCollider>();
        return StandingArea.PlayerStandsIn(trigger, gateHalfWidth, gateReach);
    }

    public void InteractWithCall()
    {
    }

    public void ExitWithCall() => throw new NotImplementedException();

    public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType)
    {
    }

    /// <summary>One instalment tick: wait out the interval, then pay the next instalment (or what the player has).</summary>
    public void AskForResources()
    {
        if (!TakeCadence.IsDue(ref t, delayBetweenBuilds, Time.SmoothDeltaTime))
        {
            return;
        }

        var rest = resourcesRequired - currentResourcesProvided;
        if (startBuildAmount > rest)
        {
            startBuildAmount = rest;
        }

        var inventory = InventoryManager.Active;
        if (IsLive(inventory))
        {
            var held = inventory!.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble();
            if (startBuildAmount > held && held > 0)
            {
                startBuildAmount = held;
            }

            // Instalments grow by a hundredth of the price: each one is paid in whole coins, at least one.
            var instalment = Math.Max(1, Math.Round(startBuildAmount, MidpointRounding.AwayFromZero));
            if (!inventory.SpendResouce(ResourceType.Coins, new LargeAmount(instalment)))
            {
                return;
            }

            currentResourcesProvided += instalment;
            startBuildAmount += increasePerGiven;
            OnResourceDelivered?.Invoke();
            SpawnCoinChunks();
        }

        if (currentResourcesProvided >= resourcesRequired && !isUnlocked)
        {
            Build();
        }

        delayBetweenBuilds = TakeCadence.Shortened(delayBetweenBuilds, stepDecrease, MinimumDelay);

        t = 0;
        Save();
    }

    /// <summary>Finishes the purchase: the land grows in and no further instalment is taken.</summary>
    public void Build()
    {
        isUnlocked = true;
        StartRoutine(SpawnRoutine());
        Save();
        Haptics.Of(Host).Medium();
        Sounds.Of(Host).Play(SoundKind.TileSpring);
    }

    /// <summary>Hides the land and turns the blockers on.</summary>
    public void Lock()
    {
        targetTile?.SetActive(false);
        SetBlockers(true);
        blockerVisual?.SetActive(true);
    }

    /// <summary>Shows the land at once and turns the blockers off.</summary>
    public void Unlock()
    {
        targetTile?.SetActive(true);
        SetBlockers(false);
        blockerVisual?.SetActive(false);
    }

    public IEnumerator SpawnRoutine()
    {
        IsGrowing = true;
        var land = targetTile;
        if (land != null)
        {
            var vfxManager = VFXManager.Active;
            if (IsLive(vfxManager) && spawnVFX != null)
            {
                vfxManager!.SpawnVFXAtPosition(spawnVFX, land.Transform.Position - Rotations.Up, SpawnVfxLifetime);
            }

            growFunc ??= MathU.GetVector3EasingFunction(MathU.Ease.EaseInOutCustomBack)!;
            var targetScale = land.Transform.LocalScale;
            land.Transform.LocalScale = Vector3.Zero;
            land.SetActive(true);
            var elapsed = 0f;
            while (elapsed < GrowDuration)
            {
                land.Transform.LocalScale = growFunc(Vector3.Zero, targetScale, elapsed / GrowDuration);
                elapsed += Time.SmoothDeltaTime;
                yield return null;
            }

            land.Transform.LocalScale = targetScale;
        }

        SetBlockers(false);
        HideBlockerVisual();
        IsGrowing = false;
        OnTileCompleted?.Invoke();
    }

    public Guid GetGuid() => PersistentId.Of(Object);

    public void Load()
    {
        uniqueID = GetGuid();
        if (!SaveManager.TryLoadRecord<TileBuilderSave>(SavePath, out var loaded))
        {
            return;
        }

        if (loaded != null)
        {
            save = loaded;
            isUnlocked = loaded.isUnlocked;
            currentResourcesProvided = loaded.currentResourcesProvided;
        }
        else
        {
            save = new TileBuilderSave();
        }
    }

    public void Save()
    {
        if (SaveManager.Active == null)
        {
            return;
        }

        save ??= new TileBuilderSave();
        save.isUnlocked = isUnlocked;
        save.currentResourcesProvided = currentResourcesProvided;
        SaveManager.CustomSave(SavePath, save);
    }

    private void RestartVisit()
    {
        startBuildAmount = 1;
        delayBetweenBuilds = startBuildDelay;
    }

    private void SetBlockers(bool enabled)
    {
        foreach (var collider in blockCollider)
        {
            if (IsLive(collider))
            {
                collider.Enabled = enabled;
            }
        }
    }

    private void HideBlockerVisual()
    {
        if (blockerVisual == null || !SceneObject.IsLive(blockerVisual) || !blockerVisual.ActiveSelf)
        {
            return;
        }

        var toggles = CoroutineManager.Active;
        if (IsLive(toggles))
        {
            toggles!.ToggleObject(blockerVisual, false);
        }
        else
        {
            blockerVisual.SetActive(false);
        }
    }

    /// <summary>A few coins fly from the character to the tile; visual only, the coins are already paid.</summary>
    private void SpawnCoinChunks()
    {
        var spawner = ResourceSpawner.Active;
        if (!IsLive(spawner))
        {
            return;
        }

        var from = IsLive(CharacterMovement.Active) ? CharacterMovement.Active!.GetPlayerTransform.Position : Transform.Position;
        chunkResource.amount = new LargeAmount(startBuildAmount);
        spawner!.SpawnResources(chunkResource, from + Rotations.Up * 0.5f, ChunkBehaviour.SendToInteractable, ChunksPerInstalment, Object, 1f);
    }

    public sealed class TileBuilderSave : ICheckedRecord
    {
        public bool isUnlocked;
        public double currentResourcesProvided;

        public void Check(RecordCheck check)
        {
            check.Require(nameof(isUnlocked), nameof(currentResourcesProvided));
            currentResourcesProvided = check.Amount(currentResourcesProvided, nameof(currentResourcesProvided));
        }
    }
}
