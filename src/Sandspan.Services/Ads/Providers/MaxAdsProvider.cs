/*
 * Drives the interstitial, rewarded and app-open units of the mediation network through a chain of
 * events. Awake in the base class calls Subscribe, which fetches the slots and attaches handlers;
 * Initialize then starts the network, and its completion begins the first loads. SDK events pass
 * through OnMain, so handlers touch the fields on the main thread. Showing an ad shuts the
 * manager's isReadyToShowAppOpen gate, and the coroutine ChangeAppOpenStatusToShow opens it again
 * after the callback. A closed ad triggers the next load, which keeps a unit stocked.
 */
using System.Collections;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Timing;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Analytics.Sdk;

namespace Sandspan.Services.Ads.Providers;

/// <summary>
/// The provider of the mediation network: one ad per unit, interstitial and rewarded loads retried
/// with growing delays, callbacks one second of real time after the ad, and every paid impression
/// reported to analytics.
/// </summary>
public sealed partial class MaxAdsProvider : NetworkAdsProvider, IAdsProvider
{
    public const float CallbackDelaySeconds = 1f;

    /// <summary>The mediation platform as the analytics reports on ad revenue name it.</summary>
    public const string AnalyticsAdPlatform = "AppLovin";

    /// <summary>
    /// ShowFullScreen writes these four through ref parameters: null on a show request, then the
    /// caller's delegates if an ad is ready. They stay null until a show succeeds.
    /// </summary>
    private AdCallback? _onCompleteInterstitialAdCallBack;
    private AdCallback? _onFailedInterstitialAdCallBack;
    private AdCallback? _onCompleteRewardedAdCallBack;
    private AdCallback? _onFailedRewardedAdCallBack;
    /// <summary>
    /// Failed loads in a row, per format; a successful load sets the count back to 0.
    /// </summary>
    private int _interstitialRetryAttempt;
    private int _rewardedRetryAttempt;
    /// <summary>
    /// Set when an app-open ad goes up, so that the coroutine restores banners only if such an ad
    /// hid them.
    /// </summary>
    private bool _bannerIsHiddenForAppOpen;
    private bool _isBannerLoaded;
    /// <summary>
    /// The slots are null until Subscribe runs from Awake, so no load or show may come before that.
    /// </summary>
    private AdSlot _interstitial = null!;
    private AdSlot _rewarded = null!;
    private AdSlot _appOpen = null!;
    private BannerAd? _banner;
    private BannerAd? _mRec;

    protected override NetworkType ServedAs => NetworkType.Applovin;

    protected override SimulatedAdNetwork Choose(AdsSdkRuntime runtime) => runtime.Mediation;

    protected override AdSlot AppOpenSlot => _appOpen;

    public void Initialize()
    {
        // The network reports from its worker; the start-up below needs the main thread.
        Network.Initialize(ok => Handoff.Post("OnSdkInitializedEvent", () => OnSdkInitialized(ok)), Manager?.maxSdkKey ?? string.Empty);
    }

    /// <summary>
    /// The interstitial, app-open and rewarded loads each check their own gate, so a format
    /// assigned to another network is passed over here.
    /// </summary>
    private void OnSdkInitialized(bool ok)
    {
        Log.Info($"{Network.Name} initialized (successfully: {ok}, country {Network.CountryCode}).");
        InitializeInterstitialAd();
        InitializeBannerAd();
        LoadRectBanner();
        InitializeAppOpenAd();
        InitializeRewardedAd();
        if (Manager is { enableApplovinTestAds: true })
        {
            Network.WriteDebugReport();
        }
    }

