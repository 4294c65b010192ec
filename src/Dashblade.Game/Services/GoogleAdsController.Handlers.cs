namespace Dashblade.Services;

// The ad event handlers of the controller's public surface. The house ads report through the
// callbacks set when each ad loads, so none of these is attached to an ad; the two closing
// handlers load the next ad of their kind, the others do nothing.
public partial class GoogleAdsController
{
    public void HandleAdLoaded(object? sender, EventArgs args) { }
    public void HandleAdFailedToLoad(object? sender, EventArgs args) { }
    public void HandleAdOpened(object? sender, EventArgs args) { }
    public void HandleAdClosed(object? sender, EventArgs args) { }
    public void HandleAdLeftApplication(object? sender, EventArgs args) { }
    public void HandleOnAdLoaded(object? sender, EventArgs args) { }
    public void HandleOnAdFailedToLoad(object? sender, EventArgs args) { }
    public void HandleOnAdOpened(object? sender, EventArgs args) { }
    public void HandleInterstitialClosing(object? sender, EventArgs args) { }
    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) { }
    public void HandleRewardedAdLoaded(object? sender, EventArgs args) { }
    public void HandleRewardedAdOpening(object? sender, EventArgs args) { }

    public void HandleOnAdClosed(object? sender, EventArgs args) => RequestInterstitial();

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => CreateAndLoadRewardedAd();
}
