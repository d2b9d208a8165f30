/*
 * Loads this network's app-open ad from the manager's list of units and loads again after a close,
 * moving on to the next unit after a successful load and retrying the same one after a wait when a
 * load fails.
 */
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Ads.Providers;

// App-open ads of the first network: its units taken in turn, its retries, and what a close does.
public sealed partial class AdMobAdsProvider
{
    public override void LoadAppOpenAD()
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
            // The exponent is capped at 4, so the wait stops growing from the fourth counted
            // failure.
            _appOpenRetryAttempt++;
            Invoke(nameof(LoadAppOpenAD), Pow2(Math.Min(4, _appOpenRetryAttempt)));
            Log.Info($"App Open ad loading after : {_appOpenRetryAttempt}");
            return;
        }
        var units = Manager?.admobAppOpenID.Count ?? 0;
        // With three units the index runs 0, 1, 2, 0; the zero check avoids a modulo by zero when
        // test ads run with an empty list.
        _appOpenTierIndex = units == 0 ? 0 : (_appOpenTierIndex + 1) % units;
        OnAppOpenReady();
    }

    private void OnAppOpenClosed()
    {
        Log.Info("App open ad full screen content closed.");
        Invoke(nameof(EnableAppOpenCheck), 1f);
        RunSplashCloseCallback();
        LoadAppOpenAD();
    }

    public void ShowAppOpenAD() => ShowAppOpen();
}
