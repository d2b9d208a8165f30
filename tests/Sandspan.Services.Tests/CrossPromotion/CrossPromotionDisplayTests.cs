/*
 * Exercises the house interstitial and banner once their pictures are loaded: showing, clicking,
 * closing and hiding them, and the provider that forwards to the manager. Most tests begin with
 * LoadedLaunch, act on the manager or click its images, then compare the opened URLs and the
 * collected callback results. The sprite list and the store ID list of each ad kind run in
 * parallel, and several checks use the index of the shown sprite to find the expected store page.
 */
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Platform;
using Sandspan.Services.CrossPromotion;
using Sandspan.Services.CrossPromotion.Views;

namespace Sandspan.Services.Tests.CrossPromotion;

public sealed class CrossPromotionDisplayTests : IDisposable
{
    private const string StorePage = UrlPolicy.StoreWebPage;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the rig and the result list
    /// start fresh and nothing carries over between tests.
    /// </summary>
    private readonly PromoRig _rig = new();
    private readonly List<string> _results = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Serves the asked number of entries, starts a launch and runs it until they are ready. Each
    /// count can be at most 4, since entry i takes colours[i]. The data must be served before
    /// StartLoading, which begins the fetch.
    /// </summary>
    private PromoRig.Launch LoadedLaunch(int interstitials, int banners)
    {
        var colours = new[] { new Rgba32(200, 40, 40, 255), new Rgba32(40, 200, 40, 255), new Rgba32(40, 40, 200, 255), new Rgba32(200, 200, 40, 255) };
        _rig.ServeData(PromoRig.DataJson(
            Enumerable.Range(0, interstitials).Select(i => ($"com.studio.game{i}", _rig.ServeImage($"/i{i}.png", colours[i]), "")),
            Enumerable.Range(0, banners).Select(i => ($"com.studio.banner{i}", _rig.ServeImage($"/b{i}.png", colours[i], 16, 3), ""))));
        var launch = _rig.Start();
        launch.StartLoading();
        // An empty interstitial list is never walked, so only the banner can become ready then.
        Assert.True(launch.RunUntil(() => interstitials == 0 ? launch.Manager.IsCrossPromotionBannerIsLoaded() : launch.BothReady()));
        return launch;
    }

    /// <summary>
    /// Prefixes each result with the callback that delivered it, so a test sees which of the three
    /// ran as well as the text it received.
    /// </summary>
    private bool Show(CrossPromotionManager m) =>
        m.ShowCrossPromotionInterstitialAD(r => _results.Add("complete:" + r), r => _results.Add("skipped:" + r), r => _results.Add("failed:" + r));

    private static HouseInterstitialPanel Panel(CrossPromotionManager m) => m.houseAdPanel!.GetComponent<HouseInterstitialPanel>()!;

    [Fact]
    public void The_house_interstitial_is_refused_until_its_images_have_loaded()
    {
        _rig.ServeData(PromoRig.DataJson([("com.studio.slow", _rig.ServeImage("/slow.png", new Rgba32(1, 2, 3, 255)), "")]));
        var launch = _rig.Start();
        // The host is entered but StartLoading is not called, so the picture is served yet never
        // loaded and the refusals below are certain.
        launch.Host.Enter();

        Assert.False(Show(launch.Manager));
        Assert.False(CrossPromotionManager.ShowInPlaceOfNetworkInterstitial(r => _results.Add(r)));
        Assert.False(launch.Manager.IsCrossPromotionInterstitialIsLoaded());
        Assert.False(launch.Manager.houseAdPanel!.activeSelf);
        // A refusal is reported through the return value alone; not even the failed callback runs.
        Assert.Empty(_results);
    }

    [Fact]
    public void Clicking_the_house_interstitial_opens_the_store_page_and_completes_once()
    {
        var launch = LoadedLaunch(interstitials: 1, banners: 0);
        var m = launch.Manager;
        // Repeating the round shows that the ad can be shown again after a click, and that
        // callbacks of earlier rounds are dropped: one kept by mistake would push the count above
        // three.
        for (var round = 0; round < 3; round++)
        {
            Assert.True(Show(m));
            Assert.True(m.houseAdPanel!.activeSelf);
            Assert.Same(m.interstitialSprites[0], m.interstitialADImage!.sprite);
            launch.Step();
            launch.Click(Panel(m).AdImage!);
            Assert.False(m.houseAdPanel.activeSelf);
        }

        Assert.Equal(Enumerable.Repeat(StorePage + "com.studio.game0", 3), launch.Host.Application.OpenedUrls);
        Assert.Equal(Enumerable.Repeat("complete:Cross-promotion Interstitial", 3), _results);
    }

    [Fact]
    public void Closing_the_house_interstitial_completes_it_without_opening_anything()
    {
        var launch = LoadedLaunch(interstitials: 2, banners: 0);
        var m = launch.Manager;
        Assert.True(Show(m));
        launch.Step();
        launch.Click(Panel(m).CloseButton!.GetComponent<Sandspan.Engine.UI.Image>()!);

        Assert.False(m.houseAdPanel!.activeSelf);
        Assert.Empty(launch.Host.Application.OpenedUrls);
        Assert.Equal(["complete:Cross-promotion Interstitial"], _results);
        // Closing must clear this flag as well as hide the panel.
        Assert.False(m.IsInterstitialShowing);

        // A click after the panel closed reaches nothing and calls nobody again.
        launch.Click(Panel(m).AdImage!);
        Assert.Single(_results);
    }

