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

    public InputBridge(GameHost host, DesktopOptions options, StickyMouseButtons? sticky = null)
    {
        this.host = host;
        this.options = options;
        this.sticky = sticky;
    }

    public void Poll(int frame)
    {
        var input = host.Input;

        // The key queue holds every press of the frame, so a tap shorter than a frame still counts.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            held.Add(key);
            if (InputMapping.TryMapKey(key, out var mapped))
            {
                input.QueueKeyDown(mapped);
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

        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || alt && Raylib.IsKeyPressed(KeyboardKey.Enter))
        {
            // Through the settings, so the menu shows it and the next launch keeps it.
            Stacktown.Game.PauseMenu.Of(host).ToggleFullscreen();
        }

        PollMouse(input);
        input.MoveAxis = MoveAxis(frame);

        foreach (var at in options.ClickActions)
        {
            if (frame == 30 + (int)(at * 60f))
            {
                ClickAction();
            }
        }

        foreach (var at in options.TapActions)
        {
            if (frame == 30 + (int)(at * 60f))
            {
                TapAction();
            }
        }

        foreach (var (key, seconds) in options.Presses)
        {
            if (frame == 30 + (int)(seconds * 60f))
            {
                input.QueueKeyDown(key);
                input.QueueKeyUp(key);
            }
        }

        foreach (var (x, y, seconds) in options.Clicks)
        {
            if (frame == 30 + (int)(seconds * 60f))
            {
                var point = new Vector2(x, y);
                input.QueueFinger(new FingerEvent(7, FingerPhase.Down, point));
                input.QueueFinger(new FingerEvent(7, FingerPhase.Up, point));
            }
        }

        if (options.TapDebug && frame == 30)
        {
            input.QueueKeyDown(Key.A);
            input.QueueKeyUp(Key.A);
        }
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

    private Vector2 MoveAxis(int frame)
    {
        if (options.DriveSeconds > 0 && frame < options.DriveSeconds * 60f + 30 && frame >= 30)
        {
            return new Vector2(0, 1);
        }

        // Scripted holds, counted in frames of a 60 Hz clock from half a second after start.
        var elapsed = (frame - 30) / 60f;
        if (elapsed >= 0)
        {
            foreach (var (mx, my, seconds) in options.Moves)
            {
                if (elapsed < seconds)
                {
                    return new Vector2(mx, my);
                }

                elapsed -= seconds;
            }
        }

        var axis = InputMapping.KeyboardAxis(static k => Raylib.IsKeyDown(k));
        if (axis == Vector2.Zero)
        {
            for (var pad = 0; pad < 4; pad++)
            {
                if (!Raylib.IsGamepadAvailable(pad))
                {
                    continue;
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
