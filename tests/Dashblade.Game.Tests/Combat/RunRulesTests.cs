/*
 * Runs the survival scene headless under ordinary, daily and practice rules, and checks which
 * enemies come and what is stored. RulesWorld sets up the host, the stored values, the clock and
 * the chosen rules, then loads the scene and wraps its enemy templates so that spawns are logged.
 * Tests drive it with ClearWaves and Die, then compare the log, the scores or the preferences. The
 * clock, the chosen rules and the profile are static, so a new world replaces those of the one
 * before; set them before Load, because the scene takes its rules while loading.
 */
using Dashblade.Combat;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Combat;

/// <summary>
/// The real survival scene under the day's rules and practice: a world with a clock, a store and
/// a log of every enemy spawned, by wave. Waves are cleared by lightning, so they come fast and
/// the fighter's own play draws from the world's random source in between.
/// </summary>
sealed class RulesWorld
{
    /// <summary>
    /// Tests enter host.world themselves when they go on to use run, npcs or other statics after
    /// construction.
    /// </summary>
    public readonly HeadlessHost host;
    public readonly MemoryPreferences prefs;
    /// <summary>Every spawn: wave number, kind, x and the speed it runs at.</summary>
    public readonly List<(int wave, char kind, float x, float speed)> spawns = new();

    /// <summary>
    /// The order matters: mastery goes into the store before the profile is reset, and the clock
    /// and rules are in place before Load. A caller can pass its own store to start from chosen
    /// values, but its mastery is overwritten by the argument.
    /// </summary>
    public RulesWorld(RunRules chosen, DateTimeOffset now, int seed = 1, int mastery = 0, MemoryPreferences? prefs = null)
    {
        this.prefs = prefs ?? Veteran();
        this.prefs.SetInt("mastery", mastery);
        host = new HeadlessHost(seed: seed, prefs: this.prefs);
        SetupManager.ResetProfile();
        GameScenes.Install();
        DailyRun.clock = () => now;
        RunModes.chosen = chosen;
        Load();
    }

    /// <summary>
    /// A store with the three tutorials marked as played, so an ordinary run starts with regular
    /// waves.
    /// </summary>
    public static MemoryPreferences Veteran()
    {
        var prefs = new MemoryPreferences();
        for (var t = 1; t <= 3; t++) prefs.SetInt($"tutorial{t}Played", 1);
        return prefs;
    }

    public NpcManager npcs => NpcManager.instance!;
    public SurvivalManager run => SurvivalManager.instance!;

    /// <summary>Loads the survival scene again, as "play again" does.</summary>
    public void Load()
    {
        // Load can be called from outside the world, so it enters the world itself before touching
        // the scene or the manager.
        using var _ = host.world.Enter();
        SceneManager.LoadImmediately(GameScenes.IndexOf("Survival"));
        var m = NpcManager.instance!;
        // Wraps a template so that the enemy is made first and then logged. The wave number and
        // speed are read from the manager at the moment of the spawn, not when the template is
        // wrapped. The added 2.5 gives the running speed: speed step 4 is logged as 6.5.
        Func<System.Numerics.Vector2, GameObject> Logged(Func<System.Numerics.Vector2, GameObject> make, char kind) => p =>
        {
            var go = make(p);
            spawns.Add((m.numberOfWaves, kind, p.X, m.speed + 2.5f));
            return go;
        };
        // The wrapping is repeated after each load because the scene brings a new manager. The
        // spawns list is not emptied, so after a second Load it holds the enemies of both runs.
        m.thugTemplate = Logged(m.thugTemplate!, '1');
        m.bruteTemplate = Logged(m.bruteTemplate!, '2');
        m.blinkerTemplate = Logged(m.blinkerTemplate!, '3');
        host.Step();
    }

