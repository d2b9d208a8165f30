using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Ads.Providers;

// Interstitial, rewarded and app-open units of the mediation network.
public sealed partial class MaxAdsProvider
{
    public void InitializeInterstitialAd()
    {
        if (!CheckInterstitialToShow())
        {
            return;
        }
        if (FirstSubscription(AdFormat.Interstitial))
        {
            var events = Sdk.Interstitial;
            events.OnAdLoadedEvent += (unit, info) => Handoff.Post("OnInterstitialLoadedEvent", () =>
            {
                Log.Info($"Interstitial loaded: {unit} from {info.NetworkName}");
                _interstitialRetryAttempt = 0;
            });
            events.OnAdLoadFailedEvent += (unit, error) => Handoff.Post("OnInterstitialFailedEvent", () =>
            {
                _interstitialRetryAttempt++;
                var delay = Pow2(Math.Min(6, _interstitialRetryAttempt));
                Log.Info($"Interstitial failed to load with error code: {error.Code}; retrying in {delay} seconds");
                Invoke(nameof(LoadInterstitialAD), delay);
                StartCoroutine(ChangeAppOpenStatusToShow(_onFailedInterstitialAdCallBack));
            });
            events.OnAdDisplayFailedEvent += (unit, error, _) => Handoff.Post("InterstitialFailedToDisplayEvent", () =>
            {
                Log.Info($"Interstitial failed to display with error code: {error.Code}");
                LoadInterstitialAD();
            });
            events.OnAdHiddenEvent += (unit, _) => Handoff.Post("OnInterstitialDismissedEvent", () =>
            {
                Log.Info("Interstitial dismissed");
                StartCoroutine(ChangeAppOpenStatusToShow(_onCompleteInterstitialAdCallBack));
                LoadInterstitialAD();
            });
            events.OnAdRevenuePaidEvent += (unit, info) => Handoff.Post("OnInterstitialRevenuePaidEvent", () => OnAdRevenuePaidEvent(unit, info));
            events.OnAdClickedEvent += (_, _) => { };
        }
        LoadInterstitialAD();
    }

    public void LoadInterstitialAD()
    {
        if (CheckInterstitialToShow())
        {
            Sdk.LoadInterstitial(Manager!.interstitialAdUnitId);
        }
    }

