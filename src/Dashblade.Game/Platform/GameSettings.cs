using System.Text.Json;
using Dashblade.Engine;

namespace Dashblade.Platform;

/// <summary>
/// Settings of this installation read from "settings.json" in the data folder. Only what the
/// platform services need: "gameServer", the game server's base address (http or https);
/// absent, the game runs without one.
/// </summary>
public static class GameSettings
{
    public const string FILE_NAME = "settings.json";

    /// <summary>
    /// The game's own store page, where the rate button leads: the "storePage" setting when it
    /// is an https address, else the https store page of the app's package id.
    /// </summary>
    public static string StorePage(string? dataFolder = null)
    {
        var fallback = "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(Application.identifier);
        var path = Path.Combine(dataFolder ?? Application.persistentDataPath, FILE_NAME);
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
        var path = Path.Combine(dataFolder ?? Application.persistentDataPath, FILE_NAME);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("gameServer", out var v)) return null;
            var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
            Log.Warning($"{path}: \"gameServer\" is not an http or https address; no game server is used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"{path} cannot be read ({e.Message}); no game server is used");
        }
        return null;
    }
}
