/*
 * Answers the game's HTTP requests for registration, player data, score posts and leaderboards.
 * MapGameEndpoints registers a route for each table entry, and Run wraps the handler in a
 * GameRequest and turns a BadRequest into a 400 answer. Handlers read and check their query values
 * first, then compare the token's player with the given id where the request needs one, and only
 * then call the store. Days and weeks come from the services' clock through BoardPeriods.
 */
using System.Text.Json;
using Dashblade.Online;
using Dashblade.Server.Storage;
using Microsoft.Extensions.Primitives;

namespace Dashblade.Server;

/// <summary>The game's endpoints: GET paths with query values, JSON answers, errors as one-line JSON.</summary>
public static class GameEndpoints
{
    /// <summary>rows in a board answer.</summary>
    public const int WindowSize = 99;

    public delegate Task<IResult> Handler(GameRequest request);

    /// <summary>Every endpoint by its path; a new endpoint is one more entry.</summary>
    public static readonly IReadOnlyList<(string Path, Handler Handle)> all = new (string, Handler)[]
    {
        ("authentication.php", Authenticate),
        ("getPlayerData.php", GetPlayerData),
        ("getSetupData.php", GetSetupData),
        ("dailyScorePost.php", DailyScorePost),
        ("duelWin.php", DuelWin),
        ("getDailyLeaderboardData.php", r => Board(r, Boards.Daily)),
        ("getWeeklyLeaderboardData.php", r => Board(r, Boards.Weekly)),
        ("getOverallNormalLeaderboardData.php", r => Board(r, Boards.Overall)),
        ("getOverallDuelLeaderboardData.php", r => Board(r, Boards.Duels)),
    };

    public static void MapGameEndpoints(this IEndpointRouteBuilder app)
    {
        foreach (var (path, handle) in all)
            app.MapGet("/" + path, (HttpContext ctx, GameServices services) => Run(handle, new GameRequest(ctx, services)));
    }

    /// <summary>
    /// Only BadRequest is translated here; any other exception passes on to the host.
    /// </summary>
    static async Task<IResult> Run(Handler handle, GameRequest request)
    {
        try
        {
            return await handle(request);
        }
        catch (BadRequest e)
        {
            return Error(StatusCodes.Status400BadRequest, e.Message);
        }
    }