    public bool ShowInterstitialAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (!CheckInterstitialToShow())
        {
            return false;
        }
        _onCompleteInterstitialAdCallBack = null;
        _onSkippedInterstitialAdCallBack = null;
        _onFailedInterstitialAdCallBack = null;
        var manager = Manager!;
        if (!Sdk.IsInterstitialReady(manager.interstitialAdUnitId))
        {
            Log.Info("Interstitial ad is not ready yet.");
            return false;
        }
        _onCompleteInterstitialAdCallBack = onCompleteCallBack;
        _onSkippedInterstitialAdCallBack = onSkippedCallBack;
        _onFailedInterstitialAdCallBack = onFailedCallBack;
        manager.isReadyToShowAppOpen = false;
        Sdk.ShowInterstitial(manager.interstitialAdUnitId);
        return true;
    }

    public bool CheckInterstitialIsAvailable() => CheckInterstitialToShow() && Sdk.IsInterstitialReady(Manager!.interstitialAdUnitId);

    /// <summary>This network has no static interstitial.</summary>
    public bool ShowStaticInterstitialAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (CheckInterstitialToShow())
        {
            Log.Info("Static interstitial is not applicable for MAX.");
        }
        return false;
    }

    public bool CheckStaticInterstitialIsAvailable() => false;

    public void InitializeRewardedAd()
    {
        if (!CheckRewardToShow())
        {
            return;
        }
        if (FirstSubscription(AdFormat.Rewarded))
        {
            var events = Sdk.Rewarded;
            events.OnAdLoadedEvent += (unit, info) => Handoff.Post("OnRewardedAdLoadedEvent", () =>
            {
                Log.Info($"Rewarded ad loaded: {unit} from {info.NetworkName}");
                _rewardedRetryAttempt = 0;
            });
            events.OnAdLoadFailedEvent += (unit, error) => Handoff.Post("OnRewardedAdFailedEvent", () =>
            {
                _rewardedRetryAttempt++;
                var delay = Pow2(Math.Min(6, _rewardedRetryAttempt));
                Log.Info($"Rewarded ad failed to load with error code: {error.Code}; retrying in {delay} seconds");
                Invoke(nameof(LoadRewardedAD), delay);
                StartCoroutine(ChangeAppOpenStatusToShow(_onFailedRewardedAdCallBack));
            });
            events.OnAdDisplayFailedEvent += (unit, error, _) => Handoff.Post("OnRewardedAdFailedToDisplayEvent", () =>
            {
                Log.Info($"Rewarded ad failed to display with error code: {error.Code}");
                LoadRewardedAD();
            });
            // Only a log line; moved to the main thread as well, so the line reaches this game's log.
            events.OnAdDisplayedEvent += (unit, _) => Handoff.Post("OnRewardedAdDisplayedEvent", () => Log.Info("Rewarded ad displayed"));
            events.OnAdClickedEvent += (unit, _) => Handoff.Post("OnRewardedAdClickedEvent", () => Log.Info("Rewarded ad clicked"));
            events.OnAdHiddenEvent += (unit, _) => Handoff.Post("OnRewardedAdDismissedEvent", () =>
            {
                Log.Info("Rewarded ad dismissed");
                LoadRewardedAD();
            });
            events.OnAdReceivedRewardEvent += (unit, reward, _) => Handoff.Post("OnRewardedAdReceivedRewardEvent", () =>
            {
                Log.Info($"Rewarded ad received reward: {reward.Amount} {reward.Label}");
                StartCoroutine(ChangeAppOpenStatusToShow(_onCompleteRewardedAdCallBack));
            });
            events.OnAdRevenuePaidEvent += (unit, info) => Handoff.Post("OnRewardedAdRevenuePaidEvent", () => OnAdRevenuePaidEvent(unit, info));
        }
        LoadRewardedAD();
    }

    public void LoadRewardedAD()
    {
        if (CheckRewardToShow())
        {
            Sdk.LoadRewardedAd(Manager!.rewardedAdUnitId);
        }
    }

    public bool ShowRewardedAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (!CheckRewardToShow())
        {
            return false;
        }
        _onCompleteRewardedAdCallBack = null;
        _onSkippedRewardedAdCallBack = null;
        _onFailedRewardedAdCallBack = null;
        var manager = Manager!;
        if (!Sdk.IsRewardedAdReady(manager.rewardedAdUnitId))
        {
            Log.Info("Rewarded ad is not ready yet.");
            return false;
        }
        _onCompleteRewardedAdCallBack = onCompleteCallBack;
        _onSkippedRewardedAdCallBack = onSkippedCallBack;
        _onFailedRewardedAdCallBack = onFailedCallBack;
        manager.isReadyToShowAppOpen = false;
        Sdk.ShowRewardedAd(manager.rewardedAdUnitId);
        return true;
    }

    public bool CheckRewardIsAvailable() => CheckRewardToShow() && Sdk.IsRewardedAdReady(Manager!.rewardedAdUnitId);

    public void InitializeAppOpenAd()
    {
        if (!CheckAppOpenToShow())
        {
            return;
        }
        if (FirstSubscription(AdFormat.AppOpen))
        {
            var events = Sdk.AppOpen;
            events.OnAdHiddenEvent += (unit, _) => Handoff.Post("OnAppOpenDismissedEvent", () =>
            {
                Log.Info("OnDismiss App Open Ad...");
                if (Manager is { } manager)
                {
                    var onClose = manager.OnLoadSceneOnAppOpenCloseOnStart;
                    manager.OnLoadSceneOnAppOpenCloseOnStart = null;
                    onClose?.Invoke();
                }
                StartCoroutine(ChangeAppOpenStatusToShow(null));
                LoadAppOpenAD();
            });
            events.OnAdLoadedEvent += (unit, _) => Handoff.Post("OnAppOpenLoadedEvent", OnAppOpenLoaded);
            events.OnAdClickedEvent += (_, _) => { };
            events.OnAdRevenuePaidEvent += (unit, info) => Handoff.Post("OnAppOpenRevenuePaidEvent", () => OnAdRevenuePaidEvent(unit, info));
        }
        LoadAppOpenAD();
    }

    public void LoadAppOpenAD()
    {
        if (CheckAppOpenToShow())
        {
            Sdk.LoadAppOpenAd(Manager!.appOpenAdUnitId);
        }
    }

    private void OnAppOpenLoaded()
    {
        var manager = Manager;
        if (manager is null)
        {
            return;
        }
        if (!_appOpenCheckForColdStart || manager.isSceneSwitchedForAppOpen)
        {
            manager.OnLoadSceneOnAppOpenCloseOnStart = null;
            return;
        }
        _appOpenCheckForColdStart = false;
        Invoke(nameof(SafelyTryShowAppOpenAd), 0.5f);
    }

    public void SafelyTryShowAppOpenAd()
    {
        try
        {
            if (!CheckAppOpenToShow() || Manager is not { isReadyToShowAppOpen: true } manager)
            {
                return;
            }
            if (Sdk.IsAppOpenAdReady(manager.appOpenAdUnitId))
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
        if (!Sdk.IsAppOpenAdReady(manager.appOpenAdUnitId) || !manager.isReadyToShowAppOpen)
        {
            Sdk.LoadAppOpenAd(manager.appOpenAdUnitId);
            return;
        }
        manager.isReadyToShowAppOpen = false;
        Sdk.ShowAppOpenAd(manager.appOpenAdUnitId);
        _bannerIsHiddenForAppOpen = true;
        manager.HideBanner();
    }
}
