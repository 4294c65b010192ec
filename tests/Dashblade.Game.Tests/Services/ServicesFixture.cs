/*
 * Sets up a started profile with platform services that tests can drive by hand and inspect
 * afterwards. Start prepares the preferences, starts the host, loads an empty scene and clears
 * shared game state, then calls Install, which builds the services and hands them to PlatformHub.
 * Install may be called again to put new services over the same preferences. The fakes here finish
 * their callbacks and tasks before returning, and keep lists and counters for tests to read.
 */
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Game.Tests.Data;
using Dashblade.Platform;
using Dashblade.Services;

namespace Dashblade.Game.Tests.Services;

/// <summary>Analytics kept in a list, with the same consent rule as the file: nothing before a yes.</summary>
sealed class MemoryAnalytics(IConsentService consent) : IAnalytics
{
    public readonly List<string> events = new();

    public void LogEvent(string name, params (string key, object value)[] parameters)
    {
        // Consent is read at each call, so a later yes lets later events in but does not bring
        // back earlier ones. The parameters are dropped; tests can check names and their order
        // only.
        if (consent.personalised == true) events.Add(name);
    }
}

/// <summary>An ad network that fills every load at once and records what was asked of it.</summary>
sealed class RecordingAdNetwork : IAdNetwork
{
    public readonly List<AdFormat> loads = new();
    public readonly List<FakeAd> shown = new();
    public int initialiseCount;
    public FakeBanner? banner;

    public void Initialize(Action onComplete)
    {
        initialiseCount++;
        // The callback runs before Initialize returns, so a caller must have its own state ready
        // before calling.
        onComplete();
    }

    public IBannerAd CreateBanner(string unitId)
    {
        loads.Add(AdFormat.Banner);
        return banner = new FakeBanner();
    }

    public void Load(AdFormat format, string unitId, Action<IFullScreenAd?, string?> onLoaded)
    {
        loads.Add(format);
        // The ad arrives inside this call with a null error. Each load makes a new ad, because a
        // FakeAd reports CanShow only until its first Show.
        onLoaded(new FakeAd(this, format), null);
    }

    /// <summary>
    /// Closed ads stay in the shown list, so this looks at each ad's onScreen flag rather than at
    /// the list's length.
    /// </summary>
    public bool isShowingFullScreen => shown.Any(a => a.onScreen);
}

sealed class FakeBanner : IBannerAd
{
#pragma warning disable CS0067
    public event Action<string>? loaded;
    public event Action<string>? loadFailed;
    public event Action? fullScreenOpened;
    public event Action? fullScreenClosed;
#pragma warning restore CS0067
    public bool isVisible { get; private set; }
    public void SetPosition(System.Numerics.Vector2 anchor, System.Numerics.Vector2 offset) { }
    public void Load() { }
    public void Show() => isVisible = true;
    public void Hide() => isVisible = false;
    public void Destroy() => isVisible = false;
}

sealed class FakeAd(RecordingAdNetwork network, AdFormat format) : IFullScreenAd
{
    /// <summary>
    /// Set by Show and never cleared, so closing an ad does not make it showable again.
    /// </summary>
    bool used;
    Action? reward;
    public bool onScreen;
    public AdFormat format { get; } = format;
    public string responseInfo => "fake " + format;
#pragma warning disable CS0067
    public event Action<long, string>? paid;
    public event Action? impressionRecorded;
    public event Action? clicked;
    public event Action<string>? fullScreenFailed;
#pragma warning restore CS0067
    public event Action? fullScreenOpened;
    public event Action? fullScreenClosed;
    public bool CanShow() => !used;

    public void Show(Action? onReward = null)
    {
        used = true;
        onScreen = true;
        reward = onReward;
        network.shown.Add(this);
        // Raised last, so a handler that asks the network already finds this ad in shown and
        // isShowingFullScreen true.
        fullScreenOpened?.Invoke();
    }

    /// <summary>The network reports the reward (a real one does so once; a faulty one may repeat it).</summary>
    public void Reward() => reward?.Invoke();

    public void Close()
    {
        // Cleared before the event, so a handler that checks isShowingFullScreen no longer counts
        // this ad. Closing pays nothing: a test calls Reward itself, before or after, to choose
        // the order.
        onScreen = false;
        fullScreenClosed?.Invoke();
    }

    public void Destroy() { }
}

