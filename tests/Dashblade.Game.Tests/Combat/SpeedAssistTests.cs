/*
 * Checks that the speed assist lowers the enemies' top speed and marks the run as assisted.
 * WaveSpeeds runs the waves one by one and returns the fastest enemy of each.
 */
using Dashblade.Combat;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Combat;

public class SpeedAssistTests
{
    /// <summary>Lets <paramref name="waves"/> waves spawn, clearing each by lightning; the fastest enemy of each wave.</summary>
    static List<float> WaveSpeeds(CombatFixture f, int waves, Action<int>? beforeWave = null)
    {
        var fastest = new List<float>();
        f.npcs.isActive = true;
        for (var w = 0; w < waves; w++)
        {
            // The callback runs before the wave spawns, so a setting changed there applies to that
            // wave.
            beforeWave?.Invoke(w);
            Assert.True(f.host.StepUntil(() => f.npcs.GetNpcCount() > 0, 600), $"wave {w} never came");
            fastest.Add(f.npcs.npcs.SelectMany(l => l).Max(n => n.speed));
            // The street is emptied so that the next wait ends on a new wave.
            f.npcs.StructLightning(null);
        }
        return fastest;
    }

    [Theory]
    [InlineData(0, 6.5f, false)]
    [InlineData(1, 5.5f, true)]
    [InlineData(2, 4.5f, true)]
    public void TheAssistCapsTheEnemiesSpeedInASeededRunAndMarksIt(int choice, float top, bool assisted)
    {
        // Mastery 100 starts the run at the top speed step.
        var f = new CombatFixture(seed: 11, mastery: 100).Build();
        PlaySettings.Set(PlaySettings.speedAssist, choice);
        var speeds = WaveSpeeds(f, 6);
        Assert.All(speeds, s => Assert.Equal(top, s, 3));
        Assert.Equal(assisted, f.npcs.assisted);
    }

    [Fact]
    public void SwitchedOnMidRunTheNextWaveIsCappedAndTheRunStaysAssisted()
    {
        var f = new CombatFixture(seed: 3, mastery: 100).Build();
        var speeds = WaveSpeeds(f, 4, w =>
        {
            if (w == 2) PlaySettings.Set(PlaySettings.speedAssist, 2);
            if (w == 3) PlaySettings.Set(PlaySettings.speedAssist, 0);
        });
        // The cap follows the setting wave by wave: it holds for the third wave and is gone for
        // the fourth. The assisted mark does not go back.
        Assert.Equal(new[] { 6.5f, 6.5f, 4.5f, 6.5f }, speeds.Select(s => MathF.Round(s, 3)));
        Assert.True(f.npcs.assisted);
    }
}
