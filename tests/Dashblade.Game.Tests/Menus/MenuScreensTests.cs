/*
 * Runs whole scenes on a headless host and plays them as a user would, with taps, typed text and
 * keys. Start loads a scene over a preference store, Tap and Key send input and step frames, and
 * Popup finds a popup to inspect. Results are read from static state such as SceneManager,
 * SetupManager, Time and Application, and from the store. Because that state outlives a test,
 * Start must run before a test touches it. Calling Start again with the same store plays a restart
 * of the program.
 */
using System.Numerics;
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Platform;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Menus;

public class MenuScreensTests
{
    /// <summary>A scene over a store with ads switched off, stepped past its first frames.</summary>
    static HeadlessHost Start(string scene, MemoryPreferences? prefs = null)
    {
        prefs ??= new MemoryPreferences();
        prefs.SetInt("RemoveAds", 1);
        var host = new HeadlessHost(prefs: prefs);
        // Resources and the profile are static, so leftovers of an earlier test are cleared before
        // the profile is loaded. The language is fixed first because many tests compare English
        // texts.
        Resources.Reset();
        Application.systemLanguage = "English";
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf(scene));
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Sends a tap at the centre of the object's screen rectangle, so the input path is tested and
    /// not just the handler. If several active objects share the name, the last one in
    /// World.allObjects is taken.
    /// </summary>
    static void Tap(HeadlessHost host, string objectName, int frames = 3)
    {
        var go = World.allObjects.LastOrDefault(o => o.IsAlive() && o.activeInHierarchy && o.name == objectName);
        Assert.True(go != null, $"no active object '{objectName}'");
        var c = go!.GetComponent<RectTransform>()!.GetScreenRect().center;
        host.input.Tap(c.X, c.Y);
        host.Step(frames);
    }

    /// <summary>
    /// Inside this class the bare name Key in an expression means this method, which is why callers
    /// write Dashblade.Engine.Key in full. Checks that a popup has closed pass 20 frames in place
    /// of 3 to give it time.
    /// </summary>
    static void Key(HeadlessHost host, Key key, int frames = 3)
    {
        host.input.KeyDown(key);
        host.Step(frames);
    }

    /// <summary>
    /// Inactive objects are included, because tests also ask about popups that are closed. It
    /// throws when no object has the name.
    /// </summary>
    static PopUp Popup(string name) => World.allObjects.Last(o => o.IsAlive() && o.name == name).GetComponent<PopUp>()!;

    [Theory]
    [InlineData("Items", "Items")]
    [InlineData("Packs", "Packs")]
    [InlineData("Rankings", "Leaderboards")]
    public void EachScreenButtonOpensItsSceneOrTheComingSoonPopupAndEscapeStepsBack(string button, string scene)
    {
        var host = Start("MainMenu");
        Tap(host, button);
        // Which outcome is right depends on whether the scene is built, so the same cases stay
        // valid when a screen is added.
        if (GameScenes.IsBuilt(scene))
        {
            host.StepSeconds(1.2f);
            Assert.Equal(scene, SceneManager.activeScene.name);
            Key(host, Dashblade.Engine.Key.Escape);
            host.StepSeconds(1.2f);
            Assert.Equal("MainMenu", SceneManager.activeScene.name);
            return;
        }
        Assert.True(Popup("CommingSoon").isOpen);
        Assert.Equal("MainMenu", SceneManager.activeScene.name);
        Key(host, Dashblade.Engine.Key.Escape, 20);
        Assert.False(Popup("CommingSoon").isOpen);
        // One Escape may close only the popup on top. It must not also reach the menu behind and
        // ask about quitting.
        Assert.False(Popup("QuitPopup").isOpen);
    }

