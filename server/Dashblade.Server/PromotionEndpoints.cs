using System.Text.RegularExpressions;
using Dashblade.Server.Storage;

namespace Dashblade.Server;

/// <summary>One promoted app of the configuration ("Promotions:Apps"), in the shape the game reads.</summary>
public sealed class PromotedApp
{
    public string bundeId { get; set; } = "";
    public string appleId { get; set; } = "";
    public int adAppId { get; set; }
    public int verticalOrientation { get; set; }
    public int horizontalOrientation { get; set; }
    public int offsetX { get; set; }
    public int offsetY { get; set; }
    public int relativeScreenSizeX { get; set; } = 1280;
    public int relativeScreenSizeY { get; set; } = 720;
    public int adSizeX { get; set; } = 160;
    public int adSizeY { get; set; } = 160;
    /// <summary>An https address of the button image; or leave it empty and give <see cref="imageFile"/>.</summary>
    public string buttonVisualLink { get; set; } = "";
    /// <summary>A PNG file in the data folder's "promotions" folder, served by this server.</summary>
    public string imageFile { get; set; } = "";
    public int cooldown { get; set; } = 600;
    public int lifeTime { get; set; } = 30;
    public float scaleAnimationMinScale { get; set; } = 0.95f;
    public float scaleAnimationMaxScale { get; set; } = 1.05f;
    public float scaleAnimationSpeed { get; set; } = 0.5f;
}

/// <summary>The promotions the server hands out: this game's id at the server and the apps it promotes.</summary>
public sealed class PromotionList
{
    public int appId { get; set; } = 1;
    public List<PromotedApp> apps { get; set; } = new();

    // Matched in linear time, with no time limit that a busy machine could run into (a timeout there was an error 500).
    static readonly Regex packageId = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);
    static readonly Regex fileName = new(@"^[A-Za-z0-9_-]+\.png$", RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);

    public static bool IsPackageId(string? v) => v is { Length: > 0 and <= 150 } && packageId.IsMatch(v);

    /// <summary>The list from configuration; an entry that would give the game a bad link or image is left out with a log line.</summary>
    public static PromotionList FromConfiguration(IConfiguration config, ILogger log)
    {
        var list = new PromotionList { appId = config.GetValue("Promotions:AppId", 1) };
        foreach (var app in config.GetSection("Promotions:Apps").Get<List<PromotedApp>>() ?? new())
        {
            string? why = !IsPackageId(app.bundeId) ? "its bundeId is not a store package id"
                : app.imageFile.Length > 0 ? (fileName.IsMatch(app.imageFile) ? null : "its imageFile is not a plain .png file name")
                : Uri.TryCreate(app.buttonVisualLink, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps ? null
                : "it has neither an imageFile nor an https buttonVisualLink";
            if (why != null) log.LogWarning("Promotion of '{App}' left out: {Why}", app.bundeId, why);
            else list.apps.Add(app);
        }
        return list;
    }
}

/// <summary>The cross-promotion requests: registration with the promotion to show, the report of its end, and its image.</summary>
public static class PromotionEndpoints
{
    public sealed record AdData(string bundeId, string appleId, int appId, int adAppId, int verticalOrientation, int horizontalOrientation,
        int offsetX, int offsetY, int relativeScreenSizeX, int relativeScreenSizeY, int adSizeX, int adSizeY, string buttonVisualLink,
        int cooldown, int lifeTime, float scaleAnimationMinScale, float scaleAnimationMaxScale, float scaleAnimationSpeed);

    public sealed record RegisterAnswer(bool result, AdData? data);

    public const string ImagePath = "promotionImage.php";
    public const long MaxImageBytes = 512 * 1024;

