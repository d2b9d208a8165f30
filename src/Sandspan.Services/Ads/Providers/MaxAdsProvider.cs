using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Ads.Sdk.Mediation;
using Sandspan.Services.Analytics.Sdk;

namespace Sandspan.Services.Ads.Providers;

/// <summary>
/// The provider of the mediation network: one ad per unit, interstitial and rewarded loads retried
/// with growing delays, callbacks one second of real time after the ad, and every paid impression
/// reported to analytics.
/// </summary>
public sealed partial class MaxAdsProvider : Behaviour, IAdsProvider
{
    public const float CallbackDelaySeconds = 1f;

#pragma warning disable CS0169
    private AdCallback? _onCompleteBannerAdCallBack;
    private AdCallback? _onFailedBannerAdCallBack;
    private AdCallback? _onSkippedBannerAdCallBack;
#pragma warning restore CS0169
    private AdCallback? _onCompleteInterstitialAdCallBack;
    private AdCallback? _onFailedInterstitialAdCallBack;
    private AdCallback? _onSkippedInterstitialAdCallBack;
    private AdCallback? _onCompleteRewardedAdCallBack;
    private AdCallback? _onFailedRewardedAdCallBack;
    private AdCallback? _onSkippedRewardedAdCallBack;
    private int _interstitialRetryAttempt;
    private int _rewardedRetryAttempt;
#pragma warning disable CS0414
    private readonly int _rewardedInterstitialRetryAttempt = 0;
#pragma warning restore CS0414
    private bool _appOpenCheckForColdStart = true;
    private bool _bannerIsHiddenForAppOpen;
    // Kept in step with manual banner requests; this network needs no action on it.
#pragma warning disable CS0414
    private bool _checkBannerStateForManual;
#pragma warning restore CS0414
    private bool _isBannerLoaded;
    private bool _hasAppBeenLaunchedOnce;

    private MainThreadHandoff? _handoff;
    private MediationSdk? _sdk;
    private bool _initSubscribed;
    private readonly HashSet<AdFormat> _subscribed = new();

    private static AdsManager? Manager => AdsManager.Instance;

    private MainThreadHandoff Handoff => _handoff ??= new MainThreadHandoff(GameHost.Require());

    private MediationSdk Sdk => _sdk ??= AdsSdkRuntime.Current.Mediation;

    public int InterstitialRetryAttempt => _interstitialRetryAttempt;

    protected override void Awake()
    {
        _handoff = new MainThreadHandoff(GameHost.Require());
        _sdk = AdsSdkRuntime.Current.Mediation;
    }

    public void Initialize()
    {
        if (!_initSubscribed)
        {
            _initSubscribed = true;
            // The simulated SDK reports from its worker; the start-up below needs the main thread.
            Sdk.OnSdkInitializedEvent += configuration => Handoff.Post("OnSdkInitializedEvent", () => OnSdkInitialized(configuration));
        }
        Sdk.SetSdkKey(Manager?.maxSdkKey ?? string.Empty);
        Sdk.InitializeSdk();
    }

    private void OnSdkInitialized(MediationSdkConfiguration configuration)
    {
        Log.Info($"MAX SDK initialized (successfully: {configuration.IsSuccessfullyInitialized}, country {configuration.CountryCode}).");
        InitializeInterstitialAd();
        InitializeBannerAd();
        LoadRectBanner();
        InitializeAppOpenAd();
        InitializeRewardedAd();
        if (Manager is { enableApplovinTestAds: true })
        {
            Sdk.ShowMediationDebugger();
        }
    }

    public bool CheckBannerToShow() => Manager?.bannerNetworkType == NetworkType.Applovin;
    public bool CheckRectBannerToShow() => Manager?.rectBannerNetworkType == NetworkType.Applovin;
    public bool CheckInterstitialToShow() => Manager?.interstitialNetworkType == NetworkType.Applovin;
    public bool CheckRewardToShow() => Manager?.rewardedNetworkType == NetworkType.Applovin;
    public bool CheckAppOpenToShow() => Manager?.appOpenNetworkType == NetworkType.Applovin;

    // Each format's events are subscribed once, however often its start-up runs.
    private bool FirstSubscription(AdFormat format) => _subscribed.Add(format);

    /// <summary>Waits one second of real time, then runs the stored callback and reopens the app-open gate.</summary>
    public System.Collections.IEnumerator ChangeAppOpenStatusToShow(AdCallback? action)
    {
        yield return new Engine.Timing.WaitForSecondsRealtime(CallbackDelaySeconds);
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

    private void OnAdRevenuePaidEvent(string adUnitId, MediationAdInfo info)
    {
        var country = Sdk.GetSdkConfiguration().CountryCode;
        Log.Info($"Ad revenue paid: {info.Revenue} country {country} network {info.NetworkName} unit {adUnitId} placement {info.Placement}");
        AnalyticsService.DefaultInstance.LogEvent("ad_impression",
            new Parameter("ad_platform", "AppLovin"),
            new Parameter("ad_source", info.NetworkName),
            new Parameter("ad_unit_name", adUnitId),
            new Parameter("ad_format", info.AdFormat),
            new Parameter("value", info.Revenue),
            new Parameter("currency", "USD"));
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused || !CheckAppOpenToShow() || Manager is not { isReadyToShowAppOpen: true })
        {
            return;
        }
        Log.Info("Show App Ad");
        if (_hasAppBeenLaunchedOnce)
        {
            Invoke(nameof(SafelyTryShowAppOpenAd), 0.5f);
        }
        else
        {
            _hasAppBeenLaunchedOnce = true;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
    }

    private static int Pow2(int exponent) => 1 << exponent;
}