    [Fact]
    public void EscapeInTheMainMenuAsksBeforeQuitting()
    {
        var host = Start("MainMenu");
        Key(host, Dashblade.Engine.Key.Escape);
        Assert.True(Popup("QuitPopup").isOpen);
        Assert.False(Application.quitRequested);
        Key(host, Dashblade.Engine.Key.Escape, 20); // Escape again: stay
        Assert.False(Popup("QuitPopup").isOpen);
        // The third Escape opens the popup again, because Tap needs an active Yes button.
        Key(host, Dashblade.Engine.Key.Escape, 20);
        Tap(host, "Yes");
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void PlayStoreAndSettingsDoWhatTheySay()
    {
        var host = Start("MainMenu");
        Tap(host, "Store");
        Assert.True(ShopManager.instance!.popup!.isOpen);
        Key(host, Dashblade.Engine.Key.Escape, 20);
        Assert.False(ShopManager.instance.popup.isOpen);
        Tap(host, "Settings");
        var settings = (SettingsMenu)Popup("SettingsMenu");
        Assert.True(settings.isOpen);
        // Opening the settings stops game time, yet the Escape below must still be handled and
        // must set the scale back to 1.
        Assert.Equal(0f, Time.timeScale);
        Key(host, Dashblade.Engine.Key.Escape, 20);
        Assert.Equal(1f, Time.timeScale);
        Tap(host, "Play");
        host.StepSeconds(1.2f);
        Assert.Equal("Survival", SceneManager.activeScene.name);
    }

    /// <summary>
    /// Names are cut at 16 characters, so the colour tag loses its closing bracket and the last
    /// case ends after the T. Control characters are dropped and spaces are kept. Only an empty
    /// name is replaced by the default.
    /// </summary>
    [Theory]
    [InlineData("", "Nameless Warrior")]
    [InlineData("   ", "   ")]
    [InlineData("<COLOR=#FF0000FF>Red</COLOR>", "<COLOR=#FF0000FF")]
    [InlineData("Tab\there\u0001", "Tabhere")]
    [InlineData("AVeryLongNameOfTwentyFour", "AVeryLongNameOfT")]
    public void TheNameIsCutCleanedAndShownAsTyped(string typed, string stored)
    {
        var prefs = new MemoryPreferences();
        var host = Start("MainMenu", prefs);
        Tap(host, "PlayerName");
        var popup = (NameSetPopup)Popup("NameSetPopup");
        Assert.True(popup.isOpen && popup.nameText!.isFocused);
        // Emptied first, so that the pasted text is the whole input and is not added to a name
        // already in the field.
        popup.nameText.text = "";
        host.input.Frame(f => f.pastedText = typed).KeyDown(Dashblade.Engine.Key.Enter);
        host.Step(3);
        Assert.False(popup.isOpen);
        Assert.Equal(stored, SetupManager.playerName);
        Assert.Equal(stored, prefs.GetString("name"));
        host.Step(2);
        var shown = World.allObjects.First(o => o.name == "PlayerName").transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        Assert.Equal(stored, shown.text);
        // With rich text on, a name holding a tag would be formatted and not shown as typed.
        Assert.False(shown.richText);
    }

    [Fact]
    public void EscapeInTheNamePopupKeepsTheOldName()
    {
        var host = Start("MainMenu");
        var before = SetupManager.playerName;
        Tap(host, "PlayerName");
        // The typed letters reach only the field. Escape drops them, and the stored name changes
        // only on confirming.
        host.input.Type("Kai");
        Key(host, Dashblade.Engine.Key.Escape, 20);
        Assert.False(Popup("NameSetPopup").isOpen);
        Assert.Equal(before, SetupManager.playerName);
    }

    /// <summary>
    /// Keeps the addresses in a list, so a test can check them without a browser being opened.
    /// </summary>
    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> opened = new();
        public void Open(string url) => opened.Add(url);
    }

    [Fact]
    public void TheTenthGameOverAsksForARatingThatOpensTheGamesOwnPageAndPaysThePackLater()
    {
        var prefs = new MemoryPreferences();
        for (var t = 1; t <= 3; t++) prefs.SetInt($"tutorial{t}Played", 1);
        prefs.SetBool("hasCompensated", true);
        // The game over of this run raises the count from 9 to 10, which is when the rating panel
        // appears.
        prefs.SetInt("reviewShowCount", 9);
        var host = Start("Survival", prefs);
        var opener = new RecordingOpener();
        Application.urlOpener = opener;
        // No input is sent, so the run is simply left to end. The limit of 60 * 120 = 7200 keeps a
        // run that never ends from hanging the test.
        Assert.True(host.StepUntil(() => SurvivalManager.instance!.gameOverPopUp!.isOpen, 60 * 120), "no game over");
        host.Step(20);
        var review = World.allObjects.First(o => o.name == "ReviewPanel");
        Assert.True(review.activeInHierarchy);
        Tap(host, "RateUs");
        Assert.Equal(new[] { GameSettings.StorePage() }, opener.opened);
        Assert.StartsWith("https://", opener.opened[0]);
        // Tapping the button only records state 1. The pack is paid at the next start, which moves
        // the state on to 2 so the two steps can be told apart.
        Assert.Equal(1, prefs.GetInt("reviewState"));
        // Back in the menu after a restart, the review pack is paid and shown once.
        host = Start("MainMenu", prefs);
        Assert.Equal(1, prefs.GetInt("packAmount2"));
        Assert.Equal(2, prefs.GetInt("reviewState"));
        Assert.Equal("Thank you for rating Dashblade!", GotRewardPopup.instance!.shown!.description);
    }

