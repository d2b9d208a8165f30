using System.Text.Json;
using Sandspan.Engine.Storage;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Services.Configuration;

namespace Sandspan.Services.RemoteConfig.Sdk;

/// <summary>
/// Our remote-configuration service. Fetched values are kept apart from the activated ones;
/// activation persists them in the data folder so a later offline start has the previous state.
/// Requests complete on worker threads. While someone listens for real-time updates the source
/// file is watched (and, like a URL, looked at again every poll interval of the game's real-time
/// clock); a change is fetched and reported with the keys that changed, a failure with an error code.
/// </summary>
public sealed partial class RemoteConfigService : IDisposable
{
    public const string ActivatedFileName = "remote-config-active.json";

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly string _activatedPath;
    private readonly RemoteConfigSource? _source;
    private readonly string _sourceProblem;
    private readonly TimeProvider _wallClock;
    private readonly CancellationTokenSource _stop = new();
    private Dictionary<string, string>? _fetched;
    private bool _fetchedIsActive;
    private IReadOnlyDictionary<string, string> _active = new Dictionary<string, string>();
    private IReadOnlyDictionary<string, string> _builtIn = new Dictionary<string, string>();
    private ConfigInfo _info = new(LastFetchStatus.Failure, DateTime.MinValue, FetchFailureReason.None, null);
    private int _runningFetches;
    private volatile bool _disposed;

    // Set when the stored values' name holds a FIFO, a device or a folder: it is left alone all run.
    private volatile bool _storeRefused;
    private int _storeFailing;

    public RemoteConfigService(string source, string programFolder, string dataPath, Log log, TimeProvider? wallClock = null)
    {
        _log = log;
        _wallClock = wallClock ?? TimeProvider.System;
        _activatedPath = Path.Combine(dataPath, ActivatedFileName);
        _source = RemoteConfigSource.Create(source, programFolder, out _sourceProblem);
        Handle = new RemoteConfigHandle(this);
        _builtIn = ReadBuiltInDefaults(programFolder);
        LoadActivated(new Dictionary<string, string>(_builtIn, StringComparer.Ordinal));
    }

