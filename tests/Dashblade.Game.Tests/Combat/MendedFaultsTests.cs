/*
 * Plays the settings menu, tutorial prompts, slowed time and sound against one another. The first
 * class opens the menu around a frozen prompt, the second checks what closing it restores and what
 * each switch stores, and the third checks when the ending of slowed time may act. Time.timeScale,
 * Prefs.store and the SetupManager flags are static, so each test creates its fixture or host
 * first and sets its own values after that.
 */
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Scenery;

namespace Dashblade.Game.Tests.Combat;

public class TutorialUnderSettingsTests
{
    [Fact]
    public void ATapOrKeyWhileTheSettingsAreOpenDoesNotAnswerTheTutorialPrompt()
    {
        var f = new CombatFixture(tutorialsDone: false).Build(survival: true).WithRun();
        SetupManager.tutorial1Played = true;
        SetupManager.isRangeMarkersOn = true;
        var n = f.Spawn(1, 5f, '1', speed: 3f);
        // The enemy walks in from 5 at speed 3, and the prompt must come within 120 steps.
        Assert.True(f.host.StepUntil(() => f.npcs.tutorialPromptWaiting, 120));
        f.settings.Open();
        f.Step();
        // Side 1 is the hinted side, and the same tap answers the prompt further down, so only the
        // open menu can be holding it back here.
        f.Tap(1);
        f.host.input.KeyDown(Key.D);
        f.Step(4);
        // An empty queue shows the press was dropped and not kept for later, when it would strike
        // as soon as time ran again.
        Assert.Empty(f.player.moveQueue);
        Assert.True(f.npcs.tutorialPromptWaiting);
        // Closed again, the prompt still waits with time frozen, and the hinted side answers it.
        f.settings.Close();
        // Twenty steps give the earlier tap and key time to answer late. The scale stays 0 because
        // the menu opened while the prompt had already frozen time, and closing restores that 0.
        f.Step(20);
        Assert.Equal(0f, Time.timeScale);
        f.Tap(1);
        f.Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.npcs.tutorialPromptWaiting);
        f.Step(6);
        Assert.Equal(Npc.States.Dead, n.state);
    }

    /// <summary>
    /// The enemy stands at 9 with speed 0, so no prompt comes up and the menu alone sets the scale
    /// to 0. Code that took a zero scale for a waiting prompt would queue this tap.
    /// </summary>
    [Fact]
    public void TimeFrozenByTheSettingsAloneIsNotAPrompt()
    {
        var f = new CombatFixture(tutorialsDone: false).Build(survival: true).WithRun();
        f.Spawn(1, 9f, '1', speed: 0f);
        f.settings.Open();
        f.Step();
        f.Tap(1);
        f.Step(3);
        Assert.Empty(f.player.moveQueue);
        Assert.Equal(0f, Time.timeScale);
    }
}

public class SettingsTimeScaleTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.7f)] // slowed time
    [InlineData(0f)]   // a waiting tutorial prompt
    public void ClosingTheSettingsBringsBackTheScaleOfWhenTheyOpened(float before)
    {
        var f = new CombatFixture().Build(survival: true).WithRun();
        f.Step();
        Time.timeScale = before;
        // Read before opening, since closing must bring back the state the input object had.
        var inputBefore = f.inputObject.activeSelf;
        f.settings.Open();
        f.settings.Open(); // a second open keeps the first scale
        Assert.Equal(0f, Time.timeScale);
        Assert.False(f.inputObject.activeSelf);
        f.settings.Close();
        Assert.Equal(before, Time.timeScale);
        Assert.Equal(inputBefore, f.inputObject.activeSelf);
        // Moves the scale away from the restored value, so that a second close writing 0.7 or 0
        // again would show.
        Time.timeScale = 1;
        f.settings.Close(); // closing again restores nothing
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void EachSwitchFlipsItsStoredSettingAndTwoFlipsBringItBack()
    {
        var prefs = new MemoryPreferences();
        var f = new CombatFixture().Build(survival: true).WithRun();
        // Replaces the store after the fixture is built, so the reads below see only what the
        // switches write. Their default of -1 tells a setting never written from one stored as 0.
        Prefs.store = prefs;
        SetupManager.isBloodRed = SetupManager.isRangeMarkersOn = true;
        SetupManager.languageData = new(StringComparer.OrdinalIgnoreCase) { ["realisticBlood"] = "Realistic blood", ["on"] = "On", ["off"] = "Off" };
        var audio = AudioManager.CreateObject().GetComponent<AudioManager>()!;
        var caption = new Caption();
        f.settings.blood = caption;
        f.settings.Open();
        Assert.Equal("Realistic blood On", caption.text);
        f.settings.toggleBlood();
        // Compares the flag in memory and the stored number together, because a switch that
        // changed just one of them would be lost or undone at the next load.
        Assert.Equal((false, 0), (SetupManager.isBloodRed, prefs.GetInt("bloodRed", -1)));
        Assert.Equal("Realistic blood Off", caption.text);
        f.settings.toggleBlood();
        Assert.Equal((true, 1), (SetupManager.isBloodRed, prefs.GetInt("bloodRed", -1)));
        f.settings.toggleSound();
        Assert.Equal((false, 0), (audio.soundOn, prefs.GetInt("soundOn", -1)));
        f.settings.toggleMusic();
        f.settings.toggleMusic();
        Assert.Equal((true, 1), (audio.musicOn, prefs.GetInt("musicOn", -1)));
        // The markers were set on above, so a single flip must store 0.
        f.settings.toggleRangeMarkers();
        Assert.Equal(0, prefs.GetInt("rangeMarkers", -1));
    }

    /// <summary>
    /// Implements ITextView with one string, so the test can read back what the menu last wrote.
    /// </summary>
    sealed class Caption : ITextView
    {
        public string text { get; set; } = "";
    }
}

public class DeathAndSlowedTimeTests
{
    [Fact]
    public void ADeathWithoutSlowedTimeEndsNothingThatDidNotBegin()
    {
        var f = new CombatFixture().Build(survival: true).WithRun();
        var audio = AudioManager.CreateObject().GetComponent<AudioManager>()!;
        f.Step();
        // A value that must come through the death untouched. With the fade state and the clip on
        // effect source 1, it shows that the ending of slowed time did not run.
        f.player.slowTimeProcTime = 5;
        var fade = FadeManager.GetInstance();
        var fadeState = fade.state;
        var stinger = audio.effect1Source.clip;
        f.Spawn(1, 2f, '1', speed: 6f);
        Assert.True(f.host.StepUntil(() => f.player.state == CharacterController.States.Dead, 300));
        Assert.Equal(5, f.player.slowTimeProcTime);
        Assert.Equal(fadeState, fade.state);
        Assert.Same(stinger, audio.effect1Source.clip);
    }

    [Fact]
    public void EndingSlowedTimeWithTheSoundOffStopsTheDrone()
    {
        _ = new HeadlessHost();
        var audio = AudioManager.CreateObject().GetComponent<AudioManager>()!;
        audio.soundOn = true;
        audio.slowContinuedClip = new AudioClip("drone", new float[800], 8000);
        audio.startSlow();
        Assert.True(audio.effect2Source.loop);
        audio.soundOn = false; // switched off in the settings meanwhile
        // Must clear the loop and stop the source even though soundOn is now false, since a
        // looping clip has no end of its own.
        audio.endSlow();
        Assert.False(audio.effect2Source.loop);
        Assert.False(audio.effect2Source.isPlaying);
    }
}
