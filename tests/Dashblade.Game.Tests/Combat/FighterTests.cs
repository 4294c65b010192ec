/*
 * Exercises CharacterController against enemies: dashes, misses and recovery, the order of taps,
 * being struck, and how brutes and blinkers answer a strike. Scene builds a fixture with known
 * stats, Spawn puts an enemy on a side at a distance, and each test then taps, calls Run directly
 * or lets time pass. With dash and reach fixed, the end positions can be worked out by hand. Taps
 * take effect as the fixture steps, while Run sets its target at once. Messages on the bus reach a
 * test through SurvivalBus.
 */
using System.Numerics;
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Combat;

public class FighterTests
{
    // Weapon stat 0 of 10 gives a dash of 2.0; reach 1.0; hat stat 1 of 10 gives 0.7 s of recovery.
    static CombatFixture Scene(int[]? hat = null) => new CombatFixture(hatStats: hat).Build();

    [Fact]
    public void StatsComeFromTheEquippedWeaponAndHat()
    {
        // Together with the values noted at Scene this shows the directions: raising weapon stat 0
        // from 10 to 50 lengthens the dash from 2.0 to 4.0, and raising hat stat 1 from 10 to 20
        // shortens recovery from 0.7 s to 0.2 s. Hat stat 0 is the block chance as it stands.
        var f = new CombatFixture(weaponStats: new[] { 50, 3, 20, 0 }, reach: 0.8f, hatStats: new[] { 7, 20 }).Build();
        Assert.Equal(4.0f, f.player.baseRange, 4);
        Assert.Equal(0.8f, f.player.baseReach, 4);
        Assert.Equal(7f, f.player.hatBlockChance);
        Assert.Equal(0.2f, f.player.baseRecovery, 4);
        Assert.Equal(70f, f.player.lightningCooldown, 4);
        Assert.Equal(100f, f.player.slowTimeCooldown, 4);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(f.player.hatOn);
    }

    [Theory]
    // distance, strikes, dash end
    [InlineData(3.0f, true, 2.0f)]
    [InlineData(3.01f, false, 2.0f)]
    [InlineData(2.5f, true, 1.5f)]
    [InlineData(0.9f, true, 0.1f)]
    public void StrikeOrMissByDistance(float distance, bool strikes, float end)
    {
        // Dash 2.0 plus reach 1.0 makes 3.0 the farthest strike, the limit included; at 3.01 the
        // fighter misses and runs the full 2.0. A strike stops one reach short of the enemy: 2.5 -
        // 1.0 = 1.5. At 0.9 the enemy is already within reach, and the target is 0.1, still
        // forward, not -0.1.
        var f = Scene();
        var n = f.Spawn(1, distance);
        f.player.Run(1);
        Assert.Equal(strikes, f.player.willHit);
        Assert.Equal(end, f.player.runTarget, 4);
        Assert.Equal(CharacterController.States.Running, f.player.state);
        // The enemy about to be struck is stopped at once, while one that is missed keeps running.
        Assert.Equal(strikes ? Npc.States.Idle : Npc.States.Running, n.state);
    }

    [Fact]
    public void TheShadowIsUnderTheFighterInEveryFrameOfADash()
    {
        var f = Scene();
        var shadow = new GameObject("Shadow");
        var hip = new GameObject("Hip", f.player.transform);
        f.player.shadow = shadow;
        f.player.hip = hip;
        f.Spawn(1, 2.5f);
        f.player.Run(1);
        for (var frame = 0; frame < 6; frame++)
        {
            f.Step();
            // Compared after each single step, so a shadow that follows one frame late fails while
            // the fighter is moving.
            Assert.Equal(f.player.transform.position.X, shadow.transform.position.X, 4);
        }
        // Without this the loop would also pass if neither of them had moved.
        Assert.NotEqual(0f, shadow.transform.position.X);
    }

