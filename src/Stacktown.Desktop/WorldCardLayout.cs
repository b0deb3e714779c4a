using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game;
using Rect = Stacktown.Engine.UI.Rect;

namespace Stacktown.Desktop;

/// <summary>
/// Where each world card is drawn this frame: projected over its object, moved whole inside the window and
/// clear of the counters and below the guides' text at the top, then kept off the character and off each
/// other: the card of what stands nearest him keeps its place, a card over him moves above or below him, a
/// card over one placed before it moves above or below that; one that has no room left is drawn faded
/// instead, so the character and the other card still show through. Headless: it only projects.
/// </summary>
public sealed class WorldCardLayout
{
    /// <summary>The largest a world card is drawn, relative to the screen interface's own scale.</summary>
    public const float MaxWorldCardScale = 0.8f;

    /// <summary>Gap kept between a world card and the window's edge, in reference pixels.</summary>
    public const float WorldCardEdgeMargin = 8f;

    /// <summary>
    /// A card pushed in at the top stops below this band (reference pixels), where the counters and the
    /// tutorial's step text sit, so it is not hidden behind them.
    /// </summary>
    public const float WorldCardTopBand = 84f;

    /// <summary>Reference pixels kept between a moved card and what it moved off.</summary>
    public const float Gap = 4f;

    /// <summary>How opaque a card is drawn that could not be moved off the character or a nearer card.</summary>
    public const float FadedAlpha = 0.3f;

    /// <summary>The character's box from his feet: half his width and his height with a small stack on his back.</summary>
    public const float CharacterHalfWidth = 0.45f;
    public const float CharacterHeight = 2.2f;

    /// <summary>One card as it is drawn this frame.</summary>
    public struct Card
    {
        public Canvas Canvas;
        public Camera Camera;
        public float Depth;

        /// <summary>Whether it is drawn at all: in front of the camera, in view, with something to draw.</summary>
        public bool Shown;

        /// <summary>Its projected centre (window pixels, depth in Z) and the projection's constants.</summary>
        public Vector3 Centre;
        public float Tan;
        public float MaxCardScale;
        public float InterfaceScale;

        /// <summary>Where all its parts lie before it is moved, and how far it is moved.</summary>
        public Rect Bounds;
        public Vector2 Shift;
        public float Alpha;

        /// <summary>Where it is drawn, in window pixels.</summary>
        public readonly Rect Placed => new(Bounds.X + Shift.X, Bounds.Y + Shift.Y, Bounds.Width, Bounds.Height);
    }

    private Card[] cards = new Card[32];
    private int[] order = new int[32];
    private int[] placed = new int[32];
    private float[] nearness = new float[32];
    private int placedCount;
    private GuideTexts? guides;
    private readonly List<Graphic> parts = new();

    /// <summary>How many cards were laid out, nearest last.</summary>
    public int Count { get; private set; }

    /// <summary>The character's box in window pixels this frame, when there is a character in view.</summary>
    public Rect? Character { get; private set; }

    public ref readonly Card this[int index] => ref cards[index];

    /// <summary>
    /// Lays out every world canvas of the interface for this frame: sorted by sorting order, then far to near
    /// (the order to draw them in), each measured and moved.
    /// </summary>
    public void Arrange(GameHost host)
    {
        var ui = UiSystem.Of(host);
        guides = host.TryGetService<GuideTexts>();
        Collect(ui.WorldCanvases);
        var uiScale = 1f;
        Camera? view = null;
        for (var i = 0; i < Count; i++)
        {
            Measure(ui, ref cards[i]);
            uiScale = Canvas.ScreenScale(cards[i].Camera.PixelSize) * ui.InterfaceScale;
            view ??= cards[i].Camera;
        }

        Character = view != null ? CharacterBox(view) : null;
        KeepApart(uiScale);
        parts.Clear();
    }

