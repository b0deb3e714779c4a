using System.Collections;
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// A construction site: while the character stands in its trigger it takes one unit of each required
/// resource at an accelerating pace, sends a cube from the backpack to the next unbuilt part and pays a
/// coin reward; each landed cube drops a batch of bricks with a bounce. When the main resource has been
/// delivered the bricks give way to the finished model. Progress, including the exact number of standing
/// bricks, is saved per site.
/// </summary>
public sealed class ConstructionBuilder : Component, IInteractable, ISaveable
{
    public const string FileSuffix = "_constructionBuilder.constDat";

    /// <summary>Shortest interval between two cubes of a visit.</summary>
    public const float MinBuildDelay = 0.02f;

    /// <summary>Bricks of one batch start falling this far apart.</summary>
    public const float BrickStagger = 0.02f;

    public const float BounceHeight = 2f;
    public const float BounceDuration = 0.55f;
    public const float SaveDelay = 0.4f;
    public const float EffectDespawnTime = 1f;
    public const float ShakeDuration = 0.055f;
    public const float ShakeMagnitude = 0.75f;

    /// <summary>Lowest and highest interval decrease an author may choose.</summary>
    public const float MinStepDecrease = 0f;
    public const float MaxStepDecrease = 0.2f;

    private static readonly LargeAmount one = new(1);

    private readonly WaitSeconds saveWait = new(SaveDelay);
    private Action? flushPendingSave;

    // Brick k of a batch waits k staggers; the waits are kept so batches do not allocate them again.
    private readonly List<WaitSeconds> staggerWaits = new();
    private readonly MathU.Vector3EasingFunction bounceEase = MathU.GetVector3EasingFunction(MathU.Ease.EaseOutBounce)!;
    private Action<IInteractable, ResourceType>? landingHandler;
    private CharacterBackpack? subscribedBackpack;
    private float stepDecreaseValue = 0.055f;
    private BoxCollider? trigger;
    private float? southReach;

    // Bricks at rest are drawn as one mesh; only falling ones draw on their own.
    private SettledBricks? settledBricks;

    // The first physics step of a scene runs before its objects start: no record, no bricks yet.
    private bool started;

    // Cubes the site takes in all, and those landed so far: after k of T cubes floor(k * bricks / T) stand,
    // so the last brick comes with the last cube and never before it.
    private double requiredCubes;
    private double landedCubes;

    /// <summary>Raised after each brick is placed.</summary>
    public event Action? OnBlockBuild;

    /// <summary>Raised once, when the site completes.</summary>
    public event Action? OnBuildingCompleted;

    /// <summary>
    /// The most bricks one landed cube places, and how far each cube in flight claims ahead; recomputed at
    /// start for an unfinished site.
    /// </summary>
    public int perBuildBlocks = 20;

    /// <summary>What the site needs. Entry 0 is the main resource: only it is scaled by the multiplier and decides completion.</summary>
    public List<Resource> requiredResources = new();

    /// <summary>Delivered amounts, index-parallel to <see cref="requiredResources"/>.</summary>
    public List<Resource> givenResources = new();

    public ConstructionData? constructionData;

    /// <summary>Coins paid per cube sent.</summary>
    public double perBuildReward;

    /// <summary>Coins paid on completion.</summary>
    public double completitionReward;

    /// <summary>The brick parent; exists only while the site is unfinished.</summary>
    public SceneObject? rootTarget;

    /// <summary>The finished model.</summary>
    public SceneObject? singleMesh;

    /// <summary>The building's solid footprint: walkable plot while unbuilt, a wall once the building stands.</summary>
    public Collider? footprint;

    public ObjectTemplate? perBlockParticle;
    public ObjectTemplate? buildParticle;

    public float startBuildDelay = 0.5f;
    public float delayBetweenBuilds;
    public bool isUnlocked;

    /// <summary>Time accumulated towards the next cube.</summary>
    public float t;

    public ConstructionBuilderSave? save;
    public Guid uniqueID;

    /// <summary>Look-ahead brick index claimed by the cubes already in flight.</summary>
    public int occupiedIndex;

    /// <summary>False while a delayed save is pending.</summary>
    public bool canSave = true;

    /// <summary>How much the interval shrinks after each cube.</summary>
    public float stepDecrease
    {
        get => stepDecreaseValue;
        set => stepDecreaseValue = Math.Clamp(value, MinStepDecrease, MaxStepDecrease);
    }

    /// <summary>Bricks placed so far, which is also the index of the next brick to place.</summary>
    public int lastBuildIndex { get; private set; }

