namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>A loaded app-open ad of the first network.</summary>
public sealed class AdNetworkAppOpenAd : AdNetworkFullScreenAd
{
    internal AdNetworkAppOpenAd(AdNetworkSdk sdk, string unitId, double expiresAt, AdNetworkResponseInfo info)
        : base(sdk, AdFormat.AppOpen, unitId, expiresAt, info)
    {
    }

    public void Show() => ShowCore(null);
}
