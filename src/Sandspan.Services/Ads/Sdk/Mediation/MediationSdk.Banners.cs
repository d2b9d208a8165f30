/*
 * Keeps the mediation network's banners and medium rectangles, from creation to the slot given to
 * the screen. Create registers a hidden unit and queues its load; when that work runs, it stores
 * the result, publishes the unit and raises the events. Show, hide and extra-parameter calls
 * change the unit and publish again, so showing and loading may come in either order. The units'
 * changing state is read and written under _lock, while events are raised outside it.
 */
using Sandspan.Engine.Mathematics;

namespace Sandspan.Services.Ads.Sdk.Mediation;

// Banners and medium rectangles: created at a position, loaded at once, visible while shown and loaded.
public sealed partial class MediationSdk
{
    private readonly Dictionary<string, BannerUnit> _bannerUnits = new();

    public void CreateBanner(string adUnitId, MediationBannerPosition position) => Create(AdFormat.Banner, adUnitId, position);
    public void ShowBanner(string adUnitId) => SetShown(AdFormat.Banner, adUnitId, true);
    public void HideBanner(string adUnitId) => SetShown(AdFormat.Banner, adUnitId, false);
    public void DestroyBanner(string adUnitId) => DestroyUnit(AdFormat.Banner, adUnitId);

    public void CreateMRec(string adUnitId, MediationBannerPosition position) => Create(AdFormat.MediumRectangle, adUnitId, position);
    public void ShowMRec(string adUnitId) => SetShown(AdFormat.MediumRectangle, adUnitId, true);
    public void HideMRec(string adUnitId) => SetShown(AdFormat.MediumRectangle, adUnitId, false);
    public void DestroyMRec(string adUnitId) => DestroyUnit(AdFormat.MediumRectangle, adUnitId);

