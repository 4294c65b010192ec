/*
 * Puts single enemies through spawning, stopping, dying and tutorial prompts in a CombatFixture.
 * Side 1 spawns at positive x and side -1 at negative x, and both walk towards 0. The tests either
 * call the Npc methods directly or step the host until a condition holds. A kill comes by Die, the
 * strike, or by LightningStruct, and the two differ in the tutorial flags they set and the random
 * numbers they draw.
 */
using System.Numerics;
using Dashblade.Combat;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Combat;

public class NpcTests
{
    [Fact]
    public void ACorpseDarkensThenFadesAndGoes()
    {
        var f = new CombatFixture().Build();
        var n = f.Spawn(1, 5f);
        // Starts from full white, so the fall of the red channel to nearly 0 can be measured.
        n.col = new Color(1, 1, 1, 1);
        n.Die();
        // After 1.4 s the darkening is done but the corpse is still opaque. The next 0.3 s reach
        // into the fade, where alpha drops below 1.
        f.StepSeconds(1.4f);
        Assert.True(n.IsAlive());
        Assert.InRange(n.col.r, 0f, 0.01f);
        Assert.Equal(1f, n.col.a, 2);
        f.StepSeconds(0.3f);
        Assert.True(n.col.a < 1f);
        Assert.True(f.host.StepUntil(() => !n.IsAlive(), 120));
        // The shadow has a lifetime of its own to check, and it must not outlast the corpse.
        Assert.False(n.shadow.IsAlive());
    }

    /// <summary>
    /// Kind 1 counts only when struck on side -1: the same strike on side 1 gives 0, which means
    /// all three flags stay false. Kinds 2 and 3 count on side 1, and a lightning kill sets no
    /// flag.
    /// </summary>
    [Theory]
    // kind, side, strike kill, tutorial flag set
    [InlineData('1', -1, true, 1)]
    [InlineData('1', 1, true, 0)]
    [InlineData('1', -1, false, 0)]
    [InlineData('2', 1, true, 2)]
    [InlineData('3', 1, true, 3)]
    [InlineData('2', 1, false, 0)]
    public void OnlyStrikeKillsCompleteTutorials(char kind, int side, bool strike, int tutorial)
    {
        var f = new CombatFixture(tutorialsDone: false).Build();
        var n = f.Spawn(side, 5f, kind);
        if (strike) n.Die(); else n.LightningStruct(false);
        Assert.Equal(tutorial == 1, SetupManager.tutorial1Played);
        Assert.Equal(tutorial == 2, SetupManager.tutorial2Played);
        Assert.Equal(tutorial == 3, SetupManager.tutorial3Played);
        // The flag must reach the store as well as memory, and the default of 0 covers a flag that
        // was never written.
        Assert.Equal(tutorial == 1 ? 1 : 0, Prefs.GetInt("tutorial1Played", 0));
        Assert.Equal(tutorial == 2 ? 1 : 0, Prefs.GetInt("tutorial2Played", 0));
    }

    [Fact]
    public void AReplayedTutorialIsMarkedFinishedByTheNextKill()
    {
        var f = new CombatFixture().Build();
        f.Spawn(1, 5f, '2').Die();
        // One kill of kind 2 must take the replay state to 2, both in memory and in the store.
        Assert.Equal(2, SetupManager.tutorial2ReplayState);
        Assert.Equal(2, Prefs.GetInt("tutorial2ReplayState", 0));
    }

    [Fact]
    public void StoppedEnemiesStandAndResume()
    {
        var f = new CombatFixture().Build();
        var a = f.Spawn(1, 8f, speed: 2f);
        var b = f.Spawn(-1, 8f, '2', speed: 2f);
        f.npcs.StopAllNpcs();
        Assert.Equal(Npc.States.Idle, a.state);
        Assert.Equal(0f, b.anim.state.timeScale);
        // Taken after the stop, so any drift during the next ten steps shows as a different x.
        var x = a.transform.position.X;
        f.Step(10);
        Assert.Equal(x, a.transform.position.X);
        f.npcs.ContinueAllNpcs();
        f.Step(10);
        Assert.True(a.transform.position.X < x);
        // No step ran between spawning and stopping, so -8 is still where this enemy stood.
        // Walking towards 0 from the left raises its x.
        Assert.True(b.transform.position.X > -8f);
        Assert.Equal(1f, b.anim.state.timeScale);
    }

