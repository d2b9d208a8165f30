/*
 * Drives the remote config manager through a headless game whose source is a loopback server, a
 * local file, an unreachable address or the bundled values. A test usually builds the game,
 * attaches a Listener, calls StartServices and waits for the loaded event, which carries a handle,
 * or null when there are no values to give. Stepping the clock past RetrySeconds or the poll
 * interval then shows whether another fetch begins. The listener has to exist before StartServices
 * to be sure of hearing the first load. FetchCycles tells how many fetches the manager itself has
 * started.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Logging;
using Sandspan.Services.Analytics;
using Sandspan.Services.RemoteConfig;
using Sandspan.Services.RemoteConfig.Sdk;
using Sandspan.Services.Startup;
using Sandspan.Services.Tests.Support;

namespace Sandspan.Services.Tests.RemoteConfig;

public sealed class RemoteConfigManagerTests
{
    /// <summary>
    /// One number, one boolean, digits inside a string and a word, so a single fetch shows how each
    /// converts: "90" reads as the number 90, and "two" reads as 0.
    /// </summary>
    private const string Values = """{ "banner": 2, "adaptiveBanner": true, "interstitialAfterTime": "90", "reward": "two" }""";

    // Records what listeners are told, in order.
    private sealed class Listener
    {
        /// <summary>
        /// A null entry records a load that ended without values, so the count still grows when a
        /// fetch fails.
        /// </summary>
        public readonly List<RemoteConfigHandle?> Loaded = new();
        public readonly List<RemoteConfigHandle> Updated = new();

        public Listener()
        {
            RemoteConfigManager.FirebaseRemoteConfigLoadedEvent += h => Loaded.Add(h);
            RemoteConfigManager.FirebaseRemoteConfigUpdatedEvent += h => Updated.Add(h);
        }
    }

    private static RemoteConfigManager Manager(ServiceGame game) => game.Services.GetComponent<RemoteConfigManager>()!;

    // What the service tells its update listeners, on its own thread.
    private static System.Collections.Concurrent.ConcurrentQueue<ConfigUpdateEventArgs> Updates()
    {
        // A concurrent queue, because the handler adds from the service's thread while the test
        // reads from its own. Tests call this after the first load, so the queue holds only later
        // changes.
        var updates = new System.Collections.Concurrent.ConcurrentQueue<ConfigUpdateEventArgs>();
        RemoteConfigService.DefaultInstance.OnConfigUpdateListener += (_, e) => updates.Enqueue(e);
        return updates;
    }

    [Fact]
    public void Values_fetched_from_a_url_are_activated_stored_and_handed_to_listeners()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Json(Values));
        // The update poll is set far beyond the minute stepped below: its own GET, due at 60 s of
        // the same clock as the retry, would race the count of requests.
        using var game = new ServiceGame(ServiceGame.Settings(server.Url("/config.json"), poll: 3600));
        var listener = new Listener();
        game.StartServices();

        Assert.True(game.WaitFor(() => listener.Loaded.Count == 1));
        var handle = listener.Loaded[0]!;
        Assert.Equal(2, handle.GetValue("banner").LongValue);
        Assert.True(handle.GetValue("adaptiveBanner").BooleanValue);
        Assert.Equal(90, handle.GetValue("interstitialAfterTime").LongValue);
        // A word that is no number and a key that is absent both read as 0; only ContainsKey tells
        // them apart.
        Assert.Equal(0, handle.GetValue("reward").LongValue);
        Assert.Equal(0, handle.GetValue("appOpen").LongValue);
        Assert.False(handle.ContainsKey("appOpen"));
        // Success leaves two traces: the preference set to 1 and the activated values in the data
        // folder, which a later offline start reads.
        Assert.Equal(1, game.Host.Prefs.GetInt(RemoteConfigManager.FirebaseRemoteConfigPref));
        Assert.True(File.Exists(Path.Combine(game.DataPath, RemoteConfigService.ActivatedFileName)));
        var log = game.Host.Log;
        Assert.True(log.Contains("Remote Config: Initializing Remote Config..."));
        Assert.True(log.Contains("Remote Config: Fetching data..."));
        Assert.True(log.Contains("Remote Config: Remote data loaded and ready for use. Last fetch time "));
        Assert.Equal("GET", Assert.Single(server.Requests).Method);

        // Live: no retry, and the loaded event is not raised again. A retry would start on this
        // thread, so the count of fetch cycles decides it whatever the loopback server is doing.
        game.Headless.StepSeconds(RemoteConfigManager.RetrySeconds + 1);
        Assert.Equal(1, Manager(game).FetchCycles);
        Assert.False(RemoteConfigService.DefaultInstance.IsFetching);
        Assert.Single(listener.Loaded);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Bundled_values_are_the_default_source()
    {
        using var game = new ServiceGame();
        var listener = new Listener();
        game.StartServices();

        Assert.True(game.WaitFor(() => listener.Loaded.Count == 1));
        var handle = listener.Loaded[0]!;
        // Only the presence of the keys is checked, so the bundled values can be tuned, and keys
        // added, without touching this test.
        foreach (var key in new[] { "banner", "rectBanner", "interstitial", "reward", "appOpen", "adaptiveBanner", "replaceAppOpenAd",
                     "internetConnectivity", "interstitialAfterTime", "counterForTimerAdInterstitial", "interstitialAfterRestart", "interstitialAfterHome" })
        {
            Assert.Contains(key, handle.Keys);
        }
    }

    [Fact]
    public void An_unreachable_url_on_a_fresh_device_tells_listeners_none_and_retries_after_sixty_real_seconds()
    {
        using var game = new ServiceGame(ServiceGame.Settings(LoopbackHttpServer.UnreachableUrl()));
        var listener = new Listener();
        game.StartServices();

        Assert.True(game.WaitFor(() => listener.Loaded.Count == 1));
        // A fresh data folder holds nothing activated earlier, so there is no older handle to fall
        // back on.
        Assert.Null(listener.Loaded[0]);
        Assert.Equal(LastFetchStatus.Failure, RemoteConfigService.DefaultInstance.Info.LastFetchStatus);
        Assert.False(game.Host.Prefs.HasKey(RemoteConfigManager.FirebaseRemoteConfigPref));

        // Real time, not game time: a stopped game clock does not hold the retry back.
        game.Host.Time.TimeScale = 0;
        // One second short of the retry there is still one cycle; 1.5 s more puts the clock half a
        // second past it, and the second cycle has begun.
        game.Headless.StepSeconds(RemoteConfigManager.RetrySeconds - 1);
        Assert.Equal(1, Manager(game).FetchCycles);
        game.Headless.StepSeconds(1.5);
        Assert.Equal(2, Manager(game).FetchCycles);
        Assert.True(game.WaitFor(() => listener.Loaded.Count == 2));
        Assert.Null(listener.Loaded[1]);
    }

    [Fact]
    public void After_one_successful_activation_an_offline_start_hands_over_the_previous_values_and_keeps_retrying()
    {
        // Both games share this folder, which is how the values pass from one to the other. It is
        // declared first, so it is disposed last.
        using var folder = new TempFolder();
        // The inner block shuts the online game and its server down before the offline game opens
        // the same folder.
        using (var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Json(Values)))
        using (var online = new ServiceGame(ServiceGame.Settings(server.Url()), folder.Path))
        {
            var first = new Listener();
            online.StartServices();
            Assert.True(online.WaitFor(() => first.Loaded.Count == 1));
        }

        using var offline = new ServiceGame(ServiceGame.Settings(LoopbackHttpServer.UnreachableUrl()), folder.Path);
        var listener = new Listener();
        offline.StartServices();

        Assert.True(offline.WaitFor(() => listener.Loaded.Count == 1));
        // The fetch failed, so what the listener got is what was activated before.
        Assert.Equal(LastFetchStatus.Failure, RemoteConfigService.DefaultInstance.Info.LastFetchStatus);
        Assert.Equal(2, listener.Loaded[0]!.GetValue("banner").LongValue);
        // Holding old values does not count as success: the retry still runs, fails again and
        // hands over the same values a second time.
        offline.Headless.StepSeconds(RemoteConfigManager.RetrySeconds + 0.5);
        Assert.True(offline.WaitFor(() => listener.Loaded.Count == 2));
        Assert.Equal(2, listener.Loaded[1]!.GetValue("banner").LongValue);
    }

    [Fact]
    public void A_fetch_that_ends_while_another_is_still_running_counts_as_pending_and_is_retried()
    {
        // Declared before the server so that it is disposed after it, since a request handler may
        // still be waiting on it.
        using var release = new ManualResetEventSlim();
        var requests = 0;
        using var server = new LoopbackHttpServer(_ =>
        {
            // Handlers run off the test's thread, hence the interlocked count. Only the first
            // request is held; later ones are answered at once.
            if (Interlocked.Increment(ref requests) == 1)
            {
                // Held until the test lets it go; the bound only ends a test that went wrong.
                release.Wait(LoopbackHttpServer.ConnectionBound / 2);
            }
            return LoopbackHttpServer.Json(Values);
        });
        using var game = new ServiceGame(ServiceGame.Settings(server.Url()));
        var listener = new Listener();
        // The slow fetch is started straight on the service, ahead of the manager. Waiting until
        // the server has seen its request makes sure that it is in flight when the manager's own
        // fetch begins.
        var slow = RemoteConfigService.DefaultInstance.FetchAsync(TimeSpan.Zero);
        Assert.True(game.WaitFor(() => Volatile.Read(ref requests) == 1));
        game.StartServices();

        Assert.True(game.WaitFor(() => listener.Loaded.Count == 1));
        Assert.Null(listener.Loaded[0]);
        Assert.Equal(LastFetchStatus.Pending, RemoteConfigService.DefaultInstance.Info.LastFetchStatus);
        release.Set();
        // The slow fetch has to be over before the clock reaches the retry, or the retry could
        // find it still running and end as pending again.
        Assert.True(game.WaitFor(() => slow.IsCompleted));

        game.Headless.StepSeconds(RemoteConfigManager.RetrySeconds + 0.5);
        Assert.True(game.WaitFor(() => listener.Loaded.Count == 2));
        Assert.Equal(2, listener.Loaded[1]!.GetValue("banner").LongValue);
    }

    /// <summary>
    /// An array at the top, a nested object, a null value and text that is not JSON. Each fails the
    /// whole fetch with InvalidData, and on a fresh device the listener gets null.
    /// </summary>
    [Theory]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "banner": { "nested": 1 } }""")]
    [InlineData("""{ "banner": null }""")]
    [InlineData("not json")]
    public void A_body_that_is_not_an_object_of_scalar_values_is_a_failed_fetch(string body)
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Json(body));
        using var game = new ServiceGame(ServiceGame.Settings(server.Url()));
        var listener = new Listener();
        game.StartServices();

        Assert.True(game.WaitFor(() => listener.Loaded.Count == 1));
        Assert.Null(listener.Loaded[0]);
        Assert.Equal(FetchFailureReason.InvalidData, RemoteConfigService.DefaultInstance.Info.LastFetchFailureReason);
    }

    [Fact]
    public void A_faulted_fetch_ends_the_work_with_its_error_line_even_with_logs_off()
    {
        // The ftp address makes the fetch task fault instead of ending as an ordinary failure.
        // Logs are switched off in the install step, so the ordinary lines vanish while the error
        // line must remain.
        using var game = new ServiceGame(ServiceGame.Settings("ftp://127.0.0.1/config.json"), install: go =>
            SplashServices.Install(go, enableRemoteConfigLogs: false));
        var listener = new Listener();
        game.StartServices();

        Assert.True(game.WaitFor(() => game.Host.Log.Contains("Remote Config: Fetch task faulted - ")));
        Assert.Equal(1, game.Host.Log.CountOf("Remote Config: Fetch task faulted - ", LogLevel.Error));
        Assert.False(game.Host.Log.Contains("Remote Config: Fetching data..."));
        // Two retry spans pass without a second cycle: a faulted fetch is not retried, and
        // listeners are not even told null. An ordinary failure does both.
        game.Headless.StepSeconds(RemoteConfigManager.RetrySeconds * 2);
        Assert.Empty(listener.Loaded);
        Assert.Equal(1, Manager(game).FetchCycles);
    }

    [Fact]
    public void A_fetch_task_that_has_not_finished_or_a_service_that_cannot_say_how_it_went_stops_with_its_error_line()
    {
        using var game = new ServiceGame();
        // StartServices is not called, so the manager starts no fetch of its own and the error
        // lines come only from the direct calls below.
        var manager = game.Services.GetComponent<RemoteConfigManager>()!;
        var listener = new Listener();

        // This task is never completed, so it takes the branch for an unfinished retrieval.
        manager.FetchComplete(new TaskCompletionSource().Task);
        // Disposed before the second call: the completed task passes the first check, and reading
        // the fetch state from the service then fails.
        RemoteConfigService.DefaultInstance.Dispose();
        manager.FetchComplete(Task.CompletedTask);

        Assert.Equal(1, game.Host.Log.CountOf("Remote Config: Retrieval hasn't finished.", LogLevel.Error));
        Assert.Equal(1, game.Host.Log.CountOf("Remote Config: Error accessing ConfigInfo - ", LogLevel.Error));
        Assert.Empty(listener.Loaded);
        // Neither error leaves a retry waiting.
        Assert.Equal(0, game.Host.Scheduler.RunningCoroutines);
    }

    [Fact]
    public void Destroying_the_live_component_unsubscribes_it_from_updates()
    {
        using var game = new ServiceGame();
        var listener = new Listener();
        game.StartServices();
        Assert.True(game.WaitFor(() => listener.Loaded.Count == 1));
        var service = RemoteConfigService.DefaultInstance;
        // Checked while the component is alive, so that the false at the end is known to come from
        // destroying it.
        Assert.True(service.HasUpdateListeners);

        Engine.Core.EngineObject.Destroy(game.Services.GetComponent<RemoteConfigManager>());
        game.Step();

        Assert.False(service.HasUpdateListeners);
    }

    [Fact]
    public void A_polled_change_reaches_the_updated_event_and_an_update_error_changes_nothing()
    {
        // The server's handler captures this variable and reads it on another thread, hence the
        // volatile read and write.
        var body = Values;
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Json(Volatile.Read(ref body)));
        using var game = new ServiceGame(ServiceGame.Settings(server.Url(), poll: 30));
        var listener = new Listener();
        game.StartServices();
        Assert.True(game.WaitFor(() => listener.Loaded.Count == 1));
        var updates = Updates();

        // Only the banner entry changes, so it must be the only updated key. The match is on the
        // exact text, spacing included: if Values were reformatted, nothing would be replaced and
        // no update would arrive.
        Volatile.Write(ref body, Values.Replace("\"banner\": 2", "\"banner\": 0", StringComparison.Ordinal));
        game.Headless.StepSeconds(31);
        Assert.True(game.WaitFor(() => listener.Updated.Count == 1));
        Assert.True(game.WaitFor(() => !updates.IsEmpty));
        Assert.Equal(["banner"], Assert.Single(updates).UpdatedKeys);
        // The service itself already answers with the new value, so the change has been activated
        // and not just announced.
        Assert.Equal(0, RemoteConfigService.DefaultInstance.GetValue("banner").LongValue);
        Assert.Equal(0, listener.Updated[0].GetValue("banner").LongValue);

        // A list is no scalar, so the next poll yields an error. The service's own listeners hear
        // of it, but the manager raises no updated event.
        server.Handler = _ => LoopbackHttpServer.Json("""{ "banner": [1] }""");
        game.Headless.StepSeconds(31);
        Assert.True(game.WaitFor(() => updates.Any(u => u.Error == RemoteConfigError.ConfigUpdateMessageInvalid)));
        // A few more frames give a wrongly raised event time to show up before the counts are
        // checked.
        game.Step(5);
        Assert.Single(listener.Updated);
        // The handle from the first load now reads 0 instead of 2: handles follow the active
        // values and are not snapshots.
        Assert.Equal(0, listener.Loaded[0]!.GetValue("banner").LongValue);
        Assert.Single(listener.Loaded);
    }

    [Fact]
    public void A_change_of_the_source_file_reaches_the_updated_event()
    {
        using var folder = new TempFolder();
        var source = Path.Combine(folder.Path, "remote.json");
        File.WriteAllText(source, Values);
        // Backslashes are doubled so that a Windows path stays valid inside the JSON settings.
        using var game = new ServiceGame(ServiceGame.Settings(source.Replace("\\", "\\\\", StringComparison.Ordinal)));
        var listener = new Listener();
        game.StartServices();
        Assert.True(game.WaitFor(() => listener.Loaded.Count == 1));
        var updates = Updates();

        // Only adaptiveBanner differs from Values, so it must be the one updated key. The test
        // steps no poll interval here; it just waits for the change to be noticed.
        File.WriteAllText(source, """{ "banner": 2, "adaptiveBanner": false, "interstitialAfterTime": "90", "reward": "two" }""");

        Assert.True(game.WaitFor(() => listener.Updated.Count == 1));
        Assert.True(game.WaitFor(() => !updates.IsEmpty));
        Assert.Equal(["adaptiveBanner"], Assert.Single(updates).UpdatedKeys);
        Assert.False(listener.Updated[0].GetValue("adaptiveBanner").BooleanValue);
    }

    [Fact]
    public void A_component_destroyed_before_the_service_was_ready_never_touches_it()
    {
        using var game = new ServiceGame();
        var listener = new Listener();
        var manager = Manager(game);
        // Destroyed before StartServices, so the manager never gets to create the service: the
        // host holds no instance and the cycle count stays at 0.
        Engine.Core.EngineObject.Destroy(manager);
        game.StartServices();
        game.Step(10);

        Assert.Null(HostLocal<RemoteConfigService>.Get(game.Host));
        Assert.Equal(0, manager.FetchCycles);
        Assert.Empty(listener.Loaded);
    }

    [Fact]
    public void The_services_survive_the_switch_to_the_game_scene()
    {
        using var game = new ServiceGame();
        game.StartServices();
        // Loading a scene would normally remove the objects of the one before, so finding all
        // three components afterwards shows that they are kept across the switch.
        game.Headless.LoadScene(1);
        game.Step();

        Assert.NotNull(game.Host.FindObjectOfType<RemoteConfigManager>());
        Assert.NotNull(game.Host.FindObjectOfType<AnalyticsManager>());
        Assert.NotNull(game.Host.FindObjectOfType<Sandspan.Services.Device.MainThreadDispatcher>());
    }
}
