/*
 * Settles a load's outcome during the call, through CheckLoad, the empty-result roll and then the
 * ad itself; only the callback waits for the load latency. A show passes its checks, claims the
 * shared AdScreen, marks the ad as shown, queues the events and leaves the timers with the ad. The
 * slot's close action and the auto-close timer both end in Close, which raises the closed event
 * once.
 */
namespace Sandspan.Services.Ads.Sdk.AdNetwork;

// Loading and showing the full-screen formats.
public sealed partial class AdNetworkSdk
{
    public void LoadInterstitial(string adUnitId, AdNetworkRequest request, Action<AdNetworkInterstitialAd?, AdNetworkError?> callback) =>
        Load(AdFormat.Interstitial, adUnitId, request, callback, (u, exp, info) => new AdNetworkInterstitialAd(this, u, exp, info));

    public void LoadRewarded(string adUnitId, AdNetworkRequest request, Action<AdNetworkRewardedAd?, AdNetworkError?> callback) =>
        Load(AdFormat.Rewarded, adUnitId, request, callback, (u, exp, info) => new AdNetworkRewardedAd(this, u, exp, info));

    public void LoadAppOpen(string adUnitId, AdNetworkRequest request, Action<AdNetworkAppOpenAd?, AdNetworkError?> callback) =>
        Load(AdFormat.AppOpen, adUnitId, request, callback, (u, exp, info) => new AdNetworkAppOpenAd(this, u, exp, info));

    private void Load<TAd>(AdFormat format, string adUnitId, AdNetworkRequest request, Action<TAd?, AdNetworkError?> callback,
        Func<string, double, AdNetworkResponseInfo, TAd> make)
        where TAd : AdNetworkFullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(callback);
        var now = Now();
        var due = now + _settings.LoadLatency;
        var error = CheckLoad(adUnitId, format);
        if (error is not null)
        {
            Deliver(due, () => callback(null, error));
            return;
        }
        // The callback gets two nulls here, so callers must handle a result with neither ad nor
        // error.
        if (Roll(_settings.EmptyLoadResultRate))
        {
            Deliver(due, () => callback(null, null));
            return;
        }
        var expiry = format == AdFormat.AppOpen ? _settings.AppOpenExpiry : _settings.Expiry;
        // Expiry counts from delivery, not from the request: at 100 with 0.5 s latency and 3600 s
        // expiry, the ad expires at 3700.5.
        var ad = make(adUnitId, due + expiry, NextResponse());
        Deliver(due, () => callback(ad, null));
    }

    /// <summary>The error a load of this unit ends with, or null when it fills.</summary>
    internal AdNetworkError? CheckLoad(string? adUnitId, AdFormat format)
    {
        if (!IsInitialized)
        {
            return new AdNetworkError(AdNetworkErrorCode.NotInitialized, "The SDK is not initialised.");
        }
        if (string.IsNullOrWhiteSpace(adUnitId) || adUnitId.Any(char.IsWhiteSpace) || adUnitId.Length > 200)
        {
            return new AdNetworkError(AdNetworkErrorCode.InvalidRequest, "Invalid ad unit identifier.");
        }
        // Test units skip the roll and so fill even at rate 0, though Load can still give them an
        // empty result.
        if (!AdNetworkTestUnits.IsTestUnit(adUnitId) && !Roll(_settings.FillRateFor(format)))
        {
            return new AdNetworkError(AdNetworkErrorCode.NoFill, "No fill.");
        }
        return null;
    }

    internal void Show(AdNetworkFullScreenAd ad, Action<AdNetworkReward>? onReward)
    {
        var now = Now();
        if (ad.WasShown || ad.IsDestroyed)
        {
            Deliver(now, () => ad.RaiseFailed(new AdNetworkError(AdNetworkErrorCode.AdReused, "The ad has already been shown or destroyed.")));
            return;
        }
        if (now >= ad.ExpiresAt)
        {
            Deliver(now, () => ad.RaiseFailed(new AdNetworkError(AdNetworkErrorCode.AdExpired, "The ad has expired.")));
            return;
        }
        // A failed display leaves the ad unmarked, so it can be shown again later.
        if (Roll(_settings.DisplayFailureRate))
        {
            Deliver(now, () => ad.RaiseFailed(new AdNetworkError(AdNetworkErrorCode.InternalError, "The ad could not be displayed.")));
            return;
        }
        var duration = _settings.AdDuration;
        var slot = new FullScreenAdSlot(NetworkName, ad.Format, ad.AdUnitId, ad.ResponseInfo.AdSourceName, now, duration,
            close: () => Close(ad, Now()),
            click: () => Deliver(Now(), ad.RaiseClicked));
        // Claimed before the ad is marked, so a busy screen does not use the ad up.
        if (!Screen.TryOpen(slot))
        {
            Deliver(now, () => ad.RaiseFailed(new AdNetworkError(AdNetworkErrorCode.AnotherAdShowing, "Another full-screen ad is showing.")));
            return;
        }
        // Repeats the first check under the ad's lock, as Destroy may have run since; the screen
        // must then be given back, or it would block later ads.
        if (!ad.TryMarkShown(slot))
        {
            Screen.Release(slot);
            Deliver(now, () => ad.RaiseFailed(new AdNetworkError(AdNetworkErrorCode.AdReused, "The ad has already been shown or destroyed.")));
            return;
        }
        var value = ImpressionValue(ad.AdUnitId);
        Deliver(now, ad.RaiseOpened);
        Deliver(now, ad.RaiseImpression);
        Deliver(now, () => ad.RaisePaid(value));
        // Kept so that an early close can cancel it: opened at 10 with a 5 s countdown, closing at
        // 12 drops the reward and closing at 15 keeps it.
        var reward = onReward is null
            ? default
            : Deliver(now + duration, () => onReward(new AdNetworkReward("coins", 1)));
        // Close gets the planned time rather than the clock's, so work that runs late does not
        // count as a later close.
        var autoClose = _settings.AutoCloseAfter > 0
            ? Post(now + _settings.AutoCloseAfter, () => Close(ad, now + _settings.AutoCloseAfter))
            : default;
        ad.SetTimers(reward, autoClose);
    }

    private void Close(AdNetworkFullScreenAd ad, double at)
    {
        var slot = ad.TakeSlotForClose(at);
        // The slot is null once the ad is closed, so a second close does nothing.
        if (slot is null || !Screen.Release(slot))
        {
            return;
        }
        Deliver(at, ad.RaiseClosed);
    }
}
