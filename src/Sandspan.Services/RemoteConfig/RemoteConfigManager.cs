using System.Collections;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Storage;
using Sandspan.Engine.Timing;
using Sandspan.Services.Analytics;
using Sandspan.Services.Device;
using Sandspan.Services.RemoteConfig.Sdk;

namespace Sandspan.Services.RemoteConfig;

/// <summary>
/// Fetches and activates the remote values once the analytics service is ready, and hands them to
/// listeners: <see cref="FirebaseRemoteConfigLoadedEvent"/> at start (with none when nothing was
/// ever activated), <see cref="FirebaseRemoteConfigUpdatedEvent"/> after a real-time update. Until
/// a fetch succeeds it tries again every 60 seconds of real time.
/// </summary>
public sealed class RemoteConfigManager : Behaviour
{
    public const string FirebaseRemoteConfigPref = "FirebaseRemoteConfig";
    public const float RetrySeconds = 60f;

    /// <summary>When false, only the error lines are written.</summary>
    public bool enableRemoteConfigLogs = true;

    private RemoteConfigHandle? _remoteConfig;
    private GameHost? _host;
    private DispatchQueue? _queue;
    private bool _listening;

    /// <summary>Raised on the main thread when values are available at start, or with null when none are.</summary>
    public static event Action<RemoteConfigHandle?>? FirebaseRemoteConfigLoadedEvent
    {
        add => Listeners.Loaded += value;
        remove => Listeners.Loaded -= value;
    }

    /// <summary>Raised on the main thread after a real-time update has been activated.</summary>
    public static event Action<RemoteConfigHandle>? FirebaseRemoteConfigUpdatedEvent
    {
        add => Listeners.Updated += value;
        remove => Listeners.Updated -= value;
    }

    private static RemoteConfigListeners Listeners => HostLocal<RemoteConfigListeners>.GetOrAdd(static _ => new RemoteConfigListeners());

    /// <summary>Fetch cycles this component has started: the first one and every retry.</summary>
    public int FetchCycles { get; private set; }

    private GameHost Host => _host ??= GameHost.Require();

