namespace Sandspan.Services.Ads.Sdk;

/// <summary>
/// What the simulated networks put in front of the player: the full-screen ad, the banners and the
/// consent form. The desktop draws it; the networks change it; reads are snapshots, safe from any thread.
/// </summary>
public sealed class AdScreen
{
    private readonly object _lock = new();
    private readonly Dictionary<object, BannerSlot> _banners = new(ReferenceEqualityComparer.Instance);
    private FullScreenAdSlot? _fullScreen;
    private ConsentFormSlot? _consentForm;
    private int _version;

    /// <summary>Bumped at every change, so a view redraws only when something moved.</summary>
    public int Version => Volatile.Read(ref _version);

    public FullScreenAdSlot? FullScreen
    {
        get
        {
            lock (_lock)
            {
                return _fullScreen;
            }
        }
    }

    public ConsentFormSlot? ConsentForm
    {
        get
        {
            lock (_lock)
            {
                return _consentForm;
            }
        }
    }

    public IReadOnlyList<BannerSlot> Banners
    {
        get
        {
            lock (_lock)
            {
                return _banners.Values.ToArray();
            }
        }
    }

    /// <summary>Claims the full-screen area; false when another ad is already up.</summary>
    internal bool TryOpen(FullScreenAdSlot slot)
    {
        lock (_lock)
        {
            if (_fullScreen is not null)
            {
                return false;
            }
            _fullScreen = slot;
            _version++;
            return true;
        }
    }

    internal bool Release(FullScreenAdSlot slot)
    {
        lock (_lock)
        {
            if (!ReferenceEquals(_fullScreen, slot))
            {
                return false;
            }
            _fullScreen = null;
            _version++;
            return true;
        }
    }

    internal void SetConsentForm(ConsentFormSlot? form)
    {
        lock (_lock)
        {
            _consentForm = form;
            _version++;
        }
    }

    /// <summary>Puts a banner on screen or takes it off; the owner is the SDK's banner object.</summary>
    internal void SetBanner(object owner, BannerSlot? slot)
    {
        lock (_lock)
        {
            if (slot is null)
            {
                if (!_banners.Remove(owner))
                {
                    return;
                }
            }
            else
            {
                _banners[owner] = slot;
            }
            _version++;
        }
    }
}
