/*
 * Drives the ad views as a player would, sending pointer moves and clicks into a headless window
 * and reading back texts, rectangles and manager state. Each test builds an AdsScene with views,
 * lets the remote values load and waits until the ad or dialog it needs is there. Clicks are aimed
 * with ScreenCentreOf, which uses Mapping to turn a component's canvas position into a window
 * position. The host is stepped after input so that the views can catch up before they are
 * checked.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Views;

namespace Sandspan.Services.Tests.Ads.Views;

public sealed class AdViewsTests
{
    /// <summary>
    /// Built anew on each call from the current host's screen size, so it can be used only once a
    /// scene has created that host.
    /// </summary>
    private static CanvasMapping Mapping() => CanvasMapping.Fit(GameHost.Require().Screen.width, GameHost.Require().Screen.height);

    /// <summary>
    /// The canvas rectangle gives a corner and a size, so half the size is added to reach the
    /// centre. The component must sit on a RectTransform, or the cast throws.
    /// </summary>
    private static Vec2 ScreenCentreOf(Component c)
    {
        var rect = ((RectTransform)c.transform).canvasRect;
        return Mapping().ToScreen(new Vec2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
    }

    [Fact]
    public void An_interstitial_covers_the_window_with_its_card_until_the_player_closes_it()
    {
        using var s = new AdsScene(m => m.interstitialNetworkType = NetworkType.Admob, withViews: true);
        s.RemoteValuesLoadedWithoutHandle();
        s.Run(2);
        s.Manager.GetComponent<Sandspan.Services.Ads.Providers.AdMobAdsProvider>()!.LoadInterstitialAD();
        Assert.True(s.RunUntil(s.Manager.CheckInterstitialIsAvailable, 3));
        var view = s.Host.FindObjectOfType<AdOverlayView>()!;
        var boardPoint = new Vec2(270, 480);
        s.Headless.MoveMouse(boardPoint);
        s.Step();
        // Baseline for the later checks: the pointer stays at this point, so when it counts as
        // over the UI, the overlay is what covers it.
        Assert.False(Input.IsPointerOverUi());

        var results = new List<string>();
        s.Manager.ShowInterstitial(r => results.Add(r));
        s.Step(2);
        Assert.True(view.IsShowingFullScreen);
        Assert.Equal("Ad ends in 5 s", view.CountdownText);
        Assert.True(Input.IsPointerOverUi());
        var texts = view.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Contains("Test network A", texts);
        Assert.Contains("Interstitial", texts);
        s.Run(2);
        // The countdown began at 5 s and the host ran for 2, which leaves 3.
        Assert.Equal("Ad ends in 3 s", view.CountdownText);

        s.Headless.Click(ScreenCentreOf(view.CloseButton!));
        s.Step(2);
        Assert.False(view.IsShowingFullScreen);
        Assert.Null(s.Screen.FullScreen);
        Assert.Equal(new[] { "Interstitial Shown" }, results);
        s.Headless.MoveMouse(boardPoint);
        s.Step();
        // Back at the same board point, the pointer is free again, so the closed overlay no longer
        // blocks input to the game.
        Assert.False(Input.IsPointerOverUi());
    }

    [Theory]
    [InlineData(NetworkType.Admob, "Test network A")]
    [InlineData(NetworkType.Applovin, "Test mediation B")]
    public void The_card_banners_and_log_name_the_simulated_networks_by_our_own_names(NetworkType network, string name)
    {
        using var s = new AdsScene(m =>
        {
            m.interstitialNetworkType = network;
            m.rewardedNetworkType = network;
            m.bannerNetworkType = network;
            m.admobAdPlacement = AdmobAdPlacements.AllPlacements;
            m.enableApplovinTestAds = true;
        }, withViews: true);
        s.RemoteValuesLoadedWithoutHandle();
        Assert.True(s.RunUntil(() => s.Manager.CheckInterstitialIsAvailable() && s.Manager.CheckRewardIsAvailable(), 8));
        s.Manager.ShowBanner();
        var view = s.Host.FindObjectOfType<AdOverlayView>()!;
        s.Manager.ShowInterstitial(null);
        s.Step(2);
        // Copied to an array while the card is up, because its texts are wanted after the ad has
        // been closed.
        var card = view.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Contains(name, card);
        s.WatchAndClose(6);
        s.Manager.ShowRewardAd(null);
        s.WatchAndClose(6);
        s.Run(2);
        var texts = card.Concat(view.GetComponentsInChildren<Text>().Select(t => t.text)).ToArray();
        Assert.Contains(texts, t => t.StartsWith(name + " banner", StringComparison.Ordinal));
        // The first two names match anywhere, even inside a longer word. The last has word
        // boundaries, so that a word like maximum does not trip it.
        var vendor = new System.Text.RegularExpressions.Regex(@"admob|applovin|\bMAX\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        // Log messages are searched along with the visible texts, so new log lines must keep to
        // the simulated names too.
        Assert.DoesNotContain(texts.Concat(s.Log.Entries.Select(e => e.Message)), vendor.IsMatch);
    }

    [Fact]
    public void The_banner_strip_sits_at_the_bottom_edge_and_moves_to_the_top()
    {
        using var s = new AdsScene(m => m.bannerNetworkType = NetworkType.Admob, withViews: true);
        s.RemoteValuesLoadedWithoutHandle();
        s.Run(2);
        s.Manager.ShowBanner();
        s.Run(1);
        var view = s.Host.FindObjectOfType<AdOverlayView>()!;
        var rect = Assert.Single(view.BannerRects);
        // The y axis runs upwards from the bottom edge: the strip starts at 0 here and at 1920 -
        // 150 = 1770 once moved to the top.
        Assert.Equal(new Rect(60, 0, 960, 150), rect);
        s.Manager.ShowBannerAtTop();
        s.Run(1);
        // Exactly one rectangle again, so the strip moved and no second one was added.
        rect = Assert.Single(view.BannerRects);
        Assert.Equal(new Rect(60, 1920 - 150, 960, 150), rect);
    }

    [Fact]
    public void The_consent_dialog_is_answered_with_the_age_slider_and_the_continue_button()
    {
        using var s = new AdsScene(m => m.userConsent = UserConsent.ShowConsent, withViews: true);
        s.RemoteValuesLoadedWithoutHandle();
        s.Step(2);
        var dialog = s.Host.FindObjectOfType<ConsentManager>()!;
        var slider = dialog.GetComponentInChildren<Slider>()!;
        s.Headless.Click(ScreenCentreOf(dialog.continueButton!));
        // Continue was pressed before an age was chosen, and this must not start the providers.
        Assert.Empty(s.Manager.AdsProviders);
        var sliderRect = ((RectTransform)slider.transform).canvasRect;
        var mapping = Mapping();
        // A click a quarter of the way along the slider picks 25, as on a range from 0 to 100.
        s.Headless.Click(mapping.ToScreen(new Vec2(sliderRect.X + (sliderRect.Width * 0.25f), sliderRect.Y + (sliderRect.Height / 2))));
        Assert.Equal("25 Year(s) old", dialog.ageCounter!.text);
        s.Headless.Click(ScreenCentreOf(dialog.continueButton!));
        s.Step();
        // The providers exist only now that the dialog has been answered.
        Assert.Equal(2, s.Manager.AdsProviders.Count);
        Assert.Equal(25, s.Manager.GetUserCurrentAge());
        Assert.False(dialog.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_network_consent_form_is_answered_on_the_overlay()
    {
        var network = new Sandspan.Services.Ads.Sdk.AdSdkSettings { ConsentRequired = true };
        using var s = new AdsScene(m => m.rewardedNetworkType = NetworkType.Admob, network, withViews: true);
        s.RemoteValuesLoadedWithoutHandle();
        var view = s.Host.FindObjectOfType<AdOverlayView>()!;
        // The form appears some time after the remote values load, so the test waits up to 3 for
        // it.
        Assert.True(s.RunUntil(() => view.IsShowingConsentForm, 3));
        // Found by object name; Single throws unless exactly one button has it.
        var agree = view.GetComponentsInChildren<Button>().Single(b => b.name == "Consent");
        s.Headless.Click(ScreenCentreOf(agree));
        s.Step(2);
        Assert.False(view.IsShowingConsentForm);
        Assert.True(s.Test.Runtime.Network.Consent.PersonalizedAds);
    }
}
