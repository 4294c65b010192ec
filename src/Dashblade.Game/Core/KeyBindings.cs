using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>What a bound key does: dash left or right in a run, pause the run, go back.</summary>
public enum BoundAction { Left, Right, Pause, Back }

/// <summary>
/// The player's keys: per action two keyboard keys and one gamepad button (a slot may be
/// empty, <see cref="Key.None"/>), stored in the preferences store as key names under
/// "keyBinding" + action + slot. A change that would give one key two meanings is refused
/// with a sentence saying why, and the old binding stays; pause and back may share keys (a
/// run is paused by the key that backs out of a menu). Window and menu keys cannot be bound.
/// </summary>
public static class KeyBindings
{
    public const int SlotCount = 3;
    /// <summary>The slot that holds a gamepad button; the others hold keyboard keys.</summary>
    public const int PadSlot = 2;
    public const string KeyPrefix = "keyBinding";

    public static readonly BoundAction[] actions = [BoundAction.Left, BoundAction.Right, BoundAction.Pause, BoundAction.Back];

    static readonly Key[][] defaults =
    [
        [Key.A, Key.Left, Key.GamepadLeftShoulder],
        [Key.D, Key.Right, Key.GamepadRightShoulder],
        [Key.Escape, Key.None, Key.GamepadStart],
        [Key.Escape, Key.None, Key.GamepadEast],
    ];

    /// <summary>Keys the window and every menu keep: full screen, screenshots, pressing and moving between buttons.</summary>
    static readonly Key[] reserved = [Key.F11, Key.F12, Key.Enter, Key.Tab];

    /// <summary>Keys that move or press in the menus: sides may use them (a run has no menu), pause and back may not.</summary>
    static readonly Key[] menuKeys = [Key.Space, Key.Up, Key.Down, Key.Left, Key.Right, Key.GamepadSouth, Key.GamepadDpadUp, Key.GamepadDpadDown, Key.GamepadDpadLeft, Key.GamepadDpadRight];

    sealed class Cache
    {
        public IPreferences? store;
        public readonly Key[][] keys = [new Key[SlotCount], new Key[SlotCount], new Key[SlotCount], new Key[SlotCount]];
    }

    static readonly WorldLocal<Cache> cache = new(static () => new Cache());

    public static Key Default(BoundAction action, int slot) => defaults[(int)action][slot];

    public static string StoreKey(BoundAction action, int slot) => KeyPrefix + action + slot;

    /// <summary>The key in a slot of an action.</summary>
    public static Key Get(BoundAction action, int slot) => Current()[(int)action][slot];

