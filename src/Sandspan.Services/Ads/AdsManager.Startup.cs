/*
 * Turns remote configuration into ad settings, then starts the providers once consent allows it.
 * The first load runs OnFirebaseRemoteConfigLoaded, SetAdNetworkValues, InitializingAds and,
 * directly or after the consent dialog's answer, InitializeAds. Later updates refresh the settings
 * without entering the start path. InitializeAds fills _adsProviders, the list that ad requests
 * are routed through, and a coroutine then initializes the entries one at a time.
 */
using System.Collections;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Storage;
using Sandspan.Engine.Timing;
using Sandspan.Services.Ads.Providers;
using Sandspan.Services.RemoteConfig;

namespace Sandspan.Services.Ads;

// Remote values, the consent gate and the staggered start of the providers.
public sealed partial class AdsManager
{
    /// <summary>Seconds of real time between starting one provider and the next.</summary>
    public const float ProviderStartInterval = 3f;

    public void OnFirebaseRemoteConfigLoaded(RemoteConfigHandle? firebaseRemoteConfig)
    {
        FirebaseRemoteConfigObject = firebaseRemoteConfig;
        AppOpenOnReturn.ReadRemote(firebaseRemoteConfig, GameHost.Require().Log);
        // Passing true starts the ads, after the network choices have been read, so providers are
        // created with the remote values already in place.
        SetAdNetworkValues(firebaseRemoteConfig, true);
        InternetConnectivity(firebaseRemoteConfig);
    }

    public void OnFirebaseRemoteConfigUpdated(RemoteConfigHandle? firebaseRemoteConfig)
    {
        AppOpenOnReturn.ReadRemote(firebaseRemoteConfig, GameHost.Require().Log);
        // Passing false refreshes the values only; consent and provider start are not entered
        // again.
        SetAdNetworkValues(firebaseRemoteConfig, false);
        InternetConnectivity(firebaseRemoteConfig);
    }

    public void SetAdNetworkValues(RemoteConfigHandle? firebaseRemoteConfig, bool initAds)
    {
        if (firebaseRemoteConfig is not null)
        {
            bannerNetworkType = ReadNetwork(firebaseRemoteConfig, bannerRemoteConfigId, bannerNetworkType);
            rectBannerNetworkType = ReadNetwork(firebaseRemoteConfig, rectBannerRemoteConfigId, rectBannerNetworkType);
            interstitialNetworkType = ReadNetwork(firebaseRemoteConfig, interstitialRemoteConfigId, interstitialNetworkType);
            rewardedNetworkType = ReadNetwork(firebaseRemoteConfig, rewardRemoteConfigId, rewardedNetworkType);
            appOpenNetworkType = ReadNetwork(firebaseRemoteConfig, appOpenRemoteConfigId, appOpenNetworkType);
            // A missing key means false here, so it resets the type to Banner, whereas a missing
            // network key keeps the current network. The same holds for canReplaceAppOpenAd below.
            bannerType = firebaseRemoteConfig.ContainsKey(adaptiveBannerRemoteConfigId)
                && firebaseRemoteConfig.GetValue(adaptiveBannerRemoteConfigId).BooleanValue
                ? BannerType.Adaptive
                : BannerType.Banner;
            canReplaceAppOpenAd = firebaseRemoteConfig.ContainsKey(replaceAppOpenAdId)
                && firebaseRemoteConfig.GetValue(replaceAppOpenAdId).BooleanValue;
        }
        else
        {
            // Without a handle the network choices stay as they were and only these two values
            // return to their defaults.
            bannerType = BannerType.Banner;
            canReplaceAppOpenAd = false;
        }
        if (initAds)
        {
            InitializingAds();
        }
    }

    // Only the three known codes change a network; anything else keeps the scene's choice.
    private static NetworkType ReadNetwork(RemoteConfigHandle handle, string key, NetworkType current)
    {
        if (!handle.ContainsKey(key))
        {
            return current;
        }
        var value = handle.GetValue(key).LongValue;
        // The range is tested on the long before the cast: 2 is accepted, while 3 or -1 returns
        // current.
        return value is >= 0 and <= 2 ? (NetworkType)value : current;
    }

    /// <summary>
    /// With no handle or no key the present state is kept.
    /// </summary>
    public void InternetConnectivity(RemoteConfigHandle? firebaseRemoteConfig)
    {
        if (firebaseRemoteConfig is not null && firebaseRemoteConfig.ContainsKey(internetConnectivity))
        {
            internetConnectivityState = firebaseRemoteConfig.GetValue(internetConnectivity).BooleanValue;
        }
    }

    /// <summary>
    /// Consent gate. When consent must be shown and ConsentKey is below 1, this ends after opening
    /// the dialog, and the start continues from OnConsentUser. A stored 1 goes straight to
    /// InitializeAds.
    /// </summary>
    public void InitializingAds()
    {
        isReadyToShowAppOpen = true;
        OnLoadSceneOnAppOpenCloseOnStart += LoadSceneOnAppOpenCloseOnStart;
        if (userConsent == UserConsent.ShowConsent)
        {
            if (Prefs.GetInt(ConsentKey, 0) < 1)
            {
                if (consentDialogue is not null)
                {
                    // The timed splash switch must not take the unanswered dialog with the splash scene.
                    var dialog = Instantiate(consentDialogue);
                    // Must come before the splash scene is left, since loading the game scene
                    // would otherwise destroy the dialog.
                    DontDestroyOnLoad(dialog);
                    dialog.SetActive(true);
                }
                return;
            }
            InitializeAds();
            return;
        }
        InitializeAds();
    }

    /// <summary>
    /// A refusal stores nothing, so ConsentKey stays below 1 and the next InitializingAds asks
    /// again.
    /// </summary>
    public void OnConsentUser(bool consentStatus, int userAge)
    {
        if (!consentStatus)
        {
            return;
        }
        if (accountName == Account.None)
        {
            Log.Error(NoAccountSelected);
            return;
        }
        // This is the value InitializingAds tests, so later runs skip the dialog.
        Prefs.SetInt(ConsentKey, 1);
        _userAge = userAge;
        InitializeAds();
    }

    public void InitializeAds()
    {
        // Makes repeated calls harmless: a second one would add both components again and list
        // four providers.
        if (_isAllAdsProviderAdded)
        {
            return;
        }
        // The order of these two lines sets both the start order and the priority for full-screen
        // requests.
        _adsProviders.Add(gameObject.AddComponent<AdMobAdsProvider>());
        _adsProviders.Add(gameObject.AddComponent<MaxAdsProvider>());
        _isAllAdsProviderAdded = true;
        StartCoroutine(InitializeAdEnumerator());
    }

    public IEnumerator InitializeAdEnumerator()
    {
        foreach (var provider in _adsProviders.ToArray())
        {
            provider.Initialize();
            // With two providers the second is initialized about 3 seconds after the first. The
            // wait is in real time, so the time scale does not affect it.
            yield return new WaitForSecondsRealtime(ProviderStartInterval);
        }
    }
}
