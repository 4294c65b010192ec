using Dashblade.Combat;
using Dashblade.Engine;
using Dashblade.Services;

namespace Dashblade.Menus;

/// <summary>The settings popup of the run screen: opening freezes the game and cuts taps off from the fighter.</summary>
public class SettingsMenu : PopUp
{
    /// <summary>The time scale before the menu froze the game: slowed time or a waiting tutorial prompt comes back as it was.</summary>
    float resumeScale = 1;

    public override void Open()
    {
        if (GoogleAdsController.instance.IsAlive()) GoogleAdsController.instance.ShowInterstitial();
        if (!isOpen) resumeScale = Time.timeScale;
        base.Open();
        if (InputManager.instance.IsAlive()) InputManager.instance.gameObject.SetActive(false);
        Time.timeScale = 0;
    }

    public override void Close()
    {
        base.Close();
        if (InputManager.instance.IsAlive()) InputManager.instance.gameObject.SetActive(true);
        Time.timeScale = resumeScale;
    }
}
