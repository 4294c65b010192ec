/*
 * Tests when ads load, show and pay out. Most tests start a ServicesFixture, get the controller
 * through Controller and step frames until the loads are done. Those that pass a
 * RecordingAdNetwork check its lists of loads and shown ads, while the others work with the
 * on-screen card in f.card. A start with consent given greets the player with an app-open card, so
 * tests of other formats usually close that one first. The last tests cover the game-over counter
 * and the ad event handlers.
 */
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Platform;
using Dashblade.Services;

namespace Dashblade.Game.Tests.Services;

public class GoogleAdsControllerTests
{
    /// <summary>
    /// The fixture must be started first. Without a consent answer the two frames pass with nothing
    /// loaded, which some tests rely on.
    /// </summary>
    static GoogleAdsController Controller(ServicesFixture f)
    {
        var c = GoogleAdsController.Ensure();
        f.host.Step(2); // the network's loads complete in a later frame
        return c;
    }

    /// <summary>Closes the app-open card that greets a start.</summary>
    static void CloseStartCard(ServicesFixture f)
    {
        Assert.Equal(AdFormat.AppOpen, f.card!.format);
        // Just over the three seconds a card must stay up; an earlier click would be ignored and
        // f.card would still be set.
        f.host.StepSeconds(3.1f);
        f.card!.CloseClicked();
        f.host.Step();
        Assert.Null(f.card);
    }

    [Fact]
    public void NothingIsLoadedBeforeTheConsentAnswerAndEverythingAfterIt()
    {
        var net = new RecordingAdNetwork();
        // Null means the player has not answered yet. Even direct calls to show an ad must not
        // initialise the network in that state.
        var f = ServicesFixture.Start(consentAnswer: null, ads: net);
        var c = Controller(f);
        c.ShowInterstitial();
        c.ShowRewardedAd();
        Assert.Equal(0, net.initialiseCount);
        Assert.Empty(net.loads);
        // A refusal counts as an answer too: loading waits for the question to be settled, not for
        // a yes. The loads are checked without a step in between, so they have to be requested
        // within this call, and in this order.
        f.consent.SetAnswer(false);
        Assert.Equal(1, net.initialiseCount);
        Assert.Equal(new[] { AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen }, net.loads);
        Assert.False(net.banner!.isVisible); // requested, then hidden until a menu shows it
    }

    [Fact]
    public void ALaterControllerLeavesTheFirstInChargeThroughSceneLoads()
    {
        var f = ServicesFixture.Start();
        var first = Controller(f);
        // Adds the component directly, going around Ensure, so the component itself has to notice
        // the first controller and give way within a frame.
        var second = new GameObject("GoogleAdsController").AddComponent<GoogleAdsController>();
        f.host.Step();
        Assert.False(second.IsAlive());
        Assert.Same(first, GoogleAdsController.instance);
        // Scene "a" asks through Ensure and scene "b" adds a second component. The first
        // controller must outlive both loads, since it holds the loaded ads.
        SceneManager.SetBuildList(new[] { new SceneDefinition("a", () => GoogleAdsController.Ensure()), new SceneDefinition("b", () => new GameObject("x").AddComponent<GoogleAdsController>()) });
        SceneManager.LoadScene(0);
        f.host.Step();
        SceneManager.LoadScene(1);
        f.host.Step();
        Assert.True(GoogleAdsController.instance.IsAlive());
        Assert.Same(first, GoogleAdsController.instance);
        // Searches the whole world, so a duplicate left behind on some other object would fail
        // here even though instance is right.
        Assert.Single(World.allObjects, o => o.GetComponent<GoogleAdsController>() != null);
    }

    [Fact]
    public void AnInterstitialCardClosesOnlyAfterThreeSecondsAndHoldsTheGameMeanwhile()
    {
        var f = ServicesFixture.Start();
        var c = Controller(f);
        // Stands in for the game: its count shows whether a key press got past the card.
        var clock = new GameObject("clock").AddComponent<KeyWatcher>();
        CloseStartCard(f);
        c.ShowInterstitial();
        var card = f.card!;
        Assert.Equal(AdFormat.Interstitial, card.format);
        var gameTime = Time.time;
        // Pressed while the card is up, so the watcher must not see it, and the press must not be
        // delivered later either: the final count is 1, not 2.
        f.host.input.KeyDown(Key.D);
        f.host.Step();
        Assert.True(Time.frozen && Input.gameInputHeld);
        Assert.Equal(0, clock.keysSeen);
        f.host.StepSeconds(2f);
        // About two seconds in, both ways of closing are tried, the click and Escape, and neither
        // may work yet.
        card.CloseClicked();
        f.host.input.KeyDown(Key.Escape);
        f.host.Step(2);
        Assert.True(card.IsAlive(), "the card closed before its three seconds");
        // Game time has stood still for the two seconds, while the card's own countdown went on.
        // The card therefore cannot be timed by Time.time.
        Assert.Equal(gameTime, Time.time);
        // Brings the total past three seconds, so the same Escape key now closes the card and
        // releases both time and input.
        f.host.StepSeconds(1f);
        Assert.True(card.canClose);
        f.host.input.KeyDown(Key.Escape);
        f.host.Step(2);
        Assert.False(card.IsAlive());
        Assert.False(Time.frozen || Input.gameInputHeld);
        f.host.input.KeyDown(Key.D);
        f.host.Step(2);
        Assert.Equal(1, clock.keysSeen);
        Assert.True(Time.time > gameTime);
    }

