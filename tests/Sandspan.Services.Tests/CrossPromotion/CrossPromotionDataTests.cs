/*
 * Checks the inputs that decide what cross-promotion loads and where it stores it: the data text,
 * the account name and the settings file. The parser and the name check are static and are called
 * directly, with no server or host. The last two tests go through a PromoRig instead, which pairs
 * a local server with a data folder, so they can compare what was requested with what reached the
 * disk. In those tests the data is served before loading starts.
 */
using System.Text.Json;
using Sandspan.Services.CrossPromotion;

namespace Sandspan.Services.Tests.CrossPromotion;

public sealed class CrossPromotionDataTests
{
    [Fact]
    public void Absent_and_null_keys_read_as_defaults_and_unknown_keys_are_ignored()
    {
        // The list holds a partial entry with an unknown key and a null entry, so one parse covers
        // absent, extra and null input at two depths.
        var data = CrossPromotionData.Parse("""
            {
              "version": 3,
              "interstitialGamesList": { "interstitialDataList": [ { "bundleID": "com.a.b", "extra": true }, null ] },
              "bannerGamesList": { "bannerDataList": null }
            }
            """);
        var first = data.interstitialGamesList.interstitialDataList[0];
        Assert.Equal("com.a.b", first.bundleID);
        Assert.Equal(string.Empty, first.portraitImagePath);
        Assert.Equal(string.Empty, data.interstitialGamesList.interstitialDataList[1].bundleID);
        Assert.Empty(data.bannerGamesList.bannerDataList);
        // The parent object is present but this key is not, so 10 is the default and was not read
        // from the text.
        Assert.Equal(10, data.bannerGamesList.bannerRefreshTime);

        var empty = CrossPromotionData.Parse("{}");
        Assert.Empty(empty.interstitialGamesList.interstitialDataList);
        Assert.Empty(empty.bannerGamesList.bannerDataList);
    }

    /// <summary>
    /// The texts fail in different ways: no JSON at all, a null root, an array root, and a value of
    /// the wrong type inside each list. ThrowsAny is needed because the JSON reader may throw a
    /// type derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"bannerGamesList\": {\"bannerRefreshTime\": \"soon\"}}")]
    [InlineData("{\"interstitialGamesList\": {\"interstitialDataList\": [ {\"bundleID\": 5} ]}}")]
    public void Text_that_is_not_a_data_file_is_refused(string json) =>
        Assert.ThrowsAny<JsonException>(() => CrossPromotionData.Parse(json));

    /// <summary>
    /// Dots, dashes, underscores and spaces pass inside a name, but separators, a colon, a trailing
    /// dot and a leading space do not, because the name becomes one folder under
    /// CrossPromotionData.
    /// </summary>
    [Theory]
    [InlineData("GooglePlay", true)]
    [InlineData("Amazon Store", true)]
    [InlineData("acct-2.b_c", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../../etc", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/abs", false)]
    [InlineData("C:", false)]
    [InlineData("trailing.", false)]
    [InlineData(" padded", false)]
    public void An_account_name_must_be_one_plain_folder_name(string name, bool valid) =>
        Assert.Equal(valid, CrossPromotionCache.IsValidAccountName(name));

    [Fact]
    public void The_settings_file_names_the_data_url_the_account_folder_and_the_installed_games()
    {
        using var rig = new PromoRig();
        // The first game is listed in installedIds below, so only the second is loaded. It keeps
        // its list position in the file name, hence Interstitial1.png.
        rig.ServeData(PromoRig.DataJson(
            [("com.studio.mine", rig.ServeImage("/a.png", new Sandspan.Engine.Mathematics.Rgba32(9, 9, 9, 255)), ""), ("com.studio.new", rig.ServeImage("/b.png", new Sandspan.Engine.Mathematics.Rgba32(9, 9, 9, 255)), "")]));
        File.WriteAllText(Path.Combine(rig.DataFolder, "settings.json"), $$"""
            { "crossPromotion": { "dataUrl": "{{rig.Server.Url(PromoRig.DataPath)}}", "accountName": "Publisher", "installedIds": ["com.studio.mine"] } }
            """);
        using var headless = Sandspan.TestSupport.TestHosts.Headless(rig.DataFolder);
        headless.Host.Enter();
        var manager = CrossPromotionManager.Install(new Sandspan.Engine.Core.GameObject("CrossPromotion"));
        manager.LoadDataFileFromLocal();
        // The bound of 200 frames turns a load that never finishes into a failed assertion below
        // instead of an endless loop.
        for (var i = 0; i < 200 && !manager.IsCrossPromotionInterstitialIsLoaded(); i++)
        {
            Assert.True(manager.Web.WaitIdle(TimeSpan.FromSeconds(120)));
            headless.Step();
        }

        Assert.Equal(["com.studio.new"], manager.interstitialStoreID);
        Assert.True(File.Exists(Path.Combine(rig.DataFolder, "CrossPromotionData", "Publisher", "Interstitial1.png")));
    }

    [Fact]
    public void An_account_name_that_would_leave_the_cache_folder_turns_house_ads_off()
    {
        using var rig = new PromoRig();
        rig.ServeData(PromoRig.DataJson([]));
        var launch = rig.Start(options: rig.Options() with { AccountName = "../outside" });
        launch.StartLoading();
        launch.RunSeconds(3);

        Assert.Empty(rig.Server.Requests);
        // Joined to CrossPromotionData, "../outside" would resolve to this folder directly under
        // the data folder.
        Assert.False(Directory.Exists(Path.Combine(rig.DataFolder, "outside")));
        Assert.True(launch.Host.Log.Contains("cannot be a cache folder"));
    }
}
