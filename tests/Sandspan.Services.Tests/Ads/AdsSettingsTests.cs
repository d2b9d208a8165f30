/*
 * Checks how the ads section of the service settings file turns into network behaviour and ad unit
 * ids. Two tests go through Read, which writes the given JSON into a temporary data folder, loads
 * it with ServiceSettings and returns the AdsSettings together with the log used for loading. The
 * third calls Normalized directly on settings built in code.
 */
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Configuration;
using Sandspan.TestSupport;

namespace Sandspan.Services.Tests.Ads;

public sealed class AdsSettingsTests
{
    private static AdsSettings Read(string json, out Log log)
    {
        var dir = TestHosts.NewDataFolder();
        try
        {
            File.WriteAllText(Path.Combine(dir, ServiceSettings.FileName), json);
            log = new Log();
            return AdsSettings.FromServiceSettings(ServiceSettings.Load(dir, log));
        }
        finally
        {
            // The folder is deleted even when loading throws, and before the caller looks at the
            // result, so the returned settings must not depend on the file.
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void The_ads_section_sets_network_behaviour_and_units_and_leaves_the_rest_at_defaults()
    {
        var settings = Read("""
            { "ads": {
                "network": { "fillRate": 0.5, "formatFillRates": { "Rewarded": 0 }, "consentRequired": true },
                "mediation": { "loadLatency": 2, "networkNames": [ "Alpha", "Beta" ] },
                "units": { "maxSdkKey": "release-key", "admobAppOpenIds": [ "a", " ", "b" ] } } }
            """, out _);
        Assert.Equal(0.5, settings.Network.FillRate);
        // A format's own rate wins over the general one: Rewarded gets its 0, while Interstitial
        // has no entry and falls back to 0.5.
        Assert.Equal(0, settings.Network.FillRateFor(AdFormat.Rewarded));
        Assert.Equal(0.5, settings.Network.FillRateFor(AdFormat.Interstitial));
        Assert.True(settings.Network.ConsentRequired);
        Assert.Equal(2, settings.Mediation.LoadLatency);
        Assert.Equal(new[] { "Alpha", "Beta" }, settings.Mediation.NetworkNames);
        // The 0.5 set for the network must not reach the mediation settings, which keep their
        // default.
        Assert.Equal(1.0, settings.Mediation.FillRate);
        var manager = new AdsManager();
        settings.ApplyUnits(manager);
        Assert.Equal("release-key", manager.maxSdkKey);
        // The blank id is dropped, so three entries give two.
        Assert.Equal(new[] { "a", "b" }, manager.admobAppOpenID);
        Assert.Equal(new AdUnitSettings().AdmobBannerId, manager.admobBannerID);
    }

    [Fact]
    public void A_damaged_ads_section_falls_back_to_defaults_that_serve_every_request()
    {
        var settings = Read("""{ "ads": { "network": { "fillRate": "lots" } } }""", out var log);
        Assert.Equal(1.0, settings.Network.FillRate);
        Assert.Equal(0, settings.Network.DisplayFailureRate);
        Assert.True(settings.Network.InitializeSucceeds);
        Assert.NotEmpty(settings.Units.AdmobInterstitialIds);
        Assert.True(log.ErrorCount > 0 || Log.Global.ErrorCount > 0);
    }

    [Theory]
    [InlineData(-1.0, 2.0, 0.0, 1.0)]
    [InlineData(double.NaN, double.NaN, 0.0, 0.0)]
    [InlineData(0.25, 0.5, 0.25, 0.5)]
    public void Out_of_range_rates_are_clamped(double fill, double failure, double expectedFill, double expectedFailure)
    {
        // Rates are held to 0 to 1: -1 becomes 0, 2 becomes 1 and NaN becomes 0, while 0.25 and
        // 0.5 pass unchanged.
        var normal = new AdSdkSettings { FillRate = fill, DisplayFailureRate = failure, LoadLatency = -3 }.Normalized();
        Assert.Equal(expectedFill, normal.FillRate);
        Assert.Equal(expectedFailure, normal.DisplayFailureRate);
        // A negative latency becomes 0.5, not 0.
        Assert.Equal(0.5, normal.LoadLatency);
    }
}
