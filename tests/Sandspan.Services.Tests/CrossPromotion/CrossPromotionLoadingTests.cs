/*
 * Follows the cross-promotion loader from a first launch to a filled cache, and through dead
 * servers, bad data, damaged caches and failing pictures. A test serves its data and pictures,
 * starts a launch, calls StartLoading and runs frames until the ads are ready or a set time has
 * passed. It then reads the manager's lists, the server's request log, the host log and the cache
 * folder. The rig outlives its launches, so a second launch on the same rig meets the cache the
 * first one left. Cached pictures are numbered by their position in the served list, including
 * skipped entries.
 */
using System.Text;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Services.CrossPromotion;
using Sandspan.Services.Tests.Support;
using Sandspan.TestSupport;

namespace Sandspan.Services.Tests.CrossPromotion;

public sealed class CrossPromotionLoadingTests : IDisposable
{
    /// <summary>
    /// Each picture is filled with one of these colours, so reading a single pixel tells which
    /// picture ended up in a sprite or a cache file.
    /// </summary>
    private static readonly Rgba32 Red = new(200, 30, 30, 255);
    private static readonly Rgba32 Green = new(30, 200, 30, 255);
    private static readonly Rgba32 Blue = new(30, 30, 200, 255);
    private static readonly Rgba32 Gold = new(220, 180, 20, 255);

    private readonly PromoRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Two interstitials and two banners, each with its own portrait and landscape picture.</summary>
    private string ServeTwoOfEach()
    {
        // Portrait and landscape versions share a colour and differ in size, so the width tells
        // them apart: a banner is 10 wide in portrait and 12 in landscape. The exact JSON text is
        // returned for comparison with the cached bytes.
        var json = PromoRig.DataJson(
            [
                ("com.studio.alpha", _rig.ServeImage("/i0p.png", Red), _rig.ServeImage("/i0l.png", Red, 8, 4)),
                ("com.studio.beta", _rig.ServeImage("/i1p.png", Green), _rig.ServeImage("/i1l.png", Green, 8, 4)),
            ],
            [
                ("com.studio.gamma", _rig.ServeImage("/b0p.png", Blue, 10, 2), _rig.ServeImage("/b0l.png", Blue, 12, 2)),
                ("com.studio.delta", _rig.ServeImage("/b1p.png", Gold, 10, 2), _rig.ServeImage("/b1l.png", Gold, 12, 2)),
            ]);
        _rig.ServeData(json);
        return json;
    }