    [Fact]
    public void AMarkedEnemyIsStruckFromFarther()
    {
        var f = Scene();
        var n = f.Spawn(-1, 5f);
        // At 5.0 the enemy is beyond the usual 3.0; being marked lifts that limit, and the dash
        // grows to 5.0 - 1.0 = 4.0 to the left.
        n.marked = true;
        f.player.Run(-1);
        Assert.True(f.player.willHit);
        Assert.Equal(-4f, f.player.runTarget, 4);
        Assert.Equal(-1, f.player.side);
        Assert.Equal(-1f, f.player.anim.skeleton.scaleX);
    }

    [Fact]
    public void AStrikeLandsAfterTheDashAndKillsAThug()
    {
        var f = Scene();
        var n = f.Spawn(1, 2.5f);
        var killed = 0;
        SurvivalBus.Listen("OnEnemyKilled", _ => killed++);
        f.Tap(1);
        f.Step(2);
        Assert.Equal(CharacterController.States.Running, f.player.state);
        f.Step(4);
        Assert.Equal(CharacterController.States.Idle, f.player.state);
        Assert.Equal(1.5f, f.player.transform.position.X, 4);
        Assert.Equal(Npc.States.Dead, n.state);
        // The count is read one step after the death, so the test does not depend on the exact
        // frame in which the message arrives.
        f.Step();
        Assert.Equal(1, killed);
    }

    [Fact]
    public void AMissShakesTheCameraAndDiscardsTapsWhileRecovering()
    {
        var f = Scene();
        f.Tap(1);
        f.Step(8);
        Assert.Equal(CharacterController.States.Recovering, f.player.state);
        Assert.Equal(2f, f.player.transform.position.X, 4);
        // The fixture's list holds 1 after a miss and 0 after the fighter's death, so it tells
        // both how often the camera shook and why.
        Assert.Equal(new[] { 1 }, f.shakes);
        f.Tap(-1);
        f.Step(3);
        // The tap was dropped and not kept for later: once recovery is over the fighter is idle
        // and still at 2.
        Assert.Empty(f.player.moveQueue);
        f.StepSeconds(0.7f);
        Assert.Equal(CharacterController.States.Idle, f.player.state);
        Assert.Equal(2f, f.player.transform.position.X, 4);
    }

    [Fact]
    public void TwoTapsInOneFrameRunBothSidesAfterAStrike()
    {
        var f = Scene();
        var right = f.Spawn(1, 2f);
        // The second dash starts from x = 1, where the first one ended.
        var left = f.Spawn(-1, 1.5f);
        f.host.input.Touches(new Touch(1, TouchPhase.Began, new Vector2(1000, 100)), new Touch(2, TouchPhase.Began, new Vector2(100, 100)));
        f.Step(20);
        Assert.Equal(Npc.States.Dead, right.state);
        Assert.Equal(Npc.States.Dead, left.state);
    }

    [Fact]
    public void TheSecondTapIsLostWhenTheFirstMissed()
    {
        var f = Scene();
        var left = f.Spawn(-1, 2.5f);
        f.host.input.Touches(new Touch(1, TouchPhase.Began, new Vector2(1000, 100)), new Touch(2, TouchPhase.Began, new Vector2(100, 100)));
        f.Step(20);
        Assert.NotEqual(Npc.States.Dead, left.state);
        // The position is what shows the second tap was dropped. From x = 2 the left enemy is 4.5
        // away and would have survived a second dash as well, but that dash would have moved the
        // fighter.
        Assert.Equal(2f, f.player.transform.position.X, 4);
    }

    [Fact]
    public void OnlyTheRightFrontIsTestedWhenBothAreClose()
    {
        var f = Scene();
        // Below 0 no draw can block, so the hat cannot save the fighter and change the outcome.
        f.player.hatBlockChance = -1;
        var right = f.Spawn(1, 0.5f);
        var left = f.Spawn(-1, 0.5f);
        f.Step();
        Assert.Equal(Npc.States.Hitting, right.state);
        Assert.Equal(Npc.States.Running, left.state);
        Assert.Equal(1, f.player.side);
    }

