using System.Collections;
using System.Globalization;
using System.Text.Json;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Platform;

namespace Dashblade.Services;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavilableMissing, UnavailablePermission, UnavailableUpdaterequired, UnavailableUpdating, UnavailableOther }

/// <summary>
/// Brings up remote configuration and analytics at start: sets the defaults, fetches the remote
/// values once per process, stores "TimeShowAdsGameOver" and sends the login event. A remote
/// "TimeShowAdsGameOver" that is not a whole number of seconds from 0 to a day is logged and
/// ignored, so the stored value keeps its last good value. The back key is the menus' own:
/// this component does not quit on it.
/// </summary>
public class FirebaseControl : Component
{
    public const string TimeShowAdsKey = "TimeShowAdsGameOver";
    /// <summary>The longest pause between game-over ads a remote value may set: a day.</summary>
    public const int MaxTimeShowAds = 86_400;
    public const string LoginEvent = "login";

    public static readonly IReadOnlyDictionary<string, object> defaults = new Dictionary<string, object>
    {
        ["config_test_string"] = "default local string",
        ["config_test_int"] = 1,
        ["config_test_float"] = 1.0,
        ["config_test_bool"] = false,
    };

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public bool isFirebaseInitialized;

    IRemoteConfig config = null!;

    protected override void Start()
    {
        var hub = PlatformHub.Get();
        if (hub.remoteConfigRan) return;
        hub.remoteConfigRan = true;
        config = hub.remoteConfig;
        // The desktop's services are part of the game: nothing to check or install.
        dependencyStatus = DependencyStatus.Available;
        hub.analytics.LogEvent(LoginEvent);
        if (dependencyStatus != DependencyStatus.Available)
        {
            Log.Error($"Could not resolve all Firebase dependencies: {dependencyStatus}");
            return;
        }
        InitializeFirebase();
    }

    void InitializeFirebase()
    {
        config.SetDefaults(defaults);
        Log.Info("RemoteConfig configured and ready!");
        isFirebaseInitialized = true;
        ConstanceGame.IS_COMPLETE_FIREBASE = true;
        FetchDataAsync();
    }

    public Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        var task = config.FetchAsync(TimeSpan.Zero);
        StartCoroutine(ContinueOnMainThread(task));
        return task;
    }

    IEnumerator ContinueOnMainThread(Task task)
    {
        while (!task.IsCompleted) yield return null;
        FetchComplete(task);
    }

    public void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) Log.Info("Fetch completed successfully!");
        var info = config.info;
        switch (info.lastFetchStatus)
        {
            case LastFetchStatus.Success:
                config.Activate();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.fetchTime));
                StoreTimeShowAds();
                break;
            case LastFetchStatus.Failure when info.lastFetchFailureReason == FetchFailureReason.Throttled:
                Log.Info("Fetch throttled until " + info.throttledEndTime.ToString(CultureInfo.InvariantCulture));
                break;
            case LastFetchStatus.Failure when info.lastFetchFailureReason == FetchFailureReason.Error:
                Log.Info("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Failure:
                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>Stores the remote pause between game-over ads: absent stores 0, a bad value is ignored.</summary>
    void StoreTimeShowAds()
    {
        var value = config.GetValue(TimeShowAdsKey);
        int seconds;
        if (value.kind == JsonValueKind.Undefined) seconds = 0;
        else if (value.TryGetInteger(out var n) && n is >= 0 and <= MaxTimeShowAds) seconds = (int)n;
        else
        {
            var kept = Prefs.HasKey(TimeShowAdsKey) ? Prefs.GetInt(TimeShowAdsKey).ToString(CultureInfo.InvariantCulture) : "none";
            Log.Warning($"Remote value {TimeShowAdsKey} = {value.raw} ignored: not a whole number of seconds from 0 to {MaxTimeShowAds}; the stored value stays ({kept})");
            return;
        }
        Prefs.SetInt(TimeShowAdsKey, seconds);
        Log.Info("-----------Time Show Ads Over = " + seconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Push messaging does not exist on the desktop; kept for the messaging events' shape.</summary>
    public void OnTokenReceived(object? sender, string token) => Log.Info("Received Registration Token");

    public void OnMessageReceived(object? sender, string from) => Log.Info("Received a new message from: " + from);

    /// <summary>Logs the current test values.</summary>
    public void DisplayData()
    {
        Log.Info("Current Data:");
        Log.Info("config_test_string: " + config.GetValue("config_test_string").StringValue);
        Log.Info("config_test_int: " + config.GetValue("config_test_int").LongValue.ToString(CultureInfo.InvariantCulture));
        Log.Info("config_test_float: " + config.GetValue("config_test_float").DoubleValue.ToString(CultureInfo.InvariantCulture));
        Log.Info("config_test_bool: " + config.GetValue("config_test_bool").BooleanValue);
    }
}

/// <summary>An empty analytics hook.</summary>
public class AnalyticsManager : Component
{
    public void Event() { }
}
