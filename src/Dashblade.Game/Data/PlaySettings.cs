using Dashblade.Engine;

namespace Dashblade.Data;

/// <summary>
/// One choice setting: its stored key, the translation keys of its caption and of its
/// choices (in order, stored as the choice's position) and the choice it has when none is stored.
/// </summary>
public sealed record PlayOption(string key, string captionKey, string[] choiceKeys, int defaultChoice);

/// <summary>
/// The player's settings for the screen effects, the speed assist and the colours of the
/// range markers and tells. Each is read from the preferences store at the moment it is used,
/// so a change applies at once, in a run too, and holds in every later start of the game.
/// </summary>
public static class PlaySettings
{
    public static readonly PlayOption screenShake = new("screenShake", "screenShakeSetting", ["off", "low", "full"], 2);
    public static readonly PlayOption flashes = new("flashes", "flashesSetting", ["off", "low", "full"], 2);
    public static readonly PlayOption slowTimeTint = new("slowTimeTint", "slowTimeTintSetting", ["off", "on"], 1);
    public static readonly PlayOption bloodBursts = new("bloodBursts", "bloodBurstsSetting", ["off", "on"], 1);
    public static readonly PlayOption hitStop = new("hitStop", "hitStopSetting", ["off", "short", "long"], 0);
    public static readonly PlayOption speedAssist = new("speedAssist", "speedAssistSetting", ["off", "light", "strong"], 0);
    public static readonly PlayOption palette = new("colourPalette", "paletteSetting", ["paletteNormal", "paletteProtanopia", "paletteDeuteranopia", "paletteTritanopia"], 0);

    /// <summary>Every setting, in the order the settings page shows them.</summary>
    public static readonly IReadOnlyList<PlayOption> all = [screenShake, flashes, slowTimeTint, bloodBursts, hitStop, speedAssist, palette];

    // Keys whose stored value was out of range and has been reported, so a bad value is logged once, not every frame.
    static readonly WorldLocal<HashSet<string>> reported = new(static () => new HashSet<string>(StringComparer.Ordinal));

    /// <summary>The stored choice; a value outside the choices reads as the default, with one log line.</summary>
    public static int Get(PlayOption option)
    {
        var v = Prefs.GetInt(option.key, option.defaultChoice);
        if (v >= 0 && v < option.choiceKeys.Length) return v;
        if (reported.value.Add(option.key))
            Log.Warning($"Stored setting \"{option.key}\" is {v}, not one of its {option.choiceKeys.Length} choices; read as {option.defaultChoice}");
        return option.defaultChoice;
    }

    public static void Set(PlayOption option, int choice)
    {
        if (choice < 0 || choice >= option.choiceKeys.Length)
            throw new ArgumentOutOfRangeException(nameof(choice), choice, $"{option.key} has {option.choiceKeys.Length} choices");
        Prefs.SetInt(option.key, choice);
    }

    /// <summary>Moves to the next choice, after the last back to the first; returns it.</summary>
    public static int Next(PlayOption option)
    {
        var next = (Get(option) + 1) % option.choiceKeys.Length;
        Set(option, next);
        return next;
    }

    /// <summary>The translation key of the current choice.</summary>
    public static string ChoiceKey(PlayOption option) => option.choiceKeys[Get(option)];

    /// <summary>Factor on the camera's shake: 0 none, 0.4 low, 1 full.</summary>
    public static float shakeStrength => Get(screenShake) switch { 0 => 0f, 1 => 0.4f, _ => 1f };

    /// <summary>Factor on the brightness of flashes (struck figures, the lightning's white screen, the block's shield): 0 none.</summary>
    public static float flashStrength => Get(flashes) switch { 0 => 0f, 1 => 0.35f, _ => 1f };

    public static bool slowTimeTintOn => Get(slowTimeTint) == 1;
    public static bool bloodBurstsOn => Get(bloodBursts) == 1;

    /// <summary>Game time held still on a strike's kill, in unscaled seconds; 0 is none.</summary>
    public static float hitStopSeconds => Get(hitStop) switch { 1 => 0.05f, 2 => 0.1f, _ => 0f };

    /// <summary>The highest speed step of the enemies: 4 without the assist (6.5 units/s), 3 light, 2 strong.</summary>
    public static float speedCap => Get(speedAssist) switch { 1 => 3f, 2 => 2f, _ => 4f };

    public static bool speedAssistOn => Get(speedAssist) != 0;

    /// <summary>The colour palette of the range markers and tells: 0 normal, 1 protanopia, 2 deuteranopia, 3 tritanopia.</summary>
    public static int paletteIndex => Get(palette);
}
