using System.Text.Json;
using System.Text.RegularExpressions;
using Dashblade.Engine;

namespace Dashblade.Services;

/// <summary>The registration answer of the cross-promotion server.</summary>
public sealed class KelvoParsedJson
{
    public bool result { get; set; }
    public KelvoAdData? data { get; set; }
}

/// <summary>One promotion: the promoted app, its button image and layout, lifetime and cooldown.</summary>
public sealed class KelvoAdData
{
    public string bundeId { get; set; } = "";
    public string appleId { get; set; } = "";
    public int appId { get; set; }
    public int adAppId { get; set; }
    public int verticalOrientation { get; set; }
    public int horizontalOrientation { get; set; }
    public int offsetX { get; set; }
    public int offsetY { get; set; }
    public int relativeScreenSizeX { get; set; }
    public int relativeScreenSizeY { get; set; }
    public int adSizeX { get; set; }
    public int adSizeY { get; set; }
    public string buttonVisualLink { get; set; } = "";
    public int cooldown { get; set; }
    public int lifeTime { get; set; }
    public float scaleAnimationMinScale { get; set; }
    public float scaleAnimationMaxScale { get; set; }
    public float scaleAnimationSpeed { get; set; }
}

public partial class KelvoManager
{
    static readonly JsonSerializerOptions json = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString };

    /// <summary>The registration answer, or null (with the reason) when the body is not one.</summary>
    public static KelvoParsedJson? Parse(string body, out string? why)
    {
        try
        {
            var parsed = JsonSerializer.Deserialize<KelvoParsedJson>(body, json);
            why = parsed is null ? "the answer is empty" : parsed.result && parsed.data is null ? "the answer has no promotion" : null;
            return why is null ? parsed : null;
        }
        catch (JsonException e)
        {
            why = e.Message;
            return null;
        }
    }

    // A store package id: two or more dot-separated names of letters, digits and underscores, each starting with a letter.
    // Matched in linear time, with no time limit that a busy machine could run into.
    // Made on first use, not with the component's other statics at the start.
    static class PackageId
    {
        internal static readonly Regex pattern = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);
    }

    /// <summary>The promoted app's store page, or null when the id is not a well-formed package id.</summary>
    public static string? StoreLink(string? id) =>
        id is { Length: > 0 and <= 150 } && PackageId.pattern.IsMatch(id) ? StorePage + id : null;

    /// <summary>
    /// Brings the promotion's layout into sane ranges: anchors to -1..1, the reference size
    /// to 320..4096, the button to 16 px..the reference size, the offsets so the button stays
    /// on screen, the lifetime and cooldown to 1 s..1 day, the pulse to 0.25..4 times at
    /// most 10 cycles a second. Each value changed is logged.
    /// </summary>
    public static KelvoAdData Clamp(KelvoAdData d)
    {
        var changed = new List<string>();
        int ClampInt(string name, int v, int min, int max)
        {
            var c = Math.Clamp(v, min, max);
            if (c != v) changed.Add($"{name} {v} -> {c}");
            return c;
        }
        float ClampFloat(string name, float v, float min, float max)
        {
            var c = float.IsFinite(v) ? Math.Clamp(v, min, max) : min;
            if (c != v) changed.Add($"{name} {v} -> {c}");
            return c;
        }
        d.verticalOrientation = ClampInt(nameof(d.verticalOrientation), d.verticalOrientation, -1, 1);
        d.horizontalOrientation = ClampInt(nameof(d.horizontalOrientation), d.horizontalOrientation, -1, 1);
        d.relativeScreenSizeX = ClampInt(nameof(d.relativeScreenSizeX), d.relativeScreenSizeX, 320, 4096);
        d.relativeScreenSizeY = ClampInt(nameof(d.relativeScreenSizeY), d.relativeScreenSizeY, 320, 4096);
        d.adSizeX = ClampInt(nameof(d.adSizeX), d.adSizeX, 16, d.relativeScreenSizeX);
        d.adSizeY = ClampInt(nameof(d.adSizeY), d.adSizeY, 16, d.relativeScreenSizeY);
        // With the pivot on the anchor, an offset up to the free room keeps the whole button on screen.
        var roomX = d.relativeScreenSizeX - d.adSizeX;
        var roomY = d.relativeScreenSizeY - d.adSizeY;
        d.offsetX = ClampInt(nameof(d.offsetX), d.offsetX, d.horizontalOrientation == 1 ? -roomX : d.horizontalOrientation == 0 ? -roomX / 2 : 0,
            d.horizontalOrientation == -1 ? roomX : d.horizontalOrientation == 0 ? roomX / 2 : 0);
        d.offsetY = ClampInt(nameof(d.offsetY), d.offsetY, d.verticalOrientation == 1 ? -roomY : d.verticalOrientation == 0 ? -roomY / 2 : 0,
            d.verticalOrientation == -1 ? roomY : d.verticalOrientation == 0 ? roomY / 2 : 0);
        d.lifeTime = ClampInt(nameof(d.lifeTime), d.lifeTime, 1, 86400);
        d.cooldown = ClampInt(nameof(d.cooldown), d.cooldown, 1, 86400);
        d.scaleAnimationMinScale = ClampFloat(nameof(d.scaleAnimationMinScale), d.scaleAnimationMinScale, 0.25f, 4f);
        d.scaleAnimationMaxScale = ClampFloat(nameof(d.scaleAnimationMaxScale), d.scaleAnimationMaxScale, d.scaleAnimationMinScale, 4f);
        d.scaleAnimationSpeed = ClampFloat(nameof(d.scaleAnimationSpeed), d.scaleAnimationSpeed, 0f, 10f);
        if (changed.Count > 0) Log.Warning("Cross-promotion layout clamped: " + string.Join(", ", changed));
        return d;
    }
}