    [Fact]
    public void TheCardDrawsAboveTheLoadingOverlayAndTakesTheClicks()
    {
        var f = ServicesFixture.Start();
        Controller(f);
        var loader = SceneLoader.CreateOverlay();
        f.host.StepSeconds(0.1f);
        Assert.NotNull(f.card);
        var overlay = loader.transform.root.gameObject.GetComponent<Canvas>();
        Assert.True(AdCard.SortingOrder > overlay!.sortingOrder);
        // A ray through the middle of the screen, where overlay and card overlap. It must hit the
        // card, or the player could not close it during a scene load.
        var hit = UiSystem.Raycast(new System.Numerics.Vector2(640, 360));
        Assert.NotNull(hit);
        Assert.Equal("AdCard", hit.Value.graphic.transform.root.gameObject.name);
    }

    [Fact]
    public void ClickingThroughTheMenusShowsOneInterstitialPerPause()
    {
        var f = ServicesFixture.Start();
        var c = Controller(f);
        CloseStartCard(f);
        var shown = 0;
        // The first round takes about 7 seconds with its card and the others 4, so the last click
        // comes some 23 seconds after the first. MenuPause must be longer than that for the count
        // to stay at one.
        for (var click = 0; click < 6; click++)
        {
            c.ShowInterstitial();
            f.host.Step();
            if (f.card is { } card)
            {
                shown++;
                f.host.StepSeconds(3.1f);
                card.CloseClicked();
            }
            f.host.StepSeconds(4f);
        }
        Assert.Equal(1, shown);
        // Once the full pause has gone by, the next request shows a card again, so the limit is a
        // delay and not a cap for the session.
        f.host.StepSeconds(GoogleAdsController.MenuPause);
        c.ShowInterstitial();
        f.host.Step();
        Assert.NotNull(f.card);
    }

    /// <summary>
    /// Null leaves the key unset and gives the default pause. A stored 0 is a real value meaning no
    /// pause, and must not be taken for a missing one.
    /// </summary>
    [Theory]
    [InlineData(null, GoogleAdsController.GameOverPause)]
    [InlineData(0, 0f)]
    [InlineData(300, 300f)]
    public void TheGameOverPauseIsTheStoredRemoteValue(int? stored, float pause)
    {
        var f = ServicesFixture.Start(before: p => { if (stored is int s) p.SetInt(FirebaseControl.TimeShowAdsKey, s); });
        // With no SurvivalManager in the world the menu pause applies, whatever is stored. Adding
        // one below switches the result to the game-over pause.
        Assert.Equal(GoogleAdsController.MenuPause, GoogleAdsController.InterstitialPause());
        new GameObject("run").AddComponent<SurvivalManager>();
        Assert.Equal(pause, GoogleAdsController.InterstitialPause());
    }

    [Fact]
    public void RemoveAdsStopsEveryAdButTheRewardedOne()
    {
        var net = new RecordingAdNetwork();
        var f = ServicesFixture.Start(ads: net, before: p => p.SetInt("RemoveAds", 1));
        var c = Controller(f);
        // The other formats are not even requested, so nothing is downloaded that may not be
        // shown.
        Assert.Equal(new[] { AdFormat.Rewarded }, net.loads);
        Assert.False(c.ShowBanner());
        c.ShowInterstitial();
        Assert.Empty(net.shown);
        SetupManager.doubledSoulAmount = 10;
        c.ShowRewardedAd();
        Assert.Single(net.shown, a => a.format == AdFormat.Rewarded);
    }