    [Fact]
    public void ARunningEnemyThatReachesTheFighterKillsIt()
    {
        var f = Scene();
        var n = f.Spawn(-1, 3f, speed: 3f);
        var deaths = 0;
        SurvivalBus.Listen("OnPlayerKilled", _ => deaths++);
        // At speed 3 the enemy could cover 3.6 in this time, more than the 3.0 between them.
        f.StepSeconds(1.2f);
        Assert.Equal(CharacterController.States.Dead, f.player.state);
        Assert.Equal(Npc.States.Hitting, n.state);
        Assert.Equal(-1, f.player.side);
        Assert.Equal(new[] { 0 }, f.shakes);
        // A tap, another blow and a direct GotHit after death must all be ignored: no second death
        // message and nothing queued.
        f.Tap(1);
        n.Hit();
        f.player.GotHit(1, n);
        f.StepSeconds(1f);
        Assert.Equal(1, deaths);
        Assert.Equal(CharacterController.States.Dead, f.player.state);
        Assert.Empty(f.player.moveQueue);
    }

    [Fact]
    public void AFighterDashingToAStrikeCannotBeStruckAndEnemiesStandStill()
    {
        var f = Scene();
        var target = f.Spawn(1, 2.5f);
        var other = f.Spawn(-1, 0.55f, speed: 3f);
        f.player.Run(1);
        // While this holds, enemies are frozen in place; the one at 0.55 on the left would
        // otherwise be close enough to strike during the dash.
        Assert.True(f.player.NpcStopCheck());
        var x = other.transform.position.X;
        f.Step();
        Assert.Equal(x, other.transform.position.X);
        Assert.True(other.anim.freeze);
        Assert.NotEqual(CharacterController.States.Dead, f.player.state);
    }

    [Fact]
    public void ABruteBlocksThenStrikesBackUnlessStruckAgain()
    {
        var f = Scene();
        var brute = f.Spawn(1, 2f, '2');
        f.Tap(1);
        f.Step(6);
        Assert.Equal(Npc.States.Triggered, brute.state);
        Assert.Equal("BruteBlock", brute.anim.state.GetCurrent(0)!.animation.name);
        // The block is followed by the brute's own strike about half a second later, which is the
        // time the player has for a second blow.
        f.StepSeconds(0.5f);
        Assert.Equal("BruteHit", brute.anim.state.GetCurrent(0)!.animation.name);
        Assert.Equal(CharacterController.States.Dead, f.player.state);
        Assert.Equal(1, Dashblade.Data.SetupManager.tutorial2ReplayState);
    }

    [Fact]
    public void ABruteStruckTwiceDies()
    {
        var f = Scene();
        var brute = f.Spawn(1, 2f, '2');
        f.Tap(1);
        f.Step(6);
        // The second tap comes before the brute's pending strike. The full second waited
        // afterwards shows that its death called that strike off.
        f.Tap(1);
        f.Step(6);
        Assert.Equal(Npc.States.Dead, brute.state);
        f.StepSeconds(1f);
        Assert.NotEqual(CharacterController.States.Dead, f.player.state);
    }

    [Fact]
    public void TappingAwayFromABlockedBruteIsPunished()
    {
        var f = Scene();
        var brute = f.Spawn(1, 2f, '2');
        f.Tap(1);
        f.Step(6);
        f.Tap(-1);
        f.Step(2);
        Assert.Equal(CharacterController.States.Dead, f.player.state);
        // The tap was to the left, yet the fighter faces right, toward the brute that punished it.
        // This happens within two steps, well before the half second is up.
        Assert.Equal(1, f.player.side);
        Assert.Equal("BruteHit", brute.anim.state.GetCurrent(0)!.animation.name);
    }

