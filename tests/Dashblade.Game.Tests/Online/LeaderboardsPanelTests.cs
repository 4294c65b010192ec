/*
 * Runs the real leaderboards scene on a headless host and checks what its panel shows. Most tests
 * open it offline and hand JSON made by Entries straight to OnLoadComplete, then read the active
 * rows through Shown. The tests about requests use a local server or a closed port, and Pump steps
 * the host while the network works in real time. The last test starts from the main menu and
 * follows the rankings button into the scene. Profile, settings and translations are static, so
 * each setup resets them before the scene loads.
 */
using System.Diagnostics;
using System.Text;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Online;
using Dashblade.Platform;
using Dashblade.Scenes;
using Dashblade.Tests.Support;

namespace Dashblade.Game.Tests.Online;

public class LeaderboardsPanelTests
{
    const string Me = "me";

    /// <summary>The leaderboards scene as the game builds it, with the player signed in as "me".</summary>
    static (HeadlessHost host, LeaderboardsPanel panel) Open(string? server)
    {
        // Fresh in-memory preferences and a reset profile keep one test's scores and rewards out
        // of the next. The player id and server are set before the scene loads, because the panel
        // may send its first request as it starts.
        var host = new HeadlessHost(prefs: new MemoryPreferences());
        Resources.Reset();
        Application.systemLanguage = "English";
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        SetupManager.socialId = Me;
        GameSettings.serverOverride = server;
        GameScenes.Install();
        // The scene is loaded without a transition, and two steps let its components start before
        // the panel is looked up.
        SceneManager.LoadImmediately(GameScenes.IndexOf(LeaderboardsScene.Name));
        host.Step(2);
        var panel = host.world.allObjects.Select(o => o.GetComponent<LeaderboardsPanel>()).First(p => p != null)!;
        return (host, panel);
    }

