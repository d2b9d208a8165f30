/*
 * Tests the limits CrossPromotionManager keeps on what a server sends: logged text, image size,
 * number of entries, work per frame and redirects. PromoRig serves a data file and images, and
 * each Start gives a launch that is stepped until its ads are ready. Launches of one rig share a
 * cache folder, so a second one can load what the first stored. Each test has its own rig, as
 * xUnit builds a new instance of the class for every test.
 */
using Sandspan.Engine.Mathematics;
using Sandspan.Services.CrossPromotion;

namespace Sandspan.Services.Tests.CrossPromotion;

/// <summary>What the house ads take from a server: a few redirects at most, and nothing of its text in the log.</summary>
public sealed class CrossPromotionBoundsTests : IDisposable
{
    private static readonly Rgba32 Teal = new(20, 160, 160, 255);

    private readonly PromoRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_data_file_is_logged_by_its_size_and_entries_not_its_text()
    {
        // A member the game does not read, so only a log of the whole text would show it.
        var json = PromoRig.DataJson([("com.studio.alpha", _rig.ServeImage("/p.png", Teal), _rig.ServeImage("/l.png", Teal))]);
        // Position 1 is just after the opening brace, so the long note becomes the first member
        // and the JSON stays valid.
        _rig.ServeData(json.Insert(1, "\"note\":\"" + new string('q', 300) + "\","));
        var launch = _rig.Start();
        launch.StartLoading();
        Assert.True(launch.RunUntil(() => launch.Manager.IsCrossPromotionInterstitialIsLoaded()));

        Assert.DoesNotContain(launch.Host.Log.Entries, e => e.Message.Contains(new string('q', 300), StringComparison.Ordinal));
        // The log does have a line about the data file, with the entry counts in place of its
        // text.
        Assert.True(launch.Host.Log.Contains("1 interstitial and 0 banner entries"));
    }

    [Fact]
    public void A_large_image_is_scaled_down_to_the_size_the_ad_shows_and_cached_that_size()
    {
        _rig.ServeData(PromoRig.DataJson([("com.studio.alpha", _rig.ServeImage("/p.png", Teal, 1600, 2400), _rig.ServeImage("/l.png", Teal))]));
        var launch = _rig.Start();
        launch.StartLoading();
        Assert.True(launch.RunUntil(() => launch.Manager.IsCrossPromotionInterstitialIsLoaded()));

        // A portrait interstitial covers at most 1080 x 1920 of the layout.
        var texture = Assert.Single(launch.Manager.interstitialSprites).texture;
        // The width is the tighter limit: 1080 / 1600 is 0.675, and 2400 x 0.675 is 1620, which
        // fits under 1920. Scaling by height, 1920 / 2400, would leave it 1280 wide.
        Assert.Equal((1080, 1620), (texture.width, texture.height));
        // The served image is one plain colour, so scaling must leave an inner pixel exactly as it
        // was.
        Assert.Equal(Teal, texture.GetPixel(500, 800));
        // The cached file is decoded again to show that the small version was stored, not the one
        // downloaded.
        using var cached = Sandspan.Engine.Rendering.Texture2D.FromPng(File.ReadAllBytes(Path.Combine(_rig.CacheFolder, "Interstitial0.png")));
        Assert.Equal(1080, cached.width);
    }

    [Fact]
    public void At_most_sixteen_entries_of_a_list_are_loaded()
    {
        var image = _rig.ServeImage("/p.png", Teal);
        // All twenty entries have their own package id and a good image, so only the bound can
        // keep four of them out.
        _rig.ServeData(PromoRig.DataJson(Enumerable.Range(0, 20).Select(i => ("com.studio.game" + i, image, image))));
        var launch = _rig.Start();
        launch.StartLoading();
        Assert.True(launch.RunUntil(() => launch.Manager.IsCrossPromotionInterstitialIsLoaded()));

        Assert.Equal(16, launch.Manager.interstitialSprites.Count);
    }