    /// <summary>True when a key of the action went down this frame.</summary>
    public static bool Down(BoundAction action)
    {
        foreach (var k in Current()[(int)action])
            if (k != Key.None && Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>True when a key of the action went down this frame while the game's input is held back (for the overlay holding it).</summary>
    public static bool HeldBackDown(BoundAction action)
    {
        foreach (var k in Current()[(int)action])
            if (k != Key.None && Input.GetHeldBackKeyDown(k)) return true;
        return false;
    }

    /// <summary>Binds a key to a slot and stores it; null when done, else why it was refused (the old key stays).</summary>
    public static string? Set(BoundAction action, int slot, Key key)
    {
        var why = Refusal(Current(), action, slot, key);
        if (why != null)
        {
            Log.Info($"Key binding refused: {why}");
            return why;
        }
        Current()[(int)action][slot] = key;
        Prefs.SetString(StoreKey(action, slot), key.ToString());
        return null;
    }

    /// <summary>Puts keys into every slot of an action at once and stores them; null when done, else why not (nothing changes).</summary>
    public static string? SetAll(BoundAction action, IReadOnlyList<Key> slots)
    {
        if (slots.Count != SlotCount) throw new ArgumentException($"An action has {SlotCount} slots", nameof(slots));
        var current = Current();
        var trial = current.Select(row => (Key[])row.Clone()).ToArray();
        for (var s = 0; s < SlotCount; s++) trial[(int)action][s] = slots[s];
        for (var s = 0; s < SlotCount; s++)
        {
            if (Refusal(trial, action, s, slots[s]) is { } why)
            {
                Log.Info($"Key binding refused: {why}");
                return why;
            }
        }
        Prefs.Batch(() =>
        {
            for (var s = 0; s < SlotCount; s++) Prefs.SetString(StoreKey(action, s), slots[s].ToString());
        });
        for (var s = 0; s < SlotCount; s++) current[(int)action][s] = slots[s];
        return null;
    }

    /// <summary>The keys of an action, empty slots left out.</summary>
    public static IReadOnlyList<Key> KeysOf(BoundAction action) => Current()[(int)action].Where(static k => k != Key.None).ToArray();

    /// <summary>Every action back to its default keys; the stored bindings are removed.</summary>
    public static void ResetToDefaults() => ResetToDefaults(actions);

    /// <summary>The given actions back to their default keys.</summary>
    public static void ResetToDefaults(params BoundAction[] which)
    {
        Prefs.Batch(() =>
        {
            foreach (var a in which)
                for (var s = 0; s < SlotCount; s++) Prefs.DeleteKey(StoreKey(a, s));
        });
        cache.value.store = null;
    }

    /// <summary>Why <paramref name="key"/> cannot go into the slot with the other bindings as they are, or null.</summary>
    static string? Refusal(Key[][] keys, BoundAction action, int slot, Key key)
    {
        var T = Translator.TranslateText;
        if (key == Key.None) return null;
        if (key.IsGamepad() != (slot == PadSlot))
            return string.Format(T(slot == PadSlot ? "bindingNeedsPad" : "bindingNeedsKey"), Label(key));
        if (Array.IndexOf(reserved, key) >= 0) return string.Format(T("bindingReserved"), Label(key));
        if (action is BoundAction.Pause or BoundAction.Back && Array.IndexOf(menuKeys, key) >= 0)
            return string.Format(T("bindingMenuKey"), Label(key));
        foreach (var other in actions)
        {
            for (var s = 0; s < SlotCount; s++)
            {
                if (other == action && s == slot) continue;
                if (keys[(int)other][s] != key) continue;
                if (other != action && IsPauseAndBack(action, other)) continue;
                return string.Format(T("bindingTaken"), Label(key), ActionName(other));
            }
        }
        return null;
    }

    static bool IsPauseAndBack(BoundAction a, BoundAction b) =>
        (a == BoundAction.Pause && b == BoundAction.Back) || (a == BoundAction.Back && b == BoundAction.Pause);

    /// <summary>
    /// The bindings of the current store, read once per store. A stored value that is not a key,
    /// or that clashes with the other bindings, is logged and the slot's default used (left
    /// empty when the default clashes too).
    /// </summary>
    static Key[][] Current()
    {
        var c = cache.value;
        if (ReferenceEquals(c.store, Prefs.store)) return c.keys;
        c.store = Prefs.store;
        var fromStore = new bool[actions.Length, SlotCount];
        foreach (var a in actions)
        {
            for (var s = 0; s < SlotCount; s++)
            {
                var name = StoreKey(a, s);
                var key = Default(a, s);
                if (Prefs.HasKey(name))
                {
                    var text = Prefs.GetString(name, "\0");
                    if (Enum.TryParse<Key>(text, out var stored) && Enum.IsDefined(stored) && !int.TryParse(text, out _) && !text.Contains(','))
                    {
                        key = stored;
                        fromStore[(int)a, s] = true;
                    }
                    else Log.Warning($"Stored key binding {name} = '{text}' is not a key; {Label(key)} is used");
                }
                c.keys[(int)a][s] = key;
            }
        }
        foreach (var a in actions)
        {
            for (var s = 0; s < SlotCount; s++)
            {
                if (!fromStore[(int)a, s] || Refusal(c.keys, a, s, c.keys[(int)a][s]) is not { } why) continue;
                var fallback = Default(a, s);
                if (Refusal(c.keys, a, s, fallback) != null) fallback = Key.None;
                Log.Warning($"Stored key binding {StoreKey(a, s)} cannot be used ({why}); {Label(fallback)} is used");
                c.keys[(int)a][s] = fallback;
            }
        }
        return c.keys;
    }

    /// <summary>The action's keys for a sentence: "A, Left or LB".</summary>
    public static string Describe(BoundAction action)
    {
        var labels = new List<string>();
        foreach (var k in Current()[(int)action])
            if (k != Key.None) labels.Add(Label(k));
        if (labels.Count <= 1) return labels.Count == 1 ? labels[0] : Label(Key.None);
        return string.Join(", ", labels.Take(labels.Count - 1)) + " " + Translator.TranslateText("or") + " " + labels[^1];
    }

    /// <summary>The action's name as the settings show it.</summary>
    public static string ActionName(BoundAction action) => Translator.TranslateText(action switch
    {
        BoundAction.Left => "bindLeft",
        BoundAction.Right => "bindRight",
        BoundAction.Pause => "bindPause",
        _ => "bindBack",
    });

    /// <summary>A key as the player reads it: "A", "Left", "Esc", "LB", "Pad A"; an empty slot is "-".</summary>
    public static string Label(Key key) => key switch
    {
        Key.None => "-",
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.GamepadLeftShoulder => "LB",
        Key.GamepadRightShoulder => "RB",
        Key.GamepadLeftTrigger => "LT",
        Key.GamepadRightTrigger => "RT",
        Key.GamepadSouth => "Pad A",
        Key.GamepadEast => "Pad B",
        Key.GamepadWest => "Pad X",
        Key.GamepadNorth => "Pad Y",
        Key.GamepadStart => "Start",
        Key.GamepadSelect => "Select",
        Key.GamepadDpadLeft => "D-pad left",
        Key.GamepadDpadRight => "D-pad right",
        Key.GamepadDpadUp => "D-pad up",
        Key.GamepadDpadDown => "D-pad down",
        Key.GamepadLeftStick => "L3",
        Key.GamepadRightStick => "R3",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Minus => "Minus",
        Key.Equal => "=",
        Key.Grave => "`",
        _ => key.ToString(),
    };
}
