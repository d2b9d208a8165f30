namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>A loaded rewarded ad of the first network; the reward comes when the countdown runs out.</summary>
public sealed class AdNetworkRewardedAd : AdNetworkFullScreenAd
{
    internal AdNetworkRewardedAd(AdNetworkSdk sdk, string unitId, double expiresAt, AdNetworkResponseInfo info)
        : base(sdk, AdFormat.Rewarded, unitId, expiresAt, info)
    {
    }

    public void Show(Action<AdNetworkReward> userRewardEarnedCallback) => ShowCore(userRewardEarnedCallback);
}
