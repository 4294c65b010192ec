/*
 * Records bot-played runs of the real survival scene and checks that replaying each record gives
 * the same outcome. Record does the live part: it fills a store, starts a host on it, loads the
 * scene and puts a RunRecorder around the bot as the input source, then steps until a run ends.
 * RunReplay plays the result again. Other tests cover reading old or unusable record text, and the
 * history folder with its limit.
 */
using Dashblade.Combat;
using Dashblade.Combat.Bot;
using Dashblade.Combat.Records;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Combat.Records;

public class RunRecordTests
{
    /// <summary>Plays one run of the real scene with the bot, recorded; the record goes through its JSON text.</summary>
    static RunRecord Record(int seed, SurvivalBot.Mode mode, bool veteran = true, Action<MemoryPreferences>? setup = null)
    {
        var prefs = new MemoryPreferences();
        if (veteran)
            for (var t = 1; t <= 3; t++) prefs.SetInt($"tutorial{t}Played", 1);
        // Runs after the tutorial flags and before the host takes the store, so a test can add or
        // override values that the run starts with.
        setup?.Invoke(prefs);
        var host = new HeadlessHost(seed: seed, prefs: prefs);
        SetupManager.ResetProfile();
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf("Survival"));
        using var bot = new SurvivalBot(mode) { blunderChance = 0.05f };
        using var recorder = new RunRecorder(bot);
        Input.inputSource = recorder;
        RunRecord? record = null;
        // Keeps the first finished run only, should the event come again.
        recorder.recorded += r => record ??= r;
        // 60 * 900 is 54,000 steps, or 15 minutes of play at 60 frames a second. The seed in the
        // message names the run to repeat.
        Assert.True(host.StepUntil(() => record != null, 60 * 900), $"seed {seed}: no run ended");
        // Going through the text means that a field lost in writing or reading shows up as a
        // different replay.
        return RunRecord.FromJson(record!.ToJson(), $"seed {seed}");
    }

    [Fact]
    public void AHundredRecordedRunsReplayToTheSameOutcome()
    {
        for (var seed = 1; seed <= 100; seed++)
        {
            var record = Record(seed, SurvivalBot.Mode.Random);
            Assert.Equal(record.outcome, new RunReplay(record).Run());
        }
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(21, true)]
    [InlineData(4, false)]   // a new player: the tutorials are part of the run
    public void ALongScriptedRunReplaysToTheSameOutcome(int seed, bool veteran)
    {
        var record = Record(seed, SurvivalBot.Mode.Scripted, veteran);
        // Guards against an empty success: a run that ended at once, with no kills and no killer,
        // would match its replay too easily.
        Assert.True(record.outcome!.kills > 3);
        Assert.NotEqual("", record.outcome.killedBy);
        Assert.Equal(record.outcome, new RunReplay(record).Run());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void ARunWithTheSpeedAssistIsRecordedAsAssistedAndReplaysTheSame(int assist, bool assisted)
    {
        var record = Record(9, SurvivalBot.Mode.Scripted, setup: p =>
        {
            p.SetInt(PlaySettings.speedAssist.key, assist);
            // Mastery is stored in both cases, so the case with assist 0 shows that it does not
            // mark a run as assisted by itself.
            p.SetInt("mastery", 40);
        });
        Assert.Equal(assisted, record.assisted);
        Assert.Equal(record.outcome, new RunReplay(record).Run());
    }

    [Fact]
    public void ARecordFromBeforeTheSpeedAssistReadsAsUnassisted()
    {
        // The text has no assisted field. It carries the current version because FromJson refuses
        // a record of another one.
        var old = "{\"version\":\"" + RunRecord.GameVersion + "\",\"seed\":4,\"length\":10}";
        Assert.False(RunRecord.FromJson(old, "old.json").assisted);
    }

    [Fact]
    public void AReplayLeavesThePlayersStoreAlone()
    {
        var record = Record(3, SurvivalBot.Mode.Random);
        // Taken after the recording, when Prefs.store is the one the live run used. The replay
        // must leave this same object in place, with the same souls in it.
        var live = Prefs.store;
        var souls = live.GetInt("souls", 0);
        new RunReplay(record).Run();
        Assert.Same(live, Prefs.store);
        Assert.Equal(souls, live.GetInt("souls", 0));
    }

    /// <summary>
    /// The third text is valid JSON that yields no record, so it needs a check apart from the parse
    /// error. Each message starts with the name passed in, which tells the player which file was
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":\"0.1\"}", "was recorded by game version 0.1")]
    [InlineData("not json", "is not a run record")]
    [InlineData("null", "is not a run record")]
    public void ARecordThatCannotBePlayedIsRefusedWithItsReason(string text, string reason)
    {
        var e = Assert.Throws<RunRecordException>(() => RunRecord.FromJson(text, "r.json"));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith("r.json", e.Message);
    }
}

public class RunHistoryTests
{
    [Fact]
    public void TheHistoryKeepsTheNewestRecordsAndLeavesOutADamagedOne()
    {
        var dir = Directory.CreateTempSubdirectory("dashblade-history-").FullName;
        try
        {
            using var log = Log.Capture();
            // Five saves with a limit of 3 drop the records with seeds 1 and 2. Load then returns
            // the rest from oldest to newest.
            for (var i = 1; i <= 5; i++) RunHistory.Save(new RunRecord { seed = i }, dir, limit: 3);
            Assert.Equal(new[] { 3, 4, 5 }, RunHistory.Load(dir).Select(r => r.seed));
            // Plain text under a record's name cannot be unpacked. Load must skip it with a log
            // entry and still return the other three, so one damaged file does not cost the whole
            // history.
            File.WriteAllText(Path.Combine(RunHistory.Folder(dir), "run-00000006.json.gz"), "not a record");
            Assert.Equal(3, RunHistory.Load(dir).Count);
            Assert.Contains(log.all, l => l.text.Contains("run-00000006.json.gz left out", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