    [Fact]
    public void Thousands_of_entries_that_fail_their_checks_are_read_to_a_bound_checked_over_frames_and_reported_in_one_line()
    {
        var image = _rig.ServeImage("/p.png", Teal);
        (string, string, string)[] entries =
        [
            ("com.studio.first", image, image),
            .. Enumerable.Range(0, 4000).Select(i => ("not a package id " + i, image, image)),
            ("com.studio.past.the.bound", image, image),
        ];
        // The same 4002 entries serve as interstitials and as banners, so each list is walked and
        // reported on its own.
        _rig.ServeData(PromoRig.DataJson(entries, entries));

        // From the server, then from the cache the first launch wrote.
        for (var launchNumber = 0; launchNumber < 2; launchNumber++)
        {
            var launch = _rig.Start();
            launch.StartLoading();
            var frames = 0;
            while (!launch.BothReady())
            {
                // The cap turns a walk that never ends into a failed test instead of a hang.
                Assert.True(++frames < 3000, "the lists were never walked to their end");
                launch.Step();
            }

            var log = launch.Host.Log;
            // Only the first entry is left. The last one has a good id too, but lies past the
            // reading bound and is never looked at.
            Assert.Equal(["com.studio.first"], launch.Manager.interstitialStoreID);
            Assert.Equal(["com.studio.first"], launch.Manager.bannerStoreID);
            // The first of the entries read is good, so all the others up to the bound fail.
            var checkedEntries = CrossPromotionData.MaxEntriesRead - 1;
            // Entries are numbered from 0, so the first bad one, 'not a package id 0', is entry 1.
            // It stands as the example for all the rest.
            Assert.Equal(1, log.CountOf($"Skipped {checkedEntries} Interstitial entries that failed their checks (entry 1: 'not a package id 0' is not a package id;"));
            Assert.Equal(1, log.CountOf($"Skipped {checkedEntries} Banner entries"));
            // One line for each list and no more, although each skipped far more than one entry.
            Assert.Equal(2, log.CountOf("Skipped"));
            Assert.Equal(1, log.CountOf($"The data file lists 4002 Interstitial entries; only the first {CrossPromotionData.MaxEntriesRead} are read."));
            // No frame checked more than its share: the walks took many frames, not one.
            Assert.True(frames >= checkedEntries / CrossPromotionManager.EntriesCheckedPerFrame, $"{frames} frames");
            launch.Dispose();
        }
    }

    [Fact]
    public void Cached_images_are_decoded_off_the_frame_and_only_handed_over_in_later_frames()
    {
        var image = _rig.ServeImage("/p.png", Teal, 64, 64);
        // Three interstitials and one banner, so both lists have an image to bring back from the
        // cache.
        _rig.ServeData(PromoRig.DataJson(Enumerable.Range(0, 3).Select(i => ("com.studio.game" + i, image, image)), [("com.studio.banner", image, image)]));
        var first = _rig.Start();
        first.StartLoading();
        // Both lists must be ready before this launch is disposed, so that the next one finds
        // their images cached.
        Assert.True(first.RunUntil(first.BothReady));
        first.Dispose();

        var second = _rig.Start();
        second.StartLoading();
        // Nothing was decoded inside the call that started loading.
        Assert.Empty(second.Manager.interstitialSprites);
        Assert.True(second.RunUntil(second.BothReady));
        Assert.Equal(3, second.Manager.interstitialSprites.Count);
        // The pixel check shows that the cached banner was really decoded, not just counted as
        // ready.
        Assert.Equal(Teal, second.Manager.bannerSprites[0].texture.GetPixel(3, 3));
    }

    // The data file's address leads through a chain of redirects before the file itself.
    [Theory]
    [InlineData(3, "/hop", true)]
    [InlineData(4, "/hop", false)]
    [InlineData(1, "javascript:alert(1)", false)]
    [InlineData(1, "file:///etc/hostname", false)]
    public void Redirects_are_followed_three_times_at_most_and_only_to_http(int hops, string target, bool loads)
    {
        _rig.Server.Serve("/data.json", PromoRig.DataJson([("com.studio.alpha", _rig.ServeImage("/p.png", Teal), _rig.ServeImage("/l.png", Teal))]));
        for (var i = 0; i < hops; i++)
        {
            // Three hops make /hop0, /hop1, /hop2 and then /data.json, which is three redirects.
            // Four hops need a fourth redirect and are given up. With one hop and another target,
            // /hop0 points straight at that address.
            var next = i + 1 < hops ? "/hop" + (i + 1) : target == "/hop" ? "/data.json" : target;
            _rig.Server.Redirect("/hop" + i, next);
        }
        var launch = _rig.Start(options: _rig.Options() with { DataUrl = _rig.Server.Url("/hop0") });
        launch.StartLoading();
        // A fixed time, because the refused rows never become ready and have nothing to wait for.
        launch.RunSeconds(4);

        Assert.Equal(loads, launch.Manager.IsCrossPromotionInterstitialIsLoaded());
        // In the refused rows the data file is not even requested, so the chain ended before it. A
        // followed chain fetches it once.
        Assert.Equal(loads ? 1 : 0, _rig.Server.CountOf("/data.json"));
        Assert.Equal(0, launch.Host.ExceptionCount);
    }
}