    /// <summary>The window rectangle a part of a card is drawn in, before the card is moved, and its scale.</summary>
    public static Rect PartRect(in Card card, RectTransform rt, out float scale)
    {
        var r = rt.Rect;
        var p = card.Camera.WorldToScreenPoint(card.Canvas.CanvasToWorld(r.Center, card.Camera));
        if (p.Z <= card.Camera.NearClipPlane)
        {
            scale = 0f;
            return default;
        }

        var unitsPerPixel = card.Canvas.WorldUnitsPerPixel;
        var k = CardScale(card.Camera.PixelSize, card.Tan, unitsPerPixel, p.Z, card.MaxCardScale) * card.InterfaceScale;
        var w = r.Width * k;
        var h = r.Height * k;
        var x = card.Centre.X + (p.X - card.Centre.X) * card.InterfaceScale;
        var y = card.Centre.Y + (p.Y - card.Centre.Y) * card.InterfaceScale;
        scale = rt.ContentScale.Y * k;
        return new Rect(x - w * 0.5f, y - h * 0.5f, w, h);
    }

    /// <summary>The character from his feet to above his head (and a small stack), as the camera shows him.</summary>
    public static Rect? CharacterBox(Camera camera)
    {
        var player = CharacterMovement.Active;
        if (player == null || !Component.IsLive(player))
        {
            return null;
        }

        var feet = player.GetPlayerTransform.Position;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var offset = new Vector3((corner & 1) == 0 ? -CharacterHalfWidth : CharacterHalfWidth, (corner & 2) == 0 ? 0f : CharacterHeight,
                (corner & 4) == 0 ? -CharacterHalfWidth : CharacterHalfWidth);
            var s = camera.WorldToScreenPoint(feet + offset);
            if (s.Z <= camera.NearClipPlane)
            {
                return null;
            }

            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }

        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// The coin and ore counters and the lane their "+N" floats rise in stand below the top band at the left:
    /// a card that would lie under them moves below them or to their right, whichever is the shorter way.
    /// </summary>
    public static Vector2 ClearOfCounters(Rect card, Vector2 shift, float uiScale)
    {
        var right = (HudFactory.CounterLeft + HudFactory.CounterWidth + ResourceDeltaFloats.LaneWidth + WorldCardEdgeMargin) * uiScale;
        var bottom = (HudFactory.CountersBottom + WorldCardEdgeMargin) * uiScale;
        var x = card.X + shift.X;
        var y = card.Y + shift.Y;
        if (x >= right || y >= bottom)
        {
            return shift;
        }

        var toRight = right - x;
        var down = bottom - y;
        return toRight <= down ? new Vector2(shift.X + toRight, shift.Y) : new Vector2(shift.X, shift.Y + down);
    }

    /// <summary>
    /// How far a rectangle must move to lie inside the window, <paramref name="margin"/> from the edges and
    /// <paramref name="top"/> from the top (centred in what is left when it does not fit).
    /// </summary>
    public static Vector2 FitShift(Rect rect, Vector2 screenSize, float margin, float top)
    {
        return new Vector2(Axis(rect.X, rect.Width, margin, screenSize.X - margin), Axis(rect.Y, rect.Height, top, screenSize.Y - margin));

        static float Axis(float start, float length, float low, float high)
        {
            if (length >= high - low)
            {
                return (low + high - length) * 0.5f - start;
            }

            if (start < low)
            {
                return low - start;
            }

            var over = start + length - high;
            return over > 0 ? -over : 0f;
        }
    }

    /// <summary>Whether two rectangles share any area.</summary>
    public static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Window pixels per canvas pixel at a depth: cards shrink with distance but stop growing near the camera, so a close one never swamps the view.</summary>
    private static float CardScale(Vector2 screenSize, float tan, float unitsPerPixel, float depth, float max) =>
        MathF.Min(screenSize.Y / (2f * tan * depth) * unitsPerPixel, max);

    private void Collect(IReadOnlyList<Canvas> canvases)
    {
        Count = 0;
        Camera? main = null;
        var mainLooked = false;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var camera = canvas.WorldCamera;
            if (camera == null || !Component.IsLive(camera) || !camera.IsActiveAndEnabled)
            {
                if (!mainLooked)
                {
                    main = Camera.Main;
                    mainLooked = true;
                }

                camera = main;
            }

            if (camera == null)
            {
                continue;
            }

            var depth = Vector3.Dot(canvas.Transform.Position - camera.Transform.Position, camera.Transform.Forward);
            if (depth <= camera.NearClipPlane)
            {
                continue;
            }

            if (Count == cards.Length)
            {
                Array.Resize(ref cards, cards.Length * 2);
            }

            cards[Count++] = new Card { Canvas = canvas, Camera = camera, Depth = depth };
        }