    /// <summary>Clears waves by lightning until <paramref name="waves"/> have come; other draws of the world's source in between.</summary>
    public void ClearWaves(int waves, int drawsBetween = 0)
    {
        // Counts from the wave number at the call, so the method can be used several times in one
        // run. The limit is 7200 steps; reaching it fails the test instead of hanging it.
        var start = npcs.numberOfWaves;
        Assert.True(host.StepUntil(() =>
        {
            if (npcs.GetNpcCount() > 0)
            {
                // The drawn numbers are thrown away. They only move the world's random source on,
                // as a fighter's play would, so waves that depend on that source would come out
                // different.
                for (var i = 0; i < drawsBetween; i++) Rand.Range(0, 1000);
                npcs.StructLightning(null);
            }
            return npcs.numberOfWaves - start >= waves;
        }, 60 * 120), $"{waves} waves did not come");
    }

    /// <summary>Lets the next wave reach the idle fighter, then waits for the game-over popup.</summary>
    public void Die() =>
        Assert.True(host.StepUntil(() => run.gameOverPopUp!.isOpen, 60 * 60), "the run did not end");

    /// <summary>The waves spawned, each as its list of (kind, x).</summary>
    public List<string> Waves() => spawns.GroupBy(s => s.wave).OrderBy(g => g.Key)
        .Select(g => string.Join(" ", g.Select(s => $"{s.kind}@{s.x:F4}"))).ToList();
}

public class DailyRunTests
{
    static readonly DateTimeOffset noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Returns the first six waves of a daily run as text. Take drops later groups, so two lists
    /// can be compared even if one world has logged more waves.
    /// </summary>
    static List<string> DailyWaves(DateTimeOffset now, int seed, int mastery, int drawsBetween)
    {
        var w = new RulesWorld(RunRules.TheDay(), now, seed, mastery);
        w.ClearWaves(6, drawsBetween);
        return w.Waves().Take(6).ToList();
    }

