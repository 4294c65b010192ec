/*
 * Covers a survival run from its opening delay to game over, then the settings menu and the
 * rankings button. The tests build a fixture with a run, set stats, stones or scores by hand, and
 * either call the run's handlers directly or step the game. Kills reach the run as EnemyKillInfo
 * and become souls and score, which GameOver stores. Much of the state sits in statics such as
 * SetupManager, EconomyManager and Time, so each test sets the values it depends on.
 */
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Combat;

public class SurvivalRunTests
{
    static CombatFixture Run(int[]? weapon = null, Action? beforeBuild = null)
    {
        var f = new CombatFixture(weaponStats: weapon).WithRun();
        // Runs after the run is added and before the scene is built, so stones set here are
        // already owned when the opening decides whether to show the bar.
        beforeBuild?.Invoke();
        return f.Build();
    }

    [Theory]
    [InlineData(false, 1.0f)]
    [InlineData(true, 3.5f)]
    public void TheOpeningDelayHoldsTapsAndWaves(bool ownsStone, float delay)
    {
        var f = Run(beforeBuild: () => SetupManager.data.packItems[1].amount = ownsStone ? 1 : 0);
        Assert.True(f.npcs.isSurvival);
        Assert.False(f.inputObject.activeSelf);
        Assert.Equal(ownsStone, f.buffBar.gameObject.activeSelf);
        // Taps and waves are still held 0.02 seconds past the nominal delay and released 0.05
        // seconds later, so the release falls between 1.02 and 1.07 seconds, or 3.52 and 3.57 with
        // a stone.
        f.StepSeconds(delay + 0.02f);
        Assert.False(f.inputObject.activeSelf);
        Assert.False(f.npcs.isActive);
        // The cooldowns restart when the bar closes.
        Assert.InRange(Time.time + f.player.lightningCooldown - f.player.lightningProcTime, 0f, 0.05f);
        f.StepSeconds(0.05f);
        Assert.True(f.inputObject.activeSelf);
        Assert.True(f.npcs.isActive);
    }

    [Fact]
    public void OnlyOwnedStonesShowAndOneIsSpent()
    {
        var f = Run(beforeBuild: () =>
        {
            // The bar's buttons have their own order: pack items 0, 1 and 4 are shown by buffs 0,
            // 1 and 2.
            SetupManager.data.packItems[0].amount = 2;
            SetupManager.data.packItems[1].amount = 0;
            SetupManager.data.packItems[4].amount = 1;
        });
        Assert.True(f.run.buffs[0]!.activeSelf);
        Assert.False(f.run.buffs[1]!.activeSelf);
        Assert.True(f.run.buffs[2]!.activeSelf);
        // StoneUsed takes a different number from the pack index: 2 spends pack item 0, the soul
        // stone, and 0 would spend pack item 4.
        f.run.StoneUsed(2);
        Assert.True(f.run.soulStoneUsed);
        Assert.Equal(1, SetupManager.data.packItems[0].amount);
        Assert.False(f.buffBar.isOpen);
        // A second press while the bar fades out spends nothing.
        f.run.StoneUsed(0);
        Assert.Equal(1, SetupManager.data.packItems[4].amount);
    }

    [Theory]
    // weapon stat 1, soul of the kill, waves, soul stone, souls credited
    [InlineData(3, 2, 40, false, 14)]
    [InlineData(3, 2, 40, true, 28)]
    [InlineData(3, 1, 0, false, 6)]
    [InlineData(3, 2, 100, false, 18)]
    [InlineData(3, 2, 300, false, 18)]
    public void KillsTurnIntoSouls(int stat, int soul, int waves, bool soulStone, int credited)
    {
        // At stat 3 a kill worth 2 gives 14 souls after 40 waves, and 28 with the soul stone. 100
        // and 300 waves both give 18, so the bonus for waves has reached its limit by then.
        var f = Run(weapon: new[] { 10, stat, 0, 0 });
        f.npcs.numberOfWaves = waves;
        f.run.soulStoneUsed = soulStone;
        var before = EconomyManager.GetInstance().souls;
        f.run.OnEnemyKilledReceived(new EnemyKillInfo(1, soul));
        Assert.Equal(credited, f.run.soulsGained);
        Assert.Equal(before + credited, EconomyManager.GetInstance().souls);
    }

