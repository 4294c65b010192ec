/*
 * Checks the fighter's special effects (lightning, slowed time and the hat's block) and the gauges
 * that show the weapon cooldowns. A tap first goes through CheckProcs, which may start an effect
 * instead of a dash. The effect sets blockState, turns taps off and plays an animation, whose
 * events bring the blow within about 0.45 seconds and the end within about 1.2. The tests step the
 * game past these moments and check enemies, taps, tint, sound and time scale. Time scale, the
 * fade and the audio manager are static state that outlives a fighter, so effects must restore
 * them.
 */
using System.Numerics;
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Combat;

public class SpecialEffectsTests
{
    // Weapon stats 2 and 3 of 20 give cooldowns of 70 s.
    static CombatFixture Scene(int lightning = 20, int slow = 20)
    {
        // A proc time is the game time from which an effect is ready. Setting both to 0 makes the
        // effects available on the first tap instead of after their cooldown.
        var f = new CombatFixture(weaponStats: new[] { 10, 3, lightning, slow }).Build();
        f.player.lightningProcTime = 0;
        f.player.slowTimeProcTime = 0;
        return f;
    }

    static string Track0(CombatFixture f) => f.player.anim.state.GetCurrent(0)!.animation.name;

    [Fact]
    public void LightningComesFirstThenSlowedTime()
    {
        var f = Scene();
        var left = f.Spawn(-1, 6f);
        var right = f.Spawn(1, 8f);
        f.Tap(1);
        f.Step();
        Assert.True(f.player.blockState);
        Assert.Equal("LightningGod", Track0(f));
        Assert.False(f.inputObject.activeSelf);
        // The tap that starts an effect is used up by it and leaves no dash in the queue.
        Assert.Empty(f.player.moveQueue);
        Assert.Equal(Npc.States.Idle, left.state);
        Assert.Equal(FadeManager.States.FadingIn, FadeManager.GetInstance().state);
        // The cooldown starts with the effect: the next proc time is now plus 70 seconds.
        Assert.InRange(f.player.lightningProcTime - Time.time, 69.9f, 70.1f);

        // The blow: every enemy of both sides dies by lightning.
        f.StepSeconds(0.45f);
        Assert.Equal(Npc.States.Dead, left.state);
        Assert.Equal(Npc.States.Dead, right.state);
        Assert.Equal("LightningStruct", right.anim.state.GetCurrent(0)!.animation.name);
        Assert.Contains(0, f.shakes);
        Assert.Equal(0, f.npcs.GetNpcCount());

        // The end: taps come back, idle again.
        f.StepSeconds(0.7f);
        Assert.False(f.player.blockState);
        Assert.True(f.inputObject.activeSelf);
        Assert.Equal("SwordIdle0", Track0(f));

        // Lightning is on cooldown now, so the same check goes on to slowed time, which is still
        // ready.
        f.Tap(-1);
        f.Step();
        Assert.Equal("StopTime", Track0(f));
        Assert.True(f.player.timeSlowed);
    }

    [Fact]
    public void ATapDuringAnEffectNeverStartsAnother()
    {
        var f = Scene();
        // Both effects are ready here, so blockState is what makes the check refuse. Clearing it
        // lets the next call succeed.
        f.player.blockState = true;
        Assert.False(f.player.CheckProcs());
        f.player.blockState = false;
        Assert.True(f.player.CheckProcs());
    }

    [Fact]
    public void WeaponsWithoutTheStatsHaveNoEffects()
    {
        // Both 0 and -1 count as not having the stat, even with the proc times at 0. The tap then
        // falls through to an ordinary dash.
        var f = Scene(lightning: 0, slow: -1);
        Assert.False(f.player.CheckProcs());
        f.Tap(1);
        f.Step(2);
        Assert.Equal(CharacterController.States.Running, f.player.state);
    }

