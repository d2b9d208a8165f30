using System.Collections;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Storage;
using Sandspan.Engine.Timing;
using Sandspan.Services.Ads.Providers;

namespace Sandspan.Services.Ads;

// Leaving the splash scene, the static interstitial that replaces app-open ads, the no-internet panel.
public sealed partial class AdsManager
{
    /// <summary>Build index of the game scene that the splash scene switches to.</summary>
    public const int GameSceneIndex = 1;

    public void LoadMainScene()
    {
        if (_checkSceneIsAlreadyInLoading)
        {
            return;
        }
        _checkSceneIsAlreadyInLoading = true;
        if (splashSceneSwitch == SplashSceneSwitcher.Enable)
        {
            Invoke(nameof(LoadScene), splashSceneSwitchTime);
        }
    }

    public void LoadScene()
    {
        Log.Info("Next Scene Loaded...");
        if (SceneManager.sceneCountInBuildSettings >= 2)
        {
            SceneManager.LoadScene(GameSceneIndex);
        }
        isSceneSwitchedForAppOpen = true;
        GetComponent<AdMobAdsProvider>()?.LoadAdsPlacements();
        if (internetConnectivityPanelPrefab is not null && _internetConnectivityPanel is null)
        {
            // Shown only by the connectivity check; until then it waits hidden.
            _internetConnectivityPanel = Instantiate(internetConnectivityPanelPrefab, transform);
            _internetConnectivityPanel.SetActive(false);
        }
    }

    /// <summary>Leaves the splash scene now, when this manager switches scenes at all.</summary>
    public void LoadSceneOnAppOpenCloseOnStart()
    {
        // Once the splash scene is left, a late close (or a second entry of the start callback)
        // must not load the game scene again over the running game.
        if (splashSceneSwitch != SplashSceneSwitcher.Enable || isSceneSwitchedForAppOpen)
        {
            return;
        }
        CancelInvoke(nameof(LoadScene));
        LoadScene();
    }

    public bool IsAppOpenAdReplacedWithStaticInterstitial() => canReplaceAppOpenAd && Prefs.GetInt(FirstOpenKey, 0) > 1;

    public void ShowStaticInterstitialForAppOpen(AdCallback? onComplete)
    {
        foreach (var provider in _adsProviders.ToArray())
        {
            if (provider.CheckStaticInterstitialIsAvailable())
            {
                ShowLoadingForInterstitial();
                provider.ShowStaticInterstitialAd(onComplete, null, null);
            }
        }
    }

    public void ShowLoadingForInterstitial()
    {
        if (!canReplaceAppOpenAd)
        {
            return;
        }
        if (_loadingPanelForAppOpenReplacement is null)
        {
            Log.Info("loadingPanelForAppOpenReplacement is null");
            return;
        }
        _loadingPanelForAppOpenReplacement.SetActive(true);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "A signature the game's design gives: it is handed over as an ad's completion callback.")]
    public void HideLoadingForInterstitial(string callback)
    {
        if (!canReplaceAppOpenAd)
        {
            return;
        }
        if (_loadingPanelForAppOpenReplacement is null)
        {
            Log.Info("loadingPanelForAppOpenReplacement is null");
            return;
        }
        StartCoroutine(HideLoadingAfterDelay());
    }

    private IEnumerator HideLoadingAfterDelay()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        isReadyToShowAppOpen = true;
        _loadingPanelForAppOpenReplacement?.SetActive(false);
        var onClose = OnLoadSceneOnAppOpenCloseOnStart;
        OnLoadSceneOnAppOpenCloseOnStart = null;
        onClose?.Invoke();
    }

    public void CheckInternetConnectionStatus()
    {
        if (internetConnectivityState && Application.internetReachability == NetworkReachability.NotReachable)
        {
            Invoke(nameof(ShowInternetConnectivityPanel), 1f);
        }
    }

    public void ShowInternetConnectivityPanel() => _internetConnectivityPanel?.SetActive(true);
}
