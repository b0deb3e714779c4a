using System.Numerics;
using Raylib_cs;
using Key = Stacktown.Engine.Key;

namespace Stacktown.Desktop;

/// <summary>How the window's keys and sticks become the engine's keys and movement axis.</summary>
public static class InputMapping
{
    public const float GamepadDeadZone = 0.2f;

    private static readonly Dictionary<KeyboardKey, Key> keyMap = BuildKeyMap();

    /// <summary>The gamepad's face buttons as the keys the game listens for.</summary>
    public static readonly (GamepadButton Button, Key Key)[] GamepadButtons =
    {
        (GamepadButton.RightFaceDown, Key.GamepadFaceDown),
        (GamepadButton.RightFaceRight, Key.GamepadFaceRight),
        (GamepadButton.RightFaceLeft, Key.GamepadFaceLeft),
        (GamepadButton.RightFaceUp, Key.GamepadFaceUp),
        (GamepadButton.MiddleRight, Key.GamepadStart),
    };

    /// <summary>The engine key a window key stands for, if the game knows it.</summary>
    public static bool TryMapKey(KeyboardKey key, out Key mapped) => keyMap.TryGetValue(key, out mapped);

    /// <summary>
    /// The game's debug key (A adds coins, cubes and ore) is also "walk left": a player's keyboard sends it
    /// to the game only with --debug-keys, so walking never hands out resources.
    /// </summary>
    public static bool IsDebugKey(Key key) => key == Key.A;

    /// <summary>W A S D and the arrows as a stick: up is +y, right is +x, diagonals no longer than 1.</summary>
    public static Vector2 KeyboardAxis(Func<KeyboardKey, bool> isDown)
    {
        float x = 0, y = 0;
        if (isDown(KeyboardKey.D) || isDown(KeyboardKey.Right)) x += 1;
        if (isDown(KeyboardKey.A) || isDown(KeyboardKey.Left)) x -= 1;
        if (isDown(KeyboardKey.W) || isDown(KeyboardKey.Up)) y += 1;
        if (isDown(KeyboardKey.S) || isDown(KeyboardKey.Down)) y -= 1;
        var axis = new Vector2(x, y);
        return axis.LengthSquared() > 1f ? Vector2.Normalize(axis) : axis;
    }

    /// <summary>
    /// A gamepad's left stick as the window reports it (y grows downwards) turned into the movement axis:
    /// zero inside the dead zone, rescaled past it so small deflections still start slowly, at most 1 long.
    /// </summary>
    public static Vector2 GamepadAxis(float leftX, float leftY)
    {
        var stick = new Vector2(leftX, -leftY);
        var length = stick.Length();
        if (length <= GamepadDeadZone)
        {
            return Vector2.Zero;
        }

        var scaled = MathF.Min(1f, (length - GamepadDeadZone) / (1f - GamepadDeadZone));
        return stick / length * scaled;
    }

    private static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        for (var i = 0; i < 26; i++)
        {
            map[(KeyboardKey)((int)KeyboardKey.A + i)] = (Key)((int)Key.A + i);
        }

        for (var i = 0; i < 12; i++)
        {
            map[(KeyboardKey)((int)KeyboardKey.F1 + i)] = (Key)((int)Key.F1 + i);
        }

        for (var i = 0; i < 10; i++)
        {
            map[(KeyboardKey)((int)KeyboardKey.Zero + i)] = (Key)((int)Key.Digit0 + i);
            map[(KeyboardKey)((int)KeyboardKey.Kp0 + i)] = (Key)((int)Key.Digit0 + i);
        }

        map[KeyboardKey.Up] = Key.Up;
        map[KeyboardKey.Down] = Key.Down;
        map[KeyboardKey.Left] = Key.Left;
        map[KeyboardKey.Right] = Key.Right;
        map[KeyboardKey.Space] = Key.Space;
        map[KeyboardKey.Enter] = Key.Enter;
        map[KeyboardKey.Escape] = Key.Escape;
        map[KeyboardKey.Tab] = Key.Tab;
        map[KeyboardKey.Backspace] = Key.Backspace;
        map[KeyboardKey.LeftShift] = Key.LeftShift;
        map[KeyboardKey.RightShift] = Key.RightShift;
        map[KeyboardKey.LeftControl] = Key.LeftControl;
        map[KeyboardKey.RightControl] = Key.RightControl;
        map[KeyboardKey.LeftAlt] = Key.LeftAlt;
        map[KeyboardKey.RightAlt] = Key.RightAlt;
        return map;
    }
}
