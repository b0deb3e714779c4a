using System.Globalization;
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// Announces a town hall level-up: a gold banner "Town Hall level N" springs in at the top of the screen
/// with a burst of confetti around it and a burst of particles over the hall itself, stays a moment and
/// shrinks away. A second level-up while it shows starts it again with the new level. The level that
/// finishes the last area also says the town is complete and what is left to do, and stays longer.
/// </summary>
public sealed class TownHallBanner : Component
{
    public const string Format = "Town Hall level {0}";
    public const float PopTime = 0.35f;
    public const float HoldTime = 2.4f;
    public const float OutTime = 0.3f;
    public const float ConfettiLifetime = 1.3f;

    /// <summary>Said under the banner when the last area is done: there is no further bridge to look for.</summary>
    public const string CompleteText = "The town is complete! Keep upgrading and hiring workers";

    /// <summary>Said instead, before what is still open, when every area is done but houses outside them are not.</summary>
    public const string AreasDoneText = "Every area is done! ";

    /// <summary>How much longer the banner stays when it says the town is complete.</summary>
    public const float CompleteExtraHold = 3f;

    /// <summary>Reference pixels per second² pulling the confetti down.</summary>
    public const float ConfettiGravity = 900f;

    public SceneObject? banner;
    public Text? label;

    /// <summary>The line under the banner shown with the last level, and its text.</summary>
    public SceneObject? note;
    public Text? noteText;
    public Image[] confetti = Array.Empty<Image>();

    /// <summary>Played over the hall that levelled up.</summary>
    public ObjectTemplate? hallBurst;

    private readonly List<(Component Hall, Action<int> Listener)> subscriptions = new();
    private Vector2[] velocities = Array.Empty<Vector2>();
    private Vector2 confettiOrigin;
    private float age = float.PositiveInfinity;
    private float hold = HoldTime;

    public static float Duration => PopTime + HoldTime + OutTime;

    /// <summary>How long the banner showing now stays in all.</summary>
    public float CurrentDuration => PopTime + hold + OutTime;

    /// <summary>Whether the banner is on screen now.</summary>
    public bool IsShowing => age < CurrentDuration;

    protected override void Start()
    {
        foreach (var hall in Host.Scenes.FindObjectsOfType<TownHallAreaUnlockLogic>())
        {
            Action<int> listener = level => Show(level, hall.Transform.Position, hall.IsTownComplete);
            hall.OnLevelUp += listener;
            subscriptions.Add((hall, listener));
        }

        foreach (var hall in Host.Scenes.FindObjectsOfType<TownHall>())
        {
            Action<int> listener = level => Show(level, hall.Transform.Position);
            hall.OnLevelUp += listener;
            subscriptions.Add((hall, listener));
        }

        // Evenly spread directions with alternating speeds: a full, lively burst without randomness.
        velocities = new Vector2[confetti.Length];
        for (var i = 0; i < confetti.Length; i++)
        {
            var angle = MathF.PI * 2f * i / Math.Max(1, confetti.Length) + 0.3f;
            var speed = i % 3 == 0 ? 520f : i % 3 == 1 ? 390f : 290f;
            velocities[i] = new Vector2(MathF.Cos(angle) * speed * 1.4f, MathF.Sin(angle) * speed - 260f);
        }

        if (confetti.Length > 0)
        {
            confettiOrigin = confetti[0].RectTransform!.AnchoredPosition;
        }

        Hide();
    }

    protected override void OnDestroy()
    {
        foreach (var (hall, listener) in subscriptions)
        {
            switch (hall)
            {
                case TownHallAreaUnlockLogic areas:
                    areas.OnLevelUp -= listener;
                    break;
                case TownHall ore:
                    ore.OnLevelUp -= listener;
                    break;
            }
        }

        subscriptions.Clear();
    }

    /// <summary>Shows the banner for a level a hall has just reached; <paramref name="townComplete"/> adds the closing line.</summary>
    public void Show(int level, Vector3? hallPosition = null, bool townComplete = false)
    {
        if (label != null)
        {
            label.Content = string.Format(CultureInfo.InvariantCulture, Format, level);
        }

        if (noteText != null)
        {
            // Houses outside every area still take cubes: the town is not complete until they stand.
            var goal = townComplete ? Host.Scenes.FindObjectOfType<GoalLine>() : null;
            var open = goal != null ? goal.OpenHouses() : 0;
            noteText.Content = open > 0 ? AreasDoneText + GoalLine.DescribeEnd(open) : CompleteText;
        }

        hold = townComplete ? HoldTime + CompleteExtraHold : HoldTime;
        age = 0f;
        banner?.SetActive(true);
        note?.SetActive(townComplete);
        foreach (var piece in confetti)
        {
            piece.Object.SetActive(true);
        }

        if (hallPosition is { } at && hallBurst != null && IsLive(VFXManager.Active))
        {
            VFXManager.Active!.SpawnVFXAtPosition(hallBurst, at + new Vector3(0, 4f, 0), 1.5f);
        }

        Animate();
    }

    protected override void Update()
    {
        if (!IsShowing)
        {
            return;
        }

        age += Time.DeltaTime;
        if (!IsShowing)
        {
            Hide();
            return;
        }

        Animate();
    }

    private void Animate()
    {
        if (banner != null)
        {
            float scale;
            if (age < PopTime)
            {
                scale = MathU.EaseOutBack(0f, 1f, age / PopTime);
            }
            else if (age < PopTime + hold)
            {
                scale = 1f;
            }
            else
            {
                scale = MathU.EaseInBack(1f, 0f, (age - PopTime - hold) / OutTime);
            }

            banner.Transform.LocalScale = new Vector3(MathF.Max(0f, scale), MathF.Max(0f, scale), 1f);
            if (note != null)
            {
                note.Transform.LocalScale = banner.Transform.LocalScale;
            }
        }

        var t = MathF.Min(age, ConfettiLifetime);
        var fade = 1f - t / ConfettiLifetime;
        for (var i = 0; i < confetti.Length; i++)
        {
            var piece = confetti[i];
            if (age >= ConfettiLifetime)
            {
                piece.Object.SetActive(false);
                continue;
            }

            var offset = velocities[i] * t + new Vector2(0, 0.5f * ConfettiGravity * t * t);
            piece.RectTransform!.AnchoredPosition = confettiOrigin + offset;
            piece.Color = piece.Color.WithAlpha(fade);
        }
    }

    private void Hide()
    {
        age = float.PositiveInfinity;
        banner?.SetActive(false);
        note?.SetActive(false);
        foreach (var piece in confetti)
        {
            piece.Object.SetActive(false);
        }
    }
}
