using System.Diagnostics;
using System.Text.Json;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Online;
using Dashblade.Platform;
using Dashblade.Tests.Support;

namespace Dashblade.Server.Tests;

/// <summary>One game on its own world and store, talking to a server over real HTTP.</summary>
sealed class GameClient
{
    public readonly HeadlessHost host;
    public HttpManager http = null!;
    public readonly MemoryPreferences prefs = new();

    public GameClient(string? serverUrl, string? socialId, string name = "Player")
    {
        host = new HeadlessHost(prefs: prefs);
        Do(() =>
        {
            Resources.Reset();
            Application.systemLanguage = "English";
            SetupManager.ResetProfile();
            SetupManager.LoadProfile();
            SetupManager.socialId = socialId;
            SetupManager.playerName = name;
            Connect(serverUrl);
        });
    }

    /// <summary>A new server client for the address, as a new scene would make.</summary>
    public void Connect(string? serverUrl) => Do(() =>
    {
        if (http.IsAlive()) GameObject.Destroy(http.gameObject);
        GameSettings.serverOverride = serverUrl;
        http = new GameObject("HttpManager").AddComponent<HttpManager>();
    });

    public void Do(Action a)
    {
        using var _ = host.world.Enter();
        a();
    }

    public T Read<T>(Func<T> f)
    {
        using var _ = host.world.Enter();
        return f();
    }

    /// <summary>steps frames, in real time, until the condition holds.</summary>
    public bool Pump(Func<bool> until, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            if (Read(until)) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    public int pendingScore => Read(() => Prefs.GetInt(HttpManager.PendingScoreKey, 0));

    /// <summary>Posts a score and waits until the store no longer holds it as pending.</summary>
    public void Post(int score, bool assisted = false)
    {
        Do(() => http.SendNewScore(score, assisted));
        Assert.True(Pump(() => !Prefs.HasKey(HttpManager.PendingScoreKey)), "the score was never taken");
    }

    /// <summary>The board's answer, or the failure.</summary>
    public (JsonElement[]? rows, string? error) Board(bool isNormal = true, bool isOverall = false)
    {
        var (body, error) = BoardText(isNormal, isOverall);
        return (body == null ? null : JsonDocument.Parse(body).RootElement.EnumerateArray().ToArray(), error);
    }

    public (string? body, string? error) BoardText(bool isNormal = true, bool isOverall = false)
    {
        string? body = null, error = null;
        Do(() => http.GetLeaderboardsData(isNormal, isOverall, t => body = t, (_, e) => error = e));
        Pump(() => body != null || error != null);
        return (body, error);
    }
}

public class GameClientTests
{
    [Theory, SqliteRows, PostgresRows]
    public async Task TwoGamesPostAndEachSeesTheOtherOnTheDailyBoard(string store)
    {
        await using var server = await ServerHost.Start(store, onLoopback: true);
        var ann = new GameClient(server.url, "ann", "Ann");
        var bo = new GameClient(server.url, "bo", "Bo");
        ann.Post(500);
        bo.Post(800);
        foreach (var (me, other) in new[] { (ann, "bo"), (bo, "ann") })
        {
            var (rows, error) = me.Board();
            Assert.Null(error);
            Assert.Equal(new[] { "bo", "ann" }, rows!.Select(r => r.GetProperty("playerId").GetString()));
            Assert.Equal(new[] { "800", "500" }, rows!.Select(r => r.GetProperty("dailyHighScore").GetString()));
            Assert.Contains(rows!, r => r.GetProperty("playerId").GetString() == other);
        }
        var annRow = ann.Board().rows!.Single(r => r.GetProperty("playerId").GetString() == "ann");
        Assert.Equal(ann.Read(SetupManager.GetItemsJsonString), annRow.GetProperty("itemsList").GetString());
        Assert.Equal("Ann", annRow.GetProperty("playerName").GetString());
    }

    [Theory, SqliteRows, PostgresRows]
    public async Task AnAssistedScoreIsMarkedOnTheBoardsUntilABetterUnassistedOneReplacesIt(string store)
    {
        await using var server = await ServerHost.Start(store, onLoopback: true);
        var ann = new GameClient(server.url, "ann", "Ann");
        var bo = new GameClient(server.url, "bo", "Bo");
        ann.Post(500, assisted: true);
        bo.Post(800);
        Assert.False(ann.prefs.HasKey(HttpManager.PendingAssistedKey));
        (string, int)[] Marks(bool overall) =>
            bo.Board(isOverall: overall).rows!.Select(r => (r.GetProperty("playerId").GetString()!, r.GetProperty("assisted").GetInt32())).ToArray();
        Assert.Equal(new[] { ("bo", 0), ("ann", 1) }, Marks(overall: false));
        Assert.Equal(new[] { ("bo", 0), ("ann", 1) }, Marks(overall: true));

        ann.Post(400); // not a better score: the assisted one stays
        Assert.Equal(new[] { ("bo", 0), ("ann", 1) }, Marks(overall: false));
        ann.Post(900);
        Assert.Equal(new[] { ("ann", 0), ("bo", 0) }, Marks(overall: false));
    }

    [Fact]
    public async Task AnAssistedScoreWaitingForTheServerKeepsItsMark()
    {
        var ann = new GameClient(RawHttpServer.ClosedPortUrl(), "ann");
        ann.Do(() => ann.http.SendNewScore(300, assisted: true));
        ann.Do(() => ann.http.SendNewScore(200)); // lower: the waiting one and its mark stay
        Assert.Equal((300, 1), (ann.pendingScore, ann.prefs.GetInt(HttpManager.PendingAssistedKey)));

        await using var server = await ServerHost.Start(ServerHost.Sqlite, onLoopback: true);
        ann.Connect(server.url);
        var row = Assert.Single(ann.Board().rows!);
        Assert.Equal(("300", 1), (row.GetProperty("dailyHighScore").GetString(), row.GetProperty("assisted").GetInt32()));
        Assert.False(ann.prefs.HasKey(HttpManager.PendingAssistedKey));
    }

