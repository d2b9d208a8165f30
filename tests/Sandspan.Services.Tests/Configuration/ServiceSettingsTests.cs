/*
 * Tests how ServiceSettings.Load turns a settings file into settings when the file is missing,
 * partial or damaged. Each test prepares a temporary folder, loads from it and compares the values
 * with the defaults; the log's counters show whether a problem was reported.
 */
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Logging;
using Sandspan.Services.Analytics;
using Sandspan.Services.Configuration;

namespace Sandspan.Services.Tests.Configuration;

public sealed class ServiceSettingsTests
{
    /// <summary>
    /// ReadAds fills whatever type the caller names, so the defaults of the ads section are this
    /// class's property initialisers.
    /// </summary>
    private sealed class AdsSection
    {
        public double FillRate { get; set; } = 0.9;
        public int LoadSeconds { get; set; } = 2;
    }

    [Fact]
    public void A_missing_file_is_created_with_the_defaults_and_reads_back_the_same()
    {
        using var folder = new TempFolder();
        var log = new Log();

        var created = ServiceSettings.Load(folder.Path, log);
        // The first call wrote the file, so this one goes through reading and parsing; equal JSON
        // shows that nothing is lost on the way.
        var reread = ServiceSettings.Load(folder.Path, log);

        Assert.True(File.Exists(Path.Combine(folder.Path, ServiceSettings.FileName)));
        Assert.Equal(RemoteConfigSettings.BundledSource, reread.RemoteConfig.Source);
        Assert.Equal(AnalyticsEnvironment.Release, reread.Analytics.Environment);
        Assert.Null(reread.Analytics.CollectorUrl);
        Assert.Equal(created.ToJson(), reread.ToJson());
        // A missing file is a normal first start, so it raises neither a warning nor an error.
        Assert.Equal(0, log.ErrorCount + log.WarningCount);
    }

    [Fact]
    public void A_file_naming_some_keys_takes_the_defaults_for_the_rest()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, ServiceSettings.FileName), """
            {
              // comments are allowed, the file is edited by hand
              "analytics": { "environment": "Development" },
              "crossPromotion": { "installedIds": ["com.other.game"] },
              "ads": { "fillRate": 0.5 }
            }
            """);

        var settings = ServiceSettings.Load(folder.Path, new Log());

        Assert.Equal(AnalyticsEnvironment.Development, settings.Analytics.Environment);
        Assert.Null(settings.Analytics.CollectorUrl);
        Assert.Equal(60, settings.RemoteConfig.PollSeconds);
        Assert.Equal(RemoteConfigSettings.BundledSource, settings.RemoteConfig.Source);
        Assert.Equal(new[] { "com.other.game" }, settings.CrossPromotion.InstalledIds);
        Assert.Equal(string.Empty, settings.CrossPromotion.DataUrl);
        // The file sets fillRate to 0.5 and leaves out loadSeconds, so the first value replaces
        // 0.9 and the second stays 2.
        var ads = settings.ReadAds<AdsSection>();
        Assert.Equal(0.5, ads.FillRate);
        Assert.Equal(2, ads.LoadSeconds);
    }

    /// <summary>
    /// The cases are an unknown environment name, text in place of a number in an object that also
    /// lacks its last brace, and a root that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"analytics\": { \"environment\": \"Staging\" } }")]
    [InlineData("{ \"remoteConfig\": { \"pollSeconds\": \"often\" } ")]
    [InlineData("[]")]
    public void A_damaged_file_is_reported_once_left_untouched_and_the_defaults_are_used(string text)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, ServiceSettings.FileName);
        File.WriteAllText(path, text);
        var log = new Log();

        var settings = ServiceSettings.Load(folder.Path, log);

        Assert.Equal(1, log.ErrorCount);
        Assert.Equal(AnalyticsEnvironment.Release, settings.Analytics.Environment);
        Assert.Equal(60, settings.RemoteConfig.PollSeconds);
        // The text stays as it was, so a slip made while editing by hand does not cost the user
        // the rest of the file.
        Assert.Equal(text, File.ReadAllText(path));
    }
}