    [Fact]
    public void TwoPlayersOnTheSameUtcDateMeetTheSameWaves()
    {
        // Different random seeds, masteries, play in between and time zones: the same UTC date.
        var a = DailyWaves(new DateTimeOffset(2026, 12, 23, 23, 30, 0, TimeSpan.FromHours(-5)), seed: 3, mastery: 0, drawsBetween: 0);
        // 23:30 at five hours behind UTC is 04:30 UTC on the 24th, and 09:00 at nine hours ahead
        // is 00:00 UTC on the 24th, so both fall on that date although the local dates differ.
        var b = DailyWaves(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.FromHours(9)), seed: 77, mastery: 40, drawsBetween: 13);
        // Guards the comparison below, since two empty lists would be equal too.
        Assert.Equal(6, a.Count);
        Assert.Equal(a, b);
        // An ordinary run of the same worlds draws its waves from the world's source.
        var ordinary = new RulesWorld(RunRules.Ordinary(), noon, seed: 3);
        ordinary.ClearWaves(2);
        Assert.NotEqual(a[0], ordinary.Waves()[0]);
    }

    [Theory]
    [InlineData("2026-12-23T23:59:59+00:00", "2026-12-24T00:00:00+00:00")]
    [InlineData("2026-12-23T20:00:00-05:00", "2026-12-23T20:00:00+05:00")] // the same local time, different UTC dates
    public void TheNextUtcDayHasOtherWaves(string first, string second)
    {
        // Seed, mastery and draws are the same for both runs, which leaves the date as the
        // difference. In the second row 20:00-05:00 is 01:00 UTC on the 24th, while 20:00+05:00 is
        // 15:00 UTC on the 23rd.
        var a = DailyWaves(DateTimeOffset.Parse(first, System.Globalization.CultureInfo.InvariantCulture), 5, 0, 0);
        var b = DailyWaves(DateTimeOffset.Parse(second, System.Globalization.CultureInfo.InvariantCulture), 5, 0, 0);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void TheDaysFirstRunIsCountedAndEveryLaterOneIsAPracticeTry()
    {
        // The constructor has already loaded the scene, so the day's attempt is spent before the
        // first assertion, and the stored attempt key holds the date.
        var w = new RulesWorld(RunRules.TheDay(), noon);
        using var _ = w.host.world.Enter();
        Assert.True(w.run.rules.counted);
        Assert.Equal("2026-12-23", w.prefs.GetString(DailyRun.AttemptKey));
        // Leaving the counted attempt half-way does not give it back.
        w.Load();
        Assert.False(w.run.rules.counted);
        Assert.True(w.run.rules.isPractice);
        w.Load();
        Assert.False(w.run.rules.counted);
        // The clock is read again on load, so moving it a day on and reloading gives a new counted
        // attempt.
        DailyRun.clock = () => noon.AddDays(1);
        w.Load();
        Assert.True(w.run.rules.counted);
        Assert.Equal("2026-12-24", w.run.rules.day);
    }

    [Fact]
    public void TheCountedAttemptKeepsTheDaysScoreAndTheBestDayAndPracticeTriesKeepNothing()
    {
        var w = new RulesWorld(RunRules.TheDay(), noon);
        using var _ = w.host.world.Enter();
        w.ClearWaves(3);
        w.Die();
        var counted = w.run.score;
        Assert.True(counted > 0);
        Assert.Equal(counted, DailyRun.DayScore("2026-12-23"));
        Assert.Equal((counted, "2026-12-23"), DailyRun.Best());

        // A better practice try the same day changes neither.
        w.Load();
        w.ClearWaves(5);
        w.Die();
        // Makes sure the practice try really scored higher; otherwise the unchanged values below
        // would prove nothing.
        Assert.True(w.run.score > counted);
        Assert.Equal(counted, DailyRun.DayScore("2026-12-23"));
        Assert.Equal((counted, "2026-12-23"), DailyRun.Best());

        // The next day: a worse day keeps the best, a better one takes it.
        DailyRun.clock = () => noon.AddDays(1);
        // A day not yet played has no score (null). Loading the counted run sets it to 0 at once,
        // so an abandoned attempt still leaves a score for the day.
        Assert.Null(DailyRun.DayScore("2026-12-24"));
        w.Load();
        Assert.Equal(0, DailyRun.DayScore("2026-12-24"));
        w.ClearWaves(1);
        w.Die();
        Assert.Equal(w.run.score, DailyRun.DayScore("2026-12-24"));
        // One cleared wave stays below the three of the first day, so the best day keeps its date.
        // Six waves on the third day then take it over.
        Assert.Equal((counted, "2026-12-23"), DailyRun.Best());
        DailyRun.clock = () => noon.AddDays(2);
        w.Load();
        w.ClearWaves(6);
        w.Die();
        Assert.Equal((w.run.score, "2026-12-25"), DailyRun.Best());
    }

    [Fact]
    public void TheDaysRunPlaysNoTutorialAndLeavesItForTheNextOrdinaryRun()
    {
        // An empty store has no tutorial keys, so an ordinary run would begin with the tutorial.
        var w = new RulesWorld(RunRules.TheDay(), noon, prefs: new MemoryPreferences());
        using var _ = w.host.world.Enter();
        w.ClearWaves(2);
        Assert.True(w.spawns.Count(s => s.wave == 1) >= 8, "the first wave is a full wave, not the tutorial's two thugs");
        Assert.False(w.prefs.HasKey("tutorial1Played"));
    }
}

public class PracticeRunTests
{
    static readonly DateTimeOffset noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The last value tells whether the run may change the store. The rules are passed as
    /// functions, so they are made when the test runs. The day's rules give a practice try here
    /// because the test stores the attempt date beforehand.
    /// </summary>
    public static TheoryData<string, Func<RunRules>, bool> runs => new()
    {
        { "ordinary", RunRules.Ordinary, true },
        { "practice", () => RunRules.Practising("123", 2), false },
        { "day's practice try", RunRules.TheDay, false },
    };