    /// <summary>Number of bricks of the brick parent; 0 once it is gone.</summary>
    public int BrickCount => SceneObject.IsLive(rootTarget) ? rootTarget!.Transform.ChildCount : 0;

    public bool CanInteract => (SceneObject.IsLive(rootTarget) && lastBuildIndex < BrickCount) || !isUnlocked;

    public SceneObject GetObject => Object;

    public Sprite? GetInteractionIcon => null;

    private readonly RecordPath savePath = new(SaveManager.CONSTRUCTION_DATA, FileSuffix);

    private string SavePath => savePath.For(uniqueID);

    protected override void Start()
    {
        Load();

        var multiplier = constructionData?.rewardMultiplier ?? 1f;
        if (requiredResources.Count > 0)
        {
            requiredResources[0].amount *= multiplier;
        }

        perBuildReward *= multiplier;
        completitionReward *= multiplier;

        var parent = Transform.Parent;
        var modelPosition = constructionData?.modelPosition ?? Vector3.Zero;
        if (constructionData?.WholeObjectOptimized is { } whole)
        {
            singleMesh = PlaceModel(whole, parent, modelPosition);
        }

        SetFootprintSolid(isUnlocked);
        if (isUnlocked)
        {
            singleMesh?.SetActive(true);
        }
        else
        {
            singleMesh?.SetActive(false);
            if (constructionData?.RootObjectParent is { } bricks)
            {
                rootTarget = PlaceModel(bricks, parent, modelPosition);
                rootTarget.SetActive(true);
            }

            var count = BrickCount;
            lastBuildIndex = Math.Clamp(lastBuildIndex, 0, count);
            for (var i = lastBuildIndex; i < count; i++)
            {
                Brick(i).SetActive(false);
            }

            if (rootTarget != null)
            {
                settledBricks = SettledBricks.Attach(rootTarget);
                for (var i = 0; i < lastBuildIndex; i++)
                {
                    settledBricks.Settle(Brick(i));
                }
            }

            delayBetweenBuilds = startBuildDelay;
            var total = 0.0;
            requiredCubes = 0.0;
            landedCubes = 0.0;
            for (var i = 0; i < requiredResources.Count; i++)
            {
                var required = (double)requiredResources[i].amount;
                total += required;

                // One cube at a time while less than the amount is given: a fractional amount takes a whole cube more.
                var cubes = Math.Ceiling(Math.Max(0.0, required));
                requiredCubes += cubes;

                // Nothing is in flight when a site starts: what was paid has landed.
                landedCubes += Math.Clamp(Math.Floor((double)givenResources[i].amount), 0.0, cubes);
            }

            // The bricks are spread over every required cube: no cube places more than this.
            var blocks = total > 0 ? Math.Ceiling(count / total) : count;
            perBuildBlocks = Math.Max(1, (int)Math.Min(blocks, int.MaxValue));
        }

        var backpack = CharacterBackpack.Active;
        if (IsLive(backpack))
        {
            landingHandler ??= ListenToInteractionEvent;
            backpack!.OnResourceReachedDestination += landingHandler;
            subscribedBackpack = backpack;
        }

        occupiedIndex = lastBuildIndex;
        started = true;
    }

    // A pending save would die with its routine: written when the site goes away, or by the save manager
    // if that goes first.
    protected override void OnDisable() => FlushPendingSave();

    private void FlushPendingSave()
    {
        if (canSave)
        {
            return;
        }

        canSave = true;
        SaveManager.ReleaseHeldBack(flushPendingSave ??= FlushPendingSave);
        Save();
    }

    protected override void OnDestroy() => Unsubscribe();

    public void OnEnter() => delayBetweenBuilds = startBuildDelay;

    public void OnExit() => delayBetweenBuilds = startBuildDelay;

    /// <summary>
    /// Whether the character's feet stand on the site's square, or up to <see cref="StandingArea.TowardsCameraReach"/>
    /// short of its south edge: walking up from the camera's side his body is drawn over the plot before his feet
    /// reach it. Only where that strip is no other site's, tile's or shop's, so one spot never feeds two, and
    /// only where its panel shows there (not on a long bridge's deck, whose card stands mid-span).
    /// </summary>
    public bool PlayerStandsOnSite()
    {
        trigger ??= GetComponent<BoxCollider>();
        southReach ??= trigger != null && SouthStripIsFree(trigger.Bounds) ? StandingArea.TowardsCameraReach : 0f;
        return StandingArea.PlayerStandsIn(trigger, southReach.Value);
    }