    [Fact]
    public void DoubledSoulsAddTheRunsSoulsOnceAndOnlyOnce()
    {
        var net = new RecordingAdNetwork();
        var f = ServicesFixture.Start(ads: net);
        var c = Controller(f);
        var wallet = EconomyManager.GetInstance();
        var run = new GameObject("run").AddComponent<SurvivalManager>();
        var before = wallet.souls;
        // The kill pays the wallet during the run, so the rewarded ad only has to add the same
        // amount once more.
        run.OnEnemyKilledReceived(new EnemyKillInfo(1, 5));
        var runSouls = run.soulsGained;
        net.shown.Single().Close(); // the app-open ad of the start
        Assert.Equal(before + runSouls, wallet.souls);
        string? popupAmount = null;
        var opened = 0;
        // These hooks are static and outlive the test, so the finally block resets them; otherwise
        // later tests would still call these handlers.
        GotRewardPopup.rewardSet += (_, amount, _) => popupAmount = amount;
        GotRewardPopup.openRequested += () => opened++;
        try
        {
            SetupManager.doubledSoulAmount = run.soulsGained;
            c.ShowRewardedAd();
            var ad = net.shown.Single(a => a.format == AdFormat.Rewarded);
            ad.Reward();
            // A repeated reward from the network must pay nothing. With 100 souls before and 5
            // from the run, the wallet ends at 110 and not 115.
            ad.Reward();
            Assert.Equal(before + 2 * runSouls, wallet.souls);
            Assert.Equal(wallet.souls, f.prefs.GetInt("souls"));
            Assert.Equal(runSouls.ToString(System.Globalization.CultureInfo.InvariantCulture), popupAmount);
            Assert.Equal(1, opened);
            // The run's own total doubles along with the wallet, and the pending amount drops to
            // zero, so nothing is left to be paid again.
            Assert.Equal(2 * runSouls, run.soulsGained);
            Assert.Equal(0, SetupManager.doubledSoulAmount);
        }
        finally
        {
            GotRewardPopup.ResetHooks();
        }
    }

    [Fact]
    public void ARewardedCardPaysWhenItRunsToTheEndAndNothingWhenClosedEarly()
    {
        var f = ServicesFixture.Start();
        var c = Controller(f);
        CloseStartCard(f);
        var wallet = EconomyManager.GetInstance();
        var start = wallet.souls;

        SetupManager.doubledSoulAmount = 40;
        c.ShowRewardedAd();
        var early = f.card!;
        // Unlike an interstitial, a rewarded card can be closed from its first moment; the price
        // is losing the reward.
        Assert.True(early.isRewarded && early.canClose);
        // Half a second short of the five the card needs, so closing it now pays nothing.
        f.host.StepSeconds(4.5f);
        early.CloseClicked();
        f.host.Step(2);
        Assert.Equal(start, wallet.souls);

        f.host.Step(2); // the next rewarded ad loads
        SetupManager.doubledSoulAmount = 40;
        c.ShowRewardedAd();
        var full = f.card!;
        Assert.NotSame(early, full);
        f.host.StepSeconds(5.05f);
        Assert.True(full.rewardEarned);
        // The souls arrive when the time runs out, with the card still open. Closing it afterwards
        // must not pay a second time.
        Assert.Equal(start + 40, wallet.souls);
        full.CloseClicked();
        f.host.Step();
        Assert.Equal(start + 40, wallet.souls);
    }

    [Fact]
    public void FocusChangesShowNoMoreAdsAndTheAppOpenAdShowsOnceNeverInARun()
    {
        var net = new RecordingAdNetwork();
        var f = ServicesFixture.Start(ads: net);
        Controller(f);
        Assert.Single(net.shown, a => a.format == AdFormat.AppOpen);
        net.shown[0].Close();
        // Even rounds pause and odd ones resume, giving 20 of each and ending with the game
        // running. The single entry from the start must remain the only ad.
        for (var i = 0; i < 40; i++)
        {
            World.SetPaused(i % 2 == 0);
            f.host.Step();
        }
        Assert.Single(net.shown);

        // The argument also reassigns net, so the last check reads the new network and not the old
        // list. The run exists before the controller, which must keep the app-open ad away.
        var g = ServicesFixture.Start(ads: net = new RecordingAdNetwork());
        new GameObject("run").AddComponent<SurvivalManager>();
        Controller(g);
        Assert.Empty(net.shown);
    }

    [Fact]
    public void TheBannerShowsOnMenuScreensAndGoesWithTheScreen()
    {
        var f = ServicesFixture.Start();
        var c = Controller(f);
        // Only the menu scene adds the banner object. The run scene builds nothing, so the banner
        // can only disappear because the menu went away.
        SceneManager.SetBuildList(new[]
        {
            new SceneDefinition("menu", () => PlatformStartup.AddMenuBanner()),
            new SceneDefinition("run", () => { }),
        });
        SceneManager.LoadScene(0);
        f.host.Step(2);
        Assert.True(c.bannerView!.isVisible);
        SceneManager.LoadScene(1);
        f.host.Step();
        Assert.False(c.bannerView.isVisible);
        SceneManager.LoadScene(0);
        f.host.Step();
        Assert.True(c.bannerView.isVisible);
    }

