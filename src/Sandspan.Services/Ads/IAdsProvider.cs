namespace Sandspan.Services.Ads;

/// <summary>
/// One ad network as the ads manager sees it. A provider serves a format only while the
/// manager's network field for that format names it; otherwise its operations for the format
/// do nothing and answer false. Callbacks run on the main thread. The desktop networks never skip
/// an ad, so no provider calls the on-skipped callback; the show operations keep it as the
/// callers hand it.
/// </summary>
public interface IAdsProvider
{
    /// <summary>Starts the provider's SDK; called once by the manager's start-up routine.</summary>
    void Initialize();

    /// <summary>Shows the banner (loading it first if needed); true when shown.</summary>
    bool ShowBannerAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack);

    /// <summary>Shows a ready interstitial and later calls one callback; false and no callback when none is ready.</summary>
    bool ShowInterstitialAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack);

    /// <summary>The same for the static interstitial.</summary>
    bool ShowStaticInterstitialAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack);

    /// <summary>Shows a ready rewarded ad; on complete only once the reward was earned.</summary>
    bool ShowRewardedAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack);

    void LoadBannerAD();

    void LoadInterstitialAD();

    void LoadRewardedAD();

    void LoadAppOpenAD();

    bool CheckRewardIsAvailable();

    bool CheckInterstitialIsAvailable();

    bool CheckStaticInterstitialIsAvailable();

    bool CheckBannerIsAvailable();

    void HideBanner();

    /// <summary>Shows the hidden banner again.</summary>
    void ShowHideBanner();

    void DestroyBanner();

    /// <summary>Creates the rectangle banner.</summary>
    void LoadRectBanner();

    /// <summary>Shows the rectangle banner, loading it first if needed.</summary>
    void ShowRectBanner();

    void HideRectBanner();
}
