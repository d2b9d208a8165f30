namespace Sandspan.Services.Ads.Sdk.Mediation;

/// <summary>What the mediation network tells about one ad: who filled it and what it earned.</summary>
/// <param name="AdUnitIdentifier">The unit the ad belongs to.</param>
/// <param name="AdFormat">The format's name ("BANNER", "MREC", "INTER", "REWARDED", "APPOPEN").</param>
/// <param name="NetworkName">The mediated network that filled it.</param>
/// <param name="Placement">The placement given at show time, or empty.</param>
/// <param name="Revenue">Revenue of the impression in US dollars.</param>
public sealed record MediationAdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string Placement, double Revenue);
