using System.Text.Json;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Everything the player can do with a key or a gamepad button.</summary>
public enum GameAction
{
    WalkUp,
    WalkDown,
    WalkLeft,
    WalkRight,
    Act,
    BuyFirst,
    BuySecond,
    Pause,
    Mute,
    Fullscreen,
    Overlay,
}

/// <summary>
/// Which keys and gamepad buttons do what. Every action has keyboard keys (the first is the one a rebind
/// replaces and the one shown on buttons) and at most one gamepad button; walking on the gamepad is the left
/// stick and the D-pad, which are not rebound. A key belongs to one action only: a rebind that would give a
/// key a second job is refused.
/// </summary>
public sealed class InputBindings
{
    /// <summary>The actions in the order the controls pages list them.</summary>
    public static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    /// <summary>The actions a gamepad button can be bound to (walking is the stick and the D-pad).</summary>
    public static readonly GameAction[] GamepadActions =
    {
        GameAction.Act, GameAction.BuyFirst, GameAction.BuySecond, GameAction.Pause, GameAction.Mute, GameAction.Fullscreen, GameAction.Overlay,
    };

    /// <summary>Keys that stay with the menu whatever the bindings: Esc steps back, Backspace too.</summary>
    public static readonly Key[] Reserved = { Key.Escape, Key.Backspace };

    private readonly Dictionary<GameAction, Key[]> keys = new();
    private readonly Dictionary<GameAction, Key> pad = new();

    public InputBindings()
    {
        RestoreDefaults();
    }

    /// <summary>Raised after any binding changed.</summary>
    public event Action? Changed;

    /// <summary>Hold: a walk key walks while held. Toggle: a press starts walking that way, a second press stops.</summary>
    public bool ToggleWalk { get; set; }

    public static Key[] DefaultKeys(GameAction action) => action switch
    {
        GameAction.WalkUp => new[] { Key.W, Key.Up },
        GameAction.WalkDown => new[] { Key.S, Key.Down },
        GameAction.WalkLeft => new[] { Key.A, Key.Left },
        GameAction.WalkRight => new[] { Key.D, Key.Right },
        GameAction.Act => new[] { Key.Space, Key.E, Key.Enter },
        GameAction.BuyFirst => new[] { Key.Digit1 },
        GameAction.BuySecond => new[] { Key.Digit2 },
        GameAction.Pause => new[] { Key.Escape },
        GameAction.Mute => new[] { Key.M },
        GameAction.Fullscreen => new[] { Key.F11 },
        GameAction.Overlay => new[] { Key.F3 },
        _ => Array.Empty<Key>(),
    };

    public static Key DefaultPad(GameAction action) => action switch
    {
        GameAction.Act => Key.GamepadFaceDown,
        GameAction.BuyFirst => Key.GamepadFaceLeft,
        GameAction.BuySecond => Key.GamepadFaceUp,
        GameAction.Pause => Key.GamepadStart,
        GameAction.Overlay => Key.GamepadSelect,
        _ => Key.None,
    };

    public static bool IsGamepadKey(Key key) => key is >= Key.GamepadFaceDown and <= Key.GamepadRightStick;

    /// <summary>The action's keyboard keys, the rebindable one first.</summary>
    public IReadOnlyList<Key> Keys(GameAction action) => keys[action];

    /// <summary>The action's gamepad button, or <see cref="Key.None"/>.</summary>
    public Key Pad(GameAction action) => pad[action];

    /// <summary>The key shown for the action on a button: its first keyboard key.</summary>
    public Key Shown(GameAction action) => keys[action].Length > 0 ? keys[action][0] : Key.None;

    /// <summary>Whether one of the action's keys or its gamepad button went down this frame.</summary>
    public bool Pressed(InputState input, GameAction action)
    {
        var list = keys[action];
        for (var i = 0; i < list.Length; i++)
        {
            if (input.GetKeyDown(list[i]))
            {
                return true;
            }
        }

        var button = pad[action];
        return button != Key.None && input.GetKeyDown(button);
    }

