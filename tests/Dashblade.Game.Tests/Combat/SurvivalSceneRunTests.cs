/*
 * Plays the survival scene frame by frame on a HeadlessHost, with no window and no wall clock, and
 * checks what a run does to the profile, the popups and the callouts. The tests build the host
 * first, then reset the profile, install the scenes and load one. Only after that do they hand
 * input to a SurvivalBot or send single taps and keys. Results are read through statics such as
 * SetupManager, SurvivalManager.instance and Time, so a host must exist before they mean anything.
 * Seeds make a run repeatable, and limits are counted in steps, 60 to a second of play.
 */
using Dashblade.Combat;
using Dashblade.Combat.Bot;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Combat;

/// <summary>The real survival scene, played headless by the scripted bot.</summary>
public class SurvivalSceneRunTests
{
    /// <summary>
    /// The order matters: the host comes first, then the profile reset, then the scene load. A test
    /// that wants a stored history must fill prefs before calling this, as the scene is already
    /// loaded on return.
    /// </summary>
    static HeadlessHost Start(int seed, MemoryPreferences? prefs = null)
    {
        var host = new HeadlessHost(seed: seed, prefs: prefs);
        SetupManager.ResetProfile();
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf("survival"));
        return host;
    }

    [Fact]
    public void ANewPlayerGetsTheThreeTutorialsInOrder()
    {
        using var log = Log.Capture();
        var prefs = new MemoryPreferences();
        var host = Start(4, prefs);
        // With no blunders the bot is expected to get through the lessons without dying, which the
        // check on bot.runs below relies on.
        using var bot = new SurvivalBot { blunderChance = 0 };
        Input.inputSource = bot;
        var sawPrompt = false;
        var sawFrozen = false;
        // The predicate runs again and again while the host steps, so the prompt and the frozen
        // clock, which come and go, are gathered with |=. Reading them once after the loop could
        // miss both. The limit is 60 * 120 = 7200 steps, two minutes of play.
        var done = host.StepUntil(() =>
        {
            var npcs = NpcManager.instance!;
            sawPrompt |= npcs.tapLeft!.activeSelf || npcs.tapRight!.activeSelf;
            sawFrozen |= Time.timeScale == 0;
            return SetupManager.tutorial3Played;
        }, 60 * 120);
        Assert.True(done, "the tutorials did not finish");
        Assert.True(sawPrompt);
        Assert.True(sawFrozen);
        // The default of 0 makes a key that was never written fail the check, so this proves the
        // flags reached the store and not only SetupManager.
        Assert.Equal(1, prefs.GetInt("tutorial1Played", 0));
        Assert.Equal(1, prefs.GetInt("tutorial2Played", 0));
        Assert.Equal(1, prefs.GetInt("tutorial3Played", 0));
        Assert.Equal(0, bot.runs);
        Assert.Empty(log.errors);
    }

    /// <summary>A store of a player who has played all three tutorials.</summary>
    static MemoryPreferences VeteranPrefs()
    {
        var prefs = new MemoryPreferences();
        for (var t = 1; t <= 3; t++) prefs.SetInt($"tutorial{t}Played", 1);
        return prefs;
    }

    /// <summary>
    /// Follows one run from play to game over, popup and restart. bot.runs rises at a game over, so
    /// waiting for it to reach 1 stops at the end of the first run, within 60 * 600 = 36000 steps.
    /// </summary>
    [Fact]
    public void ASeededRunReachesGameOverAndSavesItsSouls()
    {
        using var log = Log.Capture();
        var prefs = VeteranPrefs();
        var host = Start(9, prefs);
        using var bot = new SurvivalBot { blunderChance = 0.05f };
        Input.inputSource = bot;
        Assert.True(host.StepUntil(() => bot.runs >= 1, 60 * 600), "no game over within ten minutes of play");
        Assert.True(bot.kills > 0);
        var souls = EconomyManager.GetInstance().souls;
        Assert.True(souls > 0);
        // The default of -1 can't equal a positive count, so a missing key fails here.
        Assert.Equal(souls, prefs.GetInt("souls", -1));
        // On a fresh profile the first score is also the best one, so both fields must hold the
        // same number.
        Assert.Equal(bot.lastScore, SetupManager.lastScore);
        Assert.Equal(bot.lastScore, SetupManager.tempHighScore);
        // Two seconds later the game-over panel is up, then the bot starts a new run.
        Assert.True(host.StepUntil(() => SurvivalManager.instance!.gameOverPopUp!.isOpen, 200));
        // The old manager is kept for comparison because a restart builds a new one. Waiting only
        // for IsAlive() could be satisfied by the manager of the finished run.
        var first = SurvivalManager.instance;
        Assert.True(host.StepUntil(() => SurvivalManager.instance != first && SurvivalManager.instance.IsAlive(), 200));
        host.Step(120);
        Assert.Equal(CharacterController.States.Idle, CharacterController.player!.state);
        Assert.Empty(log.errors);
        // Looks through all log levels, since an exception text logged as a plain message would
        // not appear in log.errors.
        Assert.DoesNotContain(log.all, l => l.text.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoreThatRefusesWritesDoesNotStopTheRunAndKeepsItsSoulsUntilItCanBeWritten()
    {
        using var log = Log.Capture();
        var prefs = VeteranPrefs();
        var host = Start(9, prefs);
        var notice = Dashblade.Core.SaveProblemNotice.GetInstance();
        // Set after Start, so the load goes through normally and only writes made during play are
        // refused.
        prefs.refuseWrites = "the disk is full";
        using var bot = new SurvivalBot { blunderChance = 0.05f };
        Input.inputSource = bot;
        Assert.True(host.StepUntil(() => bot.runs >= 1, 60 * 600), "no game over within ten minutes of play");
        var souls = EconomyManager.GetInstance().souls;
        Assert.True(souls > 0);
        // kept in memory, waiting to be stored
        Assert.Equal(souls, prefs.GetInt("souls", -1));
        // The read above already gives the new souls although the write was refused. The pending
        // count shows that the value is held in memory and not yet stored.
        Assert.True(prefs.pendingCount > 0);
        Assert.True(host.StepUntil(() => SurvivalManager.instance!.gameOverPopUp!.isOpen, 200), "the game-over popup did not open");
        Assert.True(notice.strip.gameObject.activeInHierarchy);
        Assert.Contains("the disk is full", notice.label.text);
        // The message must appear exactly once in the log, however many writes the run had
        // refused.
        Assert.Single(log.texts, t => t.Contains("Progress cannot be saved"));
        // Taken before writes are allowed again, so any growth in the count comes from the retry.
        // The extra half second below carries play past the retry interval.
        var stored = prefs.writeCount;
        prefs.refuseWrites = null;
        host.StepSeconds(Dashblade.Core.SaveProblemNotice.RetrySeconds + 0.5f);
        Assert.False(notice.strip.gameObject.activeInHierarchy);
        Assert.True(prefs.writeCount > stored, "the waiting writes were not stored");
        Assert.Equal(0, prefs.pendingCount);
        Assert.Empty(log.errors);
    }

    /// <summary>
    /// Compares kills, score and frame number of two runs with seed 21. The frame number makes the
    /// check strict: a run that ends one frame later fails even with the same score.
    /// </summary>
    [Fact]
    public void TheSameSeedPlaysTheSameRun()
    {
        (int kills, int score, int frame) Play()
        {
            // Each call needs its own store. Souls and scores saved by the first run would
            // otherwise give the second a different start.
            var prefs = VeteranPrefs();
            var host = Start(21, prefs);
            using var bot = new SurvivalBot { blunderChance = 0.05f };
            Input.inputSource = bot;
            host.StepUntil(() => bot.runs >= 1, 60 * 600);
            return (bot.kills, bot.lastScore, Time.frameCount);
        }
        Assert.Equal(Play(), Play());
    }

    /// <summary>Plays one seeded run to its game over in a new world on the calling thread.</summary>
    static (int kills, int score, int frame, int souls, int nextDraw) PlayToGameOver(int seed)
    {
        var host = Start(seed, VeteranPrefs());
        using var bot = new SurvivalBot { blunderChance = 0.05f };
        Input.inputSource = bot;
        Assert.True(host.StepUntil(() => bot.runs >= 1, 60 * 600), $"seed {seed}: no game over");
        // The last element is drawn from Rand after the run is over. It matches only if the
        // generator is in the same state, so it reveals an extra or missing draw that left the
        // score and kills untouched.
        return (bot.kills, bot.lastScore, Time.frameCount, EconomyManager.GetInstance().souls, Rand.Range(0, int.MaxValue));
    }

    /// <summary>
    /// Checks that two worlds on two threads share no state that changes a result. Each seed is
    /// first played alone on the test thread, and those results are the reference for the parallel
    /// runs.
    /// </summary>
    [Fact]
    public void TwoRunsOnTwoThreadsAtOnceEndAsEachDoesAlone()
    {
        var alone = new[] { PlayToGameOver(21), PlayToGameOver(33) };
        // The two seeds must end differently, or results that were swapped or mixed between the
        // threads would go unnoticed.
        Assert.NotEqual(alone[0], alone[1]);
        var together = new (int, int, int, int, int)[2];
        var failures = new Exception?[2];
        // Both threads wait here until the other has arrived, so that the runs overlap instead of
        // one finishing before the other starts.
        using var start = new Barrier(2);
        var threads = new[] { 21, 33 }.Select((seed, i) => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes only to its own index, so the arrays need no lock, and Join makes
            // the values visible to the test thread. The catch is needed because an unhandled
            // exception on a plain thread would end the whole test process.
            try { together[i] = PlayToGameOver(seed); }
            catch (Exception e) { failures[i] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Checked before the results, so a failed run reports its own exception and not just a
        // mismatch with a tuple of zeros.
        Assert.All(failures, Assert.Null);
        Assert.Equal(alone, together);
    }
}

public class SurvivalSceneAchievementTests
{
    /// <summary>
    /// Takes the threshold from the loaded data and goes one point past it, so the test still holds
    /// when the amounts change. Dying then ends the run, and the 2.2 seconds outlast the two-second
    /// wait for the game-over popup. Both the achievement and that popup must be up at the end.
    /// </summary>
    [Fact]
    public void AScorePastAThresholdShowsItsAchievement()
    {
        var host = new HeadlessHost(seed: 3);
        SetupManager.ResetProfile();
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf("Survival"));
        host.Step();
        var shown = new List<string>();
        AchievementManager.achievementShown += (t, _) => shown.Add(t);
        var run = SurvivalManager.instance!;
        var first = SetupManager.data.achievementCategories[0].achievements[0];
        run.score = first.amount + 1;
        CharacterController.player!.Die();
        host.StepSeconds(2.2f);
        Assert.True(first.achieved);
        Assert.Single(shown);
        var popup = GameObject.Find("AchievementPopup");
        Assert.NotNull(popup);
        Assert.True(run.gameOverPopUp!.isOpen);
    }
}

public class SurvivalSceneButtonTests
{
    /// <summary>
    /// Kills the player after a single frame and steps 2.5 seconds, past the two-second delay, so
    /// the game-over popup is open and its buttons can be pressed on return.
    /// </summary>
    static HeadlessHost DeadRun()
    {
        var host = new HeadlessHost(seed: 5);
        SetupManager.ResetProfile();
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf("Survival"));
        host.Step();
        CharacterController.player!.Die();
        host.StepSeconds(2.5f);
        return host;
    }

    /// <summary>
    /// Taps the centre of the button's screen rectangle, so the press takes the same path as a real
    /// one, including layout and hit testing. The popup must already exist, or Find returns null
    /// and the call throws.
    /// </summary>
    static void Press(HeadlessHost host, string buttonName)
    {
        var rect = GameObject.Find("GameOverPopup")!.transform.Find(buttonName)!.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        host.input.Tap(rect.center.X, rect.center.Y);
        host.Step(2);
        host.StepSeconds(1f); // the loading overlay rises, loads and holds
    }

    [Fact]
    public void PlayAgainStartsANewRun()
    {
        var host = DeadRun();
        var before = SurvivalManager.instance;
        Press(host, "PlayAgain");
        Assert.Equal("Survival", SceneManager.activeScene.name);
        Assert.NotSame(before, SurvivalManager.instance);
        Assert.NotEqual(CharacterController.States.Dead, CharacterController.player!.state);
    }

    [Fact]
    public void MainMenuLeavesTheRun()
    {
        var host = DeadRun();
        Press(host, "MainMenu");
        Assert.Equal("MainMenu", SceneManager.activeScene.name);
    }
}

public class SurvivalSceneHudTests
{
    /// <summary>
    /// With a gauge name the tap lands on that gauge and must not start a dash. With null it lands
    /// at (120, 300), and there it must.
    /// </summary>
    [Theory]
    [InlineData("LightningGauge", false)]
    [InlineData(null, true)]
    public void APressOnAGaugeIsNotAStrike(string? gauge, bool strikes)
    {
        var prefs = new MemoryPreferences();
        for (var t = 1; t <= 3; t++) prefs.SetInt($"tutorial{t}Played", 1);
        var host = new HeadlessHost(seed: 5, prefs: prefs);
        SetupManager.ResetProfile();
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf("Survival"));
        host.StepSeconds(4f);
        var at = gauge is null
            ? new System.Numerics.Vector2(120, 300)
            : GameObject.Find(gauge)!.GetComponent<RectTransform>()!.GetScreenRect().center;
        // Counts frames with a dash running or queued, not strikes. One dash can span several
        // frames, so only zero or more than zero has a meaning. Sampling after each of six steps
        // catches a dash that is over before the last.
        var dashes = 0;
        var player = CharacterController.player!;
        host.input.Tap(at.X, at.Y);
        for (var i = 0; i < 6; i++)
        {
            host.Step();
            if (player.state == CharacterController.States.Running || player.moveQueue.Count > 0) dashes++;
        }
        Assert.Equal(strikes, dashes > 0);
    }
}

