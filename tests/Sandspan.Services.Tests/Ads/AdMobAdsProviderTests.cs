/*
 * Runs an AdsManager with its AdMobAdsProvider against a simulated ad network and screen, and
 * checks which ads come up, which callbacks are called and when the app-open gate,
 * isReadyToShowAppOpen, opens and shuts. Started builds the scene, delivers the remote values and
 * runs two seconds, so a test begins with consent and first loads normally behind it. From there a
 * test calls the manager, moves time on with Step, Run or RunUntil, and plays the user with
 * WatchAndClose or ReturnAfterLongAway. Many expectations depend on these durations, so changing
 * one can change what a test proves.
 */
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Providers;
using Sandspan.Services.Ads.Sdk;
using Sandspan.TestSupport;

namespace Sandspan.Services.Tests.Ads;

public sealed class AdMobAdsProviderTests
{
    /// <summary>
    /// The caller owns the scene and must dispose it. Tests that need a slow, failing or
    /// consent-asking network pass their own settings; a data path is passed when two scenes have
    /// to share saved state.
    /// </summary>
    private static AdsScene Started(Action<AdsManager> configure, AdSdkSettings? network = null, string? dataPath = null,
        bool withViews = false, params (string, string)[] remote)
    {
        var s = new AdsScene(configure, network, dataPath: dataPath, withViews: withViews);
        // With no remote values given, one dummy pair goes in, so the scene still receives a
        // non-empty set and its start continues as in the other tests.
        s.RemoteValuesLoaded(remote.Length == 0 ? new[] { ("unused", "0") } : remote);
        // Consent update, initialisation and the first loads take under two seconds.
        s.Run(2);
        return s;
    }

    [Fact]
    public void Three_app_open_units_are_used_in_turn()
    {
        using var s = Started(m =>
        {
            m.appOpenNetworkType = NetworkType.Admob;
            m.admobAppOpenID = new List<string> { "open-1", "open-2", "open-3" };
            m.admobAdPlacement = AdmobAdPlacements.AppOpenPlacement;
        });
        var shown = new List<string>();
        // The first one opens over the splash scene by itself; the others on returns to the game.
        for (var i = 0; i < 4; i++)
        {
            if (i > 0)
            {
                // Gives the app-open gate time to reopen after the last ad closed, before the user
                // leaves and comes back.
                s.Run(1.5);
                s.ReturnAfterLongAway();
            }
            Assert.True(s.RunUntil(() => s.Screen.FullScreen is not null, 5), $"app-open ad {i + 1} did not come up");
            shown.Add(s.Screen.FullScreen!.UnitId);
            s.WatchAndClose(1);
        }
        // Three units and four shows: the fourth proves that the turn wraps round to the first
        // unit instead of stopping at the last.
        Assert.Equal(new[] { "open-1", "open-2", "open-3", "open-1" }, shown);
    }

