/*
 * Checks how remote config copes with sources that redirect, fail or answer with too much, and how
 * the settings that name a source are limited. The fetch tests run a whole game against a loopback
 * server and watch the loaded event, where null means that no values could be given. The others
 * call the source factory, the settings loader or the service directly with files in a temporary
 * folder. Failures are expected to end in a null, a problem text or a log line, with the game or
 * loader carrying on.
 */
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Logging;
using Sandspan.Services.Configuration;
using Sandspan.Services.RemoteConfig;
using Sandspan.Services.RemoteConfig.Sdk;
using Sandspan.Services.Tests.Support;

namespace Sandspan.Services.Tests.RemoteConfig;

/// <summary>Redirecting, failing and hostile remote-config sources, and the bounds on the settings.</summary>
public sealed class RemoteFetchBoundsTests
{
    private const string Values = """{ "banner": 2, "interstitialAfterTime": 90 }""";

    /// <summary>
    /// Has to be called before StartServices, so that the list also holds the outcome of the first
    /// fetch.
    /// </summary>
    private static List<RemoteConfigHandle?> Listen()
    {
        var loaded = new List<RemoteConfigHandle?>();
        RemoteConfigManager.FirebaseRemoteConfigLoadedEvent += h => loaded.Add(h);
        return loaded;
    }

    // Each hop names the next: /r0 -> /r1 -> ... -> the values.
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Redirects_are_followed_three_times_at_most(int hops, bool fetched)
    {
        using var server = new LoopbackHttpServer(r =>
        {
            // Dropping "/r" leaves the hop number. With 3 hops, /r0 to /r2 redirect and /r3
            // answers with the values; with 4, /r3 redirects as well, and /r4 is never requested.
            // Both cases therefore show the same four paths.
            var n = int.Parse(r.Path[2..], System.Globalization.CultureInfo.InvariantCulture);
            return n < hops ? LoopbackHttpServer.Redirect("/r" + (n + 1)) : LoopbackHttpServer.Json(Values);
        });
        using var game = new ServiceGame(ServiceGame.Settings(server.Url("/r0")));
        var loaded = Listen();
        game.StartServices();

        Assert.True(game.WaitFor(() => loaded.Count == 1));
        Assert.Equal(fetched, loaded[0] is not null);
        // Three redirects followed, and a fourth not.
        Assert.Equal(["/r0", "/r1", "/r2", "/r3"], server.Requests.Select(r => r.Path));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/config.json")]
    public void A_redirect_to_another_scheme_is_a_logged_failure_and_the_fetch_is_tried_again(string location)
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Redirect(location));
        using var game = new ServiceGame(ServiceGame.Settings(server.Url("/config.json")));
        var loaded = Listen();
        game.StartServices();

        Assert.True(game.WaitFor(() => loaded.Count == 1));
        Assert.Null(loaded[0]);
        Assert.True(game.Host.Log.Contains("redirect"));

