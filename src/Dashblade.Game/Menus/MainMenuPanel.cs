using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Platform;
using Dashblade.Scenes;
using Dashblade.Services;

namespace Dashblade.Menus;

/// <summary>
/// The main menu's buttons. Each first offers an interstitial ad, then opens its screen through
/// the loading overlay or its popup. A screen whose scene is not built yet opens the
/// coming-soon popup instead. The rankings button signs the player in first.
/// </summary>
public class MainMenuPanel : Component
{
    bool enteringRankings;

    public PopUp? CommingSoon;
    /// <summary>Shown while the sign-in runs (a <see cref="LoadingObject"/>).</summary>
    public GameObject? loadingObject;
    public Text? singleRanking, multiRanking;
    public PopUp? storePop;
    public SettingsMenu? settings;
    public PopUp? quitPopup;
    public NameSetPopup? namePopup;
    public PracticePopup? practicePopup;
    public RunHistoryPopup? historyPopup;

    static void OfferAd()
    {
        if (GoogleAdsController.instance.IsAlive()) GoogleAdsController.instance.ShowInterstitial();
    }

    /// <summary>Loads a screen by scene number when its scene is built, else announces it as coming.</summary>
    void Screen(string sceneName, int sceneNo)
    {
        if (GameScenes.IsBuilt(sceneName)) SceneCommon.Load(sceneNo);
        else CommingSoon?.Open();
    }

    public void ItemsClicked()
    {
        OfferAd();
        Screen("Items", SceneNumbers.Items);
    }

    public void PacksClicked()
    {
        OfferAd();
        Screen("Packs", SceneNumbers.Packs);
    }

    public void SurvivalClicked()
    {
        OfferAd();
        Combat.RunModes.chosen = Combat.RunRules.Ordinary();
        SceneCommon.Load(SceneNumbers.Survival);
    }

    /// <summary>The day's run: counted the first time today, a practice try after that.</summary>
    public void DailyClicked()
    {
        OfferAd();
        Combat.RunModes.chosen = Combat.RunRules.TheDay();
        SceneCommon.Load(SceneNumbers.Survival);
    }

    public void PracticeClicked() => practicePopup?.Open();

    public void HistoryClicked() => historyPopup?.Open();

    public void StoreClickled()
    {
        OfferAd();
        var popup = ShopManager.instance.IsAlive() ? ShopManager.instance.popup : storePop;
        popup?.Open();
    }

    public void CommingSoonClicked()
    {
        OfferAd();
        CommingSoon?.Open();
    }

    public void CommingSoonClose() => CommingSoon?.Close();

    public void SettingsClicked() => settings?.Open();

    public void NameClicked() => namePopup?.Open();

    /// <summary>Signs in (the loading indicator shows meanwhile), then opens the leaderboards; a failed sign-in stays here silently.</summary>
    public void RankingsClicked(bool showDaily)
    {
        OfferAd();
        if (!GameScenes.IsBuilt("Leaderboards"))
        {
            CommingSoon?.Open();
            return;
        }
        // A second press while the first is on its way does nothing.
        if (enteringRankings) return;
        enteringRankings = true;
        if (loadingObject.IsAlive()) loadingObject.SetActive(true);
        var signIn = SocialSignIn.instance;
        if (!signIn.IsAlive())
        {
            Log.Warning("No sign-in service: the rankings stay closed");
            if (loadingObject.IsAlive()) loadingObject.SetActive(false);
            enteringRankings = false;
            return;
        }
        var already = signIn.platform.isSignedIn;
        // Sign-in clears the session's best score: it goes to the server first (kept in the store until taken).
        var unposted = Data.SetupManager.tempHighScore;
        var unpostedAssisted = Data.SetupManager.tempHighScoreAssisted;
        signIn.EnsureSignedIn(
            () =>
            {
                if (!already && loadingObject.IsAlive()) loadingObject.SetActive(false);
                if (unposted > 0) Online.HttpManager.instance?.SendNewScore(unposted, unpostedAssisted);
                SceneCommon.Load(SceneNumbers.Leaderboards);
            },
            () =>
            {
                if (loadingObject.IsAlive()) loadingObject.SetActive(false);
                enteringRankings = false;
            });
    }

    /// <summary>The back key with no popup open: ask before quitting.</summary>
    public void BackPressed() => quitPopup?.Open();

    public void QuitConfirmed()
    {
        Data.EconomyManager.GetInstance().SaveBalances();
        Application.Quit();
    }
}