    /// <summary>Whether one of the action's keyboard keys is held.</summary>
    public bool Held(Func<Key, bool> isDown, GameAction action)
    {
        var list = keys[action];
        for (var i = 0; i < list.Length; i++)
        {
            if (isDown(list[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The action a keyboard key or gamepad button is bound to, if any.</summary>
    public GameAction? ActionOf(Key key)
    {
        foreach (var action in Actions)
        {
            if (pad[action] == key || Array.IndexOf(keys[action], key) >= 0)
            {
                return action;
            }
        }

        return null;
    }

    /// <summary>
    /// Makes <paramref name="key"/> the action's first key (keyboard) or its button (gamepad). Null when done;
    /// otherwise the reason it was refused, for the screen.
    /// </summary>
    public string? Rebind(GameAction action, Key key)
    {
        if (key is Key.None or Key.DebugGrant)
        {
            return "That key cannot be bound";
        }

        var gamepad = IsGamepadKey(key);
        if (gamepad && Array.IndexOf(GamepadActions, action) < 0)
        {
            return "Walking on the gamepad is the stick and the D-pad";
        }

        if (Array.IndexOf(Reserved, key) >= 0 && !(action == GameAction.Pause && key == Key.Escape))
        {
            return KeyNames.Of(key) + " is kept for the menu";
        }

        var owner = ActionOf(key);
        if (owner == action)
        {
            if (!gamepad)
            {
                // Already this action's: it becomes the shown one.
                var list = keys[action].ToList();
                list.Remove(key);
                list.Insert(0, key);
                keys[action] = list.ToArray();
                Changed?.Invoke();
            }

            return null;
        }

        if (owner is { } other)
        {
            return KeyNames.Of(key) + " is already " + ActionName(other);
        }

        if (gamepad)
        {
            pad[action] = key;
        }
        else
        {
            var list = keys[action].ToArray();
            if (list.Length == 0)
            {
                list = new[] { key };
            }
            else
            {
                list[0] = key;
            }

            keys[action] = list;
        }

        Changed?.Invoke();
        return null;
    }

    public void RestoreDefaults()
    {
        foreach (var action in Actions)
        {
            keys[action] = DefaultKeys(action);
            pad[action] = DefaultPad(action);
        }

        ToggleWalk = false;
        Changed?.Invoke();
    }

    /// <summary>What the controls pages call an action.</summary>
    public static string ActionName(GameAction action) => action switch
    {
        GameAction.WalkUp => "Walk up",
        GameAction.WalkDown => "Walk down",
        GameAction.WalkLeft => "Walk left",
        GameAction.WalkRight => "Walk right",
        GameAction.Act => "Action button",
        GameAction.BuyFirst => "Buy (first button)",
        GameAction.BuySecond => "Buy (second button)",
        GameAction.Pause => "Pause menu",
        GameAction.Mute => "Mute",
        GameAction.Fullscreen => "Fullscreen",
        GameAction.Overlay => "Frame statistics",
        _ => action.ToString(),
    };

    /// <summary>The action's keys for a controls page, "Space, E, Enter".</summary>
    public string KeysText(GameAction action)
    {
        var list = keys[action];
        return list.Length == 0 ? "none" : string.Join(", ", list.Select(KeyNames.Of));
    }

    public string PadText(GameAction action) => pad[action] == Key.None ? "none" : KeyNames.Of(pad[action]);

    /// <summary>Writes the bindings as a JSON object of action name to key names ("pad" holds the gamepad's).</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteBoolean("toggleWalk", ToggleWalk);
        foreach (var action in Actions)
        {
            w.WriteStartArray(action.ToString());
            foreach (var key in keys[action])
            {
                w.WriteStringValue(key.ToString());
            }

            w.WriteEndArray();
        }

        w.WriteStartObject("pad");
        foreach (var action in GamepadActions)
        {
            w.WriteString(action.ToString(), pad[action].ToString());
        }

        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Reads what <see cref="Write"/> wrote; what is unknown, of the wrong kind or would give a key two jobs
    /// keeps its default and is named in <paramref name="faults"/>.
    /// </summary>
    public bool Read(JsonElement value, List<string> faults)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        foreach (var p in value.EnumerateObject())
        {
            if (p.Name == "toggleWalk")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    ToggleWalk = p.Value.GetBoolean();
                }
                else
                {
                    faults.Add("bindings.toggleWalk");
                }
            }
            else if (p.Name == "pad")
            {
                ReadPad(p.Value, faults);
            }
            else if (Enum.TryParse<GameAction>(p.Name, out var action) && ReadKeys(p.Value, out var list))
            {
                keys[action] = list;
            }
            else
            {
                faults.Add("bindings." + p.Name);
            }
        }

        if (HasClash())
        {
            faults.Add("bindings (a key bound twice)");
            RestoreDefaults();
        }

        return true;
    }

    private void ReadPad(JsonElement value, List<string> faults)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            faults.Add("bindings.pad");
            return;
        }

        foreach (var p in value.EnumerateObject())
        {
            if (Enum.TryParse<GameAction>(p.Name, out var action) && Array.IndexOf(GamepadActions, action) >= 0
                && p.Value.ValueKind == JsonValueKind.String && Enum.TryParse<Key>(p.Value.GetString(), out var key)
                && (key == Key.None || IsGamepadKey(key)))
            {
                pad[action] = key;
            }
            else
            {
                faults.Add("bindings.pad." + p.Name);
            }
        }
    }

    private static bool ReadKeys(JsonElement value, out Key[] list)
    {
        list = Array.Empty<Key>();
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() > 4)
        {
            return false;
        }

        var read = new List<Key>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || !Enum.TryParse<Key>(item.GetString(), out var key)
                || key is Key.None or Key.DebugGrant || IsGamepadKey(key) || read.Contains(key))
            {
                return false;
            }

            read.Add(key);
        }

        list = read.ToArray();
        return true;
    }

    private bool HasClash()
    {
        var seen = new HashSet<Key>();
        foreach (var action in Actions)
        {
            foreach (var key in keys[action])
            {
                if (!seen.Add(key))
                {
                    return true;
                }
            }

            if (pad[action] != Key.None && !seen.Add(pad[action]))
            {
                return true;
            }
        }

        return false;
    }
}