        // The same URL now answers with values, so the retry succeeds without a restart and shows
        // that the refused redirect did not end the fetching.
        server.Handler = _ => LoopbackHttpServer.Json(Values);
        game.Headless.StepSeconds(RemoteConfigManager.RetrySeconds + 1);
        Assert.True(game.WaitFor(() => loaded.Count == 2));
        Assert.Equal(2, loaded[1]!.GetValue("banner").LongValue);
        Assert.Equal(0, game.Host.ExceptionCount);
    }

    [Fact]
    public void A_slow_or_huge_answer_is_a_failure_within_bounds_and_the_game_goes_on()
    {
        // 64 MiB, far more than a set of config values needs.
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Huge(64L << 20));
        using var game = new ServiceGame(ServiceGame.Settings(server.Url("/config.json")));
        var loaded = Listen();
        game.StartServices();

        Assert.True(game.WaitFor(() => loaded.Count == 1));
        Assert.Null(loaded[0]);
        Assert.True(game.Host.Log.Contains("Remote config service: fetch failed"));
    }

    [Fact]
    public void A_source_url_of_many_kilobytes_costs_the_log_a_few_hundred_characters_per_failure()
    {
        // Nothing listens there, so every retry fails and says so.
        var url = LoopbackHttpServer.UnreachableUrl() + "?" + new string('q', 60_000);
        using var game = new ServiceGame(ServiceGame.Settings(url));
        var loaded = Listen();
        game.StartServices();
        // Each pass waits for one more failed load, then steps the clock past the retry delay so
        // that the next fetch can start.
        for (var i = 1; i <= 4; i++)
        {
            Assert.True(game.WaitFor(() => loaded.Count == i));
            game.Headless.StepSeconds(RemoteConfigManager.RetrySeconds + 1);
        }

        Assert.Equal(4, game.Host.Log.CountOf("Remote config service: fetch failed: cannot reach "));
        // The whole log has to fit in 16384 characters, while the query alone has 60000, so
        // writing the URL out in full even once would fail.
        Assert.InRange(game.Host.Log.Entries.Sum(e => e.Message.Length), 0, 16 * 1024);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:application/json,{}")]
    [InlineData("ftp://example.org/values.json")]
    public void A_source_of_another_scheme_is_refused_with_the_documented_error(string source)
    {
        // Refusal is a null source with the reason in problem, not an exception.
        Assert.Null(RemoteConfigSource.Create(source, Path.GetTempPath(), out var problem));
        Assert.Contains("is neither an http(s) URL nor a file path", problem);
    }

    [Theory]
    [InlineData(0.5, 10)]
    [InlineData(10, 10)]
    [InlineData(60, 60)]
    public void The_poll_interval_has_a_floor_of_ten_seconds(double written, double used)
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, ServiceSettings.FileName), $$"""{ "remoteConfig": { "pollSeconds": {{written}} } }""");
        var log = new Log();

        Assert.Equal(used, ServiceSettings.Load(folder.Path, log).RemoteConfig.PollSeconds);
        // Only a value that had to be raised is warned about: 0.5 becomes 10 with one warning,
        // while 10 and 60 are kept silently.
        Assert.Equal(written < used ? 1 : 0, log.WarningCount);
    }

    [Fact]
    public void A_settings_file_of_many_megabytes_is_refused_with_a_log_line()
    {
        using var folder = new TempFolder();
        // The padding alone is as long as the limit, so the JSON around it pushes the file over.
        // The text is well formed, which leaves size as the only ground for refusal.
        File.WriteAllText(Path.Combine(folder.Path, ServiceSettings.FileName), "{ \"ads\": { \"pad\": \"" + new string('x', ServiceSettings.MaxFileBytes) + "\" } }");
        var log = new Log();

        var settings = ServiceSettings.Load(folder.Path, log);

        Assert.NotNull(settings.Problem);
        Assert.True(log.Contains("larger than"));
        Assert.Empty(settings.Ads);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "values": { "banner": 3 } }""")]
    [InlineData(null)]
    public void Stored_values_that_are_damaged_or_missing_fall_back_to_the_built_in_defaults(string? stored)
    {
        using var folder = new TempFolder();
        // In the null case no file is written, which stands for a first start.
        if (stored is not null)
        {
            File.WriteAllText(Path.Combine(folder.Path, RemoteConfigService.ActivatedFileName), stored);
        }
        // The trailing separator is trimmed first; with it in place, GetDirectoryName would only
        // strip the separator and return the asset folder itself, not its parent.
        var program = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Sandspan.Engine.Core.HostOptions.DefaultAssetRoot))!;
        // No fetch is started here, so the answers come only from the stored file and the bundled
        // defaults.
        using var service = new RemoteConfigService(LoopbackHttpServer.UnreachableUrl(), program, folder.Path, new Log());

        // The bundled file says 120 seconds between timed interstitials.
        Assert.Equal(120, service.GetValue("interstitialAfterTime").LongValue);
        // Damaged or missing storage gives the bundled 1, readable storage gives its own 3. That
        // stored file has no interstitialAfterTime, yet 120 is still expected above, so defaults
        // fill in key by key.
        Assert.Equal(stored is null || stored.StartsWith("{ not", StringComparison.Ordinal) ? 1 : 3, service.GetValue("banner").LongValue);
    }
}