    [Theory]
    [InlineData(2.5f, false, 20)]
    [InlineData(2.5f, true, 25)]
    [InlineData(1.11f, false, 8)]
    public void KillsTurnIntoScore(float killScore, bool scoreStone, int score)
    {
        var f = Run();
        f.run.scoreStoneUsed = scoreStone;
        // A kill's score is multiplied by 8, or by 10 with the score stone: 2.5 gives 20 or 25.
        // Fractions are dropped, so 1.11 * 8 = 8.88 counts as 8.
        f.run.OnEnemyKilledReceived(new EnemyKillInfo(killScore, 1));
        Assert.Equal(score, f.run.score);
    }

    [Theory]
    // variety, mastery, brute, blinker, score posted, soul posted
    [InlineData(1.0f, 0, true, false, 2f, 2)]
    [InlineData(3.0f, 5, false, false, 7f, 1)]
    [InlineData(2.0f, 1, false, true, 4f, 2)]
    public void EnemyKillsPostScoreAndSoul(float variety, int mastery, bool brute, bool blinker, float score, int soul)
    {
        var f = Run();
        SetupManager.mastery = mastery;
        f.npcs.variety = variety;
        var n = f.Spawn(1, 5f, brute ? '2' : blinker ? '3' : '1');
        var posted = new List<EnemyKillInfo>();
        // Listens on the same bus event that announces kills. Single below also checks that one
        // death is posted once.
        SurvivalBus.Listen("OnEnemyKilled", p => posted.Add((EnemyKillInfo)p!));
        n.LightningStruct(false);
        f.Step();
        var info = Assert.Single(posted);
        Assert.Equal(score, info.score, 4);
        Assert.Equal(soul, info.soul);
    }

    [Fact]
    public void TheSoulsCounterCatchesUpAndRefreshesTheScore()
    {
        var f = Run(weapon: new[] { 10, 50, 0, 0 });
        f.run.OnEnemyKilledReceived(new EnemyKillInfo(10, 1));
        f.Step();
        // After one step the shown number is on its way: above 0 but below the 100 souls gained.
        // The score, 10 * 8 = 80, is already up to date.
        Assert.InRange(f.run.soulsGainedVisual, 1, f.run.soulsGained - 1);
        Assert.Equal(ToolManager.SetNumberFormat(80), f.scoreText.text);
        f.StepSeconds(3);
        Assert.Equal(f.run.soulsGained, f.run.soulsGainedVisual);
        Assert.Equal(ToolManager.SetNumberFormat(100), f.soulsText.text);
    }

    [Fact]
    public void GameOverSavesSoulsAndMasteryAndRecordsScores()
    {
        var f = Run(weapon: new[] { 10, 3, 0, 0 });
        // The kill below is worth 2 * 8 = 16, which beats this best of 5.
        SetupManager.tempHighScore = 5;
        f.npcs.numberOfWaves = 7;
        f.run.OnEnemyKilledReceived(new EnemyKillInfo(2, 1));
        f.player.Die();
        f.Step();
        Assert.Equal(0f, f.npcs.speed);
        Assert.False(f.settings.enabled);
        Assert.Equal(EconomyManager.GetInstance().souls, Prefs.GetInt("souls", -1));
        Assert.Equal(1, SetupManager.mastery);
        Assert.Equal(1, Prefs.GetInt("mastery", -1));
        Assert.Equal(16, SetupManager.lastScore);
        Assert.Equal(16, SetupManager.tempHighScore);
        // Souls, mastery and scores are stored at once, but the popup waits about two seconds
        // after the death.
        Assert.False(f.gameOver.isOpen);
        f.StepSeconds(2.05f);
        Assert.True(f.gameOver.isOpen);
        Assert.False(f.hud.isOpen);
    }

    [Theory]
    [InlineData(null, 30, 10, 30, 10)]
    [InlineData(null, 30, 50, 30, 50)]
    [InlineData("g1", 30, 50, 50, 50)]
    [InlineData("g1", 80, 50, 80, 50)]
    public void BestScoresFollowTheSignIn(string? socialId, int score, int best, int daily, int temp)
    {
        var f = Run();
        SetupManager.socialId = socialId;
        SetupManager.dailyHighScore = best;
        SetupManager.tempHighScore = best;
        f.run.score = score;
        f.run.GameOver();
        Assert.Equal(score, SetupManager.lastScore);
        // Signed out, the score can raise the temporary best and the daily one stays; signed in,
        // it is the other way round. The daily and temp columns are used in the signed-in rows,
        // since the signed-out values are worked out here.
        Assert.Equal(socialId is null ? best : daily, SetupManager.dailyHighScore);
        Assert.Equal(socialId is null ? Math.Max(score, best) : temp, SetupManager.tempHighScore);
    }