    [Fact]
    public void EveryWonPackIsPaidOnceAndShownAboveTheGameOverPopup()
    {
        var prefs = new MemoryPreferences();
        for (var t = 1; t <= 3; t++) prefs.SetInt($"tutorial{t}Played", 1);
        prefs.SetBool("hasCompensated", true);
        var host = Start("Survival", prefs);
        var popup = (GameOverPopup)SurvivalManager.instance!.gameOverPopUp!;
        Assert.True(host.StepUntil(() => popup.isOpen, 60 * 120));
        host.Step(5);
        var paid = 0;
        GotRewardPopup.rewardSet += (_, _, _) => paid++;
        // Read at the same point where counting starts, so the balance check below covers just the
        // openings made in the loop.
        var before = prefs.GetInt("packAmount0");
        for (var i = 0; i < 60; i++)
        {
            popup.Close();
            host.Step(20);
            popup.Open();
            host.Step(2);
        }
        Assert.InRange(paid, 1, 59); // a chance roll, some won, some not
        Assert.Equal(before + paid, prefs.GetInt("packAmount0"));
        // Nothing closes the reward popup during the loop, so each paid pack must still have its
        // own notice waiting.
        Assert.Equal(paid, GotRewardPopup.Pending().Count);
        var reward = GotRewardPopup.instance!;
        Assert.True(reward.isOpen);
        Assert.Equal("You won a pack!", reward.shown!.description);
    }

    [Fact]
    public void TheControlsPageBindsTheNextKeyRefusesAClashAndEscapeCancelsWithoutClosing()
    {
        var prefs = new MemoryPreferences();
        var host = Start("MainMenu", prefs);
        Tap(host, "Settings", 20);
        Tap(host, "ControlsButton", 20);
        var page = (ControlsMenu)Popup("ControlsMenu");
        Assert.True(page.isOpen);

        page.Capture(BoundAction.Left, 0);
        // One frame passes between Capture and the key press, so the page is already waiting when
        // the key arrives.
        host.Step();
        Key(host, Dashblade.Engine.Key.J);
        // The preference key is made of keyBinding, the action and the slot number, here Left and
        // 0.
        Assert.Equal("J", prefs.GetString("keyBindingLeft0"));
        Assert.Equal("Left side: J", page.message!.text);

        page.Capture(BoundAction.Left, 0);
        host.Step();
        // D belongs to the right side, so it is refused and the J bound just before must survive.
        Key(host, Dashblade.Engine.Key.D);
        Assert.Contains("already used for Right side", page.message.text);
        Assert.Equal(Dashblade.Engine.Key.J, KeyBindings.Get(BoundAction.Left, 0));

        page.Capture(BoundAction.Right, 1);
        host.Step();
        // While the page waits for a key, Escape only ends the waiting. The Escape at the end of
        // the test, with nothing waiting, closes the page.
        Key(host, Dashblade.Engine.Key.Escape, 20);
        Assert.True(page.isOpen, "Escape while waiting for a key closed the page");
        Assert.Null(page.waiting);
        Assert.Equal(Dashblade.Engine.Key.Right, KeyBindings.Get(BoundAction.Right, 1));

        Tap(host, "ResetKeys");
        Assert.Equal(Dashblade.Engine.Key.A, KeyBindings.Get(BoundAction.Left, 0));
        // Resetting removes the stored entry and does not write the default A into it.
        Assert.False(prefs.HasKey("keyBindingLeft0"));

        Tap(host, "WindowMode");
        Assert.Equal(FullScreenMode.FullScreenWindow, Screen.fullScreenMode);
        Assert.Equal("Window: Borderless", page.windowMode!.text);

        Key(host, Dashblade.Engine.Key.Escape, 20);
        Assert.False(page.isOpen);
    }

    [Fact]
    public void DoubledSoulsPayTheRunsSoulsOnceMoreAndShowWhatWasPaid()
    {
        var prefs = new MemoryPreferences();
        for (var t = 1; t <= 3; t++) prefs.SetInt($"tutorial{t}Played", 1);
        prefs.SetBool("hasCompensated", true);
        var host = Start("Survival", prefs);
        var run = SurvivalManager.instance!;
        var popup = (GameOverPopup)run.gameOverPopUp!;
        Assert.Same(run, popup.survivalManager);
        Assert.True(host.StepUntil(() => popup.isOpen, 60 * 120));
        var wallet = EconomyManager.GetInstance();
        // Set by hand after the run has ended, so the amount to double is known whatever the run
        // earned.
        run.soulsGained = 30;
        var before = wallet.souls;
        // The button only notes the amount of 30. The souls are paid when the ad controller
        // reports the earned reward.
        popup.DoubleSoulButton();
        Assert.Equal(30, SetupManager.doubledSoulAmount);
        Dashblade.Services.GoogleAdsController.instance!.HandleUserEarnedReward();
        Dashblade.Services.GoogleAdsController.instance.HandleUserEarnedReward(); // a second payout event pays nothing
        Assert.Equal(before + 30, wallet.souls);
        Assert.Equal(before + 30, prefs.GetInt("souls"));
        Assert.Equal(60, run.soulsGained);
        // Exactly one souls notice may exist after two payout events, and it shows the 30 that
        // were added, not the new total of 60.
        var notice = Assert.Single(GotRewardPopup.Pending(), n => n.sprite == 0);
        Assert.Equal("30", notice.amount);
    }
}
