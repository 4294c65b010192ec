using Dashblade.Combat;
using Dashblade.Combat.Bot;
using Dashblade.Combat.Records;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Combat.Records;

public class DeathReplayTests
{
    /// <summary>A recorded run of the real scene played by the bot to its death; the live run's numbers at the end.</summary>
    static (RunRecord record, RunStats live, HeadlessHost host) Died(int seed, SurvivalBot.Mode mode)
    {
        var prefs = new MemoryPreferences();
        for (var t = 1; t <= 3; t++) prefs.SetInt($"tutorial{t}Played", 1);
        var host = new HeadlessHost(seed: seed, prefs: prefs);
        SetupManager.ResetProfile();
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf("Survival"));
        var bot = new SurvivalBot(mode) { blunderChance = 0.05f, restartDelayFrames = int.MaxValue };
        var recorder = new RunRecorder(bot);
        Input.inputSource = recorder;
        var run = SurvivalManager.instance!;
        Assert.True(host.StepUntil(() => RunRecorder.lastRecorded != null, 60 * 900), $"seed {seed}: no run ended");
        return (RunRecorder.lastRecorded!, run.stats, host);
    }

    [Theory]
    // recorded frame times (frame: delta from then on), record length, frames shown before and after the death
    [InlineData("0:0.016666668", 1000, 300, 90)]
    [InlineData("0:0.016666668", 120, 120, 90)]
    [InlineData("0:0.016666668 900:0.05", 1000, 100, 30)]
    [InlineData("0:0.05 990:0.016666668", 1000, 10 + 97, 90)]
    public void TheWindowIsFiveSecondsBeforeTheDeathAndOneAndAHalfAfter(string deltas, int length, int before, int after)
    {
        var r = new RunRecord { length = length };
        foreach (var part in deltas.Split(' '))
        {
            var (f, dt) = (part.Split(':')[0], part.Split(':')[1]);
            r.frames.Add(new FrameInput { f = int.Parse(f), dt = float.Parse(dt, System.Globalization.CultureInfo.InvariantCulture) });
        }
        var (start, end) = DeathReplay.Window(r);
        Assert.Equal(length - before, start);
        Assert.Equal(length + after, end);
    }

    [Theory]
    [InlineData(3, SurvivalBot.Mode.Random)]
    [InlineData(9, SurvivalBot.Mode.Scripted)]
    [InlineData(21, SurvivalBot.Mode.Scripted)]
    public void TheReplayReachesTheSameDeath(int seed, SurvivalBot.Mode mode)
    {
        var (record, live, _) = Died(seed, mode);
        using var replay = DeathReplay.ForLastRun()!;
        replay.PrepareNow();
        Assert.Equal(DeathReplay.States.Ready, replay.state);
        Assert.Equal(replay.startFrame, replay.frame);
        var steps = 0;
        while (!replay.Step())
        {
            steps++;
            Assert.True(replay.frame < replay.deathFrame + 5, "the replay went past the recorded death");
        }
        // The death comes in the frame it came in the live run, by the same enemy, after the same numbers.
        Assert.Equal(record.length, replay.frame);
        Assert.Equal(record.length - replay.startFrame, steps + 1);
        Assert.Equal(live.killedBy, replay.stats!.killedBy);
        Assert.Equal(live.endFrame, replay.stats.endFrame);
        Assert.Equal((live.kills, live.strikes, live.misses, live.longestStreak), (replay.stats.kills, replay.stats.strikes, replay.stats.misses, replay.stats.longestStreak));
        Assert.NotNull(replay.mark);
        // It plays on a little past the death, then stops.
        while (!replay.finished) replay.Step();
        Assert.Equal(replay.endFrame, replay.frame);
        Assert.False(replay.Step());
        Assert.Equal(replay.endFrame, replay.frame);
    }

    [Fact]
    public void ThePopupOffersTheReplayWhichHidesItUntilClosedByTheBackKey()
    {
        var (_, _, host) = Died(3, SurvivalBot.Mode.Random);
        var run = SurvivalManager.instance!;
        Assert.True(host.StepUntil(() => run.gameOverPopUp!.isOpen, 200));
        Input.inputSource = host.input;
        var view = GameObject.Find("DeathReplayView")!.GetComponent<Dashblade.Menus.DeathReplayView>()!;
        // The replay is made beside the run: each frame also gives it 5 ms of wall time, as a loaded machine needs.
        Assert.True(host.StepUntil(() => view.current is { settled: true } || Pause(5), 60 * 30), "the replay was not made");
        // A won pack is taken first, as a player would.
        if (Dashblade.Menus.GotRewardPopup.instance is { isOpen: true } reward) reward.Close();
        host.StepSeconds(0.5f);
        var button = view.watchButton!;
        Assert.True(button.gameObject.activeInHierarchy && button.interactable);
        var at = button.GetComponent<RectTransform>()!.GetScreenRect().center;
        host.input.Tap(at.X, at.Y);
        host.Step(2);
        var replay = view.current!;
        Assert.True(view.watching);
        Assert.Same(replay.world, World.current.shownWorld);
        Assert.False(run.gameOverPopUp!.gameObject.activeSelf);
        Assert.True(host.StepUntil(() => replay.dead, 60 * 6), "the replay did not reach the death");
        Assert.Equal("KILLING BLOW", view.title!.text);
        // The blow holds, then slow motion steps one replay frame in four.
        host.Step(Dashblade.Menus.DeathReplayView.Hold + 1);
        view.ToggleSpeed();
        var frame = replay.frame;
        host.Step(8);
        Assert.Equal(frame + 2, replay.frame);
        host.input.KeyDown(Key.Escape);
        host.Step(2);
        Assert.False(view.watching);
        Assert.Null(World.current.shownWorld);
        Assert.True(run.gameOverPopUp.gameObject.activeSelf && run.gameOverPopUp.isOpen);
        Assert.Equal("Survival", SceneManager.activeScene.name);
        // Another watch is made again from the record.
        Assert.NotSame(replay, view.current);
    }

    static bool Pause(int milliseconds)
    {
        Thread.Sleep(milliseconds);
        return false;
    }
}
