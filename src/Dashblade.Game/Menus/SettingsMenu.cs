using Dashblade.Combat;
using Dashblade.Engine;
using Dashblade.Services;

namespace Dashblade.Menus;

/// <summary>The settings popup of the run screen: opening freezes the game and cuts taps off from the fighter.</summary>
public class SettingsMenu : PopUp
{
    public override void Open()
    {
        if (GoogleAdsController.instance.IsAlive()) GoogleAdsController.instance.ShowInterstitial();
        base.Open();
        if (InputManager.instance.IsAlive()) InputManager.instance.gameObject.SetActive(false);
        Time.timeScale = 0;
    }

    public override void Close()
    {
        base.Close();
        if (InputManager.instance.IsAlive()) InputManager.instance.gameObject.SetActive(true);
        Time.timeScale = 1;
    }
}
