using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Services.Ads;

namespace Sandspan.Services.CrossPromotion;

// What the house ads need from the ads manager and the audio: network banners and volume.
public sealed partial class CrossPromotionManager
{
    private readonly Dictionary<AudioSource, float> _volumesUnderHouseAd = new(ReferenceEqualityComparer.Instance);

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

    /// <summary>
    /// The house interstitial silences every sound until it is clicked or closed (0), then gives
    /// each source back the volume it had (1): an ad leaves no volume changed.
    /// </summary>
    private void SetAllAudioVolume(float volume)
    {
        if (volume <= 0f)
        {
            foreach (var source in GameHost.Require().FindObjectsOfType<AudioSource>())
            {
                _volumesUnderHouseAd.TryAdd(source, source.volume);
                source.volume = 0f;
            }
            return;
        }
        foreach (var (source, before) in _volumesUnderHouseAd)
        {
            if (!source.IsDestroyed)
            {
                source.volume = before;
            }
        }
        _volumesUnderHouseAd.Clear();
    }
}
