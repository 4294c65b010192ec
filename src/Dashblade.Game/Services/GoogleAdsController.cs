using Dashblade.Engine;

namespace Dashblade.Services;

/// <summary>The advertising controller. This build has no ad network: every request is a no-op.</summary>
public class GoogleAdsController : Component
{
    public static GoogleAdsController? instance;

    protected override void Awake()
    {
        instance ??= this;
        DontDestroyOnLoad(gameObject);
    }

    public void ShowInterstitial() { }
    public void ShowRewardedAd() { }
}