    [Fact]
    public void ANetworkWithoutFillLogsTheFailedLoadsAndShowsNothing()
    {
        using var log = Log.Capture();
        // No request is filled and each failure comes without delay, so the loads have already
        // failed by the time the show calls are made.
        var f = ServicesFixture.Start(ads: new HouseAdNetwork(new HouseAdSettings { fillRate = 0, loadSeconds = 0 }));
        var c = Controller(f);
        c.ShowInterstitial();
        SetupManager.doubledSoulAmount = 10;
        c.ShowRewardedAd();
        f.host.Step(5);
        Assert.Null(f.card);
        Assert.Contains(log.errors, e => e.StartsWith("interstitial ad failed to load an ad with error : No fill", StringComparison.Ordinal));
        Assert.Contains(log.errors, e => e.StartsWith("Rewarded ad failed to load an ad with error : ", StringComparison.Ordinal));
        Assert.Contains("Interstitial ad is not ready yet.", log.errors);
    }

    [Fact]
    public void AFirstScreenThatAsksForTheBannerBeforeItLoadsGetsIt()
    {
        var f = ServicesFixture.Start(consentAnswer: null);
        var c = Controller(f);
        // The menu asks while consent is still open and no banner exists. The request has to be
        // remembered and met once the banner has loaded, as no second one follows.
        new GameObject("menu").AddComponent<AdManagerss>();
        Assert.Null(c.bannerView);
        f.consent.SetAnswer(true);
        f.host.Step(2);
        Assert.True(c.bannerView!.isVisible);
    }

    [Fact]
    public void TheFirstStartCountsTwoGameOversAndTheCounterWraps()
    {
        var f = ServicesFixture.Start();
        new GameObject("a").AddComponent<AdManagerss>();
        // With no FirstAdShown stored, the first start begins at 2 and sets the flag.
        Assert.Equal(2, AdManagerss.gameOverCount);
        Assert.Equal(1, f.prefs.GetInt("FirstAdShown"));
        var seen = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            AdManagerss.Gameover();
            seen.Add(AdManagerss.gameOverCount);
        }
        // From 2 the count goes to 3 and 4, then to 0 where 5 would follow, so it stays within 0
        // to 4.
        Assert.Equal(new[] { 3, 4, 0, 1, 2 }, seen);
        AdManagerss.ResetCounter();
        // The flag is stored by now, so a new component leaves the reset counter at 0 and does not
        // begin at 2 again.
        new GameObject("b").AddComponent<AdManagerss>();
        Assert.Equal(0, AdManagerss.gameOverCount);
    }
}

/// <summary>Counts the game's D key presses, as a fighter's input would.</summary>
public sealed class KeyWatcher : Component
{
    public int keysSeen;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.D)) keysSeen++;
    }
}

public class AdEventHandlerTests
{
    /// <summary>
    /// Pairs each handler's name with the format it should load next; null means it must load
    /// nothing.
    /// </summary>
    public static TheoryData<string, AdFormat?> handlers => new()
    {
        { nameof(GoogleAdsController.HandleOnAdClosed), AdFormat.Interstitial },
        { nameof(GoogleAdsController.HandleRewardedAdClosed), AdFormat.Rewarded },
        { nameof(GoogleAdsController.HandleAdLoaded), null },
        { nameof(GoogleAdsController.HandleAdClosed), null },
        { nameof(GoogleAdsController.HandleInterstitialClosing), null },
        { nameof(GoogleAdsController.HandleRewardedAdOpening), null },
    };

    [Theory]
    [MemberData(nameof(handlers))]
    public void OnlyTheClosingHandlersLoadTheNextAdOfTheirKind(string handler, AdFormat? loaded)
    {
        var net = new RecordingAdNetwork();
        var f = ServicesFixture.Start(ads: net);
        var c = GoogleAdsController.Ensure();
        f.host.Step(2);
        // Drops the loads of the start, so that only those caused by the handler are compared.
        net.loads.Clear();
        // Called by name through reflection, so the handlers must stay public and keep their
        // sender and event arguments.
        typeof(GoogleAdsController).GetMethod(handler)!.Invoke(c, [null, EventArgs.Empty]);
        f.host.Step(2);
        if (loaded is { } format) Assert.Equal(new[] { format }, net.loads);
        else Assert.Empty(net.loads);
    }
}
