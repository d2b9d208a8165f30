/*
 * Runs the start-up of this network and wires its ad slots to their handlers. Initialize asks for
 * consent, OnConsentInfoUpdated shows the form if required, InitializeAds starts the SDK, and
 * OnInitialized loads what the placement setting names. Network callbacks are passed through
 * Handoff or OnMain before they touch the fields, which the class uses without locks. Subscribe
 * must have filled the four slot fields before a load uses them. After a full-screen ad,
 * EnableAppOpenCheck reopens the manager's app-open gate and, with all placements on, refills the
 * other slots.
 */
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Ads.Providers;

/// <summary>
/// The provider of the first ad network: its consent form, then the SDK, then the formats chosen by
/// the manager's placement setting, with growing retry delays and the app-open ad of this network.
/// </summary>
public sealed partial class AdMobAdsProvider : NetworkAdsProvider, IAdsProvider
{
    // One set for both interstitial slots: only one full-screen ad is up at a time.
    private AdCallback? _onCompleteInterstitialAdCallBack;
    private AdCallback? _onFailedInterstitialAdCallBack;
    // The completion of the rewarded show under way; the reward comes only when its countdown ends.
    private AdCallback? _onCompleteRewardedAdCallBack;
    private BannerAd? _bannerView;
    private BannerAd? _rectBannerView;
    private AdSlot _interstitialAd = null!;
    private AdSlot _staticInterstitialAd = null!;
    private AdSlot _rewardedAd = null!;
    private AdSlot _appOpenAd = null!;
    /// <summary>
    /// Position in the manager's app-open unit list of the next load; it moves on after a success
    /// and wraps at the end.
    /// </summary>
    private int _appOpenTierIndex;
    private int _interstitialRetryAttempt;
    private int _staticInterstitialRetryAttempt;
    private int _rewardedRetryAttempt;
    private int _appOpenRetryAttempt;
    /// <summary>
    /// Holds seconds, not a count of attempts: the wait that the next banner failure will use.
    /// </summary>
    private int _bannerRetryAttempt = FirstBannerRetryDelay;
    private bool _isBannerLoaded;
    private bool _rectBannerLoaded;
    private bool _isInitialized;
    /// <summary>
    /// True from a ShowBannerAd in manual mode until HideBanner; while it is false, a banner that
    /// finishes loading in that mode is hidden.
    /// </summary>
    private bool _checkBannerStateForManual;

    public int RewardedRetryAttempt => _rewardedRetryAttempt;
    /// <summary>
    /// Already doubled for the next failure: after the first one it reads 10 while the 5 second
    /// wait is running.
    /// </summary>
    public int BannerRetryDelay => _bannerRetryAttempt;

    protected override NetworkType ServedAs => NetworkType.Admob;

    protected override SimulatedAdNetwork Choose(AdsSdkRuntime runtime) => runtime.Network;

    protected override AdSlot AppOpenSlot => _appOpenAd;

    public void Initialize() =>
        Network.Consent.Update(underAgeOfConsent: false, error => Handoff.Post(nameof(OnConsentInfoUpdated), () => OnConsentInfoUpdated(error)));

    /// <summary>
    /// A failed consent update or form only delays the start: InitializeAds still runs after 3
    /// seconds. After a form without error the consent state decides, and if it does not allow
    /// requests nothing is started here.
    /// </summary>
    public void OnConsentInfoUpdated(string? error)
    {
        if (error is not null)
        {
            Log.Error("Error from OnConsentInfoUpdated Method start : " + error);
            Invoke(nameof(InitializeAds), 3f);
            return;
        }
        Network.Consent.LoadAndShowConsentFormIfRequired(formError => Handoff.Post("OnConsentFormDismissed", () =>
        {
            if (formError is not null)
            {
                Log.Error("Error From Load and Show Form Method: " + formError);
                Invoke(nameof(InitializeAds), 3f);
                return;
            }
            if (Network.Consent.CanRequestAds())
            {
                InitializeAds();
            }
        }));
    }

    public void InitializeAds()
    {
        // The flag is set only by a successful start, so after a failed one this method can be
        // called again; OnInitialized schedules no retry itself.
        if (_isInitialized)
        {
            return;
        }
        if (Manager is { enableAdmobTestAds: true })
        {
            Log.Warning($"{Network.Name} test mode is on: every load uses the network's test units. Turn it off for release builds.");
        }
        Log.Info($"Initializing {Network.Name}...");
        Network.Initialize(ok => Handoff.Post("OnNetworkInitialized", () => OnInitialized(ok)));
    }

