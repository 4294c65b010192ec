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
/// The keys bound to each <see cref="MenuAction"/>, the one place they are read and rebound.
/// By default Escape and the pad's east button step back, Escape and the pad's start button pause.
/// </summary>
public static class MenuKeys
{
    static readonly Key[] defaultBack = [Key.Escape, Key.GamepadEast];
    static readonly Key[] defaultPause = [Key.Escape, Key.GamepadStart];

    sealed class Bindings
    {
        public Key[] back = defaultBack, pause = defaultPause;
    }

    static readonly WorldLocal<Bindings> bindings = new(static () => new Bindings());

    /// <summary>The keys bound to <paramref name="action"/>.</summary>
    public static IReadOnlyList<Key> KeysOf(MenuAction action) => action == MenuAction.Pause ? bindings.value.pause : bindings.value.back;

    /// <summary>
    /// Binds <paramref name="action"/> to <paramref name="keys"/> (in place of its keys before).
    /// An empty list would leave no way back, so it is refused.
    /// </summary>
    public static void Bind(MenuAction action, IEnumerable<Key> keys)
    {
        var list = keys.Where(k => k != Key.None).Distinct().ToArray();
        if (list.Length == 0) throw new ArgumentException($"The {action} action needs at least one key", nameof(keys));
        if (action == MenuAction.Pause) bindings.value.pause = list;
        else bindings.value.back = list;
    }

    /// <summary>Puts the default keys back on every action.</summary>
    public static void Reset()
    {
        bindings.value.back = defaultBack;
        bindings.value.pause = defaultPause;
    }

    /// <summary>Whether a key of <paramref name="action"/> went down this frame.</summary>
    public static bool Pressed(MenuAction action) => AnyDown(KeysOf(action), Input.GetKeyDown);

    /// <summary>Whether a key of <paramref name="action"/> went down this frame while an overlay holds the game's input.</summary>
    public static bool PressedWhileHeld(MenuAction action) => AnyDown(KeysOf(action), Input.GetHeldBackKeyDown);

    static bool AnyDown(IReadOnlyList<Key> keys, Func<Key, bool> down)
    {
        for (var i = 0; i < keys.Count; i++)
            if (down(keys[i])) return true;
        return false;
    }
}