public class RunBeatsTests
{
    /// <summary>Plays the real scene with the bot and collects every callout title shown.</summary>
    static List<string> Play(MemoryPreferences prefs, int seed, Func<bool> until, Action? setup = null, float blunders = 0) =>
        Play(prefs, seed, until, out _, setup, blunders);

    /// <summary>As above; <paramref name="overReady"/> counts the frames a callout was visible over the tutorial's ready plate.</summary>
    static List<string> Play(MemoryPreferences prefs, int seed, Func<bool> until, out int overReady, Action? setup = null, float blunders = 0)
    {
        var host = new HeadlessHost(seed: seed, prefs: prefs);
        SetupManager.ResetProfile();
        // Runs after ResetProfile, which could undo its changes, and before the load, so the scene
        // starts with them in place.
        setup?.Invoke();
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf("Survival"));
        using var bot = new SurvivalBot { blunderChance = blunders };
        Input.inputSource = bot;
        var titles = new List<string>();
        var over = 0;
        host.StepUntil(() =>
        {
            var beats = GameObject.Find("RunBeats")?.GetComponent<RunBeats>();
            // A title is added only when it differs from the last one, so a callout that stays up
            // for many frames gives one entry. The same title shown twice in a row also gives one.
            if (beats is { isShowing: true } && (titles.Count == 0 || titles[^1] != beats.title!.text)) titles.Add(beats.title!.text);
            // Uses the alpha and not isShowing, so a callout that is still fading over the plate
            // counts too. A missing object doesn't match the pattern and adds nothing.
            if (beats is { group.alpha: > 0f } && GameObject.Find("ReadyBanner") is { activeInHierarchy: true }) over++;
            return until() || bot.runs > 0;
        }, 60 * 300);
        host.Step(5);   // the run's end reaches its listeners in a late step
        overReady = over;
        return titles;
    }

    [Fact]
    public void ANewPlayerMeetsTheFirstKillOfEachKindOnce()
    {
        var prefs = new MemoryPreferences();
        // Stops only when the third tutorial is played, the ready plate is gone, and no callout is
        // showing or waiting. Stopping at the flag alone would lose the last title.
        var titles = Play(prefs, 4, () => SetupManager.tutorial3Played && GameObject.Find("ReadyBanner") is not { activeInHierarchy: true }
            && GameObject.Find("RunBeats")!.GetComponent<RunBeats>()! is { isShowing: false, waiting: 0 }, out var overReady);
        Assert.Equal(new[] { "FIRST KILL", "FIRST BRUTE DOWN", "FIRST BLINKER DOWN" }, titles);
        // The last kill of the tutorial brings its callout and the ready plate together: the callout waits.
        Assert.Equal(0, overReady);
        // Walks the characters '1', '2' and '3', the same digits that stand for thug, brute and
        // blinker in a wave string. Each has its own stored key.
        Assert.All("123", k => Assert.Equal(1, prefs.GetInt(RunBeats.FirstKillKey + k, 0)));
    }

    [Fact]
    public void AVeteranMeetsANewBestAndAWaveRecord()
    {
        var prefs = new MemoryPreferences();
        for (var t = 1; t <= 3; t++) prefs.SetInt($"tutorial{t}Played", 1);
        // The stored wave record of 2 and the high score of 3 are low enough for the seeded run to
        // beat both. The predicate returns false throughout, so only the game over or the step
        // limit ends the play.
        prefs.SetInt(RunBeats.BestWaveKey, 2);
        var titles = Play(prefs, 9, () => false, () => SetupManager.tempHighScore = 3, blunders: 0.05f);
        Assert.Contains("NEW BEST!", titles);
        Assert.Contains("WAVE RECORD", titles);
        Assert.DoesNotContain("FIRST KILL", titles);
        Assert.True(prefs.GetInt(RunBeats.BestWaveKey, 0) > 2);
    }
}

