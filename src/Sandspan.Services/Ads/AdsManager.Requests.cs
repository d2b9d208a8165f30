/*
 * Routes ad requests from game code to the providers in _adsProviders, after a check that a store
 * account is selected. Reward, interstitial and static interstitial requests go to the first
 * provider that reports an ad ready, so list order is priority. Banner operations go to every
 * provider instead, and showing or hiding also reaches the active RectBanner. Loops run over a
 * copy of the list, which keeps them valid if a provider call changes it. The list is filled by
 * InitializeAds; until then requests find no provider.
 */
using System.Collections;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Timing;
using Sandspan.Services.Ads.Providers;

namespace Sandspan.Services.Ads;

// Show requests, availability checks and the banner operations, routed to the providers in order.
public sealed partial class AdsManager
{
    /// <summary>How long the no-reward panel stays up, in seconds of real time.</summary>
    public const float NoRewardPanelSeconds = 1.5f;

    /// <summary>
    /// Asks the providers in list order and hands the three callbacks to the first one with a
    /// reward ready. If the first has none and the second has one, the second shows it; if neither
    /// has, the no-reward panel is put up instead.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "A signature the game's design gives: the placement is accepted and ignored.")]
    public void ShowRewardAd(AdCallback? onComplete, AdCallback? onSkipped = null, AdCallback? onFailed = null, string placement = "")
    {
        if (!AccountSelected())
        {
            return;
        }
        foreach (var provider in _adsProviders.ToArray())
        {
            if (provider.CheckRewardIsAvailable())
            {
                provider.ShowRewardedAd(onComplete, onSkipped, onFailed);
                // Stopping here keeps one request to one ad, and keeps the no-reward panel for the
                // case where the loop found nothing.
                return;
            }
        }
        if (noRewardAdPanel is not null)
        {
            var panel = Instantiate(noRewardAdPanel, transform);
            panel.SetActive(true);
            // The panel is a child of this manager and is removed by a coroutine, so the caller
            // has nothing to clean up.
            StartCoroutine(DestroyAfterRealtime(panel, NoRewardPanelSeconds));
        }
    }

    /// <summary>
    /// With no account selected this logs an error on each call, unlike the two interstitial checks
    /// below, which return false silently.
    /// </summary>
    public bool CheckRewardIsAvailable()
    {
        if (!AccountSelected())
        {
            return false;
        }
        return _adsProviders.ToArray().Any(p => p.CheckRewardIsAvailable());
    }

    /// <summary>
    /// Same first-ready routing as ShowRewardAd, but without a fallback panel: when no provider is
    /// ready, nothing appears.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "A signature the game's design gives: the placement is accepted and ignored.")]
    public void ShowInterstitial(AdCallback? onComplete, AdCallback? onSkipped = null, AdCallback? onFailed = null, string placement = "")
    {
        if (!AccountSelected())
        {
            return;
        }
        foreach (var provider in _adsProviders.ToArray())
        {
            if (provider.CheckInterstitialIsAvailable())
            {
                provider.ShowInterstitialAd(onComplete, onSkipped, onFailed);
                return;
            }
        }
    }

    /// <summary>
    /// Reads accountName directly rather than through AccountSelected, so frequent polling with
    /// Account.None writes no error lines. An empty provider list also gives false.
    /// </summary>
    public bool CheckInterstitialIsAvailable() =>
        accountName != Account.None && _adsProviders.ToArray().Any(p => p.CheckInterstitialIsAvailable());

    /// <summary>
    /// Uses its own availability check, so a provider with only an ordinary interstitial ready is
    /// passed over here.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "A signature the game's design gives: the placement is accepted and ignored.")]
    public void ShowStaticInterstitial(AdCallback? onComplete, AdCallback? onSkipped = null, AdCallback? onFailed = null, string placement = "")
    {
        if (!AccountSelected())
        {
            return;
        }
        foreach (var provider in _adsProviders.ToArray())
        {
            if (provider.CheckStaticInterstitialIsAvailable())
            {
                provider.ShowStaticInterstitialAd(onComplete, onSkipped, onFailed);
                return;
            }
        }
    }

    public bool CheckStaticInterstitialIsAvailable() =>
        accountName != Account.None && _adsProviders.ToArray().Any(p => p.CheckStaticInterstitialIsAvailable());

    /// <summary>
    /// Has no availability check and no early return: each provider gets the request together with
    /// the same callbacks, so a callback may be held by more than one provider.
    /// </summary>
    public void ShowBanner(AdCallback? onComplete = null, AdCallback? onSkipped = null, AdCallback? onFailed = null)
    {
        if (!AccountSelected())
        {
            return;
        }
        foreach (var provider in _adsProviders.ToArray())
        {
            Log.Info($"AdsManager : Showing Banner Ad... {NameOf(provider)}");
            provider.ShowBannerAd(onComplete, onSkipped, onFailed);
        }
        ActiveRectBanner()?.ShowRectBanner();
    }

