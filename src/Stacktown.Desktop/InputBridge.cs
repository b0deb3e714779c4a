using System.Numerics;
using Raylib_cs;
using Stacktown.Engine;
using Key = Stacktown.Engine.Key;

namespace Stacktown.Desktop;

/// <summary>Turns the window's keyboard, mouse, touch and gamepad state into the engine's input events.</summary>
internal sealed class InputBridge
{
    private readonly GameHost host;
    private readonly DesktopOptions options;
    private readonly HashSet<KeyboardKey> held = new();
    private readonly List<KeyboardKey> released = new();
    private readonly StickyMouseButtons? sticky;
    private bool mouseDown;
    private Vector2 lastMouse;

    // Walk keys in toggle mode: the directions a press has switched on.
    private readonly bool[] latched = new bool[4];

    // Scripted input runs on the game's clock in ticks of a 60 Hz clock, so a hold of S seconds walks as far
    // at 200 frames a second as at 60; with a fixed frame time a tick is a frame.
    private double clock;
    private readonly ScriptedHolds holds;
    private int tick = -1;
    private int lastTick = -1;

    // previous: the bridge of the game before a start-over; the script goes on where it was.
    public InputBridge(GameHost host, DesktopOptions options, StickyMouseButtons? sticky = null, InputBridge? previous = null)
    {
        this.host = host;
        this.options = options;
        this.sticky = sticky;
        holds = previous?.holds ?? new ScriptedHolds(options.DriveSeconds, options.Moves);
        if (previous != null)
        {
            clock = previous.clock;
            tick = previous.tick;
            lastTick = previous.lastTick;
        }
    }

    /// <summary>Moves the script's clock on by the game time of a frame just run.</summary>
    public void Advance(float elapsed) => clock += Math.Min(elapsed, GameTime.MaxDeltaTime);

    /// <param name="frame">The frame's number from the start (a tick of the script with a fixed frame time).</param>
    /// <param name="elapsed">The frame time the coming engine frame runs, so a scripted hold covers its share of it.</param>
    public void Poll(int frame, float elapsed)
    {
        var input = host.Input;
        lastTick = tick;
        tick = options.FixedFrameTime ? frame : (int)Math.Floor(clock * 60.0 + 1e-9);

        var menu = Stacktown.Game.PauseMenu.Of(host);
        var bindings = menu.Settings.Bindings;
        if (!bindings.ToggleWalk || menu.IsOpen)
        {
            Array.Clear(latched);
        }

        // The key queue holds every press of the frame, so a tap shorter than a frame still counts.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            held.Add(key);
            if (InputMapping.TryMapKey(key, out var mapped))
            {
                QueueDown(input, mapped);
                if (bindings.ToggleWalk && !menu.IsOpen)
                {
                    Latch(bindings, mapped);
                }
            }
        }

        released.Clear();
        foreach (var key in held)
        {
            if (!Raylib.IsKeyDown(key))
            {
                released.Add(key);
            }
        }

        foreach (var key in released)
        {
            held.Remove(key);
            if (InputMapping.TryMapKey(key, out var mapped))
            {
                input.QueueKeyUp(mapped);
            }
        }

        PollGamepadButtons(input);
        PollMouse(input);
        var walkHeld = bindings.ToggleWalk && !menu.IsOpen ? LatchedAxis() : InputMapping.KeyboardAxis(bindings, IsKeyHeld);
        // The script starts half a second after the game.
        var from = options.FixedFrameTime ? (frame - 30) / 60.0 : clock - 0.5;
        input.MoveAxis = holds.TryAxis(from, from + Math.Min(elapsed, GameTime.MaxDeltaTime), out var scripted) ? scripted : MoveAxis(walkHeld);

        foreach (var at in options.ClickActions)
        {
            if (Due(at))
            {
                ClickAction();
            }
        }

        foreach (var at in options.TapActions)
        {
            if (Due(at))
            {
                TapAction();
            }
        }

        foreach (var (key, seconds) in options.Presses)
        {
            if (Due(seconds))
            {
                QueueDown(input, key);
                input.QueueKeyUp(key);
            }
        }

        foreach (var (key, down, up) in options.WindowKeys)
        {
            if (Due(down))
            {
                WindowSystemTap.Key(key, true);
            }

            if (Due(up))
            {
                WindowSystemTap.Key(key, false);
            }
        }

        foreach (var (x, y, seconds) in options.Clicks)
        {
            if (Due(seconds))
            {
                var point = new Vector2(x, y);
                input.QueueFinger(new FingerEvent(7, FingerPhase.Down, point));
                input.QueueFinger(new FingerEvent(7, FingerPhase.Up, point));
            }
        }

