/*
 * Measures how long the providers wait between failed loads, and checks that a filled load resets
 * the wait. Failing builds a scene in which one format never fills and writes the time of each
 * matching request into a list owned by the test. Delays turns those times into whole-second gaps,
 * which the theory compares with its row from Cases.
 */
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Tests.Ads;

// Failed loads are asked again after growing delays, read from the times the networks got the requests.
public sealed class BackOffTests
{
    public sealed record Case(string Name, NetworkType Network, AdFormat Format, string Unit, double[] Delays)
    {
        /// <summary>
        /// Gives each row a short name in the test list instead of the record's full printout.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A repeated last number marks the ceiling. The banner doubles from 5 to 40 and then stops at
    /// 60 instead of reaching 80.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("first network, rewarded", NetworkType.Admob, AdFormat.Rewarded, "reward", [2, 4, 8, 16, 16]),
        new Case("first network, interstitial", NetworkType.Admob, AdFormat.Interstitial, "inter", [2, 4, 4]),
        new Case("first network, static interstitial", NetworkType.Admob, AdFormat.Interstitial, "static", [2, 4, 8, 16, 16]),
        new Case("first network, app open", NetworkType.Admob, AdFormat.AppOpen, "open", [2, 4, 8, 16, 16]),
        new Case("first network, banner", NetworkType.Admob, AdFormat.Banner, "banner", [5, 10, 20, 40, 60, 60]),
        new Case("mediation, interstitial", NetworkType.Applovin, AdFormat.Interstitial, "max-inter", [2, 4, 8, 16, 32, 64, 64]),
        new Case("mediation, rewarded", NetworkType.Applovin, AdFormat.Rewarded, "max-reward", [2, 4, 8, 16, 32, 64, 64]),
    };

    private static AdsScene Failing(NetworkType network, AdFormat format, List<double> requests, string unit)
    {
        // Loads answer at once, so the gap between two requests is the delay plus a frame or two of hand-over.
        var settings = new AdSdkSettings { LoadLatency = 0, FormatFillRates = { [format] = 0 } };
        var s = new AdsScene(m =>
        {
            m.bannerNetworkType = m.interstitialNetworkType = m.rewardedNetworkType = m.appOpenNetworkType = network;
            m.admobAdPlacement = AdmobAdPlacements.AllPlacements;
            (m.admobBannerID, m.admobInterstitialID, m.admobStaticInterstitialID, m.admobRewardedID, m.admobAppOpenID) =
                ("banner", ["inter"], ["static"], ["reward"], ["open"]);
            (m.interstitialAdUnitId, m.rewardedAdUnitId) = ("max-inter", "max-reward");
        }, network: settings, mediation: settings);
        var sdk = network == NetworkType.Admob ? s.Test.Runtime.Network : s.Test.Runtime.Mediation;
        // Attached before the loaded event, or the first request would be missed. The unit is
        // compared too, because the static and the ordinary interstitial share one format.
        sdk.LoadRequested += (f, u, at) =>
        {
            if (f == format && u == unit)
            {
                requests.Add(at);
            }
        };
        s.RemoteValuesLoadedWithoutHandle();
        s.Run(0.5);
        // The first network's banner loads on the first show.
        s.Manager.ShowBanner();
        return s;
    }

    /// <summary>
    /// Pairs each request with the next one. Requests at 1.0, 3.03 and 7.06 s give gaps of 2.03 and
    /// 4.03, which are floored to 2 and 4.
    /// </summary>
    private static double[] Delays(List<double> requests) => requests.Zip(requests.Skip(1), (a, b) => Math.Floor(b - a)).ToArray();

    [Theory]
    [MemberData(nameof(Cases))]
    public void Failed_loads_are_retried_after_growing_delays(Case c)
    {
        var requests = new List<double>();
        using var s = Failing(c.Network, c.Format, requests, c.Unit);
        // The extra 8 s cover the later start of the mediation network and the hand-over frames.
        s.Run(c.Delays.Sum() + 8);
        // Short delays leave time for further retries, so gaps beyond the listed ones are dropped.
        Assert.Equal(c.Delays, Delays(requests).Take(c.Delays.Length));
    }

    [Fact]
    public void A_load_that_fills_starts_the_delays_over()
    {
        var requests = new List<double>();
        using var s = Failing(NetworkType.Admob, AdFormat.Rewarded, requests, "reward");
        // The banner fails from here on as well, so both kinds of counter can grow.
        s.Test.Runtime.Network.Settings = new AdSdkSettings { LoadLatency = 0, FormatFillRates = { [AdFormat.Rewarded] = 0, [AdFormat.Banner] = 0 } };
        s.Run(2 + 4 + 8 + 16 + 16);
        var provider = s.Manager.GetComponent<Sandspan.Services.Ads.Providers.AdMobAdsProvider>()!;
        Assert.True(provider.RewardedRetryAttempt > 2 && provider.BannerRetryDelay > 10);
        s.Test.Runtime.Network.Settings = new AdSdkSettings { LoadLatency = 0 };
        // Seventy seconds outlast the longest banner delay of 60 s, so a retry already waiting
        // still falls inside.
        Assert.True(s.RunUntil(() => s.Manager.CheckRewardIsAvailable() && s.Screen.Banners.Count == 1, 70));
        s.Step(2);
        Assert.Equal((0, 5), (provider.RewardedRetryAttempt, provider.BannerRetryDelay));
    }
}
