using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>The actions of the keys that are not the fight's own.</summary>
public enum MenuAction
{
    /// <summary>Close the popup on top, or step back from the screen.</summary>
    Back,
    /// <summary>In a run: pause it (and on a popup, the same as back).</summary>
    Pause,
}

/// <summary>
/// The keys bound to each <see cref="MenuAction"/>, read and rebound through the player's
/// <see cref="KeyBindings"/> (so they are stored with the side keys). By default Escape and
/// the pad's east button step back, Escape and the pad's start button pause.
/// </summary>
public static class MenuKeys
{
    static BoundAction Bound(MenuAction action) => action == MenuAction.Pause ? BoundAction.Pause : BoundAction.Back;

    /// <summary>The keys bound to <paramref name="action"/>.</summary>
    public static IReadOnlyList<Key> KeysOf(MenuAction action) => KeyBindings.KeysOf(Bound(action));

    /// <summary>
    /// Binds <paramref name="action"/> to <paramref name="keys"/> (in place of its keys before):
    /// the first two keyboard keys and the first gamepad button. An empty list would leave no
    /// way back, and a key that another action holds would have two meanings: both are refused.
    /// </summary>
    public static void Bind(MenuAction action, IEnumerable<Key> keys)
    {
        var list = keys.Where(k => k != Key.None).Distinct().ToArray();
        if (list.Length == 0) throw new ArgumentException($"The {action} action needs at least one key", nameof(keys));
        var slots = new Key[KeyBindings.SlotCount];
        var board = list.Where(k => !k.IsGamepad()).Take(KeyBindings.PadSlot).ToArray();
        board.CopyTo(slots, 0);
        slots[KeyBindings.PadSlot] = list.FirstOrDefault(k => k.IsGamepad());
        if (KeyBindings.SetAll(Bound(action), slots) is { } why) throw new ArgumentException(why, nameof(keys));
    }

    /// <summary>Puts the default keys back on every menu action.</summary>
    public static void Reset()
    {
        KeyBindings.ResetToDefaults(BoundAction.Back);
        KeyBindings.ResetToDefaults(BoundAction.Pause);
    }

    /// <summary>Whether a key of <paramref name="action"/> went down this frame.</summary>
    public static bool Pressed(MenuAction action) => KeyBindings.Down(Bound(action));

    /// <summary>Whether a key of <paramref name="action"/> went down this frame while an overlay holds the game's input.</summary>
    public static bool PressedWhileHeld(MenuAction action) => KeyBindings.HeldBackDown(Bound(action));
}
