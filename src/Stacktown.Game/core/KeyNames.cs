/*
 * Turns a key into the words a player reads, from a table filled once when the class is first used
 * and only looked up afterwards. InputBindings puts these names in its key lists and refusal
 * messages but saves the enum names, so rewording one here leaves settings files readable.
 */
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>What a key or a gamepad button is called on a button's badge and on the controls pages.</summary>
public static class KeyNames
{
    private static readonly Dictionary<Key, string> names = Build();

    /// <summary>
    /// A value the enum does not declare has no entry and falls back to its number as text.
    /// </summary>
    public static string Of(Key key) => names.TryGetValue(key, out var name) ? name : key.ToString();

    private static Dictionary<Key, string> Build()
    {
        var map = new Dictionary<Key, string>();
        foreach (var key in Enum.GetValues<Key>())
        {
            // The digit case needs Digit0 to Digit9 consecutive and ascending: Digit7 - Digit0 is
            // 7, and '0' + 7 gives "7".
            map[key] = key switch
            {
                >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
                Key.Escape => "Esc",
                Key.Backspace => "Backspace",
                Key.LeftShift => "Left Shift",
                Key.RightShift => "Right Shift",
                Key.LeftControl => "Left Ctrl",
                Key.RightControl => "Right Ctrl",
                Key.LeftAlt => "Left Alt",
                Key.RightAlt => "Right Alt",
                Key.GamepadFaceDown => "Bottom button",
                Key.GamepadFaceRight => "Right button",
                Key.GamepadFaceLeft => "Left button",
                Key.GamepadFaceUp => "Top button",
                Key.GamepadStart => "Start",
                Key.GamepadSelect => "Select",
                Key.GamepadLeftShoulder => "Left shoulder",
                Key.GamepadRightShoulder => "Right shoulder",
                Key.GamepadLeftTrigger => "Left trigger",
                Key.GamepadRightTrigger => "Right trigger",
                Key.GamepadLeftStick => "Left stick press",
                Key.GamepadRightStick => "Right stick press",
                _ => key.ToString(),
            };
        }

        return map;
    }
}
