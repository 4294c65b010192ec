/*
 * Checks the key bindings of the four actions: their defaults, which changes are accepted, how
 * they are stored, and how they are described to the player. Tests go through Start, which loads a
 * profile over an in-memory preference store. That store is handed back so a test can look into it
 * or start again on it, as a restarted game would. KeyBindings.Set answers null when it accepts a
 * key and a sentence when it refuses, and the tests build on that difference.
 */
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Core;

public class KeyBindingsTests
{
    /// <summary>
    /// Without an argument the store is new and empty; passing an earlier one imitates a restart
    /// with saved settings. The language is fixed before the profile loads, because tests compare
    /// English sentences. ResetProfile comes before LoadProfile so that state from an earlier test
    /// doesn't stay.
    /// </summary>
    static (HeadlessHost host, MemoryPreferences prefs) Start(MemoryPreferences? prefs = null)
    {
        prefs ??= new MemoryPreferences();
        var host = new HeadlessHost(prefs: prefs);
        Application.systemLanguage = "English";
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        return (host, prefs);
    }

    [Fact]
    public void DefaultsAreTheKeysTheGameAlwaysHad()
    {
        Start();
        // Slots 0 and 1 hold keys and the last one a gamepad button; Key.None marks an empty slot.
        // Pause and Back both start with Escape, so that pair must be exempt from the clash check.
        Assert.Equal([Key.A, Key.Left, Key.GamepadLeftShoulder], Slots(BoundAction.Left));
        Assert.Equal([Key.D, Key.Right, Key.GamepadRightShoulder], Slots(BoundAction.Right));
        Assert.Equal([Key.Escape, Key.None, Key.GamepadStart], Slots(BoundAction.Pause));
        Assert.Equal([Key.Escape, Key.None, Key.GamepadEast], Slots(BoundAction.Back));
    }

    /// <summary>
    /// Reads the slots in index order, so the expected arrays compare position by position.
    /// </summary>
    static Key[] Slots(BoundAction a) => Enumerable.Range(0, KeyBindings.SlotCount).Select(s => KeyBindings.Get(a, s)).ToArray();

    [Fact]
    public void ABindingIsStoredAndReadByANewStart()
    {
        var (_, prefs) = Start();
        Assert.Null(KeyBindings.Set(BoundAction.Left, 0, Key.J));
        Assert.Null(KeyBindings.Set(BoundAction.Pause, KeyBindings.PadSlot, Key.GamepadSelect));
        // The store name is built from the action and the slot, and the value is the key's name.
        // Changing either form would orphan bindings that players have already saved.
        Assert.Equal("J", prefs.GetString("keyBindingLeft0"));

        Start(prefs);
        Assert.Equal(Key.J, KeyBindings.Get(BoundAction.Left, 0));
        Assert.Equal(Key.GamepadSelect, KeyBindings.Get(BoundAction.Pause, KeyBindings.PadSlot));
        Assert.Equal(Key.Left, KeyBindings.Get(BoundAction.Left, 1));
    }

