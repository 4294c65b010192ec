namespace Dashblade.Platform;

public enum AdFormat { Banner, Interstitial, Rewarded, AppOpen }

/// <summary>
/// An ad network as the ads controller uses it: initialise, a banner view, and full-screen
/// ads loaded by unit id. Every callback and event arrives on the main thread, during a frame.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action onComplete);

    /// <summary>A banner view for a unit id, at the top-left of the screen, hidden until shown.</summary>
    IBannerAd CreateBanner(string unitId);

    /// <summary>Loads a full-screen ad; the callback gets the ad, or null and the error text.</summary>
    void Load(AdFormat format, string unitId, Action<IFullScreenAd?, string?> onLoaded);

    /// <summary>True while a full-screen ad of this network is on screen.</summary>
    bool isShowingFullScreen { get; }
}

public interface IBannerAd
{
    event Action<string>? loaded;
    event Action<string>? loadFailed;
    event Action? fullScreenOpened;
    event Action? fullScreenClosed;

    bool isVisible { get; }
    /// <summary>Where the banner sits: an anchor of the screen (0..1 each way, origin bottom-left) and an offset from it in reference pixels.</summary>
    void SetPosition(System.Numerics.Vector2 anchor, System.Numerics.Vector2 offset);
    void Load();
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>A loaded interstitial, rewarded or app-open ad.</summary>
public interface IFullScreenAd
{
    AdFormat format { get; }
    /// <summary>The network's own description of the ad it served.</summary>
    string responseInfo { get; }

    event Action<long, string>? paid;
    event Action? impressionRecorded;
    event Action? clicked;
    event Action? fullScreenOpened;
    event Action? fullScreenClosed;
    event Action<string>? fullScreenFailed;

    /// <summary>True when the ad is loaded, not shown yet and not destroyed.</summary>
    bool CanShow();

    /// <summary>Shows the ad; a rewarded ad calls <paramref name="onReward"/> only when watched to the end.</summary>
    void Show(Action? onReward = null);

    void Destroy();
}
