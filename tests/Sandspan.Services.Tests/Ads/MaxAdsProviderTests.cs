/*
 * Checks the mediation provider, mostly through the ads manager: when callbacks run, when the gate
 * for app-open ads reopens, what a failure leads to, how paid impressions are logged and where
 * banners sit. Most tests call Started, which raises the loaded event and waits until the
 * mediation network is initialised, then show an ad and close it with WatchAndClose. Results
 * arrive about a second after closing, so the tests run the clock past that point before reading
 * the callbacks or isReadyToShowAppOpen.
 */
using System.Text.Json;
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Providers;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Analytics.Sdk;

namespace Sandspan.Services.Tests.Ads;

public sealed class MaxAdsProviderTests
{
    // The mediation provider starts three seconds after the first one.
    private static AdsScene Started(Action<AdsManager> configure, AdSdkSettings? mediation = null)
    {
        var s = new AdsScene(configure, mediation: mediation);
        s.RemoteValuesLoadedWithoutHandle();
        // Three seconds for the delayed start, plus 1.5 s for the first ads to load.
        s.Run(4.5);
        Assert.True(s.Test.Runtime.Mediation.IsInitialized);
        return s;
    }

    [Fact]
    public void Interstitial_completes_with_the_empty_string_one_second_of_real_time_after_closing()
    {
        using var s = Started(m => m.interstitialNetworkType = NetworkType.Applovin);
        Assert.True(s.Manager.CheckInterstitialIsAvailable());
        var results = new List<string>();
        s.Manager.ShowInterstitial(r => results.Add(r));
        s.Step();
        // Showing the ad shuts the gate, so no app-open ad can follow while the interstitial is
        // up.
        Assert.False(s.Manager.isReadyToShowAppOpen);
        // Game time stands still; the callback waits real time.
        s.Host.Time.TimeScale = 0;
        s.WatchAndClose(2);
        // Nothing has arrived at 0.8 s and one result is there at 1.2 s. With the time scale at 0,
        // a wait in game time would never end.
        s.Run(0.8);
        Assert.Empty(results);
        s.Run(0.4);
        Assert.Equal(new[] { string.Empty }, results);
        Assert.True(s.Manager.isReadyToShowAppOpen);
        s.Host.Time.TimeScale = 1;
        // The closed ad is used up; a new one has to load without being asked for.
        Assert.True(s.RunUntil(s.Manager.CheckInterstitialIsAvailable, 3));
    }

    [Fact]
    public void A_rewarded_ad_closed_before_the_reward_calls_nothing_and_keeps_the_gate_shut()
    {
        using var s = Started(m => m.rewardedNetworkType = NetworkType.Applovin);
        var results = new List<string>();
        s.Manager.ShowRewardAd(r => results.Add(r));
        // Two seconds are too short to earn the reward, while the six seconds of the second ad are
        // enough.
        s.WatchAndClose(2);
        s.Run(3);
        Assert.Empty(results);
        // The early close leaves the gate shut even after three seconds. It opens again only after
        // the second ad has been watched to its reward.
        Assert.False(s.Manager.isReadyToShowAppOpen);
        Assert.True(s.Manager.CheckRewardIsAvailable());
        s.Manager.ShowRewardAd(r => results.Add("second " + r));
        s.WatchAndClose(6);
        s.Run(1.5);
        // The prefix tells the two requests apart: the first callback is not made up for when the
        // second ad completes.
        Assert.Equal(new[] { "second " }, results);
        Assert.True(s.Manager.isReadyToShowAppOpen);
    }

    [Fact]
    public void A_failed_load_calls_the_stored_on_failed_callback_a_second_later()
    {
        var mediation = new AdSdkSettings();
        using var s = Started(m => m.interstitialNetworkType = NetworkType.Applovin, mediation);
        var results = new List<string>();
        s.Manager.ShowInterstitial(r => results.Add("complete"), null, r => results.Add("failed"));
        // Swapped after the show, so the ad on screen is unaffected and only the load that follows
        // its closing fails.
        s.Test.Runtime.Mediation.Settings = new AdSdkSettings { FillRate = 0 };
        s.WatchAndClose(1);
        // The reload after the close fails; the callbacks of the last ready show are called again.
        s.Run(3);
        Assert.Equal(new[] { "complete", "failed" }, results);
    }

    [Fact]
    public void Display_failure_gives_no_callback_and_loads_again()
    {
        // Loads succeed but each attempt to display fails, which separates this case from an ad
        // that never loaded.
        using var s = Started(m => m.interstitialNetworkType = NetworkType.Applovin, new AdSdkSettings { DisplayFailureRate = 1 });
        var results = new List<string>();
        s.Manager.ShowInterstitial(r => results.Add(r), r => results.Add(r), r => results.Add(r));
        s.Run(3);
        Assert.Empty(results);
        // The failed display does not reopen the gate, although a new interstitial is ready by
        // now.
        Assert.False(s.Manager.isReadyToShowAppOpen);
        Assert.True(s.Manager.CheckInterstitialIsAvailable());
    }

