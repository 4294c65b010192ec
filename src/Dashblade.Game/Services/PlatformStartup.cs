using Dashblade.Engine;

namespace Dashblade.Services;

/// <summary>What every scene holds of the platform services: the ads controller and the start-up steps (consent, remote configuration and analytics, the reminder), each of which runs once per process.</summary>
public static class PlatformStartup
{
    public static void Add()
    {
        GoogleAdsController.Ensure();
        var go = new GameObject("PlatformStartup");
        go.AddComponent<GDPRScript>();
        go.AddComponent<FirebaseControl>();
        go.AddComponent<NotificationManager>();
        go.AddComponent<AnalyticsManager>();
    }

    /// <summary>What a menu screen adds: the banner's counter, which shows the banner there.</summary>
    public static void AddMenuBanner() => new GameObject("AdManager").AddComponent<AdManagerss>();
}
