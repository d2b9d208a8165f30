/*
 * Runs the mediation SDK of the simulated ads runtime through start-up, full-screen units,
 * rewarded ads, expiry and banners. Each test builds an AdsTestHost, subscribes to events, acts on
 * the SDK and then advances the host with Run or Step, because results arrive later than the call
 * that asks for them. Initialized hands a started SDK to the tests that are not about start-up.
 * Events are collected in an EventRecorder and compared as one ordered list, so a missing, extra
 * or misplaced event fails the test.
 */
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Ads.Sdk.Mediation;

namespace Sandspan.Services.Tests.Ads.Sdk;

public sealed class MediationSdkTests
{
    /// <summary>
    /// Sets the key before starting the SDK and runs the host for 0.5 so that the result can
    /// arrive. The caller owns the returned host and has to dispose it.
    /// </summary>
    private static AdsTestHost Initialized(AdSdkSettings? settings = null)
    {
        var t = new AdsTestHost(mediation: settings);
        t.Runtime.Mediation.SetSdkKey("key");
        t.Runtime.Mediation.InitializeSdk();
        t.Run(0.5);
        Assert.True(t.Runtime.Mediation.IsInitialized);
        return t;
    }

    /// <summary>
    /// The callback comes on failure too, with the country code still filled in, so a failed start
    /// is a false flag and not a missing event. InitializeSucceeds alone is not enough: the second
    /// row sets it and still expects false.
    /// </summary>
    [Theory]
    [InlineData("key", true, true)]
    [InlineData("", true, false)]
    [InlineData("key", false, false)]
    public void Initialisation_reports_its_configuration_on_the_worker(string key, bool succeeds, bool expected)
    {
        using var t = new AdsTestHost(mediation: new AdSdkSettings { InitializeSucceeds = succeeds, CountryCode = "DE" });
        MediationSdkConfiguration? config = null;
        var thread = 0;
        t.Runtime.Mediation.OnSdkInitializedEvent += c =>
        {
            config = c;
            // Read inside the handler, the only place where this id names the thread that raises
            // the event.
            thread = Environment.CurrentManagedThreadId;
        };
        t.Runtime.Mediation.SetSdkKey(key);
        t.Runtime.Mediation.InitializeSdk();
        t.Run(0.5);
        Assert.Equal(expected, config!.IsSuccessfullyInitialized);
        Assert.Equal("DE", config.CountryCode);
        Assert.NotEqual(t.MainThreadId, thread);
    }

    [Fact]
    public void One_ad_per_unit_is_loaded_shown_once_and_reports_its_revenue()
    {
        using var t = Initialized(new AdSdkSettings { RevenuePerImpression = 0.01, NetworkNames = { "Alpha" } });
        var sdk = t.Runtime.Mediation;
        var events = new EventRecorder();
        sdk.Interstitial.OnAdLoadedEvent += (u, _) => events.Add("loaded " + u);
        sdk.Interstitial.OnAdDisplayedEvent += (u, _) => events.Add("displayed");
        sdk.Interstitial.OnAdRevenuePaidEvent += (u, i) => events.Add($"paid {i.Revenue} {i.NetworkName} {i.AdFormat} {i.Placement}");
        sdk.Interstitial.OnAdHiddenEvent += (u, _) => events.Add("hidden");
        sdk.LoadInterstitial("inter");
        // This repeat comes while the first load is still pending, and must not lead to a second
        // loaded event.
        sdk.LoadInterstitial("inter");
        t.Run(1);
        Assert.Equal(new[] { "loaded inter" }, events.Names);
        Assert.True(sdk.IsInterstitialReady("inter"));
        // Readiness belongs to a format as well as a unit: the same id is not ready as a rewarded
        // ad.
        Assert.False(sdk.IsRewardedAdReady("inter"));
        sdk.ShowInterstitial("inter", "home");
        t.Step();
        // Showing spends the ad at once, so the unit is not ready even while its card is still up.
        Assert.False(sdk.IsInterstitialReady("inter"));
        Assert.Equal("AppLovin", t.Runtime.Screen.FullScreen!.Network);
        Assert.Equal("Alpha", t.Runtime.Screen.FullScreen.Filler);
        t.Runtime.Screen.FullScreen.Close();
        t.Step();
        // The revenue event follows the display without waiting for the close, and carries the
        // placement given to ShowInterstitial.
        Assert.Equal(new[] { "loaded inter", "displayed", "paid 0.01 Alpha INTER home", "hidden" }, events.Names);
        Assert.All(events.Threads, id => Assert.NotEqual(t.MainThreadId, id));
        Assert.False(sdk.IsInterstitialReady("inter"));
    }

