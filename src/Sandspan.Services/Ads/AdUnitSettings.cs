namespace Sandspan.Services.Ads;

/// <summary>
/// The ad units of this build and the mediation key: settings, so that a release build changes them
/// in the settings file without a code change. The defaults are the desktop build's own units.
/// </summary>
public sealed class AdUnitSettings
{
    public string AdmobBannerId { get; set; } = "sandspan-desktop/banner";
    public string AdmobRectBannerId { get; set; } = "sandspan-desktop/mrec";
    public List<string> AdmobInterstitialIds { get; set; } = new() { "sandspan-desktop/interstitial" };
    public List<string> AdmobStaticInterstitialIds { get; set; } = new() { "sandspan-desktop/static-interstitial" };
    public List<string> AdmobRewardedIds { get; set; } = new() { "sandspan-desktop/rewarded" };
    public List<string> AdmobAppOpenIds { get; set; } = new() { "sandspan-desktop/app-open-1", "sandspan-desktop/app-open-2", "sandspan-desktop/app-open-3" };
    public string MaxSdkKey { get; set; } = "sandspan-desktop-mediation-key";
    public string MaxBannerId { get; set; } = "sandspan-desktop/mediation-banner";
    public string MaxInterstitialId { get; set; } = "sandspan-desktop/mediation-interstitial";
    public string MaxRewardedId { get; set; } = "sandspan-desktop/mediation-rewarded";
    public string MaxAppOpenId { get; set; } = "sandspan-desktop/mediation-app-open";
    public string MaxMRecId { get; set; } = "sandspan-desktop/mediation-mrec";
    public bool EnableAdmobTestAds { get; set; }
    public bool EnableApplovinTestAds { get; set; }
}
