/*
 * Turns the stick's push into run animation and footstep sounds every frame, and lets outside
 * callers switch mining and pulling, which set an animator flag and the walking speed of the
 * active movement component. Start finds the stick and animator and then loads the level. The
 * level is the only saved state: the mining speed is recomputed from it after each load or
 * upgrade. Loading sets the identifier first, because the save path is built from it.
 */
using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// Feeds the stick to the run animation, switches mining and pulling (and the walking speed with them),
/// and owns the character's upgrade level, which sets the mining speed and is saved.
/// </summary>
public sealed class CharacterAnimator : Component, IUpgradable, ISaveable
{
    public const string FileSuffix = "_animator.animDat";
    public const string JoystickMovement = "Joystick Movement";
    public const string IsMinning = "IsMinning";
    public const string IsPulling = "IsPulling";

    /// <summary>
    /// Besides being the normal speed, this is the threshold at which StepSounds stops stretching
    /// the interval between steps.
    /// </summary>
    public const float WalkingSpeed = 6f;
    public const float MiningWalkingSpeed = 3f;
    public const float PullingWalkingSpeed = 2f;

    private static readonly HostLocal<CharacterAnimator> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static CharacterAnimator? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public Animator? animator;
    public Joystick? joystick;
    public float minningSpeed = 1f;

#pragma warning disable CS0067 // part of the upgradable contract; the character never raises them
    public event Action? OnProgressMade;
    public event Action? OnUpgradeCompleted;
#pragma warning restore CS0067

    public int currentLevel = 1;
    public IncrementalEquation progress = new();
    public IncrementalEquation cost = new();
    public AnimatorSave? save;
    public Guid uniqueID;

    private int joystickMovementId = -1;

    public int CurrentLevel => currentLevel;
    public IncrementalEquation ProgressEquation => progress;
    public IncrementalEquation CostEquation => cost;
    /// <summary>
    /// Priced at the level held now, so Upgrade must read it before raising the level.
    /// </summary>
    public LargeAmount GetCurrentCost => WholeCoins.Price(cost, currentLevel);

    private readonly RecordPath savePath = new(SaveManager.PLAYER_DATA, FileSuffix);

    private string SavePath => savePath.For(uniqueID);

    /// <summary>
    /// The first live instance keeps the slot; a later one takes it only once the holder is no
    /// longer live.
    /// </summary>
    protected override void Awake()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }
    }

    /// <summary>
    /// References assigned beforehand are kept, and the search, which includes inactive objects,
    /// fills only the null ones.
    /// </summary>
    protected override void Start()
    {
        joystick ??= Host.Scenes.FindObjectOfType<Joystick>(includeInactive: true);
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        if (animator != null)
        {
            joystickMovementId = animator.ParameterId(JoystickMovement);
        }

        Load();
    }

    protected override void Update()
    {
        if (animator != null && joystick != null)
        {
            animator.SetFloat(joystickMovementId, joystick.Value.Length());
        }

        StepSounds();
    }

    /// <summary>A step every <see cref="StepInterval"/> seconds of running at full stick; slower walking spaces them out.</summary>
    public const float StepInterval = 0.3f;

    private float stepClock;

    private void StepSounds()
    {
        var push = joystick != null ? MathF.Min(1f, joystick.Value.Length()) : 0f;
        var movement = CharacterMovement.Active;
        // Resetting the clock here makes the next run sound its first step at once instead of
        // waiting out an old interval.
        if (push < 0.2f || !IsLive(movement) || !movement!.HasControll)
        {
            stepClock = 0f;
            return;
        }

        // The first step sounds as the run starts.
        if (stepClock <= 0f)
        {
            Sounds.Of(Host).Play(SoundKind.Step, 1f, 0.6f);
            // Full push at speed 6 gives 0.3 / 1 * 1 = 0.3 s; half push at the mining speed of 3
            // gives 0.3 / 0.8 * 1.4 = 0.525 s.
            stepClock = StepInterval / (0.6f + 0.4f * push) * (CharacterMovement.Active!.MovementSpeed >= WalkingSpeed ? 1f : 1.4f);
        }

        stepClock -= Time.DeltaTime;
    }

    /// <summary>
    /// The walking speed changes even when there is no animator to show the swing.
    /// </summary>
    public void ToggleMinning(bool toggle)
    {
        animator?.SetBool(IsMinning, toggle);
        SetSpeed(toggle ? MiningWalkingSpeed : WalkingSpeed);
    }

    public void TogglePull(bool toggle)
    {
        animator?.SetBool(IsPulling, toggle);
        SetSpeed(toggle ? PullingWalkingSpeed : WalkingSpeed);
    }

    public Guid GetGuid() => PersistentId.Of(Object);

    public void Load()
    {
        uniqueID = GetGuid();
        if (SaveManager.Active != null)
        {
            if (SaveManager.CustomLoad<AnimatorSave>(SavePath, out var loaded) && loaded != null)
            {
                save = loaded;
                // A stored level of 0 counts as level 1.
                currentLevel = save.curLevel == 0 ? 1 : save.curLevel;
            }
            else
            {
                save = new AnimatorSave();
                currentLevel = 1;
            }

            // Writing back at once creates the record on a first launch and stores a level
            // corrected from 0.
            Save();
        }

        // Runs without a save manager too, so the mining speed always matches the level in hand.
        UpdateStats();
    }

    public void Save()
    {
        if (SaveManager.Active == null)
        {
            return;
        }

        save ??= new AnimatorSave();
        save.curLevel = currentLevel;
        SaveManager.CustomSave(SavePath, save);
    }

    public void UpdateStats() => minningSpeed = progress.GetFloatValue(currentLevel);

    /// <summary>
    /// A live inventory that refuses the payment leaves the level unchanged; with no live inventory
    /// the level rises without payment.
    /// </summary>
    public void Upgrade()
    {
        var inventory = InventoryManager.Active;
        if (inventory != null && IsLive(inventory) && !inventory.SpendResouce(ResourceType.Coins, GetCurrentCost))
        {
            Save();
            return;
        }

        // The level must rise before the next two calls, since both read it.
        currentLevel++;
        UpdateStats();
        Save();
    }

    public void Progress()
    {
    }

    /// <summary>
    /// Without an active movement component the speed is dropped, not remembered for later.
    /// </summary>
    private static void SetSpeed(float speed)
    {
        if (CharacterMovement.Active != null)
        {
            CharacterMovement.Active.movementSpeed = speed;
        }
    }

    public sealed class AnimatorSave : ICheckedRecord
    {
        public int curLevel = 1;

        public void Check(RecordCheck check)
        {
            // The required name comes from the field itself, so renaming curLevel also changes
            // what the record must contain.
            check.Require(nameof(curLevel));
            curLevel = check.Level(curLevel, nameof(curLevel));
        }
    }
}
