/*
 * Checks the simulated ad network directly, without AdsManager: initialisation, loads, expiry,
 * rewards, display failures, banners and consent. A test builds an AdsTestHost, often through
 * Initialized because loads are refused before that, sets the behaviour with AdSdkSettings, starts
 * a request and steps the manual clock past its latency. Ad callbacks arrive on a worker thread
 * unless told otherwise, so results go into locals or an EventRecorder and are asserted after
 * stepping. What the player would see is read from Runtime.Screen.
 */
using Sandspan.Engine.Hosting;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Ads.Sdk.AdNetwork;
using Sandspan.TestSupport;

namespace Sandspan.Services.Tests.Ads.Sdk;

public sealed class AdNetworkSdkTests
{
    private static AdsTestHost Initialized(AdSdkSettings? settings = null)
    {
        var t = new AdsTestHost(network: settings);
        t.Runtime.Network.Initialize(_ => { });
        // Half a second is enough for the default initialisation latency; the assert below stops a
        // test early if that ceases to hold.
        t.Run(0.5);
        Assert.True(t.Runtime.Network.IsInitialized);
        return t;
    }

    [Fact]
    public void Initialisation_reports_a_status_or_null_when_it_fails_on_the_worker_thread()
    {
        foreach (var succeeds in new[] { true, false })
        {
            using var t = new AdsTestHost(network: new AdSdkSettings { InitializeSucceeds = succeeds, InitializeLatency = 1 });
            AdNetworkInitStatus? status = null;
            var called = 0;
            var thread = 0;
            t.Runtime.Network.Initialize(s =>
            {
                status = s;
                thread = Environment.CurrentManagedThreadId;
                called++;
            });
            // The latency is 1 second: nothing may arrive at 0.5, and exactly one call must have
            // arrived by 1.1.
            t.Run(0.5);
            Assert.Equal(0, called);
            t.Run(0.6);
            Assert.Equal(1, called);
            // A null status is the only sign of failure the callback gets, and it must agree with
            // IsInitialized.
            Assert.Equal(succeeds, status is not null);
            Assert.Equal(succeeds, t.Runtime.Network.IsInitialized);
            // The callback runs on another thread, yet the locals are read right after Run, so the
            // test relies on the callback having finished when Run returns.
            Assert.NotEqual(t.MainThreadId, thread);
        }
    }

    [Theory]
    [InlineData(1.0, "unit-a", null)]
    [InlineData(0.0, "unit-a", AdNetworkErrorCode.NoFill)]
    [InlineData(1.0, "", AdNetworkErrorCode.InvalidRequest)]
    [InlineData(1.0, "has space", AdNetworkErrorCode.InvalidRequest)]
    [InlineData(0.0, AdNetworkTestUnits.Interstitial, null)]
    public void A_load_arrives_after_its_latency_with_an_ad_or_a_coded_error(double fill, string unit, AdNetworkErrorCode? expected)
    {
        // An empty unit or one with a space is an invalid request even at full fill, while the
        // network's own test unit is served even at a fill rate of 0.
        using var t = Initialized(new AdSdkSettings { FillRate = fill, LoadLatency = 2 });
        AdNetworkInterstitialAd? ad = null;
        AdNetworkError? error = null;
        var done = false;
        t.Runtime.Network.LoadInterstitial(unit, new AdNetworkRequest(), (a, e) =>
        {
            ad = a;
            error = e;
            done = true;
        });
        // With a latency of 2 seconds, 1.5 is too early and 2.1 is late enough, for errors as well
        // as for ads.
        t.Run(1.5);
        Assert.False(done);
        t.Run(0.6);
        Assert.True(done);
        Assert.Equal(expected, error?.Code);
        // Exactly one of ad and error is set.
        Assert.Equal(expected is null, ad is not null);
    }

    [Fact]
    public void Loads_before_initialisation_fail()
    {
        using var t = new AdsTestHost();
        AdNetworkError? error = null;
        t.Runtime.Network.LoadRewarded("unit", new AdNetworkRequest(), (_, e) => error = e);
        // The refusal comes through the callback after stepping, not as an exception from the load
        // call.
        t.Run(1);
        Assert.Equal(AdNetworkErrorCode.NotInitialized, error?.Code);
    }