        // Sorting order first, then far to near so nearer panels cover farther ones.
        for (var i = 1; i < Count; i++)
        {
            var item = cards[i];
            var j = i - 1;
            while (j >= 0 && (cards[j].Canvas.SortingOrder > item.Canvas.SortingOrder
                || cards[j].Canvas.SortingOrder == item.Canvas.SortingOrder && cards[j].Depth < item.Depth))
            {
                cards[j + 1] = cards[j];
                j--;
            }

            cards[j + 1] = item;
        }
    }

    private void Measure(UiSystem ui, ref Card card)
    {
        card.Shown = false;
        card.Alpha = 1f;
        var canvas = card.Canvas;
        var camera = card.Camera;
        var screenSize = camera.PixelSize;
        parts.Clear();
        ui.CollectGraphics(canvas, parts);
        if (parts.Count == 0)
        {
            return;
        }

        // The whole card's projected rectangle decides whether it is seen and how far it moves to fit.
        var root = canvas.RootRect;
        var centre = camera.WorldToScreenPoint(canvas.CanvasToWorld(root.Center, camera));
        if (centre.Z <= camera.NearClipPlane)
        {
            return;
        }

        card.Tan = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        card.MaxCardScale = Canvas.ScreenScale(screenSize) * MaxWorldCardScale;
        card.InterfaceScale = ui.InterfaceScale;
        card.Centre = centre;

        // Whether it is seen is decided at the authored size: a larger interface makes cards larger, not more of them.
        var seenScale = CardScale(screenSize, card.Tan, canvas.WorldUnitsPerPixel, centre.Z, card.MaxCardScale);
        var seen = new Rect(centre.X - root.Width * seenScale * 0.5f, centre.Y - root.Height * seenScale * 0.5f, root.Width * seenScale, root.Height * seenScale);
        if (seen.Width < 1f && seen.Height < 1f || seen.XMax < 0 || seen.X > screenSize.X || seen.YMax < 0 || seen.Y > screenSize.Y)
        {
            return;
        }

        var cardScale = seenScale * card.InterfaceScale;
        var whole = new Rect(centre.X - root.Width * cardScale * 0.5f, centre.Y - root.Height * cardScale * 0.5f, root.Width * cardScale, root.Height * cardScale);

        // Its parts' extent, which a note hanging under the panel (the storage's) reaches beyond the root.
        var min = new Vector2(whole.X, whole.Y);
        var max = new Vector2(whole.XMax, whole.YMax);
        for (var g = 0; g < parts.Count; g++)
        {
            if (parts[g].RectTransform is { } rt)
            {
                var r = PartRect(card, rt, out var k);
                if (k > 0f)
                {
                    min = Vector2.Min(min, new Vector2(r.X, r.Y));
                    max = Vector2.Max(max, new Vector2(r.XMax, r.YMax));
                }
            }
        }

        card.Bounds = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        var uiScale = Canvas.ScreenScale(screenSize) * card.InterfaceScale;
        var shift = FitShift(whole, screenSize, WorldCardEdgeMargin * uiScale, WorldCardTopBand * uiScale);
        shift = ClearOfCounters(whole, shift, uiScale);

        // Below the guides' text at the top where it would lie under it (the screen interface is drawn over it).
        var placed = new Rect(card.Bounds.X + shift.X, card.Bounds.Y + shift.Y, card.Bounds.Width, card.Bounds.Height);
        for (var tries = 0; tries < 3 && guides != null && guides.Cross(placed, out var guide); tries++)
        {
            shift.Y += guide.YMax + WorldCardEdgeMargin * uiScale - placed.Y;
            placed = new Rect(card.Bounds.X + shift.X, card.Bounds.Y + shift.Y, card.Bounds.Width, card.Bounds.Height);
        }

        card.Shift = shift;
        card.Shown = true;
    }

    /// <summary>
    /// Each card in turn, the one of what stands nearest the character first (what he is working at keeps its
    /// place): off the character (above him when it stands higher than his middle, else below; the other way
    /// where that has no room), then off every card placed before it, above or below it. One with no such room
    /// (the window's free band, the guides' text, the character) is drawn faded where it stood.
    /// </summary>
    private void KeepApart(float uiScale)
    {
        var gap = Gap * uiScale;
        var top = WorldCardTopBand * uiScale;
        OrderByNearness();
        placedCount = 0;
        for (var n = 0; n < Count; n++)
        {
            ref var card = ref cards[order[n]];
            if (!card.Shown)
            {
                continue;
            }

            var bottom = card.Camera.PixelSize.Y - WorldCardEdgeMargin * uiScale;
            if (Character is { } him && Overlap(card.Placed, him)
                && !MoveOff(ref card, him, top, bottom, gap))
            {
                card.Alpha = FadedAlpha;
                continue;
            }

            // Off the cards placed before it, as often as a move brings it onto another.
            var start = card.Shift;
            for (var tries = 0; tries < 6 && card.Alpha >= 1f; tries++)
            {
                var hit = FirstPlacedUnder(card.Placed);
                if (hit < 0)
                {
                    break;
                }

                if (!MoveOff(ref card, cards[hit].Placed, top, bottom, gap))
                {
                    card.Shift = start;
                    card.Alpha = FadedAlpha;
                }
            }

            if (card.Alpha >= 1f && FirstPlacedUnder(card.Placed) >= 0)
            {
                card.Shift = start;
                card.Alpha = FadedAlpha;
            }

            if (card.Alpha >= 1f)
            {
                placed[placedCount++] = order[n];
            }
        }
    }

    /// <summary>Moves a card up or down off <paramref name="what"/>, the shorter way first, where it then lies free; false when neither way does.</summary>
    private bool MoveOff(ref Card card, Rect what, float top, float bottom, float gap)
    {
        var at = card.Placed;
        var above = what.Y - gap - at.YMax;
        var below = what.YMax + gap - at.Y;
        var first = at.Center.Y <= what.Center.Y ? above : below;
        var second = first == above ? below : above;
        foreach (var move in new Both<float>(first, second))
        {
            var moved = new Rect(at.X, at.Y + move, at.Width, at.Height);
            if (moved.Y >= top && moved.YMax <= bottom && !UnderGuides(moved)
                && !(Character is { } him && Overlap(moved, him)) && FirstPlacedUnder(moved) < 0)
            {
                card.Shift.Y += move;
                return true;
            }
        }

        return false;
    }

    /// <summary>The first card already placed in full that <paramref name="rect"/> lies over; −1 when none.</summary>
    private int FirstPlacedUnder(Rect rect)
    {
        for (var p = 0; p < placedCount; p++)
        {
            if (Overlap(rect, cards[placed[p]].Placed))
            {
                return placed[p];
            }
        }

        return -1;
    }

    /// <summary>The cards' indices by the flat distance of their object from the character, nearest first.</summary>
    private void OrderByNearness()
    {
        if (order.Length < Count)
        {
            order = new int[cards.Length];
            placed = new int[cards.Length];
            nearness = new float[cards.Length];
        }

        var player = CharacterMovement.Active;
        var feet = player != null && Component.IsLive(player) ? player.GetPlayerTransform.Position : Vector3.Zero;
        for (var i = 0; i < Count; i++)
        {
            var d = cards[i].Canvas.Transform.Position - feet;
            nearness[i] = d.X * d.X + d.Z * d.Z;
            var j = i - 1;
            while (j >= 0 && nearness[order[j]] > nearness[i])
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = i;
        }
    }

    private bool UnderGuides(Rect rect) => guides != null && guides.Cross(rect, out _);

    /// <summary>Whether a card moved down by <paramref name="move"/> stays between the free band's top and the window's foot, off the guides' text.</summary>
    private bool Fits(Rect placed, float move, float top, float bottom)
    {
        var moved = new Rect(placed.X, placed.Y + move, placed.Width, placed.Height);
        return moved.Y >= top && moved.YMax <= bottom && !UnderGuides(moved);
    }
}
