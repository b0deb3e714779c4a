using System.Collections;
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// A tree the player (or a farmer) pulls out of the ground. While pulled, the crown of the tree's lattice
/// follows a grab point held in front of the puller's hands and the middle layer follows it half-way; once
/// the grab point is 3 units out on either horizontal axis the tree is plucked, credits its ore and goes to
/// the shredder, leaving its stump until it grows back. Released early, it springs back with a bounce.
/// The grab point is a direct child of the object that carries the lattice, so both share one local frame.
/// </summary>
[ExecutionOrder(10)]
public sealed class TreeStretch : Component, IInteractable
{
    public const string InteractingLine = "interacting";
    public const string HapticLine = "light On Tree";

    /// <summary>How far (local units, either horizontal axis) the grab point must get for the tree to come out.</summary>
    public const float PluckDistance = 3f;

    public const float FirstSpringTime = 0.15f;
    public const float SecondSpringTime = 0.3f;
    public const float EffectTime = 2f;

    /// <summary>
    /// Characters stand on their feet's pivot; the grab point is measured from the hips, so that "0.55 up"
    /// lands in front of the raised hands and the pulled crown stays at chest height instead of the knees.
    /// </summary>
    public const float GripOrigin = CharacterFigure.HipHeight;

    private const int BottomCentre = 10;
    private const int TopCentre = 16;

    private static readonly int[] TopPoints = { 6, 7, 8, 15, 16, 17, 24, 25, 26 };
    private static readonly int[] MidPoints = { 3, 4, 5, 12, 13, 14, 21, 22, 23 };

    public float respawnTime = 10f;
    public LatticeDeformer? modifier;
    public Transform? currentObjectTracker;
    public SceneObject? treeStump;
    public readonly Dictionary<int, Vector3> originalTopVertexPos = new();
    public readonly Dictionary<int, Vector3> originalMidVertexPos = new();
    public MathU.FloatEasingFunction func = MathU.GetFloatEasingFunction(MathU.Ease.EaseOutBounce)!;
    public MathU.Vector3EasingFunction moveFunc = MathU.GetVector3EasingFunction(MathU.Ease.EaseOutBounce)!;
    public float curMinMaxDistance;
    public float startingDistance;
    public Vector3 startPos;
    public Vector3 thisStartPos;
    public Quaternion startRot = Quaternion.Identity;
    public Vector3 startSize = Vector3.One;
    public float offset = 1f;
    public bool isPlucked;
    public ObjectTemplate? treePluckVfx;
    public bool isOccupied;
    public bool initialized;
    public LargeAmount treeResourceValue = new(10);
    public Vector3 startColSize = Vector3.One;
    public bool canInteract;
    public Sprite? interactionIcon;
    public bool canPull = true;
    public float t;

    private BoxCollider? trigger;

    /// <summary>The solid crown, which keeps the character out of the drawn canopy; it goes with the plucked tree.</summary>
    public Collider? crownCollider;

    public event Action? OnTreePlucked;
    public event Action? OnTreeReseted;

    public bool CanInteract => canInteract;

    public SceneObject GetObject => Object;

    public Sprite? GetInteractionIcon => interactionIcon;

    /// <summary>Captures the rest state: the tree's pose, the lattice's rest points and the grab point.</summary>
    public void Init()
    {
        initialized = true;
        startSize = Transform.LocalScale;
        thisStartPos = Transform.Position;
        startRot = Transform.Rotation;
        var lattice = Lattice;
        originalTopVertexPos.Clear();
        originalMidVertexPos.Clear();
        foreach (var i in TopPoints)
        {
            originalTopVertexPos[i] = lattice.GetControlPoint(i);
        }

        foreach (var i in MidPoints)
        {
            originalMidVertexPos[i] = lattice.GetControlPoint(i);
        }

        curMinMaxDistance = startingDistance = MeasureDistance();
        startPos = Tracker.LocalPosition;
    }

