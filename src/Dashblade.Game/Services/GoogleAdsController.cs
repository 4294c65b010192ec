using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Platform;

namespace Dashblade.Services;

/// <summary>
/// The one place that talks to the ad network: keeps one banner, one interstitial, one rewarded
/// and one app-open ad loaded, shows them on request, reloads each after it has been shown and
/// pays the doubled souls when a rewarded ad is watched to the end. One controller serves the
/// process: a later copy removes itself as it wakes. Nothing is loaded or shown before the
/// player has answered the consent question. "RemoveAds" stored as 1 switches off every ad
/// but the rewarded one. Interstitials are paced: after a full-screen ad, the next waits
/// "TimeShowAdsGameOver" seconds at the end of a run (as stored from the remote configuration)
/// and <see cref="MenuPause"/> seconds elsewhere, and no full-screen ad shows while a run is
/// being played. The app-open ad shows once per process, at start, never in a run.
/// </summary>
public partial class GoogleAdsController : Component
{
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public GoogleAdsController? instance;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static GoogleAdsController? instance { get => worldState.value.instance; set => worldState.value.instance = value; }

    public enum TYPEREWARDVIDEO { NONE = 0, REVIVE_ADS = 1, X2COIN = 2 }

    /// <summary>Seconds between interstitials in the menus.</summary>
    public const float MenuPause = 60f;
    /// <summary>Seconds between interstitials at the end of a run while no remote value has been stored.</summary>
    public const float GameOverPause = 60f;
    public const string RewardedShowEvent = "rewarded_video_show";

    public string bannerUnitId = "house-banner";
    public string interstitialUnitId = "house-interstitial";
    public string rewardedUnitId = "house-rewarded";
    public string appOpenUnitId = "house-app-open";

    public IBannerAd? bannerView;
    public IFullScreenAd? interstitial;
    public IFullScreenAd? rewardedAd;
    public IFullScreenAd? appOpenAd;
    public bool isShowingAppOpenAd;
    public bool ShowedOpenAppAds;
    public TYPEREWARDVIDEO currentTYPEREWARDVIDEO;

    IAdNetwork network = null!;
    IConsentService consent = null!;
    bool initialising;
    /// <summary>The scene whose screen asked for the banner before it existed (the first screen of a start), else -1.</summary>
    int bannerAskedInScene = -1;
    System.Numerics.Vector2 bannerAnchor = HouseBanner.defaultAnchor, bannerOffset = HouseBanner.defaultOffset;
    /// <summary>Unscaled time when the last full-screen ad showed or closed, whichever is later.</summary>
    float lastFullScreenAt = float.NegativeInfinity;

    public static bool adsRemoved => Prefs.GetInt("RemoveAds") == 1;
    public bool isInitialised { get; private set; }

