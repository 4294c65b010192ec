using Dashblade.Engine;

namespace Dashblade.Services;

/// <summary>The advertising controller. This build has no ad network: every request is a no-op.</summary>
public class GoogleAdsController : Component
{
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public GoogleAdsController? instance;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static GoogleAdsController? instance { get => worldState.value.instance; set => worldState.value.instance = value; }

    protected override void Awake()
    {
        instance ??= this;
        DontDestroyOnLoad(gameObject);
    }

    public void ShowInterstitial() { }
    public void ShowRewardedAd() { }
}
