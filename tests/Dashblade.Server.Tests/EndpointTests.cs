/*
 * Drives the server's HTTP endpoints through a host started afresh in each test, against the store
 * named by the row attributes. Most tests sign players in, post scores or duel wins with the
 * returned token, and then read a leaderboard or player record back as JSON. Time comes from the
 * host's clock, which tests move to cross daily, weekly and token limits without waiting. Posts,
 * sign-ins and reads therefore take effect at whatever time the clock shows when they are made.
 */
using System.Net;
using System.Text.Json;

namespace Dashblade.Server.Tests;

public class EndpointTests
{
    const string Id = "player_1";

    [Theory, SqliteRows, PostgresRows]
    public async Task PostedScoreIsOnTheDailyAndOverallBoardsWithItsLoadoutAndName(string store)
    {
        await using var host = await ServerHost.Start(store);
        var token = await host.SignIn(Id, "O'Neil the Bold");
        await host.PostScore(Id, token, 1500);
        foreach (var path in new[] { "getDailyLeaderboardData.php", "getOverallNormalLeaderboardData.php" })
        {
            // Single also proves that the one post made one row. The reads below pin the JSON
            // types as well: GetString throws on a number and GetInt32 on a string, so scores and
            // ratings must be text while ranks and counts must be numbers.
            var row = Assert.Single(await host.Board(path, Id));
            Assert.Equal(Id, row.GetProperty("playerId").GetString());
            Assert.Equal("O'Neil the Bold", row.GetProperty("playerName").GetString());
            Assert.Equal("1500", row.GetProperty("dailyHighScore").GetString());
            Assert.Equal("3", row.GetProperty("multiplier").GetString());
            Assert.Equal("1000", row.GetProperty("rating").GetString());
            Assert.Equal(ServerHost.Loadout, row.GetProperty("itemsList").GetString());
            Assert.Equal(1, row.GetProperty("ranking").GetInt32());
            Assert.Equal(1, row.GetProperty("totalCount").GetInt32());
        }
    }

    [Theory, SqliteRows, PostgresRows]
    public async Task ABoardKeepsEachPlayersBestOfTheDay(string store)
    {
        await using var host = await ServerHost.Start(store);
        var token = await host.SignIn(Id);
        await host.PostScore(Id, token, 900);
        // The lower post also carries a different loadout. The answer must still report 900, and
        // the board must keep the loadout that came with the best score, not the latest one.
        var (_, lower) = await host.Get($"/dailyScorePost.php?playerId={Id}&score=400&multiplier=1&itemsList=1;fist1;;;cape0;skin0", token);
        Assert.Equal(900, JsonDocument.Parse(lower).RootElement.GetProperty("dailyHighScore").GetInt64());
        var row = Assert.Single(await host.Board("getDailyLeaderboardData.php", Id));
        Assert.Equal("900", row.GetProperty("dailyHighScore").GetString());
        Assert.Equal(ServerHost.Loadout, row.GetProperty("itemsList").GetString());
    }

    /// <summary>
    /// With 150 players, place 100 gives ranks 51 to 149, so 49 rows stand above the requester.
    /// Place 150 would run past the end, so the window slides back to 52 to 150. Place 0 means a
    /// requester who is not on the board, who gets the window from the top.
    /// </summary>
    public static IEnumerable<object?[]> windows => new[]
    {
        // players, requester's place (1 best), first rank expected in the answer
        new object?[] { 5, 3, 1 },
        new object?[] { 150, 1, 1 },
        new object?[] { 150, 100, 51 },
        new object?[] { 150, 150, 52 },
        new object?[] { 150, 0, 1 },
    };

    [Theory, SqliteRows(nameof(windows)), PostgresRows(nameof(windows))]
    public async Task ABoardIsAWindowOfAtMost99ConsecutiveRanksThatHoldsTheRequester(string store, int players, int place, int firstRank)
    {
        // Each player signs in and posts, so 150 players make hundreds of requests in a short
        // time; the limit per address is raised to keep them from being refused.
        await using var host = await ServerHost.Start(store, new Dictionary<string, string?> { ["RateLimit:PerAddressPerMinute"] = "100000" });
        for (var i = 1; i <= players; i++)
        {
            var id = "p" + i;
            // Scores fall by 10 per player, from 99,990 for p1, so a player's number is also the
            // expected rank. The checks below rely on this.
            await host.PostScore(id, await host.SignIn(id), 100_000 - i * 10);
        }
        var requester = place == 0 ? "stranger" : "p" + place;
        var rows = await host.Board("getDailyLeaderboardData.php", requester);
        Assert.Equal(Math.Min(99, players), rows.Length);
        var ranks = rows.Select(r => r.GetProperty("ranking").GetInt32()).ToArray();
        Assert.Equal(Enumerable.Range(firstRank, rows.Length), ranks);
        // The total counts the whole board, so it stays 150 even when only 99 rows are returned.
        Assert.All(rows, r => Assert.Equal(players, r.GetProperty("totalCount").GetInt32()));
        Assert.All(rows, r => Assert.Equal("p" + r.GetProperty("ranking").GetInt32(), r.GetProperty("playerId").GetString()));
        if (place > 0) Assert.Contains(rows, r => r.GetProperty("playerId").GetString() == requester);
    }

