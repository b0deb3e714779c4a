using System.Collections;
using System.Globalization;
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// A crossing to the next area: closed, with its level label, until the town hall's area level reaches
/// <see cref="unlockLevel"/>; then its objects appear, a short highlight plays and the camera pans to it.
/// Whether it is open is not saved: it follows from the saved level at every start.
/// </summary>
public sealed class Bridge : Component
{
    public const string LevelFormat = "Unlocks at Level {0}";
    public const float PanFlySpeed = 15f;
    public const float PanWatchTime = 2f;
    public const float HighlightDuration = 2f;

    private static readonly WaitSeconds beforeHighlight = new(1.25f);
    private static readonly WaitSeconds beforeShrink = new(0.75f);

    public int unlockLevel = 2;
    public TownHallAreaUnlockLogic? hall;
    public SceneObject[] enableTransforms = Array.Empty<SceneObject>();
    public Text? requiredLevelText;
    public SceneObject[] unlockTransform = Array.Empty<SceneObject>();

    private bool subscribed;

    /// <summary>True once the bridge has opened in this run.</summary>
    public bool IsOpen { get; private set; }

    private SceneObject? LabelPanel => requiredLevelText?.Transform.Parent?.Object;

    protected override void Start() => Init();

    protected override void OnDestroy() => Unsubscribe();

    public void Init()
    {
        hall = Host.Scenes.FindObjectOfType<TownHallAreaUnlockLogic>();
        if (requiredLevelText != null)
        {
            requiredLevelText.Content = string.Format(CultureInfo.InvariantCulture, LevelFormat, unlockLevel);
        }

        LabelPanel?.SetActive(true);
        var level = hall?.currentLevel ?? 1;
        if (level < unlockLevel)
        {
            if (hall != null && !subscribed)
            {
                hall.OnLevelUp += UnlockBridge;
                subscribed = true;
            }

            SetAll(enableTransforms, false);
        }
        else
        {
            UnlockBridge();
        }
    }

    /// <summary>Opens at once, without the highlight or the camera.</summary>
    public void UnlockBridge()
    {
        LabelPanel?.SetActive(false);
        SetAll(enableTransforms, true);
        IsOpen = true;
    }

    /// <summary>The town hall's level-up: opens with the highlight and a camera pan once the level is reached.</summary>
    public void UnlockBridge(int HallLvl)
    {
        if (HallLvl < unlockLevel)
        {
            return;
        }

        LabelPanel?.SetActive(false);
        SetAll(enableTransforms, true);
        IsOpen = true;
        Sounds.Of(Host).Play(SoundKind.BridgeOpen);
        StartRoutine(KeepActive());
        CameraController.Active?.PanCameraToTarget(Transform.Position, PanFlySpeed, PanWatchTime);
        Unsubscribe();
    }

    public IEnumerator KeepActive()
    {
        var func = MathU.GetVector3EasingFunction(MathU.Ease.EaseInOutBack)!;
        SetAll(unlockTransform, true);
        yield return beforeHighlight;

        var t = 0f;
        while (t < HighlightDuration)
        {
            foreach (var obj in unlockTransform)
            {
                obj.Transform.LocalScale = func(Vector3.Zero, Vector3.One, t / HighlightDuration);
            }

            t += Time.SmoothDeltaTime;
            yield return null;
        }

        yield return beforeShrink;

        if (unlockTransform.Length > 1)
        {
            var shrinking = unlockTransform[1];
            t = 0f;
            while (t < HighlightDuration)
            {
                shrinking.Transform.LocalScale = func(Vector3.One, Vector3.Zero, t / HighlightDuration);
                t += Time.SmoothDeltaTime;
                yield return null;
            }
        }

        SetAll(unlockTransform, false);
    }

    private void Unsubscribe()
    {
        if (subscribed && hall != null)
        {
            hall.OnLevelUp -= UnlockBridge;
        }

        subscribed = false;
    }

    private static void SetAll(SceneObject[] objects, bool active)
    {
        foreach (var obj in objects)
        {
            obj.SetActive(active);
        }
    }
}
