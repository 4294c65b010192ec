/*
 * Tests the duel popup's sign-in path and the ad rows of the settings screen. Make starts the
 * services, puts a scripted account behind SocialSignIn and builds the popup. The row tests click
 * the rows and compare the captions with the stored values and the ad network's record.
 */
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Online;
using Dashblade.Platform;
using Dashblade.Services;

namespace Dashblade.Game.Tests.Services;

sealed class ScriptedSignIn : ISocialSignIn
{
    public bool isSignedIn { get; set; }
    public bool answer = true;
    public string userId { get; set; } = "abc";
    public string userName => "p";
    public int requests;

    /// <summary>
    /// Answers inside the call, so a test can check the popup straight after Open without stepping
    /// frames. A refusal leaves isSignedIn as it was.
    /// </summary>
    public void SignIn(Action<bool> done)
    {
        requests++;
        if (answer) isSignedIn = true;
        done(answer);
    }
}

public class MultiplayerInfoPopupTests
{
    /// <summary>
    /// The stored id has to be in the prefs before the services start, hence the before hook. Its
    /// default equals the account's userId, so only tests passing another id exercise a change of
    /// player.
    /// </summary>
    static (ServicesFixture f, MultiplayerInfoPopup popup, ScriptedSignIn account, GameObject loading) Make(bool signedIn, bool answer = true, string storedId = "abc")
    {
        var f = ServicesFixture.Start(before: p => p.SetString("socialId", storedId));
        var account = new ScriptedSignIn { isSignedIn = signedIn, answer = answer };
        new GameObject("SocialSignIn").AddComponent<SocialSignIn>(s => s.platform = account);
        var canvas = UiBuilder.CreateCanvas("Canvas");
        var popup = MultiplayerInfoPopup.Build(canvas.transform);
        var loading = new GameObject("Loading", active: false);
        popup.loadingObject = loading;
        f.host.Step();
        return (f, popup, account, loading);
    }

    [Fact]
    public void ASignedInPlayerWithTheSameIdOpensAtOnceAndNothingIsStored()
    {
        var (f, popup, account, _) = Make(signedIn: true);
        var writes = f.prefs.writeCount;
        popup.Open();
        Assert.True(popup.isOpen);
        Assert.Equal(0, account.requests);
        Assert.Equal(writes, f.prefs.writeCount);
        Assert.Equal(new[] { MultiplayerInfoPopup.DuelEvent }, f.analytics.events);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void APlayerNotSignedInIsSignedInFirstAndEveryPressIsRecorded(bool answer, bool opens)
    {
        // The stored "old" differs from the account's "abc". A successful sign-in replaces it and
        // clears the temporary high score of 30, while a refusal must keep both.
        var (f, popup, account, loading) = Make(signedIn: false, answer, storedId: "old");
        SetupManager.tempHighScore = 30;
        popup.Open();
        popup.Open();
        Assert.Equal(opens, popup.isOpen);
        Assert.False(loading.activeSelf);
        Assert.Equal(2, f.analytics.events.Count(e => e == MultiplayerInfoPopup.DuelEvent));
        Assert.Equal(opens ? "abc" : "old", f.prefs.GetString("socialId"));
        Assert.Equal(opens ? 0 : 30, SetupManager.tempHighScore);
    }

    [Fact]
    public void LeavingTheGameClosesThePopup()
    {
        var (f, popup, _, _) = Make(signedIn: true);
        popup.Open();
        f.host.Step(10);
        // Pausing alone closes the popup, and resuming must not open it again. isOpen drops at
        // once, but the object is only expected to be inactive after 30 more frames.
        World.SetPaused(true);
        World.SetPaused(false);
        Assert.False(popup.isOpen);
        f.host.Step(30);
        Assert.False(popup.gameObject.activeSelf);
    }
}

public class AdSettingsRowsTests
{
    [Fact]
    public void TheAdsRowSwitchesTheBannerAndInterstitialsOffAndBackOn()
    {
        var net = new RecordingAdNetwork();
        var f = ServicesFixture.Start(ads: net);
        var c = GoogleAdsController.Ensure();
        f.host.Step(2);
        net.shown.Single().Close(); // the app-open ad of the start
        var rows = AdSettingsRows.Add(UiBuilder.CreateCanvas("Canvas").transform, System.Numerics.Vector2.Zero);
        Assert.EndsWith("On", rows.adsCaption.text);
        rows.adsRow.Click();
        Assert.Equal(1, f.prefs.GetInt("RemoveAds"));
        Assert.EndsWith("Off", rows.adsCaption.text);
        Assert.Null(c.bannerView);
        c.ShowInterstitial();
        // The list keeps closed ads, so the single entry is still the app-open ad and the
        // interstitial call added nothing.
        Assert.Single(net.shown);
        rows.adsRow.Click();
        Assert.Equal(0, f.prefs.GetInt("RemoveAds"));
        Assert.True(c.ShowBanner());
        c.ShowInterstitial();
        // The app-open ad plus one interstitial, which shows that the second click lifted the
        // block.
        Assert.Equal(2, net.shown.Count);
    }

    [Fact]
    public void TheConsentRowChangesTheStoredAnswer()
    {
        // Starts from a stored refusal, so the first click turns consent on and the second turns
        // it off again.
        var f = ServicesFixture.Start(consentAnswer: false);
        var rows = AdSettingsRows.Add(UiBuilder.CreateCanvas("Canvas").transform, System.Numerics.Vector2.Zero);
        Assert.EndsWith("Off", rows.consentCaption.text);
        rows.consentRow.Click();
        Assert.True(f.consent.personalised);
        Assert.Equal(1, f.prefs.GetInt(LocalConsent.Key));
        Assert.EndsWith("On", rows.consentCaption.text);
        rows.consentRow.Click();
        Assert.False(f.consent.personalised);
    }
}
