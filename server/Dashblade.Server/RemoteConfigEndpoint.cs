using System.Globalization;

namespace Dashblade.Server;

/// <summary>
/// GET /config: the remote values the game reads at start, as one flat JSON object, from the
/// configuration section "RemoteConfig". Only the keys the game knows are sent, each checked
/// at start-up; a value of the wrong type or out of range is logged and left out, so the game
/// keeps its own. The endpoint takes no input.
/// </summary>
public static class RemoteConfigEndpoint
{
    public const string Path = "config";
    public const string Section = "RemoteConfig";
    /// <summary>Seconds between game-over ads: a whole number up to a day.</summary>
    public const int MaxTimeShowAds = 86_400;

    /// <summary>The key, how to read its configured text, and why a text is refused.</summary>
    static readonly (string key, Func<string, object?> read, string rule)[] keys =
    {
        ("TimeShowAdsGameOver", static s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= MaxTimeShowAds ? n : null, $"a whole number of seconds from 0 to {MaxTimeShowAds}"),
        ("config_test_string", static s => s.Length <= 200 ? s : null, "text of at most 200 characters"),
        ("config_test_int", static s => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null, "a 32-bit whole number"),
        ("config_test_float", static s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null, "a finite number"),
        ("config_test_bool", static s => bool.TryParse(s, out var b) ? b : null, "true or false"),
    };

    /// <summary>The values to send, checked; the refused ones are logged.</summary>
    public static IReadOnlyDictionary<string, object> Read(IConfiguration config, ILogger log)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var section = config.GetSection(Section);
        foreach (var (key, read, rule) in keys)
        {
            var text = section[key];
            if (text is null) continue;
            if (read(text.Trim()) is { } value) values[key] = value;
            else log.LogWarning("{Section}:{Key} = \"{Value}\" is not {Rule}; it is not sent", Section, key, text, rule);
        }
        foreach (var child in section.GetChildren())
            if (!keys.Any(k => k.key == child.Key)) log.LogWarning("{Section}:{Key} is not a value the game reads; it is not sent", Section, child.Key);
        return values;
    }

    public static void MapRemoteConfig(this IEndpointRouteBuilder app, IReadOnlyDictionary<string, object> values) =>
        app.MapGet("/" + Path, () => Results.Json(values));
}
