/*
 * Forwards banner and interstitial calls to the running CrossPromotionManager and keeps no state
 * of its own. Interstitial, rewarded and app-open loads do nothing, and rewarded ads are reported
 * as unavailable. Static interstitials and rectangle banners throw NotImplementedException, so
 * callers must not route those formats here.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads;

namespace Sandspan.Services.CrossPromotion;

/// <summary>
/// The house ads behind the provider contract. The ads manager does not route requests to it; it
/// finds it on its own object to tell another network's banner from the house banner.
/// </summary>
public sealed class CrossPromotionAdsProvider : Behaviour, IAdsProvider
{
    /// <summary>
    /// Looked up on every call, so a replaced instance is picked up; while there is none, the
    /// forwarding methods throw instead of returning false.
    /// </summary>
    private static CrossPromotionManager Manager =>
        CrossPromotionManager.Instance ?? throw new InvalidOperationException("No cross-promotion manager is running.");

    public void Initialize()
    {
    }

    /// <summary>
    /// The callbacks are not passed on; the manager's return value is the only result.
    /// </summary>
    public bool ShowBannerAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack) =>
        Manager.ShowCrossPromotionBannerAD();

    public bool ShowInterstitialAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack) =>
        Manager.ShowCrossPromotionInterstitialAD(onCompleteCallBack, onSkippedCallBack, onFailedCallBack);

    public bool ShowStaticInterstitialAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack) =>
        throw new NotImplementedException("House ads have no static interstitial.");

    /// <summary>
    /// Returns false without invoking a callback, in agreement with CheckRewardIsAvailable.
    /// </summary>
    public bool ShowRewardedAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        Log.Debug("This is the log from cross promotion reward call.");
        return false;
    }

    /// <summary>
    /// Makes the same manager call as ShowBannerAd, so loading also asks for the banner to be
    /// shown.
    /// </summary>
    public void LoadBannerAD() => Manager.ShowCrossPromotionBannerAD();

    public void LoadInterstitialAD()
    {
    }

    public void LoadRewardedAD()
    {
    }

    public void LoadAppOpenAD()
    {
    }

    public bool CheckRewardIsAvailable() => false;

    public bool CheckInterstitialIsAvailable() => Manager.IsCrossPromotionInterstitialIsLoaded();

    /// <summary>
    /// Throws rather than answering false, so even an availability check needs care.
    /// </summary>
    public bool CheckStaticInterstitialIsAvailable() => throw new NotImplementedException("House ads have no static interstitial.");

    public bool CheckBannerIsAvailable() => Manager.IsCrossPromotionBannerIsLoaded();

    public void HideBanner() => Manager.HideCrossPromotionBanner();

    /// <summary>
    /// Does not toggle: each call asks for the banner, and HideBanner takes it away.
    /// </summary>
    public void ShowHideBanner() => Manager.ShowCrossPromotionBannerAD();

    public void DestroyBanner() => Manager.HideCrossPromotionBanner();

    public void LoadRectBanner() => throw new NotImplementedException("House ads have no rectangle banner.");

    public void ShowRectBanner() => throw new NotImplementedException("House ads have no rectangle banner.");

    public void HideRectBanner() => throw new NotImplementedException("House ads have no rectangle banner.");
}
