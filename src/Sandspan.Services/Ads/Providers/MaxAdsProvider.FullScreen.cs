using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Ads.Providers;

// Interstitial, rewarded and app-open units of the mediation network.
public sealed partial class MaxAdsProvider
{
    public void InitializeInterstitialAd() => LoadInterstitialAD();

    public void LoadInterstitialAD()
    {
        if (CheckInterstitialToShow())
        {
            _interstitial.Load(Manager!.interstitialAdUnitId);
        }
    }

    public bool ShowInterstitialAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack) =>
        CheckInterstitialToShow() && ShowFullScreen(_interstitial, "Interstitial", onCompleteCallBack, onFailedCallBack,
            ref _onCompleteInterstitialAdCallBack, ref _onFailedInterstitialAdCallBack);

    public bool CheckInterstitialIsAvailable() => CheckInterstitialToShow() && _interstitial.IsReady;

    /// <summary>This network has no static interstitial.</summary>
    public bool ShowStaticInterstitialAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (CheckInterstitialToShow())
        {
            Log.Info($"Static interstitial is not applicable for {Network.Name}.");
        }
        return false;
    }

    public bool CheckStaticInterstitialIsAvailable() => false;

    public void InitializeRewardedAd() => LoadRewardedAD();

    public void LoadRewardedAD()
    {
        if (CheckRewardToShow())
        {
            _rewarded.Load(Manager!.rewardedAdUnitId);
        }
    }

    public bool ShowRewardedAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack) =>
        CheckRewardToShow() && ShowFullScreen(_rewarded, "Rewarded", onCompleteCallBack, onFailedCallBack,
            ref _onCompleteRewardedAdCallBack, ref _onFailedRewardedAdCallBack);

    // A show request forgets the callbacks of the last one; only a request that finds an ad ready
    // stores its own, which the close, the reward or a later failed load then call.
    private bool ShowFullScreen(AdSlot slot, string label, AdCallback? onComplete, AdCallback? onFailed, ref AdCallback? storedComplete, ref AdCallback? storedFailed)
    {
        storedComplete = null;
        storedFailed = null;
        if (!slot.IsReady)
        {
            Log.Info($"{label} ad is not ready yet.");
            return false;
        }
        storedComplete = onComplete;
        storedFailed = onFailed;
        Manager!.isReadyToShowAppOpen = false;
        slot.Show();
        return true;
    }

    public bool CheckRewardIsAvailable() => CheckRewardToShow() && _rewarded.IsReady;

    public void InitializeAppOpenAd() => LoadAppOpenAD();

    public override void LoadAppOpenAD()
    {
        if (CheckAppOpenToShow())
        {
            _appOpen.Load(Manager!.appOpenAdUnitId);
        }
    }

    public void ShowAppOpenIfReady() => ShowAppOpen();

    // The banners hidden for the ad come back when the gate reopens after it.
    protected override void OnAppOpenShown() => _bannerIsHiddenForAppOpen = true;
}
