/*
 * Checks the HUD numbers that count toward a target, and the pulse that marks a new best score.
 * Counter sets up a host, a fresh profile and a Text with the counter under test beside it; the
 * tests then change the value the counter follows, step time and read the text back. Values
 * partway are checked as ranges and settled ones exactly, because the speed of counting is not the
 * point.
 */
using System.Numerics;
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Combat;

public class HudCounterTests
{
    static (HeadlessHost host, Text text) Counter<T>(Action<T>? init = null, float fixedDelta = 1f / 60f) where T : CountingText, new()
    {
        var host = new HeadlessHost(fixedDelta);
        SetupManager.ResetProfile();
        // The Text is added before the counter, so it is already on the object when the counter
        // arrives.
        var go = new GameObject("Counter");
        var text = go.AddComponent<Text>();
        go.AddComponent(init);
        return (host, text);
    }

    [Fact]
    public void TheScoreCountsUpAndSettles()
    {
        var (host, text) = Counter<ScoreText>();
        SetupManager.lastScore = 1234;
        host.Step(2);
        // The shown number has dots between thousands, as in 1.234, and they must go before it can
        // be parsed.
        var early = int.Parse(text.text.Replace(".", ""));
        Assert.InRange(early, 1, 200);
        host.StepSeconds(1);
        var later = int.Parse(text.text.Replace(".", ""));
        // After a second the number has grown but is still below 1234, so it is really counting
        // and not jumping.
        Assert.InRange(later, early + 1, 1233);
        host.StepSeconds(5);
        Assert.Equal(ToolManager.SetNumberFormat(1234), text.text);
    }

    [Fact]
    public void ALongFrameSetsTheValueAtOnce()
    {
        // A quarter of a second per step stands for a stalled frame; the single step below must
        // already show the full value.
        var (host, text) = Counter<ScoreText>(fixedDelta: 0.25f);
        SetupManager.lastScore = 777;
        host.Step();
        Assert.Equal(ToolManager.SetNumberFormat(777), text.text);
    }

    [Theory]
    [InlineData("g1", 40, 10, 40)]
    [InlineData(null, 40, 10, 10)]
    public void TheBestScoreFollowsTheSignIn(string? socialId, int daily, int temp, int shown)
    {
        var (host, text) = Counter<BestScoreText>();
        SetupManager.socialId = socialId;
        SetupManager.dailyHighScore = daily;
        SetupManager.tempHighScore = temp;
        host.StepSeconds(5);
        Assert.Equal(ToolManager.SetNumberFormat(shown), text.text);
        // The counter recounts when its target moves down.
        SetupManager.dailyHighScore = SetupManager.tempHighScore = 3;
        host.StepSeconds(5);
        Assert.Equal(ToolManager.SetNumberFormat(3), text.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALoweredTargetCountsDownAndSettlesOnIt(bool best)
    {
        var (host, text) = best ? Counter<BestScoreText>() : Counter<ScoreText>();
        // The two counters follow different values; setting both lets one test body serve either.
        SetupManager.lastScore = SetupManager.tempHighScore = 500;
        host.StepSeconds(5);
        Assert.Equal("500", text.text);
        SetupManager.lastScore = SetupManager.tempHighScore = 100;
        host.Step(3);
        // Not a jump: the number falls through the values between.
        Assert.InRange(int.Parse(text.text), 300, 499);
        host.StepSeconds(8);
        Assert.Equal("100", text.text);
    }

    [Fact]
    public void TheRunSoulsFollowTheRunController()
    {
        var host = new HeadlessHost();
        SetupManager.ResetProfile();
        // Created inactive: the counter only needs its soulsGained, not a running survival game.
        var run = new GameObject("Run", active: false).AddComponent<SurvivalManager>();
        var go = new GameObject("Souls");
        var text = go.AddComponent<Text>();
        go.AddComponent<SoulsTextSurvival>(s => s.survivalManager = run);
        run.soulsGained = 1500;
        host.StepSeconds(5);
        Assert.Equal("1.500", text.text);
        run.soulsGained = 3000;
        host.StepSeconds(5);
        Assert.Equal("3.000", text.text);
    }

    [Theory]
    [InlineData(50, new[] { 10, 50, 51, 60, 200 }, true)]
    [InlineData(0, new[] { 10, 200 }, false)]     // no best yet: the first run sets one quietly
    [InlineData(300, new[] { 10, 200, 300 }, false)] // equalling the best is no record
    public void ANewRecordPulsesTheScoreOnce(int best, int[] scores, bool pulses)
    {
        var host = new HeadlessHost(1f / 60f);
        SetupManager.ResetProfile();
        SetupManager.tempHighScore = best;
        var current = 0;
        var go = new GameObject("Score");
        var text = go.AddComponent<Text>(t => t.color = Color.white);
        var pulse = go.AddComponent<RecordPulse>(p =>
        {
            // The pulse reads the score through this function, so assigning current in the loop
            // below is enough to change it.
            p.score = () => current;
            p.flashColor = new Color(1, 0.8f, 0.2f);
        });
        var biggest = 1f;
        foreach (var s in scores)
        {
            current = s;
            // Sixty steps of 1/60 s give each score a full second, long enough for the pulse to be
            // over by the end. With a best of 50, the score of 50 is no record and 51 is the first
            // one.
            for (var i = 0; i < 60; i++)
            {
                host.Step();
                biggest = Math.Max(biggest, go.transform.localScale.X);
            }
        }
        Assert.Equal(pulses, pulse.pulsed);
        // The size is sampled once per step and can miss the exact peak, so a range up to the full
        // swell is accepted.
        if (pulses) Assert.InRange(biggest, 1.2f, 1f + RecordPulse.Swell);
        else Assert.Equal(1f, biggest);
        // Whatever happened, it ends at rest: plain size and colour.
        Assert.False(pulse.isPulsing);
        Assert.Equal(Vector2.One, go.transform.localScale);
        Assert.Equal(Color.white, text.color);
    }
}
