using System.Text.Json;
using Dashblade.Online;
using Dashblade.Server.Storage;
using Microsoft.Extensions.Primitives;

namespace Dashblade.Server;

/// <summary>The game's endpoints: GET paths with query values, JSON answers, errors as one-line JSON.</summary>
public static class GameEndpoints
{
    /// <summary>Rows in a board answer.</summary>
    public const int WindowSize = 99;

    public delegate Task<IResult> Handler(GameRequest request);

    /// <summary>Every endpoint by its path; a new endpoint is one more entry.</summary>
    public static readonly IReadOnlyList<(string Path, Handler Handle)> All = new (string, Handler)[]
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
        foreach (var (path, handle) in All)
            app.MapGet("/" + path, (HttpContext ctx, GameServices services) => Run(handle, new GameRequest(ctx, services)));
    }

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

    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static IResult Error(int status, string message) => Results.Json(new ErrorAnswer(message), Json, statusCode: status);

    public sealed record ErrorAnswer(string Error);
    public sealed record TokenAnswer(string PlayerId, string Token);
    public sealed record ScoreAnswer(long DailyHighScore);
    public sealed record OkAnswer(bool Ok);
    public sealed record SetupAnswer(string Time);
    public sealed record PlayerDataAnswer(long DailyHighScore, string DailyReward, string WeeklyReward, long Rating, string DuelIp);
    public sealed record LeaderboardEntry(string PlayerId, string PlayerName, string Rating, string DailyHighScore, string ItemsList,
        string Multiplier, long Ranking, long TotalCount, int PlayedDuelThisWeek);

    static async Task<IResult> Authenticate(GameRequest r)
    {
        var id = r.Id("user");
        var name = r.Value("username", RequestChecks.Name);
        var now = r.Services.Now;
        var existing = await r.Services.Store.GetPlayerAsync(id, r.Aborted);
        // An id belongs to whoever registered it first; afterwards only a token of its own, even an expired one, renews it.
        if (existing != null && r.TokenPlayer(anyAge: true) != id)
            return Error(StatusCodes.Status401Unauthorized, "this player id is registered: send its token to renew it");
        await r.Services.Store.SavePlayerAsync(id, name, now.ToUnixTimeMilliseconds(), r.Aborted);
        return Results.Json(new TokenAnswer(id, r.Services.Signer.Issue(id, now)), Json);
    }

    static Task<IResult> GetSetupData(GameRequest r) =>
        Task.FromResult(Results.Json(new SetupAnswer(r.Services.Now.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture)), Json));

    static async Task<IResult> GetPlayerData(GameRequest r)
    {
        var id = r.Id("playerId");
        r.Value("versionId", v => v == "1" ? null : "versionId must be 1");
        if (r.TokenPlayer() != id) return r.Unauthorized();
        var s = r.Services;
        var player = await s.Store.GetPlayerAsync(id, r.Aborted);
        if (player == null) return Error(StatusCodes.Status404NotFound, "no such player");
        var now = s.Now;
        var daily = await s.Store.GetScoreAsync(Boards.Daily, BoardPeriods.Day(now), id, r.Aborted) ?? 0;
        var dailyReward = await ClaimReward(s, id, Boards.Daily, BoardPeriods.Day(now) - 1, true, r.Aborted);
        var weeklyReward = await ClaimReward(s, id, Boards.Weekly, BoardPeriods.Week(now) - 1, false, r.Aborted);
        return Results.Json(new PlayerDataAnswer(daily, dailyReward, weeklyReward, player.Rating, s.DuelAddress), Json);
    }

    /// <summary>The reward of a finished period's band, handed out once; empty when there is none.</summary>
    static async Task<string> ClaimReward(GameServices s, string id, string board, long period, bool isDaily, CancellationToken ct)
    {
        var rank = await s.Store.GetRankAsync(board, period, id, ct);
        if (rank is not var (ranking, total)) return "";
        var reward = ChallengeRewards.Reward(ChallengeRewards.Band(ChallengeRewards.Percentage((int)Math.Min(total, int.MaxValue), (int)Math.Min(ranking, int.MaxValue)), isDaily), isDaily);
        if (reward == null) return "";
        return await s.Store.ClaimRewardAsync(id, board, period, ct) ? reward : "";
    }

    static async Task<IResult> DailyScorePost(GameRequest r)
    {
        var id = r.Id("playerId");
        var score = r.Number("score", 0, RequestChecks.MaxScore);
        var multiplier = r.Number("multiplier", 0, RequestChecks.MaxMultiplier);
        var items = r.Value("itemsList", r.Services.Checks.Loadout);
        if (r.TokenPlayer() != id) return r.Unauthorized();
        var now = r.Services.Now;
        var best = await r.Services.Store.PostScoreAsync(id, score, multiplier, items, BoardPeriods.Day(now), now.ToUnixTimeMilliseconds(), r.Aborted);
        return Results.Json(new ScoreAnswer(best), Json);
    }

    static async Task<IResult> DuelWin(GameRequest r)
    {
        var id = r.Id("playerId");
        var multiplier = r.Number("multiplier", 0, RequestChecks.MaxMultiplier);
        var items = r.Value("itemsList", r.Services.Checks.Loadout);
        if (r.TokenPlayer() != id) return r.Unauthorized();
        var now = r.Services.Now;
        await r.Services.Store.PostDuelWinAsync(id, multiplier, items, BoardPeriods.Week(now), now.ToUnixTimeMilliseconds(), r.Aborted);
        return Results.Json(new OkAnswer(true), Json);
    }

    static async Task<IResult> Board(GameRequest r, string board)
    {
        var id = r.Id("playerId");
        var now = r.Services.Now;
        var week = BoardPeriods.Week(now);
        var period = board switch { Boards.Daily => BoardPeriods.Day(now), Boards.Weekly => week, _ => 0 };
        var page = await r.Services.Store.GetWindowAsync(board, period, week, id, WindowSize, r.Aborted);
        var rows = page.Rows.Select(e => new LeaderboardEntry(e.PlayerId, e.Name, e.Rating.ToString(Inv), e.Score.ToString(Inv), e.Items,
            e.Multiplier.ToString(Inv), e.Ranking, page.TotalCount, board == Boards.Weekly || e.PlayedDuelThisWeek ? 1 : 0)).ToList();
        return Results.Json(rows, Json);
    }

    static readonly System.Globalization.CultureInfo Inv = System.Globalization.CultureInfo.InvariantCulture;
}