    [Fact]
    public void Every_paid_impression_is_reported_as_ad_impression_with_six_parameters_in_order()
    {
        using var s = Started(m => m.bannerNetworkType = NetworkType.Applovin,
            new AdSdkSettings { RevenuePerImpression = 0.0125, NetworkNames = { "Alpha" } });
        // Collection has to be on before the impression happens, as the test reads the event from
        // the log file.
        AnalyticsService.DefaultInstance.SetAnalyticsCollectionEnabled(true);
        // Removes the banner created at start-up, so that the load below produces a fresh
        // impression while collection is on.
        s.Manager.DestroyBanner();
        s.Manager.GetComponent<MaxAdsProvider>()!.LoadBannerAD();
        s.Run(1);
        // The impression must be the last event written; anything logged after it would be read in
        // its place.
        var line = File.ReadAllLines(Path.Combine(s.Test.DataPath, AnalyticsService.EventLogFileName)).Last();
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("ad_impression", doc.RootElement.GetProperty("name").GetString());
        // Properties are enumerated in the order they stand in the document, so the array
        // comparison checks order as well as names and values.
        var parameters = doc.RootElement.GetProperty("parameters").EnumerateObject().Select(p => (p.Name, p.Value.ToString())).ToArray();
        Assert.Equal(new[]
        {
            ("ad_platform", "AppLovin"), ("ad_source", "Alpha"), ("ad_unit_name", s.Manager.bannerAdUnitId),
            ("ad_format", "BANNER"), ("value", "0.0125"), ("currency", "USD"),
        }, parameters);
    }

    /// <summary>
    /// Custom is shown at TopCenter, while the named placements are passed on unchanged.
    /// </summary>
    [Theory]
    [InlineData(RectBannerPlacement.Custom, RectBannerPlacement.TopCenter)]
    [InlineData(RectBannerPlacement.Center, RectBannerPlacement.Center)]
    [InlineData(RectBannerPlacement.BottomRight, RectBannerPlacement.BottomRight)]
    public void The_medium_rectangle_sits_at_its_placement(RectBannerPlacement placement, RectBannerPlacement expected)
    {
        using var s = Started(m =>
        {
            m.rectBannerNetworkType = NetworkType.Applovin;
            m.rectBannerPlacement = placement;
        });
        s.Manager.ShowRectBanner();
        s.Run(1);
        Assert.Equal(expected, Assert.Single(s.Screen.Banners).Anchor);
        s.Manager.HideRectBanner();
        Assert.Empty(s.Screen.Banners);
    }

    [Fact]
    public void With_manual_banners_no_banner_is_created_so_showing_shows_nothing()
    {
        using var s = Started(m =>
        {
            m.bannerNetworkType = NetworkType.Applovin;
            // With this setting the start-up creates no banner, and ShowBanner does not make up
            // for it.
            m.bannerInitState = BannerInitState.ManualInitialize;
        });
        s.Manager.ShowBanner();
        s.Run(2);
        Assert.Empty(s.Screen.Banners);
        Assert.False(s.Manager.CheckBannerIsAvailable(null));
    }

    [Fact]
    public void The_cold_start_app_open_ad_hides_the_banner_and_brings_it_back_after_closing()
    {
        using var s = new AdsScene(m =>
        {
            m.appOpenNetworkType = NetworkType.Applovin;
            m.bannerNetworkType = NetworkType.Applovin;
            m.splashSceneSwitch = SplashSceneSwitcher.Enable;
            // The timer is far away, so the change to the game scene below comes from closing the
            // ad.
            m.splashSceneSwitchTime = 30;
        });
        s.RemoteValuesLoadedWithoutHandle();
        // Six seconds hold the three-second delay of the provider and the load of the ad.
        Assert.True(s.RunUntil(() => s.Screen.FullScreen is not null, 6));
        Assert.Equal(("Test mediation B", AdFormat.AppOpen), (s.Screen.FullScreen!.Network, s.Screen.FullScreen.Format));
        Assert.Empty(s.Screen.Banners);
        s.WatchAndClose(1);
        s.Step(2);
        Assert.Equal("Game", s.Host.Scenes.ActiveScene.name);
        // The dismissed ad's handler asks for the next one.
        Assert.Equal(2, s.LoadRequests.Count(r => r.Network == AdsSdkRuntime.MediationName && r.Format == AdFormat.AppOpen));
        // The banner is back and the gate open a little over a second after closing.
        s.Run(1.2);
        Assert.True(s.Manager.isReadyToShowAppOpen);
        Assert.Single(s.Screen.Banners);
    }

    [Fact]
    public void The_static_interstitial_is_never_served_by_the_mediation_network()
    {
        using var s = Started(m => m.interstitialNetworkType = NetworkType.Applovin);
        var provider = s.Manager.GetComponent<MaxAdsProvider>()!;
        Assert.False(provider.CheckStaticInterstitialIsAvailable());
        // The false result reports that no ad was shown; the absent callbacks do no harm on this
        // path.
        Assert.False(provider.ShowStaticInterstitialAd(null, null, null));
    }

    [Fact]
    public void Test_mode_opens_the_mediation_debugger()
    {
        using var s = Started(m => m.enableApplovinTestAds = true);
        // Exactly one line, and its text says the network was already initialised when the
        // debugger opened.
        Assert.Equal(1, s.Log.Entries.Count(e => e.Message.StartsWith("Test mediation B debugger: initialised True", StringComparison.Ordinal)));
    }
}
