using Dashblade.Engine;

namespace Dashblade.Platform;

/// <summary>No ad network: nothing initialises, loads or shows (headless runs, the bot, tests).</summary>
public sealed class NoAdNetwork : IAdNetwork
{
    public void Initialize(Action onComplete) => Log.Info("No ad network in this run: no ads are shown");
    public IBannerAd CreateBanner(string unitId) => throw new InvalidOperationException("No ad network in this run");
    public void Load(AdFormat format, string unitId, Action<IFullScreenAd?, string?> onLoaded) => throw new InvalidOperationException("No ad network in this run");
    public bool isShowingFullScreen => false;
}

/// <summary>A run that asks nothing: consent is not required and nothing personal is allowed.</summary>
public sealed class ConsentNotRequired : IConsentService
{
    public ConsentStatus status => ConsentStatus.NotRequired;
    public bool isConsentFormAvailable => false;
    public bool? personalised => false;
#pragma warning disable CS0067 // there is never an answer to give
    public event Action<bool>? answered;
#pragma warning restore CS0067
    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> onDone) => onDone(null);
    public void LoadConsentForm(Action<IConsentForm?, string?> onLoaded) => onLoaded(null, "No consent form in this run");
    public void SetAnswer(bool personalised) { }
}

/// <summary>Analytics that records nothing.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public void LogEvent(string name, params (string key, object value)[] parameters) { }
}

/// <summary>A desktop without a notification service.</summary>
public sealed class NoDesktopNotifier : IDesktopNotifier
{
    public bool available => false;
    public Task<uint> NotifyAsync(string title, string body, uint replacesId) => throw new InvalidOperationException("No notification service");
}