    private void OnInitialized(bool ok)
    {
        if (!ok)
        {
            Log.Error($"{Network.Name} initialization failed.");
            return;
        }
        _isInitialized = true;
        Log.Info($"{Network.Name} initialization complete.");
        // AllPlacements leaves out the standard banner, which LoadAdsPlacements loads once the
        // splash scene is left, and LoadRectBanner only creates its view. Other settings, or no
        // manager, load nothing.
        switch (Manager?.admobAdPlacement)
        {
            case AdmobAdPlacements.AppOpenPlacement:
                LoadAppOpenAD();
                break;
            case AdmobAdPlacements.RewardedPlacement:
                LoadRewardedAD();
                break;
            case AdmobAdPlacements.AllPlacements:
                LoadRewardedAD();
                LoadInterstitialAD();
                LoadStaticInterstitialAD();
                LoadAppOpenAD();
                LoadRectBanner();
                break;
        }
    }

    public bool CheckADsInitialized() => _isInitialized;

    /// <summary>Called by the manager when the splash scene is left.</summary>
    public void LoadAdsPlacements()
    {
        // Does nothing if the SDK has not started by then. Manual mode loads too, and
        // OnBannerLoaded keeps the banner hidden until it is asked for.
        if (_isInitialized && Manager is { admobAdPlacement: AdmobAdPlacements.AllPlacements } m && m.bannerInitState != BannerInitState.Disable)
        {
            LoadBannerAD();
        }
    }

    /// <summary>Reopens the app-open gate after a full-screen ad and refills the slots.</summary>
    public void EnableAppOpenCheck()
    {
        var manager = Manager;
        if (manager is null)
        {
            return;
        }
        // The gate opens under every placement setting, while the refill needs AllPlacements. The
        // app-open slot is not refilled here, because OnAppOpenClosed starts that load itself.
        manager.isReadyToShowAppOpen = true;
        if (manager.admobAdPlacement == AdmobAdPlacements.AllPlacements)
        {
            manager.ShowBanner();
            LoadRewardedAD();
            LoadInterstitialAD();
            LoadStaticInterstitialAD();
        }
    }

    protected override void Subscribe(SimulatedAdNetwork network)
    {
        _interstitialAd = network.Slot(AdFormat.Interstitial);
        _staticInterstitialAd = network.Slot(AdFormat.Interstitial);
        _rewardedAd = network.Slot(AdFormat.Rewarded);
        _appOpenAd = network.Slot(AdFormat.AppOpen);
        WatchInterstitial(_interstitialAd, "Interstitial", "Interstitial Shown", "Interstitial Failed To Show", OnInterstitialLoaded);
        WatchInterstitial(_staticInterstitialAd, "Static interstitial", "Static Interstitial Shown", "Static Interstitial Failed To Show", OnStaticInterstitialLoaded);
        Watch(_rewardedAd, "Rewarded", OnRewardedLoaded);
        _rewardedAd.Closed += OnMain<AdInfo>("Rewarded closed", _ => Log.Info("Rewarded ad full screen content closed."));
        _rewardedAd.DisplayFailed += OnMain<AdError>("Rewarded failed", e => Log.Error("Rewarded ad failed to open full screen content with error : " + e));
        _rewardedAd.Rewarded += OnMain<AdInfo>("OnUserEarnedReward", OnUserEarnedReward);
        Watch(_appOpenAd, "App open", OnAppOpenLoaded);
        _appOpenAd.Closed += OnMain<AdInfo>("App open closed", _ => OnAppOpenClosed());
        _appOpenAd.DisplayFailed += OnMain<AdError>("App open failed", e => Log.Error("App open ad failed to open full screen content with error : " + e));
    }

    // The events every full-screen slot of this network reports the same way; a load result is
    // an ad or an error, and an empty result counts as an error.
    private void Watch(AdSlot slot, string label, Action<AdError?> onLoaded)
    {
        slot.Loaded += OnMain<AdInfo>($"On{label}Loaded", ad =>
        {
            Log.Info($"{label} ad loaded with response : {ad}");
            onLoaded(null);
        });
        slot.LoadFailed += OnMain<AdError>($"On{label}LoadFailed", error =>
        {
            // An empty result changes just the log text; the handler receives the error either way
            // and follows its failure path.
            Log.Error(error == AdError.EmptyResult
                ? $"Unexpected error: {label} load event fired with null ad and null error."
                : $"{label} ad failed to load an ad with error : {error}");
            onLoaded(error);
        });
        slot.Paid += OnMain<AdInfo>(label + " paid", ad => Log.Debug($"{label} ad paid {Micros(ad)} USD."));
        slot.Clicked += OnMain<AdInfo>(label + " clicked", _ => Log.Info($"{label} ad was clicked."));
        slot.Opened += OnMain<AdInfo>(label + " opened", _ => Log.Info($"{label} ad full screen content opened."));
    }

    /// <summary>
    /// Test mode ignores the list and the tier, so the list may be empty. Otherwise tier must be a
    /// valid index, which LoadAppOpenAD ensures by resetting one past the end to 0.
    /// </summary>
    private string UnitOf(List<string> units, int tier, AdFormat format) =>
        Manager is { enableAdmobTestAds: true } ? Network.TestUnit(format) : units[tier];
}