    [Fact]
    public void A_loaded_ad_expires_and_then_fails_to_show()
    {
        using var t = Initialized(new AdSdkSettings { Expiry = 10 });
        AdNetworkInterstitialAd? ad = null;
        t.Runtime.Network.LoadInterstitial("unit", new AdNetworkRequest(), (a, _) => ad = a);
        t.Run(1);
        Assert.True(ad!.CanShowAd());
        // The ad loaded within the first second, so it is now older than its 10 seconds.
        t.Run(10);
        Assert.False(ad.CanShowAd());
        var failures = new EventRecorder();
        // Showing an expired ad does not throw; it raises the failure event, so the handler has to
        // be attached before Show.
        ad.OnAdFullScreenContentFailed += e => failures.Add(e.Code.ToString());
        ad.Show();
        t.Step();
        Assert.Equal(new[] { "AdExpired" }, failures.Names);
        Assert.Null(t.Runtime.Screen.FullScreen);
    }

    [Fact]
    public void Rewarded_ad_earns_its_reward_only_when_the_countdown_runs_out()
    {
        // One close falls before the 5-second countdown ends and one after it.
        foreach (var closeAfter in new[] { 2.0, 6.0 })
        {
            using var t = Initialized(new AdSdkSettings { AdDuration = 5, RevenuePerImpression = 0.004 });
            AdNetworkRewardedAd? ad = null;
            t.Runtime.Network.LoadRewarded("unit", new AdNetworkRequest(), (a, _) => ad = a);
            t.Run(1);
            var events = new EventRecorder();
            ad!.OnAdFullScreenContentOpened += () => events.Add("opened");
            // The paid value is in millionths of the currency unit: 0.004 USD arrives as 4000.
            ad.OnAdPaid += v => events.Add($"paid {v.Value} {v.CurrencyCode}");
            ad.OnAdFullScreenContentClosed += () => events.Add("closed");
            ad.Show(r => events.Add("reward"));
            t.Step();
            var slot = t.Runtime.Screen.FullScreen;
            Assert.NotNull(slot);
            Assert.Equal(AdFormat.Rewarded, slot.Format);
            Assert.Equal("AdMob", slot.Network);
            Assert.True(t.Runtime.Screen.BlocksInput);
            t.Run(closeAfter);
            slot.Close();
            t.Step();
            Assert.Null(t.Runtime.Screen.FullScreen);
            // The reward is raised when the countdown runs out, with the ad still up, so it comes
            // before the closed event; payment is reported in both cases.
            var expected = closeAfter > 5
                ? new[] { "opened", "paid 4000 USD", "reward", "closed" }
                : new[] { "opened", "paid 4000 USD", "closed" };
            Assert.Equal(expected, events.Names);
            Assert.All(events.Threads, id => Assert.NotEqual(t.MainThreadId, id));
            // An ad can be shown once, whether or not the reward was earned.
            Assert.False(ad.CanShowAd());
        }
    }

    [Fact]
    public void A_display_failure_puts_nothing_on_screen()
    {
        using var t = Initialized(new AdSdkSettings { DisplayFailureRate = 1 });
        AdNetworkInterstitialAd? ad = null;
        t.Runtime.Network.LoadInterstitial("unit", new AdNetworkRequest(), (a, _) => ad = a);
        t.Run(1);
        var events = new EventRecorder();
        ad!.OnAdFullScreenContentFailed += e => events.Add("failed " + e.Code);
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.Show();
        t.Step();
        // The load went through and only the showing failed, so there is a failure event and no
        // opened event.
        Assert.Equal(new[] { "failed InternalError" }, events.Names);
        Assert.Null(t.Runtime.Screen.FullScreen);
    }

    [Fact]
    public void Events_can_be_raised_on_the_main_thread_instead()
    {
        using var t = Initialized();
        t.Runtime.Network.RaiseAdEventsOnMainThread = true;
        // No thread has id 0, so the assert also fails if the callback does not come.
        var thread = 0;
        t.Runtime.Network.LoadInterstitial("unit", new AdNetworkRequest(), (_, _) => thread = Environment.CurrentManagedThreadId);
        t.Run(1);
        Assert.Equal(t.MainThreadId, thread);
    }

