using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Services;

namespace Dashblade.Menus;

/// <summary>The popup shown when a run ends; starts hidden.</summary>
public class GameOverPopup : PopUp
{
    protected override void Start() => Invoke(nameof(Close), 0.01f);

    public override void Open()
    {
        base.Open();
        if (GoogleAdsController.instance.IsAlive()) GoogleAdsController.instance.ShowInterstitial();
        KelvoManager.Show();
    }

    public override void Close()
    {
        KelvoManager.Hide();
        base.Close();
    }
}
