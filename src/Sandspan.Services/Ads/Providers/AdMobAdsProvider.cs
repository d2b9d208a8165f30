using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Ads.Sdk.AdNetwork;

namespace Sandspan.Services.Ads.Providers;

/// <summary>
/// The provider of the first ad network: its consent form, then the SDK, then the formats chosen by
/// the manager's placement setting, with growing retry delays and the app-open ad of this network.
/// </summary>
public sealed partial class AdMobAdsProvider : Behaviour, IAdsProvider
{
    // Banner and rewarded callback fields belong to the contract's shape; banners never call back,
    // and a rewarded completion is held by its own show request.
#pragma warning disable CS0169
    private AdCallback? _onCompleteBannerAdCallBack;
    private AdCallback? _onFailedBannerAdCallBack;
    private AdCallback? _onSkippedBannerAdCallBack;
#pragma warning restore CS0169
    private AdCallback? _onCompleteInterstitialAdCallBack;
    private AdCallback? _onFailedInterstitialAdCallBack;
    private AdCallback? _onSkippedInterstitialAdCallBack;
#pragma warning disable CS0169
    private AdCallback? _onCompleteRewardedAdCallBack;
    private AdCallback? _onFailedRewardedAdCallBack;
    private AdCallback? _onSkippedRewardedAdCallBack;
#pragma warning restore CS0169
    private AdNetworkBannerView? _bannerView;
    private AdNetworkBannerView? _rectBannerView;
    private AdNetworkInterstitialAd? _interstitialAd;
    private AdNetworkInterstitialAd? _staticInterstitialAd;
    private AdNetworkRewardedAd? _rewardedAd;
    private AdNetworkAppOpenAd? _appOpenAd;
    private bool _showAppOpenOnFirstOpen;
    private int _appOpenTierIndex;
    // Only app-open ads rotate through their units; the other formats always use their first unit.
    private readonly int _interstitialTierIndex = 0;
    private readonly int _staticInterstitialTierIndex = 0;
#pragma warning disable CS0414
    private readonly int _bannerTierIndex = 0;
#pragma warning restore CS0414
    private readonly int _rewardTierIndex = 0;
    private int _interstitialRetryAttempt;
    private int _staticInterstitialRetryAttempt;
    private int _rewardedRetryAttempt;
    private int _appOpenRetryAttempt;
    private int _bannerRetryAttempt = 5;
    private bool _isBannerLoaded;
    private bool _rectBannerLoaded;
    private bool _isInitialized;
    private bool _hasAppBeenLaunchedOnce;
    private bool _checkBannerStateForManual;

    private MainThreadHandoff? _handoff;
    private AdNetworkSdk? _sdk;

    private static AdsManager? Manager => AdsManager.Instance;

    private MainThreadHandoff Handoff => _handoff ??= new MainThreadHandoff(GameHost.Require());

    private AdNetworkSdk Sdk => _sdk ??= AdsSdkRuntime.Current.Network;

    /// <summary>Retry counts and tier positions, for log lines and checks.</summary>
    public int AppOpenTierIndex => _appOpenTierIndex;
    public int RewardedRetryAttempt => _rewardedRetryAttempt;
    public int BannerRetryDelay => _bannerRetryAttempt;

    protected override void Awake()
    {
        _handoff = new MainThreadHandoff(GameHost.Require());
        _sdk = AdsSdkRuntime.Current.Network;
    }

    public void Initialize()
    {
        var parameters = new ConsentRequestParameters { TagForUnderAgeOfConsent = false };
        Sdk.Consent.Update(parameters, error => Handoff.Post(nameof(OnConsentInfoUpdated), () => OnConsentInfoUpdated(error)));
    }

    public void OnConsentInfoUpdated(ConsentFormError? error)
    {
        if (error is not null)
        {
            Log.Error("Error from OnConsentInfoUpdated Method start : " + error.Message);
            Invoke(nameof(InitializeAds), 3f);
            return;
        }
        Sdk.Consent.LoadAndShowConsentFormIfRequired(formError => Handoff.Post("OnConsentFormDismissed", () =>
        {
            if (formError is not null)
            {
                Log.Error("Error From Load and Show Form Method: " + formError.Message);
                Invoke(nameof(InitializeAds), 3f);
                return;
            }
            if (Sdk.Consent.CanRequestAds())
            {
                InitializeAds();
            }
        }));
    }

    public void InitializeAds()
    {
        if (_isInitialized)
        {
            return;
        }
        if (Manager is { enableAdmobTestAds: true })
        {
            Log.Warning("AdMob test mode is on: every load uses the network's public test units. Turn it off for release builds.");
        }
        Sdk.PauseAppWhileFullScreen = true;
        Sdk.RaiseAdEventsOnMainThread = true;
        Sdk.RequestConfiguration = new AdNetworkRequestConfiguration();
        Log.Info("Initializing the AdMob SDK...");
        Sdk.Initialize(status => Handoff.Post("OnAdMobInitialized", () => OnInitialized(status)));
    }

    private void OnInitialized(AdNetworkInitStatus? status)
    {
        if (status is null)
        {
            Log.Error("AdMob SDK initialization failed.");
            return;
        }
        _isInitialized = true;
        Log.Info("AdMob SDK initialization complete.");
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
        if (_isInitialized && Manager is { admobAdPlacement: AdmobAdPlacements.AllPlacements } m && m.bannerInitState != BannerInitState.Disable)
        {
            LoadBannerAD();
        }
    }

    public AdNetworkRequest CreateAdRequest() => new();

    public bool CheckBannerToShow() => Manager?.bannerNetworkType == NetworkType.Admob;
    public bool CheckRectBannerToShow() => Manager?.rectBannerNetworkType == NetworkType.Admob;
    public bool CheckInterstitialToShow() => Manager?.interstitialNetworkType == NetworkType.Admob;
    public bool CheckRewardToShow() => Manager?.rewardedNetworkType == NetworkType.Admob;
    public bool CheckAppOpenToShow() => Manager?.appOpenNetworkType == NetworkType.Admob;

    /// <summary>Reopens the app-open gate after a full-screen ad and refills the slots.</summary>
    public void EnableAppOpenCheck()
    {
        var manager = Manager;
        if (manager is null)
        {
            return;
        }
        manager.isReadyToShowAppOpen = true;
        if (manager.admobAdPlacement == AdmobAdPlacements.AllPlacements)
        {
            manager.ShowBanner();
            LoadRewardedAD();
            LoadInterstitialAD();
            LoadStaticInterstitialAD();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused || Manager is not { isReadyToShowAppOpen: true })
        {
            return;
        }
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

    private string UnitOf(List<string>? units, int tier, string testUnit) =>
        Manager is { enableAdmobTestAds: true } ? testUnit : units![tier];

    private static int Pow2(int exponent) => 1 << exponent;
}
