/*
 * Pins down how the simulated ad network behaves: initialisation, full-screen slots, banners and
 * the debug report. A slot goes from Load, through a latency, to a ready ad or LoadFailed, and
 * from Show to Opened, Paid and Closed or to DisplayFailed. Initialized and Loaded bring a host to
 * those starting points, in that order, since a load before initialisation fails. The tests then
 * act, run the host and compare what the events recorded.
 */
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Tests.Ads.Sdk;

public sealed class SimulatedAdNetworkTests
{
    /// <summary>
    /// Initialize answers through a callback, so the host runs 0.5 before the check. Settings with
    /// a longer InitializeLatency, such as 1, would fail the assertion here. The caller disposes
    /// the host.
    /// </summary>
    private static AdsTestHost Initialized(AdSdkSettings? settings = null)
    {
        var t = new AdsTestHost(network: settings);
        t.Runtime.Network.Initialize(_ => { });
        t.Run(0.5);
        Assert.True(t.Runtime.Network.IsInitialized);
        return t;
    }

    /// <summary>
    /// Needs an initialised host whose settings fill the load within Run(1); a FillRate of 0 or a
    /// LoadLatency of 2 would fail the assertion here.
    /// </summary>
    private static AdSlot Loaded(AdsTestHost t, AdFormat format, string unit = "unit")
    {
        var slot = t.Runtime.Network.Slot(format);
        slot.Load(unit);
        t.Run(1);
        Assert.True(slot.IsReady);
        return slot;
    }

    /// <summary>
    /// Leaving the key out is accepted, but a key of only white space makes the start fail even
    /// though InitializeSucceeds is true.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(true, "key", true)]
    [InlineData(true, " ", false)]
    public void Initialisation_reports_its_result_after_its_latency_on_the_worker(bool succeeds, string? key, bool expected)
    {
        using var t = new AdsTestHost(network: new AdSdkSettings { InitializeSucceeds = succeeds, InitializeLatency = 1 });
        var results = new EventRecorder();
        t.Runtime.Network.Initialize(ok => results.Add(ok.ToString()), key);
        t.Run(0.5);
        Assert.Empty(results.Names);
        // Brings the total to 1.1, just past the latency of 1; the check at 0.5 showed that
        // nothing came early.
        t.Run(0.6);
        Assert.Equal(new[] { expected.ToString() }, results.Names);
        Assert.Equal(expected, t.Runtime.Network.IsInitialized);
        Assert.NotEqual(t.MainThreadId, Assert.Single(results.Threads));
        // Asking again answers with the first start's result.
        t.Runtime.Network.Initialize(ok => results.Add("again " + ok));
        t.Step();
        // The first result sticks. In the last row the blank key was refused, and asking again
        // without a key still answers false, although a first call without one succeeds.
        Assert.Equal("again " + expected, results.Names[^1]);
    }

    /// <summary>
    /// A malformed unit is refused even at a fill rate of 1, while test-a/interstitial is filled
    /// even at 0.
    /// </summary>
    [Theory]
    [InlineData(1.0, "unit-a", null)]
    [InlineData(0.0, "unit-a", AdError.NoFill)]
    [InlineData(1.0, "", AdError.InvalidUnit)]
    [InlineData(1.0, "has space", AdError.InvalidUnit)]
    [InlineData(0.0, "test-a/interstitial", null)]
    public void A_load_arrives_after_its_latency_with_an_ad_or_a_coded_error(double fill, string unit, AdError? expected)
    {
        using var t = Initialized(new AdSdkSettings { FillRate = fill, LoadLatency = 2 });
        var slot = t.Runtime.Network.Slot(AdFormat.Interstitial);
        var results = new EventRecorder();
        slot.Loaded += ad => results.Add("loaded " + ad.UnitId);
        slot.LoadFailed += e => results.Add("failed " + e);
        // True means only that the request was accepted: the rows that end in an error get it too,
        // and hear of the failure through LoadFailed.
        Assert.True(slot.Load(unit));
        t.Run(1.5);
        Assert.Empty(results.Names);
        // The total is now 2.1 against a latency of 2, while at 1.5 neither event had come.
        t.Run(0.6);
        Assert.Equal(new[] { expected is null ? "loaded " + unit : "failed " + expected }, results.Names);
        Assert.Equal(expected is null, slot.IsReady);
    }

