/*
 * Checks the personal best and the statistics on the game over popup. The first class ends runs
 * against a real database file, opening a new store for each run so that a value must reach the
 * disk to be seen again. The second lets a bot play a seeded survival run until the player dies,
 * then compares the popup's texts with the run's own statistics, and also checks the text
 * formatting on its own.
 */
using Dashblade.Combat;
using Dashblade.Combat.Bot;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Game.Tests.Combat;
using Dashblade.Menus;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Menus;

/// <summary>The personal best outlives the profile through the real store; the day's best does not.</summary>
public class PersonalBestTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashblade-best").FullName;

    /// <summary>
    /// Pooled connections can keep the database file open after the store is disposed, so the pools
    /// are cleared before the directory is deleted. A directory that still cannot be deleted is
    /// left behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>One run in a new world on the store at <paramref name="path"/>, ended with <paramref name="score"/>.</summary>
    static SurvivalManager EndRun(string path, int score)
    {
        // Disposed when the method returns, so the next run on the same path opens the file anew.
        using var store = new SqlitePreferences(path);
        var f = new CombatFixture().WithRun();
        // Set between making the fixture and building it, so the world is built on this store.
        Prefs.store = store;
        f.Build();
        f.run.score = score;
        f.player.Die();
        f.Step();
        return f.run;
    }

    [Theory]
    // first run's score, second run's score, best after both
    [InlineData(120, 80, 120)]
    [InlineData(120, 300, 300)]
    [InlineData(0, 0, 0)]
    public void TheBestOfAllRunsSurvivesARestartOfTheProfile(int first, int second, int best)
    {
        var path = Path.Combine(dir, "prefs.db");
        // A first score of 0 is not a new best, as a score has to beat the stored value and an
        // empty store counts as 0.
        Assert.Equal(first > 0, EndRun(path, first).newPersonalBest);
        var run = EndRun(path, second);
        Assert.Equal(second > first, run.newPersonalBest);
        // The day's best is kept in memory only: the second world saw only its own run.
        Assert.Equal(second, SetupManager.tempHighScore);
        using var store = new SqlitePreferences(path);
        new HeadlessHost(prefs: store);
        Assert.Equal(best, PersonalBest.value);
    }

    [Fact]
    public void ADamagedStoredBestCountsAsNone()
    {
        new HeadlessHost();
        Prefs.SetString(PersonalBest.Key, "lots");
        Assert.Equal(0, PersonalBest.value);
        Assert.True(PersonalBest.Offer(5));
        Assert.Equal(5, PersonalBest.value);
    }
}

public class GameOverStatsTests
{
    [Fact]
    public void ThePopupShowsTheRunsNumbersAndItsNewBest()
    {
        var prefs = new MemoryPreferences();
        // Marks the three tutorials as played before the scene loads.
        for (var t = 1; t <= 3; t++) prefs.SetInt($"tutorial{t}Played", 1);
        var host = new HeadlessHost(seed: 21, prefs: prefs);
        SetupManager.ResetProfile();
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf("Survival"));
        // The huge restart delay keeps the bot from starting another run, so the popup and its
        // numbers stay for the checks.
        using var bot = new SurvivalBot { blunderChance = 0.05f, restartDelayFrames = int.MaxValue };
        Input.inputSource = bot;
        var run = SurvivalManager.instance!;
        // The limit is 36,000 frames, which is ten minutes at 60 frames a second.
        Assert.True(host.StepUntil(() => run.gameOverPopUp!.isOpen, 60 * 600), "no game over within ten minutes of play");
        var s = run.stats;
        Assert.True(s.kills > 0 && s.strikes > 0);
        Assert.Equal(s.kills, bot.kills);
        Assert.Equal(run.score, PersonalBest.value);
        var popup = GameObject.Find("GameOverPopup")!.transform;
        // Walks down from the popup one child name at a time, so "Time/Value" goes through
        // RunStats, Time and Value.
        string Shown(string path) => ("RunStats/" + path).Split('/').Aggregate(popup, (t, name) => t.Find(name)!).gameObject.GetComponent<Text>()!.text;
        Assert.Equal(RunStatsPanel.Clock(s.timeSurvived), Shown("Time/Value"));
        Assert.Equal(s.kills.ToString(), Shown("Kills/Value"));
        Assert.Equal(s.Strikes(-1).ToString(), Shown("Strikes/Left"));
        Assert.Equal(s.Misses(1).ToString(), Shown("Misses/Right"));
        Assert.Equal(s.longestStreak.ToString(), Shown("Streak/Value"));
        Assert.EndsWith(s.killedBy!.Value.side < 0 ? "from the left" : "from the right", Shown("KilledBy/Value"));
        Assert.True(popup.Find("PersonalBest")!.Find("NewBest")!.gameObject.activeSelf);
    }

    /// <summary>
    /// Part seconds are dropped, not rounded (7.9 reads 0:07), and hours appear once there are any:
    /// 3725 is 3600 + 120 + 5, so 1:02:05.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(7.9f, "0:07")]
    [InlineData(750f, "12:30")]
    [InlineData(3725f, "1:02:05")]
    public void TimeReadsAsAClock(float seconds, string shown) => Assert.Equal(shown, RunStatsPanel.Clock(seconds));

    [Fact]
    public void KillsByKindLeaveOutKindsNotKilled()
    {
        new HeadlessHost();
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        var s = new RunStats();
        Assert.Equal("no enemy fell", RunStatsPanel.KillsByKind(s));
        s.Kill('1');
        s.Kill('1');
        s.Kill('3');
        Assert.Equal("2 thugs · 1 blinker", RunStatsPanel.KillsByKind(s));
        Assert.Equal("Brute from the right", RunStatsPanel.Killer(('2', 1)));
    }
}
