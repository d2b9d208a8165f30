namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>Revenue of one paid event, in micro-units of the currency.</summary>
public sealed record AdNetworkValue(long Value, string CurrencyCode);
