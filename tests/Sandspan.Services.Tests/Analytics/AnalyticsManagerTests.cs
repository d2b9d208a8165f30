/*
 * Checks how AnalyticsManager treats an event on its way to the event log: which names are
 * repaired or refused, what a development build sends, and what happens before the service is
 * ready or when it cannot start. Each test builds a ServiceGame, usually calls StartServices,
 * triggers events through the static manager and reads back the host's log and the event log. A
 * normal start records a login event of its own, so expected lists begin with it.
 */
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Logging;
using Sandspan.Services.Analytics;
using Sandspan.Services.Analytics.Sdk;
using Sandspan.Services.Configuration;
using Sandspan.Services.RemoteConfig;
using Sandspan.Services.Tests.Support;

namespace Sandspan.Services.Tests.Analytics;

public sealed class AnalyticsManagerTests
{
    /// <summary>
    /// The event log holds one JSON object per line. Empty pieces are removed because the text
    /// after the last newline would not parse. The names come back in file order.
    /// </summary>
    private static string[] EventNames(ServiceGame game) =>
        game.EventLog().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();

    [Theory]
    [InlineData("Level Up-1", "Level_Up_1", new[] { ' ', '-' })]
    [InlineData("a:b c", "a_b_c", new[] { ':', ' ' })]
    [InlineData("LevelUp_3.v2/é", "LevelUp_3.v2/é", new char[0])]
    public void Separators_are_repaired_with_one_line_each_and_other_characters_pass(string name, string sent, char[] found)
    {
        using var game = new ServiceGame();
        game.StartServices();

        AnalyticsManager.TriggerFirebaseEvent(name);

        // One line for each separator found: "a:b c" gives two, for the colon and the space. The
        // last row gives none, and its dot, slash and accented letter are sent unchanged.
        Assert.Equal(found.Length, game.Host.Log.CountOf("Special character found "));
        foreach (var c in found)
        {
            Assert.True(game.Host.Log.Contains($"Special character found {c}"));
        }
        Assert.Equal(new[] { AnalyticsService.EventLogin, sent }, EventNames(game));
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 40 characters still pass, 41 do not.
    /// </summary>
    [Theory]
    [InlineData(40, true)]
    [InlineData(41, false)]
    public void Names_of_up_to_forty_characters_are_sent(int length, bool sent)
    {
        using var game = new ServiceGame();
        game.StartServices();
        var name = new string('e', length);

        AnalyticsManager.TriggerFirebaseEvent(name);

        Assert.Equal(sent, EventNames(game).Contains(name));
        // A refused name leaves exactly one line, at error level, and an accepted one leaves none.
        Assert.Equal(sent ? 0 : 1, game.Host.Log.CountOf("exceeds 40 characters", LogLevel.Error));
    }

    [Fact]
    public void A_development_build_only_logs_plain_events_but_sends_parameterised_ones()
    {
        using var game = new ServiceGame(ServiceGame.Settings(environment: "Development"));
        game.StartServices();

        AnalyticsManager.TriggerFirebaseEvent("ReviveGameWithCoins");
        AnalyticsManager.TriggerFirebaseEvent("ad_impression", new Parameter("ad_platform", "AppLovin"), new Parameter("value", 0.25));

        Assert.True(game.Host.Log.Contains("Analytics event: ReviveGameWithCoins"));
        Assert.True(game.Host.Log.Contains("Analytics: event ReviveGameWithCoins cannot be reported in the development environment."));
        // The login is missing here as well: it carries no parameters, so in development it is
        // held back like the revive event.
        Assert.Equal(new[] { "ad_impression" }, EventNames(game));
        // Parsing the whole log as one document works only because it holds a single event; a
        // second line would make the parser throw.
        var line = System.Text.Json.JsonDocument.Parse(game.EventLog()).RootElement;
        Assert.Equal("AppLovin", line.GetProperty("parameters").GetProperty("ad_platform").GetString());
        Assert.Equal(0.25, line.GetProperty("parameters").GetProperty("value").GetDouble());
        Assert.True(line.TryGetProperty("time", out _));
    }

    [Fact]
    public void Events_before_the_service_is_ready_are_lost_without_a_line()
    {
        using var game = new ServiceGame();
        // A single step is too short for the service to become ready, which the flag check below
        // confirms.
        game.Step();
        AnalyticsManager.TriggerFirebaseEvent("LevelUp 2");
        Assert.False(AnalyticsManager.FirebaseInitialized);

        game.StartServices();
        AnalyticsManager.TriggerFirebaseEvent("LevelUp_3");

        Assert.Equal(new[] { AnalyticsService.EventLogin, "LevelUp_3" }, EventNames(game));
        // The lost name had a space in it. No repair line for it shows that the event was dropped
        // before its name was looked at.
        Assert.False(game.Host.Log.Contains("Special character found"));
    }

    [Fact]
    public void Ready_listeners_run_before_the_flag_is_set_and_the_login_follows()
    {
        using var game = new ServiceGame(install: go =>
        {
            go.AddComponent<Sandspan.Services.Device.MainThreadDispatcher>();
            go.AddComponent<AnalyticsManager>();
        });
        // Nullable, so a listener that was never called leaves null, and the check for false fails
        // on that too.
        bool? flagDuringCallback = null;
        AnalyticsManager.OnFirebaseInitialized += () => flagDuringCallback = AnalyticsManager.FirebaseInitialized;

        game.StartServices();

        Assert.False(flagDuringCallback);
        Assert.Equal(new[] { AnalyticsService.EventLogin }, EventNames(game));
    }

    [Fact]
    public void An_unreadable_settings_file_fails_the_dependency_check_and_nothing_starts()
    {
        using var folder = new TempFolder();
        // A folder under the settings file's name cannot be read as a file, which makes the
        // settings unreadable without touching permissions.
        Directory.CreateDirectory(Path.Combine(folder.Path, ServiceSettings.FileName));
        using var game = new ServiceGame(dataPath: folder.Path);
        var loaded = 0;
        RemoteConfigManager.FirebaseRemoteConfigLoadedEvent += _ => loaded++;
        game.Headless.StepSeconds(0.2);

        var analytics = game.Services.GetComponent<AnalyticsManager>()!;
        Assert.True(game.WaitFor(() => analytics.DependencyStatus == DependencyStatus.UnavailableInvalid));
        // Runs past the retry interval, so a remote config retry would have had time to load
        // something or start the service.
        game.Headless.StepSeconds(RemoteConfigManager.RetrySeconds + 1);
        Assert.False(AnalyticsManager.FirebaseInitialized);
        Assert.Equal(0, loaded);
        Assert.Equal(string.Empty, game.EventLog());
    }
}