    [Fact]
    public void SlowedTimeRunsSevenSecondsAtSevenTenths()
    {
        var f = Scene(lightning: 0);
        var n = f.Spawn(1, 8f, speed: 2f);
        f.Tap(1);
        f.Step();
        Assert.True(f.player.timeSlowed);
        Assert.False(f.inputObject.activeSelf);
        Assert.True(f.player.slowTimeEffect!.activeSelf);
        // Steps past the blow, which is when the time scale drops, the start time is noted and
        // taps return. Until then the effect is only playing its animation.
        f.StepSeconds(0.45f);
        Assert.Equal(0.7f, Time.timeScale);
        Assert.NotEqual(0f, f.player.slowTimeProccedTime);
        Assert.True(f.inputObject.activeSelf);
        // The enemies stay frozen until the first accepted tap.
        var x = n.transform.position.X;
        f.Step(5);
        Assert.Equal(x, n.transform.position.X);
        f.Tap(-1);
        f.Step(2);
        Assert.False(f.player.blockState);
        Assert.Equal(Npc.States.Running, n.state);
        // Seven seconds of game time after the blow, time runs at 1 again.
        f.StepSeconds(7f / 0.7f + 0.5f);
        // Seven game seconds at scale 0.7 take 7 / 0.7 = 10 seconds of stepping; the extra half
        // second is a margin. A start time of 0 means that no slowed time is running.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.player.timeSlowed);
        Assert.Equal(0f, f.player.slowTimeProccedTime);
        Assert.False(f.player.slowTimeEffect.activeSelf);
    }

    /// <summary>
    /// 0.2 seconds falls before the blow, while the animation plays; 2 seconds falls well inside
    /// the slowed time, when the loop is playing.
    /// </summary>
    [Theory]
    // lightning stat, slowed-time stat, seconds into the effect when the run is left
    [InlineData(20, 0, 0.2f)]
    [InlineData(0, 20, 0.2f)]
    [InlineData(0, 20, 2f)]
    public void LeavingTheRunMidEffectDropsTheTintAndTheSlowLoop(int lightning, int slow, float after)
    {
        var f = Scene(lightning, slow);
        var audio = Dashblade.Scenery.AudioManager.CreateObject().GetComponent<Dashblade.Scenery.AudioManager>()!;
        try
        {
            // Silent clips: 4410 samples at 44100 Hz last 0.1 seconds, and the loop lasts 4
            // seconds, so it would still be playing at the check if nothing stopped it.
            audio.slowClip = audio.slowEnd = audio.lightningClip = new AudioClip("fx", new float[4410], 44100);
            audio.slowContinuedClip = new AudioClip("slowLoop", new float[44100 * 4], 44100);
            f.Spawn(1, 8f);
            f.Tap(1);
            f.Step();
            f.StepSeconds(after);
            // Confirms that the tint is up before the fighter is destroyed, so that the later
            // check for a faded-out screen means something.
            Assert.True(FadeManager.GetInstance().state is FadeManager.States.FadingIn or FadeManager.States.FadedIn);
            // The scene goes (the settings menu's main-menu button): the tint and the sound outlive it.
            GameObject.Destroy(f.player.gameObject);
            f.Step(2);
            var fade = FadeManager.GetInstance();
            Assert.Equal(FadeManager.States.FadedOut, fade.state);
            Assert.True(fade.sr!.color.a <= 0f);
            Assert.False(audio.effect2Source.isPlaying);
        }
        finally
        {
            // The instance is static. Clearing it in the finally block keeps a failed test from
            // leaving its audio manager to the next one.
            Dashblade.Scenery.AudioManager.instance = null;
        }
    }

    [Theory]
    // lightning stat, slowed-time stat, the effect's animation
    [InlineData(20, 0, "LightningGod")]
    [InlineData(0, 20, "StopTime")]
    public void ASecondTapOfTheSameFrameDoesNotEndTheEffectItStarted(int lightning, int slow, string animation)
    {
        var f = Scene(lightning, slow);
        var left = f.Spawn(-1, 6f);
        var right = f.Spawn(1, 8f);
        // Two fingers land in one frame, the right side first. The first tap starts the effect,
        // and the second is handled while blockState is already set.
        f.host.input.Touches(new Touch(1, TouchPhase.Began, new Vector2(1000, 100)), new Touch(2, TouchPhase.Began, new Vector2(100, 100)));
        f.Step();
        Assert.True(f.player.blockState);
        Assert.Empty(f.player.moveQueue);
        f.Step(2);
        Assert.Equal(animation, Track0(f));
        Assert.Equal(Npc.States.Idle, left.state);
        // The effect plays to its end and gives the taps back.
        f.StepSeconds(1.3f);
        Assert.True(f.inputObject.activeSelf);
        // In the lightning row the enemy must be dead; in the slowed-time row it must not be, as
        // that effect harms nobody.
        Assert.Equal(lightning > 0, right.state == Npc.States.Dead);
    }