    // Takers only ever finish, none is added, so the strip is looked at once.
    private bool SouthStripIsFree(Bounds own)
    {
        var reach = StandingArea.TowardsCameraReach;
        var panelRadius = ScanManager.Active?.buildScanRadius ?? ScanManager.DefaultBuildScanRadius;
        if (new Vector2(own.Extents.X, own.Extents.Z + reach).Length() > panelRadius - 0.5f)
        {
            return false;
        }

        // Whether the strip meets another taker's square grown by `around`, and by `south` more on its south side.
        bool Meets(Bounds other, float around, float south) =>
            other.Min.X - around < own.Max.X && other.Max.X + around > own.Min.X &&
            other.Min.Z - around - south < own.Min.Z && other.Max.Z + around > own.Min.Z - reach;

        foreach (var site in Host.Scenes.FindObjectsOfType<ConstructionBuilder>(includeInactive: true))
        {
            if (!ReferenceEquals(site, this) && site.GetComponent<BoxCollider>() is { } box && Meets(box.Bounds, 0f, reach))
            {
                return false;
            }
        }

        // A tile takes out to its gates.
        foreach (var tile in Host.Scenes.FindObjectsOfType<TileBuilder>(includeInactive: true))
        {
            if (tile.GetComponent<BoxCollider>() is { } box)
            {
                var e = box.Bounds.Extents;
                var half = MathF.Max(MathF.Max(e.X, e.Z), tile.gateReach);
                if (Meets(new Bounds(box.Bounds.Center, new Vector3(2f * half, 0f, 2f * half)), 0f, 0f))
                {
                    return false;
                }
            }
        }

        // A shop's mat counts a body over its edge, farther on its south side.
        foreach (var shop in Host.Scenes.FindObjectsOfType<HubShop>(includeInactive: true))
        {
            if (shop.GetComponent<BoxCollider>() is { } box && Meets(box.Bounds, 1f, reach))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>One tick of the feeding loop.</summary>
    public void Interact()
    {
        // Farm agents call without asking; a finished site must not take anything more.
        if (!started || !CanInteract)
        {
            return;
        }

        // The sensor reaches past the body: only a character standing on the plot feeds it.
        if (!PlayerStandsOnSite())
        {
            delayBetweenBuilds = startBuildDelay;
            t = 0f;
            return;
        }

        if (!TakeCadence.IsDue(ref t, delayBetweenBuilds, Time.SmoothDeltaTime))
        {
            return;
        }

        var backpack = CharacterBackpack.Active;
        var inventory = InventoryManager.Active;
        if (IsLive(backpack) && IsLive(inventory))
        {
            for (var i = 0; i < requiredResources.Count; i++)
            {
                // Cubes still in flight already count: what is paid never passes what the site needs.
                if (givenResources[i].amount >= requiredResources[i].amount)
                {
                    continue;
                }

                var type = requiredResources[i].resourceType;
                if (!inventory!.SpendResouce(type, one))
                {
                    // Tried again on the next call, with the interval kept.
                    return;
                }

                givenResources[i].amount += one;
                inventory.AddResource(ResourceType.Coins, new LargeAmount(perBuildReward));
                var total = (double)inventory.GetResource(type).CurrentResourceCount;
                var target = GetCurrentBrickPos();
                // The stack shows the total up to its size: while what is left still fills the stack, the cube
                // that flies is a fresh one; otherwise the top cube goes. An empty stack has no cube to give, yet
                // the unit is paid: a fresh one flies so its landing still builds.
                if (total >= backpack!.CurIndex || backpack.CurIndex == 0)
                {
                    backpack.SpawnCubeAndSendToPos(target, this, type, false);
                }
                else
                {
                    backpack.RemoveCubeAndSendToPos(target, this, type, false);
                }
            }
        }
        else
        {
            Build(perBuildBlocks);
        }

        delayBetweenBuilds = TakeCadence.Shortened(delayBetweenBuilds, stepDecrease, MinBuildDelay);

        t = 0f;
    }

    public void InteractWithCall()
    {
    }

    public void ExitWithCall() => throw new NotImplementedException("A construction site has no action to end.");

    /// <summary>A cube sent by the backpack has landed.</summary>
    public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType)
    {
        if (ReferenceEquals(interactable, this))
        {
            for (var i = 0; i < requiredResources.Count; i++)
            {
                if (requiredResources[i].resourceType == resourceType)
                {
                    var before = BricksAfter(landedCubes);
                    landedCubes = Math.Min(landedCubes + 1.0, requiredCubes);
                    Build(BricksAfter(landedCubes) - before);
                }
            }
        }

        if (!CanInteract)
        {
            Unsubscribe();
        }
    }

    /// <summary>
    /// Claims the batch the next cube will cause and returns where its last brick stands. Once the claims
    /// pass the end, every further cube aims at the second-to-last brick.
    /// </summary>
    public Vector3 GetCurrentBrickPos()
    {
        var count = BrickCount;
        occupiedIndex += perBuildBlocks;
        if (count < occupiedIndex)
        {
            occupiedIndex = count - 1;
        }

        if (count == 0)
        {
            return Transform.Position;
        }

        return Brick(Math.Clamp(occupiedIndex - 1, 0, count - 1)).Transform.Position;
    }

    /// <summary>Bricks standing after <paramref name="landed"/> of the required cubes: an even share, rounded down.</summary>
    private int BricksAfter(double landed)
    {
        var count = BrickCount;
        if (requiredCubes <= 0.0 || landed >= requiredCubes)
        {
            return count;
        }

        return (int)Math.Floor(Math.Max(0.0, landed) * count / requiredCubes);
    }

    /// <summary>
    /// Places a batch of bricks, completing the site first if the main resource has been delivered; an empty
    /// batch still completes it.
    /// </summary>
    public void Build(int buildAmount)
    {
        var delay = 0f;
        for (var i = 0; ; i++)
        {
            if (!isUnlocked && requiredResources.Count > 0 && givenResources.Count > 0
                && givenResources[0].amount >= requiredResources[0].amount)
            {
                Complete();
                break;
            }

            if (i >= buildAmount)
            {
                break;
            }

            Build(delay, audible: i == 0);
            delay += BrickStagger;
        }

        var camera = CameraController.Active;
        if (IsLive(camera))
        {
            camera!.Shake(ShakeDuration, ShakeMagnitude);
        }

        if (canSave)
        {
            StartRoutine(SaveRoutine());
        }

        Haptics.Of(Host).Light();
    }

    /// <summary>Shows the next brick and drops it into place after <paramref name="delayInBuilds"/> seconds.</summary>
    public void Build(float delayInBuilds) => Build(delayInBuilds, audible: true);

    /// <param name="delayInBuilds">Seconds before the brick drops into place.</param>
    /// <param name="audible">Whether this brick's landing is heard: a batch of bricks knocks once, not as a drum roll.</param>
    private void Build(float delayInBuilds, bool audible)
    {
        if (lastBuildIndex >= BrickCount)
        {
            return;
        }

        var brick = Brick(lastBuildIndex);
        brick.SetActive(true);
        var routines = CoroutineManager.Active;
        var host = IsLive(routines) && routines!.Object.ActiveInHierarchy ? (Component)routines : this;
        host.StartRoutine(BounceBlockRoutine(brick, StaggerWait(delayInBuilds), audible));

        var effects = VFXManager.Active;
        if (IsLive(effects) && perBlockParticle != null)
        {
            effects!.SpawnVFXAtPosition(perBlockParticle, brick.Transform.Position, EffectDespawnTime);
        }

        lastBuildIndex++;
        OnBlockBuild?.Invoke();
    }

    public Guid GetGuid() => PersistentId.Of(Object);

    public void Load()
    {
        uniqueID = GetGuid();
        if (SaveManager.Active != null)
        {
            if (SaveManager.CustomLoad<ConstructionBuilderSave>(SavePath, out var loaded) && loaded != null)
            {
                save = loaded;
                lastBuildIndex = Math.Max(0, loaded.lastBuildIndex);
                isUnlocked = loaded.isUnlocked;
                givenResources = loaded.givenResources ?? new List<Resource>();
            }
            else
            {
                save = new ConstructionBuilderSave();
                givenResources = new List<Resource>();
            }
        }

        MatchGivenToRequired();
    }

    public void Save()
    {
        if (SaveManager.Active == null)
        {
            return;
        }

        save ??= new ConstructionBuilderSave();
        save.givenResources = givenResources;
        save.isUnlocked = isUnlocked;
        save.lastBuildIndex = lastBuildIndex;
        SaveManager.CustomSave(SavePath, save);
    }

    private IEnumerator SaveRoutine()
    {
        canSave = false;
        SaveManager.HoldBack(flushPendingSave ??= FlushPendingSave);
        yield return saveWait;
        FlushPendingSave();
    }

    private IEnumerator BounceBlockRoutine(SceneObject targetTile, WaitSeconds delay, bool audible)
    {
        var transform = targetTile.Transform;
        var resting = transform.Position;
        var raised = resting + Rotations.Up * BounceHeight;
        transform.Position = raised;
        yield return delay;

        var timer = 0f;
        while (timer < BounceDuration)
        {
            if (!SceneObject.IsLive(targetTile))
            {
                yield break;
            }

            transform.Position = bounceEase(raised, resting, timer / BounceDuration);
            timer += Time.SmoothDeltaTime;
            yield return null;
        }

        if (SceneObject.IsLive(targetTile))
        {
            transform.Position = resting;
            if (audible)
            {
                Sounds.Of(Host).Play(SoundKind.BrickLand);
            }

            if (IsLive(settledBricks))
            {
                settledBricks!.Settle(targetTile);
            }
        }
    }

    private void Complete()
    {
        isUnlocked = true;
        SetFootprintSolid(true);
        singleMesh?.SetActive(true);
        rootTarget?.SetActive(false);
        var inventory = InventoryManager.Active;
        if (IsLive(inventory))
        {
            inventory!.AddResource(ResourceType.Coins, new LargeAmount(completitionReward));
        }

        OnBuildingCompleted?.Invoke();
        Sounds.Of(Host).Play(SoundKind.SiteComplete);
        var effects = VFXManager.Active;
        if (IsLive(effects) && buildParticle != null)
        {
            // Before any brick stands there is no last brick: the site itself marks the spot.
            var at = lastBuildIndex > 0 && lastBuildIndex <= BrickCount ? Brick(lastBuildIndex - 1).Transform.Position : Transform.Position;
            effects!.SpawnVFXAtPosition(buildParticle, at, EffectDespawnTime);
        }
    }

    /// <summary>One delivered entry per required entry, same type at the same index; amounts kept where they match.</summary>
    private void MatchGivenToRequired()
    {
        var matches = givenResources.Count == requiredResources.Count;
        for (var i = 0; matches && i < requiredResources.Count; i++)
        {
            matches = givenResources[i] != null && givenResources[i].resourceType == requiredResources[i].resourceType;
        }

        if (matches)
        {
            return;
        }

        var matched = new List<Resource>(requiredResources.Count);
        for (var i = 0; i < requiredResources.Count; i++)
        {
            var type = requiredResources[i].resourceType;
            var given = i < givenResources.Count && givenResources[i] != null && givenResources[i].resourceType == type ? givenResources[i].amount : LargeAmount.Zero;
            matched.Add(new Resource(type, given));
        }

        givenResources = matched;
    }

    private SceneObject PlaceModel(ObjectTemplate template, Transform? parent, Vector3 localPosition)
    {
        var instance = Instantiate(template, Vector3.Zero, Quaternion.Identity, parent);
        instance.Transform.LocalPosition = localPosition;
        instance.Transform.LocalRotation = Quaternion.Identity;
        return instance;
    }

    private void SetFootprintSolid(bool solid)
    {
        if (footprint != null && IsLive(footprint))
        {
            footprint.Enabled = solid;
        }
    }

    private SceneObject Brick(int index) => rootTarget!.Transform.GetChild(index).Object;

    private WaitSeconds StaggerWait(float delay)
    {
        var index = (int)MathF.Round(delay / BrickStagger);
        if (index < 0 || index > 4096 || MathF.Abs(index * BrickStagger - delay) > 1e-4f)
        {
            return new WaitSeconds(delay);
        }

        while (staggerWaits.Count <= index)
        {
            staggerWaits.Add(new WaitSeconds(staggerWaits.Count * BrickStagger));
        }

        return staggerWaits[index];
    }

    private void Unsubscribe()
    {
        if (subscribedBackpack != null && landingHandler != null)
        {
            subscribedBackpack.OnResourceReachedDestination -= landingHandler;
        }

        subscribedBackpack = null;
    }

    /// <summary>The saved state of one site.</summary>
    public sealed class ConstructionBuilderSave : ICheckedRecord
    {
        public bool isUnlocked;
        public int lastBuildIndex;
        public List<Resource> givenResources = new();

        // The site itself caps the index at its brick count and matches the list to what it requires.
        public void Check(RecordCheck check)
        {
            check.Require(nameof(isUnlocked), nameof(lastBuildIndex), nameof(givenResources));
            check.Resources(givenResources, nameof(givenResources));
            lastBuildIndex = check.Count(lastBuildIndex, nameof(lastBuildIndex), int.MaxValue);
        }
    }
}