    protected override void Awake() => trigger = GetComponent<BoxCollider>();

    protected override void Start()
    {
        Init();
        if (trigger != null)
        {
            startColSize = trigger.Size;
        }
    }

    protected override void OnEnable()
    {
        SpawnEffect(Transform.Position);
        if (treeStump != null && treeStump.Transform.Parent != null)
        {
            // The stump stays in the world while the tree itself is hidden.
            treeStump.Transform.SetParent(null, worldPositionStays: true);
        }

        if (initialized)
        {
            // A spring-back cut short by hiding the tree would leave it bent and unpullable.
            canPull = true;
            curMinMaxDistance = startingDistance;
            Tracker.LocalPosition = startPos;
        }
    }

    protected override void Update() => VertexCalc();

    /// <summary>Rewrites the top and middle layers of the lattice from the grab point and the current half-height.</summary>
    public void VertexCalc()
    {
        if (!initialized)
        {
            Init();
        }

        var lattice = Lattice;
        var d = curMinMaxDistance;
        var w = MathU.RemapClamped(0.27f, 3.6f, 0.75f, 3.6f, d * offset);
        var g = Tracker.LocalPosition;
        var baseY = lattice.GetControlPoint(0).Y;
        foreach (var i in TopPoints)
        {
            lattice.SetControlPoint(i, Layer(i, originalTopVertexPos[i], g, 1f, g.Y - d, w));
        }

        foreach (var i in MidPoints)
        {
            lattice.SetControlPoint(i, Layer(i, originalMidVertexPos[i], g, 0.5f, baseY + d, w));
        }
    }

    public void OnEnter()
    {
        if (!initialized)
        {
            Init();
        }

        if (!isOccupied)
        {
            ShakeTree();
        }
    }

    public void Interact()
    {
        isOccupied = true;
        Log.Info(InteractingLine);
        OnPullUpdate();
        if (!canInteract)
        {
            // The pull just ended with a pluck: leave the character as the end of the pull put it.
            return;
        }

        CharacterAnimator.Active?.TogglePull(true);
        LockFacing();
    }

    public void InteractWithCall()
    {
        if (isOccupied)
        {
            return;
        }

        canInteract = true;
        if (trigger != null)
        {
            trigger.Size = startColSize * 5f;
        }

        CharacterAnimator.Active?.TogglePull(true);
        LockFacing();
    }

    public void ExitWithCall()
    {
        EndPull();
        isOccupied = false;
    }

    public void OnExit()
    {
        if (isOccupied)
        {
            return;
        }

        EndPull();
    }

