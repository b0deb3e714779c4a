using System.Globalization;
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// The first start's walk through the loop: pluck a tree, build the first building, build a bridge, build a
/// house. Each step shows one line of text and a ground arrow at the character's feet towards its object,
/// and moves on when that object reports it is done; two steps hand out ore. A record says the tutorial has
/// been started, so it never runs again. Starts after the trees and sites, which it asks whether they are done.
/// </summary>
[ExecutionOrder(30)]
public sealed class OnboardingManager : Component
{
    public const string FileSuffix = "_onboarding.dat";
    public const string LoadedLine = "Loaded : {0}";
    public const string SavedLine = "Saved : {0}";

    public const string TreeText = "Move to the tree and pluck it";
    public const string BuildText = "Use gathered resource to build and exchange";
    public const string BridgeText = "Build bridges to reach new areas";
    public const string HouseText = "Build houses to hire workers";

    public const double BridgeGift = 200;
    public const double HouseGift = 45;

    /// <summary>The arrow sits this far above the feet, clear of the ground.</summary>
    public const float ArrowLift = 0.025f;

    /// <summary>
    /// How far the arrow's model slides out along its direction when it points straight away from the camera:
    /// at the feet it would lie behind the body and the cube stack, where the player cannot see it.
    /// </summary>
    public const float ArrowAwayPush = 1.1f;

    /// <summary>The step's pill at the top of the screen, in reference pixels.</summary>
    public const float PanelWidth = 640f;
    public const float PanelHeight = 58f;
    public const float PanelTop = 18f;

    /// <summary>
    /// The pill keeps its left edge at least this far from the window's left, clear of the counters and the
    /// "+N" floats beside them; where the window is too narrow for it centred (a 4:3 window, a larger
    /// interface scale), it moves right and narrows.
    /// </summary>
    public const float PanelClearLeft = HudFactory.CounterLeft + HudFactory.CounterWidth + ResourceDeltaFloats.LaneGap + ResourceDeltaFloats.DebitOffset + 8f;

    /// <summary>
    /// Where the window is wide enough for the whole pill past it, the pill keeps clear of both floats of a
    /// counter, the debit's too; narrower, only of the credit's, and a debit's float fades where it would cross.
    /// </summary>
    public const float PanelClearLeftWide = HudFactory.CounterLeft + HudFactory.CounterWidth + ResourceDeltaFloats.LaneWidth + 8f;

    public const float PanelMarginRight = 12f;

    public static readonly Vector3 ArrowSmallScale = new(0.95f);
    public static readonly Vector3 ArrowLargeScale = new(1.15f);

    private static readonly HostLocal<OnboardingManager> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static OnboardingManager? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public SceneObject? treeTrans;
    public SceneObject? BuildTrans;
    public SceneObject? BridgeTrans;
    public SceneObject? HouseTrans;
    public SceneObject? arrowTransform;

    /// <summary>The arrow's model under <see cref="arrowTransform"/>, slid out when it points away from the camera.</summary>
    public SceneObject? arrowModel;
    public Text? tutText;

    /// <summary>The pill behind <see cref="tutText"/>, laid out clear of the counters every frame.</summary>
    public RectTransform? tutPanel;
    public SceneObject? currentTrackingTransform;
    public bool tutInitialized;
    public OnBoardingSave? save;

    /// <summary>
    /// Each is filled when its step begins and kept so that the next step, or OnDestroy, can detach
    /// the handler from it.
    /// </summary>
    private TreeStretch? tree;
    private ConstructionBuilder? build;
    private ConstructionBuilder? bridge;
    private ConstructionBuilder? house;

    private readonly RecordPath savePath = new(SaveManager.GAME_DATA, FileSuffix);

    private string SavePath => savePath.For(PersistentId.Of(Object));

