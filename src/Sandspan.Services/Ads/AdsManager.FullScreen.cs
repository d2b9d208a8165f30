using Sandspan.Engine.Core;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Ads;

// Whether a full-screen ad covers the game, for game code that holds its timers under an ad, and
// when the window coming back may bring an app-open ad.
public sealed partial class AdsManager
{
    private bool _fullScreenAdSeen;

    /// <summary>When a return to the game may show an app-open ad; the game sets its <see cref="AppOpenReturnRule.GameBusy"/>.</summary>
    public AppOpenReturnRule AppOpenOnReturn { get; } = new();

    /// <summary>
    /// A full-screen ad covers the game right now: an interstitial, static interstitial, rewarded or
    /// app-open ad of either network, or the house interstitial.
    /// </summary>
    public bool IsFullScreenAdShowing =>
        HostLocal<AdsSdkRuntime>.Get()?.Screen.FullScreen is not null
        || HostLocal<IFullScreenCover>.Get() is { IsCovering: true };

    /// <summary>
    /// Raised on the main thread with the new value of <see cref="IsFullScreenAdShowing"/>, at the
    /// start of the first frame that sees it changed.
    /// </summary>
    public event Action<bool>? FullScreenAdShowingChanged;

    protected override void Update()
    {
        var showing = IsFullScreenAdShowing;
        if (showing == _fullScreenAdSeen)
        {
            return;
        }
        _fullScreenAdSeen = showing;
        AppOpenOnReturn.OnFullScreenAd(showing, GameHost.Require().Time.LiveRealtimeSinceStartup);
        FullScreenAdShowingChanged?.Invoke(showing);
    }

    /// <summary>The window was minimised or hidden: the time away counts from now.</summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus)
        {
            AppOpenOnReturn.OnHidden(GameHost.Require().Application.pausedSince);
        }
    }
}
