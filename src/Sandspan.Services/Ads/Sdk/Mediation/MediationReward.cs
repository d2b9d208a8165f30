namespace Sandspan.Services.Ads.Sdk.Mediation;

/// <summary>The reward of a rewarded ad whose countdown ran out.</summary>
public sealed record MediationReward(string Label, int Amount);