    /// <summary>
    /// The record property names below become the JSON names, so renaming one changes what clients
    /// receive.
    /// </summary>
    internal static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);

    public static IResult Error(int status, string message) => Results.Json(new ErrorAnswer(message), json, statusCode: status);

    public sealed record ErrorAnswer(string error);
    public sealed record TokenAnswer(string playerId, string token);
    public sealed record ScoreAnswer(long dailyHighScore);
    public sealed record OkAnswer(bool ok);
    public sealed record SetupAnswer(string time);
    public sealed record PlayerDataAnswer(long dailyHighScore, string dailyReward, string weeklyReward, long rating, string duelIp);
    /// <summary>A board row as sent; <c>assisted</c> (1 for a score made with the speed assist) is new, and clients that do not know it skip it.</summary>
    public sealed record LeaderboardEntry(string playerId, string playerName, string rating, string dailyHighScore, string itemsList,
        string multiplier, long ranking, long totalCount, int playedDuelThisWeek, int assisted);

    /// <summary>
    /// Registers a new id or renews the token of a known one. The ownership check must precede the
    /// save, or a stranger could rename a registered player.
    /// </summary>
    static async Task<IResult> Authenticate(GameRequest r)
    {
        var id = r.Id("user");
        var name = r.Value("username", RequestChecks.Name);
        var now = r.services.now;
        var existing = await r.services.store.GetPlayerAsync(id, r.aborted);
        // An id belongs to whoever registered it first; afterwards only a token of its own, even an expired one, renews it.
        if (existing != null && r.TokenPlayer(anyAge: true) != id)
            return Error(StatusCodes.Status401Unauthorized, "this player id is registered: send its token to renew it");
        await r.services.store.SavePlayerAsync(id, name, now.ToUnixTimeMilliseconds(), r.aborted);
        return Results.Json(new TokenAnswer(id, r.services.signer.Issue(id, now)), json);
    }

    static Task<IResult> GetSetupData(GameRequest r) =>
        Task.FromResult(Results.Json(new SetupAnswer(r.services.now.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture)), json));

    static async Task<IResult> GetPlayerData(GameRequest r)
    {
        var id = r.Id("playerId");
        // Called only for its check; a missing versionId is null and is refused too.
        r.Value("versionId", v => v == "1" ? null : "versionId must be 1");
        if (r.TokenPlayer() != id) return r.Unauthorized();
        var s = r.services;
        var player = await s.store.GetPlayerAsync(id, r.aborted);
        if (player == null) return Error(StatusCodes.Status404NotFound, "no such player");
        // Read once, so that day and week are taken from the same instant.
        var now = s.now;
        var daily = await s.store.GetScoreAsync(Boards.Daily, BoardPeriods.Day(now), id, r.aborted) ?? 0;
        // Rewards are for the period before the current one, whose ranking is finished.
        var dailyReward = await ClaimReward(s, id, Boards.Daily, BoardPeriods.Day(now) - 1, true, r.aborted);
        var weeklyReward = await ClaimReward(s, id, Boards.Weekly, BoardPeriods.Week(now) - 1, false, r.aborted);
        return Results.Json(new PlayerDataAnswer(daily, dailyReward, weeklyReward, player.rating, s.duelAddress), json);
    }

    /// <summary>The reward of a finished period's band, handed out once; empty when there is none.</summary>
    static async Task<string> ClaimReward(GameServices s, string id, string board, long period, bool isDaily, CancellationToken ct)
    {
        var rank = await s.store.GetRankAsync(board, period, id, ct);
        // A null rank, for a player without a place in that period, fails the pattern.
        if (rank is not var (ranking, total)) return "";
        // The counts are capped before the cast because a plain cast would wrap: 3,000,000,000
        // becomes 2,147,483,647 instead of a negative number.
        var reward = ChallengeRewards.Reward(ChallengeRewards.Band(ChallengeRewards.Percentage((int)Math.Min(total, int.MaxValue), (int)Math.Min(ranking, int.MaxValue)), isDaily), isDaily);
        if (reward == null) return "";
        // Claiming comes last, so a rank that earns nothing records no claim. When the store
        // reports false the answer is empty, which keeps a repeated request from paying twice.
        return await s.store.ClaimRewardAsync(id, board, period, ct) ? reward : "";
    }

    /// <summary>
    /// Values are checked before the token, so a malformed request gets 400 even without a valid
    /// token. The answer carries the value the store returns, not the posted score.
    /// </summary>
    static async Task<IResult> DailyScorePost(GameRequest r)
    {
        var id = r.Id("playerId");
        var score = r.Number("score", 0, RequestChecks.MaxScore);
        var multiplier = r.Number("multiplier", 0, RequestChecks.MaxMultiplier);
        var items = r.Value("itemsList", r.services.checks.Loadout);
        // Optional, so that clients from before the speed assist post as before.
        var assisted = r.Value("assisted", v => v is null or "0" or "1" ? null : "assisted must be 0 or 1") == "1";
        if (r.TokenPlayer() != id) return r.Unauthorized();
        var now = r.services.now;
        var best = await r.services.store.PostScoreAsync(id, score, multiplier, items, BoardPeriods.Day(now), now.ToUnixTimeMilliseconds(), assisted, r.aborted);
        return Results.Json(new ScoreAnswer(best), json);
    }

    /// <summary>
    /// Takes no score: the store gets the player, the multiplier, the loadout and the current week.
    /// </summary>
    static async Task<IResult> DuelWin(GameRequest r)
    {
        var id = r.Id("playerId");
        var multiplier = r.Number("multiplier", 0, RequestChecks.MaxMultiplier);
        var items = r.Value("itemsList", r.services.checks.Loadout);
        if (r.TokenPlayer() != id) return r.Unauthorized();
        var now = r.services.now;
        await r.services.store.PostDuelWinAsync(id, multiplier, items, BoardPeriods.Week(now), now.ToUnixTimeMilliseconds(), r.aborted);
        return Results.Json(new OkAnswer(true), json);
    }

    static async Task<IResult> Board(GameRequest r, string board)
    {
        var id = r.Id("playerId");
        var now = r.services.now;
        var week = BoardPeriods.Week(now);
        // The overall and duel boards do not restart, so they use the fixed period 0.
        var period = board switch { Boards.Daily => BoardPeriods.Day(now), Boards.Weekly => week, _ => 0 };
        var page = await r.services.store.GetWindowAsync(board, period, week, id, WindowSize, r.aborted);
        // Rating, score and multiplier are sent as strings, formatted independently of the
        // server's culture. On the weekly board playedDuelThisWeek is 1 for every row; elsewhere
        // it follows the row's own flag.
        var rows = page.rows.Select(e => new LeaderboardEntry(e.playerId, e.name, e.rating.ToString(inv), e.score.ToString(inv), e.items,
            e.multiplier.ToString(inv), e.ranking, page.totalCount, board == Boards.Weekly || e.playedDuelThisWeek ? 1 : 0, e.assisted ? 1 : 0)).ToList();
        return Results.Json(rows, json);
    }

    static readonly System.Globalization.CultureInfo inv = System.Globalization.CultureInfo.InvariantCulture;
}

