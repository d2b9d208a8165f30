using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk.AdNetwork;

namespace Sandspan.Services.Ads.Providers;

// Interstitial, static interstitial and rewarded ads of the first network.
public sealed partial class AdMobAdsProvider
{
    public void LoadInterstitialAD()
    {
        if (!CheckInterstitialToShow())
        {
            return;
        }
        if (_interstitialAd is not null)
        {
            if (_interstitialAd.CanShowAd())
            {
                Log.Info("Interstitial Ad already loaded and ready to show...");
                return;
            }
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }
        Log.Info("Loading interstitial ad.");
        var manager = Manager!;
        if (manager.admobInterstitialID.Count == 0)
        {
            Log.Info("Interstitial ID is empty...");
            return;
        }
        var unit = UnitOf(manager.admobInterstitialID, _interstitialTierIndex, AdNetworkTestUnits.Interstitial);
        // Delivered on the main thread: the SDK was set to raise its events there.
        Sdk.LoadInterstitial(unit, CreateAdRequest(), (ad, error) => Handoff.Run("OnInterstitialLoaded", () => OnInterstitialLoaded(ad, error)));
    }

    private void OnInterstitialLoaded(AdNetworkInterstitialAd? ad, AdNetworkError? error)
    {
        if (error is not null || ad is null)
        {
            Log.Error(error is not null
                ? "Interstitial ad failed to load an ad with error : " + error
                : "Unexpected error: Interstitial load event fired with null ad and null error.");
            _interstitialRetryAttempt++;
            Invoke(nameof(LoadInterstitialAD), Pow2(Math.Min(2, _interstitialRetryAttempt)));
            Log.Info("Interstitial ad loading after : " + _interstitialRetryAttempt);
            return;
        }
        Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        _interstitialAd = ad;
        _interstitialRetryAttempt = 0;
        RegisterInterstitialHandlers(ad, "Interstitial", "Interstitial Shown", "Interstitial Failed To Show");
    }