    [Fact]
    public void ASideQueuedBeforeAnEffectDoesNotCutItsAnimationShort()
    {
        var f = Scene(lightning: 20, slow: 0);
        // Holds lightning back so that the first tap starts a dash. Setting it to 0 later makes it
        // ready in the middle of that dash.
        f.player.lightningProcTime = float.MaxValue;
        var right = f.Spawn(1, 2.5f);
        var left = f.Spawn(-1, 6f);
        f.Tap(1);
        f.Step(2);
        Assert.Equal(CharacterController.States.Running, f.player.state);
        // A side queued during the dash, then lightning on the next tap, still in the dash.
        f.Tap(-1);
        f.Step();
        f.player.lightningProcTime = 0;
        f.Tap(1);
        f.Step();
        Assert.True(f.player.blockState);
        // Four steps are enough for the queued left side to start a dash, which would replace the
        // effect's animation.
        f.Step(4);
        Assert.Equal("LightningGod", Track0(f));
        f.StepSeconds(1.3f);
        Assert.Equal(Npc.States.Dead, left.state);
        Assert.True(f.inputObject.activeSelf);
        Assert.False(f.player.blockState);
    }

    [Fact]
    public void ATapOfTheFrameOfAHatBlockDoesNotEndTheBlock()
    {
        // The first hat stat is the block chance: 100 blocks surely, while the -1 used elsewhere
        // never does. An enemy half a unit away strikes in the same step as the tap.
        var f = new CombatFixture(hatStats: new[] { 100, 10 }).Build();
        var n = f.Spawn(1, 0.5f);
        f.Tap(1);
        f.Step();
        Assert.True(f.player.blockState);
        // The block uses up the hat.
        Assert.False(f.player.hatOn);
        f.Step(2);
        Assert.Equal("Block", Track0(f));
        // The blocked enemy dies by the block's lightning, and the taps come back.
        f.StepSeconds(1.3f);
        Assert.Equal("LightningStruct", n.anim.state.GetCurrent(0)!.animation.name);
        Assert.True(f.inputObject.activeSelf);
        Assert.NotEqual(CharacterController.States.Dead, f.player.state);
    }

    [Fact]
    public void AFighterStruckInSlowedTimeDiesAtFullSpeed()
    {
        var f = Scene(lightning: 0);
        f.Tap(1);
        f.Step();
        f.StepSeconds(0.5f);
        Assert.Equal(0.7f, Time.timeScale);
        // A chance of -1 makes the hit land, so the fighter dies while time is slowed. Death has
        // to set the scale back itself, because the normal end of slowed time would come later.
        f.player.hatBlockChance = -1;
        f.player.GotHit(1, null);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.player.timeSlowed);
        Assert.Equal(CharacterController.States.Dead, f.player.state);
        // The pending end of slowed time does not run again later.
        f.StepSeconds(8f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void TheBlockEventsStrikeTheBlockedEnemyAndRelease()
    {
        var f = Scene(lightning: 0, slow: 0);
        f.player.hatBlockChance = 100;
        var other = f.Spawn(-1, 5f, speed: 2f);
        var striker = f.Spawn(1, 0.5f);
        f.Step();
        // The striker is remembered as blockedNpc, so the blow kills it and spares the other
        // enemy, which stands still until the block ends.
        Assert.Same(striker, f.player.blockedNpc);
        Assert.Equal(Npc.States.Idle, other.state);
        f.StepSeconds(0.45f);
        Assert.Equal(Npc.States.Dead, striker.state);
        Assert.True(f.player.blockEffect!.activeSelf);
        // Taps return with the blow, while blockState stays set until the end event and is checked
        // later.
        Assert.True(f.inputObject.activeSelf);
        f.StepSeconds(0.7f);
        Assert.False(f.player.blockState);
        Assert.Equal(Npc.States.Running, other.state);
    }

    [Fact]
    public void UnknownEventsChangeNothing()
    {
        var f = Scene();
        // The integer value is set as well, to show that an event with an unknown name is ignored
        // whatever it carries.
        var data = new EventData("footstep") { intValue = 1 };
        f.player.HandleEvent(f.player.anim.state.GetCurrent(0)!, new Event(data, 0) { intValue = 1 });
        Assert.False(f.player.blockState);
        Assert.Equal(1f, Time.timeScale);
    }
}

public class CooldownGaugeTests
{
    /// <summary>
    /// Builds a gauge for lightning (type 0) or slowed time (type 1). Its images and fields are set
    /// before the fixture is built. The proc times are left alone, so the gauge starts at the
    /// beginning of its cooldown.
    /// </summary>
    static (CombatFixture f, CooldownTimer gauge, Image fill, Image slow) Gauge(int type, int lightning, int slowStat)
    {
        var f = new CombatFixture(weaponStats: new[] { 10, 3, lightning, slowStat });
        var go = new GameObject("Gauge");
        var fill = new GameObject("Fill", go.transform).AddComponent<Image>();
        var slow = new GameObject("Slow", go.transform).AddComponent<Image>();
        var locked = new GameObject("Locked", go.transform, active: false);
        var gauge = go.AddComponent<CooldownTimer>(c =>
        {
            c.type = type;
            c.fill = fill;
            c.fillSlow = slow;
            c.lockedReason = locked;
        });
        f.Build();
        return (f, gauge, fill, slow);
    }