    /// <summary>
    /// Handlers are added with +=, so a second call would run each of them twice per event.
    /// </summary>
    protected override void Subscribe(SimulatedAdNetwork network)
    {
        _interstitial = network.Slot(AdFormat.Interstitial);
        _rewarded = network.Slot(AdFormat.Rewarded);
        _appOpen = network.Slot(AdFormat.AppOpen);

        // The on-failed callback is passed as a lambda because the field is still null here; it is
        // read when a load fails.
        WatchLoads(_interstitial, "Interstitial", LoadInterstitialAD, () => _onFailedInterstitialAdCallBack);
        _interstitial.Closed += OnMain<AdInfo>("OnInterstitialDismissedEvent", _ =>
        {
            Log.Info("Interstitial dismissed");
            // The coroutine receives the delegate itself, so a new show request during the wait
            // can clear the field without losing this callback.
            StartCoroutine(ChangeAppOpenStatusToShow(_onCompleteInterstitialAdCallBack));
            LoadInterstitialAD();
        });

        WatchLoads(_rewarded, "Rewarded ad", LoadRewardedAD, () => _onFailedRewardedAdCallBack);
        _rewarded.Opened += OnMain<AdInfo>("OnRewardedAdDisplayedEvent", _ => Log.Info("Rewarded ad displayed"));
        _rewarded.Clicked += OnMain<AdInfo>("OnRewardedAdClickedEvent", _ => Log.Info("Rewarded ad clicked"));
        _rewarded.Closed += OnMain<AdInfo>("OnRewardedAdDismissedEvent", _ =>
        {
            Log.Info("Rewarded ad dismissed");
            LoadRewardedAD();
        });
        // Completion hangs on the reward event, not on the close, so dismissing the ad does not by
        // itself run the callback.
        _rewarded.Rewarded += OnMain<AdInfo>("OnRewardedAdReceivedRewardEvent", ad =>
        {
            Log.Info($"Rewarded ad received reward from {ad.Filler}");
            StartCoroutine(ChangeAppOpenStatusToShow(_onCompleteRewardedAdCallBack));
        });

        _appOpen.Closed += OnMain<AdInfo>("OnAppOpenDismissedEvent", _ =>
        {
            Log.Info("OnDismiss App Open Ad...");
            RunSplashCloseCallback();
            // There is no callback to run, but the coroutine is still needed to reopen the gate
            // and bring the banners back.
            StartCoroutine(ChangeAppOpenStatusToShow(null));
            LoadAppOpenAD();
        });
        _appOpen.Loaded += OnMain<AdInfo>("OnAppOpenLoadedEvent", _ => OnAppOpenReady());

        foreach (var slot in new[] { _interstitial, _rewarded, _appOpen })
        {
            slot.Paid += OnMain<AdInfo>($"On{slot.Format}RevenuePaidEvent", OnAdRevenuePaidEvent);
        }
    }

    // Interstitial and rewarded units: a failed load is retried after 2, 4, ... 64 seconds and
    // calls the stored on-failed callback; a failed display loads again at once.
    private void WatchLoads(AdSlot slot, string label, Action load, Func<AdCallback?> onFailed)
    {
        slot.Loaded += OnMain<AdInfo>($"On{slot.Format}LoadedEvent", ad =>
        {
            Log.Info($"{label} loaded: {ad.UnitId} from {ad.Filler}");
            RetryAttempt(slot.Format) = 0;
        });
        slot.LoadFailed += OnMain<AdError>($"On{slot.Format}FailedEvent", error =>
        {
            // The count rises before the cap applies: the first failure gives 2, the third 8, and
            // the seventh Min(6, 7) = 6, so 64 again.
            var delay = Pow2(Math.Min(6, ++RetryAttempt(slot.Format)));
            Log.Info($"{label} failed to load with error code: {error}; retrying in {delay} seconds");
            // Invoke finds the method by name, so load must be a named method of this class, not a
            // lambda.
            Invoke(load.Method.Name, delay);
            StartCoroutine(ChangeAppOpenStatusToShow(onFailed()));
        });
        slot.DisplayFailed += OnMain<AdError>($"On{slot.Format}FailedToDisplayEvent", error =>
        {
            Log.Info($"{label} failed to display with error code: {error}");
            load();
        });
    }

    /// <summary>
    /// Returns a reference so that callers can increment or reset the field itself. Every format
    /// but Rewarded shares the interstitial count, so watching a third format needs its own case.
    /// </summary>
    private ref int RetryAttempt(AdFormat format)
    {
        if (format == AdFormat.Rewarded)
        {
            return ref _rewardedRetryAttempt;
        }
        return ref _interstitialRetryAttempt;
    }

    /// <summary>Waits one second of real time, then runs the stored callback and reopens the app-open gate.</summary>
    public IEnumerator ChangeAppOpenStatusToShow(AdCallback? action)
    {
        // Real time keeps running while the game's clock is stopped, so a paused game still gets
        // its callback.
        yield return new WaitForSecondsRealtime(CallbackDelaySeconds);
        // Read after the wait, since the manager may have gone in that second; the callback is
        // then dropped.
        var manager = Manager;
        if (manager is null)
        {
            yield break;
        }
        try
        {
            action?.Invoke(string.Empty);
        }
        catch (Exception e)
        {
            // The game's callback failing must not keep the app-open gate shut.
            Log.Error(nameof(ChangeAppOpenStatusToShow) + ": " + e.Message);
        }
        manager.isReadyToShowAppOpen = true;
        if (_bannerIsHiddenForAppOpen)
        {
            manager.ShowBanner();
            _bannerIsHiddenForAppOpen = false;
        }
    }

    /// <summary>
    /// Revenue is already in dollars, so it is sent unscaled; test units report 0 and are still
    /// logged.
    /// </summary>
    private void OnAdRevenuePaidEvent(AdInfo ad)
    {
        Log.Debug($"Ad revenue paid: {ad.Revenue} country {Network.CountryCode} network {ad.Filler} unit {ad.UnitId}");
        AnalyticsService.DefaultInstance.LogEvent("ad_impression",
            new Parameter("ad_platform", AnalyticsAdPlatform),
            new Parameter("ad_source", ad.Filler),
            new Parameter("ad_unit_name", ad.UnitId),
            new Parameter("ad_format", ad.FormatName),
            new Parameter("value", ad.Revenue),
            new Parameter("currency", "USD"));
    }
}
