namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>The reward of a rewarded ad whose countdown ran out.</summary>
public sealed record AdNetworkReward(string Type, double Amount);
