using Dashblade.Engine;

namespace Dashblade.Platform;

/// <summary>
/// The platform services of the process: ads, consent, remote configuration, analytics and
/// local notifications. One object for the process, made on first use with the desktop's
/// services (tests install scripted ones first). It also remembers which start-up steps
/// already ran in this process, so a scene that holds a start-up component again does not
/// run them twice.
/// </summary>
public sealed class PlatformHub : Component
{
    sealed class WorldState
    {
        public PlatformHub? instance;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static PlatformHub? instance { get => worldState.value.instance; set => worldState.value.instance = value; }

    public IAdNetwork ads { get; private set; } = null!;
    public IConsentService consent { get; private set; } = null!;
    public IAnalytics analytics { get; private set; } = null!;
    public IRemoteConfig remoteConfig { get; private set; } = null!;
    public INotificationService notifications { get; private set; } = null!;

    internal bool consentFlowRan, remoteConfigRan, reminderScheduled;

    /// <summary>The process's hub; without one installed by the host, one without ads, consent dialog or analytics.</summary>
    public static PlatformHub Get() => instance.IsAlive() ? instance : InstallOffline();

    /// <summary>The desktop's services for a player's run: house ads, the consent dialog, analytics and the reminder kept in the data folder.</summary>
    public static PlatformHub InstallDesktop(string dataFolder)
    {
        var consent = new LocalConsent();
        return Install(
            new HouseAdNetwork { openContent = static c => Dashblade.Scenes.SceneCommon.Load(c.sceneNo) },
            consent,
            new JsonLinesAnalytics(Path.Combine(dataFolder, JsonLinesAnalytics.FileName), consent, LocalSignIn.LoadOrCreateId),
            new ServerRemoteConfig(GameSettings.ServerAddress(dataFolder)),
            new DesktopNotifications(Path.Combine(dataFolder, DesktopNotifications.FileName), new DBusNotifier("Dashblade"), static () => !Application.isFocused));
    }

    /// <summary>Services for runs nobody watches (headless runs, the bot, tests): no ads, nothing asked, nothing recorded.</summary>
    public static PlatformHub InstallOffline() =>
        Install(new NoAdNetwork(), new ConsentNotRequired(), new NoAnalytics(), new ServerRemoteConfig(null), new DesktopNotifications(null, new NoDesktopNotifier(), static () => false));

    /// <summary>Makes the process's hub with the given services (replacing one made before).</summary>
    public static PlatformHub Install(IAdNetwork ads, IConsentService consent, IAnalytics analytics, IRemoteConfig remoteConfig, INotificationService notifications)
    {
        if (instance.IsAlive()) Destroy(instance.gameObject);
        var go = new GameObject("PlatformHub");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<PlatformHub>(h =>
        {
            h.ads = ads;
            h.consent = consent;
            h.analytics = analytics;
            h.remoteConfig = remoteConfig;
            h.notifications = notifications;
        });
        return instance;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        (remoteConfig as IDisposable)?.Dispose();
    }
}
