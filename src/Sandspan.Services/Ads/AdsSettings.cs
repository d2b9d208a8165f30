using Sandspan.Engine.Core;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Configuration;

namespace Sandspan.Services.Ads;

/// <summary>
/// The "ads" section of the settings file: how each simulated network behaves and which ad units
/// the build uses. Keys the file leaves out keep the defaults, which show ads reliably.
/// </summary>
public sealed class AdsSettings
{
    /// <summary>The first ad network.</summary>
    public AdSdkSettings Network { get; set; } = new();

    /// <summary>The mediation network.</summary>
    public AdSdkSettings Mediation { get; set; } = new();

    public AdUnitSettings Units { get; set; } = new();

    /// <summary>The section of the running game's settings file.</summary>
    public static AdsSettings Current => FromServiceSettings(ServiceSettings.Current);

    public static AdsSettings FromServiceSettings(ServiceSettings settings)
    {
        var ads = settings.ReadAds<AdsSettings>();
        ads.Network ??= new AdSdkSettings();
        ads.Mediation ??= new AdSdkSettings();
        ads.Units ??= new AdUnitSettings();
        ads.Units.AdmobInterstitialIds ??= new List<string>();
        ads.Units.AdmobStaticInterstitialIds ??= new List<string>();
        ads.Units.AdmobRewardedIds ??= new List<string>();
        ads.Units.AdmobAppOpenIds ??= new List<string>();
        ads.Network.FormatFillRates ??= new Dictionary<AdFormat, double>();
        ads.Mediation.FormatFillRates ??= new Dictionary<AdFormat, double>();
        ads.Network.NetworkNames ??= new List<string>();
        ads.Mediation.NetworkNames ??= new List<string>();
        return ads;
    }

    /// <summary>Starts the simulated networks of a game with this behaviour.</summary>
    public AdsSdkRuntime InstallNetworks(GameHost host) => AdsSdkRuntime.Install(host, Network, Mediation);

    /// <summary>Copies the units and the key into a manager.</summary>
    public void ApplyUnits(AdsManager manager)
    {
        var u = Units;
        manager.admobBannerID = u.AdmobBannerId ?? string.Empty;
        manager.admobRectBannerID = u.AdmobRectBannerId ?? string.Empty;
        manager.admobInterstitialID = Clean(u.AdmobInterstitialIds);
        manager.admobStaticInterstitialID = Clean(u.AdmobStaticInterstitialIds);
        manager.admobRewardedID = Clean(u.AdmobRewardedIds);
        manager.admobAppOpenID = Clean(u.AdmobAppOpenIds);
        manager.enableAdmobTestAds = u.EnableAdmobTestAds;
        manager.maxSdkKey = u.MaxSdkKey ?? string.Empty;
        manager.bannerAdUnitId = u.MaxBannerId ?? string.Empty;
        manager.interstitialAdUnitId = u.MaxInterstitialId ?? string.Empty;
        manager.rewardedAdUnitId = u.MaxRewardedId ?? string.Empty;
        manager.appOpenAdUnitId = u.MaxAppOpenId ?? string.Empty;
        manager.mRecAdUnitId = u.MaxMRecId ?? string.Empty;
        manager.enableApplovinTestAds = u.EnableApplovinTestAds;
    }

    private static List<string> Clean(List<string>? units) =>
        (units ?? new List<string>()).Where(s => !string.IsNullOrWhiteSpace(s)).Select(s => s.Trim()).ToList();
}
