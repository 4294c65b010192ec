using Dashblade.Appearance;
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Platform;
using Dashblade.Services;

namespace Dashblade.Menus;

/// <summary>
/// The popup shown when a run ends: the run's score, bests, souls and numbers, a chance of a won pack
/// (announced by the reward popup above it), the rate request on every tenth game over, the
/// doubled souls through a rewarded ad, and the way on. Starts hidden.
/// </summary>
public class GameOverPopup : PopUp
{
    public GameObject? playerShowcase;
    public Dresser? dresser;
    /// <summary>Three panels of the popup: the plain one, the rate request and the double-souls offer.</summary>
    public GameObject? offerWallPanel, reviewPanel, videoPanel;
    public SurvivalManager? survivalManager;
    /// <summary>The run's numbers beside the score.</summary>
    public RunStatsPanel? statsPanel;
    /// <summary>Shown beside the personal best when this run set it.</summary>
    public GameObject? newBestTag;
    /// <summary>Offers the last seconds before the death, played again.</summary>
    public DeathReplayView? replayView;

    protected override void Start() => Invoke(nameof(Close), 0.01f);

    public override void Open()
    {
        base.Open();
        if (playerShowcase.IsAlive()) playerShowcase.SetActive(true);
        dresser?.DressAll();
        if (survivalManager.IsAlive())
        {
            statsPanel?.Show(survivalManager.stats);
            SetPanel(newBestTag, survivalManager.newPersonalBest);
        }
        replayView?.Offer();
        // Practice counts no game over and wins no reward.
        var practice = survivalManager.IsAlive() && survivalManager.rules.isPractice;
        if (!practice && SetupManager.CheckReviewRewardWin())
        {
            SetPanel(offerWallPanel, false);
            SetPanel(reviewPanel, true);
            SetPanel(videoPanel, false);
        }
        else if (RewardedAdReady() && survivalManager is { soulsGained: > 0 } && (reviewPanel == null || !reviewPanel.activeSelf))
        {
            // The doubled souls are offered only when an ad can pay them.
            SetPanel(offerWallPanel, false);
            SetPanel(videoPanel, true);
        }
        if (GoogleAdsController.instance.IsAlive()) GoogleAdsController.instance.ShowInterstitial();
        if (!practice && SetupManager.DidWinReward() && GotRewardPopup.SetReward(false, 101, 0)) GotRewardPopup.OpenPopup();
        KelvoManager.Show();
    }

    public override void Close()
    {
        KelvoManager.Hide();
        if (playerShowcase.IsAlive()) playerShowcase.SetActive(false);
        base.Close();
    }

    /// <summary>Offers the run's souls once more for watching a rewarded ad; the reward popup pays them when the ad pays out.</summary>
    public void DoubleSoulButton()
    {
        SetPanel(offerWallPanel, true);
        SetupManager.doubledSoulAmount = survivalManager.IsAlive() ? survivalManager.soulsGained : 0;
        SetPanel(videoPanel, false);
        if (GoogleAdsController.instance.IsAlive()) GoogleAdsController.instance.ShowRewardedAd();
    }

    /// <summary>Opens the game's own store page; the review reward comes the next time rewards are handed out.</summary>
    public void RateUsButton()
    {
        SetPanel(reviewPanel, false);
        SetPanel(offerWallPanel, true);
        SetupManager.PressedReviewButton();
        Application.OpenURL(GameSettings.StorePage());
    }

    public void PacksButton()
    {
        KelvoManager.Hide();
        survivalManager?.PacksClicked();
    }

    static bool RewardedAdReady() => GoogleAdsController.instance is { rewardedAd: not null };

    static void SetPanel(GameObject? panel, bool on)
    {
        if (panel.IsAlive()) panel.SetActive(on);
    }
}