public class SurvivalSceneKeysTests
{
    static HeadlessHost LiveRun()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("RemoveAds", 1);
        for (var t = 1; t <= 3; t++) prefs.SetInt($"tutorial{t}Played", 1);
        var host = new HeadlessHost(seed: 5, prefs: prefs);
        SetupManager.ResetProfile();
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf("Survival"));
        host.StepSeconds(2f);
        return host;
    }

    /// <summary>
    /// Needs both an active menu object and an open popup. If the menu isn't found the pattern
    /// fails and the answer is false, so this can be asked at any time.
    /// </summary>
    static bool Paused => GameObject.Find("SettingsMenu") is { activeSelf: true } go && go.GetComponent<Dashblade.Core.PopUp>()!.isOpen;

    static void Press(HeadlessHost host, Key key)
    {
        host.input.KeyDown(key);
        host.Step(3);
    }

    /// <summary>
    /// The key that resumes need not be the one that paused: Start can be followed by Escape, and
    /// Escape by the gamepad's East button. The time scale must go to 0 and back to 1, as a closed
    /// menu alone would not prove that play goes on.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, Key.Escape)]
    [InlineData(Key.GamepadStart, Key.GamepadStart)]
    [InlineData(Key.GamepadStart, Key.Escape)]
    [InlineData(Key.Escape, Key.GamepadEast)]
    public void APauseKeyPausesTheRunAndTheBackKeyResumesIt(Key pause, Key resume)
    {
        var host = LiveRun();
        Press(host, pause);
        Assert.True(Paused);
        Assert.Equal(0, Time.timeScale);
        Press(host, resume);
        Assert.False(Paused);
        Assert.Equal(1, Time.timeScale);
        // The run goes on: the keys did not strike or end it.
        Assert.NotEqual(CharacterController.States.Dead, CharacterController.player!.state);
    }

    [Fact]
    public void AReboundPauseKeyPausesAndTheOldOneNoLonger()
    {
        var host = LiveRun();
        // Bind replaces the keys of the action and does not add to them, which is why Start stops
        // pausing. The new key both opens and closes the menu.
        Dashblade.Core.MenuKeys.Bind(Dashblade.Core.MenuAction.Pause, [Key.P]);
        Press(host, Key.GamepadStart);
        Assert.False(Paused);
        Press(host, Key.P);
        Assert.True(Paused);
        Press(host, Key.P);
        Assert.False(Paused);
        // A binding with nothing but Key.None is refused with an exception, and Back keeps the
        // keys it had, so the player can't be left without a way back.
        Assert.Throws<ArgumentException>(() => Dashblade.Core.MenuKeys.Bind(Dashblade.Core.MenuAction.Back, [Key.None]));
        Assert.Contains(Key.Escape, Dashblade.Core.MenuKeys.KeysOf(Dashblade.Core.MenuAction.Back));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.GamepadStart)]
    public void APauseKeyOnGameOverLeavesForTheMenu(Key key)
    {
        var host = LiveRun();
        CharacterController.player!.Die();
        host.StepSeconds(2.5f);
        Assert.True(SurvivalManager.instance!.gameOverPopUp!.isOpen);
        // A reward shown over the game-over popup closes first.
        for (var i = 0; i < 4 && Dashblade.Menus.BackKey.TopPopup() is { } top; i++)
        {
            Press(host, key);
            Assert.False(top.isOpen);
        }
        Assert.Equal("Survival", SceneManager.activeScene.name);
        Press(host, key);
        // The same key pauses a live run, so this makes sure that on game over it leaves without
        // opening the settings menu.
        Assert.False(Paused);
        host.StepSeconds(1.2f);
        Assert.Equal("MainMenu", SceneManager.activeScene.name);
    }
}
