/*
 * Simulates one banner view, from the load request to what the screen displays. LoadAd settles the
 * outcome at once but hands it to the SDK's Deliver with a due time, and the delivered action
 * updates the state and raises the events. Load, Show, Hide and Destroy change flags under _lock
 * and then call Publish, which turns the flags into a slot for the screen, or null when nothing
 * may be seen. Events are raised outside the lock, so handlers do not run while it is held.
 */
namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>
/// A banner or medium rectangle of the first network. A view shows itself once it has loaded unless
/// it was hidden; its events arrive like those of the full-screen ads.
/// </summary>
public sealed class AdNetworkBannerView
{
    private readonly object _lock = new();
    private readonly AdNetworkSdk _sdk;
    private readonly AdScreenAnchor _anchor;
    private readonly int _x;
    private readonly int _y;
    /// <summary>
    /// Stays true after the first successful load, so a failed reload leaves the earlier ad in
    /// place.
    /// </summary>
    private bool _loaded;
    /// <summary>
    /// Independent of loading: a view hidden before its ad arrives stays hidden until Show.
    /// </summary>
    private bool _hidden;
    /// <summary>
    /// Final, as nothing sets it back; a later Show publishes null again.
    /// </summary>
    private bool _destroyed;
    private bool _loading;
    private string _filler = AdNetworkSdk.NetworkName;

    public AdNetworkBannerView(AdNetworkSdk sdk, string adUnitId, AdNetworkAdSize size, AdNetworkPosition position)
        : this(sdk, adUnitId, size, ToAnchor(position), 0, 0)
    {
    }

    /// <summary>A view at a pixel offset from the top-left corner.</summary>
    public AdNetworkBannerView(AdNetworkSdk sdk, string adUnitId, AdNetworkAdSize size, int x, int y)
        : this(sdk, adUnitId, size, AdScreenAnchor.Custom, x, y)
    {
    }

    /// <summary>
    /// Both public constructors end here. The offsets matter for the Custom anchor, and named
    /// positions pass 0, 0. A null unit id becomes an empty string, while a null sdk or size
    /// throws.
    /// </summary>
    private AdNetworkBannerView(AdNetworkSdk sdk, string adUnitId, AdNetworkAdSize size, AdScreenAnchor anchor, int x, int y)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        AdUnitId = adUnitId ?? string.Empty;
        Size = size ?? throw new ArgumentNullException(nameof(size));
        _anchor = anchor;
        _x = x;
        _y = y;
    }

    public event Action? OnBannerAdLoaded;
    public event Action<AdNetworkError>? OnBannerAdLoadFailed;
    public event Action<AdNetworkValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;

    public string AdUnitId { get; }

    public AdNetworkAdSize Size { get; }

    /// <summary>
    /// Null until a load has succeeded, then the response of the latest successful load.
    /// </summary>
    public AdNetworkResponseInfo? ResponseInfo { get; private set; }

    public bool IsVisible
    {
        get
        {
            lock (_lock)
            {
                return _loaded && !_hidden && !_destroyed;
            }
        }
    }

    public AdNetworkResponseInfo? GetResponseInfo() => ResponseInfo;

    /// <summary>Requests an ad for the view; a load already under way is not repeated.</summary>
    public void LoadAd(AdNetworkRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_lock)
        {
            // A refused call returns without raising any event, so callers must not wait for an
            // answer to it.
            if (_destroyed || _loading)
            {
                return;
            }
            _loading = true;
        }
        // Records compare by value, so a separately created size of 300 by 250 counts as the
        // medium rectangle too.
        var format = Size == AdNetworkAdSize.MediumRectangle ? AdFormat.MediumRectangle : AdFormat.Banner;
        // Taken once for both outcomes, so a failure arrives after the same latency as an ad.
        var due = _sdk.Now() + _sdk.Settings.LoadLatency;
        var error = _sdk.CheckLoad(AdUnitId, format);
        if (error is not null)
        {
            _sdk.Deliver(due, () =>
            {
                lock (_lock)
                {
                    // Cleared before the event, so a handler may call LoadAd again straight away.
                    _loading = false;
                }
                OnBannerAdLoadFailed?.Invoke(error);
            });
            return;
        }
        var info = _sdk.NextResponse();
        var value = _sdk.ImpressionValue(AdUnitId);
        _sdk.Deliver(due, () =>
        {
            lock (_lock)
            {
                _loading = false;
                // The view may have been destroyed while the load was under way; the ad is then
                // dropped without events.
                if (_destroyed)
                {
                    return;
                }
                _loaded = true;
                ResponseInfo = info;
                _filler = info.AdSourceName;
            }
            // The screen is updated before the events, so a Loaded handler already finds the
            // banner published.
            Publish();
            OnBannerAdLoaded?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(value);
        });
    }

    public void Show()
    {
        lock (_lock)
        {
            _hidden = false;
        }
        Publish();
    }

    public void Hide()
    {
        lock (_lock)
        {
            _hidden = true;
        }
        Publish();
    }

    public void Destroy()
    {
        lock (_lock)
        {
            _destroyed = true;
        }
        Publish();
    }

    /// <summary>The player taps the banner.</summary>
    public void Click()
    {
        // A tap on a view that is not visible is ignored. An accepted one goes through Deliver
        // like the load events instead of being raised inside this call.
        if (IsVisible)
        {
            _sdk.Deliver(_sdk.Now(), () => OnAdClicked?.Invoke());
        }
    }

    /// <summary>
    /// Rebuilds the slot from the current flags, so callers need not know what was shown before.
    /// The view itself is the key under which the screen keeps its slot, and null stands for no
    /// banner.
    /// </summary>
    private void Publish()
    {
        BannerSlot? slot;
        lock (_lock)
        {
            var format = Size == AdNetworkAdSize.MediumRectangle ? AdFormat.MediumRectangle : AdFormat.Banner;
            slot = _loaded && !_hidden && !_destroyed
                ? new BannerSlot(AdNetworkSdk.NetworkName, format, AdUnitId, _anchor, _x, _y, Size.Width, Size.Height, _filler)
                : null;
        }
        _sdk.Screen.SetBanner(this, slot);
    }

    /// <summary>
    /// Positions not listed, including undefined enum values, fall back to the centre.
    /// </summary>
    private static AdScreenAnchor ToAnchor(AdNetworkPosition position) => position switch
    {
        AdNetworkPosition.Top => AdScreenAnchor.Top,
        AdNetworkPosition.Bottom => AdScreenAnchor.Bottom,
        AdNetworkPosition.TopLeft => AdScreenAnchor.TopLeft,
        AdNetworkPosition.TopRight => AdScreenAnchor.TopRight,
        AdNetworkPosition.BottomLeft => AdScreenAnchor.BottomLeft,
        AdNetworkPosition.BottomRight => AdScreenAnchor.BottomRight,
        _ => AdScreenAnchor.Center,
    };
}