    /// <summary>
    /// Rows hold the action, the slot, the requested key and a part of the expected sentence. The
    /// second row asks for a key that sits in the same action's other slot, so an action can't hold
    /// one key twice. The last two rows mix up keys and gamepad buttons.
    /// </summary>
    public static TheoryData<BoundAction, int, Key, string> Refusals() => new()
    {
        { BoundAction.Left, 0, Key.D, "already used for Right side" },
        { BoundAction.Left, 0, Key.Left, "already used for Left side" },
        { BoundAction.Right, 1, Key.Escape, "already used for Pause" },
        { BoundAction.Left, KeyBindings.PadSlot, Key.GamepadRightShoulder, "already used for Right side" },
        { BoundAction.Back, 1, Key.F11, "kept for the window and the menus" },
        { BoundAction.Right, 0, Key.Enter, "kept for the window and the menus" },
        { BoundAction.Pause, 1, Key.Space, "moves or presses in the menus" },
        { BoundAction.Back, KeyBindings.PadSlot, Key.GamepadSouth, "moves or presses in the menus" },
        { BoundAction.Left, 0, Key.GamepadNorth, "this slot takes a key" },
        { BoundAction.Left, KeyBindings.PadSlot, Key.Q, "this slot takes a gamepad button" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AClashIsRefusedWithASentenceAndTheOldKeyStays(BoundAction action, int slot, Key key, string why)
    {
        var (_, prefs) = Start();
        var before = KeyBindings.Get(action, slot);
        var message = KeyBindings.Set(action, slot, key);
        // A refusal must name the key and the reason, leave the old binding in place and write
        // nothing to the store.
        Assert.NotNull(message);
        Assert.Contains(why, message);
        Assert.Contains(KeyBindings.Label(key), message);
        Assert.Equal(before, KeyBindings.Get(action, slot));
        Assert.False(prefs.HasKey(KeyBindings.StoreKey(action, slot)));
    }

    [Fact]
    public void PauseAndBackMayShareAKey()
    {
        Start();
        Assert.Null(KeyBindings.Set(BoundAction.Pause, 1, Key.P));
        Assert.Null(KeyBindings.Set(BoundAction.Back, 1, Key.P));
        // Either of them still keeps the key from the sides.
        Assert.NotNull(KeyBindings.Set(BoundAction.Left, 0, Key.P));
    }

    [Fact]
    public void ResetBringsBackTheDefaultsAndClearsTheStore()
    {
        var (_, prefs) = Start();
        KeyBindings.Set(BoundAction.Right, 0, Key.L);
        // The entry must be gone from the store, not overwritten with the default key's name.
        KeyBindings.ResetToDefaults();
        Assert.Equal(Key.D, KeyBindings.Get(BoundAction.Right, 0));
        Assert.False(prefs.HasKey("keyBindingRight0"));
    }

    /// <summary>
    /// Enum parsing in .NET accepts "3" and "A, D", so parsing alone isn't enough to reject them.
    /// "Right" is a valid key but already the default of the Right action's slot 1, and the last
    /// row is a valid button in a slot for keys.
    /// </summary>
    public static TheoryData<string, PrefValue> StoredValues() => new()
    {
        { "not a key name", PrefValue.Of("Banana") },
        { "a number", PrefValue.Of("3") },
        { "two names", PrefValue.Of("A, D") },
        { "an integer value", PrefValue.Of(5) },
        { "a key another action holds", PrefValue.Of("Right") },
        { "a gamepad button in a key slot", PrefValue.Of("GamepadSouth") },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void ABadStoredBindingIsLoggedAndTheDefaultUsed(string what, PrefValue stored)
    {
        var prefs = new MemoryPreferences([KeyValuePair.Create("keyBindingLeft0", stored)]);
        Start(prefs);
        // The count is taken after Start, so the warning has to come from the Get call below. The
        // other slots are read afterwards to show that one bad value doesn't cost them their
        // defaults.
        var warnings = Log.warningCount;
        Assert.True(KeyBindings.Get(BoundAction.Left, 0) == Key.A, what);
        Assert.True(Log.warningCount > warnings, $"{what}: no log line");
        Assert.Equal(Key.Left, KeyBindings.Get(BoundAction.Left, 1));
        Assert.Equal(Key.Right, KeyBindings.Get(BoundAction.Right, 1));
    }

    [Fact]
    public void TheTutorialSentenceNamesTheBoundKeys()
    {
        Start();
        // Slots are joined with a comma and a final "or", and the left shoulder button is written
        // as "LB". The second half shows that the sentence follows a changed binding.
        Assert.Equal("A, Left or LB", KeyBindings.Describe(BoundAction.Left));
        KeyBindings.Set(BoundAction.Right, 1, Key.L);
        Assert.Equal("D, L or RB", KeyBindings.Describe(BoundAction.Right));
    }
}
