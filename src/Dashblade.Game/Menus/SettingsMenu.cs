using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Services;

namespace Dashblade.Menus;

/// <summary>The settings popup of the run screen: opening freezes the game and cuts taps off from the fighter.</summary>
public class SettingsMenu : PopUp
{
    /// <summary>The time scale before the menu froze the game: slowed time or a waiting tutorial prompt comes back as it was.</summary>
    float resumeScale = 1;
    /// <summary>Whether taps reached the fighter before the menu cut them off: an effect or the run's opening keeps them off.</summary>
    bool resumeInput = true;

    public override void Open()
    {
        if (GoogleAdsController.instance.IsAlive()) GoogleAdsController.instance.ShowInterstitial();
        if (!isOpen)
        {
            resumeScale = Time.timeScale;
            resumeInput = !InputManager.instance.IsAlive() || InputManager.instance.gameObject.activeSelf;
        }
        base.Open();
        if (InputManager.instance.IsAlive()) InputManager.instance.gameObject.SetActive(false);
        Time.timeScale = 0;
    }

    public override void Close()
    {
        base.Close();
        if (InputManager.instance.IsAlive()) InputManager.instance.gameObject.SetActive(resumeInput);
        Time.timeScale = resumeScale;
    }
}
