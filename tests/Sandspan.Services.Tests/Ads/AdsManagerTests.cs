/*
 * Runs a complete ads manager on a headless host with a manual clock and checks how it picks
 * networks, starts providers, asks for consent, leaves the splash scene and shows panels. Each
 * test builds an AdsScene, usually setting manager fields in the configure callback, which runs
 * during set-up. Most then raise a remote configuration event, move time with Step (frames) or Run
 * (seconds), and read the manager, the screen, the log or the stored preferences. Providers do not
 * exist until a loaded event has been raised and any consent dialog accepted, so tests that need
 * an ad must do both first.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Storage;
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Providers;
using Sandspan.Services.Ads.Sdk;
using Sandspan.TestSupport;

namespace Sandspan.Services.Tests.Ads;

public sealed class AdsManagerTests
{
    [Fact]
    public void A_second_manager_destroys_itself_and_launches_are_counted_once()
    {
        using var s = new AdsScene();
        // The scene's own manager has already counted this launch, so 1 is the starting point and
        // not the effect of the second manager.
        Assert.Equal(1, Prefs.GetInt("FirstOpen"));
        var second = new GameObject("AdsManager (game scene)");
        second.AddComponent<AdsManager>();
        // The second manager gets a frame to run and remove itself before its state is read.
        s.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(s.Manager, AdsManager.Instance);
        Assert.Equal(1, Prefs.GetInt("FirstOpen"));
    }

    /// <summary>
    /// Every row starts from Admob, so a value that is ignored stays visible. The unknown codes 3
    /// and -1 leave Admob in place, while text that is no number ends as None, the same result as
    /// the code 0.
    /// </summary>
    [Theory]
    [InlineData("3", NetworkType.Admob)]
    [InlineData("-1", NetworkType.Admob)]
    [InlineData("0", NetworkType.None)]
    [InlineData("2", NetworkType.Applovin)]
    [InlineData("not a number", NetworkType.None)]
    public void Remote_banner_value_changes_the_network_only_for_known_codes(string value, NetworkType expected)
    {
        using var s = new AdsScene(m => m.bannerNetworkType = NetworkType.Admob);
        // The two flags travel with the banner value to show that an unusable banner code does not
        // stop the other keys from being applied.
        s.RemoteValuesLoaded(("banner", value), ("adaptiveBanner", "true"), ("replaceAppOpenAd", "true"));
        Assert.Equal(expected, s.Manager.bannerNetworkType);
        Assert.Equal(BannerType.Adaptive, s.Manager.bannerType);
        Assert.True(s.Manager.canReplaceAppOpenAd);
    }

    [Fact]
    public void Remote_values_choose_each_formats_network_and_updates_change_them_later()
    {
        using var s = new AdsScene();
        // Each format gets its own code, 1 for Admob and 2 for Applovin, mixed so that a value
        // stored in the wrong field would fail the comparison.
        s.RemoteValuesLoaded(("rectBanner", "1"), ("interstitial", "2"), ("reward", "1"), ("appOpen", "2"), ("internetConnectivity", "true"));
        var m = s.Manager;
        Assert.Equal((NetworkType.Admob, NetworkType.Applovin, NetworkType.Admob, NetworkType.Applovin),
            (m.rectBannerNetworkType, m.interstitialNetworkType, m.rewardedNetworkType, m.appOpenNetworkType));
        Assert.True(m.internetConnectivityState);
        // The update carries one key. The interstitial moves from 2 to 1, while
        // internetConnectivityState, absent from the update, keeps the true it got from the load.
        s.RemoteValuesUpdated(("interstitial", "1"));
        Assert.Equal(NetworkType.Admob, m.interstitialNetworkType);
        Assert.Equal(BannerType.Banner, m.bannerType);
        Assert.True(m.internetConnectivityState);
        // Both providers were created by the loaded event; changing a network afterwards neither
        // adds nor removes one.
        Assert.Equal(2, m.AdsProviders.Count);
    }

    [Fact]
    public void A_loaded_event_without_a_handle_still_starts_the_providers_three_seconds_apart()
    {
        // These values differ from what the event leaves behind, which separates the fields it
        // resets from those it keeps: the interstitial network survives, while the banner type and
        // the app-open replacement flag go back to Banner and false.
        using var s = new AdsScene(m =>
        {
            m.interstitialNetworkType = NetworkType.Applovin;
            m.canReplaceAppOpenAd = true;
            m.bannerType = BannerType.Adaptive;
        });
        Assert.Empty(s.Manager.AdsProviders);
        s.RemoteValuesLoadedWithoutHandle();
        Assert.Equal(new[] { typeof(AdMobAdsProvider), typeof(MaxAdsProvider) }, s.Manager.AdsProviders.Select(p => p.GetType()));
        Assert.Equal(NetworkType.Applovin, s.Manager.interstitialNetworkType);
        Assert.Equal(BannerType.Banner, s.Manager.bannerType);
        Assert.False(s.Manager.canReplaceAppOpenAd);
        // Checks at 2.5 s and 4 s lie on both sides of the three-second gap, so starting both
        // providers together fails the first and a much longer gap fails the second.
        s.Run(2.5);
        Assert.False(s.Test.Runtime.Mediation.IsInitialized);
        s.Run(1.5);
        Assert.True(s.Test.Runtime.Mediation.IsInitialized);
        // The first interstitial may still be loading this soon after the start, so it gets up to
        // two more seconds.
        Assert.True(s.Manager.CheckInterstitialIsAvailable() || s.RunUntil(s.Manager.CheckInterstitialIsAvailable, 2));
        // A second loaded event adds nothing but one more start callback.
        s.RemoteValuesLoadedWithoutHandle();
        Assert.Equal(2, s.Manager.AdsProviders.Count);
    }

    [Fact]
    public void Before_any_remote_values_every_check_answers_false_and_a_reward_request_shows_the_panel()
    {
        // No loaded event is raised in this test, so there is no provider to answer. The views are
        // requested because the panel is looked up among the scene's objects.
        using var s = new AdsScene(withViews: true);
        var calls = 0;
        s.Manager.ShowRewardAd(_ => calls++);
        s.Step();
        Assert.Single(s.Host.Objects, o => o.name.StartsWith("NoRewardAdPanel", StringComparison.Ordinal) && o.activeInHierarchy);
        Assert.False(s.Manager.CheckRewardIsAvailable());
        Assert.False(s.Manager.CheckInterstitialIsAvailable());
        // The panel closes by itself within 1.6 s. The search asks for an active object, so it
        // accepts a panel that was hidden as well as one that was destroyed.
        s.Run(1.6);
        Assert.DoesNotContain(s.Host.Objects, o => o.name.StartsWith("NoRewardAdPanel", StringComparison.Ordinal) && o.activeInHierarchy);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Show_reward_with_nothing_ready_calls_nothing_even_when_the_providers_run()
    {
        // Only the rewarded format has a fill rate of 0. The network itself starts normally, so
        // the refusal comes from the missing ad and not from a missing provider.
        var network = new AdSdkSettings { FormatFillRates = { [AdFormat.Rewarded] = 0 } };
        using var s = new AdsScene(m =>
        {
            m.rewardedNetworkType = NetworkType.Admob;
            m.admobAdPlacement = AdmobAdPlacements.RewardedPlacement;
        }, network, withViews: true);
        s.RemoteValuesLoaded(("reward", "1"));
        s.Run(5);
        var calls = 0;
        // All three callbacks raise the same counter, so a final 0 rules out each of them at once.
        s.Manager.ShowRewardAd(_ => calls++, _ => calls++, _ => calls++);
        s.Step();
        Assert.Contains(s.Host.Objects, o => o.name.StartsWith("NoRewardAdPanel", StringComparison.Ordinal) && o.activeInHierarchy);
        // Twenty seconds leave room for several retries of the failed load, which wait 2, 4 and 8
        // s, and none of them may revive the earlier request.
        s.Run(20);
        Assert.Equal(0, calls);
        Assert.Null(s.Screen.FullScreen);
        Assert.DoesNotContain(s.ShowRequests, r => r.Format == AdFormat.Rewarded);
    }

    [Fact]
    public void Without_an_account_requests_only_write_the_error_line()
    {
        using var s = new AdsScene(m =>
        {
            m.accountName = Account.None;
            m.interstitialNetworkType = NetworkType.Admob;
        });
        s.RemoteValuesLoaded(("interstitial", "1"));
        s.Run(1);
        // Starting up may write the same line, so the count is taken here and only the difference
        // is checked.
        var before = s.Log.CountOf("No Account Selected!", LogLevel.Error);
        var calls = 0;
        s.Manager.ShowInterstitial(_ => calls++);
        s.Manager.ShowRewardAd(_ => calls++);
        s.Manager.ShowBanner();
        Assert.False(s.Manager.CheckRewardIsAvailable());
        Assert.False(s.Manager.CheckInterstitialIsAvailable());
        s.Manager.OnConsentUser(true, 20);
        // Six calls were made above for five lines, so calls and lines do not match one to one;
        // adding a call here needs a fresh look at this number.
        Assert.Equal(before + 5, s.Log.CountOf("No Account Selected!", LogLevel.Error));
        // The consent was not stored either: the flag reads 0, where accepting the dialog with an
        // account leaves 1.
        Assert.Equal(0, Prefs.GetInt("consent"));
        s.Run(3);
        Assert.Equal(0, calls);
        Assert.Null(s.Screen.FullScreen);
    }

    [Fact]
    public void The_splash_scene_switches_after_its_time_and_once_only()
    {
        using var s = new AdsScene(m =>
        {
            m.splashSceneSwitch = SplashSceneSwitcher.Enable;
            m.splashSceneSwitchTime = 4;
        });
        // No remote values are raised, so the switch depends on the timer alone. With a time of 4
        // s, the scene is still Splash at 3.5 s and is Game at 4.5 s.
        s.Run(3.5);
        Assert.Equal("Splash", s.Host.Scenes.ActiveScene.name);
        s.Run(1);
        Assert.Equal("Game", s.Host.Scenes.ActiveScene.name);
        Assert.True(s.Manager.isSceneSwitchedForAppOpen);
        Assert.Equal(1, s.GameSceneLoads);
        // The manager was created in the splash scene and has to survive the load that replaces
        // it.
        Assert.False(s.Manager.IsDestroyed);
        // The object is kept for a comparison by reference: a second load would create a new
        // GameRoot that has the same name but is not the same object.
        var root = GameObject.Find("GameRoot");
        // A late run of the start callback does not load the game scene again over the running game.
        s.Manager.LoadSceneOnAppOpenCloseOnStart();
        s.Step();
        Assert.Same(root, GameObject.Find("GameRoot"));
        Assert.Equal(1, s.GameSceneLoads);
    }

    [Fact]
    public void Consent_dialog_gates_the_start_and_is_not_asked_again_after_acceptance()
    {
        // Both scenes below use this folder, which is how the stored consent reaches the second
        // one.
        var data = TestHosts.NewDataFolder();
        try
        {
            // A block rather than a using declaration, so that the first host is disposed before
            // the second opens the same folder.
            using (var s = new AdsScene(m => m.userConsent = UserConsent.ShowConsent, dataPath: data, withViews: true))
            {
                s.RemoteValuesLoadedWithoutHandle();
                s.Step();
                // The loaded event has been handled, yet the provider list stays empty for as long
                // as the dialog waits for an answer.
                Assert.Empty(s.Manager.AdsProviders);
                var dialog = s.Host.FindObjectOfType<ConsentManager>();
                Assert.NotNull(dialog);
                Assert.False(dialog.continueButton!.interactable);
                // Age 0 keeps the button locked and 18 unlocks it. The exact limit between them is
                // not pinned down here.
                dialog.OnSliderValueChange(0);
                Assert.False(dialog.continueButton.interactable);
                dialog.OnSliderValueChange(18);
                Assert.Equal("18 Year(s) old", dialog.ageCounter!.text);
                Assert.True(dialog.continueButton.interactable);
                dialog.OnConsentButtonPressed();
                s.Step();
                Assert.False(dialog.gameObject.activeInHierarchy);
                // Accepting does three things: it creates the providers held back so far, stores
                // the age from the slider and sets the consent flag.
                Assert.Equal(2, s.Manager.AdsProviders.Count);
                Assert.Equal(18, s.Manager.GetUserCurrentAge());
                Assert.Equal(1, Prefs.GetInt("consent"));
            }
            using (var s = new AdsScene(m => m.userConsent = UserConsent.ShowConsent, dataPath: data, withViews: true))
            {
                s.RemoteValuesLoadedWithoutHandle();
                s.Step();
                // With the flag read back from the folder, the same event goes straight to
                // creating the providers.
                Assert.Null(s.Host.FindObjectOfType<ConsentManager>());
                Assert.Equal(2, s.Manager.AdsProviders.Count);
            }
        }
        finally
        {
            // Runs after both hosts are disposed, and also when an assertion fails, so no folder
            // is left behind.
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public void Two_loaded_events_before_consent_create_two_dialogs()
    {
        using var s = new AdsScene(m => m.userConsent = UserConsent.ShowConsent, withViews: true);
        // Both events arrive before any dialog is answered. Nothing merges them: each one creates
        // a dialog and subscribes the start callback once more.
        s.RemoteValuesLoadedWithoutHandle();
        s.RemoteValuesLoadedWithoutHandle();
        s.Step();
        Assert.Equal(2, s.Host.FindObjectsOfType<ConsentManager>().Length);
        // The callback can therefore run twice, which is why the splash test checks that a
        // repeated run does not load the game scene again.
        Assert.Equal(2, s.Manager.OnLoadSceneOnAppOpenCloseOnStart!.GetInvocationList().Length);
    }

    [Fact]
    public void Consent_dialog_links_open_through_the_validated_url_service()
    {
        // One link is a web address and the other a local file, so a single dialog shows both an
        // accepted and a refused link.
        using var s = new AdsScene(m =>
        {
            m.userConsent = UserConsent.ShowConsent;
            m.privacyPolicyLink = "https://sandspan.example/privacy";
            m.termOfUseLink = "file:///etc/passwd";
        }, withViews: true);
        s.RemoteValuesLoadedWithoutHandle();
        s.Step();
        var dialog = s.Host.FindObjectOfType<ConsentManager>()!;
        dialog.OnPrivacyPolicyButtonClicked();
        // The sentence on why the age is asked is a way to the privacy page too.
        var reason = dialog.GetComponentsInChildren<Sandspan.Engine.UI.Text>().Single(t => t.name == Sandspan.Services.Ads.Views.AdPanels.AgeReasonName);
        Assert.Contains("age decides which ads", reason.text, StringComparison.Ordinal);
        s.Headless.Click(reason);
        // Two equal entries, one from the button and one from the click on the sentence.
        Assert.Equal(new[] { "https://sandspan.example/privacy", "https://sandspan.example/privacy" }, s.Host.Application.OpenedUrls);
        // The refused terms link says so on screen, over the dialog, until it is closed.
        dialog.OnTermsOfUserButtonClicked();
        s.Step();
        Assert.Equal("file:///etc/passwd", s.Host.Application.LinkNotice);
        // The same click opened a page a moment ago. Now the notice takes it, so the count stays
        // at 2.
        s.Headless.Click(reason);
        Assert.Equal(2, s.Host.Application.OpenedUrls.Count);
    }

    [Fact]
    public void Rect_banner_component_shows_the_rectangle_while_enabled()
    {
        using var s = new AdsScene(m =>
        {
            m.rectBannerNetworkType = NetworkType.Applovin;
            m.rectBannerPlacement = RectBannerPlacement.Custom;
        });
        s.RemoteValuesLoaded(("rectBanner", "2"));
        // Long enough for the mediation provider, which starts three seconds after the first, to
        // be ready before the component asks for its rectangle.
        s.Run(5);
        var holder = new GameObject("RectBannerHolder");
        var rect = holder.AddComponent<RectBanner>();
        s.Run(1);
        Assert.Same(rect, RectBanner.Instance);
        var slot = Assert.Single(s.Screen.Banners);
        // Custom is not used as an anchor; the rectangle ends up at TopCenter.
        Assert.Equal((AdFormat.MediumRectangle, RectBannerPlacement.TopCenter), (slot.Format, slot.Anchor));
        // Disabling the holder clears the instance and takes the rectangle down at once, with no
        // frame in between.
        holder.SetActive(false);
        Assert.Null(RectBanner.Instance);
        Assert.Empty(s.Screen.Banners);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void The_no_internet_panel_shows_a_second_after_the_check_only_when_enabled_and_offline(string enabled, bool expected)
    {
        using var s = new AdsScene(withViews: true);
        s.Host.Application.ReachabilityOverride = Sandspan.Engine.Platform.NetworkReachability.NotReachable;
        s.RemoteValuesLoaded(("internetConnectivity", enabled));
        // Leaves the splash scene, then two frames pass before the panel is read.
        s.Manager.LoadScene();
        s.Step(2);
        var panel = s.Manager.InternetConnectivityPanel!;
        Assert.False(panel.activeSelf);
        s.Manager.CheckInternetConnectionStatus();
        // The panel is still hidden 0.8 s after the check and has its final state at 1.2 s, which
        // brackets the one-second delay.
        s.Run(0.8);
        Assert.False(panel.activeSelf);
        s.Run(0.4);
        Assert.Equal(expected, panel.activeSelf);
        // Once the network is back, the panel goes away within two frames without another check
        // being requested. For the disabled row it was never up.
        s.Host.Application.ReachabilityOverride = Sandspan.Engine.Platform.NetworkReachability.ReachableViaLocalAreaNetwork;
        s.Step(2);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void The_consent_dialog_outlives_the_timed_splash_switch()
    {
        using var s = new AdsScene(m =>
        {
            m.userConsent = UserConsent.ShowConsent;
            m.splashSceneSwitch = SplashSceneSwitcher.Enable;
            m.splashSceneSwitchTime = 2;
        }, withViews: true);
        s.RemoteValuesLoadedWithoutHandle();
        // The switch comes at 2 s while the dialog is still unanswered, so the dialog has to live
        // through the change of scene.
        s.Run(3);
        Assert.Equal("Game", s.Host.Scenes.ActiveScene.name);
        var dialog = s.Host.FindObjectOfType<ConsentManager>();
        Assert.NotNull(dialog);
        dialog.OnSliderValueChange(30);
        dialog.OnConsentButtonPressed();
        // An answer given in the game scene still creates both providers, and does so within the
        // button call itself.
        Assert.Equal(2, s.Manager.AdsProviders.Count);
    }

    [Fact]
    public void A_fresh_start_asks_for_consent_then_opens_with_an_app_open_ad_over_the_splash_then_the_game()
    {
        using var s = new AdsScene(m =>
        {
            m.userConsent = UserConsent.ShowConsent;
            m.splashSceneSwitch = SplashSceneSwitcher.Enable;
            // Set far beyond the time the ad needs, so the change to the game scene can only come
            // from closing the ad.
            m.splashSceneSwitchTime = 20;
            m.admobAdPlacement = AdmobAdPlacements.AllPlacements;
        }, withViews: true);
        s.RemoteValuesLoaded(("banner", "1"), ("interstitial", "1"), ("reward", "1"), ("appOpen", "1"), ("rectBanner", "1"));
        s.Step(2);
        var dialog = s.Host.FindObjectOfType<ConsentManager>()!;
        Assert.Null(s.Screen.FullScreen);
        // Two seconds without an answer; the app-open ad may not appear until the dialog has been
        // accepted.
        s.Run(2);
        dialog.OnSliderValueChange(21);
        dialog.OnConsentButtonPressed();
        Assert.True(s.RunUntil(() => s.Screen.FullScreen is not null, 5));
        Assert.Equal((AdFormat.AppOpen, "Splash"), (s.Screen.FullScreen!.Format, s.Host.Scenes.ActiveScene.name));
        s.WatchAndClose(3);
        s.Step(2);
        Assert.Equal("Game", s.Host.Scenes.ActiveScene.name);
        // Leaving the splash scene brings the banner; the closed app-open ad reopens the gate a second later.
        s.Run(1.5);
        Assert.Single(s.Screen.Banners, b => b.Format == AdFormat.Banner);
        Assert.True(s.Manager.CheckInterstitialIsAvailable());
        Assert.True(s.Manager.CheckRewardIsAvailable());
        Assert.Equal(1, s.GameSceneLoads);
        // Passes the 20 s splash timer, which must not load the game scene a second time.
        s.Run(20);
        Assert.Equal(1, s.GameSceneLoads);
    }
}