    [Theory, SqliteRows, PostgresRows]
    public async Task EqualScoresRankTheEarlierPostFirst(string store)
    {
        await using var host = await ServerHost.Start(store);
        await host.PostScore("late", await host.SignIn("late"), 700);
        // The clock goes back, so the second request carries the earlier time. Arrival order and
        // post time now disagree, and only ranking by time puts "early" first.
        host.clock.now -= TimeSpan.FromMinutes(5);
        await host.PostScore("early", await host.SignIn("early"), 700);
        var rows = await host.Board("getDailyLeaderboardData.php", "late");
        Assert.Equal(new[] { "early", "late" }, rows.Select(r => r.GetProperty("playerId").GetString()));
    }

    /// <summary>
    /// The daily pairs lie on either side of 07:00 UTC: a post one second before it is gone at
    /// 07:00, while one made at 07:00 stays until 06:59:59 the next day. 20 and 27 December 2026
    /// are Sundays, which gives the weekly edges. The overall board has no reset, so its post is
    /// still there weeks later.
    /// </summary>
    public static IEnumerable<object?[]> periodEdges => new[]
    {
        // posted at, board read at, board, still on it
        new object?[] { "2026-12-23T06:59:59Z", "2026-12-23T07:00:00Z", "getDailyLeaderboardData.php", false },
        new object?[] { "2026-12-23T07:00:00Z", "2026-12-24T06:59:59Z", "getDailyLeaderboardData.php", true },
        new object?[] { "2026-12-23T07:00:00Z", "2027-01-30T00:00:00Z", "getOverallNormalLeaderboardData.php", true },
        new object?[] { "2026-12-27T06:59:59Z", "2026-12-27T07:00:00Z", "getWeeklyLeaderboardData.php", false },
        new object?[] { "2026-12-20T07:00:00Z", "2026-12-27T06:59:00Z", "getWeeklyLeaderboardData.php", true },
    };