    /// <summary>The service of the running game, made from its settings when first asked for.</summary>
    public static RemoteConfigService DefaultInstance => HostLocal<RemoteConfigService>.GetOrAdd(static host =>
    {
        var settings = ServiceSettings.Current;
        var programFolder = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(host.Assets.Root)) ?? AppContext.BaseDirectory;
        var service = new RemoteConfigService(settings.RemoteConfig.Source, programFolder, host.DataPath, host.Log);
        service.AttachTo(host, settings.RemoteConfig.PollSeconds);
        return service;
    });

    /// <summary>The activated values as handed to listeners.</summary>
    public RemoteConfigHandle Handle { get; }

    public string SourceDescription => _source?.Description ?? _sourceProblem;

    /// <summary>The last fetch's information. Throws once the service is shut down.</summary>
    public ConfigInfo Info
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            lock (_gate)
            {
                return _info;
            }
        }
    }

    public IEnumerable<string> Keys => Volatile.Read(ref _active).Keys;

    /// <summary>A fetch or an update check is on its way to the source.</summary>
    public bool IsFetching
    {
        get
        {
            lock (_gate)
            {
                return _runningFetches > 0 || Volatile.Read(ref _checkRunning) != 0;
            }
        }
    }

    public ConfigValue GetValue(string key) =>
        Volatile.Read(ref _active).TryGetValue(key, out var text) ? new ConfigValue(text, ValueSource.RemoteValue) : new ConfigValue(null, ValueSource.StaticValue);

    internal IReadOnlyDictionary<string, string> ActiveValues => Volatile.Read(ref _active);

    /// <summary>The values shipped with the game, which a ranged read falls back on.</summary>
    internal IReadOnlyDictionary<string, string> BuiltInValues => _builtIn;

    /// <summary>
    /// Fetches the source unless values fetched less than <paramref name="minimumCacheAge"/> ago
    /// are at hand. Completes (on a worker thread) with the outcome in <see cref="Info"/>; faults
    /// only when the service cannot fetch at all (a source setting it does not understand, shut down).
    /// </summary>
    public Task FetchAsync(TimeSpan minimumCacheAge)
    {
        if (_disposed)
        {
            return Task.FromException(new ObjectDisposedException(nameof(RemoteConfigService)));
        }
        if (_source is null)
        {
            return Task.FromException(new InvalidOperationException("Unsupported remote config source: " + _sourceProblem));
        }
        lock (_gate)
        {
            if (_info.LastFetchStatus == LastFetchStatus.Success && _fetched is not null && _wallClock.GetUtcNow().UtcDateTime - _info.FetchTime < minimumCacheAge)
            {
                return Task.CompletedTask;
            }
            _runningFetches++;
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }
        return Task.Run(FetchNowAsync);
    }

    /// <summary>Makes the fetched values the active ones and stores them; false when there was nothing new to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        if (_disposed)
        {
            return Task.FromException<bool>(new ObjectDisposedException(nameof(RemoteConfigService)));
        }
        return Task.Run(() =>
        {
            Dictionary<string, string> values;
            lock (_gate)
            {
                if (_fetched is null || _fetchedIsActive)
                {
                    return false;
                }
                values = _fetched;
                _fetchedIsActive = true;
                Volatile.Write(ref _active, values);
            }
            StoreActivated(values);
            return true;
        });
    }

    private async Task FetchNowAsync()
    {
        Dictionary<string, string>? values = null;
        RemoteConfigSourceException? failure = null;
        try
        {
            values = await _source!.ReadAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (RemoteConfigSourceException e)
        {
            failure = e;
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            failure = new RemoteConfigSourceException(FetchFailureReason.Unreachable, "the service was shut down");
        }
        catch (Exception e)
        {
            // Whatever a source throws is a failed fetch, so the count of running fetches stays right.
            failure = new RemoteConfigSourceException(FetchFailureReason.Unreadable, $"{e.GetType().Name}: {e.Message}", e);
        }
        lock (_gate)
        {
            _runningFetches--;
            var status = _runningFetches > 0 ? LastFetchStatus.Pending : values is null ? LastFetchStatus.Failure : LastFetchStatus.Success;
            if (values is not null)
            {
                _fetched = values;
                _fetchedIsActive = false;
                _info = new ConfigInfo(status, _wallClock.GetUtcNow().UtcDateTime, FetchFailureReason.None, null);
            }
            else
            {
                _info = _info with { LastFetchStatus = status, LastFetchFailureReason = failure!.Reason, FailureMessage = failure.Message };
            }
        }
        if (failure is not null)
        {
            _log.Write(LogLevel.Warning, "Remote config service: fetch failed: " + LogText.ClipRuns(failure.Message));
        }
    }

    /// <summary>The values shipped with the game, which stand in for stored ones that are missing or damaged.</summary>
    private Dictionary<string, string> ReadBuiltInDefaults(string programFolder)
    {
        var path = Path.Combine(programFolder, RemoteConfigSettings.BundledSource);
        try
        {
            return RemoteValuesParser.Parse(RegularFile.ReadAllBytes(path, RemoteValuesParser.MaxBytes));
        }
        catch (FileNotFoundException)
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or RemoteConfigSourceException)
        {
            _log.Write(LogLevel.Warning, $"Remote config service: the built-in values in {path} cannot be read ({e.Message}).");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    // Stored values that are missing or damaged fall back to the built-in ones: read as zeros they
    // would turn the ad pacing off or on every frame.
    private void LoadActivated(Dictionary<string, string> defaults)
    {
        var values = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
        try
        {
            var bytes = RegularFile.ReadAllBytes(_activatedPath, RemoteValuesParser.MaxBytes);
            using var doc = JsonDocument.Parse(bytes);
            foreach (var (key, value) in RemoteValuesParser.Parse(doc.RootElement.GetProperty("values").GetRawText()))
            {
                values[key] = value;
            }
        }
        catch (FileNotFoundException)
        {
        }
        catch (NotARegularFileException e)
        {
            _storeRefused = true;
            _log.Write(LogLevel.Warning, $"Remote config service: {e.Message}; the built-in values are used, and the values activated this run are kept in memory only.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or RemoteConfigSourceException)
        {
            _log.Write(LogLevel.Warning, $"Remote config service: the stored values in {_activatedPath} are damaged ({e.Message}); using the built-in values.");
        }
        Volatile.Write(ref _active, values);
    }

    private void StoreActivated(Dictionary<string, string> values)
    {
        if (_storeRefused)
        {
            return;
        }
        try
        {
            AtomicFile.WriteAllText(_activatedPath, JsonSerializer.Serialize(new Dictionary<string, object> { ["values"] = values }, ServiceSettings.JsonOptions));
            Interlocked.Exchange(ref _storeFailing, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once per spell of trouble (a full disk), not once per activation.
            if (Interlocked.Exchange(ref _storeFailing, 1) == 0)
            {
                _log.Write(LogLevel.Error, $"Remote config service: cannot store the activated values in {_activatedPath}: {e.Message}");
            }
            throw;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _stop.Cancel();
        StopListening();
        _source?.Dispose();
        _stop.Dispose();
    }
}
