using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk.AdNetwork;

namespace Sandspan.Services.Ads.Providers;

// App-open ads of the first network: the one over the splash scene and the one on return to the game.
public sealed partial class AdMobAdsProvider
{
    public void LoadAppOpenAD()
    {
        if (!CheckAppOpenToShow())
        {
            return;
        }
        _appOpenAd?.Destroy();
        _appOpenAd = null;
        var manager = Manager!;
        if (manager.admobAppOpenID.Count == 0 && !manager.enableAdmobTestAds)
        {
            Log.Info("App Open ID is empty...");
            return;
        }
        if (_appOpenTierIndex >= manager.admobAppOpenID.Count)
        {
            _appOpenTierIndex = 0;
        }
        var unit = UnitOf(manager.admobAppOpenID, _appOpenTierIndex, AdNetworkTestUnits.AppOpen);
        Log.Info("Loading app open ad: " + unit);
        Sdk.LoadAppOpen(unit, CreateAdRequest(), (ad, error) => Handoff.Post("OnAppOpenLoaded", () => OnAppOpenLoaded(ad, error)));
    }

    private void OnAppOpenLoaded(AdNetworkAppOpenAd? ad, AdNetworkError? error)
    {
        var manager = Manager;
        if (error is not null || ad is null)
        {
            Log.Error(error is not null
                ? "App open ad failed to load an ad with error : " + error
                : "Unexpected error: App open load event fired with null ad and null error.");
            _appOpenRetryAttempt++;
            Invoke(nameof(LoadAppOpenAD), Pow2(Math.Min(4, _appOpenRetryAttempt)));
            Log.Info($"App Open ad loading after : {_appOpenRetryAttempt}");
            return;
        }
        Log.Info("App open ad loaded with response : " + ad.GetResponseInfo());
        _appOpenAd = ad;
        var units = manager?.admobAppOpenID.Count ?? 0;
        _appOpenTierIndex = units == 0 ? 0 : (_appOpenTierIndex + 1) % units;
        ad.OnAdPaid += value => Handoff.Post("App open paid", () => Log.Info($"App open ad paid {value.Value} {value.CurrencyCode}."));
        ad.OnAdImpressionRecorded += () => Handoff.Post("App open impression", () => Log.Info("App open ad recorded an impression."));
        ad.OnAdClicked += () => Handoff.Post("App open clicked", () => Log.Info("App open ad was clicked."));
        ad.OnAdFullScreenContentOpened += () => Handoff.Post("App open opened", () => Log.Info("App open ad full screen content opened."));
        ad.OnAdFullScreenContentClosed += () => Handoff.Post("App open closed", OnAppOpenClosed);
        ad.OnAdFullScreenContentFailed += e => Handoff.Post("App open failed", () =>
            Log.Error("App open ad failed to open full screen content with error : " + e));
        if (manager is null)
        {
            return;
        }
        if (!_showAppOpenOnFirstOpen && !manager.isSceneSwitchedForAppOpen)
        {
            _showAppOpenOnFirstOpen = true;
            Invoke(nameof(SafelyTryShowAppOpenAd), 0.5f);
        }
        else
        {
            manager.OnLoadSceneOnAppOpenCloseOnStart = null;
        }
    }

    private void OnAppOpenClosed()
    {
        Log.Info("App open ad full screen content closed.");
        Invoke(nameof(EnableAppOpenCheck), 1f);
        if (Manager is { } manager)
        {
            var onClose = manager.OnLoadSceneOnAppOpenCloseOnStart;
            manager.OnLoadSceneOnAppOpenCloseOnStart = null;
            onClose?.Invoke();
        }
        LoadAppOpenAD();
    }

    public void SafelyTryShowAppOpenAd()
    {
        try
        {
            if (Manager is not { isReadyToShowAppOpen: true })
            {
                return;
            }
            if (_appOpenAd is not null && _appOpenAd.CanShowAd())
            {
                ShowAppOpenAD();
            }
            else
            {
                Log.Info("AppOpenAd not ready.");
            }
        }
        catch (Exception e)
        {
            Log.Error("Failed to show app open ad: " + e.Message);
        }
    }

    public void ShowAppOpenAD()
    {
        if (!CheckAppOpenToShow())
        {
            return;
        }
        var manager = Manager!;
        if (manager.IsAppOpenAdReplacedWithStaticInterstitial() && manager.isReadyToShowAppOpen)
        {
            Log.Info("AppOpen ad replaced with static Interstitial...");
            manager.ShowStaticInterstitialForAppOpen(manager.HideLoadingForInterstitial);
            manager.isReadyToShowAppOpen = false;
            return;
        }
        if (manager.isReadyToShowAppOpen && _appOpenAd is not null && _appOpenAd.CanShowAd())
        {
            manager.isReadyToShowAppOpen = false;
            Log.Info("Showing App Open AD");
            manager.HideBanner();
            _appOpenAd.Show();
            return;
        }
        LoadAppOpenAD();
        Log.Error("App open ad is not ready yet.");
    }
}