/// <summary>A refused input: answered with 400 and its message.</summary>
public sealed class BadRequest(string message) : Exception(message);

/// <summary>One request's query values, checked as they are read, and its bearer token.</summary>
public sealed class GameRequest(HttpContext context, GameServices services)
{
    public GameServices services { get; } = services;
    /// <summary>
    /// Cancelled when the client disconnects, which lets store calls stop early.
    /// </summary>
    public CancellationToken aborted => context.RequestAborted;

    /// <summary>The single value of a query key, passed through <paramref name="check"/>; a failure throws <see cref="BadRequest"/>.</summary>
    public string Value(string key, Func<string?, string?> check)
    {
        // A missing key reaches the check as null, so the check decides whether the value is
        // optional. If it accepts null, null is also returned despite the non-nullable type, as
        // with "assisted".
        StringValues values = context.Request.Query[key];
        if (values.Count > 1) throw new BadRequest($"{key} is given more than once");
        var v = values.Count == 1 ? values[0] : null;
        var why = check(v);
        if (why != null) throw new BadRequest(why);
        return v!;
    }

    /// <summary>
    /// The check's message speaks of "playerId"; the replacement names the key the client really
    /// sent, such as "user".
    /// </summary>
    public string Id(string key) => Value(key, v => RequestChecks.PlayerId(v) is { } why ? why.Replace("playerId", key) : null);

    /// <summary>
    /// The check runs inside Value and sets n on the way, so n holds the parsed number by the time
    /// it is returned; a refused value throws before that.
    /// </summary>
    public long Number(string key, long min, long max)
    {
        long n = 0;
        Value(key, v => RequestChecks.Number(v, key, min, max, out n));
        return n;
    }

    /// <summary>The player id of the request's valid bearer token, or null.</summary>
    public string? TokenPlayer(bool anyAge = false)
    {
        var header = context.Request.Headers.Authorization;
        // None or several Authorization headers count as no token.
        if (header.Count != 1) return null;
        var h = header[0];
        const string scheme = "Bearer ";
        if (h == null || !h.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        // Cuts off the scheme, whose case does not matter: "bearer abc" leaves "abc". With anyAge
        // an expired token still names its player, which Authenticate uses for renewal.
        return services.signer.Verify(h[scheme.Length..].Trim(), services.now, anyAge);
    }

    /// <summary>
    /// HTTP expects a 401 to name the accepted scheme, so the header is set before the result is
    /// written.
    /// </summary>
    public IResult Unauthorized()
    {
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return GameEndpoints.Error(StatusCodes.Status401Unauthorized, "a valid token for this player is needed");
    }
}