    /// <summary>
    /// Rates of 0 and 1 make each outcome certain. In the first row the load fails and the show is
    /// skipped; in the second the load succeeds and the display fails.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, "load failed NoFill")]
    [InlineData(1.0, 1.0, "display failed AdDisplayFailed")]
    public void Failed_loads_and_displays_carry_error_codes(double fill, double displayFailure, string expected)
    {
        using var t = Initialized(new AdSdkSettings { FillRate = fill, DisplayFailureRate = displayFailure });
        var sdk = t.Runtime.Mediation;
        var events = new EventRecorder();
        sdk.Rewarded.OnAdLoadFailedEvent += (_, e) => events.Add("load failed " + e.Code);
        sdk.Rewarded.OnAdDisplayFailedEvent += (_, e, _) => events.Add("display failed " + e.Code);
        sdk.LoadRewardedAd("reward");
        t.Run(1);
        if (sdk.IsRewardedAdReady("reward"))
        {
            sdk.ShowRewardedAd("reward");
            t.Step();
        }
        Assert.Equal(new[] { expected }, events.Names);
        Assert.Null(t.Runtime.Screen.FullScreen);
        // In the second row the unit was ready before the show, so a failed display spends the ad
        // as well.
        Assert.False(sdk.IsRewardedAdReady("reward"));
    }

    [Fact]
    public void Showing_a_unit_that_is_not_ready_fails_to_display()
    {
        using var t = Initialized();
        var failures = new EventRecorder();
        t.Runtime.Mediation.AppOpen.OnAdDisplayFailedEvent += (_, e, _) => failures.Add(e.Code.ToString());
        t.Runtime.Mediation.ShowAppOpenAd("open");
        t.Step();
        Assert.Equal(new[] { "FullscreenAdNotReady" }, failures.Names);
    }

    [Fact]
    public void An_expired_ad_is_no_longer_ready()
    {
        using var t = Initialized(new AdSdkSettings { Expiry = 30 });
        t.Runtime.Mediation.LoadInterstitial("inter");
        t.Run(1);
        Assert.True(t.Runtime.Mediation.IsInterstitialReady("inter"));
        // The ad arrived during the first Run(1), so after 30 more its age has reached the expiry
        // of 30.
        t.Run(30);
        Assert.False(t.Runtime.Mediation.IsInterstitialReady("inter"));
    }

    [Fact]
    public void Rewarded_close_before_the_countdown_earns_nothing()
    {
        using var t = Initialized(new AdSdkSettings { AdDuration = 5 });
        var sdk = t.Runtime.Mediation;
        var events = new EventRecorder();
        sdk.Rewarded.OnAdReceivedRewardEvent += (_, _, _) => events.Add("reward");
        sdk.Rewarded.OnAdHiddenEvent += (_, _) => events.Add("hidden");
        sdk.LoadRewardedAd("reward");
        t.Run(1);
        sdk.ShowRewardedAd("reward");
        t.Run(3);
        t.Runtime.Screen.FullScreen!.Close();
        // The close came at 3 of 5. Running 5 more takes the total to 8, past the countdown, which
        // shows that no reward turns up late.
        t.Run(5);
        Assert.Equal(new[] { "hidden" }, events.Names);
    }

    [Fact]
    public void Banners_and_medium_rectangles_appear_where_they_were_created_once_loaded_and_shown()
    {
        using var t = Initialized();
        var sdk = t.Runtime.Mediation;
        sdk.CreateBanner("banner", MediationBannerPosition.TopCenter);
        sdk.SetBannerExtraParameter("banner", "adaptive_banner", "true");
        sdk.CreateMRec("mrec", MediationBannerPosition.BottomLeft);
        sdk.ShowBanner("banner");
        sdk.ShowMRec("mrec");
        // Showing a unit that was never created adds nothing: only two banners are found below.
        sdk.ShowBanner("never-created");
        // Nothing is on screen before the ads arrive. The earlier show calls are remembered, so
        // both appear after the run without another call.
        Assert.Empty(t.Runtime.Screen.Banners);
        t.Run(1);
        // Sorted by format so that the checks do not depend on the order in which the screen lists
        // its banners.
        var banners = t.Runtime.Screen.Banners.OrderBy(b => b.Format).ToArray();
        Assert.Equal(2, banners.Length);
        Assert.Equal((AdFormat.Banner, AdScreenAnchor.TopCenter, -1), (banners[0].Format, banners[0].Anchor, banners[0].Width));
        Assert.Equal((AdFormat.MediumRectangle, AdScreenAnchor.BottomLeft, 300), (banners[1].Format, banners[1].Anchor, banners[1].Width));
        sdk.HideMRec("mrec");
        sdk.DestroyBanner("banner");
        Assert.Empty(t.Runtime.Screen.Banners);
    }
}
