namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>
/// A loaded full-screen ad of the first network. It can be shown once, until it expires; its events
/// arrive on the SDK's worker thread (or on the main thread when the SDK is set to raise them there).
/// </summary>
public abstract class AdNetworkFullScreenAd
{
    private readonly object _lock = new();
    private SdkWork _rewardWork;
    private SdkWork _autoCloseWork;

    internal AdNetworkFullScreenAd(AdNetworkSdk sdk, AdFormat format, string unitId, double expiresAt, AdNetworkResponseInfo info)
    {
        Sdk = sdk;
        Format = format;
        AdUnitId = unitId;
        ExpiresAt = expiresAt;
        ResponseInfo = info;
    }

    public event Action<AdNetworkValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdNetworkError>? OnAdFullScreenContentFailed;

    public AdFormat Format { get; }
    public string AdUnitId { get; }

    /// <summary>Real time after which the ad can no longer be shown.</summary>
    public double ExpiresAt { get; }

    internal AdNetworkSdk Sdk { get; }
    internal AdNetworkResponseInfo ResponseInfo { get; }
    internal FullScreenAdSlot? Slot { get; private set; }
    internal bool WasShown { get; private set; }
    internal bool IsDestroyed { get; private set; }

    public AdNetworkResponseInfo GetResponseInfo() => ResponseInfo;

    /// <summary>Not shown yet, not destroyed and not expired.</summary>
    public bool CanShowAd()
    {
        lock (_lock)
        {
            return !WasShown && !IsDestroyed && Sdk.Now() < ExpiresAt;
        }
    }

    /// <summary>Frees the ad; a destroyed ad that is up stays up until it is closed.</summary>
    public void Destroy()
    {
        lock (_lock)
        {
            IsDestroyed = true;
        }
    }

    protected void ShowCore(Action<AdNetworkReward>? onReward) => Sdk.Show(this, onReward);

    // Called by the SDK under its rules; these only keep the ad's own state consistent.

    internal bool TryMarkShown(FullScreenAdSlot slot)
    {
        lock (_lock)
        {
            if (WasShown || IsDestroyed)
            {
                return false;
            }
            WasShown = true;
            Slot = slot;
            return true;
        }
    }

    internal void SetTimers(SdkWork reward, SdkWork autoClose)
    {
        lock (_lock)
        {
            _rewardWork = reward;
            _autoCloseWork = autoClose;
        }
    }

    /// <summary>Ends the presentation; the reward is dropped when the countdown had not run out.</summary>
    internal FullScreenAdSlot? TakeSlotForClose(double now)
    {
        lock (_lock)
        {
            var slot = Slot;
            if (slot is null)
            {
                return null;
            }
            Slot = null;
            if (now < slot.OpenedAt + slot.Duration)
            {
                _rewardWork.Cancel();
            }
            _autoCloseWork.Cancel();
            return slot;
        }
    }

    internal void RaisePaid(AdNetworkValue value) => OnAdPaid?.Invoke(value);
    internal void RaiseImpression() => OnAdImpressionRecorded?.Invoke();
    internal void RaiseClicked() => OnAdClicked?.Invoke();
    internal void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    internal void RaiseFailed(AdNetworkError error) => OnAdFullScreenContentFailed?.Invoke(error);
}