    [Theory]
    [InlineData(600, 1)]
    [InlineData(500, 0)]
    [InlineData(1001, 2)]
    [InlineData(100, -1)]
    public void OneScoreAchievementIsCompleted(int score, int expected)
    {
        var f = Run();
        var group = SetupManager.data.achievementCategories[0];
        foreach (var amount in new[] { 100, 500, 1000 })
            group.achievements.Add(new SetupManager.Achievement { id = "a" + amount, amount = amount, index = group.achievements.Count });
        f.run.score = score;
        f.run.CheckScoreAchievements();
        // The score has to be above an amount, not equal to it: 500 completes the 100 step and 100
        // completes none. Of the amounts passed, the highest one is completed and the lower ones
        // are left.
        for (var i = 0; i < 3; i++) Assert.Equal(i == expected, group.achievements[i].achieved);
    }

    [Fact]
    public void PausingOpensSettingsOnlyWhileTheFighterLives()
    {
        var f = Run();
        World.SetPaused(true);
        Assert.True(f.settings.isOpen);
        Assert.Equal(0f, Time.timeScale);
        f.settings.Close();
        Assert.Equal(1f, Time.timeScale);
        // With the fighter dead, the same pause call must leave the menu closed.
        f.player.Die();
        f.Step();
        World.SetPaused(true);
        Assert.False(f.settings.isOpen);
    }

    [Fact]
    public void TheSettingsCornerOpensTheMenuUntilGameOver()
    {
        var f = Run();
        f.host.input.Tap(1200, 700);
        f.Step();
        Assert.True(f.settings.isOpen);
        f.settings.Close();
        // The same tap that opened the menu is repeated after game over, when the corner no longer
        // answers.
        f.run.GameOver();
        f.host.input.Tap(1200, 700);
        f.Step();
        Assert.False(f.settings.isOpen);
    }
}

public class SettingsMenuTests
{
    [Theory]
    // time scale and taps before the menu opened (taps are off during the opening and during an effect)
    [InlineData(1f, true)]
    [InlineData(0.7f, true)]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void ClosingTheMenuRestoresTheTimeScaleAndTapsItFroze(float scale, bool tapsOn)
    {
        var f = new CombatFixture().WithRun().Build();
        f.inputObject.SetActive(tapsOn);
        Time.timeScale = scale;
        f.settings.Open();
        // The second Open must not take the frozen state as the one to restore; otherwise closing
        // would leave the time scale at 0 and taps off.
        f.settings.Open();
        Assert.Equal(0f, Time.timeScale);
        Assert.False(f.inputObject.activeSelf);
        f.settings.Close();
        Assert.Equal(scale, Time.timeScale);
        Assert.Equal(tapsOn, f.inputObject.activeSelf);
    }
}

public class SurvivalRankingsButtonTests
{
    [Theory]
    // signed in, the sign-in request's answer, opens the boards
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void TheRankingsButtonSignsInThenOpensTheBoards(bool signedIn, bool answer, bool opens)
    {
        var f = new CombatFixture().WithRun().Build();
        // Drops a loader left in the static field before a new one is created.
        SceneLoader.instance = null;
        var loader = SceneLoader.CreateOverlay();
        var account = new Dashblade.Game.Tests.Services.ScriptedSignIn { isSignedIn = signedIn, answer = answer };
        new GameObject("SocialSignIn").AddComponent<Dashblade.Platform.SocialSignIn>(s => s.platform = account);
        var loading = new GameObject("Loading", active: false);
        f.run.loadingObject = loading;
        // Recognisable old values: a successful sign-in replaces the id with the account's and
        // resets the temporary best to 0, while a refused one leaves both.
        SetupManager.socialId = "old";
        SetupManager.tempHighScore = 40;
        f.Step();

        f.run.RankingsClicked(true);

        Assert.Equal(opens, loader.fading);
        // A refused sign-in starts no fade and leaves the scene number at 0.
        Assert.Equal(opens ? SceneNumbers.BuildIndex(SceneNumbers.Leaderboards) : 0, loader.sceneNo);
        Assert.Equal(opens ? "abc" : "old", SetupManager.socialId);
        Assert.Equal(opens ? 0 : 40, SetupManager.tempHighScore);
        // Shown while the boards load; hidden once a sign-in request has answered.
        Assert.Equal(signedIn, loading.activeSelf);
        // A player who is already signed in goes straight to the boards without a request.
        Assert.Equal(signedIn ? 0 : 1, account.requests);
    }
}