    /// <summary>
    /// Counterpart of ShowBanner: it covers the same providers and the same RectBanner, so a change
    /// to one usually belongs in the other.
    /// </summary>
    public void HideBanner()
    {
        if (!AccountSelected())
        {
            return;
        }
        foreach (var provider in _adsProviders.ToArray())
        {
            provider.HideBanner();
        }
        ActiveRectBanner()?.HideRectBanner();
    }

    public void ShowHideBanner()
    {
        if (!AccountSelected())
        {
            return;
        }
        foreach (var provider in _adsProviders.ToArray())
        {
            provider.ShowHideBanner();
        }
    }

    /// <summary>
    /// Reaches the providers only; the RectBanner that ShowBanner and HideBanner also handle is
    /// left as it is.
    /// </summary>
    public void DestroyBanner()
    {
        if (!AccountSelected())
        {
            return;
        }
        foreach (var provider in _adsProviders.ToArray())
        {
            provider.DestroyBanner();
        }
        Log.Info("Destroy Banner");
    }

    /// <summary>
    /// The order matters: the old banner goes first, and the placement is set before ShowBanner so
    /// that providers called from there find the new value. With Account.None the placement still
    /// changes, while both inner calls log the error and do nothing.
    /// </summary>
    public void ShowBannerAtTop()
    {
        DestroyBanner();
        bannerPlacement = BannerPlacement.Top;
        ShowBanner();
    }

    public void ShowBannerAtBottom()
    {
        DestroyBanner();
        bannerPlacement = BannerPlacement.Bottom;
        ShowBanner();
    }

    /// <summary>Every provider other than <paramref name="adProvider"/> reloads its banner when banners start by themselves.</summary>
    public void LoadBannerAd(IAdsProvider adProvider)
    {
        foreach (var provider in _adsProviders.ToArray())
        {
            // Compared by reference, so exactly this instance is skipped, not others of its class.
            // A null argument matches nothing and every provider is considered.
            if (ReferenceEquals(provider, adProvider))
            {
                Log.Info($"discarding the banner for  : {NameOf(provider)}");
                continue;
            }
            if (bannerInitState == BannerInitState.AutoInitialize)
            {
                provider.LoadBannerAD();
            }
        }
    }

    /// <summary>A provider other than <paramref name="adProvider"/> has a banner loaded.</summary>
    public bool CheckBannerIsAvailable(IAdsProvider? adProvider) =>
        _adsProviders.ToArray().Any(p => !ReferenceEquals(p, adProvider) && p.CheckBannerIsAvailable());

    /// <summary>
    /// Does not check the account. The try encloses the whole loop, so a NullReferenceException
    /// from one provider is logged and ends the pass before later providers are reached; other
    /// exceptions go on to the caller.
    /// </summary>
    public void ShowRectBanner()
    {
        try
        {
            foreach (var provider in _adsProviders.ToArray())
            {
                provider.ShowRectBanner();
            }
        }
        catch (NullReferenceException e)
        {
            Log.Info(e.Message);
        }
    }

    public void HideRectBanner()
    {
        // activeInHierarchy is also false when a parent is inactive, so the call does nothing in
        // that case either.
        if (!gameObject.activeInHierarchy)
        {
            return;
        }
        try
        {
            foreach (var provider in _adsProviders.ToArray())
            {
                provider.HideRectBanner();
            }
        }
        catch (NullReferenceException e)
        {
            Log.Info(e.Message);
        }
    }

    /// <summary>
    /// Gate for the requests above. It logs on every refusal, so a caller only needs to return.
    /// </summary>
    private bool AccountSelected()
    {
        if (accountName != Account.None)
        {
            return true;
        }
        Log.Error(NoAccountSelected);
        return false;
    }

    // Log lines name a simulated network by its own name, never by the provider class.
    private static string NameOf(IAdsProvider provider) => provider is NetworkAdsProvider n ? n.NetworkName : provider.GetType().Name;

    /// <summary>
    /// Null when there is no instance or when it is inactive or disabled, which is why callers use
    /// the null-conditional call.
    /// </summary>
    private static RectBanner? ActiveRectBanner() => RectBanner.Instance is { isActiveAndEnabled: true } r ? r : null;

    private static IEnumerator DestroyAfterRealtime(GameObject panel, float seconds)
    {
        // Counts real time, so a game paused through its time scale does not keep the panel up.
        yield return new WaitForSecondsRealtime(seconds);
        Destroy(panel);
    }
}
