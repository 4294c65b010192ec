/*
 * Sets a choice by its index in PlaySettings, steps a headless world and measures what the effect
 * then does. The host or fixture has to exist before the choice is set, because the settings are
 * kept through the static Prefs store that comes with it. Shake, flashes, tint, blood and hit-stop
 * are each measured by their own visible result. The last two tests turn to the storage, with a
 * value out of range and with a database file opened twice.
 */
using System.Numerics;
using Dashblade.Art;
using Dashblade.Combat;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;
using Xunit;

namespace Dashblade.Game.Tests.Combat;

/// <summary>The effect settings change what the effects do, at once, and are kept in the store.</summary>
public class PlaySettingsTests
{
    /// <summary>
    /// Returns the largest camera offset within 20 frames of a shake. The peak is taken because the
    /// offset changes from frame to frame and a single frame could lie near zero. Each call makes
    /// its own host, so the choices don't run in the same world.
    /// </summary>
    static float ShakeAfter(int choice)
    {
        var host = new HeadlessHost();
        PlaySettings.Set(PlaySettings.screenShake, choice);
        var cam = new GameObject("Cam").AddComponent<Camera>(c => c.shakeStrength = static () => PlaySettings.shakeStrength);
        host.Step();
        cam.Shake(2);
        var most = 0f;
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            most = MathF.Max(most, cam.shakeOffset.Length());
        }
        return most;
    }

    [Fact]
    public void ShakeOffIsStillLowIsSmallerThanFull()
    {
        var (off, low, full) = (ShakeAfter(0), ShakeAfter(1), ShakeAfter(2));
        Assert.Equal(0f, off);
        // The upper bound hangs on the measured full shake, so the test also fails if full does
        // not move the camera.
        Assert.InRange(low, 0.01f, full * 0.6f);
    }

    [Fact]
    public void ShakeTurnedOffMidShakeStopsAtOnce()
    {
        var host = new HeadlessHost();
        // The camera gets a function and not a number, so it can ask for the strength again after
        // the shake has begun.
        var cam = new GameObject("Cam").AddComponent<Camera>(c => c.shakeStrength = static () => PlaySettings.shakeStrength);
        host.Step();
        cam.Shake(2);
        host.Step(3);
        Assert.NotEqual(Vector2.Zero, cam.shakeOffset);
        PlaySettings.Set(PlaySettings.screenShake, 0);
        // A single step has to be enough. A strength read only when Shake was called would keep
        // the camera moving.
        host.Step();
        Assert.Equal(Vector2.Zero, cam.shakeOffset);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void FlashesDrawOnlyWhenOn(int choice, bool drawn)
    {
        var host = new HeadlessHost();
        PlaySettings.Set(PlaySettings.flashes, choice);
        var go = new GameObject("Enemy");
        var anim = go.AddComponent<SkeletonAnimation>(a => a.skeletonData = FighterArt.Load(FighterBuild.Normal));
        var flash = go.AddComponent<HitFlash>(h => h.anim = anim);
        host.Step();
        flash.Flash();
        Assert.Equal(drawn, flash.visible);
        var mesh = new MeshData();
        // The mesh is filled only for a visible flash, so choice 0 leaves it with no vertices and
        // choices 1 and 2 must add some.
        if (flash.visible) flash.BuildMesh(mesh);
        Assert.Equal(drawn, mesh.vertexCount > 0);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void SlowedTimeTintFollowsItsSetting(int choice, bool drawn)
    {
        var host = new HeadlessHost();
        PlaySettings.Set(PlaySettings.slowTimeTint, choice);
        var fx = CombatEffects.CreateSlowTimeEffect(new GameObject("Player").transform);
        // The effect is switched on in both cases, which leaves the setting as the only thing that
        // can hide it.
        fx.SetActive(true);
        host.Step();
        Assert.Equal(drawn, fx.GetComponent<SlowTimeEffect>()!.visible);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void BloodBurstsFollowTheirSetting(int choice, bool burst)
    {
        var f = new CombatFixture().Build();
        PlaySettings.Set(PlaySettings.bloodBursts, choice);
        var thug = f.Spawn(1, 3f);
        thug.GotHit();
        // Makes sure the hit killed in both cases, so that a missing burst comes from the setting.
        Assert.Equal(Npc.States.Dead, thug.state);
        Assert.Equal(burst, CombatEffects.pooledCount > 0);
    }

    /// <summary>
    /// Choice 1 holds for 3 frames and choice 2 for 6, with one more allowed.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(2, 6)]
    public void HitStopHoldsGameTimeNotTheTimeScale(int choice, int heldFrames)
    {
        var f = new CombatFixture().Build();
        PlaySettings.Set(PlaySettings.hitStop, choice);
        Time.timeScale = 0.7f; // slowed time keeps its scale through a hit-stop
        f.Spawn(1, 3f).GotHit();
        var held = 0;
        for (var i = 0; i < 12; i++)
        {
            var before = Time.time;
            f.Step();
            // A held frame leaves Time.time exactly as it was. At most 7 of the 12 steps may be
            // held, so the hold must be over by the end of the loop.
            if (Time.time == before) held++;
            Assert.Equal(0.7f, Time.timeScale);
        }
        Assert.InRange(held, heldFrames, heldFrames + 1);
        Assert.False(HitStop.holding);
    }

    [Fact]
    public void LightningKillsMakeNoHitStop()
    {
        var f = new CombatFixture().Build();
        // Uses the longest hold, so a hit-stop begun by the lightning would still be on after one
        // step.
        PlaySettings.Set(PlaySettings.hitStop, 2);
        f.Spawn(1, 3f).LightningStruct(false);
        f.Step();
        Assert.False(HitStop.holding);
    }

    [Fact]
    public void ABadStoredValueReadsAsTheDefaultAndIsLoggedOnce()
    {
        new HeadlessHost();
        using var log = Log.Capture();
        // Writes past PlaySettings.Set, which would refuse the value, as the last line of this
        // test shows with 3.
        Prefs.SetInt(PlaySettings.screenShake.key, 9);
        Assert.Equal(1f, PlaySettings.shakeStrength);
        // The second read must give the default again without adding a second log entry.
        Assert.Equal(1f, PlaySettings.shakeStrength);
        Assert.Single(log.texts, l => l.Contains("\"screenShake\" is 9"));
        Assert.Equal(9, Prefs.GetInt(PlaySettings.screenShake.key)); // the stored value is left as it is
        Assert.Throws<ArgumentOutOfRangeException>(() => PlaySettings.Set(PlaySettings.screenShake, 3));
    }

    [Fact]
    public void EverySettingSurvivesANewWorldOnTheSameStore()
    {
        var path = Path.Combine(Path.GetTempPath(), $"dashblade-settings-{Guid.NewGuid():N}.db");
        try
        {
            // Picks the choice after the default and wraps round: default 2 of 3 choices gives (2
            // + 1) % 3 = 0. A setting that was lost and read as its default would therefore not
            // match.
            var chosen = PlaySettings.all.Select(o => (o, choice: (o.defaultChoice + 1) % o.choiceKeys.Length)).ToList();
            using (var store = new SqlitePreferences(path))
            {
                new HeadlessHost(prefs: store);
                foreach (var (o, choice) in chosen) PlaySettings.Set(o, choice);
            }
            // The first store is disposed by now, so these values can come only from the file.
            using (var store = new SqlitePreferences(path))
            {
                new HeadlessHost(prefs: store);
                foreach (var (o, choice) in chosen) Assert.Equal(choice, PlaySettings.Get(o));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