    [Fact]
    public void The_app_open_ad_over_the_splash_scene_opens_the_game_when_it_closes()
    {
        using var s = Started(m =>
        {
            m.appOpenNetworkType = NetworkType.Admob;
            m.admobAppOpenID = new List<string> { "open" };
            m.admobAdPlacement = AdmobAdPlacements.AppOpenPlacement;
            m.splashSceneSwitch = SplashSceneSwitcher.Enable;
            // Far later than the ad closes, so when the game scene is active two frames after the
            // close, the ad has opened it and not this timer.
            m.splashSceneSwitchTime = 30;
        });
        Assert.True(s.RunUntil(() => s.Screen.FullScreen is not null, 5));
        Assert.Equal(AdFormat.AppOpen, s.Screen.FullScreen!.Format);
        Assert.False(s.Manager.isReadyToShowAppOpen);
        s.WatchAndClose(2);
        s.Step(2);
        Assert.Equal("Game", s.Host.Scenes.ActiveScene.name);
        s.Run(2);
        Assert.True(s.Manager.isReadyToShowAppOpen);
        // Runs past the 30 seconds of the splash timer. The count of one shows that the timer does
        // not load the game scene a second time.
        s.Run(30);
        Assert.Equal(1, s.GameSceneLoads);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_calls_on_failed_once_and_keeps_the_app_open_gate_shut()
    {
        // Ads still load with this setting, but showing them fails, so the interstitial is
        // available below and breaks only when it is shown.
        var network = new AdSdkSettings { DisplayFailureRate = 1 };
        using var s = Started(m =>
        {
            m.interstitialNetworkType = NetworkType.Admob;
            m.appOpenNetworkType = NetworkType.Admob;
            m.admobAppOpenID = new List<string> { "open" };
            m.admobAdPlacement = AdmobAdPlacements.AllPlacements;
        }, network);
        s.Manager.LoadScene();
        s.Run(2);
        Assert.True(s.Manager.CheckInterstitialIsAvailable());
        var results = new List<string>();
        // The prefixes tell the three callbacks apart, so one list shows both which was called and
        // how often.
        s.Manager.ShowInterstitial(r => results.Add("complete " + r), r => results.Add("skipped " + r), r => results.Add("failed " + r));
        s.Run(3);
        Assert.Equal(new[] { "failed Interstitial Failed To Show" }, results);
        // Three seconds have passed, well beyond the time in which the gate reopens after an
        // interstitial that was closed normally. A failed show leaves it shut, so the return that
        // follows brings up no app-open ad.
        Assert.False(s.Manager.isReadyToShowAppOpen);
        s.ReturnAfterLongAway();
        s.Run(3);
        Assert.Null(s.Screen.FullScreen);
    }

    [Fact]
    public void Interstitial_completes_when_closed_and_reopens_the_gate_a_second_later()
    {
        using var s = Started(m =>
        {
            m.interstitialNetworkType = NetworkType.Admob;
            m.admobAdPlacement = AdmobAdPlacements.AllPlacements;
        }, withViews: true);
        var results = new List<string>();
        s.Manager.ShowInterstitial(r => results.Add(r));
        s.Step();
        Assert.False(s.Manager.isReadyToShowAppOpen);
        s.WatchAndClose(3);
        s.Step();
        Assert.Equal(new[] { "Interstitial Shown" }, results);
        // The two runs bracket the delay: the gate is still shut 0.5 seconds after the close and
        // open at 1.2.
        s.Run(0.5);
        Assert.False(s.Manager.isReadyToShowAppOpen);
        s.Run(0.7);
        Assert.True(s.Manager.isReadyToShowAppOpen);
        // The refill after the gate reopens brings the next one.
        Assert.True(s.RunUntil(s.Manager.CheckInterstitialIsAvailable, 3));
    }

    [Fact]
    public void Rewarded_completes_only_when_the_reward_is_earned()
    {
        // One watch ends before the reward is earned and one after it; the assertions draw the
        // line at 5 seconds. A pass has its own scene, disposed at the end of the loop body, so
        // the first cannot affect the second.
        foreach (var watch in new[] { 2.0, 6.0 })
        {
            using var s = Started(m =>
            {
                m.rewardedNetworkType = NetworkType.Admob;
                m.admobAdPlacement = AdmobAdPlacements.RewardedPlacement;
            });
            var results = new List<string>();
            Assert.True(s.Manager.CheckRewardIsAvailable());
            s.Manager.ShowRewardAd(r => results.Add(r));
            s.WatchAndClose(watch);
            s.Run(3);
            Assert.Equal(watch > 5 ? new[] { "Rewarded Completed" } : Array.Empty<string>(), results);
            // Closing early gives no callback and also leaves the gate shut, even three seconds
            // later. Only the 6 second watch opens it again.
            Assert.Equal(watch > 5, s.Manager.isReadyToShowAppOpen);
        }
    }

    [Fact]
    public void A_manually_initialised_banner_stays_hidden_until_it_is_shown()
    {
        using var s = Started(m =>
        {
            m.bannerNetworkType = NetworkType.Admob;
            m.bannerInitState = BannerInitState.ManualInitialize;
            m.admobAdPlacement = AdmobAdPlacements.AllPlacements;
        });
        s.Manager.LoadScene();
        s.Run(2);
        // Loaded, and yet not on screen.
        Assert.True(s.Manager.GetComponent<AdMobAdsProvider>()!.CheckBannerIsAvailable());
        Assert.Empty(s.Screen.Banners);
        // The banner is already loaded, so showing and hiding take effect within the call, and no
        // frame is run before the checks.
        s.Manager.ShowBanner();
        Assert.Single(s.Screen.Banners);
        s.Manager.HideBanner();
        Assert.Empty(s.Screen.Banners);
    }

    [Fact]
    public void Banner_at_top_replaces_the_bottom_banner()
    {
        using var s = Started(m => m.bannerNetworkType = NetworkType.Admob);
        s.Manager.ShowBanner();
        s.Run(1);
        Assert.Equal(RectBannerPlacement.BottomCenter, Assert.Single(s.Screen.Banners).Anchor);
        s.Manager.ShowBannerAtTop();
        // The bottom banner goes at once while the top one has yet to load, so for a moment there
        // is no banner on screen.
        Assert.Empty(s.Screen.Banners);
        s.Run(1);
        Assert.Equal(RectBannerPlacement.TopCenter, Assert.Single(s.Screen.Banners).Anchor);
        // The top one is a banner of its own, loaded afresh.
        Assert.Equal(2, s.LoadRequests.Count(r => r.Network == AdsSdkRuntime.NetworkName && r.Format == AdFormat.Banner));
    }

    [Fact]
    public void The_second_launch_replaces_app_open_ads_by_the_static_interstitial_with_the_loading_panel()
    {
        // Both launches use this folder, which is how the second one knows about the first. The
        // test creates it and so deletes it, after both scenes are disposed and even when an
        // assertion fails.
        var data = TestHosts.NewDataFolder();
        void Configure(AdsManager m)
        {
            m.appOpenNetworkType = NetworkType.Admob;
            m.admobAppOpenID = new List<string> { "open" };
            m.admobStaticInterstitialID = new List<string> { "static" };
            m.admobAdPlacement = AdmobAdPlacements.AllPlacements;
        }
        try
        {
            using (var s = Started(Configure, dataPath: data, withViews: true, remote: ("replaceAppOpenAd", "true")))
            {
                // The remote value is already true here, yet the first launch keeps its app-open
                // ad; the replacement takes effect from the next launch on.
                Assert.False(s.Manager.IsAppOpenAdReplacedWithStaticInterstitial());
                Assert.True(s.RunUntil(() => s.Screen.FullScreen is not null, 5));
                Assert.Equal(AdFormat.AppOpen, s.Screen.FullScreen!.Format);
            }
            using (var s = Started(Configure, dataPath: data, withViews: true, remote: ("replaceAppOpenAd", "true")))
            {
                Assert.True(s.Manager.IsAppOpenAdReplacedWithStaticInterstitial());
                Assert.True(s.RunUntil(() => s.Screen.FullScreen is not null, 5));
                // The unit id shows that the ad comes from the static interstitial's list, which
                // an interstitial format alone would not prove.
                Assert.Equal("static", s.Screen.FullScreen!.UnitId);
                Assert.Equal(AdFormat.Interstitial, s.Screen.FullScreen.Format);
                Assert.True(s.Manager.LoadingPanelForAppOpenReplacement!.activeSelf);
                s.WatchAndClose(1);
                // The panel outlasts the ad for a short while: still up 0.3 seconds after the
                // close and gone at 0.7, when the gate is open as well.
                s.Run(0.3);
                Assert.True(s.Manager.LoadingPanelForAppOpenReplacement.activeSelf);
                s.Run(0.4);
                Assert.False(s.Manager.LoadingPanelForAppOpenReplacement.activeSelf);
                Assert.True(s.Manager.isReadyToShowAppOpen);
            }
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public void Consent_form_of_the_network_is_shown_before_its_ads_start_and_errors_delay_the_start()
    {
        foreach (var formFails in new[] { false, true })
        {
            var network = new AdSdkSettings { ConsentRequired = true, ConsentFormFails = formFails };
            using var s = Started(m =>
            {
                m.rewardedNetworkType = NetworkType.Admob;
                m.admobAdPlacement = AdmobAdPlacements.RewardedPlacement;
            }, network);
            if (formFails)
            {
                // The form has already failed during the two seconds that Started runs. The
                // network is still off 0.8 seconds later, at about 2.8, and on after another 1.5,
                // at about 4.3, so a failed form delays the ads but does not prevent them.
                Assert.Contains(s.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Error From Load and Show Form Method: ", StringComparison.Ordinal));
                s.Run(0.8);
                Assert.False(s.Test.Runtime.Network.IsInitialized);
                s.Run(1.5);
                Assert.True(s.Test.Runtime.Network.IsInitialized);
                continue;
            }
            Assert.True(s.RunUntil(() => s.Screen.ConsentForm is not null, 2));
            // Leaves the form unanswered for longer than a normal start takes, to show that the
            // network waits for the answer and not for a time.
            s.Run(3);
            Assert.False(s.Test.Runtime.Network.IsInitialized);
            s.Screen.ConsentForm!.Answer(true);
            Assert.True(s.RunUntil(s.Manager.CheckRewardIsAvailable, 3));
        }
    }

    [Fact]
    public void A_failing_game_callback_is_logged_and_the_app_open_gate_still_reopens()
    {
        using var s = Started(m => m.interstitialNetworkType = NetworkType.Admob);
        // Loads straight through the provider, since this test sets no placement that would ask
        // for the ad.
        s.Manager.GetComponent<AdMobAdsProvider>()!.LoadInterstitialAD();
        s.Run(1);
        s.Manager.ShowInterstitial(_ => throw new InvalidOperationException("game callback broke"));
        s.WatchAndClose(1);
        // The same 1.2 seconds after which the gate is open in the test without a failing
        // callback, so the exception neither stops nor delays the reopening beyond that.
        s.Run(1.2);
        Assert.Contains(s.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("game callback broke", StringComparison.Ordinal));
        Assert.True(s.Manager.isReadyToShowAppOpen);
    }

    [Fact]
    public void Formats_of_the_other_network_are_not_served()
    {
        using var s = Started(m =>
        {
            // The unit id and the placements would allow the ad; only the network chosen for
            // interstitials rules it out. The provider must then report nothing available, refuse
            // to show, and not even request the unit.
            m.interstitialNetworkType = NetworkType.Applovin;
            m.admobInterstitialID = new List<string> { "inter" };
            m.admobAdPlacement = AdmobAdPlacements.AllPlacements;
        });
        var provider = s.Manager.GetComponent<AdMobAdsProvider>()!;
        Assert.False(provider.CheckInterstitialIsAvailable());
        Assert.False(provider.ShowInterstitialAd(null, null, null));
        Assert.DoesNotContain(s.LoadRequests, r => r.Unit == "inter");
        // The static interstitial has no gate of its own.
        Assert.True(provider.CheckStaticInterstitialIsAvailable());
    }

    [Fact]
    public void A_manual_banner_asked_for_while_it_loads_is_shown_when_it_arrives()
    {
        using var s = Started(m =>
        {
            m.bannerNetworkType = NetworkType.Admob;
            m.bannerInitState = BannerInitState.ManualInitialize;
        }, new AdSdkSettings { LoadLatency = 1 });
        // The first call finds no banner and starts a load that takes a second; the second call
        // arrives while it is running. After 1.5 seconds exactly one banner must be up, so the
        // repeated request is neither lost nor turned into a second banner.
        s.Manager.ShowBanner();
        Assert.Empty(s.Screen.Banners);
        s.Manager.ShowBanner();
        s.Run(1.5);
        Assert.Single(s.Screen.Banners);
    }
}
