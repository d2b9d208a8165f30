namespace Sandspan.Services.CrossPromotion;

// What the house ads need from the ads manager and the audio: network banners and volume.
public sealed partial class CrossPromotionManager
{
    private bool IsOtherNetworkBannerLoaded() => false;

    private void HideNetworkBanners()
    {
    }

    private void ShowNetworkBanners()
    {
    }

    private void SetAllAudioVolume(float volume)
    {
        _ = volume;
    }
}