/// <summary>Remote values from a table, as a fetch that succeeds (or fails) at once.</summary>
sealed class TableRemoteConfig : IRemoteConfig
{
    readonly Dictionary<string, object> defaults = new();
    public Dictionary<string, System.Text.Json.JsonElement> remote = new();
    public RemoteConfigInfo info { get; set; } = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, new DateTime(2026, 1, 2));
    public int fetches;

    public static TableRemoteConfig With(string json)
    {
        var c = new TableRemoteConfig();
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // The document is disposed when this method returns, and its elements become unusable with
        // it; Clone makes copies that outlive it.
        foreach (var p in doc.RootElement.EnumerateObject()) c.remote[p.Name] = p.Value.Clone();
        return c;
    }

    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        foreach (var (k, v) in values) defaults[k] = v;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        // Only counts the request. The remote table is readable from the start, with no fetch or
        // activation needed.
        fetches++;
        return Task.CompletedTask;
    }

    public void Activate() { }

    /// <summary>
    /// A remote value wins over a default for the same key, and a key in neither table gives
    /// RemoteValue.none.
    /// </summary>
    public RemoteValue GetValue(string key) =>
        remote.TryGetValue(key, out var v) ? RemoteValue.From(v, ValueSource.RemoteValue)
        : defaults.TryGetValue(key, out var d) ? RemoteValue.FromDefault(d) : RemoteValue.none;
}

sealed class RecordingNotifier : IDesktopNotifier
{
    public readonly List<(string title, string body, uint replaces)> sent = new();
    public bool available { get; set; } = true;

    public Task<uint> NotifyAsync(string title, string body, uint replacesId)
    {
        sent.Add((title, body, replacesId));
        // The count is taken after the add, so the ids run 41, 42, 43 and so on. A notification
        // that replaces another gets a new id too.
        return Task.FromResult((uint)sent.Count + 40);
    }
}

/// <summary>A started profile with the platform services of a player's window, over scripted parts where asked.</summary>
sealed class ServicesFixture
{
    public HeadlessHost host = null!;
    public MemoryPreferences prefs = null!;
    public IAdNetwork ads = null!;
    public LocalConsent consent = null!;
    public MemoryAnalytics analytics = null!;
    public IRemoteConfig remote = null!;
    public DesktopNotifications notifications = null!;
    public RecordingNotifier notifier = new();

    public static ServicesFixture Start(bool? consentAnswer = true, IAdNetwork? ads = null, IRemoteConfig? remote = null, MemoryPreferences? prefs = null, Action<MemoryPreferences>? before = null)
    {
        var f = new ServicesFixture { prefs = prefs ?? new MemoryPreferences() };
        before?.Invoke(f.prefs);
        // Written after the before callback, so a given answer overrides what that callback stored
        // under this key. A null answer leaves the key as it was, which is how a test starts with
        // consent unasked or with an earlier answer.
        if (consentAnswer is bool yes) f.prefs.SetInt(LocalConsent.Key, yes ? 1 : 2);
        f.host = ProfileFixture.Start(f.prefs);
        // The game at its start: an empty first scene.
        SceneManager.SetBuildList(new[] { new SceneDefinition("Start", static () => { }) });
        SceneManager.LoadImmediately(0);
        // These resets are static calls on state that outlives one fixture, so they run before
        // Install gives the new services to the game.
        EconomyManager.ResetInstance();
        AdManagerss.ResetCounter();
        f.Install(ads, remote);
        return f;
    }

    /// <summary>The services again, as a new process would make them over the same store.</summary>
    public void Install(IAdNetwork? ads = null, IRemoteConfig? remote = null)
    {
        this.ads = ads ?? new HouseAdNetwork(new HouseAdSettings { loadSeconds = 0 });
        consent = new LocalConsent();
        // Analytics holds on to this consent object, so the two must be created together and in
        // this order.
        analytics = new MemoryAnalytics(consent);
        this.remote = remote ?? new TableRemoteConfig();
        // The lambda reads the focus whenever it is called, not here, so a test can change focus
        // after Install.
        notifications = new DesktopNotifications(null, notifier, () => !Application.isFocused);
        PlatformHub.Install(this.ads, consent, analytics, this.remote, notifications);
    }

    /// <summary>
    /// The cast throws when Install was given another ad network, so house and card suit only
    /// fixtures that use the default one.
    /// </summary>
    public HouseAdNetwork house => (HouseAdNetwork)ads;
    public AdCard? card => house.card;
}