    /// <summary>The promotion for a registration: the apps other than the asking one, in turn by its show count.</summary>
    public static Task<IResult> Register(GameRequest r, PromotionList list, HttpRequest http)
    {
        var bundle = r.Value("bundleId", v => PromotionList.IsPackageId(v) ? null : "bundleId is not a store package id");
        var count = r.Number("adShowCount", 0, int.MaxValue);
        r.Number("test", 0, 1);
        r.Number("platform", 0, 1);
        var others = list.apps.Where(a => a.bundeId != bundle).ToList();
        if (others.Count == 0) return Task.FromResult(Results.Json(new RegisterAnswer(false, null), GameEndpoints.json));
        var app = others[(int)(count % others.Count)];
        var link = app.imageFile.Length > 0
            ? $"{http.Scheme}://{http.Host}{http.PathBase}/{ImagePath}?adAppId={app.adAppId}"
            : app.buttonVisualLink;
        return Task.FromResult(Results.Json(new RegisterAnswer(true, new AdData(app.bundeId, app.appleId, list.appId, app.adAppId, app.verticalOrientation,
            app.horizontalOrientation, app.offsetX, app.offsetY, app.relativeScreenSizeX, app.relativeScreenSizeY, app.adSizeX, app.adSizeY,
            link, app.cooldown, app.lifeTime, app.scaleAnimationMinScale, app.scaleAnimationMaxScale, app.scaleAnimationSpeed)), GameEndpoints.json));
    }

    /// <summary>Records the end of a promotion shown by a game: tapped (1) or run out (0).</summary>
    public static async Task<IResult> SendAction(GameRequest r, PromotionList list, HttpContext http)
    {
        var appId = r.Number("appId", 0, int.MaxValue);
        var adAppId = r.Number("adAppId", 0, int.MaxValue);
        var action = r.Number("actionType", 0, 1);
        var lifetime = r.Number("lifetime", 0, 86400);
        var platform = r.Number("platform", 0, 1);
        if (appId != list.appId || list.apps.All(a => a.adAppId != adAppId))
            throw new BadRequest("appId and adAppId name no promotion of this server");
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
        await r.services.store.RecordPromotionActionAsync(new PromotionAction(appId, adAppId, (int)action, lifetime, (int)platform, address,
            r.services.now.ToUnixTimeMilliseconds()), r.aborted);
        return Results.Json(new GameEndpoints.OkAnswer(true), GameEndpoints.json);
    }

    /// <summary>The button image of a promotion served from the data folder.</summary>
    public static Task<IResult> Image(GameRequest r, PromotionList list, string dataDir)
    {
        var adAppId = r.Number("adAppId", 0, int.MaxValue);
        var app = list.apps.FirstOrDefault(a => a.adAppId == adAppId && a.imageFile.Length > 0);
        if (app == null) return Task.FromResult(GameEndpoints.Error(StatusCodes.Status404NotFound, "no such promotion image"));
        var path = Path.Combine(dataDir, "promotions", app.imageFile);
        if (!File.Exists(path) || new FileInfo(path).Length > MaxImageBytes)
            return Task.FromResult(GameEndpoints.Error(StatusCodes.Status404NotFound, "the promotion image is missing or too large"));
        return Task.FromResult(Results.File(path, "image/png"));
    }

    public static void MapPromotionEndpoints(this IEndpointRouteBuilder app, string dataDir)
    {
        app.MapGet("/registerApp.php", (HttpContext ctx, GameServices s, PromotionList list) => Run(() => Register(new GameRequest(ctx, s), list, ctx.Request)));
        app.MapGet("/sendAction.php", (HttpContext ctx, GameServices s, PromotionList list) => Run(() => SendAction(new GameRequest(ctx, s), list, ctx)));
        app.MapGet("/" + ImagePath, (HttpContext ctx, GameServices s, PromotionList list) => Run(() => Image(new GameRequest(ctx, s), list, dataDir)));
    }

    static async Task<IResult> Run(Func<Task<IResult>> handle)
    {
        try { return await handle(); }
        catch (BadRequest e) { return GameEndpoints.Error(StatusCodes.Status400BadRequest, e.Message); }
    }
}
