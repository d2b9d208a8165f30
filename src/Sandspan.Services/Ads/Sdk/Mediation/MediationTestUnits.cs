namespace Sandspan.Services.Ads.Sdk.Mediation;

/// <summary>Public test units of the mediation network: they always fill and never earn money.</summary>
public static class MediationTestUnits
{
    public const string Banner = "sim-mediation-test-banner";
    public const string MediumRectangle = "sim-mediation-test-mrec";
    public const string Interstitial = "sim-mediation-test-inter";
    public const string Rewarded = "sim-mediation-test-rewarded";
    public const string AppOpen = "sim-mediation-test-appopen";

    public static bool IsTestUnit(string unitId) => unitId.StartsWith("sim-mediation-test-", StringComparison.Ordinal);
}