/// <summary>A refused input: answered with 400 and its message.</summary>
public sealed class BadRequest(string message) : Exception(message);

/// <summary>One request's query values, checked as they are read, and its bearer token.</summary>
public sealed class GameRequest(HttpContext context, GameServices services)
{
    public GameServices Services { get; } = services;
    public CancellationToken Aborted => context.RequestAborted;

    /// <summary>The single value of a query key, passed through <paramref name="check"/>; a failure throws <see cref="BadRequest"/>.</summary>
    public string Value(string key, Func<string?, string?> check)
    {
        StringValues values = context.Request.Query[key];
        if (values.Count > 1) throw new BadRequest($"{key} is given more than once");
        var v = values.Count == 1 ? values[0] : null;
        var why = check(v);
        if (why != null) throw new BadRequest(why);
        return v!;
    }

    public string Id(string key) => Value(key, v => RequestChecks.PlayerId(v) is { } why ? why.Replace("playerId", key) : null);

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
        if (header.Count != 1) return null;
        var h = header[0];
        const string scheme = "Bearer ";
        if (h == null || !h.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        return Services.Signer.Verify(h[scheme.Length..].Trim(), Services.Now, anyAge);
    }

    public IResult Unauthorized()
    {
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return GameEndpoints.Error(StatusCodes.Status401Unauthorized, "a valid token for this player is needed");
    }
}
