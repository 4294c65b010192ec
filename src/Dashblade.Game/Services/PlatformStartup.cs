using System.Numerics;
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

    /// <summary>What a menu screen adds: the banner's counter, which shows the banner there, by default at the bottom centre.</summary>
    public static void AddMenuBanner(Vector2? anchor = null, Vector2? offset = null) =>
        new GameObject("AdManager").AddComponent<AdManagerss>(a =>
        {
            a.bannerAnchor = anchor ?? Platform.HouseBanner.defaultAnchor;
            a.bannerOffset = offset ?? Platform.HouseBanner.defaultOffset;
        });
}
