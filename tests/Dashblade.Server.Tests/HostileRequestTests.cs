using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Dashblade.Server.Tests;

public class HostileRequestTests
{
    const string Id = "victim";
    const string Good = "2;sword1;hat1;bracelet1;cape1;skin1";

    /// <summary>Which token a request carries.</summary>
    public enum Token { Own, None, Forged, OtherPlayer, OtherKey, Expired }

    static string Post(string id = Id, string score = "500", string multiplier = "3", string items = Good) =>
        $"/dailyScorePost.php?playerId={Uri.EscapeDataString(id)}&score={Uri.EscapeDataString(score)}&multiplier={Uri.EscapeDataString(multiplier)}&itemsList={Uri.EscapeDataString(items)}";

    public static IEnumerable<object?[]> cases => new[]
    {
        new object?[] { Post(id: "victim' OR '1'='1"), Token.Own, 400 },
        new object?[] { Post(id: "x'; DROP TABLE scores; --"), Token.Own, 400 },
        new object?[] { Post(id: new string('a', 65)), Token.Own, 400 },
        new object?[] { Post(id: ""), Token.Own, 400 },
        new object?[] { Post(score: "99999999999999999999999"), Token.Own, 400 },
        new object?[] { Post(score: "100000001"), Token.Own, 400 },
        new object?[] { Post(score: "-5"), Token.Own, 400 },
        new object?[] { Post(score: "1e6"), Token.Own, 400 },
        new object?[] { Post(score: "12.5"), Token.Own, 400 },
        new object?[] { Post(score: " 12"), Token.Own, 400 },
        new object?[] { Post(score: "0x10"), Token.Own, 400 },
        new object?[] { Post(score: "١٢"), Token.Own, 400 },
        new object?[] { Post(multiplier: "10001"), Token.Own, 400 },
        new object?[] { Post(multiplier: ""), Token.Own, 400 },
        new object?[] { Post(items: "2;sword1;hat1;bracelet1;cape1"), Token.Own, 400 },
        new object?[] { Post(items: "2;sword1;hat1;bracelet1;cape1;skin1;extra"), Token.Own, 400 },
        new object?[] { Post(items: "2;nosuchsword;hat1;bracelet1;cape1;skin1"), Token.Own, 400 },
        new object?[] { Post(items: "2;hat1;sword1;bracelet1;cape1;skin1"), Token.Own, 400 },
        new object?[] { Post(items: "99;sword1;hat1;bracelet1;cape1;skin1"), Token.Own, 400 },
        new object?[] { Post(items: "2;sword1;hat1;bracelet1;;skin1"), Token.Own, 400 },
        new object?[] { Post(items: "<img src=x onerror=alert(1)>"), Token.Own, 400 },
        new object?[] { Post() + "&score=900", Token.Own, 400 },
        new object?[] { Post() + "&assisted=yes", Token.Own, 400 },
        new object?[] { Post() + "&assisted=1&assisted=0", Token.Own, 400 },
        new object?[] { Post(), Token.None, 401 },
        new object?[] { Post(), Token.Forged, 401 },
        new object?[] { Post(), Token.OtherPlayer, 401 },
        new object?[] { Post(), Token.OtherKey, 401 },
        new object?[] { Post(), Token.Expired, 401 },
        new object?[] { $"/duelWin.php?playerId={Id}&multiplier=3&itemsList={Good}", Token.None, 401 },
        new object?[] { $"/duelWin.php?playerId={Id}&multiplier=3&itemsList=a;b", Token.Own, 400 },
        new object?[] { $"/getPlayerData.php?playerId={Id}&versionId=1", Token.Forged, 401 },
        new object?[] { $"/getPlayerData.php?playerId={Id}&versionId=2", Token.Own, 400 },
        new object?[] { "/authentication.php?user=newcomer&username=%3Cb%3Ebold%3C%2Fb%3E", Token.None, 400 },
        new object?[] { "/authentication.php?user=newcomer&username=a%00b", Token.None, 400 },
        new object?[] { "/authentication.php?user=newcomer&username=line%0Abreak", Token.None, 400 },
        new object?[] { "/authentication.php?user=newcomer&username=" + new string('n', 25), Token.None, 400 },
        new object?[] { "/authentication.php?user=newcomer&username=", Token.None, 400 },
        new object?[] { "/authentication.php?user=new%20comer&username=Ann", Token.None, 400 },
        new object?[] { $"/authentication.php?user={Id}&username=Thief", Token.None, 401 },
        new object?[] { $"/authentication.php?user={Id}&username=Thief", Token.OtherPlayer, 401 },
        new object?[] { "/getDailyLeaderboardData.php?playerId=%27%3B--", Token.None, 400 },
        new object?[] { "/getDailyLeaderboardData.php", Token.None, 400 },
    };