    /// <summary>
    /// Needs an existing unit: a colour set before CreateBanner is dropped, and creating the banner
    /// again starts from the default colour.
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitId, ColorF color)
    {
        lock (_lock)
        {
            if (_bannerUnits.TryGetValue(Key(AdFormat.Banner, adUnitId), out var unit))
            {
                unit.Background = color;
            }
        }
    }

    /// <summary>Extra parameters of a banner; "adaptive_banner" = "true" makes it span the window's width.</summary>
    public void SetBannerExtraParameter(string adUnitId, string key, string value)
    {
        lock (_lock)
        {
            if (_bannerUnits.TryGetValue(Key(AdFormat.Banner, adUnitId), out var unit))
            {
                unit.Extras[key] = value;
            }
        }
        // Published again because the extras decide the slot's width and height; an unknown id
        // finds no unit and changes nothing.
        Publish(AdFormat.Banner, adUnitId);
    }

    /// <summary>
    /// Null means there is no such banner; one whose colour was never set gives the default ColorF.
    /// </summary>
    public ColorF? GetBannerBackgroundColor(string adUnitId)
    {
        lock (_lock)
        {
            return _bannerUnits.TryGetValue(Key(AdFormat.Banner, adUnitId), out var unit) ? unit.Background : null;
        }
    }

    /// <summary>
    /// The format is part of the key, so one id can name both a banner and a medium rectangle, as
    /// BANNER|home and MREC|home.
    /// </summary>
    private static string Key(AdFormat format, string unitId) => FormatName(format) + "|" + unitId;

    private MediationAdEvents BannerEventsOf(AdFormat format) => format == AdFormat.Banner ? Banner : MRec;

    private void Create(AdFormat format, string adUnitId, MediationBannerPosition position)
    {
        var unit = new BannerUnit(format, adUnitId ?? string.Empty, position);
        lock (_lock)
        {
            // The old unit's queued load still refers to it, so it must be flagged as well as
            // removed; otherwise that load would publish and raise events for a replaced banner.
            if (_bannerUnits.Remove(Key(format, adUnitId ?? string.Empty), out var old))
            {
                old.Destroyed = true;
                Screen.SetBanner(old, null);
            }
            _bannerUnits[Key(format, unit.UnitId)] = unit;
        }
        var events = BannerEventsOf(format);
        // The outcome is settled now and only delivered later: with Now() at 10 and a latency of
        // 2, the work is due at 12.
        var due = Now() + _settings.LoadLatency;
        var error = CheckLoad(unit.UnitId, format);
        var info = new MediationAdInfo(unit.UnitId, FormatName(format), NextFiller(), string.Empty, RevenueFor(unit.UnitId));
        Post(due, () =>
        {
            lock (_lock)
            {
                if (unit.Destroyed)
                {
                    return;
                }
                unit.Loaded = error is null;
                unit.Info = error is null ? info : null;
            }
            // Comes before the events, so a Loaded handler runs after the screen was told; a unit
            // not yet shown publishes a null slot.
            Publish(unit);
            if (error is null)
            {
                events.Loaded(unit.UnitId, info);
                events.RevenuePaid(unit.UnitId, info);
            }
            else
            {
                events.LoadFailed(unit.UnitId, error);
            }
        });
    }

    private void SetShown(AdFormat format, string adUnitId, bool shown)
    {
        BannerUnit? unit;
        lock (_lock)
        {
            if (!_bannerUnits.TryGetValue(Key(format, adUnitId), out unit))
            {
                return;
            }
            // Kept even while nothing has loaded; the load's own Publish picks it up on arrival.
            unit.Shown = shown;
        }
        Publish(unit);
    }

    private void DestroyUnit(AdFormat format, string adUnitId)
    {
        BannerUnit? unit;
        lock (_lock)
        {
            if (!_bannerUnits.Remove(Key(format, adUnitId), out unit))
            {
                return;
            }
            // Makes a load still queued end without events, since that work holds the unit itself
            // and does not look it up by key.
            unit.Destroyed = true;
        }
        Screen.SetBanner(unit, null);
    }

    private void Publish(AdFormat format, string adUnitId)
    {
        BannerUnit? unit;
        lock (_lock)
        {
            _bannerUnits.TryGetValue(Key(format, adUnitId), out unit);
        }
        if (unit is not null)
        {
            Publish(unit);
        }
    }

    private void Publish(BannerUnit unit)
    {
        BannerSlot? slot = null;
        lock (_lock)
        {
            if (unit.Loaded && unit.Shown && !unit.Destroyed)
            {
                var adaptive = unit.Extras.TryGetValue("adaptive_banner", out var a) && a == "true";
                // Medium rectangles are tested first and stay 300 by 250. A banner is 320 by 50,
                // or 60 high with width -1, the full window, when the extra is exactly "true".
                var (w, h) = unit.Format == AdFormat.MediumRectangle ? (300, 250) : adaptive ? (-1, 60) : (320, 50);
                slot = new BannerSlot(NetworkName, unit.Format, unit.UnitId, ToAnchor(unit.Position), 0, 0, w, h, unit.Info?.NetworkName ?? NetworkName);
            }
        }
        Screen.SetBanner(unit, slot);
    }

    private IEnumerable<string> DescribeUnits()
    {
        string[] banners;
        lock (_lock)
        {
            // ToArray runs the query while the lock is held; a lazy query would read the
            // dictionary after its release.
            banners = _bannerUnits.Values.Select(u =>
                $"{FormatName(u.Format)} {u.UnitId}: {(u.Loaded ? "loaded" : "not loaded")}, {(u.Shown ? "shown" : "hidden")}").ToArray();
        }
        return DescribeFullScreenUnits().Concat(banners);
    }

    private static AdScreenAnchor ToAnchor(MediationBannerPosition position) => position switch
    {
        MediationBannerPosition.TopLeft => AdScreenAnchor.TopLeft,
        MediationBannerPosition.TopCenter => AdScreenAnchor.TopCenter,
        MediationBannerPosition.TopRight => AdScreenAnchor.TopRight,
        MediationBannerPosition.BottomLeft => AdScreenAnchor.BottomLeft,
        MediationBannerPosition.BottomCenter => AdScreenAnchor.BottomCenter,
        MediationBannerPosition.BottomRight => AdScreenAnchor.BottomRight,
        _ => AdScreenAnchor.Center,
    };

    private sealed class BannerUnit
    {
        public BannerUnit(AdFormat format, string unitId, MediationBannerPosition position)
        {
            Format = format;
            UnitId = unitId;
            Position = position;
        }

        public AdFormat Format { get; }
        public string UnitId { get; }
        public MediationBannerPosition Position { get; }
        public bool Loaded { get; set; }
        public bool Shown { get; set; }
        public bool Destroyed { get; set; }
        public ColorF Background { get; set; }
        public MediationAdInfo? Info { get; set; }
        public Dictionary<string, string> Extras { get; } = new();
    }
}
