namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>Public test units of the first network: they always fill and never earn money.</summary>
public static class AdNetworkTestUnits
{
    public const string Banner = "sim-network-test/banner";
    public const string MediumRectangle = "sim-network-test/mrec";
    public const string Interstitial = "sim-network-test/interstitial";
    public const string Rewarded = "sim-network-test/rewarded";
    public const string AppOpen = "sim-network-test/app-open";

    public static bool IsTestUnit(string unitId) => unitId.StartsWith("sim-network-test/", StringComparison.Ordinal);
}
