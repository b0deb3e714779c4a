using System.Numerics;
using Raylib_cs;
using Stacktown.Game;
using Key = Stacktown.Engine.Key;

namespace Stacktown.Desktop;

/// <summary>How the window's keys and sticks become the engine's keys and movement axis.</summary>
public static class InputMapping
{
    public const float GamepadDeadZone = 0.2f;

    private static readonly Dictionary<KeyboardKey, Key> keyMap = BuildKeyMap();
    private static readonly Dictionary<Key, KeyboardKey[]> windowKeys = BuildWindowKeys();

    /// <summary>The gamepad's face buttons as the keys the game listens for.</summary>
    public static readonly (GamepadButton Button, Key Key)[] GamepadButtons =
    {
        (GamepadButton.RightFaceDown, Key.GamepadFaceDown),
        (GamepadButton.RightFaceRight, Key.GamepadFaceRight),
        (GamepadButton.RightFaceLeft, Key.GamepadFaceLeft),
        (GamepadButton.RightFaceUp, Key.GamepadFaceUp),
        (GamepadButton.MiddleRight, Key.GamepadStart),
        (GamepadButton.MiddleLeft, Key.GamepadSelect),
        (GamepadButton.LeftTrigger1, Key.GamepadLeftShoulder),
        (GamepadButton.RightTrigger1, Key.GamepadRightShoulder),
        (GamepadButton.LeftTrigger2, Key.GamepadLeftTrigger),
        (GamepadButton.RightTrigger2, Key.GamepadRightTrigger),
        (GamepadButton.LeftThumb, Key.GamepadLeftStick),
        (GamepadButton.RightThumb, Key.GamepadRightStick),
    };

    /// <summary>The engine key a window key stands for, if the game knows it.</summary>
    public static bool TryMapKey(KeyboardKey key, out Key mapped) => keyMap.TryGetValue(key, out mapped);

    /// <summary>
    /// The game's debug key (A adds coins, cubes and ore) is also "walk left": a player's keyboard sends the
    /// debug grant for it only with --debug-keys, so walking never hands out resources.
    /// </summary>
    public static bool IsDebugKey(Key key) => key == Key.A;

    /// <summary>Whether a window key that stands for the engine key is held (the number keys count on both rows).</summary>
    public static bool IsHeld(Key key, Func<KeyboardKey, bool> isDown)
    {
        if (!windowKeys.TryGetValue(key, out var keys))
        {
            return false;
        }

        for (var i = 0; i < keys.Length; i++)
        {
            if (isDown(keys[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The walk keys of the bindings as a stick: up is +y, right is +x, diagonals no longer than 1.</summary>
    public static Vector2 KeyboardAxis(InputBindings bindings, Func<Key, bool> isDown)
    {
        float x = 0, y = 0;
        if (bindings.Held(isDown, GameAction.WalkRight)) x += 1;
        if (bindings.Held(isDown, GameAction.WalkLeft)) x -= 1;
        if (bindings.Held(isDown, GameAction.WalkUp)) y += 1;
        if (bindings.Held(isDown, GameAction.WalkDown)) y -= 1;
        return Unit(x, y);
    }

    /// <summary>The D-pad as a stick, the same way.</summary>
    public static Vector2 DpadAxis(bool up, bool down, bool left, bool right) =>
        Unit((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));

    private static Vector2 Unit(float x, float y)
    {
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

    private static Dictionary<Key, KeyboardKey[]> BuildWindowKeys()
    {
        var map = new Dictionary<Key, List<KeyboardKey>>();
        foreach (var (window, key) in keyMap)
        {
            if (!map.TryGetValue(key, out var list))
            {
                map[key] = list = new List<KeyboardKey>();
            }

            list.Add(window);
        }

        return map.ToDictionary(p => p.Key, p => p.Value.ToArray());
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
