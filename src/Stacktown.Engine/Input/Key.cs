namespace Stacktown.Engine;

/// <summary>Keyboard keys and gamepad buttons the game reads.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    /// <summary>The number keys of the main row and the keypad alike.</summary>
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,

    /// <summary>
    /// The debug grant (coins, cubes and ore). The window sends it for the keyboard's A only when debug keys
    /// are on, so A itself is an ordinary key the player may walk with or bind.
    /// </summary>
    DebugGrant,

    /// <summary>The gamepad's four face buttons by position (bottom, right, left, top), whatever their letters.</summary>
    GamepadFaceDown, GamepadFaceRight, GamepadFaceLeft, GamepadFaceUp,

    /// <summary>The gamepad's start (menu) button.</summary>
    GamepadStart,

    /// <summary>The gamepad's select (back, view) button, left of the centre.</summary>
    GamepadSelect,

    /// <summary>The shoulder buttons, the triggers and the sticks pressed in.</summary>
    GamepadLeftShoulder, GamepadRightShoulder, GamepadLeftTrigger, GamepadRightTrigger, GamepadLeftStick, GamepadRightStick,
}