    [Fact]
    public void Each_random_pick_opens_the_store_page_of_the_game_it_shows()
    {
        var launch = LoadedLaunch(interstitials: 4, banners: 0);
        var m = launch.Manager;
        var seen = new HashSet<string>();
        // With four games and even, independent picks, 24 equal picks in a row would be about a 1
        // in 4^23 chance, so the check on seen does not fail by bad luck in practice.
        for (var i = 0; i < 24; i++)
        {
            Assert.True(Show(m));
            // The index of the shown sprite selects the store ID. If the two lists slipped by one,
            // the ad would open another game's page and this comparison would fail.
            var shown = m.interstitialSprites.ToList().IndexOf(m.interstitialADImage!.sprite!);
            m.OnCrossPromotionInterstitialADClicked();
            var expected = StorePage + m.interstitialStoreID[shown];
            Assert.Equal(expected, launch.Host.Application.OpenedUrls[^1]);
            seen.Add(expected);
        }
        Assert.True(seen.Count > 1, "the pick never changed");
        Assert.DoesNotContain(_results, r => !r.StartsWith("complete:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_house_banner_shows_once_loaded_and_hides_refreshes_and_clicks()
    {
        var launch = LoadedLaunch(interstitials: 0, banners: 2);
        var m = launch.Manager;
        var banner = m.bannerImage!;

        // The banner walk's end shows it by itself.
        Assert.True(banner.gameObject.activeSelf);
        Assert.True(m.IsCrossPromotionBannerAlreadyShowing);
        // Showing a banner that is already visible returns false, so false here does not mean that
        // the banner is missing.
        Assert.False(m.ShowCrossPromotionBannerAD());

        m.HideCrossPromotionBanner();
        Assert.False(banner.gameObject.activeSelf);
        Assert.False(m.IsCrossPromotionBannerAlreadyShowing);
        // Hiding cleared the showing flag, which is why the same call succeeds now.
        Assert.True(m.ShowCrossPromotionBannerAD());
        Assert.True(banner.gameObject.activeSelf);
        Assert.Contains(banner.sprite!, m.bannerSprites);

        launch.Step();
        launch.Click(banner);
        // The sprite is looked up after the click, so this relies on the click leaving the current
        // picture in place.
        var shown = m.bannerSprites.ToList().IndexOf(banner.sprite!);
        Assert.Equal([StorePage + m.bannerStoreID[shown]], launch.Host.Application.OpenedUrls);
    }

    /// <summary>
    /// The cases are plain names because the provider they act on exists only once a launch is
    /// running; the test maps each name to a call, with "hide rect" taking the default arm.
    /// </summary>
    public static TheoryData<string> Unsupported => new() { "static interstitial", "static check", "load rect", "show rect", "hide rect" };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void The_provider_refuses_what_house_ads_do_not_have(string slot)
    {
        // One ad of each kind is loaded, so the exceptions cannot come from a lack of pictures.
        var launch = LoadedLaunch(interstitials: 1, banners: 1);
        var provider = launch.Manager.gameObject.AddComponent<CrossPromotionAdsProvider>();
        Action call = slot switch
        {
            "static interstitial" => () => provider.ShowStaticInterstitialAd(null, null, null),
            "static check" => () => provider.CheckStaticInterstitialIsAvailable(),
            "load rect" => provider.LoadRectBanner,
            "show rect" => provider.ShowRectBanner,
            _ => provider.HideRectBanner,
        };
        Assert.Throws<NotImplementedException>(call);
    }

    [Fact]
    public void The_provider_passes_the_contract_to_the_manager()
    {
        var launch = LoadedLaunch(interstitials: 1, banners: 1);
        var m = launch.Manager;
        var provider = m.gameObject.AddComponent<CrossPromotionAdsProvider>();

        Assert.True(provider.CheckInterstitialIsAvailable());
        Assert.True(provider.CheckBannerIsAvailable());
        Assert.False(provider.CheckRewardIsAvailable());
        // Rewarded ads are declined with false and no callback, unlike the static and rect slots,
        // which throw.
        Assert.False(provider.ShowRewardedAd(r => _results.Add(r), r => _results.Add(r), r => _results.Add(r)));
        Assert.Empty(_results);

        // The banner already shows when loading ends, so the sequence starts by hiding it.
        provider.HideBanner();
        Assert.False(m.bannerImage!.gameObject.activeSelf);
        provider.ShowHideBanner();
        Assert.True(m.bannerImage.gameObject.activeSelf);
        // Through this provider, destroying only has to hide the banner: the image object is still
        // read on the next line, and ShowBannerAd succeeds afterwards.
        provider.DestroyBanner();
        Assert.False(m.bannerImage.gameObject.activeSelf);
        Assert.True(provider.ShowBannerAd(null, null, null));
        // The call above made the banner visible, so this second one is refused.
        Assert.False(provider.ShowBannerAd(null, null, null));

        Assert.True(provider.ShowInterstitialAd(r => _results.Add(r), null, null));
        m.OnCrossPromotionInterstitialADClosed();
        // The static entry point finds the installed manager by itself and takes only a completion
        // callback. The earlier ad was closed first, and both closings end up in the result list.
        Assert.True(CrossPromotionManager.ShowInPlaceOfNetworkInterstitial(r => _results.Add(r)));
        m.OnCrossPromotionInterstitialADClosed();
        Assert.Equal(["Cross-promotion Interstitial", "Cross-promotion Interstitial"], _results);
    }
}