    protected override void Awake()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }
    }

    protected override void Start()
    {
        Load();
        if (tutInitialized)
        {
            CloseAllTuts();
            return;
        }

        // Set before the steps because they can run through at once: if all four objects are
        // already done, the next call ends in CloseAllTuts, and Save still records true.
        tutInitialized = true;
        ToggleTreeTurtorial();
        Save();
    }

    protected override void OnDestroy() => Unsubscribe();

    protected override void Update()
    {
        GroundArrow.FitPill(tutPanel);
        if (arrowTransform == null || !arrowTransform.ActiveInHierarchy || !SceneObject.IsLive(currentTrackingTransform))
        {
            return;
        }

        var player = CharacterMovement.Active;
        if (!IsLive(player))
        {
            return;
        }

        GroundArrow.Point(arrowTransform, arrowModel, player!.GetPlayerTransform.Position, currentTrackingTransform!.Transform.Position, Time.Time);
    }

    public void Load()
    {
        if (SaveManager.CustomLoad<OnBoardingSave>(SavePath, out var loaded) && loaded != null)
        {
            save = loaded;
            tutInitialized = loaded.tutRun;
            Log.Info(string.Format(CultureInfo.InvariantCulture, LoadedLine, tutInitialized));
        }
        else
        {
            // A record that can't be loaded counts as "never started". The false written here is
            // replaced by true when Start has entered the first step.
            save = new OnBoardingSave();
            tutInitialized = false;
            Save();
        }
    }

    public void Save()
    {
        // Lets Save work before Load has run.
        save ??= new OnBoardingSave();
        save.tutRun = tutInitialized;
        SaveManager.CustomSave(SavePath, save);
        Log.Info(string.Format(CultureInfo.InvariantCulture, SavedLine, tutInitialized));
    }

    public void ToggleTreeTurtorial()
    {
        tree = treeTrans?.GetComponentInChildren<TreeStretch>(includeInactive: true);
        Point(treeTrans, TreeText);
        // Without a TreeStretch no event can arrive, so the walk stays on this text.
        if (tree == null)
        {
            return;
        }

        tree.OnTreePlucked += ToggleBuildTutorial;

        // A step whose object is already done would never hear its event: it is passed at once.
        if (tree.isPlucked)
        {
            ToggleBuildTutorial();
        }
    }

    public void ToggleBuildTutorial()
    {
        if (tree != null)
        {
            // Detaching first makes the step run once per walk, however often the tree reports a
            // pluck afterwards.
            tree.OnTreePlucked -= ToggleBuildTutorial;
        }

        build = BuilderUnder(BuildTrans);
        Point(BuildTrans, BuildText);
        if (build == null)
        {
            return;
        }

        build.OnBuildingCompleted += ToggleBridgeTutorial;
        // Checked after subscribing, which is harmless: the bridge step starts by detaching that
        // handler, so an unlocked building moves the walk on only once.
        if (build.isUnlocked)
        {
            ToggleBridgeTutorial();
        }
    }

    public void ToggleBridgeTutorial()
    {
        if (build != null)
        {
            build.OnBuildingCompleted -= ToggleBridgeTutorial;
        }

        bridge = BuilderUnder(BridgeTrans);
        Point(BridgeTrans, BridgeText);
        // Given before the null check, so the ore arrives even when no builder is found under the
        // bridge target.
        Gift(BridgeGift);
        if (bridge == null)
        {
            return;
        }

        bridge.OnBuildingCompleted += ToggleHouseBuildTutorial;
        if (bridge.isUnlocked)
        {
            ToggleHouseBuildTutorial();
        }
    }

    public void ToggleHouseBuildTutorial()
    {
        if (bridge != null)
        {
            bridge.OnBuildingCompleted -= ToggleHouseBuildTutorial;
        }

        house = BuilderUnder(HouseTrans);
        Point(HouseTrans, HouseText);
        Gift(HouseGift);
        if (house == null)
        {
            return;
        }

        house.OnBuildingCompleted += CloseAllTuts;
        if (house.isUnlocked)
        {
            CloseAllTuts();
        }
    }

    /// <summary>
    /// Reached from the house's event, from a house already unlocked, or straight from Start when
    /// the record says the walk has run; in that last case house is still null and there is nothing
    /// to detach.
    /// </summary>
    public void CloseAllTuts()
    {
        if (house != null)
        {
            house.OnBuildingCompleted -= CloseAllTuts;
        }

        currentTrackingTransform = null;
        Object.SetActive(false);
    }

    private void Point(SceneObject? target, string text)
    {
        currentTrackingTransform = target;
        if (tutText != null)
        {
            tutText.Content = text;
        }
    }

    /// <summary>
    /// Without an active inventory the gift is silently dropped.
    /// </summary>
    private static void Gift(double ore) => InventoryManager.Active?.AddResource(ResourceType.Ore, new LargeAmount(ore));

    private static ConstructionBuilder? BuilderUnder(SceneObject? obj) => obj?.GetComponentInChildren<ConstructionBuilder>(includeInactive: true);

    /// <summary>
    /// Covers destruction in the middle of a step. Removing a handler that is not attached does
    /// nothing, so all four can be tried whatever step was reached.
    /// </summary>
    private void Unsubscribe()
    {
        if (tree != null)
        {
            tree.OnTreePlucked -= ToggleBuildTutorial;
        }

        if (build != null)
        {
            build.OnBuildingCompleted -= ToggleBridgeTutorial;
        }

        if (bridge != null)
        {
            bridge.OnBuildingCompleted -= ToggleHouseBuildTutorial;
        }

        if (house != null)
        {
            house.OnBuildingCompleted -= CloseAllTuts;
        }
    }

    /// <summary>The record: whether the tutorial has been started.</summary>
    public sealed class OnBoardingSave : ICheckedRecord
    {
        public bool tutRun;

        public void Check(RecordCheck check) => check.Require(nameof(tutRun));
    }
}
