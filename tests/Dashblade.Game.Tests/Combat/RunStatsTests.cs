using Dashblade.Combat;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Combat;

public class RunStatsTests
{
    /// <summary>A run past its opening, on a hat that never blocks; the first wave is taken off the street and no other comes.</summary>
    static CombatFixture Fighting(CombatFixture? f = null)
    {
        f ??= new CombatFixture(hatStats: new[] { -1, 10 }).WithRun().Build();
        f.StepSeconds(1.1f);
        f.npcs.Pause();
        foreach (var list in f.npcs.npcs)
        {
            foreach (var n in list) GameObject.Destroy(n.gameObject);
            list.Clear();
        }
        f.Step();
        Assert.True(f.inputObject.activeSelf);
        return f;
    }

    /// <summary>
    /// Plays a script of space-separated steps: "+R2" spawns a brute two units to the right (kind
    /// 1 thug, 2 brute, 3 blinker; L or R), "R"/"L" taps that side and lets the dash end, "w" waits
    /// out a miss's recovery, "x" lets a thug walk into the fighter from the left.
    /// </summary>
    static void Play(CombatFixture f, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case ['+', var s, var kind]:
                    Near(f, s == 'L' ? -1 : 1, 2f, kind);
                    break;
                case "R" or "L":
                    f.Tap(step == "R" ? 1 : -1);
                    f.Step(8);
                    break;
                case "w":
                    f.StepSeconds(0.8f);
                    break;
                case "x":
                    Near(f, -1, 0.3f, '1');
                    Assert.True(f.host.StepUntil(() => f.player.state == CharacterController.States.Dead, 120));
                    f.Step(2);
                    break;
                default:
                    throw new ArgumentException(step);
            }
        }
    }

    /// <summary>An enemy at a distance from where the fighter stands now.</summary>
    static void Near(CombatFixture f, int side, float distance, char kind)
    {
        var n = f.Spawn(side, distance, kind);
        n.transform.position = new System.Numerics.Vector2(f.player.transform.position.X + side * distance, 0);
    }

    [Theory]
    // script, strikes left/right, misses left/right, longest streak, kills thug/brute/blinker, killer kind and side
    [InlineData("+R1 R L w +R2 R R +R3 R L x", 1, 4, 1, 0, 4, 1, 1, 1, '1', -1)]
    [InlineData("R w L w +L1 L +R1 R x", 1, 1, 1, 1, 2, 2, 0, 0, '1', -1)]
    // A tap away from a brute that blocked: the tap is a miss and the brute ends the run.
    [InlineData("+R2 R L", 0, 1, 1, 0, 1, 0, 0, 0, '2', 1)]
    // The blinker blinks behind; a tap toward where it was is punished from the left.
    [InlineData("+R3 R R", 0, 1, 0, 1, 1, 0, 0, 0, '3', -1)]
    public void AScriptedRunIsCountedStrikeByStrike(string script, int strikesLeft, int strikesRight, int missesLeft, int missesRight,
        int longest, int thugs, int brutes, int blinkers, char killer, int killerSide)
    {
        var f = Fighting();
        Play(f, script);
        var s = f.run.stats;
        Assert.True(s.ended);
        Assert.Equal((strikesLeft, strikesRight, missesLeft, missesRight), (s.Strikes(-1), s.Strikes(1), s.Misses(-1), s.Misses(1)));
        Assert.Equal(longest, s.longestStreak);
        Assert.Equal((thugs, brutes, blinkers), (s.Kills('1'), s.Kills('2'), s.Kills('3')));
        Assert.Equal((killer, killerSide), s.killedBy);
        var dashes = strikesLeft + strikesRight + missesLeft + missesRight;
        Assert.Equal((strikesLeft + strikesRight) / (float)dashes, s.accuracy!.Value, 4);
    }

    [Fact]
    public void TimeCountsFromTheFirstWaveToTheFatalStrikeAndNothingAfter()
    {
        var f = new CombatFixture(hatStats: new[] { -1, 10 }).WithRun().Build();
        f.StepSeconds(0.5f);
        Assert.Equal(0f, f.run.stats.timeSurvived);
        Fighting(f);
        // Input came on 1.05 s into the run, 0.55 s before.
        var fightingFor = f.run.stats.timeSurvived;
        Assert.InRange(fightingFor, 0.5f, 0.6f);
        // Paused play (the settings menu, a tutorial prompt) does not count.
        Time.timeScale = 0;
        f.StepSeconds(2f);
        Time.timeScale = 1;
        Assert.Equal(fightingFor, f.run.stats.timeSurvived);
        f.StepSeconds(3f);
        Play(f, "x");
        var atDeath = f.run.stats.timeSurvived;
        Assert.InRange(atDeath, fightingFor + 3f, fightingFor + 3.2f);
        // After the end nothing more is counted.
        var endFrame = f.run.stats.endFrame;
        f.run.OnEnemyKilledReceived(new EnemyKillInfo(1, 1) { kind = '2' });
        f.StepSeconds(1f);
        Assert.Equal(atDeath, f.run.stats.timeSurvived);
        Assert.Equal(0, f.run.stats.Kills('2'));
        Assert.Equal(endFrame, f.run.stats.endFrame);
    }

    [Fact]
    public void NoDashLeavesAccuracyUnknown()
    {
        var s = new RunStats();
        Assert.Null(s.accuracy);
        s.Dash(1, false);
        Assert.Equal(0f, s.accuracy);
    }
}