    [Fact]
    public async Task YesterdaysRewardIsPaidOnceAndNotKeptAsPending()
    {
        await using var server = await ServerHost.Start(ServerHost.Sqlite, onLoopback: true);
        var ann = new GameClient(server.url, "ann");
        ann.Post(900);
        new GameClient(server.url, "bo").Post(500);
        new GameClient(server.url, "cy").Post(100);
        server.clock.now += TimeSpan.FromDays(1);
        var souls = ann.Read(() => EconomyManager.GetInstance().souls);
        string? data = null;
        ann.Do(() => ann.http.GetStartupData(t => { data = t; SetupManager.OnPlayerData(t); }));
        ann.Pump(() => data != null);
        Assert.Contains("\"dailyReward\":\"0;1000\"", data);
        // First of three: the top 33 %, the fifth daily band.
        Assert.True(ann.Pump(() => EconomyManager.GetInstance().souls > souls), "the reward was never paid");
        var paid = ann.Read(() => EconomyManager.GetInstance().souls);
        Assert.False(ann.prefs.HasKey(SetupManager.DailyRewardKey));
        Assert.Equal(0, ann.Read(() => SetupManager.dailyHighScore));
        Assert.True(ann.Pump(() => SetupManager.timeWhenStarted != null), "the setup record never came");
        Assert.Equal(server.clock.now.UtcDateTime, ann.Read(() => SetupManager.timeWhenStarted));
        ann.Do(() => ann.http.GetStartupData(SetupManager.OnPlayerData));
        ann.Pump(() => ann.http.requestsInFlight == 0);
        Assert.Equal(paid, ann.Read(() => EconomyManager.GetInstance().souls));
    }

    [Fact]
    public async Task AScoreKeptWhileTheServerIsDownIsPostedWhenItIsReachedAgain()
    {
        var down = RawHttpServer.ClosedPortUrl();
        var ann = new GameClient(down, "ann");
        ann.Do(() => ann.http.SendNewScore(300));
        var (rows, error) = ann.Board();
        Assert.Null(rows);
        Assert.NotNull(error);
        Assert.Equal(300, ann.pendingScore);

        await using var server = await ServerHost.Start(ServerHost.Sqlite, onLoopback: true);
        ann.Connect(server.url);
        (rows, error) = ann.Board();
        Assert.Null(error);
        Assert.Equal("300", Assert.Single(rows!).GetProperty("dailyHighScore").GetString());
        Assert.Equal(0, ann.pendingScore);
    }

    [Fact]
    public void OfflineNothingIsSentAndTheScoreIsKept()
    {
        var ann = new GameClient(null, "ann");
        Assert.True(ann.http.isOffline);
        var (rows, error) = ann.Board();
        Assert.Null(rows);
        Assert.Equal(HttpManager.Offline, error);
        ann.Do(() => ann.http.SendNewScore(120));
        Assert.Equal(0, ann.http.requestsInFlight);
        Assert.Equal(120, ann.pendingScore);
    }

    public static IEnumerable<object[]> badServers => new[]
    {
        new object[] { "slow", "no answer within 0.3 s" },
        new object[] { "oversized", "more than" },
        new object[] { "not json", "" },
        new object[] { "error 500", "HTTP 500" },
    };

    [Theory]
    [MemberData(nameof(badServers))]
    public void ABadAnswerReachesTheFailureHandlerNotTheBoard(string kind, string error)
    {
        using var raw = new RawHttpServer((s, ct) => kind switch
        {
            "slow" => Task.Delay(Timeout.Infinite, ct),
            "oversized" => RawHttpServer.Answer(s, 200, new byte[2 << 20]),
            "not json" => RawHttpServer.Answer(s, 200, "<html>"u8.ToArray()),
            _ => RawHttpServer.Answer(s, 500, "{\"error\":\"x\"}"u8.ToArray()),
        });
        var ann = new GameClient(raw.url, "ann");
        // Only the slow server needs the short limit; the others answer at once, however loaded the machine.
        if (kind == "slow") ann.http.requestOptions = ann.http.requestOptions with { timeout = TimeSpan.FromMilliseconds(300) };
        var (body, failure) = ann.BoardText();
        if (kind == "not json")
        {
            // The transport succeeded: the board's reader is the one to refuse it.
            Assert.Equal(("<html>", null), (body, failure));
            return;
        }
        Assert.Null(body);
        Assert.Contains(error, failure);
    }

    [Fact]
    public void LeavingTheSceneCancelsItsRequest()
    {
        RawHttpServer? raw = null;
        raw = new RawHttpServer((s, ct) => raw!.WaitForClientToClose(s, ct));
        using var _ = raw;
        var ann = new GameClient(raw.url, "ann");
        string? body = null, error = null;
        ann.Do(() => ann.http.GetLeaderboardsData(true, false, t => body = t, (_, e) => error = e));
        Assert.True(ann.Pump(() => raw.waiting > 0));
        ann.Do(() => SceneManager.SetBuildList(new[] { new SceneDefinition("empty", () => { }) }));
        ann.Do(() => SceneManager.LoadScene(0));
        Assert.True(ann.Pump(() => raw.closedByClient > 0), "the request was not cancelled");
        Assert.Null(body);
        Assert.Null(error);
    }
}