    [Fact]
    public void AStopKeepsATriggeredEnemyButCancelsItsStrike()
    {
        var f = new CombatFixture().Build();
        var brute = f.Spawn(1, 1.5f, '2');
        // A hit leaves this kind triggered instead of dead, with its own strike still to come.
        // Stop must keep that state and yet drop the strike, so the fighter is still alive a
        // second later.
        brute.GotHit();
        Assert.Equal(Npc.States.Triggered, brute.state);
        brute.Stop();
        f.StepSeconds(1f);
        Assert.Equal(Npc.States.Triggered, brute.state);
        Assert.NotEqual(CharacterController.States.Dead, f.player.state);
    }

    [Fact]
    public void TheRangeMarkerTurnsWhiteWhenTheFighterCanReach()
    {
        var f = new CombatFixture().Build();
        SetupManager.isRangeMarkersOn = true;
        var n = f.Spawn(1, 6f, '2', speed: 3f);
        // One step lets the marker take its colour while the enemy, near 6, is still out of reach.
        f.Step();
        Assert.Equal(new Color(1, 0, 0, 1), n.markerColor);
        Assert.True(f.host.StepUntil(() => n.marked, 120));
        Assert.Equal(new Color(1, 1, 1, 1), n.markerColor);
        Assert.True(n.transform.position.X <= 3.0f);
        // A marked enemy is struck from where it stands.
        f.player.Run(1);
        // Run settles willHit at once, from where the enemy stands, with no step in between.
        Assert.True(f.player.willHit);
    }

    [Fact]
    public void ATutorialPromptFreezesTimeUntilTheHintedSideIsPressed()
    {
        var f = new CombatFixture(tutorialsDone: false).Build(survival: true);
        SetupManager.tutorial1Played = true;
        SetupManager.isRangeMarkersOn = true;
        var n = f.Spawn(1, 5f, '1', speed: 3f);
        Assert.True(f.host.StepUntil(() => Time.timeScale == 0, 120));
        // The enemy comes from side 1, so only the right hint may show.
        Assert.True(f.npcs.tapRight!.activeSelf);
        Assert.False(f.npcs.tapLeft!.activeSelf);
        // A press on the wrong half does nothing.
        f.Tap(-1);
        f.Step(3);
        Assert.Equal(0f, Time.timeScale);
        // Nor does the settings corner, which opens the menu instead.
        f.host.input.Tap(1200, 700);
        f.Step(3);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.npcs.tapRight.activeSelf);
        // Neither the wrong side nor the corner may leave a move behind, or it would play when
        // time resumes.
        Assert.Empty(f.player.moveQueue);
        f.Tap(1);
        f.Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.npcs.tapRight.activeSelf);
        // The tap that ended the prompt is also the strike, so the enemy dies without a second
        // press.
        f.Step(6);
        Assert.Equal(Npc.States.Dead, n.state);
    }

    [Fact]
    public void ThugsRunWithTheBlinkersRun()
    {
        // The first argument outranks the second: true with true still gives the blinker's run,
        // and only false with true gives the brute's.
        Assert.Equal("BlinkerRun", Npc.GetRunAnimationName(false, false));
        Assert.Equal("BruteRun", Npc.GetRunAnimationName(false, true));
        Assert.Equal("BlinkerRun", Npc.GetRunAnimationName(true, true));
    }
    [Theory]
    // strike kill: no draw of its own; lightning: one draw for the animation speed
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void DeathsDrawOnlyTheirOwnRandomNumbers(bool strike, int draws)
    {
        var f = new CombatFixture().Build();
        var n = f.Spawn(1, 5f);
        // Seeded after the spawn, so the spawn's own draws do not count. The allowed draws are
        // thrown away and the next three noted, then the seed is set again and the death must lead
        // to the same three. For lightning these are the second to fourth numbers of the sequence.
        // One extra draw would shift every later number of a run.
        Rand.Seed(77);
        for (var i = 0; i < draws; i++) _ = Rand.value;
        var expected = new[] { Rand.value, Rand.value, Rand.value };
        Rand.Seed(77);
        // Blood, bolts and flashes are looks: they must leave the run's random sequence alone.
        if (strike) n.Die(); else n.LightningStruct(false);
        Assert.Equal(expected, new[] { Rand.value, Rand.value, Rand.value });
    }
}
