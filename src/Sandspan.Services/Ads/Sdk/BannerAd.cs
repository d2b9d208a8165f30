namespace Sandspan.Services.Ads.Sdk;

/// <summary>
/// A banner or medium rectangle of a network. It is on screen while it holds an ad and is neither
/// hidden nor destroyed, so a banner shown before its ad arrives appears when it does. Events arrive
/// on the network's worker thread.
/// </summary>
public sealed class BannerAd
{
    private readonly object _lock = new();
    private readonly SimulatedAdNetwork _network;
    private readonly RectBannerPlacement _anchor;
    private readonly int _width;
    private readonly int _height;
    private readonly int _x;
    private readonly int _y;
    private AdInfo? _ad;
    private bool _hidden;
    private bool _destroyed;
    private bool _loading;

    internal BannerAd(SimulatedAdNetwork network, AdFormat format, string unitId, RectBannerPlacement anchor, int width, int height, int x, int y)
    {
        _network = network;
        Format = format;
        UnitId = unitId;
        _anchor = anchor;
        _width = width;
        _height = height;
        _x = x;
        _y = y;
    }

    public event Action<AdInfo>? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action<AdInfo>? Paid;

    public AdFormat Format { get; }

    public string UnitId { get; }

    /// <summary>Asks for an ad; a load already under way is not repeated, and a destroyed banner asks nothing.</summary>
    public void Load()
    {
        lock (_lock)
        {
            if (_destroyed || _loading)
            {
                return;
            }
            _loading = true;
        }
        var now = _network.Now();
        _network.NoteLoad(Format, UnitId, now);
        var due = now + _network.Settings.LoadLatency;
        var error = _network.CheckLoad(UnitId, Format);
        var ad = error is null ? _network.NextAd(Format, UnitId) : null;
        _network.Post(due, () =>
        {
            lock (_lock)
            {
                _loading = false;
                if (_destroyed)
                {
                    return;
                }
                _ad = ad;
            }
            Publish();
            if (ad is null)
            {
                LoadFailed?.Invoke(error!.Value);
                return;
            }
            Loaded?.Invoke(ad);
            Paid?.Invoke(ad);
        });
    }

    public void Show() => Set(hidden: false, destroyed: false);

    public void Hide() => Set(hidden: true, destroyed: false);

    public void Destroy() => Set(hidden: true, destroyed: true);

    private void Set(bool hidden, bool destroyed)
    {
        lock (_lock)
        {
            _hidden = hidden;
            _destroyed |= destroyed;
        }
        Publish();
    }

    private void Publish()
    {
        BannerSlot? slot;
        lock (_lock)
        {
            slot = _ad is not null && !_hidden && !_destroyed
                ? new BannerSlot(_network.Name, Format, _anchor, _x, _y, _width, _height, _ad.Filler)
                : null;
        }
        _network.Screen.SetBanner(this, slot);
    }
}