    /// <summary>The process's controller, made when there is none.</summary>
    public static GoogleAdsController Ensure() =>
        instance.IsAlive() ? instance : new GameObject("GoogleAdsController").AddComponent<GoogleAdsController>();

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        var hub = PlatformHub.Get();
        network = hub.ads;
        consent = hub.consent;
        if (consent.personalised is null)
        {
            Log.Info("Ads wait for the consent answer");
            consent.answered += OnConsentAnswered;
        }
        else Initialise();
    }

    void OnConsentAnswered(bool _)
    {
        consent.answered -= OnConsentAnswered;
        if (this.IsAlive()) Initialise();
    }

    void Initialise()
    {
        if (initialising) return;
        initialising = true;
        network.Initialize(() =>
        {
            if (!this.IsAlive()) return;
            isInitialised = true;
            RequestBanner();
            // Hidden until a screen shows it; a screen that asked before the banner existed gets it now.
            if (bannerView != null)
            {
                if (bannerAskedInScene == SceneManager.activeScene.buildIndex) bannerView.Show();
                else HideBanner();
            }
            RequestInterstitial();
            CreateAndLoadRewardedAd();
            RequestAndLoadAppOpenAd();
        });
    }

    protected override void OnDestroy()
    {
        consent?.answered -= OnConsentAnswered;
        if (instance == this) instance = null;
    }

    /// <summary>True while the player is in the middle of a run (the fighter alive).</summary>
    static bool runInProgress
    {
        get
        {
            var p = CharacterController.player;
            return SurvivalManager.instance.IsAlive() && p.IsAlive() && p.state != CharacterController.States.Dead;
        }
    }

    /// <summary>
    /// The settings' switch: stores "RemoveAds" (1 off, 0 on). Switched off, the banner and the
    /// loaded interstitial and app-open ads go at once; switched on, they load again.
    /// </summary>
    public static void SetAdsRemoved(bool removed)
    {
        Prefs.SetInt("RemoveAds", removed ? 1 : 0);
        Log.Info(removed ? "Ads switched off in the settings" : "Ads switched on in the settings");
        if (!instance.IsAlive() || !instance.isInitialised) return;
        if (removed)
        {
            instance.DestroyBannerAd();
            instance.DestroyInterstitialAd();
            instance.appOpenAd = null;
            return;
        }
        if (instance.bannerView is null) instance.RequestBanner();
        if (instance.interstitial is null) instance.RequestInterstitial();
    }

    /// <summary>Seconds the next interstitial waits after the last full-screen ad, at this placement.</summary>
    public static float InterstitialPause() =>
        !SurvivalManager.instance.IsAlive() ? MenuPause
        : Prefs.HasKey(FirebaseControl.TimeShowAdsKey) ? Math.Max(0, Prefs.GetInt(FirebaseControl.TimeShowAdsKey)) : GameOverPause;

    // Banner

    public void RequestBanner()
    {
        if (adsRemoved) return;
        bannerView?.Destroy();
        var banner = network.CreateBanner(bannerUnitId);
        bannerView = banner;
        banner.SetPosition(bannerAnchor, bannerOffset);
        banner.loaded += r => Log.Info("Banner view loaded an ad with response : " + r);
        banner.loadFailed += e => Log.Error("Banner view failed to load an ad with error : " + e);
        banner.fullScreenOpened += static () => Log.Info("Banner view full screen content opened.");
        banner.fullScreenClosed += static () => Log.Info("Banner view full screen content closed.");
        banner.Load();
    }

    public bool ShowBanner()
    {
        if (adsRemoved) return false;
        if (bannerView is null)
        {
            bannerAskedInScene = SceneManager.activeScene.buildIndex;
            return false;
        }
        bannerView.Show();
        return true;
    }

    public void HideBanner() => bannerView?.Hide();

    /// <summary>Where the banner sits on the current screen; kept for a banner made later.</summary>
    public void SetBannerPosition(System.Numerics.Vector2 anchor, System.Numerics.Vector2 offset)
    {
        (bannerAnchor, bannerOffset) = (anchor, offset);
        bannerView?.SetPosition(anchor, offset);
    }

    public void DestroyBannerAd()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    // Interstitial

    public void RequestInterstitial()
    {
        if (adsRemoved) return;
        DestroyInterstitialAd();
        network.Load(AdFormat.Interstitial, interstitialUnitId, (ad, error) =>
        {
            if (ad is null || error != null)
            {
                Log.Error("interstitial ad failed to load an ad with error : " + error);
                return;
            }
            Log.Info("Interstitial ad loaded with response : " + ad.responseInfo);
            interstitial = ad;
            ad.paid += (value, currency) => Log.Info($"Interstitial ad paid {value} {currency}.");
            ad.impressionRecorded += static () => Log.Info("Interstitial ad recorded an impression.");
            ad.clicked += static () => Log.Info("Interstitial ad was clicked.");
            ad.fullScreenOpened += () =>
            {
                lastFullScreenAt = Time.unscaledTime;
                Log.Info("Interstitial ad full screen content opened.");
            };
            ad.fullScreenClosed += () =>
            {
                lastFullScreenAt = Time.unscaledTime;
                RequestInterstitial();
                Log.Info("Interstitial ad full screen content closed.");
            };
            ad.fullScreenFailed += e => Log.Error("Interstitial ad failed to open full screen content with error : " + e);
        });
    }

    public void ShowInterstitial()
    {
        if (adsRemoved || !isInitialised) return; // no ads before the consent answer, nor in a run without an ad network
        if (runInProgress)
        {
            Log.Info("Interstitial ad not shown during a run.");
            return;
        }
        var pause = InterstitialPause();
        var since = Time.unscaledTime - lastFullScreenAt;
        if (since < pause)
        {
            Log.Info($"Interstitial ad held back: the last ad was {since:0} s ago, the pause is {pause:0} s.");
            return;
        }
        if (interstitial != null && interstitial.CanShow() && !network.isShowingFullScreen) interstitial.Show();
        else Log.Error("Interstitial ad is not ready yet.");
    }

    public void DestroyInterstitialAd()
    {
        interstitial?.Destroy();
        interstitial = null;
    }

    // Rewarded

    public void CreateAndLoadRewardedAd()
    {
        rewardedAd?.Destroy();
        rewardedAd = null;
        Log.Info("Loading the rewarded ad.");
        network.Load(AdFormat.Rewarded, rewardedUnitId, (ad, error) =>
        {
            if (ad is null || error != null)
            {
                Log.Error("Rewarded ad failed to load an ad with error : " + error);
                return;
            }
            Log.Info("Rewarded ad loaded with response : " + ad.responseInfo);
            rewardedAd = ad;
            ad.paid += (value, currency) => Log.Info($"Rewarded ad paid {value} {currency}.");
            ad.impressionRecorded += static () => Log.Info("Rewarded ad recorded an impression.");
            ad.clicked += static () => Log.Info("Rewarded ad was clicked.");
            ad.fullScreenOpened += () =>
            {
                lastFullScreenAt = Time.unscaledTime;
                Log.Info("Rewarded ad full screen content opened.");
            };
            ad.fullScreenClosed += () =>
            {
                lastFullScreenAt = Time.unscaledTime;
                CreateAndLoadRewardedAd();
                Log.Info("Rewarded ad full screen content closed.");
            };
            ad.fullScreenFailed += e => Log.Error("Rewarded ad failed to open full screen content with error : " + e);
        });
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd is null || !rewardedAd.CanShow() || network.isShowingFullScreen) return;
        if (ConstanceGame.IS_COMPLETE_FIREBASE) PlatformHub.Get().analytics.LogEvent(RewardedShowEvent, ("souls", SetupManager.doubledSoulAmount));
        rewardedAd.Show(HandleUserEarnedReward);
    }

    /// <summary>
    /// The doubled souls, once: the run's souls are added once more (the run has already
    /// credited them), exactly the amount the reward popup shows.
    /// </summary>
    public void HandleUserEarnedReward()
    {
        var amount = SetupManager.doubledSoulAmount;
        if (amount <= 0) return;
        // The reward popup is the one place that pays: it adds the doubled souls once and uses the offer up.
        if (!GotRewardPopup.SetReward(true, RewardTypes.DoubledSouls, amount)) return;
        GotRewardPopup.OpenPopup();
        if (SurvivalManager.instance.IsAlive()) SurvivalManager.instance.soulsGained += amount;
        SetupManager.doubledSoulAmount = 0;
    }

    // App-open

    public void RequestAndLoadAppOpenAd()
    {
        if (adsRemoved) return;
        network.Load(AdFormat.AppOpen, appOpenUnitId, (ad, error) =>
        {
            if (error is null && ad != null) appOpenAd = ad;
        });
    }

    protected override void Update()
    {
        if (appOpenAd is null || ShowedOpenAppAds) return;
        // A scene change in progress may be on its way into a run: wait for it to end.
        if (SceneLoader.instance.IsAlive() && SceneLoader.instance.fading) return;
        ShowedOpenAppAds = true;
        if (!atStart)
        {
            Log.Info("App-open ad not shown: the game has moved on from its start.");
            return;
        }
        ShowAppOpenAd();
    }

    /// <summary>The game is at its start: the title card or the main menu, not in a run.</summary>
    static bool atStart =>
        !runInProgress && !SurvivalManager.instance.IsAlive()
        && (SceneManager.activeScene.buildIndex == SceneNumbers.StartBuildIndex || SceneManager.activeScene.buildIndex == SceneNumbers.BuildIndex(SceneNumbers.MainMenu));

    public void ShowAppOpenAd()
    {
        if (adsRemoved || isShowingAppOpenAd || appOpenAd is null || network.isShowingFullScreen) return;
        var ad = appOpenAd;
        // The app-open ad is the game's greeting: it does not hold the first interstitial back.
        ad.fullScreenClosed += () =>
        {
            isShowingAppOpenAd = false;
            appOpenAd = null;
            RequestAndLoadAppOpenAd();
        };
        ad.fullScreenFailed += _ =>
        {
            appOpenAd = null;
            isShowingAppOpenAd = false;
        };
        isShowingAppOpenAd = true;
        ad.Show();
    }
}