    [Fact]
    public void TheLightningGaugeFillsOverItsCooldown()
    {
        var (f, _, fill, _) = Gauge(0, 20, 0);
        // 35 of 70 seconds is half the gauge. After 75 seconds the cooldown is over and the fill
        // stops at 1.
        f.StepSeconds(35);
        Assert.InRange(fill.fillAmount, 0.48f, 0.52f);
        f.StepSeconds(40);
        Assert.Equal(1f, fill.fillAmount);
    }

    [Fact]
    public void ALightningGaugeWithoutTheStatStaysEmpty()
    {
        var (f, gauge, fill, _) = Gauge(0, 0, 0);
        f.StepSeconds(5);
        Assert.Equal(0f, fill.fillAmount);
        Assert.True(gauge.gameObject.activeSelf);
        Assert.True(gauge.lockedReason!.activeSelf);   // and says why
        // A second gauge with the stat shows that the locked notice is tied to the missing stat.
        var (g, filling, _, _) = Gauge(0, 20, 0);
        g.Step();
        Assert.False(filling.lockedReason!.activeSelf);
    }

    [Fact]
    public void ASlowGaugeWithoutTheStatHidesItself()
    {
        var (f, gauge, _, _) = Gauge(1, 0, 0);
        f.Step();
        Assert.False(gauge.gameObject.activeSelf);
    }

    [Fact]
    public void TheSecondFillRunsThroughTheSlowedTime()
    {
        var (f, _, fill, slow) = Gauge(1, 0, 20);
        f.player.slowTimeProcTime = 0;
        f.Step();
        Assert.Equal(0f, slow.fillAmount);
        f.Tap(1);
        f.StepSeconds(0.5f);
        Assert.Equal(0.7f, Time.timeScale);
        // 3.5 seconds at scale 0.7 are 2.45 game seconds, so about 2.5 of the 7 have passed and
        // the second fill stands near 0.36. The main fill has about 3 of 70 seconds, near 0.04.
        f.StepSeconds(3.5f);
        Assert.InRange(slow.fillAmount, 0.3f, 0.45f);
        Assert.InRange(fill.fillAmount, 0f, 0.06f);
        // Seven more seconds add up to 4.9 game seconds, which passes the end of the slowed time,
        // and the second fill drops back to 0.
        f.StepSeconds(7f);
        Assert.Equal(0f, slow.fillAmount);
    }

    [Fact]
    public void GaugesFreezeWhenTheFighterDies()
    {
        var (f, _, fill, _) = Gauge(0, 20, 0);
        // The gauge is about a seventh full at death, neither empty nor full, so any further
        // movement would show.
        f.StepSeconds(10);
        f.player.Die();
        var frozen = fill.fillAmount;
        f.StepSeconds(10);
        Assert.Equal(frozen, fill.fillAmount);
    }
}