    [Fact]
    public void Loads_before_initialisation_fail()
    {
        using var t = new AdsTestHost();
        AdError? error = null;
        var slot = t.Runtime.Network.Slot(AdFormat.Rewarded);
        slot.LoadFailed += e => error = e;
        slot.Load("unit");
        t.Run(1);
        // The failure is reported through the event, not thrown by Load.
        Assert.Equal(AdError.NotInitialized, error);
    }

    [Fact]
    public void A_slot_holds_one_ad_that_is_shown_once_with_its_events_on_the_worker()
    {
        using var t = Initialized(new AdSdkSettings { RevenuePerImpression = 0.01, NetworkNames = { "Alpha" } });
        var slot = t.Runtime.Network.Slot(AdFormat.Interstitial);
        var events = new EventRecorder();
        slot.Loaded += ad => events.Add("loaded " + ad.UnitId);
        slot.Opened += _ => events.Add("opened");
        slot.Paid += ad => events.Add($"paid {ad.Revenue} {ad.Filler} {ad.FormatName}");
        slot.Closed += _ => events.Add("closed");
        Assert.True(slot.Load("inter"));
        // Refused because a load is already pending; the call after the run is refused because the
        // slot already holds an ad.
        Assert.False(slot.Load("inter"));
        t.Run(1);
        Assert.False(slot.Load("inter"));
        slot.Show();
        t.Step();
        Assert.False(slot.IsReady);
        var card = t.Runtime.Screen.FullScreen!;
        Assert.Equal(("Test network A", "Alpha", AdFormat.Interstitial), (card.Network, card.Filler, card.Format));
        card.Close();
        t.Step();
        Assert.Null(t.Runtime.Screen.FullScreen);
        Assert.Equal(new[] { "loaded inter", "opened", "paid 0.01 Alpha INTER", "closed" }, events.Names);
        Assert.All(events.Threads, id => Assert.NotEqual(t.MainThreadId, id));
        // Closing does not start a new load, so the slot stays empty until someone calls Load
        // again.
        Assert.False(slot.IsReady);
    }

    [Fact]
    public void An_expired_ad_is_no_longer_ready_and_fails_to_show()
    {
        using var t = Initialized(new AdSdkSettings { Expiry = 10 });
        var slot = Loaded(t, AdFormat.Interstitial);
        t.Run(10);
        Assert.False(slot.IsReady);
        // IsExpired tells a slot with an outdated ad from an empty one; IsReady is false for both.
        Assert.True(slot.IsExpired);
        var failures = new EventRecorder();
        slot.DisplayFailed += e => failures.Add(e.ToString());
        slot.Show();
        t.Step();
        Assert.Equal(new[] { "Expired" }, failures.Names);
        Assert.Null(t.Runtime.Screen.FullScreen);
        // The failed show has thrown the outdated ad away, so the slot no longer counts as
        // expired.
        Assert.False(slot.IsExpired);
    }

    /// <summary>
    /// The countdown lasts 5. Closing at 2 forfeits the reward; at 6 it has already been earned, so
    /// it is recorded ahead of the close.
    /// </summary>
    [Theory]
    [InlineData(2.0, false)]
    [InlineData(6.0, true)]
    public void A_rewarded_ad_earns_its_reward_only_when_the_countdown_runs_out(double closeAfter, bool rewarded)
    {
        using var t = Initialized(new AdSdkSettings { AdDuration = 5 });
        var slot = Loaded(t, AdFormat.Rewarded);
        var events = new EventRecorder();
        slot.Rewarded += _ => events.Add("reward");
        slot.Closed += _ => events.Add("closed");
        slot.Show();
        t.Run(closeAfter);
        t.Runtime.Screen.FullScreen!.Close();
        // Runs on past the point where the countdown would have ended, 2 + 5 = 7, to catch a
        // reward that comes after the close.
        t.Run(5);
        Assert.Equal(rewarded ? new[] { "reward", "closed" } : new[] { "closed" }, events.Names);
    }

