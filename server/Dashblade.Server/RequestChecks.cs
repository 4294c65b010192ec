/*
 * Validates request input: each check returns null when the value is acceptable and otherwise the
 * message that explains the refusal. The id, name and number checks are static and need no state,
 * while Loadout compares against id sets and a level cap taken from the item catalogue at
 * construction. Nothing changes after the constructor, so one instance can serve concurrent
 * requests.
 */
using System.Globalization;
using Dashblade.Data;

namespace Dashblade.Server;

/// <summary>The checks every input passes before anything is read or stored.</summary>
public sealed class RequestChecks
{
    public const int MaxIdLength = 64;
    public const int MaxNameLength = 24;
    public const long MaxScore = 100_000_000;
    public const long MaxMultiplier = 10_000;
    const int LoadoutFields = 6;

    /// <summary>
    /// Indexed by catalogue position, which must stay weapon, hat, bracelet, cape, skin: Loadout
    /// looks up field c + 1 in set c.
    /// </summary>
    readonly HashSet<string>[] idsByCategory;
    readonly int maxWeaponLevel;

    public RequestChecks(SetupManager.ConfigRoot catalogue)
    {
        if (catalogue.itemCategories.Count < 5) throw new InvalidOperationException("The catalogue has fewer than five item categories.");
        idsByCategory = catalogue.itemCategories.Take(5).Select(c => c.items.Select(i => i.id).ToHashSet(StringComparer.Ordinal)).ToArray();
        // The floor of 1 keeps level 1 valid even when the catalogue gives a lower maximum.
        maxWeaponLevel = Math.Max(1, catalogue.itemCategories[0].maxLevel);
    }

    /// <summary>The checks for the game's own catalogue, read from its assets beside the server.</summary>
    public static RequestChecks FromGameCatalogue()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Data", "Config.json");
        return new RequestChecks(SetupManager.ParseCatalogue(File.Exists(path) ? File.ReadAllText(path) : null));
    }

    /// <summary>
    /// Also decides in ServerSetup.ConfigureLimits whether an id gets its own rate window, so
    /// loosening it widens those partition keys.
    /// </summary>
    public static string? PlayerId(string? v)
    {
        if (string.IsNullOrEmpty(v)) return "playerId is missing";
        if (v.Length > MaxIdLength) return $"playerId is longer than {MaxIdLength} characters";
        foreach (var ch in v)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_'))
                return "playerId may hold only letters, digits, '-' and '_'";
        return null;
    }

    public static string? Name(string? v)
    {
        if (string.IsNullOrEmpty(v) || v.Trim().Length == 0) return "username is missing";
        if (v.Length > MaxNameLength) return $"username is longer than {MaxNameLength} characters";
        if (v != v.Trim()) return "username starts or ends with a space";
        foreach (var ch in v)
        {
            // Refusing every surrogate also refuses valid pairs, so characters beyond U+FFFF, such
            // as most emoji, cannot appear in a name.
            if (char.IsControl(ch) || char.IsSurrogate(ch) || ch is '\u2028' or '\u2029' or '\uFEFF') return "username holds a control or unpaired character";
            if (ch is '<' or '>' or '&' or '"' or '\\') return "username holds markup characters";
        }
        return null;
    }

    /// <summary>A whole decimal number in [min, max]: digits only, no sign, no spaces, no exponent.</summary>
    public static string? Number(string? v, string name, long min, long max, out long value)
    {
        value = 0;
        if (string.IsNullOrEmpty(v)) return $"{name} is missing";
        // Twelve digits always fit a long, so parsing cannot overflow. Leading zeros count towards
        // the length: "007" gives 7, but thirteen zeros are refused.
        if (v.Length > 12 || !v.All(char.IsAsciiDigit) || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out value))
            return $"{name} is not a whole number";
        if (value < min || value > max) return $"{name} is outside {min} to {max}";
        return null;
    }

    /// <summary>A loadout: weapon level; weapon, hat and bracelet ids or empty; cape and skin ids, all from the catalogue.</summary>
    public string? Loadout(string? v)
    {
        if (string.IsNullOrEmpty(v)) return "itemsList is missing";
        if (v.Length > 256) return "itemsList is too long";
        // For example "3;w1;;;c1;s1" gives level 3, weapon w1, no hat, no bracelet, cape c1 and
        // skin s1. Empty fields keep their separators, so the count stays six.
        var f = v.Split(';');
        if (f.Length != LoadoutFields) return $"itemsList must have {LoadoutFields} fields separated by ';'";
        if (Number(f[0], "the weapon level", 1, maxWeaponLevel, out _) != null) return $"itemsList's weapon level is not 1 to {maxWeaponLevel}";
        string[] names = { "weapon", "hat", "bracelet", "cape", "skin" };
        for (var c = 0; c < 5; c++)
        {
            var id = f[c + 1];
            // Only weapon, hat and bracelet (c 0 to 2) may be empty; an empty cape or skin goes on
            // to the lookup like any other id.
            if (id.Length == 0 && c < 3) continue;
            if (!idsByCategory[c].Contains(id)) return $"itemsList names no known {names[c]}";
        }
        return null;
    }
}
