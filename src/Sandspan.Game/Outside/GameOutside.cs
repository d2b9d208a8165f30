using Sandspan.Engine.Core;
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Views;
using Sandspan.Services.CrossPromotion;
using Sandspan.Services.RemoteConfig;

namespace Sandspan.Game.Outside;

/// <summary>
/// The one way the game reaches the ads and the remote values. With an <see cref="OutsideLink"/>
/// installed (the desktop game, a replay) their answers and results go through it, so a game can
/// be recorded and replayed; without one they are asked directly.
/// </summary>
public static class GameOutside
{
    // Asks made in the middle of a frame.
    private const int HouseInterstitialAsk = 1;

    public static bool FullScreenAdUp => OutsideLink.Current is { } l ? l.Sample(OutsideSample.FullScreenAdUp) : AdsManager.Instance is { IsFullScreenAdShowing: true };

    public static bool InterstitialReady => OutsideLink.Current is { } l ? l.Sample(OutsideSample.InterstitialReady) : AdsManager.Instance?.CheckInterstitialIsAvailable() == true;

    public static bool RewardReady => OutsideLink.Current is { } l ? l.Sample(OutsideSample.RewardReady) : AdsManager.Instance?.CheckRewardIsAvailable() == true;

    /// <summary>The ads run at all (the game started from its splash scene).</summary>
    public static bool AdsRunning => OutsideLink.Current is { } l ? l.Sample(OutsideSample.AdsRunning) : AdsManager.Instance is not null;

    /// <summary>Something from outside the game covers the window and takes the pointer (see <see cref="OutsideSample.OutsideCover"/>).</summary>
    public static bool Covered => OutsideLink.Current is { } l ? l.Sample(OutsideSample.OutsideCover) : CoverLive();

    /// <summary>
    /// What takes the pointer over the whole window now, read from the views themselves: each
    /// shows or hides itself outside the game's frame order (the overlay in its late update, the
    /// link message at a frame start), so only their own state says what this frame's input meets.
    /// </summary>
    internal static bool CoverLive()
    {
        var host = GameHost.Current;
        if (host is null)
        {
            return false;
        }
        if (host.Application.LinkNoticeUp || HostLocal<AdOverlayView>.Get() is { IsShowingFullScreen: true } or { IsShowingConsentForm: true })
        {
            return true;
        }
        if (CrossPromotionManager.Instance is { IsInterstitialShowing: true })
        {
            return true;
        }
        return AdsManager.Instance is { } ads
            && (ads.InternetConnectivityPanel is { activeInHierarchy: true } || ads.LoadingPanelForAppOpenReplacement is { activeInHierarchy: true });
    }

    public static void ShowInterstitial(AdCallback? onComplete, AdCallback? onFailed = null)
    {
        if (OutsideLink.Current is not { } link)
        {
            AdsManager.Instance?.ShowInterstitial(onComplete, null, onFailed);
            return;
        }
        var (_, w) = link.Request(onComplete, onFailed);
        if (!link.Replaying)
        {
            AdsManager.Instance?.ShowInterstitial(w[0], w[1], w[2]);
        }
    }

    public static void ShowRewardAd(AdCallback? onComplete, AdCallback? onFailed = null)
    {
        if (OutsideLink.Current is not { } link)
        {
            AdsManager.Instance?.ShowRewardAd(onComplete, null, onFailed);
            return;
        }
        var (_, w) = link.Request(onComplete, onFailed);
        if (!link.Replaying)
        {
            AdsManager.Instance?.ShowRewardAd(w[0], w[1], w[2]);
        }
    }

    /// <summary>The house interstitial in place of a network one; false when house ads are not loaded.</summary>
    public static bool ShowHouseInterstitial(AdCallback? onComplete)
    {
        if (OutsideLink.Current is not { } link)
        {
            return CrossPromotionManager.ShowInPlaceOfNetworkInterstitial(onComplete);
        }
        var (_, w) = link.Request(onComplete, null);
        return link.Ask(HouseInterstitialAsk, () => CrossPromotionManager.ShowInPlaceOfNetworkInterstitial(w[0]) ? 1 : 0) != 0;
    }

    /// <summary>The remote values as <paramref name="read"/> takes them now; null when none are loaded.</summary>
    public static long[]? RemoteValues(Func<RemoteConfigHandle, long[]> read)
    {
        long[]? Live() => AdsManager.Instance?.FirebaseRemoteConfigObject is { } handle ? read(handle) : null;
        return OutsideLink.Current is { } link ? link.AskRemoteValues(Live) : Live();
    }

    /// <summary>
    /// Calls <paramref name="handler"/> with the values <paramref name="read"/> takes whenever the
    /// remote values are loaded; the returned action stops it.
    /// </summary>
    public static Action WatchRemoteValues(Func<RemoteConfigHandle, long[]> read, Action<long[]?> handler)
    {
        var link = OutsideLink.Current;
        if (link is not null)
        {
            link.RemoteValuesArrived = handler;
        }
        if (link is { Replaying: true })
        {
            return () => link.RemoteValuesArrived = null;
        }
        void OnLoaded(RemoteConfigHandle? handle)
        {
            var values = handle is null ? null : read(handle);
            if (link is null)
            {
                handler(values);
            }
            else
            {
                link.Hand(OutsideKind.RemoteValues, 0, 0, null, values);
            }
        }
        RemoteConfigManager.FirebaseRemoteConfigLoadedEvent += OnLoaded;
        return () =>
        {
            RemoteConfigManager.FirebaseRemoteConfigLoadedEvent -= OnLoaded;
            if (link is not null && ReferenceEquals(link.RemoteValuesArrived, handler))
            {
                link.RemoteValuesArrived = null;
            }
        };
    }
}