    [Fact]
    public void First_launch_fetches_the_data_and_images_and_writes_the_cache()
    {
        var json = ServeTwoOfEach();
        var launch = _rig.Start();
        launch.StartLoading();
        Assert.True(launch.RunUntil(launch.BothReady));

        var m = launch.Manager;
        Assert.Equal(["com.studio.alpha", "com.studio.beta"], m.interstitialStoreID);
        Assert.Equal(["com.studio.gamma", "com.studio.delta"], m.bannerStoreID);
        Assert.Equal(2, m.interstitialSprites.Count);
        // The sprite covers the whole portrait banner of 10 by 2 pixels, with its pivot in the
        // centre.
        Assert.Equal(new Rect(0, 0, 10, 2), m.bannerSprites[0].rect);
        Assert.Equal(new Vec2(0.5f, 0.5f), m.bannerSprites[0].pivot);
        Assert.Equal(1, _rig.Server.CountOf(PromoRig.DataPath));
        // The paths are sorted, so the check does not depend on how the requests of the two lists
        // interleave. Only the portrait paths appear, which shows that the landscape ones were not
        // fetched as well.
        Assert.Equal(["/b0p.png", "/b1p.png", "/i0p.png", "/i1p.png"], _rig.Server.Requests.Where(p => p != PromoRig.DataPath).Order(StringComparer.Ordinal));
        // Both sides are brought to forward slashes so that the comparison also holds on Windows.
        Assert.Equal(Path.Combine(_rig.CacheFolder, "CommonLink.save").Replace('\\', '/'), m.CrossPromotionCommonLinkPath.Replace('\\', '/'));

        // Every picture is cached as a PNG of what the server sent.
        foreach (var (file, colour, w) in new[] { ("Interstitial0.png", Red, 6), ("Interstitial1.png", Green, 6), ("Banner0.png", Blue, 10), ("Banner1.png", Gold, 10) })
        {
            var bytes = File.ReadAllBytes(Path.Combine(_rig.CacheFolder, file));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            using var tex = Texture2D.FromPng(bytes);
            Assert.Equal(w, tex.width);
            // The banners are only 2 pixels high, so row 1 is the last one that exists in every
            // picture here.
            Assert.Equal(colour, tex.GetPixel(1, 1));
        }

        // The cache must hold the server's text unchanged, character for character, not a
        // re-serialised form of it.
        AssertNrbfString(File.ReadAllBytes(_rig.DataFile), json);
        // A cache that is simply not there yet is no trouble: no warning, and no markup in any line.
        Assert.Equal(0, launch.Host.Log.WarningCount);
        Assert.DoesNotContain(launch.Host.Log.Entries, e => e.Message.Contains('<', StringComparison.Ordinal));
        foreach (var line in new[]
        {
            CrossPromotionManager.NoCachedDataLine,
            "CrossPromotion: Loading Data from server...",
            $"CrossPromotion: Data file of {Encoding.UTF8.GetByteCount(json)} bytes received: 2 interstitial and 2 banner entries.",
            "CrossPromotion: Data loaded in object....",
            "Cross promotion data loaded from server successfully...",
            "CrossPromotion: Interstitial Data found! Loading started..",
            "CrossPromotion: Reading Interstitial AD Image from Server...",
            "Image 1 Loaded Successfully.",
            "CrossPromotion: All Interstitial AD Images Loaded From Server!",
            "CrossPromotion: Reading Banner AD Image from Server...",
            "CrossPromotion: Banner Image 1 Loaded Successfully.",
            "CrossPromotion: All Banner AD Images Loaded From Server!",
        })
        {
            Assert.True(launch.Host.Log.Contains(line), "missing log line: " + line);
        }
    }

    /// <summary>Reads the cached bytes against the record layout, independently of the encoder.</summary>
    private static void AssertNrbfString(byte[] bytes, string expected)
    {
        // The fields are fixed in size up to the text: byte 0 is the first record type, bytes 1 to
        // 16 hold four 32-bit numbers, byte 17 is the string record type and bytes 18 to 21 its
        // id. The damaged cache cases patch bytes 5 and 17 by these offsets.
        using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        Assert.Equal(0, r.ReadByte());        // serialization header record
        Assert.Equal(1, r.ReadInt32());       // root id
        Assert.Equal(-1, r.ReadInt32());      // header id
        Assert.Equal(1, r.ReadInt32());       // major version
        Assert.Equal(0, r.ReadInt32());       // minor version
        Assert.Equal(6, r.ReadByte());        // binary object string record
        Assert.Equal(1, r.ReadInt32());       // object id
        // The prefix stores 7 bits per byte, lowest first, with the high bit set while more
        // follow; a length of 300 is stored as AC 02. It counts bytes, not characters.
        var length = r.Read7BitEncodedInt();  // length prefix of the UTF-8 text
        Assert.Equal(Encoding.UTF8.GetByteCount(expected), length);
        Assert.Equal(expected, Encoding.UTF8.GetString(r.ReadBytes(length)));
        Assert.Equal(11, r.ReadByte());       // message end record
        // Nothing may follow the end record, so the reader has to stand at the very end.
        Assert.Equal(bytes.Length, r.BaseStream.Position);
    }