    /// <summary>
    /// The display failure rate is 1 in both rows, so NotReady in the first shows that an empty
    /// slot is reported as such before that rate matters.
    /// </summary>
    [Theory]
    [InlineData(false, "NotReady")]
    [InlineData(true, "DisplayFailed")]
    public void A_show_that_cannot_display_puts_nothing_on_screen_and_spends_the_ad(bool load, string expected)
    {
        using var t = Initialized(new AdSdkSettings { DisplayFailureRate = 1 });
        var slot = load ? Loaded(t, AdFormat.AppOpen) : t.Runtime.Network.Slot(AdFormat.AppOpen);
        var events = new EventRecorder();
        slot.DisplayFailed += e => events.Add(e.ToString());
        slot.Opened += _ => events.Add("opened");
        slot.Show();
        t.Step();
        Assert.Equal(new[] { expected }, events.Names);
        Assert.Null(t.Runtime.Screen.FullScreen);
        Assert.False(slot.IsReady);
    }

    [Fact]
    public void Only_one_full_screen_ad_is_up_at_a_time()
    {
        using var t = Initialized();
        var first = Loaded(t, AdFormat.Interstitial);
        // Taken from the other SDK on purpose: both share one screen, so the limit of one
        // full-screen ad holds across them.
        var second = t.Runtime.Mediation.Slot(AdFormat.Rewarded);
        t.Runtime.Mediation.Initialize(_ => { });
        t.Run(0.5);
        second.Load("reward");
        t.Run(1);
        AdError? error = null;
        second.DisplayFailed += e => error = e;
        first.Show();
        second.Show();
        t.Step();
        Assert.Equal(AdError.AnotherAdShowing, error);
        Assert.Equal("Test network A", t.Runtime.Screen.FullScreen!.Network);
        // Unlike a failed display, being turned away by another ad does not spend this one, so it
        // can be shown later.
        Assert.True(second.IsReady);
    }

    [Fact]
    public void Banners_show_once_loaded_unless_hidden_and_leave_the_screen_when_destroyed()
    {
        using var t = Initialized();
        var paid = new EventRecorder();
        var banner = t.Runtime.Network.Banner(AdFormat.Banner, "banner", RectBannerPlacement.TopCenter, -1, 60);
        var rect = t.Runtime.Network.Banner(AdFormat.MediumRectangle, "rect", RectBannerPlacement.Custom, 300, 250, 40, 80);
        banner.Paid += ad => paid.Add(ad.FormatName);
        // Hidden before it loads, so the rectangle can arrive without appearing. The later Show
        // puts it up with no further run.
        rect.Hide();
        banner.Load();
        rect.Load();
        Assert.Empty(t.Runtime.Screen.Banners);
        t.Run(1);
        var slot = Assert.Single(t.Runtime.Screen.Banners);
        Assert.Equal(("Test network A", RectBannerPlacement.TopCenter, -1, 60), (slot.Network, slot.Anchor, slot.Width, slot.Height));
        // Both banners have loaded by now, but only the visible one has paid.
        Assert.Equal(new[] { "BANNER" }, paid.Names);
        rect.Show();
        var mrec = t.Runtime.Screen.Banners.Single(b => b.Format == AdFormat.MediumRectangle);
        Assert.Equal((RectBannerPlacement.Custom, 40, 80, 300, 250), (mrec.Anchor, mrec.CustomX, mrec.CustomY, mrec.Width, mrec.Height));
        banner.Destroy();
        // Showing a destroyed banner must not bring it back.
        banner.Show();
        rect.Hide();
        Assert.Empty(t.Runtime.Screen.Banners);
    }

    [Fact]
    public void The_debug_report_lists_every_slot_with_its_state()
    {
        using var t = Initialized();
        Loaded(t, AdFormat.Rewarded, "reward");
        // Asked for but never loaded, which gives the report its empty entry.
        t.Runtime.Network.Slot(AdFormat.AppOpen);
        t.Runtime.Network.WriteDebugReport();
        var lines = t.Host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Test network A debugger: ", StringComparison.Ordinal)).ToArray();
        Assert.Contains("Test network A debugger: Rewarded: ready reward", lines);
        Assert.Contains("Test network A debugger: AppOpen: empty", lines);
    }
}