        if (options.TapDebug && Due(0))
        {
            input.QueueKeyDown(Key.DebugGrant);
            input.QueueKeyUp(Key.DebugGrant);
        }
    }

    private static bool IsKeyHeld(Key key) => InputMapping.IsHeld(key, static k => Raylib.IsKeyDown(k));

    // A key goes to the game as itself; the debug key also as the debug grant, when debug keys are on.
    private void QueueDown(InputState input, Key key)
    {
        input.QueueKeyDown(key);
        if (options.DebugKeys && InputMapping.IsDebugKey(key))
        {
            input.QueueKeyDown(Key.DebugGrant);
            input.QueueKeyUp(Key.DebugGrant);
        }
    }

    private static readonly Stacktown.Game.GameAction[] walkActions =
    {
        Stacktown.Game.GameAction.WalkUp, Stacktown.Game.GameAction.WalkDown, Stacktown.Game.GameAction.WalkLeft, Stacktown.Game.GameAction.WalkRight,
    };

    // Toggle mode: a walk key's press switches its direction on (and the opposite one off), a second press off.
    private void Latch(Stacktown.Game.InputBindings bindings, Key key)
    {
        for (var i = 0; i < walkActions.Length; i++)
        {
            var keys = bindings.Keys(walkActions[i]);
            for (var j = 0; j < keys.Count; j++)
            {
                if (keys[j] == key)
                {
                    latched[i] = !latched[i];
                    if (latched[i])
                    {
                        latched[i ^ 1] = false;
                    }

                    return;
                }
            }
        }
    }

    private Vector2 LatchedAxis() => InputMapping.DpadAxis(latched[0], latched[1], latched[2], latched[3]);

    // Whether a scripted event at this many seconds after the script's start falls in this frame: each fires
    // once, also when a slow frame passes several ticks.
    private bool Due(float seconds)
    {
        var at = 30 + (int)(seconds * 60f);
        return at > lastTick && at <= tick;
    }

    /// <summary>Face buttons of any connected pad arrive as keys, so the game reads them like the keyboard.</summary>
    private static void PollGamepadButtons(InputState input)
    {
        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }

            foreach (var (button, key) in InputMapping.GamepadButtons)
            {
                if (Raylib.IsGamepadButtonPressed(pad, button))
                {
                    input.QueueKeyDown(key);
                }
                else if (Raylib.IsGamepadButtonReleased(pad, button))
                {
                    input.QueueKeyUp(key);
                }
            }
        }
    }

    /// <summary>Presses the action button the way a finger would, at its centre.</summary>
    private void ClickAction()
    {
        var button = Stacktown.Game.InGameUiManager.Active?.actionButton;
        var rect = button?.GetComponent<Stacktown.Engine.UI.RectTransform>();
        if (rect == null || !button!.IsActiveAndEnabled)
        {
            return;
        }

        var centre = rect.Rect.Center;
        host.Input.QueueFinger(new FingerEvent(7, FingerPhase.Down, centre));
        host.Input.QueueFinger(new FingerEvent(7, FingerPhase.Up, centre));
    }

    /// <summary>Taps the action button's centre with the real pointer, through the window system.</summary>
    private static void TapAction()
    {
        var button = Stacktown.Game.InGameUiManager.Active?.actionButton;
        var rect = button?.GetComponent<Stacktown.Engine.UI.RectTransform>();
        if (rect == null || !button!.IsActiveAndEnabled)
        {
            return;
        }

        // The interface is laid out in window pixels; the window system wants the screen's.
        WindowSystemTap.TapAt(Raylib.GetWindowPosition() + rect.Rect.Center);
    }

    private void PollMouse(InputState input)
    {
        var pos = Raylib.GetMousePosition();

        // Read every frame, so a press seen here belongs to this frame: a button that went down and up again
        // between two frames is left out of raylib's state but still reads as pressed here once.
        var pressedSinceLastFrame = sticky?.ReadPressed((int)MouseButton.Left) ?? false;
        if (!mouseDown && pressedSinceLastFrame && !Raylib.IsMouseButtonPressed(MouseButton.Left) && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            // A press and its release inside one frame: still a click.
            input.QueueFinger(new FingerEvent(0, FingerPhase.Down, pos));
            input.QueueFinger(new FingerEvent(0, FingerPhase.Up, pos));
            lastMouse = pos;
            return;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            mouseDown = true;
            input.QueueFinger(new FingerEvent(0, FingerPhase.Down, pos));
        }
        else if (mouseDown && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            mouseDown = false;
            input.QueueFinger(new FingerEvent(0, FingerPhase.Up, pos));
        }
        else if (mouseDown && pos != lastMouse)
        {
            input.QueueFinger(new FingerEvent(0, FingerPhase.Moved, pos));
        }

        lastMouse = pos;
    }

    // The walk keys' axis, else a gamepad's.
    private static Vector2 MoveAxis(Vector2 axis)
    {
        if (axis == Vector2.Zero)
        {
            for (var pad = 0; pad < 4; pad++)
            {
                if (!Raylib.IsGamepadAvailable(pad))
                {
                    continue;
                }

                var dpad = InputMapping.DpadAxis(
                    Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp), Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
                    Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft), Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight));
                if (dpad != Vector2.Zero)
                {
                    return dpad;
                }

                var stick = InputMapping.GamepadAxis(
                    Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
                    Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
                if (stick != Vector2.Zero)
                {
                    return stick;
                }
            }
        }

        return axis;
    }
}
