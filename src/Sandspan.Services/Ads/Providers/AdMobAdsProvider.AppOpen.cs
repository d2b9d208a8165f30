/*
 * Loads, shows and reloads the app-open ad of the first network. OnAppOpenLoaded schedules the
 * first show itself; SafelyTryShowAppOpenAd is the guarded way to a show, and ShowAppOpenAD does
 * the work. The manager's isReadyToShowAppOpen is the shared gate: a show shuts it, and closing
 * the ad schedules EnableAppOpenCheck to open it again and loads the next ad.
 */
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk;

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
        _appOpenAd.Discard();
        var manager = Manager!;
        if (manager.admobAppOpenID.Count == 0 && !manager.enableAdmobTestAds)
        {
            Log.Info("App Open ID is empty...");
            return;
        }
        // The list may have shrunk since the index last moved. An empty list, possible here only
        // in test mode, gives 0, and UnitOf then does not read the list.
        if (_appOpenTierIndex >= manager.admobAppOpenID.Count)
        {
            _appOpenTierIndex = 0;
        }
        var unit = UnitOf(manager.admobAppOpenID, _appOpenTierIndex, AdFormat.AppOpen);
        Log.Info("Loading app open ad: " + unit);
        _appOpenAd.Load(unit);
    }

    private void OnAppOpenLoaded(AdError? error)
    {
        if (error is not null)
        {
            _appOpenRetryAttempt++;
            // The same tier is tried again. The value passed to Pow2 runs 1, 2, 3, 4 and then
            // stays at 4.
            Invoke(nameof(LoadAppOpenAD), Pow2(Math.Min(4, _appOpenRetryAttempt)));
            Log.Info($"App Open ad loading after : {_appOpenRetryAttempt}");
            return;
        }
        var manager = Manager;
        var units = manager?.admobAppOpenID.Count ?? 0;
        // Success moves on to the next unit: three units are used as 0, 1, 2, 0. The zero check
        // avoids a modulo by zero when test mode runs with an empty list.
        _appOpenTierIndex = units == 0 ? 0 : (_appOpenTierIndex + 1) % units;
        if (manager is null)
        {
            return;
        }
        // One load at most starts the splash show, and only before the scene has switched; the
        // flag turns later loads into plain refills.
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
        RunSplashCloseCallback();
        LoadAppOpenAD();
    }

    public override void SafelyTryShowAppOpenAd()
    {
        try
        {
            if (Manager is not { isReadyToShowAppOpen: true })
            {
                return;
            }
            if (_appOpenAd.IsReady)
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
        if (manager.isReadyToShowAppOpen && _appOpenAd.IsReady)
        {
            // Shut before Show, so a second app-open request finds the gate closed while this ad
            // is up.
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
