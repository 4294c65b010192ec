/*
 * Exercises the game's link to its server: GET requests run as coroutines, the setup record with
 * the server's time, the choice of server address, the player name that is sent, and challenge
 * rewards kept until paid. Most tests go through Make, which resets the static profile, settings
 * and resources before it creates an HttpManager. The GET test instead runs against a local
 * RawHttpServer and steps the host until the coroutine ends. Results are read from the static
 * SetupManager, Prefs and Log as well as from the HttpManager itself.
 */
using System.Globalization;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Online;
using Dashblade.Platform;

namespace Dashblade.Game.Tests.Online;

public class HttpManagerTests
{
    /// <summary>
    /// Builds an HttpManager on a fresh profile with empty in-memory preferences. The override is
    /// set before the component is created, so the address is in place when the manager starts up;
    /// a null server leaves it offline.
    /// </summary>
    static HttpManager Make(string? server)
    {
        var host = new HeadlessHost(prefs: new MemoryPreferences());
        Resources.Reset();
        Application.systemLanguage = "English";
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        GameSettings.serverOverride = server;
        var http = new GameObject("HttpManager").AddComponent<HttpManager>();
        host.Step();
        return http;
    }

    [Theory]
    // status, body, the callback's text (null: never called), the log holds
    [InlineData(200, "", "", null)]
    [InlineData(200, "[1]", "[1]", null)]
    [InlineData(500, "oops", null, "HTTP 500")]
    [InlineData(404, "", null, "HTTP 404")]
    public void AGetHandsTheBodyToTheCallbackOrLogsTheErrorAndCallsNothing(int status, string body, string? called, string? logged)
    {
        using var server = new Dashblade.Tests.Support.RawHttpServer((s, ct) =>
            Dashblade.Tests.Support.RawHttpServer.Answer(s, status, System.Text.Encoding.UTF8.GetBytes(body)));
        var host = new HeadlessHost();
        var http = new GameObject("HttpManager").AddComponent<HttpManager>();
        using var log = Log.Capture();
        // Text and call count are tracked apart, because an empty 200 body must still call back
        // once with "", while an error must not call back at all.
        string? got = null;
        var calls = 0;
        var routine = http.StartCoroutine(http.MakeHTTPGET(server.url + "/x.php", text =>
        {
            got = text;
            calls++;
        }));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The coroutine advances only when the host steps, while the answer arrives in real time,
        // hence the short sleeps. The 20 second limit turns a hang into a failed assertion below.
        while (routine.isRunning && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.False(routine.isRunning);
        Assert.Equal(called, got);
        Assert.Equal(called == null ? 0 : 1, calls);
        if (logged != null) Assert.True(log.Contains(logged), string.Join(" | ", log.texts));
    }

    /// <summary>
    /// Some of these cultures use another default calendar: th-TH counts Buddhist years, so a
    /// culture-bound parse could misread 2026. The result must be the same UTC instant in each row.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    [InlineData("en-US")]
    public void TheSetupTimeIsReadAsIso8601WhateverTheMachinesCulture(string culture)
    {
        var http = Make(null);
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            http.OnSetupComplete("{\"time\":\"2026-03-04T05:06:07Z\"}");
        }
        finally { CultureInfo.CurrentCulture = before; }
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc), SetupManager.timeWhenStarted);
        Assert.Equal(DateTimeKind.Utc, SetupManager.timeWhenStarted!.Value.Kind);
    }

    /// <summary>
    /// The rows cover broken JSON, a time that is text but no date, a time of the wrong type, and a
    /// root that is not an object. Each must leave the start time null and add exactly one warning.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"time\":\"yesterday\"}")]
    [InlineData("{\"time\":5}")]
    [InlineData("[]")]
    public void ASetupRecordThatDoesNotParseIsLoggedAndChangesNothing(string body)
    {
        var http = Make(null);
        var warnings = Log.warningCount;
        http.OnSetupComplete(body);
        Assert.Null(SetupManager.timeWhenStarted);
        Assert.Equal(warnings + 1, Log.warningCount);
    }

    /// <summary>
    /// A base address must be http or https and carry no query, since the script name is appended
    /// to it. A trailing slash is dropped, so that joining with "/" does not double it; a path such
    /// as /api stays.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("ftp://host", null)]
    [InlineData("http://host/?a={0}", null)]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080")]
    [InlineData("https://scores.example/api", "https://scores.example/api")]
    public void TheServerAddressIsAnHttpBaseOrTheGameIsOffline(string? setting, string? expected)
    {
        var http = Make(setting);
        Assert.Equal(expected, http.files.baseUrl);
        Assert.Equal(expected == null, http.isOffline);
        if (expected != null) Assert.Equal(expected + "/getDailyLeaderboardData.php?playerId={0}", http.files.getDailyLeaderboardDataUrl);
    }

    [Fact]
    public void TheDataFoldersSettingsOverrideTheAssetsAndTheCommandLineOverridesBoth()
    {
        var dir = Directory.CreateTempSubdirectory("dashblade-settings-").FullName;
        var host = new HeadlessHost();
        Resources.Reset();
        Application.persistentDataPath = dir;
        // The three sources are added one at a time, weakest first, so each later assertion shows
        // the new source winning over what was there. AbsoluteUri ends in a slash because Uri
        // gives an empty path as "/".
        Assert.Null(GameSettings.ServerAddress());
        File.WriteAllText(Path.Combine(dir, GameSettings.FileName), "{ \"gameServer\": \"http://10.0.0.5:5080\" }");
        Assert.Equal("http://10.0.0.5:5080/", GameSettings.ServerAddress()?.AbsoluteUri);
        GameSettings.serverOverride = "http://127.0.0.1:9";
        Assert.Equal("http://127.0.0.1:9/", GameSettings.ServerAddress()?.AbsoluteUri);
        host.Step();
    }

    /// <summary>
    /// Angle brackets, ampersands and outer white space are dropped, so "&lt;b&gt;" leaves "b" and
    /// " &amp; " leaves two spaces. A name with nothing left becomes "Warrior", and the long one is
    /// cut to 24 characters.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  <b>Bold</b> & co\n", "bBold/b  co")]
    [InlineData("", "Warrior")]
    [InlineData("<<>>", "Warrior")]
    [InlineData("A very long warrior name that goes on", "A very long warrior name")]
    public void TheNameSentIsOneTheServerTakes(string name, string sent) => Assert.Equal(sent, HttpManager.ServerName(name));

    [Fact]
    public void PendingChallengeRewardsAreKeptInTheStoreUntilPaid()
    {
        Make(null);
        var popups = 0;
        Dashblade.Menus.GotRewardPopup.openRequested += () => popups++;
        // A review reward is made due together with both challenge rewards, so three compete for
        // the popup in one call.
        SetupManager.reviewState = 1;
        SetupManager.OnPlayerData("{\"dailyHighScore\":0,\"dailyReward\":\"1;30\",\"weeklyReward\":\"0;500\",\"rating\":1000}");
        // The review reward went first; both challenge rewards wait in the store.
        Assert.Equal(1, popups);
        Assert.Equal("1;30", Prefs.GetString(SetupManager.DailyRewardKey));
        Assert.Equal("0;500", Prefs.GetString(SetupManager.WeeklyRewardKey));

        // A new start of the game finds them.
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        Assert.Equal(("1;30", "0;500"), (SetupManager.dailyRewardString, SetupManager.weeklyRewardString));
        // Read before either reward is paid, so the difference at the end covers both payments.
        var jades = EconomyManager.GetInstance().jades;
        // One call pays one reward and removes its key: the weekly one goes first and the daily
        // one stays stored for the next call.
        SetupManager.CheckForRewards();
        Assert.False(Prefs.HasKey(SetupManager.WeeklyRewardKey));
        Assert.True(Prefs.HasKey(SetupManager.DailyRewardKey));
        SetupManager.CheckForRewards();
        Assert.False(Prefs.HasKey(SetupManager.DailyRewardKey));
        // The daily "1;30" adds 30 jades; the weekly "0;500" is of another type and leaves the
        // jades alone.
        Assert.Equal(jades + 30, EconomyManager.GetInstance().jades);
    }
}