    public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType)
    {
    }

    /// <summary>The player's pull step: the grab point goes in front of the character's hands.</summary>
    public void TranslateChild()
    {
        var body = CharacterMovement.Active!.GetPlayerTransform;
        HoldCrown(body);
        if (isOccupied)
        {
            var interval = MathU.RemapClamped(0.27f, 1.6f, 0.25f, 0.025f, curMinMaxDistance * offset);
            if (t > interval)
            {
                Haptics.Of(Host).Light();
                Sounds.Of(Host).Play(SoundKind.TreeCreak);
                Log.Info(HapticLine);
                t = 0;
            }
            else
            {
                t += Time.SmoothDeltaTime;
            }
        }

        if (IsOut(Tracker.LocalPosition))
        {
            PluckTree(body, false);
        }
    }

    /// <summary>A farmer's pull step, with the farmer's transform; the farmer holds the tree until it comes out.</summary>
    public void TranslateChild(Transform otherTransform)
    {
        isOccupied = true;
        canInteract = false;
        canPull = false;
        curMinMaxDistance = MeasureDistance();
        HoldCrown(otherTransform);
        if (!isPlucked && IsOut(Tracker.LocalPosition))
        {
            PluckTree(otherTransform, true);
        }
    }

    public void PluckTree(Transform? trans, bool isAi)
    {
        _ = trans;
        SpawnEffect(Transform.Position);

        // The tree flies over the character into the shredder: it must not push him on the way.
        SetCrownSolid(false);
        ShredderManager.Active?.BringObjectToShredder(Object);
        isPlucked = true;
        ShakeTree();
        if (!isAi)
        {
            CameraController.Active?.Shake(0.1f, 2f);
            Sounds.Of(Host).Play(SoundKind.TreePop);
        }

        // A full backpack takes nothing more (the shredder's chunks fade then too).
        var inventory = InventoryManager.Active;
        if (IsLive(inventory) && !inventory!.IsFull(ResourceType.Ore))
        {
            inventory.AddResource(ResourceType.Ore, treeResourceValue);
        }

        OnTreePlucked?.Invoke();
        if (!isAi)
        {
            InGameUiManager.Active?.UnregisterAction(this);
            ExitWithCall();
        }

        treeStump?.SetActive(true);

        // A tree on its way to the shredder is offered to nobody: the character could otherwise start a pull
        // on it mid-flight and keep the slow, locked walk once it is gone.
        if (trigger != null)
        {
            trigger.Enabled = false;
        }
    }

    /// <summary>Starts a spring-back; a hidden tree does not wobble.</summary>
    public void ShakeTree()
    {
        if (Object.ActiveInHierarchy && IsLive(this))
        {
            StartRoutine(ResetRoutine());
        }
    }

    /// <summary>Puts the tree back where it grew; hidden with its stump shown, or standing again.</summary>
    public void ResetToDefaultPos(bool disable)
    {
        Transform.Position = thisStartPos;
        Transform.LocalScale = startSize;
        Transform.Rotation = startRot;
        SpawnEffect(thisStartPos);
        isPlucked = false;
        isOccupied = false;
        if (trigger != null)
        {
            trigger.Enabled = true;
        }

        SetCrownSolid(true);

        ShakeTree();
        Object.SetActive(!disable);
        treeStump?.SetActive(disable);
        OnTreeReseted?.Invoke();
    }

    /// <summary>Regrowth; run on a host that stays active while the tree is hidden.</summary>
    public IEnumerator RespawnRoutine()
    {
        yield return new WaitSeconds(respawnTime);
        ResetToDefaultPos(false);
    }

    private IEnumerator ResetRoutine()
    {
        canPull = false;
        var d0 = curMinMaxDistance;
        var g0 = Tracker.LocalPosition;
        Tracker.LocalPosition = startPos;

        var time = 0f;
        while (time < FirstSpringTime)
        {
            var u = time / FirstSpringTime;
            curMinMaxDistance = func(d0, startingDistance - d0 / 5f, u);
            Tracker.LocalPosition = new Vector3(
                func(g0.X, startPos.X, u),
                func(g0.Y, startPos.Y - g0.Y / 5f, u),
                func(g0.Z, startPos.Z, u));
            time += Time.SmoothDeltaTime;
            yield return null;
        }

        var d1 = curMinMaxDistance;
        var g1 = Tracker.LocalPosition;
        time = 0f;
        while (time < SecondSpringTime)
        {
            var u = time / SecondSpringTime;
            curMinMaxDistance = func(d1, startingDistance, u);
            Tracker.LocalPosition = moveFunc(g1, startPos, u);
            time += Time.SmoothDeltaTime;
            yield return null;
        }

        curMinMaxDistance = startingDistance;
        Tracker.LocalPosition = startPos;
        canPull = true;
    }

    private void OnPullUpdate()
    {
        if (isPlucked || !canPull)
        {
            return;
        }

        curMinMaxDistance = MeasureDistance();
        TranslateChild();
    }

    private void EndPull()
    {
        canInteract = false;
        if (trigger != null)
        {
            trigger.Size = startColSize;
        }

        ShakeTree();
        CharacterAnimator.Active?.TogglePull(false);
        var movement = CharacterMovement.Active;
        if (movement != null)
        {
            movement.LockDirection = false;
            movement.targetLockDir = Quaternion.Identity;
        }
    }

    private void SetCrownSolid(bool solid)
    {
        if (crownCollider != null && IsLive(crownCollider))
        {
            crownCollider.Enabled = solid;
        }
    }

    private void LockFacing()
    {
        var movement = CharacterMovement.Active;
        if (movement == null)
        {
            return;
        }

        var body = movement.GetPlayerTransform.Position;
        var towards = Transform.Position - body;
        towards.Y = 0;
        movement.LockDirection = true;
        if (towards.LengthSquared() > 1e-8f)
        {
            movement.targetLockDir = Rotations.LookRotation(Vector3.Normalize(towards), Rotations.Up);
        }
    }

    private void SpawnEffect(Vector3 position)
    {
        if (treePluckVfx == null)
        {
            return;
        }

        var pool = ObjectPool.Of(Host);
        var effect = pool.Spawn(treePluckVfx, position, Quaternion.Identity);
        pool.Despawn(effect, EffectTime);
    }

    /// <summary>Half the height between the lattice's bottom centre and top centre.</summary>
    private float MeasureDistance()
    {
        var lattice = Lattice;
        return MathF.Abs((lattice.GetControlPoint(BottomCentre).Y - lattice.GetControlPoint(TopCentre).Y) * 0.5f);
    }

    /// <summary>
    /// Moves the grab point over the puller's hands on the ground plane, at the height where the crown's top
    /// stays when a tree of its own length leans that far: the pull bends the tree over towards the puller
    /// instead of pressing the crown down to the hands, and just before it comes out the roots give and the
    /// crown rises a little. Only the height differs from the hands, so the pluck distance is unchanged.
    /// </summary>
    private void HoldCrown(Transform puller)
    {
        Tracker.Position = GripPoint(puller);
        var local = Tracker.LocalPosition;
        var lean = MathF.Sqrt((local.X - startPos.X) * (local.X - startPos.X) + (local.Z - startPos.Z) * (local.Z - startPos.Z));
        Tracker.LocalPosition = local with { Y = BentTop(lean) + curMinMaxDistance };
    }

    /// <summary>Height of the crown's top for a lean of <paramref name="lean"/> units at the grab point.</summary>
    public float BentTop(float lean)
    {
        var rest = startPos.Y - startingDistance;
        var bent = MathF.Sqrt(MathF.Max(rest * rest - 0.5f * lean * lean, 0.25f * rest * rest));
        var tearing = Math.Clamp(lean / PluckDistance, 0f, 1f);
        return bent + 0.15f * rest * tearing * tearing * tearing;
    }

    /// <summary>Where a puller holds the tree: 1.25 in front of and 0.55 above its hips.</summary>
    public static Vector3 GripPoint(Transform puller) => puller.Position + puller.Forward * 1.25f + Rotations.Up * (GripOrigin + 0.55f);

    private static bool IsOut(Vector3 local) =>
        local.X >= PluckDistance || local.Z >= PluckDistance || local.X <= -PluckDistance || local.Z <= -PluckDistance;

    /// <summary>
    /// One point of a moving layer: corners and edges sit on a square of half-width <paramref name="w"/>, the
    /// square follows the grab point by <paramref name="follow"/> and sits at height <paramref name="y"/>.
    /// </summary>
    private static Vector3 Layer(int index, Vector3 rest, Vector3 g, float follow, float y, float w)
    {
        var i = index / 9;
        var k = index % 3;
        var x = i == 1 ? rest.X : Side(rest.X, w);
        var z = k == 1 ? rest.Z : Side(rest.Z, w);
        return new Vector3(x + g.X * follow, y, z + g.Z * follow);
    }

    private static float Side(float v, float w) => v > 0 ? w : -w;

    private LatticeDeformer Lattice => modifier ?? throw new InvalidOperationException($"{Object.Name} has no lattice deformer.");

    private Transform Tracker => currentObjectTracker ?? throw new InvalidOperationException($"{Object.Name} has no grab point.");
}