    [Theory]
    [MemberData(nameof(runs))]
    public void APracticeRunLeavesEveryStoredValueAsItWas(string name, Func<RunRules> rules, bool changes)
    {
        var prefs = RulesWorld.Veteran();
        // A player with stones, souls and a best: all of it could move.
        prefs.SetInt("souls", 500);
        prefs.SetString(DailyRun.AttemptKey, "2026-12-23");
        var w = new RulesWorld(rules(), noon, prefs: prefs);
        using var _ = w.host.world.Enter();
        foreach (var stone in SetupManager.data!.packItems.Take(3)) stone.amount = 2;
        // The snapshot is taken after loading, so what the load itself writes is not compared. The
        // comparison below keeps changed, removed or added keys on either side, and passes for
        // practice when both sides are empty.
        var before = prefs.Snapshot();
        w.ClearWaves(4);
        w.Die();
        // Another 120 steps after the popup give late writes time to show up.
        w.host.Step(120);
        Assert.True(w.run.score > 0, name);
        var after = prefs.Snapshot();
        if (changes) Assert.NotEqual(before, after);
        // Only what changed, so a failure names the keys.
        else Assert.Equal(before.Where(kv => !after.TryGetValue(kv.Key, out var v) || v != kv.Value), after.Where(kv => !before.TryGetValue(kv.Key, out var v) || v != kv.Value));
        Assert.Equal(changes, w.run.soulsGained > 0);
    }

    [Theory]
    [InlineData("1", 0)]
    [InlineData("2", 4)]
    [InlineData("3", 1)]
    [InlineData("13", 3)]
    [InlineData("23", 2)]
    public void OnlyTheChosenKindsComeAtTheChosenSpeed(string kinds, int step)
    {
        var w = new RulesWorld(RunRules.Practising(kinds, step), noon);
        using var _ = w.host.world.Enter();
        w.ClearWaves(10);
        // The logged kinds are reduced to distinct, sorted characters, so "13" fails both when a
        // thug or blinker is missing after ten waves and when a brute appears.
        Assert.Equal(kinds, new string(w.spawns.Select(s => s.kind).Distinct().Order().ToArray()));
        Assert.All(w.spawns, s => Assert.Equal(step + 2.5f, s.speed));
        Assert.True(w.run.rules.isPractice);
    }

    /// <summary>
    /// Valid kinds are 1 to 3 and valid steps 0 to 4. The rows try no kind, an unknown kind 4, and
    /// the steps just outside both ends. ThrowsAny also accepts exceptions derived from
    /// ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("14", 0)]
    [InlineData("1", -1)]
    [InlineData("1", 5)]
    public void APracticeWithoutKindsOrOffTheSpeedStepsIsRefused(string kinds, int step) =>
        Assert.ThrowsAny<ArgumentException>(() => RunRules.Practising(kinds, step));
}

public class RuledRunRecordTests
{
    public static TheoryData<string, Func<RunRules>> rules => new()
    {
        { "the day's counted attempt", RunRules.TheDay },
        { "practice", () => RunRules.Practising("23", 1) },
    };

    [Theory]
    [MemberData(nameof(rules))]
    public void ARecordedRunUnderRulesReplaysToTheSameOutcome(string name, Func<RunRules> rules)
    {
        // The set-up is done by hand rather than through RulesWorld because the recorder has to be
        // the input source before the scene loads.
        var prefs = RulesWorld.Veteran();
        var host = new HeadlessHost(seed: 11, prefs: prefs);
        SetupManager.ResetProfile();
        GameScenes.Install();
        DailyRun.clock = () => new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
        RunModes.chosen = rules();
        using var bot = new Dashblade.Combat.Bot.SurvivalBot(Dashblade.Combat.Bot.SurvivalBot.Mode.Scripted) { blunderChance = 0.05f };
        using var recorder = new Dashblade.Combat.Records.RunRecorder(bot);
        Input.inputSource = recorder;
        Dashblade.Combat.Records.RunRecord? record = null;
        // Keeps the first finished run and ignores later ones.
        recorder.recorded += r => record ??= r;
        SceneManager.LoadImmediately(GameScenes.IndexOf("Survival"));
        Assert.True(host.StepUntil(() => record != null, 60 * 900), $"{name}: no run ended");
        // The record goes through JSON before the replay, so a value lost in writing or reading
        // would show as a different outcome.
        record = Dashblade.Combat.Records.RunRecord.FromJson(record!.ToJson(), name);
        Assert.Equal(rules().kind, record.rules!.kind);
        Assert.Equal(record.outcome, new RunReplay(record).Run());
    }
}