    public bool ShowInterstitialAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (!CheckInterstitialToShow())
        {
            return false;
        }
        if (_interstitialAd is null || !_interstitialAd.CanShowAd())
        {
            LoadInterstitialAD();
            return false;
        }
        _onCompleteInterstitialAdCallBack = onCompleteCallBack;
        _onSkippedInterstitialAdCallBack = onSkippedCallBack;
        _onFailedInterstitialAdCallBack = onFailedCallBack;
        Manager!.isReadyToShowAppOpen = false;
        Log.Info("Showing Interstitial AD");
        _interstitialAd.Show();
        return true;
    }

    public bool CheckInterstitialIsAvailable() => CheckInterstitialToShow() && _interstitialAd is not null && _interstitialAd.CanShowAd();

    public void LoadStaticInterstitialAD()
    {
        if (_staticInterstitialAd is not null)
        {
            if (_staticInterstitialAd.CanShowAd())
            {
                Log.Info("Static Interstitial Ad already loaded and ready to show...");
                return;
            }
            _staticInterstitialAd.Destroy();
            _staticInterstitialAd = null;
        }
        Log.Info("Loading static interstitial ad.");
        var manager = Manager;
        if (manager is null || manager.admobStaticInterstitialID.Count == 0)
        {
            Log.Info("Static Interstitial ID is empty...");
            return;
        }
        var unit = UnitOf(manager.admobStaticInterstitialID, _staticInterstitialTierIndex, AdNetworkTestUnits.Interstitial);
        Sdk.LoadInterstitial(unit, CreateAdRequest(), (ad, error) => Handoff.Run("OnStaticInterstitialLoaded", () => OnStaticInterstitialLoaded(ad, error)));
    }

    private void OnStaticInterstitialLoaded(AdNetworkInterstitialAd? ad, AdNetworkError? error)
    {
        if (error is not null || ad is null)
        {
            _staticInterstitialRetryAttempt++;
            var delay = Pow2(Math.Min(error is not null ? 4 : 3, _staticInterstitialRetryAttempt));
            Log.Error(error is not null
                ? "Static interstitial ad failed to load an ad with error : " + error
                : "Unexpected error: Static interstitial load event fired with null ad and null error.");
            Invoke(nameof(LoadStaticInterstitialAD), delay);
            Log.Info("Static interstitial ad loading after : " + delay);
            return;
        }
        Log.Info("Static interstitial ad loaded with response : " + ad.GetResponseInfo());
        _staticInterstitialAd = ad;
        _staticInterstitialRetryAttempt = 0;
        RegisterInterstitialHandlers(ad, "Static interstitial", "Static Interstitial Shown", "Static Interstitial Failed To Show");
    }

    public bool ShowStaticInterstitialAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (_staticInterstitialAd is null || !_staticInterstitialAd.CanShowAd())
        {
            return false;
        }
        _onCompleteInterstitialAdCallBack = onCompleteCallBack;
        _onSkippedInterstitialAdCallBack = onSkippedCallBack;
        _onFailedInterstitialAdCallBack = onFailedCallBack;
        if (Manager is { } manager)
        {
            manager.isReadyToShowAppOpen = false;
        }
        Log.Info("Showing Static Interstitial AD");
        _staticInterstitialAd.Show();
        return true;
    }

    public bool CheckStaticInterstitialIsAvailable() => _staticInterstitialAd is not null && _staticInterstitialAd.CanShowAd();

    // Both interstitial slots share one set of callbacks: only one full-screen ad is up at a time.
    private void RegisterInterstitialHandlers(AdNetworkInterstitialAd ad, string label, string shown, string failed)
    {
        ad.OnAdPaid += value => Handoff.Post(label + " paid", () =>
            Log.Info($"{label} ad paid {value.Value} {value.CurrencyCode}."));
        ad.OnAdImpressionRecorded += () => Handoff.Post(label + " impression", () => Log.Info($"{label} ad recorded an impression."));
        ad.OnAdClicked += () => Handoff.Post(label + " clicked", () => Log.Info($"{label} ad was clicked."));
        ad.OnAdFullScreenContentOpened += () => Handoff.Post(label + " opened", () => Log.Info($"{label} ad full screen content opened."));
        ad.OnAdFullScreenContentClosed += () => Handoff.Post(label + " closed", () =>
        {
            Log.Info($"{label} ad full screen content closed.");
            var complete = _onCompleteInterstitialAdCallBack;
            ClearInterstitialCallbacks();
            // Scheduled first, so a failing game callback cannot keep the app-open gate shut.
            Invoke(nameof(EnableAppOpenCheck), 1f);
            complete?.Invoke(shown);
        });
        ad.OnAdFullScreenContentFailed += error => Handoff.Post(label + " failed", () =>
        {
            Log.Error($"{label} ad failed to open full screen content with error : {error}");
            var onFailed = _onFailedInterstitialAdCallBack;
            ClearInterstitialCallbacks();
            onFailed?.Invoke(failed);
        });
    }

    private void ClearInterstitialCallbacks()
    {
        _onCompleteInterstitialAdCallBack = null;
        _onSkippedInterstitialAdCallBack = null;
        _onFailedInterstitialAdCallBack = null;
    }

    public void LoadRewardedAD()
    {
        if (!CheckRewardToShow())
        {
            return;
        }
        if (_rewardedAd is not null)
        {
            if (_rewardedAd.CanShowAd())
            {
                Log.Info("Rewarded Ad already loaded and ready to show...");
                return;
            }
            Log.Info("Destroying rewarded ad.");
            _rewardedAd.Destroy();
            _rewardedAd = null;
        }
        Log.Info("Loading rewarded ad.");
        var manager = Manager!;
        if (manager.admobRewardedID.Count == 0)
        {
            Log.Info("Rewarded ID is empty...");
            return;
        }
        var unit = UnitOf(manager.admobRewardedID, _rewardTierIndex, AdNetworkTestUnits.Rewarded);
        Sdk.LoadRewarded(unit, CreateAdRequest(), (ad, error) => Handoff.Post("OnRewardedLoaded", () => OnRewardedLoaded(ad, error)));
    }

    private void OnRewardedLoaded(AdNetworkRewardedAd? ad, AdNetworkError? error)
    {
        if (error is not null || ad is null)
        {
            Log.Error(error is not null
                ? "Rewarded ad failed to load an ad with error : " + error
                : "Unexpected error: Rewarded load event fired with null ad and null error.");
            _rewardedRetryAttempt++;
            var delay = Pow2(Math.Min(4, _rewardedRetryAttempt));
            Invoke(nameof(LoadRewardedAD), delay);
            Log.Info("Rewarded ad loading after : " + delay);
            return;
        }
        Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
        _rewardedAd = ad;
        _rewardedRetryAttempt = 0;
        ad.OnAdPaid += value => Handoff.Post("Rewarded paid", () => Log.Info($"Rewarded ad paid {value.Value} {value.CurrencyCode}."));
        ad.OnAdImpressionRecorded += () => Handoff.Post("Rewarded impression", () => Log.Info("Rewarded ad recorded an impression."));
        ad.OnAdClicked += () => Handoff.Post("Rewarded clicked", () => Log.Info("Rewarded ad was clicked."));
        ad.OnAdFullScreenContentOpened += () => Handoff.Post("Rewarded opened", () => Log.Info("Rewarded ad full screen content opened."));
        ad.OnAdFullScreenContentClosed += () => Handoff.Post("Rewarded closed", () => Log.Info("Rewarded ad full screen content closed."));
        ad.OnAdFullScreenContentFailed += e => Handoff.Post("Rewarded failed", () =>
            Log.Error("Rewarded ad failed to open full screen content with error : " + e));
    }

    public bool ShowRewardedAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (!CheckRewardToShow())
        {
            return false;
        }
        if (_rewardedAd is null || !_rewardedAd.CanShowAd())
        {
            Log.Error("Rewarded ad is not ready yet.");
            LoadRewardedAD();
            return false;
        }
        Manager!.isReadyToShowAppOpen = false;
        Log.Info("Showing Rewarded AD");
        _rewardedAd.Show(reward => Handoff.Post("OnUserEarnedReward", () =>
        {
            Log.Info($"Rewarded ad granted a reward: {reward.Amount} {reward.Type}");
            Invoke(nameof(EnableAppOpenCheck), 2f);
            onCompleteCallBack?.Invoke("Rewarded Completed");
        }));
        return true;
    }

    public bool CheckRewardIsAvailable() => CheckRewardToShow() && _rewardedAd is not null && _rewardedAd.CanShowAd();
}
