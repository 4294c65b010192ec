using System.Text.Json;
using Dashblade.Engine;

namespace Dashblade.Platform;

/// <summary>
/// Settings of this installation: "settings.json" in the data folder, over the defaults of the
/// assets' "Data/Settings". "gameServer" is the game server's base address (http or https);
/// absent or empty, the game runs without one. The command line's <see cref="serverOverride"/>
/// comes before both.
/// </summary>
public static class GameSettings
{
    public const string FileName = "settings.json";
    public const string ServerKey = "gameServer";

    static readonly WorldLocal<Box> overrideBox = new(static () => new Box());

    sealed class Box
    {
        public string? value;
    }

    /// <summary>The game server's address given on the command line (--server), or null.</summary>
    public static string? serverOverride
    {
        get => overrideBox.value.value;
        set => overrideBox.value.value = value;
    }

    /// <summary>
    /// The game's own store page, where the rate button leads: the "storePage" setting when it
    /// is an https address, else the https store page of the app's package id.
    /// </summary>
    public static string StorePage(string? dataFolder = null)
    {
        var fallback = "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(Application.identifier);
        var path = Path.Combine(dataFolder ?? Application.persistentDataPath, FileName);
        if (!File.Exists(path)) return fallback;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("storePage", out var v)) return fallback;
            var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            if (Application.IsOpenableUrl(text, out var why)) return text!;
            Log.Warning($"{path}: \"storePage\" is not used ({why}); the default store page is");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"{path} cannot be read ({e.Message}); the default store page is used");
        }
        return fallback;
    }

    /// <summary>The game server's base address (ending in "/"), or null when none is configured or the setting is not a web address.</summary>
    public static Uri? ServerAddress(string? dataFolder = null)
    {
        var path = Path.Combine(dataFolder ?? Application.persistentDataPath, FileName);
        string? text, source;
        if (serverOverride != null) (text, source) = (serverOverride, "--server");
        else if (ReadSetting(File.Exists(path) ? ReadFile(path) : null, path) is { } local) (text, source) = (local, path);
        else (text, source) = (ReadSetting(Resources.LoadText("Data/Settings"), "Data/Settings"), "Data/Settings");
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0)
            return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        Log.Warning($"{source}: \"{ServerKey}\" is not an http or https address; no game server is used");
        return null;
    }

    static string? ReadFile(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} cannot be read ({e.Message}); no game server is used");
            return null;
        }
    }

    /// <summary>The "gameServer" text of a settings document, or null when it has none.</summary>
    static string? ReadSetting(string? json, string source)
    {
        if (json == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(ServerKey, out var v)) return null;
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            Log.Warning($"{source}: \"{ServerKey}\" is not a text; no game server is used");
            return null;
        }
        catch (JsonException e)
        {
            Log.Warning($"{source} cannot be read ({e.Message}); no game server is used");
            return null;
        }
    }
}
