using Dashblade.Engine;

namespace Dashblade.Platform;

/// <summary>Settings of the house ad network (the desktop's own ads).</summary>
public sealed class HouseAdSettings
{
    /// <summary>Share of load requests that get an ad, 0 to 1.</summary>
    public float fillRate = 1f;
    /// <summary>Seconds before an interstitial or app-open card can be closed.</summary>
    public float closeAfter = 3f;
    /// <summary>Seconds a rewarded card runs before it pays.</summary>
    public float rewardedLength = 5f;
    /// <summary>Seconds a load takes, so that a load completes in a later frame as a network's would.</summary>
    public float loadSeconds = 0.25f;
}

/// <summary>
/// The desktop's ad network: house ads that present the game's own packs, items and modes.
/// Full-screen ads are cards drawn above everything (the loading overlay included) that hold
/// game time and the game's input while they are up; the banner is a strip at the top-left.
/// Loads complete a few frames later through a small driver object, on the main thread.
/// Nothing is paid to anyone: the paid event never fires.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    readonly List<(float due, Action action)> pending = new();
    IReadOnlyList<HouseAdContent>? rotation;
    int nextContent;
    uint rollState = 0x2545F491;
    HouseAdDriver? driver;

    public HouseAdNetwork(HouseAdSettings? settings = null) => this.settings = settings ?? new HouseAdSettings();

    public HouseAdSettings settings { get; }

    /// <summary>Where an ad's button leads: the game moves to the ad's screen. Unset, the button only closes the ad.</summary>
    public Action<HouseAdContent>? openContent { get; set; }

    /// <summary>The full-screen card on screen, if any.</summary>
    public AdCard? card { get; internal set; }

    public bool isShowingFullScreen => card.IsAlive();

    public void Initialize(Action onComplete) => Post(0, onComplete);

    public IBannerAd CreateBanner(string unitId) => new HouseBanner(this, unitId);

    public void Load(AdFormat format, string unitId, Action<IFullScreenAd?, string?> onLoaded)
    {
        if (format == AdFormat.Banner) throw new ArgumentException("Banners are created with CreateBanner", nameof(format));
        Post(settings.loadSeconds, () =>
        {
            if (!Filled()) onLoaded(null, $"No fill: no house ad for unit {unitId} this time.");
            else onLoaded(new HouseFullScreenAd(this, format, unitId, NextContent()), null);
        });
    }

    /// <summary>The next house ad of the rotation (built on first use, when the catalogue is loaded).</summary>
    internal HouseAdContent NextContent()
    {
        if (rotation is null || rotation.Count == 0) rotation = HouseAdCatalogue.Build();
        var c = rotation[nextContent % rotation.Count];
        nextContent++;
        return c;
    }

    bool Filled()
    {
        if (settings.fillRate >= 1f) return true;
        if (settings.fillRate <= 0f) return false;
        // xorshift: the fill roll leaves the game's seeded random source alone.
        rollState ^= rollState << 13;
        rollState ^= rollState >> 17;
        rollState ^= rollState << 5;
        return (rollState >> 8) / (float)(1 << 24) < settings.fillRate;
    }

    internal void Post(float delay, Action action)
    {
        if (!driver.IsAlive())
        {
            var go = new GameObject("HouseAds");
            EngineObject.DontDestroyOnLoad(go);
            driver = go.AddComponent<HouseAdDriver>(d => d.network = this);
        }
        pending.Add((Time.unscaledTime + delay, action));
    }

    internal void RunDue()
    {
        if (pending.Count == 0) return;
        var now = Time.unscaledTime;
        var due = pending.Where(p => p.due <= now).ToList();
        pending.RemoveAll(p => p.due <= now);
        foreach (var (_, action) in due) action();
    }
}

/// <summary>Delivers the house network's callbacks on the main thread, on unscaled time.</summary>
public sealed class HouseAdDriver : Component
{
    internal HouseAdNetwork? network;

    protected override void Update() => network?.RunDue();
}

sealed class HouseFullScreenAd : IFullScreenAd
{
    enum State { Loaded, Showing, Finished, Destroyed }

    readonly HouseAdNetwork network;
    readonly string unitId;
    State state = State.Loaded;
    Action? onReward;

    public HouseFullScreenAd(HouseAdNetwork network, AdFormat format, string unitId, HouseAdContent content)
    {
        this.network = network;
        this.format = format;
        this.unitId = unitId;
        this.content = content;
    }

    public AdFormat format { get; }
    public HouseAdContent content { get; }
    public string responseInfo => $"house ad '{content.title}' ({content.kind}) for unit {unitId}";

#pragma warning disable CS0067 // house ads earn nothing, so nothing is ever paid
    public event Action<long, string>? paid;
#pragma warning restore CS0067
    public event Action? impressionRecorded;
    public event Action? clicked;
    public event Action? fullScreenOpened;
    public event Action? fullScreenClosed;
    public event Action<string>? fullScreenFailed;

    public bool CanShow() => state == State.Loaded;

    public void Show(Action? onReward = null)
    {
        if (state != State.Loaded)
        {
            fullScreenFailed?.Invoke(state == State.Destroyed ? "The ad was destroyed." : "The ad was already shown.");
            return;
        }
        if (network.isShowingFullScreen)
        {
            fullScreenFailed?.Invoke("Another ad is on screen.");
            return;
        }
        state = State.Showing;
        this.onReward = onReward;
        network.card = AdCard.Open(this, network.settings);
        fullScreenOpened?.Invoke();
        impressionRecorded?.Invoke();
    }

    /// <summary>The rewarded card ran to its end: the reward is paid, once.</summary>
    internal void Completed()
    {
        var r = onReward;
        onReward = null;
        r?.Invoke();
    }

    internal void Clicked()
    {
        clicked?.Invoke();
        network.openContent?.Invoke(content);
    }

    /// <summary>The card has gone: the ad is used up and the network free for the next one.</summary>
    internal void Closed()
    {
        if (state != State.Showing) return;
        state = State.Finished;
        onReward = null;
        network.card = null;
        fullScreenClosed?.Invoke();
    }

    public void Destroy()
    {
        if (state == State.Showing) return; // a card on screen closes by itself; its ad is used up then
        state = State.Destroyed;
    }
}
