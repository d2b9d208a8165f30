namespace Sandspan.Services.Ads.Sdk;

/// <summary>
/// The place of one full-screen ad (interstitial, rewarded or app-open) in a network: empty,
/// loading, ready, on screen, and empty again once the ad closed or failed to display. A rewarded
/// ad earns its reward when its countdown runs out. Events arrive on the network's worker thread.
/// </summary>
public sealed class AdSlot
{
    private readonly object _lock = new();
    private readonly SimulatedAdNetwork _network;
    private bool _loading;
    private AdInfo? _ad;
    private double _expiresAt;
    private FullScreenAdSlot? _showing;
    private SdkEventLoop.Entry? _reward;
    private SdkEventLoop.Entry? _autoClose;

    internal AdSlot(SimulatedAdNetwork network, AdFormat format)
    {
        _network = network;
        Format = format;
    }

    public event Action<AdInfo>? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action<AdInfo>? Opened;
    public event Action<AdInfo>? Paid;
    public event Action<AdInfo>? Clicked;
    public event Action<AdInfo>? Rewarded;
    public event Action<AdInfo>? Closed;
    public event Action<AdError>? DisplayFailed;

    public AdFormat Format { get; }

    /// <summary>An ad is held, not on screen and not expired.</summary>
    public bool IsReady
    {
        get
        {
            var now = _network.Now();
            lock (_lock)
            {
                return _ad is not null && _showing is null && now < _expiresAt;
            }
        }
    }

    /// <summary>An ad is held that expired before it was shown.</summary>
    public bool IsExpired
    {
        get
        {
            var now = _network.Now();
            lock (_lock)
            {
                return _ad is not null && _showing is null && now >= _expiresAt;
            }
        }
    }

    /// <summary>Asks for an ad of the unit; false, and nothing asked, while one loads, is ready or is on screen.</summary>
    public bool Load(string unitId)
    {
        var now = _network.Now();
        lock (_lock)
        {
            if (_loading || _showing is not null || (_ad is not null && now < _expiresAt))
            {
                return false;
            }
            _ad = null;
            _loading = true;
        }
        _network.NoteLoad(Format, unitId, now);
        var settings = _network.Settings;
        var due = now + settings.LoadLatency;
        var error = _network.CheckLoad(unitId, Format) ?? (_network.Roll(settings.EmptyLoadResultRate) ? AdError.EmptyResult : null);
        var ad = error is null ? _network.NextAd(Format, unitId) : null;
        var expiresAt = due + (Format == AdFormat.AppOpen ? settings.AppOpenExpiry : settings.Expiry);
        _network.Post(due, () =>
        {
            lock (_lock)
            {
                _loading = false;
                _ad = ad;
                _expiresAt = expiresAt;
            }
            if (ad is null)
            {
                LoadFailed?.Invoke(error!.Value);
            }
            else
            {
                Loaded?.Invoke(ad);
            }
        });
        return true;
    }

    /// <summary>Drops the ad held, unless it is on screen.</summary>
    public void Discard()
    {
        lock (_lock)
        {
            if (_showing is null)
            {
                _ad = null;
            }
        }
    }

    /// <summary>Puts the ready ad on screen; <see cref="DisplayFailed"/> when it cannot be, which spends a failed or expired ad.</summary>
    public void Show()
    {
        var now = _network.Now();
        _network.NoteShow(Format, now);
        var settings = _network.Settings;
        AdError? failure = null;
        AdInfo? ad;
        lock (_lock)
        {
            ad = _ad;
            if (_showing is not null)
            {
                failure = AdError.AnotherAdShowing;
            }
            else if (ad is null)
            {
                failure = AdError.NotReady;
            }
            else if (now >= _expiresAt)
            {
                _ad = null;
                failure = AdError.Expired;
            }
            else if (_network.Roll(settings.DisplayFailureRate))
            {
                _ad = null;
                failure = AdError.DisplayFailed;
            }
            else
            {
                var shown = ad;
                var slot = new FullScreenAdSlot(_network.Name, Format, ad.UnitId, ad.Filler, now, settings.AdDuration,
                    close: () => Close(_network.Now()),
                    click: () => _network.Post(_network.Now(), () => Clicked?.Invoke(shown)));
                if (_network.Screen.TryOpen(slot))
                {
                    _showing = slot;
                }
                else
                {
                    failure = AdError.AnotherAdShowing;
                }
            }
        }
        if (failure is { } code)
        {
            _network.Post(now, () => DisplayFailed?.Invoke(code));
            return;
        }
        _network.Post(now, () => Opened?.Invoke(ad!));
        _network.Post(now, () => Paid?.Invoke(ad!));
        var reward = Format == AdFormat.Rewarded ? _network.Post(now + settings.AdDuration, () => Rewarded?.Invoke(ad!)) : null;
        var closeAt = now + settings.AutoCloseAfter;
        var autoClose = settings.AutoCloseAfter > 0 ? _network.Post(closeAt, () => Close(closeAt)) : null;
        lock (_lock)
        {
            _reward = reward;
            _autoClose = autoClose;
        }
    }

    /// <summary>Ends the presentation; a reward whose countdown had not run out is dropped.</summary>
    private void Close(double at)
    {
        FullScreenAdSlot? slot;
        AdInfo? ad;
        lock (_lock)
        {
            slot = _showing;
            ad = _ad;
            if (slot is null || ad is null)
            {
                return;
            }
            _showing = null;
            _ad = null;
            if (at < slot.OpenedAt + slot.Duration)
            {
                _reward?.Cancel();
            }
            _autoClose?.Cancel();
        }
        if (_network.Screen.Release(slot))
        {
            _network.Post(at, () => Closed?.Invoke(ad));
        }
    }

    public override string ToString()
    {
        lock (_lock)
        {
            var state = _showing is not null ? "showing" : _loading ? "loading" : _ad is not null ? "ready" : "empty";
            return $"{Format}: {state}{(_ad is null ? string.Empty : " " + _ad.UnitId)}";
        }
    }
}