    /// <summary>
    /// Builds a server answer of count entries. Entry i has the score 1000 - i and the ranking
    /// firstRank + i; the one at index mine carries the player's own id, and -1 gives an answer
    /// without the player. A negative total means the count itself, so that 0 can be passed as a
    /// real total.
    /// </summary>
    static string Entries(int count, int mine = -1, int firstRank = 1, int total = -1, string name = "P") =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(i =>
            $"{{\"playerId\":\"{(i == mine ? Me : "p" + i)}\",\"playerName\":\"{name}{i}\",\"rating\":\"1000\",\"dailyHighScore\":\"{1000 - i}\"," +
            $"\"itemsList\":\"2;sword1;hat1;bracelet1;cape1;skin1\",\"multiplier\":\"3\",\"ranking\":{firstRank + i},\"totalCount\":{(total < 0 ? count : total)},\"playedDuelThisWeek\":1}}")) + "]";

    /// <summary>
    /// Rows without an entry are switched off rather than removed, so the active ones are what the
    /// player sees.
    /// </summary>
    static List<LeaderboardItem> Shown(LeaderboardsPanel p) => p.leaderboardItems.Where(r => r.gameObject.activeSelf).ToList();

    [Fact]
    public void TheOwnEntryAnchorsTheRanksAndIsMarked()
    {
        var (_, panel) = Open(null);
        panel.OnLoadComplete(Entries(10, mine: 4, firstRank: 53));
        var rows = Shown(panel);
        Assert.Equal(10, rows.Count);
        // The field called score shows the ranking and the one called rank shows the daily score:
        // the first row has ranking 53, the last 53 + 9 = 62, and the player's row at index 4 has
        // 1000 - 4 = 996.
        Assert.Equal("53rd", rows[0].score!.text);
        Assert.Equal("62nd", rows[9].score!.text);
        Assert.Same(rows[4], panel.playerItem);
        Assert.Equal("996", rows[4].rank!.text);
    }

    [Fact]
    public void MoreThan99EntriesShowTheWindowThatHoldsThePlayer()
    {
        var (_, panel) = Open(null);
        // The player is at index 120, too far down for a list that starts at the top. The window
        // moves so that the player's entry is its last row, and the ranking stays 121 rather than
        // the row's position.
        panel.OnLoadComplete(Entries(150, mine: 120));
        var rows = Shown(panel);
        Assert.Equal(LeaderboardsPanel.RowCount, rows.Count);
        Assert.Same(rows[^1], panel.playerItem);
        Assert.Equal("121st", rows[^1].score!.text);
    }

    [Fact]
    public void ATotalCountOf0GivesABandTextWithoutNaN()
    {
        var (_, panel) = Open(null);
        // A ranking of 1 out of 0 has no meaningful share, so it must fall back to 100% in both
        // the text and the rewards popup.
        panel.OnLoadComplete(Entries(1, mine: 0, total: 0));
        Assert.Equal("You are in the top 100%", panel.bandText!.text);
        Assert.Equal(100, panel.dailyRewards!.percentage);
    }

    [Fact]
    public void TappingARowShowsItsFighterInFullAndClosingGivesTheListBack()
    {
        var (host, panel) = Open(null);
        panel.OnLoadComplete(Entries(3, mine: 1, firstRank: 7));
        // The rows are stepped once before the position is read, as the tap goes to real screen
        // coordinates.
        host.Step();
        // Entry 2 of a list that starts at ranking 7, hence P2, 9th and a score of 998 below.
        var row = Shown(panel)[2];
        var c = row.GetComponent<RectTransform>()!.GetScreenRect().center;
        host.input.Tap(c.X, c.Y);
        host.Step(3);

        var popup = row.pop!;
        Assert.True(popup.isOpen);
        Assert.True(popup.go!.activeSelf);
        Assert.False(panel.list!.gameObject.activeSelf);
        var shown = popup.lbItem!;
        Assert.Equal(("P2", "9th", "998", "3", "1000"), (shown.nameText!.text, shown.score!.text, shown.rank!.text, shown.multiplier!.text, shown.duelRanking!.text));
        // The entry's itemsList names hat1 and cape1, so the popup's fighter must wear that hat
        // and show a cloak.
        Assert.Equal("Items/hat1", popup.dresser!.anim!.skeleton.FindSlot("Hat")!.attachmentName);
        Assert.True(popup.dresser.cloak!.gameObject.activeSelf);

        popup.Close();
        // The popup does not vanish within the Close call; the steps give it time to finish before
        // the list is expected back.
        host.Step(30);
        Assert.False(popup.go.activeSelf);
        Assert.True(panel.list.gameObject.activeSelf);
    }

    /// <summary>
    /// Besides broken text, the rows hold valid JSON that is not a list: an object and null. They
    /// count as unreadable too, not as an empty board.
    /// </summary>
    [Theory]
    [InlineData("<html>oops</html>")]
    [InlineData("{\"error\":\"x\"}")]
    [InlineData("[1, 2")]
    [InlineData("null")]
    public void AnAnswerThatDoesNotParseSaysSoAndShowsNoRows(string body)
    {
        var (host, panel) = Open(null);
        panel.OnLoadComplete(body);
        host.Step();
        Assert.Empty(Shown(panel));
        Assert.Equal("The server's answer could not be read", panel.statusText!.text);
    }

    [Fact]
    public void NamesFromTheServerAreShownAsTheyAreNotAsMarkup()
    {
        var (_, panel) = Open(null);
        // Entries adds the index to the name, hence the 0 at the end of the expected text.
        panel.OnLoadComplete(Entries(1, name: "<COLOR=#FF0000FF>red</COLOR>"));
        var name = Shown(panel)[0].nameText!;
        Assert.False(name.richText);
        Assert.Equal("<COLOR=#FF0000FF>red</COLOR>0", name.text);
    }

    [Fact]
    public void AnAssistedScoreIsMarkedBesideItsNameAndRowsWithoutTheFieldArePlain()
    {
        var (_, panel) = Open(null);
        // Splitting at "},{" cuts the two entries apart. The first half of the marked answer is
        // then joined to the second half of a plain one, which gives one entry with the assisted
        // field and one without it.
        var assisted = Entries(2).Replace("\"playedDuelThisWeek\":1}", "\"playedDuelThisWeek\":1,\"assisted\":1}").Split("},{");
        panel.OnLoadComplete(assisted[0] + "},{" + Entries(2).Split("},{")[1]);
        Assert.Equal(new[] { "P0 (assisted)", "P1" }, Shown(panel).Select(r => r.nameText!.text));
        // A row drawn again for the next answer loses an old mark.
        panel.OnLoadComplete(Entries(2));
        Assert.Equal(new[] { "P0", "P1" }, Shown(panel).Select(r => r.nameText!.text));
    }

    [Fact]
    public void OfflineTheScreenSaysSoAndSendsNothing()
    {
        var (_, panel) = Open(null);
        Assert.Equal("Offline: no game server is set", panel.statusText!.text);
        Assert.Equal(0, HttpManager.instance!.requestsInFlight);
        Assert.False(panel.loadingObject!.activeSelf);
    }

    /// <summary>
    /// Steps the host until the condition holds or 20 seconds of real time pass. It does not fail
    /// on a timeout itself; the assertions after it do.
    /// </summary>
    static void Pump(HeadlessHost host, Func<bool> until)
    {
        var clock = Stopwatch.StartNew();
        while (!until() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void AFailedRequestSaysTheServerCouldNotBeReachedNotAnEmptyBoard()
    {
        var (host, panel) = Open(RawHttpServer.ClosedPortUrl());
        // The status text starts out empty and is filled once the failure has come back, so its
        // length tells when to stop.
        Pump(host, () => panel.statusText!.text.Length > 0);
        Assert.Equal("Could not reach the server", panel.statusText!.text);
        Assert.Empty(Shown(panel));
    }

    [Fact]
    public void AnAnswerForABoardNoLongerShownIsDropped()
    {
        // The daily board answers late, the overall one at once.
        using var server = new RawHttpServer(async (head, s, ct) =>
        {
            // The script name in the request head tells the boards apart. The daily answer has
            // five "Day" rows and the overall one two "All" rows, so a mix-up shows in both names
            // and count. Other requests get a 404.
            var daily = head.Contains("getDailyLeaderboardData", StringComparison.Ordinal);
            if (daily) await Task.Delay(600, ct);
            if (head.Contains("LeaderboardData", StringComparison.Ordinal))
                await RawHttpServer.Answer(s, 200, Encoding.UTF8.GetBytes(Entries(daily ? 5 : 2, name: daily ? "Day" : "All")));
            else await RawHttpServer.Answer(s, 404, "{\"error\":\"no\"}"u8.ToArray());
        });
        var (host, panel) = Open(server.url);
        // Switches to the overall board while the daily answer is still held back by the server.
        panel.ToggleType2();
        Pump(host, () => Shown(panel).Count > 0);
        // The rows alone do not prove the point: the late answer must have had its chance to
        // overwrite them. So the test waits for the requests to finish, then sleeps 800 ms, longer
        // than the server's 600 ms delay, and steps again.
        Pump(host, () => server.connections >= 3 && HttpManager.instance!.requestsInFlight == 0);
        host.StepSeconds(1f);
        Thread.Sleep(800);
        host.Step(5);
        Assert.Equal(new[] { "All0", "All1" }, Shown(panel).Select(r => r.nameText!.text));
        Assert.Equal("Overall Normal", panel.titleText!.text);
    }

    [Fact]
    public void TheResetTextsAgreeWithTheResetTime()
    {
        var (_, panel) = Open(null);
        Assert.Equal("Resets every day at\n07:00 UTC", panel.textTimeLeft!.text);
        // The panel opens on the daily list. ToggleType changes between daily and weekly, and
        // ToggleType2 goes to the overall board, which has no reset and no rewards.
        panel.ToggleType();
        Assert.Equal("Resets every week on\nSunday 07:00 UTC", panel.textTimeLeft!.text);
        panel.ToggleType2();
        Assert.Equal("", panel.textTimeLeft!.text);
        Assert.False(panel.rewardButton!.activeSelf);
    }

    [Fact]
    public void WithTheServersTimeTheResetTextSaysHowLongIsLeft()
    {
        var (host, panel) = Open(null);
        HttpManager.instance!.OnSetupComplete("{\"time\":\"2026-12-23T05:30:00Z\"}");
        // Two toggles return to the daily list and draw its text anew, now with the server's time
        // known: from 05:30 to 07:00 is 1h 30m.
        panel.ToggleType();
        panel.ToggleType();
        Assert.EndsWith("07:00 UTC (1h 30m)", panel.textTimeLeft!.text);
        host.Step();
    }

    [Fact]
    public void ADoublePressOfTheRankingsButtonEntersOnceAndPostsTheSessionsScoreOnce()
    {
        var host = new HeadlessHost(prefs: new MemoryPreferences());
        Resources.Reset();
        Application.systemLanguage = "English";
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        GameSettings.serverOverride = null;
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf(MenuScenes.MainMenu));
        host.Step(2);
        SetupManager.tempHighScore = 420;
        var menu = host.world.allObjects.Select(o => o.GetComponent<Dashblade.Menus.MainMenuPanel>()).First(e => e != null)!;
        // Counting starts after the menu has loaded, so the count covers just what the button
        // causes.
        var loads = 0;
        SceneManager.sceneLoaded += _ => loads++;
        // The second press comes before any step, while the first is still on its way to the next
        // scene. The session's score is zeroed and moved to the store at once, so the second press
        // has nothing left to post.
        menu.RankingsClicked(true);
        menu.RankingsClicked(true);
        Assert.Equal(0, SetupManager.tempHighScore);
        // Kept in the store as not yet posted: offline, it waits there.
        Assert.Equal(420, Prefs.GetInt(HttpManager.PendingScoreKey));
        // The scene change takes game time; stepping through it would also reveal a second load.
        host.StepSeconds(3);
        Assert.Equal(1, loads);
        Assert.Equal(LeaderboardsScene.Name, SceneManager.activeScene.name);
    }
}
