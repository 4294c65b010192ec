using System.Text.Json;
using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>
/// The game's settings: "Data/Settings" from the assets, overridden key by key by "settings.json"
/// in the data folder; the command line's <see cref="serverOverride"/> overrides both.
/// </summary>
public static class GameSettings
{
    public const string FILE_NAME = "settings.json";

    sealed class State
    {
        public string? serverOverride;
        public Dictionary<string, string>? values;
    }

    static readonly WorldLocal<State> state = new(static () => new State());

    /// <summary>The game server's address given on the command line (--server), or null.</summary>
    public static string? serverOverride
    {
        get => state.value.serverOverride;
        set => state.value.serverOverride = value;
    }

    /// <summary>A setting's text, or null when no settings document has it.</summary>
    public static string? Get(string key) => (state.value.values ??= Load()).TryGetValue(key, out var v) ? v : null;

    /// <summary>Reads the documents again at the next <see cref="Get"/>.</summary>
    public static void Reload() => state.value.values = null;

    /// <summary>The game server's base address without a trailing slash; null when none is set (the game is offline).</summary>
    public static string? gameServerUrl
    {
        get
        {
            var url = serverOverride ?? Get("gameServerUrl");
            if (string.IsNullOrWhiteSpace(url)) return null;
            url = url.Trim().TrimEnd('/');
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Query.Length > 0 || url.IndexOfAny(['{', '}']) >= 0)
            {
                Log.Warning($"The game server address '{url}' is not an http or https address: playing offline");
                return null;
            }
            return url;
        }
    }

    static Dictionary<string, string> Load()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        Merge(values, Resources.LoadText("Data/Settings"), "Data/Settings");
        var local = Path.Combine(Application.persistentDataPath, FILE_NAME);
        if (File.Exists(local))
        {
            try { Merge(values, File.ReadAllText(local), local); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Settings file {local} cannot be read: {e.Message}"); }
        }
        return values;
    }

    static void Merge(Dictionary<string, string> into, string? text, string source)
    {
        if (text == null) return;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Settings {source} are not a JSON object: ignored");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) into[p.Name] = p.Value.GetString()!;
                else Log.Warning($"Setting '{p.Name}' in {source} is not a text: ignored");
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"Settings {source} cannot be read: {e.Message}");
        }
    }
}