    [Theory, SqliteRows(nameof(periodEdges)), PostgresRows(nameof(periodEdges))]
    public async Task DailyBoardsResetAt0700UtcAndWeeklyOnesOnSundayAt0700(string store, string posted, string read, string board, bool kept)
    {
        await using var host = await ServerHost.Start(store);
        // Set before signing in, so that the token is issued at the posting time and is valid for
        // both posts.
        host.clock.now = DateTimeOffset.Parse(posted, System.Globalization.CultureInfo.InvariantCulture);
        var token = await host.SignIn(Id);
        await host.PostScore(Id, token, 10);
        // Scores feed the daily board and duel wins the weekly one. Making both posts lets one
        // test body serve each board in the table.
        var (status, body) = await host.Get($"/duelWin.php?playerId={Id}&multiplier=2&itemsList={ServerHost.Loadout}", token);
        Assert.True(status == HttpStatusCode.OK, body);
        host.clock.now = DateTimeOffset.Parse(read, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(kept ? 1 : 0, (await host.Board(board, Id)).Length);
    }

    [Theory, SqliteRows, PostgresRows]
    public async Task DuelWinsCountOnTheWeeklyAndOverallDuelBoardsAndRaiseTheRating(string store)
    {
        await using var host = await ServerHost.Start(store);
        var token = await host.SignIn(Id);
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await host.Get($"/duelWin.php?playerId={Id}&multiplier=2&itemsList={ServerHost.Loadout}", token)).Status);
        foreach (var path in new[] { "getWeeklyLeaderboardData.php", "getOverallDuelLeaderboardData.php" })
        {
            var row = Assert.Single(await host.Board(path, Id));
            Assert.Equal("3", row.GetProperty("dailyHighScore").GetString());
            // A player starts at 1000, and three wins at 10 points each make 1030.
            Assert.Equal("1030", row.GetProperty("rating").GetString());
            Assert.Equal(1, row.GetProperty("playedDuelThisWeek").GetInt32());
        }
        var daily = await host.Get($"/getPlayerData.php?playerId={Id}&versionId=1", token);
        // The player record must agree with the boards, but gives the rating as a number where
        // they give text.
        Assert.Equal(1030, JsonDocument.Parse(daily.Body).RootElement.GetProperty("rating").GetInt32());
    }

    /// <summary>
    /// The place divided by the number of players decides the band: 1 of 200 is the top 0.5 %, 3 of
    /// 200 the top 1.5 % and 9 of 10 the top 90 %. An empty string means no reward.
    /// </summary>
    public static IEnumerable<object?[]> rewardCases => new[]
    {
        // players on yesterday's daily board, requester's place, reward expected
        new object?[] { 1, 1, "" },         // one of one is the top 100 %: no band
        new object?[] { 200, 1, "1;50" },
        new object?[] { 200, 3, "1;30" },
        new object?[] { 10, 9, "" },
    };

    [Theory, SqliteRows(nameof(rewardCases)), PostgresRows(nameof(rewardCases))]
    public async Task YesterdaysBandPaysItsDailyRewardOnce(string store, int players, int place, string reward)
    {
        await using var host = await ServerHost.Start(store, new Dictionary<string, string?> { ["RateLimit:PerAddressPerMinute"] = "100000" });
        var tokens = new Dictionary<string, string>();
        for (var i = 1; i <= players; i++)
        {
            var id = "p" + i;
            tokens[id] = await host.SignIn(id);
            // Each player scores one point less than the one before, so p1 leads and the
            // requester's number is the place.
            await host.PostScore(id, tokens[id], 100_000 - i);
        }
        // Moves on to the next daily period, which makes the board just filled yesterday's. The
        // tokens from before are used again below, so they must outlast one day.
        host.clock.now += TimeSpan.FromDays(1);
        var me = "p" + place;
        var first = JsonDocument.Parse((await host.Get($"/getPlayerData.php?playerId={me}&versionId=1", tokens[me])).Body).RootElement;
        Assert.Equal(reward, first.GetProperty("dailyReward").GetString());
        // Yesterday's score earns the reward but must not show as today's best.
        Assert.Equal(0, first.GetProperty("dailyHighScore").GetInt32());
        var second = JsonDocument.Parse((await host.Get($"/getPlayerData.php?playerId={me}&versionId=1", tokens[me])).Body).RootElement;
        // Reading the player record is what pays the reward, so the same request again must find
        // nothing left to pay, for ranks with a reward as well as those without.
        Assert.Equal("", second.GetProperty("dailyReward").GetString());
    }

    [Theory, SqliteRows, PostgresRows]
    public async Task AnIdIsRenewedOnlyWithItsOwnToken(string store)
    {
        await using var host = await ServerHost.Start(store);
        var token = await host.SignIn(Id, "First");
        // The id already exists, so asking for it without a token must be refused. The renewal
        // that follows differs in sending the token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.Get($"/authentication.php?user={Id}&username=Thief")).Status);
        var (status, _) = await host.Get($"/authentication.php?user={Id}&username=Renamed", token);
        Assert.Equal(HttpStatusCode.OK, status);
        await host.PostScore(Id, token, 5);
        // The score is posted with the token from before the renewal, so this also shows that
        // renaming leaves the older token usable.
        Assert.Equal("Renamed", (await host.Board("getDailyLeaderboardData.php", Id))[0].GetProperty("playerName").GetString());
    }

    [Theory, SqliteRows, PostgresRows]
    public async Task AnExpiredTokenIsRefusedForPostsButRenewsItsOwnId(string store)
    {
        await using var host = await ServerHost.Start(store);
        var old = await host.SignIn(Id, "Sleeper");
        // One day past the lifetime, so the result does not hang on how the exact moment of expiry
        // is treated.
        host.clock.now += TokenSigner.lifetime + TimeSpan.FromDays(1);
        var (status, _) = await host.Get($"/dailyScorePost.php?playerId={Id}&score=5&multiplier=1&itemsList={ServerHost.Loadout}", old);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // The same expired token that was refused for a post is still accepted here as proof of
        // owning the id. The answer carries a new token, and the final post must use that one.
        var (renewed, body) = await host.Get($"/authentication.php?user={Id}&username=Sleeper", old);
        Assert.Equal(HttpStatusCode.OK, renewed);
        await host.PostScore(Id, JsonDocument.Parse(body).RootElement.GetProperty("token").GetString()!, 5);
    }

    [Theory, SqliteRows, PostgresRows]
    public async Task TheSetupRecordCarriesTheServerTimeInIso8601(string store)
    {
        await using var host = await ServerHost.Start(store);
        var (_, body) = await host.Get("/getSetupData.php");
        // The expected time is the one the host's clock starts at, since this test never sets it.
        // Changing that start means changing this text too.
        Assert.Equal("2026-12-23T12:00:00Z", JsonDocument.Parse(body).RootElement.GetProperty("time").GetString());
    }
}
