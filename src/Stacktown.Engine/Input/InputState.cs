using System.Numerics;

namespace Stacktown.Engine;

public enum FingerPhase
{
    Down,
    Moved,
    Up,
}

/// <summary>One touch point (the mouse is finger 0) in screen pixels, origin at the top left.</summary>
public readonly record struct FingerEvent(int FingerId, FingerPhase Phase, Vector2 Position);

/// <summary>
/// Input as the host delivers it, queued as events so a tap whose press and release fall inside one
/// frame is still seen. Events are applied at the start of the next frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> downThisFrame = new();
    private readonly HashSet<Key> upThisFrame = new();
    private readonly List<(Key Key, bool Down)> keyQueue = new();
    private readonly List<FingerEvent> fingerQueue = new();
    private readonly List<FingerEvent> fingerEvents = new();
    private readonly Dictionary<int, Vector2> fingers = new();

    /// <summary>Raised during the input phase of a frame for every finger event, in order.</summary>
    public event Action<FingerEvent>? FingerDown;
    public event Action<FingerEvent>? FingerUpdate;
    public event Action<FingerEvent>? FingerUp;

    private Vector2 moveAxis;

    /// <summary>
    /// Keyboard/gamepad movement in −1…1 per axis (x right, y forward), set by the host each frame. A value
    /// that is not a finite number (a broken device or script) is taken as the stick let go: it would reach
    /// the physics otherwise.
    /// </summary>
    public Vector2 MoveAxis
    {
        get => moveAxis;
        set => moveAxis = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;
    }

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public IReadOnlyDictionary<int, Vector2> Fingers => fingers;

    /// <summary>This frame's finger events, in the order they happened.</summary>
    public IReadOnlyList<FingerEvent> FingerEvents => fingerEvents;

    public void QueueKeyDown(Key key) => keyQueue.Add((key, true));

    public void QueueKeyUp(Key key) => keyQueue.Add((key, false));

    public void QueueFinger(FingerEvent e) => fingerQueue.Add(e);

    public bool GetKeyDown(Key key) => downThisFrame.Contains(key);

    /// <summary>Whether any key or gamepad button went down this frame.</summary>
    public bool AnyKeyDown => downThisFrame.Count > 0;

    public bool GetKeyUp(Key key) => upThisFrame.Contains(key);

    public bool GetKey(Key key) => held.Contains(key);

    internal void ApplyQueued()
    {
        downThisFrame.Clear();
        upThisFrame.Clear();
        foreach (var (key, down) in keyQueue)
        {
            if (down)
            {
                downThisFrame.Add(key);
                held.Add(key);
            }
            else
            {
                upThisFrame.Add(key);
                held.Remove(key);
            }
        }

        keyQueue.Clear();

        fingerEvents.Clear();
        fingerEvents.AddRange(fingerQueue);
        fingerQueue.Clear();
        foreach (var e in fingerEvents)
        {
            switch (e.Phase)
            {
                case FingerPhase.Down:
                    fingers[e.FingerId] = e.Position;
                    FingerDown?.Invoke(e);
                    break;
                case FingerPhase.Moved:
                    fingers[e.FingerId] = e.Position;
                    FingerUpdate?.Invoke(e);
                    break;
                case FingerPhase.Up:
                    fingers.Remove(e.FingerId);
                    FingerUp?.Invoke(e);
                    break;
            }
        }
    }
}
