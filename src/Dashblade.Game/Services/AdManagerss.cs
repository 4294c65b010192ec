using Dashblade.Engine;

namespace Dashblade.Services;

/// <summary>Shows the banner when its scene starts and keeps a game-over counter.</summary>
public class AdManagerss : Component
{
    public static AdManagerss? instance;
    static int gameOverCountValue;

    /// <summary>0 when the process starts, 2 on the very first start on this device; wraps after 4.</summary>
    public static int gameOverCount => gameOverCountValue;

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
        if (GoogleAdsController.instance.IsAlive()) GoogleAdsController.instance.ShowBanner();
    }

    public static void Gameover() => gameOverCountValue = (gameOverCountValue + 1) % 5;

    internal static void ResetCounter() => gameOverCountValue = 0;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
