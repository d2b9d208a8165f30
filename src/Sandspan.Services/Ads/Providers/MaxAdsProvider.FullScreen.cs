/*
 * Loads and shows the three full-screen formats through their slots once the format's gate has
 * passed. The show methods shut the manager's isReadyToShowAppOpen gate, and those for
 * interstitial and rewarded ads also store the game's callbacks. Slot handlers attached in
 * Subscribe later run those callbacks and reopen the gate through ChangeAppOpenStatusToShow.
 * App-open ads start from the cold-start load or from a focus gain; both routes meet in
 * SafelyTryShowAppOpenAd and go on to ShowAppOpenIfReady.
 */
using Sandspan.Engine.Logging;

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

    /// <summary>
    /// Returns true once the show has been requested. On false no callback is run, so the caller
    /// must act on the result itself.
    /// </summary>
    public bool ShowInterstitialAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (!CheckInterstitialToShow())
        {
            return false;
        }
        // Callbacks of an earlier show are dropped before the readiness check; otherwise a later
        // load failure would run the old on-failed callback after a refused show.
        _onCompleteInterstitialAdCallBack = null;
        _onFailedInterstitialAdCallBack = null;
        if (!_interstitial.IsReady)
        {
            Log.Info("Interstitial ad is not ready yet.");
            return false;
        }
        _onCompleteInterstitialAdCallBack = onCompleteCallBack;
        _onFailedInterstitialAdCallBack = onFailedCallBack;
        // The gate shuts before Show, so the focus gain on return from the ad does not bring up an
        // app-open ad as well.
        Manager!.isReadyToShowAppOpen = false;
        _interstitial.Show();
        return true;
    }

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

    public bool ShowRewardedAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (!CheckRewardToShow())
        {
            return false;
        }
        // The order matches the interstitial: clear, check, store, shut the gate, show.
        _onCompleteRewardedAdCallBack = null;
        _onFailedRewardedAdCallBack = null;
        if (!_rewarded.IsReady)
        {
            Log.Info("Rewarded ad is not ready yet.");
            return false;
        }
        _onCompleteRewardedAdCallBack = onCompleteCallBack;
        _onFailedRewardedAdCallBack = onFailedCallBack;
        Manager!.isReadyToShowAppOpen = false;
        _rewarded.Show();
        return true;
    }

    public bool CheckRewardIsAvailable() => CheckRewardToShow() && _rewarded.IsReady;

    public void InitializeAppOpenAd() => LoadAppOpenAD();

    public void LoadAppOpenAD()
    {
        if (CheckAppOpenToShow())
        {
            _appOpen.Load(Manager!.appOpenAdUnitId);
        }
    }

    private void OnAppOpenLoaded()
    {
        var manager = Manager;
        if (manager is null)
        {
            return;
        }
        // Once the cold-start show has been scheduled or the scene has switched, the pending scene
        // callback is dropped without running, so closing a later ad cannot open the scene again.
        if (!_appOpenCheckForColdStart || manager.isSceneSwitchedForAppOpen)
        {
            manager.OnLoadSceneOnAppOpenCloseOnStart = null;
            return;
        }
        // Cleared before the delay, so the reload after this ad closes takes the branch above.
        _appOpenCheckForColdStart = false;
        Invoke(nameof(SafelyTryShowAppOpenAd), 0.5f);
    }

    public override void SafelyTryShowAppOpenAd()
    {
        try
        {
            // The gate is read again because half a second has passed since scheduling, and
            // another ad may have shut it meanwhile. The pattern also covers a null Manager.
            if (!CheckAppOpenToShow() || Manager is not { isReadyToShowAppOpen: true })
            {
                return;
            }
            if (_appOpen.IsReady)
            {
                ShowAppOpenIfReady();
            }
            else
            {
                Log.Info("App open ad is not ready.");
            }
        }
        catch (Exception e)
        {
            Log.Error("Failed to show app open ad: " + e.Message);
        }
    }

    public void ShowAppOpenIfReady()
    {
        if (!CheckAppOpenToShow())
        {
            return;
        }
        var manager = Manager!;
        if (manager.IsAppOpenAdReplacedWithStaticInterstitial() && manager.isReadyToShowAppOpen)
        {
            Log.Info("AppOpen ad replaced with static Interstitial...");
            manager.isReadyToShowAppOpen = false;
            manager.ShowStaticInterstitialForAppOpen(manager.HideLoadingForInterstitial);
            return;
        }
        // A shut gate ends here even with a ready ad: the call becomes a load request and nothing
        // is shown.
        if (!_appOpen.IsReady || !manager.isReadyToShowAppOpen)
        {
            LoadAppOpenAD();
            return;
        }
        manager.isReadyToShowAppOpen = false;
        _appOpen.Show();
        // Tells ChangeAppOpenStatusToShow to bring the banner back after the ad; without the flag
        // it would stay hidden.
        _bannerIsHiddenForAppOpen = true;
        manager.HideBanner();
    }
}