    [Fact]
    public void Banner_shows_once_loaded_unless_hidden_and_leaves_the_screen_when_destroyed()
    {
        using var t = Initialized();
        var banner = new AdNetworkBannerView(t.Runtime.Network, "banner", AdNetworkAdSize.Banner, AdNetworkPosition.Top);
        // The last two numbers are a position, which gives the Custom anchor with CustomX 40 and
        // CustomY 80.
        var rect = new AdNetworkBannerView(t.Runtime.Network, "rect", AdNetworkAdSize.MediumRectangle, 40, 80);
        // Hiding before the load is remembered: the ad still loads but stays off the screen, which
        // leaves a single banner below.
        rect.Hide();
        banner.LoadAd(new AdNetworkRequest());
        rect.LoadAd(new AdNetworkRequest());
        Assert.Empty(t.Runtime.Screen.Banners);
        t.Run(1);
        var slot = Assert.Single(t.Runtime.Screen.Banners);
        Assert.Equal((AdScreenAnchor.Top, 320, 50), (slot.Anchor, slot.Width, slot.Height));
        // The ad is already loaded, so it appears at once, without another frame.
        rect.Show();
        var mrec = t.Runtime.Screen.Banners.Single(b => b.Format == AdFormat.MediumRectangle);
        Assert.Equal((AdScreenAnchor.Custom, 40, 80, 300, 250), (mrec.Anchor, mrec.CustomX, mrec.CustomY, mrec.Width, mrec.Height));
        // Destroy and Hide both clear the screen without a step.
        banner.Destroy();
        rect.Hide();
        Assert.Empty(t.Runtime.Screen.Banners);
    }

    [Fact]
    public void Consent_form_is_shown_when_required_and_the_answer_is_kept_for_the_next_run()
    {
        var data = TestHosts.NewDataFolder();
        try
        {
            var settings = new AdSdkSettings { ConsentRequired = true };
            using (var t = new AdsTestHost(data, settings))
            {
                var consent = t.Runtime.Network.Consent;
                // Starts as an error so that the null check below proves the callback ran and
                // reported none.
                ConsentFormError? updateError = new(99, "not called");
                consent.Update(new ConsentRequestParameters(), e => updateError = e);
                t.Run(0.5);
                Assert.Null(updateError);
                Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
                Assert.False(consent.CanRequestAds());
                var dismissed = 0;
                consent.LoadAndShowConsentFormIfRequired(_ => dismissed++);
                t.Run(0.5);
                var form = t.Runtime.Screen.ConsentForm;
                Assert.NotNull(form);
                Assert.True(t.Runtime.Screen.BlocksInput);
                form.Answer(false);
                t.Step();
                Assert.Equal(1, dismissed);
                Assert.Null(t.Runtime.Screen.ConsentForm);
                // Refusing still counts as an answer: ads may be requested, only without
                // personalisation.
                Assert.True(consent.CanRequestAds());
                Assert.False(consent.PersonalizedAds);
            }
            // The first host is disposed and this one shares nothing with it but the settings and
            // the data folder, so the answer must have been stored there.
            using (var t = new AdsTestHost(data, settings))
            {
                var consent = t.Runtime.Network.Consent;
                consent.Update(new ConsentRequestParameters(), _ => { });
                t.Run(0.5);
                Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
                var dismissed = 0;
                consent.LoadAndShowConsentFormIfRequired(_ => dismissed++);
                t.Run(0.5);
                // The callback comes even when no form is needed, so a caller can wait for it in
                // either case.
                Assert.Equal(1, dismissed);
                Assert.Null(t.Runtime.Screen.ConsentForm);
            }
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 2)]
    public void Consent_update_and_form_failures_come_back_as_errors(bool updateFails, bool formFails, int code)
    {
        using var t = new AdsTestHost(network: new AdSdkSettings { ConsentRequired = true, ConsentInfoUpdateFails = updateFails, ConsentFormFails = formFails });
        var consent = t.Runtime.Network.Consent;
        ConsentFormError? error = null;
        consent.Update(new ConsentRequestParameters(), e => error = e);
        t.Run(0.5);
        // After a failed update the form is not asked for, so its result cannot overwrite error;
        // code 1 comes from the update and code 2 from the form.
        if (!updateFails)
        {
            consent.LoadAndShowConsentFormIfRequired(e => error = e);
            t.Run(0.5);
        }
        Assert.Equal(code, error?.ErrorCode);
        Assert.Null(t.Runtime.Screen.ConsentForm);
    }
}