    [Fact]
    public void Without_a_data_url_house_ads_stay_off_quietly_and_nothing_is_requested()
    {
        var launch = _rig.Start(options: _rig.Options() with { DataUrl = "" });
        launch.StartLoading();
        // Many frames run so that a delayed request or a late error would still be caught by the
        // checks below.
        launch.Headless.Step(300);
        Assert.Equal(0, launch.Headless.Host.Log.ErrorCount);
        Assert.Empty(_rig.Server.Requests);
        Assert.False(launch.Manager.IsCrossPromotionBannerIsLoaded());
    }

    [Fact]
    public void Second_launch_with_a_complete_cache_makes_no_request()
    {
        ServeTwoOfEach();
        var first = _rig.Start();
        first.StartLoading();
        Assert.True(first.RunUntil(first.BothReady));
        // Ends the first launch, so the second one has only the files on disk to start from.
        first.Dispose();
        // The server belongs to the rig and keeps counting across launches, so the second launch
        // is judged against this baseline.
        var requestsAfterFirst = _rig.Server.Requests.Count;

        var second = _rig.Start();
        second.StartLoading();
        Assert.True(second.RunUntil(second.BothReady));
        // Keeps running after everything is ready, to catch a request that would only come later.
        second.RunSeconds(5);

        Assert.Equal(requestsAfterFirst, _rig.Server.Requests.Count);
        Assert.Equal(["com.studio.alpha", "com.studio.beta"], second.Manager.interstitialStoreID);
        Assert.Equal(["com.studio.gamma", "com.studio.delta"], second.Manager.bannerStoreID);
        // Gold belongs to the second banner, so the cached pictures came back at their own
        // positions.
        Assert.Equal(Gold, second.Manager.bannerSprites[1].texture.GetPixel(0, 0));
        Assert.Equal(2, second.Manager.interstitialSprites.Count);
        Assert.Equal(2, second.Manager.bannerSprites.Count);
        // Readiness alone could also follow a fallback, so the absence of this line confirms that
        // the cached data was accepted.
        Assert.False(second.Host.Log.Contains(CrossPromotionManager.LocalOpenErrorLine));
    }