    [Fact]
    public void ABlinkerBlinksBehindAndStrikesFromThere()
    {
        var f = Scene();
        var blinker = f.Spawn(1, 2f, '3');
        f.Tap(1);
        f.Step(6);
        Assert.Equal(Npc.States.Triggered, blinker.state);
        // It blinks in the arrival frame, from the fighter's x before the dash's last step.
        var px = f.player.transform.position.X;
        // The dash ends at 2 - 1 = 1, and the blink starts from up to 0.34 short of that. With 1 /
        // 1.5, about 0.667, taken off, the blinker lands between roughly -0.007 and 0.333.
        Assert.InRange(blinker.transform.position.X, px - 1 / 1.5f - 0.34f, px - 1 / 1.5f);
        Assert.Equal(1f, blinker.anim.skeleton.scaleX);
        f.StepSeconds(0.5f);
        Assert.Equal("BlinkHit", blinker.anim.state.GetCurrent(0)!.animation.name);
        Assert.Equal(CharacterController.States.Dead, f.player.state);
        Assert.Equal(-1, f.player.side);
    }

    [Fact]
    public void TappingTowardABlinkedBlinkerKillsIt()
    {
        var f = Scene();
        var blinker = f.Spawn(1, 2f, '3');
        f.Tap(1);
        f.Step(6);
        f.Tap(-1);
        f.Step(6);
        Assert.Equal(Npc.States.Dead, blinker.state);
        // The blinker came from the right and died on the left, so it must have left the right
        // side's list.
        Assert.Empty(f.npcs.npcs[1]);
    }

    [Fact]
    public void TappingAwayFromABlinkedBlinkerIsPunished()
    {
        var f = Scene();
        var blinker = f.Spawn(1, 2f, '3');
        f.Tap(1);
        f.Step(6);
        // The blinker now stands on the left, so tapping right a second time is the wrong way.
        f.Tap(1);
        f.Step(2);
        Assert.Equal(CharacterController.States.Dead, f.player.state);
        Assert.Equal("BlinkHit", blinker.anim.state.GetCurrent(0)!.animation.name);
    }

    [Fact]
    public void TheHatBlocksOneHitOnly()
    {
        var f = Scene(hat: new[] { 0, 10 });
        // With a block chance of 0 only a draw of 0 blocks: find a seed-independent case by forcing the chance.
        f.player.hatBlockChance = 99;
        var first = f.Spawn(1, 0.5f);
        f.Step();
        Assert.False(f.player.hatOn);
        Assert.True(f.player.blockState);
        Assert.Equal("Block", f.player.anim.state.GetCurrent(0)!.animation.name);
        Assert.NotEqual(CharacterController.States.Dead, f.player.state);
        f.StepSeconds(1.2f);
        Assert.Equal(Npc.States.Dead, first.state);
        Assert.False(f.player.blockState);
        // The block chance is still 99; this blow kills because the hat was lost to the first one.
        var second = f.Spawn(1, 0.5f);
        f.Step();
        Assert.Equal(CharacterController.States.Dead, f.player.state);
        Assert.Equal(Npc.States.Hitting, second.state);
    }

    [Fact]
    public void DebugKeysAreOffByDefault()
    {
        var f = Scene();
        Assert.False(CharacterController.debugKeys);
        f.host.input.KeyDown(Key.A);
        f.Step();
        // The A key still posts a left tap through the input component: a dash, not a queued debug side.
        f.Step(2);
        Assert.Equal(-1, f.player.side);
    }
}

/// <summary>Listens to a bus key from a test.</summary>
internal sealed class SurvivalBus : Component
{
    public Action<object?>? onMessage;

    /// <summary>
    /// Gives each listener an object of its own. The handler is set as the component is added,
    /// before the observer is registered, so no message can find it missing.
    /// </summary>
    public static void Listen(string key, Action<object?> handler)
    {
        var go = new GameObject("Listener " + key);
        go.AddComponent<SurvivalBus>(b => b.onMessage = handler);
        // The receiver is registered by method name and object, so Received is reached by name and
        // not by a direct call.
        ObserverCenter.GetInstance().AddObserver(key, nameof(Received), go);
    }

    public void Received(object? payload) => onMessage?.Invoke(payload);
}
