/*
 * Fixes the format to Interstitial and shows through the base class without a reward callback, so
 * no reward is scheduled.
 */
namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>A loaded interstitial of the first network.</summary>
public sealed class AdNetworkInterstitialAd : AdNetworkFullScreenAd
{
    internal AdNetworkInterstitialAd(AdNetworkSdk sdk, string unitId, double expiresAt, AdNetworkResponseInfo info)
        : base(sdk, AdFormat.Interstitial, unitId, expiresAt, info)
    {
    }

    public void Show() => ShowCore(null);
}