    [Fact]
    public void Installed_games_and_this_game_are_skipped_without_breaking_the_alignment()
    {
        // The second interstitial carries this game's own id and the first is passed as installed
        // below; both must drop out. The remaining entry has list position 2, so its file is
        // Interstitial2.png although it is the only item in the manager's lists. Banner1.png
        // follows the same rule.
        _rig.ServeData(PromoRig.DataJson(
            [
                ("com.studio.installed", _rig.ServeImage("/i0.png", Red), ""),
                ("com.sandspan.game", _rig.ServeImage("/i1.png", Green), ""),
                ("com.studio.fresh", _rig.ServeImage("/i2.png", Blue), ""),
            ],
            [
                ("com.studio.installed", _rig.ServeImage("/b0.png", Red), ""),
                ("com.studio.other", _rig.ServeImage("/b1.png", Gold), ""),
            ]));
        var launch = _rig.Start(options: _rig.Options("com.studio.installed"));
        launch.StartLoading();
        Assert.True(launch.RunUntil(launch.BothReady));

        var m = launch.Manager;
        Assert.Equal(["com.studio.fresh"], m.interstitialStoreID);
        Assert.Equal(Blue, Assert.Single(m.interstitialSprites).texture.GetPixel(0, 0));
        Assert.Equal(["com.studio.other"], m.bannerStoreID);
        Assert.Equal(Gold, Assert.Single(m.bannerSprites).texture.GetPixel(0, 0));
        Assert.Equal(["Banner1.png", "CommonLink.save", "Interstitial2.png"], Directory.GetFiles(_rig.CacheFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Skipped entries cost no download: their pictures are served but never asked for.
        Assert.DoesNotContain("/i0.png", _rig.Server.Requests);
        Assert.DoesNotContain("/i1.png", _rig.Server.Requests);
        Assert.DoesNotContain("/b0.png", _rig.Server.Requests);
    }

    [Fact]
    public void A_landscape_window_requests_the_landscape_pictures()
    {
        ServeTwoOfEach();
        // The window is wider than it is high, which is what selects the landscape paths.
        var launch = _rig.Start(width: 960, height: 540);
        launch.StartLoading();
        Assert.True(launch.RunUntil(launch.BothReady));

        var images = _rig.Server.Requests.Where(p => p != PromoRig.DataPath).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["/b0l.png", "/b1l.png", "/i0l.png", "/i1l.png"], images);
        Assert.Equal(12, launch.Manager.bannerSprites[0].texture.width);
    }

    /// <summary>
    /// The numbers are HTTP status codes the server answers with, while "refused" means that no
    /// connection is made at all.
    /// </summary>
    public static TheoryData<string> UnreachableAnswers => new() { "503", "404", "refused" };

    [Theory]
    [MemberData(nameof(UnreachableAnswers))]
    public void An_unreachable_data_file_is_tried_at_most_ten_times_two_seconds_apart(string answer)
    {
        var options = _rig.Options();
        if (answer == "refused")
        {
            // A port that was just closed: connections are refused at once.
            options = options with { DataUrl = LoopbackHttpServer.UnreachableUrl() };
        }
        else
        {
            _rig.Server.Fail(PromoRig.DataPath, int.Parse(answer, System.Globalization.CultureInfo.InvariantCulture));
        }
        var launch = _rig.Start(options: options);
        launch.StartLoading();
        // Ten tries with nine gaps of about 2 seconds take some 18 seconds, so 40 leaves ample
        // room for an unwanted eleventh try to appear.
        launch.RunSeconds(40);

        var starts = launch.DataFileRequests;
        Assert.Equal(CrossPromotionManager.MaxDataFileTries, starts.Count);
        Assert.Equal(CrossPromotionManager.MaxDataFileTries, launch.Manager.LoadingTries);
        for (var i = 1; i < starts.Count; i++)
        {
            // A try can only start on a frame, so a gap may run over by up to one frame of 1/30
            // second, giving 2.0 to about 2.033. The lower bound allows only for floating-point
            // rounding.
            Assert.InRange(starts[i] - starts[i - 1], 2.0 - 1e-6, 2.0 + (1.0 / 30.0));
        }
        // In the refused case the requests go to a closed port, so the rig's server has nothing to
        // count.
        if (answer != "refused")
        {
            Assert.Equal(10, _rig.Server.CountOf(PromoRig.DataPath));
        }
        Assert.False(File.Exists(_rig.DataFile));
        Assert.False(launch.Manager.IsCrossPromotionBannerIsLoaded());
    }

    [Theory]
    [InlineData("silent server")]
    [InlineData("oversized body")]
    public void A_request_is_bounded_in_time_and_size(string bound)
    {
        if (bound == "silent server")
        {
            _rig.Server.Hang(PromoRig.DataPath);
        }
        else
        {
            // The 4000-letter path alone takes the body past the 2048-byte limit set below, while
            // the JSON itself stays well formed, so only the size can make the request fail.
            _rig.ServeData(PromoRig.DataJson([("com.studio.big", "http://127.0.0.1/" + new string('a', 4000) + ".png", "")]));
        }
        // Both limits are set in both cases, but each case runs into one: the silent server into
        // the 300 ms timeout, the long body into the byte limit.
        var options = _rig.Options() with { RequestTimeout = TimeSpan.FromMilliseconds(300), MaxResponseBytes = 2048 };
        var launch = _rig.Start(options: options);
        launch.StartLoading();
        // One try at the start and one about 2 seconds later fit into this span, and a third does
        // not. The second try proves that the first request was ended and counted as failed.
        launch.RunSeconds(2.5);

        Assert.Equal(2, launch.DataFileRequests.Count);
        Assert.Equal(2, launch.Manager.LoadingTries);
        Assert.False(File.Exists(_rig.DataFile));
    }

    [Fact]
    public void An_unparsable_data_file_is_neither_cached_nor_reported_as_loaded()
    {
        // The server answers normally and only the text is malformed, so this covers a parse
        // failure rather than a failed request.
        _rig.ServeData("{\"interstitialGamesList\": [oops");
        var launch = _rig.Start();
        launch.StartLoading();
        launch.RunSeconds(10);

        Assert.True(launch.Host.Log.Contains("CrossPromotion: Exception : "));
        Assert.Null(launch.Manager.crossPromotionData);
        Assert.Empty(launch.ImageRequests);
        Assert.False(File.Exists(_rig.DataFile));
        // Ten seconds would hold several retries at 2-second intervals, yet one request is made:
        // text that cannot be parsed is not fetched again, unlike an unreachable file.
        Assert.Equal(1, _rig.Server.CountOf(PromoRig.DataPath));
        Assert.False(launch.Manager.IsCrossPromotionInterstitialIsLoaded());
        Assert.False(launch.Manager.IsCrossPromotionBannerIsLoaded());
    }

    /// <summary>
    /// The last case leaves the data file intact and removes a picture instead; the others replace
    /// the bytes of the data file.
    /// </summary>
    public static TheoryData<string> CacheDamage => new()
    {
        "truncated", "trailing bytes", "header id", "record type", "foreign object", "text is not a data file", "empty", "missing banner image",
    };

    [Theory]
    [MemberData(nameof(CacheDamage))]
    public void A_damaged_cache_falls_back_to_the_server(string damage)
    {
        ServeTwoOfEach();
        var first = _rig.Start();
        first.StartLoading();
        Assert.True(first.RunUntil(first.BothReady));
        first.Dispose();
        // These bytes serve twice: as the material for the damaged versions and as the content the
        // cache must have again at the end.
        var good = File.ReadAllBytes(_rig.DataFile);

        // Byte 5 is the lowest byte of the header id, so writing 2 there means it is no longer -1.
        // Byte 17 turns the string record type from 6 into 5. The plist case is a correctly
        // encoded string, so decoding succeeds and the refusal has to come from parsing the text.
        // The trailing bytes follow a complete record, so a reader that stops at the end record
        // would miss them.
        byte[] bad = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "trailing bytes" => [.. good, 0, 0, 0],
            "header id" => Patched(good, 5, 2),
            "record type" => Patched(good, 17, 5),
            // A class record where the string should be.
            "foreign object" => [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 12, 2, 0, 0, 0, 3, (byte)'l', (byte)'i', (byte)'b', 11],
            "text is not a data file" => NrbfStringRecord.Encode("<plist>not json</plist>"),
            "empty" => [],
            _ => good,
        };
        File.WriteAllBytes(_rig.DataFile, bad);
        if (damage == "missing banner image")
        {
            // The data file still lists this banner, so the cache is readable but incomplete, and
            // that alone must trigger the fallback.
            File.Delete(Path.Combine(_rig.CacheFolder, "Banner1.png"));
        }
        var dataRequests = _rig.Server.CountOf(PromoRig.DataPath);

        var second = _rig.Start();
        second.StartLoading();
        Assert.True(second.RunUntil(second.BothReady));

        Assert.True(second.Host.Log.Contains(CrossPromotionManager.LocalOpenErrorLine));
        // Exactly one new data request is made, even when only a picture was missing.
        Assert.Equal(dataRequests + 1, _rig.Server.CountOf(PromoRig.DataPath));
        // The server still sends the same text, so a repaired cache is equal to the first one byte
        // for byte.
        Assert.Equal(good, File.ReadAllBytes(_rig.DataFile));
        Assert.True(File.Exists(Path.Combine(_rig.CacheFolder, "Banner1.png")));
        Assert.Equal(["com.studio.gamma", "com.studio.delta"], second.Manager.bannerStoreID);
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_cached_data_file_is_passed_over_with_one_line_and_left_as_it_is()
    {
        // Where FIFOs cannot be made, the test returns at once and passes without checking
        // anything.
        if (!SpecialFiles.Supported)
        {
            return;
        }
        ServeTwoOfEach();
        var first = _rig.Start();
        first.StartLoading();
        Assert.True(first.RunUntil(first.BothReady));
        first.Dispose();
        // The regular file has to go first, because a FIFO cannot be created at a path that
        // already exists.
        File.Delete(_rig.DataFile);
        SpecialFiles.MakeFifo(_rig.DataFile);

        // Off the test thread: a start that waits on the FIFO fails the test instead of hanging it.
        var second = _rig.Start();
        // WaitAsync throws once the 60 seconds are over, but it only ends the waiting; a blocked
        // start would go on running in its task.
        var ready = await Task.Run(() =>
        {
            second.StartLoading();
            return second.RunUntil(second.BothReady);
        }).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(ready);
        Assert.Equal(["com.studio.gamma", "com.studio.delta"], second.Manager.bannerStoreID);
        // Single fails on a second match, so reading and writing the cache together may name the
        // file in just one log line.
        Assert.Single(second.Host.Log.Entries, e => e.Message.Contains("CommonLink.save", StringComparison.Ordinal));
        // The log writes the path with forward slashes, so the expected text is converted to
        // match.
        Assert.True(second.Host.Log.Contains(CrossPromotionManager.LocalOpenErrorLine + " (" + _rig.DataFile.Replace('\\', '/')));
        // The fetched data must not replace the FIFO, so the ads work in this launch without a
        // cached data file.
        Assert.Equal(Sandspan.Engine.Storage.FileKind.Fifo, Sandspan.Engine.Storage.FileKinds.OfEntry(_rig.DataFile));
    }

    private static byte[] Patched(byte[] bytes, int at, byte value)
    {
        // Working on a copy keeps the good bytes intact for the comparison at the end of the
        // damage test.
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    [Fact]
    public void Entries_with_an_unsafe_id_or_a_non_web_image_path_are_skipped_with_one_line_for_the_list()
    {
        // Entries 1 to 4 each fail one check: a malformed id, a file URL, a script URL and an
        // empty id. The valid entries at 0 and 5 stand around them, which shows that a bad entry
        // does not end the walk.
        _rig.ServeData(PromoRig.DataJson(
            [
                ("com.studio.good", _rig.ServeImage("/ok.png", Red), ""),
                ("com.x; rm -rf ~", _rig.ServeImage("/shell.png", Green), ""),
                ("com.studio.file", "file:///etc/passwd", ""),
                ("com.studio.script", "javascript:alert(1)", ""),
                ("", _rig.ServeImage("/noid.png", Green), ""),
                ("com.studio.last", _rig.ServeImage("/last.png", Blue), ""),
            ]));
        var launch = _rig.Start();
        launch.StartLoading();
        Assert.True(launch.RunUntil(launch.Manager.IsCrossPromotionInterstitialIsLoaded));

        Assert.Equal(["com.studio.good", "com.studio.last"], launch.Manager.interstitialStoreID);
        // No sorting is needed here, because the pictures of one list are requested in list order.
        // The shell.png and noid.png pictures are served but must not be requested.
        Assert.Equal(["/ok.png", "/last.png"], _rig.Server.Requests.Where(p => p != PromoRig.DataPath));
        var line = Assert.Single(launch.Host.Log.Entries, e => e.Message.Contains("Skipped", StringComparison.Ordinal)).Message;
        // The line describes the first three failures and folds the rest into a count, so four
        // skipped entries end with "and 1 more".
        Assert.StartsWith("CrossPromotion: Skipped 4 Interstitial entries that failed their checks (entry 1: 'com.x; rm -rf ~' is not a package id; entry 2: image path 'file:///etc/passwd' is not an http or https URL;", line);
        Assert.EndsWith("; and 1 more).", line);
        // The last entry keeps its list position 5 in the file name, although it is only the
        // second game loaded.
        Assert.True(File.Exists(Path.Combine(_rig.CacheFolder, "Interstitial5.png")));
        Assert.False(File.Exists(Path.Combine(_rig.CacheFolder, "Interstitial1.png")));
    }

    [Fact]
    public void A_picture_larger_than_the_bound_is_refused_before_decoding()
    {
        // The picture is 5000 pixels wide but 1 high, so it breaks the limit of 4096 per side
        // while holding few pixels in all.
        _rig.ServeData(PromoRig.DataJson(
            [
                ("com.studio.huge", _rig.ServeImage("/huge.png", Red, 5000, 1), ""),
                ("com.studio.small", _rig.ServeImage("/small.png", Green), ""),
            ]));
        // A refused picture counts as a failed try and is requested again, so this limit is what
        // makes the expected count 2.
        var launch = _rig.Start(options: _rig.Options() with { ImageTries = 2 });
        launch.StartLoading();
        Assert.True(launch.RunUntil(launch.Manager.IsCrossPromotionInterstitialIsLoaded));

        Assert.Equal(["com.studio.small"], launch.Manager.interstitialStoreID);
        Assert.Equal(2, _rig.Server.CountOf("/huge.png"));
        Assert.True(launch.Host.Log.Contains("larger than 4096 x 4096"));
        Assert.False(File.Exists(Path.Combine(_rig.CacheFolder, "Interstitial0.png")));
    }

    [Fact]
    public void A_failing_image_is_retried_with_a_growing_delay_and_then_given_up()
    {
        // The counter is raised in the server's callback, possibly on another thread, hence the
        // interlocked increment. Calls 1 and 2 get a 500 answer, and call 3 gets the picture.
        var attempts = 0;
        var png = Texture2D.EncodePng(Enumerable.Repeat(Green, 4).ToArray(), 2, 2);
        _rig.Server.Route("/flaky.png", () => Interlocked.Increment(ref attempts) <= 2
            ? new LoopbackResponse(500, string.Empty) { ContentType = "text/plain" }
            : LoopbackHttpServer.Bytes(png, "image/png"));
        // Not a picture at all: decoding fails like a failed request.
        _rig.Server.Serve("/broken.png", Encoding.UTF8.GetBytes("<html>not an image</html>"), "image/png");
        _rig.ServeData(PromoRig.DataJson(
            [
                ("com.studio.broken", _rig.Server.Url("/broken.png"), ""),
                ("com.studio.flaky", _rig.Server.Url("/flaky.png"), ""),
            ]));
        var launch = _rig.Start();
        launch.StartLoading();
        Assert.True(launch.RunUntil(launch.Manager.IsCrossPromotionInterstitialIsLoaded));

        // The abandoned entry leaves no gap in the lists: its id is absent, just as its sprite is.
        Assert.Equal(["com.studio.flaky"], launch.Manager.interstitialStoreID);
        Assert.Equal(5, _rig.Server.CountOf("/broken.png"));
        Assert.Equal(3, _rig.Server.CountOf("/flaky.png"));
        Assert.True(launch.Host.Log.Contains("CrossPromotion: Giving up on Interstitial image 0 after 5 tries."));

        var tries = launch.ImageRequests.Where(r => r.Kind == "Interstitial").ToArray();
        // All five tries of entry 0 come before the first of entry 1, so the pictures of a list
        // are loaded one after another and a failing one holds up the rest.
        Assert.Equal([0, 0, 0, 0, 0, 1, 1, 1], tries.Select(r => r.Entry));
        // Each try is paired with the next, so eight tries give seven gaps, rounded to whole
        // seconds to absorb frame delays. The 0 in the middle is the step from the last try of
        // entry 0 to the first of entry 1, which follows without a wait.
        var gaps = tries.Zip(tries.Skip(1), (a, b) => Math.Round(b.Time - a.Time)).ToArray();
        // The broken image waits 1, 2, 4 and 8 seconds between its five tries; the flaky one 1 then 2.
        Assert.Equal([1, 2, 4, 8, 0, 1, 2], gaps);
    }
}
