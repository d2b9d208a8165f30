using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Services.Ads;

namespace Sandspan.Services.CrossPromotion;

// What the house ads need from the ads manager and the audio: network banners and volume.
public sealed partial class CrossPromotionManager
{
    /// <summary>Whether a real network's banner is loaded; the house banner then steps aside.</summary>
    private static bool IsOtherNetworkBannerLoaded()
    {
        var ads = AdsManager.Instance;
        return ads is not null && IsAlive(ads) && ads.CheckBannerIsAvailable(ads.GetComponent<CrossPromotionAdsProvider>());
    }

    private static void HideNetworkBanners()
    {
        if (AdsManager.Instance is { } ads && IsAlive(ads))
        {
            ads.HideBanner();
        }
    }

    private static void ShowNetworkBanners()
    {
        if (AdsManager.Instance is { } ads && IsAlive(ads))
        {
            ads.ShowBanner();
        }
    }

    /// <summary>The house interstitial silences every sound until it is clicked or closed.</summary>
    private static void SetAllAudioVolume(float volume)
    {
        foreach (var source in GameHost.Require().FindObjectsOfType<AudioSource>())
        {
            source.volume = volume;
        }
    }
}
