/*
 * Takes the mediation network's interstitial, rewarded and app-open units through load, show and
 * close. Load queues the arrival of an ad, Show claims the screen and queues the events, the
 * reward and the automatic close, and Close empties the unit so that it must load again. The
 * units' changing state is guarded by _lock, and events are raised from queued work with the lock
 * released. A load that is turned away is silent, while a show that is turned away raises
 * DisplayFailed.
 */
namespace Sandspan.Services.Ads.Sdk.Mediation;

// Interstitial, rewarded and app-open units: one ad per unit, loaded, shown once, then empty.
public sealed partial class MediationSdk
{
    private readonly Dictionary<string, FullScreenUnit> _fullScreenUnits = new();

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);
    public void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);
    public void LoadAppOpenAd(string adUnitId) => Load(AdFormat.AppOpen, adUnitId);

    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdFormat.Rewarded, adUnitId);
    public bool IsAppOpenAdReady(string adUnitId) => IsReady(AdFormat.AppOpen, adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement = null) => Show(AdFormat.Interstitial, adUnitId, placement);
    public void ShowRewardedAd(string adUnitId, string? placement = null) => Show(AdFormat.Rewarded, adUnitId, placement);
    public void ShowAppOpenAd(string adUnitId, string? placement = null) => Show(AdFormat.AppOpen, adUnitId, placement);

    private MediationAdEvents EventsOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        _ => AppOpen,
    };

    /// <summary>
    /// The caller must hold _lock, since this may add to the dictionary. An unknown id gets an
    /// empty unit, so even a readiness query registers one.
    /// </summary>
    private FullScreenUnit UnitLocked(AdFormat format, string unitId)
    {
        var key = FormatName(format) + "|" + unitId;
        if (!_fullScreenUnits.TryGetValue(key, out var unit))
        {
            _fullScreenUnits[key] = unit = new FullScreenUnit(format, unitId ?? string.Empty);
        }
        return unit;
    }

    private void Load(AdFormat format, string adUnitId)
    {
        var events = EventsOf(format);
        var now = Now();
        FullScreenUnit unit;
        lock (_lock)
        {
            unit = UnitLocked(format, adUnitId);
            // One ad per unit: a load under way, or a ready ad, makes a new request a no-op.
            if (unit.Loading || unit.Slot is not null || (unit.Info is not null && now < unit.ExpiresAt))
            {
                return;
            }
            // An ad still held at this point has expired. Setting Loading under the same lock
            // turns away a second request.
            unit.Info = null;
            unit.Loading = true;
        }
        var due = now + _settings.LoadLatency;
        var error = CheckLoad(adUnitId, format);
        var info = new MediationAdInfo(adUnitId, FormatName(format), NextFiller(), string.Empty, RevenueFor(adUnitId));
        var expiry = format == AdFormat.AppOpen ? _settings.AppOpenExpiry : _settings.Expiry;
        Post(due, () =>
        {
            lock (_lock)
            {
                // Cleared before the events, so a handler can ask for the next load at once.
                unit.Loading = false;
                if (error is null)
                {
                    unit.Info = info;
                    // Expiry counts from arrival, not from the request: asked at 100 with a
                    // latency of 2 and an expiry of 60, the ad expires at 162.
                    unit.ExpiresAt = due + expiry;
                }
            }
            if (error is null)
            {
                events.Loaded(adUnitId, info);
            }
            else
            {
                events.LoadFailed(adUnitId, error);
            }
        });
    }

    private bool IsReady(AdFormat format, string adUnitId)
    {
        var now = Now();
        lock (_lock)
        {
            var unit = UnitLocked(format, adUnitId);
            // Info stays set while the ad is on screen, so the Slot test is what rules out a
            // showing ad. At exactly ExpiresAt the ad is no longer ready.
            return unit.Info is not null && unit.Slot is null && now < unit.ExpiresAt;
        }
    }

    private void Show(AdFormat format, string adUnitId, string? placement)
    {
        var events = EventsOf(format);
        var now = Now();
        MediationErrorInfo? failure = null;
        MediationAdInfo info;
        FullScreenAdSlot? slot = null;
        FullScreenUnit unit;
        lock (_lock)
        {
            unit = UnitLocked(format, adUnitId);
            // The placement goes on a copy, leaving the stored ad unchanged. With no ad held, a
            // blank info with revenue 0 gives failure handlers a non-null value.
            info = (unit.Info ?? new MediationAdInfo(adUnitId, FormatName(format), string.Empty, string.Empty, 0)) with { Placement = placement ?? string.Empty };
            if (unit.Slot is not null)
            {
                failure = new MediationErrorInfo(MediationErrorCode.FullscreenAdAlreadyShowing, "This ad is already showing.");
            }
            else if (unit.Info is null)
            {
                failure = new MediationErrorInfo(MediationErrorCode.FullscreenAdNotReady, "No ad is ready for this unit.");
            }
            else if (now >= unit.ExpiresAt)
            {
                unit.Info = null;
                failure = new MediationErrorInfo(MediationErrorCode.AdExpired, "The ad has expired.");
            }
            else if (Roll(_settings.DisplayFailureRate))
            {
                // The failed ad is spent; the unit must load again.
                unit.Info = null;
                failure = new MediationErrorInfo(MediationErrorCode.AdDisplayFailed, "The ad could not be displayed.");
            }
            else
            {
                var duration = _settings.AdDuration;
                // Both callbacks read Now() when the player acts, not when the ad opens; a click
                // is queued, not raised inside the tap.
                slot = new FullScreenAdSlot(NetworkName, format, adUnitId, info.NetworkName, now, duration,
                    close: () => Close(unit, Now()),
                    click: () => Post(Now(), () => events.Clicked(adUnitId, info)));
                // A refusal by the screen leaves unit.Info in place, so this ad can be shown
                // later, unlike an expired or failed one.
                if (!Screen.TryOpen(slot))
                {
                    slot = null;
                    failure = new MediationErrorInfo(MediationErrorCode.FullscreenAdAlreadyShowing, "Another full-screen ad is showing.");
                }
                else
                {
                    unit.Slot = slot;
                    unit.ShownInfo = info;
                }
            }
        }
        if (failure is not null)
        {
            Post(now, () => events.DisplayFailed(adUnitId, failure, info));
            return;
        }
        Post(now, () => events.Displayed(adUnitId, info));
        Post(now, () => events.RevenuePaid(adUnitId, info));
        var reward = format == AdFormat.Rewarded
            ? Post(now + slot!.Duration, () => events.ReceivedReward(adUnitId, new MediationReward("coins", 1), info))
            : default;
        // Zero or less turns automatic closing off. Close gets the planned time, so work that runs
        // late cannot make an early close look like a finished countdown.
        var autoClose = _settings.AutoCloseAfter > 0
            ? Post(now + _settings.AutoCloseAfter, () => Close(unit, now + _settings.AutoCloseAfter))
            : default;
        lock (_lock)
        {
            // Close calls Cancel on both of these, including the default value stored when nothing
            // was queued.
            unit.RewardWork = reward;
            unit.AutoCloseWork = autoClose;
        }
    }

    /// <summary>
    /// Serves both the player's close and the automatic one; whichever comes second finds no slot
    /// and returns, so one showing is ended once.
    /// </summary>
    private void Close(FullScreenUnit unit, double at)
    {
        FullScreenAdSlot? slot;
        MediationAdInfo? info;
        lock (_lock)
        {
            slot = unit.Slot;
            info = unit.ShownInfo;
            if (slot is null || info is null)
            {
                return;
            }
            unit.Slot = null;
            unit.ShownInfo = null;
            unit.Info = null;
            // For an ad opened at 100 with a duration of 15, closing at 110 cancels the reward,
            // while closing at 115 or later leaves it queued or already given.
            if (at < slot.OpenedAt + slot.Duration)
            {
                unit.RewardWork.Cancel();
            }
            unit.AutoCloseWork.Cancel();
        }
        // Hidden is queued only if Release reports success, and it carries the info as shown,
        // placement included.
        if (Screen.Release(slot))
        {
            var events = EventsOf(unit.Format);
            Post(at, () => events.Hidden(unit.UnitId, info));
        }
    }

    private IEnumerable<string> DescribeFullScreenUnits()
    {
        lock (_lock)
        {
            return _fullScreenUnits.Values.Select(u =>
                $"{FormatName(u.Format)} {u.UnitId}: {(u.Slot is not null ? "showing" : u.Loading ? "loading" : u.Info is not null ? "ready" : "empty")}").ToArray();
        }
    }

    private sealed class FullScreenUnit
    {
        public FullScreenUnit(AdFormat format, string unitId)
        {
            Format = format;
            UnitId = unitId;
        }

        public AdFormat Format { get; }
        public string UnitId { get; }
        public bool Loading { get; set; }
        public MediationAdInfo? Info { get; set; }
        public double ExpiresAt { get; set; }
        public FullScreenAdSlot? Slot { get; set; }
        /// <summary>
        /// The copy of Info that carries the placement; set and cleared together with Slot.
        /// </summary>
        public MediationAdInfo? ShownInfo { get; set; }
        public SdkWork RewardWork { get; set; }
        public SdkWork AutoCloseWork { get; set; }
    }
}