    [Theory, SqliteRows(nameof(cases)), PostgresRows(nameof(cases))]
    public async Task HostileRequestsAreRefusedWithAOneLineErrorAndChangeNothing(string store, string request, Token token, int expected)
    {
        await using var host = await ServerHost.Start(store);
        var own = await host.SignIn(Id, "Victim");
        await host.PostScore(Id, own, 100);
        var other = await host.SignIn("other", "Other");
        var before = await Snapshot(host);

        var (status, body) = await host.Get(request, token switch
        {
            Token.Own => own,
            Token.None => null,
            Token.Forged => Forge(own),
            Token.OtherPlayer => other,
            Token.OtherKey => new TokenSigner(RandomNumberGenerator.GetBytes(32)).Issue(Id, host.clock.now),
            _ => new TokenSigner(Convert.FromBase64String(File.ReadAllText(Path.Combine(host.dataDir, TokenSigner.KeyFileName))))
                .Issue(Id, host.clock.now - TokenSigner.lifetime - TimeSpan.FromDays(1)),
        });

        Assert.Equal(expected, (int)status);
        Assert.DoesNotContain('\n', body);
        Assert.StartsWith("{\"error\":\"", body);
        Assert.Equal(before, await Snapshot(host));
    }

    /// <summary>Another player's id put into a copy of the token, keeping its signature.</summary>
    static string Forge(string token)
    {
        var sig = token[(token.IndexOf('.') + 1)..];
        var payload = Convert.ToBase64String(Encoding.UTF8.GetBytes("victim.9999999999")).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return payload + "." + sig;
    }

    static async Task<string> Snapshot(ServerHost host)
    {
        var parts = new List<string>();
        foreach (var path in new[] { "getDailyLeaderboardData.php", "getOverallNormalLeaderboardData.php", "getWeeklyLeaderboardData.php", "getOverallDuelLeaderboardData.php" })
            parts.Add((await host.Get($"/{path}?playerId={Id}")).Body);
        return string.Join("\n", parts);
    }

    [Theory, SqliteRows, PostgresRows]
    public async Task MarkupIsReturnedAsDataNotAsHtml(string store)
    {
        await using var host = await ServerHost.Start(store);
        var token = await host.SignIn(Id, "Ann 'Co'");
        await host.PostScore(Id, token, 5);
        using var res = await host.client.GetAsync($"/getDailyLeaderboardData.php?playerId={Id}");
        Assert.Equal("application/json", res.Content.Headers.ContentType!.MediaType);
        Assert.Equal("nosniff", res.Headers.GetValues("X-Content-Type-Options").Single());
    }

    [Theory, SqliteRows, PostgresRows]
    public async Task RequestsBeyondThePlayersLimitAreRefusedWith429(string store)
    {
        await using var host = await ServerHost.Start(store, new Dictionary<string, string?> { ["RateLimit:PerPlayerPerMinute"] = "3" });
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++) statuses.Add((await host.Get($"/getDailyLeaderboardData.php?playerId={Id}")).Status);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, (HttpStatusCode)429, (HttpStatusCode)429 }, statuses);
        // Another player from the same address still gets through.
        Assert.Equal(HttpStatusCode.OK, (await host.Get("/getDailyLeaderboardData.php?playerId=someone_else")).Status);
    }

    [Theory, SqliteRows, PostgresRows]
    public async Task RequestsBeyondTheAddressLimitAreRefusedWith429(string store)
    {
        await using var host = await ServerHost.Start(store, new Dictionary<string, string?> { ["RateLimit:PerAddressPerMinute"] = "4" });
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++) statuses.Add((await host.Get($"/getDailyLeaderboardData.php?playerId=p{i}")).Status);
        Assert.Equal(4, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(2, statuses.Count(s => s == (HttpStatusCode)429));
    }
}
