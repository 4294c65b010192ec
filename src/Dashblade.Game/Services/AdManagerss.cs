using Dashblade.Engine;

namespace Dashblade.Services;

/// <summary>Shows the banner when its scene starts and keeps a game-over counter.</summary>
public class AdManagerss : Component
{
    sealed class WorldState
    {
        public AdManagerss? instance;
        public int gameOverCount;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static AdManagerss? instance { get => worldState.value.instance; set => worldState.value.instance = value; }

    /// <summary>0 when the game starts, 2 on the very first start on this device; wraps after 4.</summary>
    public static int gameOverCount => worldState.value.gameOverCount;

    static int gameOverCountValue { get => worldState.value.gameOverCount; set => worldState.value.gameOverCount = value; }

    /// <summary>Where this screen wants the banner (set before it wakes).</summary>
    public System.Numerics.Vector2 bannerAnchor = Dashblade.Platform.HouseBanner.defaultAnchor, bannerOffset = Dashblade.Platform.HouseBanner.defaultOffset;

    protected override void Awake()
    {
        if (Prefs.GetInt("FirstAdShown") == 0)
        {
            Prefs.SetInt("FirstAdShown", 1);
            gameOverCountValue = 2;
        }
        if (!instance.IsAlive())
        {
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else Destroy(gameObject);
        if (!GoogleAdsController.instance.IsAlive()) return;
        GoogleAdsController.instance.SetBannerPosition(bannerAnchor, bannerOffset);
        GoogleAdsController.instance.ShowBanner();
    }

    public static void Gameover() => gameOverCountValue = (gameOverCountValue + 1) % 5;

    internal static void ResetCounter() => gameOverCountValue = 0;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