    private DispatchQueue Queue => _queue ??= MainThreadDispatcher.QueueOf(Host);

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        _host = GameHost.Require();
        _queue = MainThreadDispatcher.QueueOf(_host);
        AnalyticsManager.OnFirebaseInitialized += InitializeRemoteConfig;
    }

    /// <summary>Starts one fetch cycle; the caller does not wait for it.</summary>
    public void InitializeRemoteConfig()
    {
        FetchCycles++;
        Log("Remote Config: Initializing Remote Config...");
        _ = FetchDataAsync();
    }

    /// <summary>Asks the service for fresh values; the returned task is the main-thread continuation.</summary>
    public Task FetchDataAsync()
    {
        Log("Remote Config: Fetching data...");
        var fetchTask = RemoteConfigService.DefaultInstance.FetchAsync(TimeSpan.Zero);
        return fetchTask.ContinueWithOnMainThread(FetchComplete, Queue);
    }

    public void FetchComplete(Task fetchTask)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (!fetchTask.IsCompleted)
        {
            Error("Remote Config: Retrieval hasn't finished.");
            return;
        }
        if (fetchTask.IsFaulted)
        {
            Error($"Remote Config: Fetch task faulted - {LogText.ClipRuns(fetchTask.Exception?.GetBaseException().Message)}");
            // A fault must not end remote configuration for the run: it is tried again like a failure.
            if (!IsDestroyed && fetchTask.Exception?.GetBaseException() is not (ObjectDisposedException or InvalidOperationException))
            {
                StartCoroutine(LoadRemoteConfigAgain());
            }
            return;
        }
        var service = RemoteConfigService.DefaultInstance;
        _remoteConfig = service.Handle;
        ConfigInfo info;
        try
        {
            info = _remoteConfig.Info;
        }
        catch (Exception e)
        {
            Error($"Remote Config: Error accessing ConfigInfo - {e.Message}");
            return;
        }
        if (info.LastFetchStatus == LastFetchStatus.Success)
        {
            var handle = _remoteConfig;
            handle.ActivateAsync().ContinueWithOnMainThread(_ =>
            {
                if (IsDestroyed)
                {
                    return;
                }
                Log($"Remote Config: Remote data loaded and ready for use. Last fetch time {info.FetchTime}.");
                Prefs.SetInt(FirebaseRemoteConfigPref, 1);
                RaiseLoaded(handle);
                if (!_listening)
                {
                    _listening = true;
                    service.OnConfigUpdateListener += ConfigUpdateListenerEventHandler;
                }
            }, Queue);
            return;
        }
        if (Prefs.GetInt(FirebaseRemoteConfigPref) == 1)
        {
            Log("Remote Config: Data loaded from previous state...");
            RaiseLoaded(_remoteConfig);
        }
        else
        {
            Log("Remote Config: Data not loaded or not available yet...");
            RaiseLoaded(null);
        }
        StartCoroutine(LoadRemoteConfigAgain());
    }

    /// <summary>Called by the service on its own thread; only starts an activation.</summary>
    public void ConfigUpdateListenerEventHandler(object? sender, ConfigUpdateEventArgs args)
    {
        if (args.Error != RemoteConfigError.None)
        {
            Log($"Remote Config: Error occurred while listening: {args.Error}");
            return;
        }
        Log("Remote Config: Updated keys: " + KeysForLog(args.UpdatedKeys));
        var handle = _remoteConfig ?? RemoteConfigService.DefaultInstance.Handle;
        handle.ActivateAsync().ContinueWithOnMainThread(_ =>
        {
            if (IsDestroyed)
            {
                return;
            }
            Log("Remote Config: Remote data updated and ready for use...");
            Prefs.SetInt(FirebaseRemoteConfigPref, 1);
            RaiseUpdated(handle);
        }, Queue);
    }

    public IEnumerator LoadRemoteConfigAgain()
    {
        yield return new WaitForSecondsRealtime(RetrySeconds);
        InitializeRemoteConfig();
    }

    /// <summary>Writes an informational line when the logs are switched on; safe from any thread.</summary>
    public void Log(string log)
    {
        if (enableRemoteConfigLogs)
        {
            Host.Log.Write(LogLevel.Info, log);
        }
    }

    protected override void OnDestroy()
    {
        // A component gone before the service was ready must not be started by it later.
        AnalyticsManager.OnFirebaseInitialized -= InitializeRemoteConfig;
        if (AnalyticsManager.FirebaseInitialized && HostLocal<RemoteConfigService>.Get(Host) is { } service)
        {
            service.OnConfigUpdateListener -= ConfigUpdateListenerEventHandler;
        }
    }

    private void Error(string line) => Host.Log.Write(LogLevel.Error, line);

    // A source may change thousands of keys at once: the line names the first few.
    private static string KeysForLog(IReadOnlyList<string> keys)
    {
        const int Named = 20;
        var named = string.Join(", ", keys.Take(Named).Select(k => LogText.Clip(k, 60)));
        return keys.Count <= Named ? named : named + $" and {keys.Count - Named} more";
    }

    private void RaiseLoaded(RemoteConfigHandle? handle)
    {
        if (Listeners.Loaded is not { } loaded)
        {
            return;
        }
        foreach (var listener in loaded.GetInvocationList())
        {
            Call(() => ((Action<RemoteConfigHandle?>)listener)(handle), nameof(FirebaseRemoteConfigLoadedEvent));
        }
    }

    private void RaiseUpdated(RemoteConfigHandle handle)
    {
        if (Listeners.Updated is not { } updated)
        {
            return;
        }
        foreach (var listener in updated.GetInvocationList())
        {
            Call(() => ((Action<RemoteConfigHandle>)listener)(handle), nameof(FirebaseRemoteConfigUpdatedEvent));
        }
    }

    // One failing listener must not keep the others from hearing about the values.
    private void Call(Action call, string eventName)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Host.ReportException(this, eventName, e);
        }
    }
}
