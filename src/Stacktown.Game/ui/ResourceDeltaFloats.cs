using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// A short "+N" (or "-N") that rises and fades beside a counter each time its total changes, so the player
/// sees where coins and ore came from and where they went. A counter has one float for credits and one for
/// debits, side by side: a change adds to its direction's float while that one is still up (a site paying
/// per cube, a shop selling every half second) and holds it low until the run stops, so floats never pile
/// up on each other into a smear.
/// </summary>
public sealed class ResourceDeltaFloats : Component
{
    public const float Lifetime = 1.1f;

    /// <summary>How far into its life a float that is still being added to is held.</summary>
    public const float HoldAge = 0.15f;
    public const float Rise = 28f;
    /// <summary>A credit's float and a debit's.</summary>
    public const int FloatsPerCounter = 2;

    /// <summary>Reference pixels from the credit's float to the debit's, room for "+1.50K" between them.</summary>
    public const float DebitOffset = 100f;

    /// <summary>From a counter's right edge, the gap before its first float.</summary>
    public const float LaneGap = 12f;

    /// <summary>
    /// The strip right of the counters the floats rise in, in reference pixels: the guide's pill starts past it
    /// and world cards are kept out of it, so a float never crosses other text.
    /// </summary>
    public const float LaneWidth = LaneGap + FloatsPerCounter * DebitOffset;

    public const float FontSize = 26f;

    public static readonly Color CreditColor = Color.FromHex("#2E9E3E");
    public static readonly Color DebitColor = Color.FromHex("#D64541");

    /// <summary>The counters' pills; a float starts just right of its pill.</summary>
    public RectTransform? coinCounter;
    public RectTransform? oreCounter;

    private readonly Lane?[] lanes = new Lane?[2];
    private InventoryManager? subscribed;

    /// <summary>The floats of a counter, shown or not, for the interface and its tests.</summary>
    public IReadOnlyList<Text> FloatsOf(ResourceType type) => LaneOf(type)?.Labels ?? (IReadOnlyList<Text>)Array.Empty<Text>();

    protected override void Start()
    {
        // A float that would cross the guides' text at the top is not drawn meanwhile.
        var guides = GuideTexts.Of(Host);
        lanes[(int)ResourceType.Coins] = new Lane(Object, coinCounter, ResourceType.Coins, guides);
        lanes[(int)ResourceType.Ore] = new Lane(Object, oreCounter, ResourceType.Ore, guides);
        var inventory = InventoryManager.Active;
        if (!IsLive(inventory))
        {
            return;
        }

        subscribed = inventory;
        inventory!.OnResourceChanged += Changed;
        foreach (var lane in lanes)
        {
            lane!.Shown = inventory.GetResource(lane.Type).CurrentResourceCount;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed != null)
        {
            subscribed.OnResourceChanged -= Changed;
            subscribed = null;
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        foreach (var lane in lanes)
        {
            lane?.Advance(dt);
        }
    }

    private Lane? LaneOf(ResourceType type) => (int)type >= 0 && (int)type < lanes.Length ? lanes[(int)type] : null;

    private void Changed(ResourceType type)
    {
        var lane = LaneOf(type);
        if (lane == null || subscribed == null)
        {
            return;
        }

        var now = subscribed.GetResource(type).CurrentResourceCount;
        var delta = now - lane.Shown;

        // A change that would read "+0" is not shown: it stays in the tally until the changes add up to a unit.
        if (!Readable(delta))
        {
            return;
        }

        lane.Shown = now;
        lane.Show(delta);
    }

    /// <summary>Whether a change reads as more than zero in the counters' whole-number text.</summary>
    private static bool Readable(LargeAmount delta) => delta.magnitude > 0 || (delta.magnitude == 0 && Math.Abs(delta.coefficient) > 0.5);

    /// <summary>The pooled floats of one counter.</summary>
    private sealed class Lane
    {
        private readonly RectTransform? counter;
        private readonly GuideTexts guides;
        private readonly Text[] labels = new Text[FloatsPerCounter];
        private readonly float[] ages = new float[FloatsPerCounter];
        private readonly LargeAmount[] amounts = new LargeAmount[FloatsPerCounter];

        public Lane(SceneObject canvas, RectTransform? counter, ResourceType type, GuideTexts guides)
        {
            this.counter = counter;
            this.guides = guides;
            Type = type;
            for (var i = 0; i < labels.Length; i++)
            {
                var obj = canvas.CreateChild(type + "Float");
                obj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(DebitOffset - 6f, 40));
                var text = obj.AddComponent<Text>();
                text.FontSize = FontSize;
                text.Bold = true;

                // A long amount shrinks to its slot rather than run into the next float or the pill.
                text.FitWidth = true;
                text.Alignment = TextAnchor.Left;
                text.Shadow = new Color(0f, 0f, 0f, 0.35f);
                labels[i] = text;
                ages[i] = Lifetime;
                obj.SetActive(false);
            }
        }

        public ResourceType Type { get; }

        public LargeAmount Shown { get; set; }

        public IReadOnlyList<Text> Labels => labels;

        public void Show(LargeAmount delta)
        {
            var credit = delta > LargeAmount.Zero;
            var slot = credit ? 0 : 1;
            if (ages[slot] < Lifetime)
            {
                amounts[slot] += delta;
                ages[slot] = MathF.Min(ages[slot], HoldAge);
            }
            else
            {
                amounts[slot] = delta;
                ages[slot] = 0f;
                labels[slot].Object.SetActive(true);
            }

            var label = labels[slot];
            var amount = amounts[slot];
            label.Content = credit ? "+" + amount.ToString(InGameUiManager.CounterFormat) : "-" + (-amount).ToString(InGameUiManager.CounterFormat);
            label.Color = credit ? CreditColor : DebitColor;
            Place(slot);
        }

        public void Advance(float dt)
        {
            for (var i = 0; i < labels.Length; i++)
            {
                if (ages[i] >= Lifetime)
                {
                    continue;
                }

                ages[i] += dt;
                if (ages[i] >= Lifetime)
                {
                    labels[i].Object.SetActive(false);
                    continue;
                }

                Place(i);
            }
        }

        /// <summary>Rises quickly, then slows; fades over the last half of its life.</summary>
        private void Place(int i)
        {
            var t = Math.Clamp(ages[i] / Lifetime, 0f, 1f);
            var eased = 1f - (1f - t) * (1f - t);
            var rt = labels[i].RectTransform!;
            if (counter != null)
            {
                var anchor = counter.AnchoredPosition + new Vector2(counter.SizeDelta.X + LaneGap + DebitOffset * i, counter.SizeDelta.Y * 0.5f + 6f);
                rt.AnchoredPosition = anchor - new Vector2(0, Rise * eased);
            }

            var c = labels[i].Color;
            labels[i].Color = c.WithAlpha(guides.Cross(rt.Rect, out _) ? 0f : t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f);
        }
    }
}
