using Sandspan.Engine.Core;
using Sandspan.Engine.Storage;
using Sandspan.Services.Device;
using Sandspan.Services.RemoteConfig;

namespace Sandspan.Services.Ads;

/// <summary>
/// The one front end through which the game asks for ads. It lives in the splash scene for the
/// whole run, takes each format's network from the remote values, waits for consent where asked,
/// starts its two providers three seconds apart and routes every request to them.
/// </summary>
public sealed partial class AdsManager : Behaviour, IInternetConnectivityFeature
{
    public const string FirstOpenKey = "FirstOpen";
    public const string ConsentKey = "consent";
    public const string NoAccountSelected = "No Account Selected!";

    public string admobBannerID = string.Empty;
    public string admobRectBannerID = string.Empty;
    public List<string> admobInterstitialID = new();
    public List<string> admobStaticInterstitialID = new();
    public List<string> admobRewardedID = new();
    public List<string> admobAppOpenID = new();
    public AdmobAdPlacements admobAdPlacement = AdmobAdPlacements.None;
    public bool enableAdmobTestAds;

    public string maxSdkKey = "ENTER_MAX_SDK_KEY_HERE";
    public string bannerAdUnitId = "ENTER_BANNER_AD_UNIT_ID_HERE";
    public string interstitialAdUnitId = "ENTER_INTERSTITIAL_AD_UNIT_ID_HERE";
    public string rewardedAdUnitId = "ENTER_REWARD_AD_UNIT_ID_HERE";
    public string appOpenAdUnitId = "ENTER_AppOpen_AD_UNIT_ID_HERE";
    public string mRecAdUnitId = "ENTER_MREC_AD_UNIT_ID_HERE";
    public bool enableApplovinTestAds;

    public Account accountName = Account.None;
    public BannerInitState bannerInitState = BannerInitState.AutoInitialize;
    public BannerPlacement bannerPlacement = BannerPlacement.Bottom;
    public BannerType bannerType = BannerType.Banner;
    public NetworkType bannerNetworkType = NetworkType.None;
    public NetworkType rectBannerNetworkType = NetworkType.None;
    public RectBannerPlacement rectBannerPlacement = RectBannerPlacement.TopCenter;
    public Vec2 rectBannerCustomPosition = Vec2.Zero;
    public NetworkType interstitialNetworkType = NetworkType.None;
    public NetworkType rewardedNetworkType = NetworkType.None;
    public NetworkType appOpenNetworkType = NetworkType.None;

    /// <summary>An app-open ad may be shown now; false while any full-screen ad is up.</summary>
    public bool isReadyToShowAppOpen = true;

    /// <summary>The splash scene has been left.</summary>
    public bool isSceneSwitchedForAppOpen;

    /// <summary>Run once when the app-open ad that opened the game closes.</summary>
    public Action? OnLoadSceneOnAppOpenCloseOnStart;

    private bool _checkSceneIsAlreadyInLoading;
    public SplashSceneSwitcher splashSceneSwitch = SplashSceneSwitcher.Disable;
    public int splashSceneSwitchTime = 9;
    public GameObject? noRewardAdPanel;
    public UserConsent userConsent = UserConsent.None;
    public GameObject? consentDialogue;
    public string privacyPolicyLink = string.Empty;
    public string termOfUseLink = string.Empty;

    private readonly List<IAdsProvider> _adsProviders = new();
    private int _userAge;
    private bool _isAllAdsProviderAdded;

    public string bannerRemoteConfigId = "banner";
    public string rectBannerRemoteConfigId = "rectBanner";
    public string adaptiveBannerRemoteConfigId = "adaptiveBanner";
    public string interstitialRemoteConfigId = "interstitial";
    public string rewardRemoteConfigId = "reward";
    public string appOpenRemoteConfigId = "appOpen";
    public string replaceAppOpenAdId = "replaceAppOpenAd";
    public bool canReplaceAppOpenAd;
    public GameObject? loadingPanelForAppOpenReplacement;
    public string internetConnectivity = "internetConnectivity";
    public bool internetConnectivityState;
    public GameObject? internetConnectivityPanelPrefab;
    private GameObject? _internetConnectivityPanel;
    private GameObject? _loadingPanelForAppOpenReplacement;
    public RemoteConfigHandle? FirebaseRemoteConfigObject;

    private bool _subscribed;

    /// <summary>The single manager of the running game.</summary>
    public static AdsManager? Instance
    {
        get => HostLocal<AdsManager>.Get();
        private set => HostLocal<AdsManager>.Set(value);
    }

    /// <summary>Providers in routing order (empty until the ads have started).</summary>
    public IReadOnlyList<IAdsProvider> AdsProviders => _adsProviders;

    /// <summary>The instantiated loading panel, or null.</summary>
    public GameObject? LoadingPanelForAppOpenReplacement => _loadingPanelForAppOpenReplacement;

    /// <summary>The instantiated no-internet panel, or null before the splash scene was left.</summary>
    public GameObject? InternetConnectivityPanel => _internetConnectivityPanel;

    bool IInternetConnectivityFeature.InternetConnectivityEnabled => internetConnectivityState;

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Prefs.SetInt(FirstOpenKey, Prefs.GetInt(FirstOpenKey, 0) + 1);
        Instance = this;
        DontDestroyOnLoad(gameObject);
        LoadMainScene();
        if (loadingPanelForAppOpenReplacement is not null)
        {
            _loadingPanelForAppOpenReplacement = Instantiate(loadingPanelForAppOpenReplacement, transform);
            _loadingPanelForAppOpenReplacement.SetActive(false);
        }
        RemoteConfigManager.FirebaseRemoteConfigLoadedEvent += OnFirebaseRemoteConfigLoaded;
        RemoteConfigManager.FirebaseRemoteConfigUpdatedEvent += OnFirebaseRemoteConfigUpdated;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed)
        {
            return;
        }
        RemoteConfigManager.FirebaseRemoteConfigLoadedEvent -= OnFirebaseRemoteConfigLoaded;
        RemoteConfigManager.FirebaseRemoteConfigUpdatedEvent -= OnFirebaseRemoteConfigUpdated;
        HostLocal<AdsManager>.Clear(this);
    }

    /// <summary>The age recorded when the player accepted the consent dialog.</summary>
    public int GetUserCurrentAge() => _userAge;
}
