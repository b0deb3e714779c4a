using System.Numerics;

namespace Stacktown.Engine.UI;

/// <summary>
/// Routes each frame's finger events through the screen interface, right after input: a finger that goes
/// down on a button (or on an image that swallows touches) is taken by the interface; any other finger
/// that goes down inside a joystick's area holds that joystick. Topmost first: higher canvas sorting order,
/// then later in the hierarchy. Also keeps the canvases in drawing order for the window.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private readonly GameHost host;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> screenSorted = new();
    private readonly List<Canvas> worldSorted = new();
    private readonly List<Component> targets = new();
    private readonly List<Joystick> joysticks = new();
    private readonly Dictionary<int, Claim> claims = new();
    private bool targetsValid;

    public UiSystem(GameHost host)
    {
        this.host = host;
    }

    private enum ClaimKind
    {
        Button,
        Blocked,
        Joystick,
    }

    public static UiSystem Of(GameHost host) => host.GetService(h => new UiSystem(h));

    /// <summary>Enabled canvases in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Active root screen canvases, bottom first (sorting order, then the order they were enabled).</summary>
    public IReadOnlyList<Canvas> ScreenCanvases
    {
        get
        {
            RefreshCanvasOrder();
            return screenSorted;
        }
    }

    /// <summary>Active root world canvases, in sorting order.</summary>
    public IReadOnlyList<Canvas> WorldCanvases
    {
        get
        {
            RefreshCanvasOrder();
            return worldSorted;
        }
    }

    /// <summary>The player's interface scale (1 = as authored), applied to every screen canvas on top of the window's.</summary>
    public float InterfaceScale { get; set; } = 1f;

    /// <summary>The mouse's last known position (finger 0's events; the window may set it for hovering).</summary>
    public Vector2? PointerPosition { get; set; }

    /// <summary>The mouse is over a button that can be clicked (the window shows a hand cursor).</summary>
    public bool IsPointerOverButton => PointerPosition is { } p && ButtonAt(p) != null;

    /// <summary>The finger is held by the interface (a button or a touch-swallowing image), not free for the world.</summary>
    public bool IsFingerTaken(int fingerId) => claims.TryGetValue(fingerId, out var c) && c.Kind != ClaimKind.Joystick;

    /// <summary>The button a finger is pressing, if any.</summary>
    public Button? PressedButton(int fingerId) =>
        claims.TryGetValue(fingerId, out var c) && c.Kind == ClaimKind.Button && Component.IsLive(c.Button) ? c.Button : null;

    /// <summary>The topmost interactable button under a window point, or null (also when a non-interactable one is on top).</summary>
    public Button? ButtonAt(Vector2 point)
    {
        targetsValid = false;
        EnsureTargets();
        var top = TopTarget(point);
        return top is Button { CanClick: true } b ? b : null;
    }

    /// <summary>The visible graphics of a canvas in drawing order (depth first, siblings in order).</summary>
    public void CollectGraphics(Canvas canvas, List<Graphic> into) => CollectGraphics(canvas.Object, into);

    public void AfterInput()
    {
        targetsValid = false;
        var events = host.Input.FingerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.FingerId == 0)
            {
                PointerPosition = e.Position;
            }

            switch (e.Phase)
            {
                case FingerPhase.Down:
                    Down(e.FingerId, e.Position);
                    break;
                case FingerPhase.Moved:
                    Moved(e.FingerId, e.Position);
                    break;
                case FingerPhase.Up:
                    Up(e.FingerId, e.Position, allowClick: true);
                    break;
            }
        }
    }

    public void Shutdown()
    {
        canvases.Clear();
        screenSorted.Clear();
        worldSorted.Clear();
        targets.Clear();
        joysticks.Clear();
        claims.Clear();
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }

        targetsValid = false;
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        targetsValid = false;
    }

    private void Down(int fingerId, Vector2 point)
    {
        // A finger that never reported its release (focus lost mid-drag) lets go of what it held.
        if (claims.ContainsKey(fingerId))
        {
            Up(fingerId, point, allowClick: false);
        }

        EnsureTargets();
        var top = TopTarget(point);
        if (top is Button button)
        {
            if (button.CanClick)
            {
                button.HeldBy = fingerId;
                button.IsPressed = true;
                claims[fingerId] = new Claim(ClaimKind.Button, button, null);
            }
            else
            {
                // A greyed-out button is still there: it swallows the touch without reacting.
                claims[fingerId] = new Claim(ClaimKind.Blocked, null, null);
                button.Refuse();
            }

            return;
        }

        if (top != null)
        {
            claims[fingerId] = new Claim(ClaimKind.Blocked, null, null);
            return;
        }

        for (var i = joysticks.Count - 1; i >= 0; i--)
        {
            var joystick = joysticks[i];
            if (Component.IsLive(joystick) && joystick.CanAccept(point))
            {
                joystick.Press(fingerId, point);
                claims[fingerId] = new Claim(ClaimKind.Joystick, null, joystick);
                return;
            }
        }
    }

    private void Moved(int fingerId, Vector2 point)
    {
        if (!claims.TryGetValue(fingerId, out var claim))
        {
            return;
        }

        if (claim.Kind == ClaimKind.Button && claim.Button != null)
        {
            var b = claim.Button;
            b.IsPressed = b.HeldBy == fingerId && b.CanClick && Hit(b, point);
        }
        else if (claim.Kind == ClaimKind.Joystick && claim.Joystick != null && claim.Joystick.FingerId == fingerId)
        {
            claim.Joystick.Drag(point);
        }
    }

    private void Up(int fingerId, Vector2 point, bool allowClick)
    {
        if (!claims.Remove(fingerId, out var claim))
        {
            return;
        }

        if (claim.Kind == ClaimKind.Button && claim.Button != null)
        {
            var b = claim.Button;
            var held = b.HeldBy == fingerId;
            var click = allowClick && held && Component.IsLive(b) && b.CanClick && Hit(b, point);
            if (held)
            {
                b.HeldBy = -1;
                b.IsPressed = false;
            }

            if (click)
            {
                b.Invoke();

                // Listeners often show or hide parts of the interface.
                targetsValid = false;
            }
        }
        else if (claim.Kind == ClaimKind.Joystick && claim.Joystick != null && claim.Joystick.FingerId == fingerId)
        {
            claim.Joystick.Release();
        }
    }

    /// <summary>The topmost button or touch-swallowing image under the point.</summary>
    private Component? TopTarget(Vector2 point)
    {
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var c = targets[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (c is Button b ? Hit(b, point) : c is Image image && HitImage(image, point))
            {
                return c;
            }
        }

        return null;
    }

    private static bool Hit(Button b, Vector2 point)
    {
        var rt = b.Object.GetComponent<RectTransform>();
        if (rt == null)
        {
            return false;
        }

        var rect = rt.Rect;
        var image = b.TargetGraphic;
        var round = image != null && image.Object == b.Object && image.Shape is ImageShape.Circle or ImageShape.Ring;
        return round ? rect.EllipseContains(point) : rect.Contains(point);
    }

    private static bool HitImage(Image image, Vector2 point)
    {
        var rt = image.RectTransform;
        if (rt == null)
        {
            return false;
        }

        var rect = rt.Rect;
        return image.Shape is ImageShape.Circle or ImageShape.Ring ? rect.EllipseContains(point) : rect.Contains(point);
    }

    private void EnsureTargets()
    {
        if (targetsValid)
        {
            return;
        }

        targets.Clear();
        joysticks.Clear();
        RefreshCanvasOrder();
        for (var i = 0; i < screenSorted.Count; i++)
        {
            CollectTargets(screenSorted[i].Object);
        }

        targetsValid = true;
    }

    private void CollectTargets(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.Components;
        Button? button = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Button b && b.IsActiveAndEnabled)
            {
                button = b;
                targets.Add(b);
                break;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (button == null && c is Image { RaycastTarget: true })
            {
                targets.Add(c);
            }
            else if (c is Joystick j)
            {
                joysticks.Add(j);
            }
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectTargets(t.GetChild(i).Object);
        }
    }

    private static void CollectGraphics(SceneObject obj, List<Graphic> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsVisible)
            {
                into.Add(g);
            }
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectGraphics(t.GetChild(i).Object, into);
        }
    }

    private void RefreshCanvasOrder()
    {
        screenSorted.Clear();
        worldSorted.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot)
            {
                continue;
            }

            (c.RenderMode == RenderMode.ScreenSpace ? screenSorted : worldSorted).Add(c);
        }

        SortStable(screenSorted);
        SortStable(worldSorted);
    }

    /// <summary>Insertion sort by sorting order: stable, allocation-free, and the lists are short.</summary>
    private static void SortStable(List<Canvas> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].SortingOrder > item.SortingOrder)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    private readonly record struct Claim(ClaimKind Kind, Button? Button, Joystick? Joystick);
}
