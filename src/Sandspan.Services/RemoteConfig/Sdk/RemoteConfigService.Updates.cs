/*
 * Looks at the source again while the game runs and reports which values changed. Once AttachTo
 * has supplied a clock and a frame hook, Pump decides each frame whether a check is due, and
 * CheckForUpdateAsync reads the source on a worker thread. A change is stored in the same fetched
 * values and fetch information that FetchAsync fills, guarded by _gate, and then raised. It is not
 * activated here: readers of the active values see it only after a call to ActivateAsync.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;

namespace Sandspan.Services.RemoteConfig.Sdk;

// The real-time update stream: a file watcher on a file source and a poll on the game's
// real-time clock, both only while someone listens.
public sealed partial class RemoteConfigService
{
    private EventHandler<ConfigUpdateEventArgs>? _updateListeners;
    private FileSystemWatcher? _watcher;
    private Func<double>? _realtime;
    private double _pollSeconds = 60;
    private double _nextPoll;
    /// <summary>
    /// Set to 1 by the watcher's callbacks and taken back to 0 by Pump, so a burst of file events
    /// between two frames costs one check.
    /// </summary>
    private int _changeSignalled;
    private int _checkRunning;
    /// <summary>
    /// The error code reported last; a successful read resets it to None, so the same trouble is
    /// reported again after a recovery.
    /// </summary>
    private RemoteConfigError _lastUpdateError;

    /// <summary>Raised on a worker thread with the keys whose fetched values changed, or with an error code.</summary>
    public event EventHandler<ConfigUpdateEventArgs> OnConfigUpdateListener
    {
        add
        {
            bool first;
            lock (_gate)
            {
                // Read before the handler is added, because only the change from no listener to
                // one may start the watcher.
                first = _updateListeners is null;
                _updateListeners += value;
            }
            if (first && !_disposed)
            {
                StartListening();
            }
        }
        remove
        {
            bool last;
            lock (_gate)
            {
                _updateListeners -= value;
                // Also true when a handler is removed that was never added and nobody else
                // listens; StopListening then finds no watcher and does nothing.
                last = _updateListeners is null;
            }
            if (last)
            {
                StopListening();
            }
        }
    }

    public bool HasUpdateListeners
    {
        get
        {
            lock (_gate)
            {
                return _updateListeners is not null;
            }
        }
    }

    /// <summary>Lets the game's frame loop drive the poll with its real-time clock.</summary>
    public void AttachTo(GameHost host, double pollSeconds)
    {
        _pollSeconds = pollSeconds;
        _realtime = () => host.Time.RealtimeSinceStartup;
        host.AddFrameHook(FramePhase.AfterInput, Pump);
    }

    /// <summary>Starts a look at the source when a change was signalled or the poll interval passed.</summary>
    public void Pump()
    {
        // This test comes before the signal is taken, so a change signalled during a running check
        // stays set and starts another check afterwards.
        if (_disposed || _realtime is null || !HasUpdateListeners || Volatile.Read(ref _checkRunning) != 0)
        {
            return;
        }
        var now = _realtime();
        var signalled = Interlocked.Exchange(ref _changeSignalled, 0) != 0;
        if (!signalled && now < _nextPoll)
        {
            return;
        }
        // A signalled check moves the poll too: with 60 seconds between polls and one due at 160,
        // a file change seen at 130 is checked at once and the next poll is due at 190.
        _nextPoll = now + _pollSeconds;
        // Set before the task is started, so that the next frame cannot start a second check; the
        // finally block clears it, or one exception would end the checks for good.
        Interlocked.Exchange(ref _checkRunning, 1);
        _ = Task.Run(async () =>
        {
            try
            {
                await CheckForUpdateAsync().ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Exchange(ref _checkRunning, 0);
            }
        });
    }

    private void StartListening()
    {
        // The first poll comes a full interval after listening starts; without a clock the count
        // starts from 0.
        _nextPoll = (_realtime?.Invoke() ?? 0) + _pollSeconds;
        if (_source?.WatchedFile is not { } file)
        {
            return;
        }
        try
        {
            var watcher = new FileSystemWatcher(Path.GetDirectoryName(file)!, Path.GetFileName(file))
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            FileSystemEventHandler changed = (_, _) => Interlocked.Exchange(ref _changeSignalled, 1);
            watcher.Changed += changed;
            watcher.Created += changed;
            watcher.Deleted += changed;
            watcher.Renamed += (_, _) => Interlocked.Exchange(ref _changeSignalled, 1);
            // A watcher error can mean that events were lost, so it counts as a possible change.
            watcher.Error += (_, _) => Interlocked.Exchange(ref _changeSignalled, 1);
            // Switched on last, when the handlers are in place, so that no event goes unheard.
            watcher.EnableRaisingEvents = true;
            lock (_gate)
            {
                _watcher = watcher;
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            // The poll still notices changes, only later.
            _log.Write(LogLevel.Warning, LogText.ClipRuns($"Remote config service: cannot watch {file} ({e.Message}); polling it instead."));
        }
    }

    private void StopListening()
    {
        FileSystemWatcher? watcher;
        // Taking the watcher out under the lock lets only one caller dispose it when the last
        // removal and Dispose coincide.
        lock (_gate)
        {
            watcher = _watcher;
            _watcher = null;
        }
        watcher?.Dispose();
    }

    private async Task CheckForUpdateAsync()
    {
        if (_source is null)
        {
            Raise(new ConfigUpdateEventArgs(Array.Empty<string>(), RemoteConfigError.ConfigUpdateUnavailable));
            return;
        }
        Dictionary<string, string> values;
        try
        {
            values = await _source.ReadAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (RemoteConfigSourceException e)
        {
            var code = e.Reason switch
            {
                FetchFailureReason.Unreachable => RemoteConfigError.ConfigUpdateStreamError,
                FetchFailureReason.InvalidData => RemoteConfigError.ConfigUpdateMessageInvalid,
                _ => RemoteConfigError.ConfigUpdateNotFetched,
            };
            // One report per spell of trouble, not one per poll.
            if (_lastUpdateError != code)
            {
                _lastUpdateError = code;
                _log.Write(LogLevel.Warning, "Remote config service: update check failed: " + LogText.ClipRuns(e.Message));
                Raise(new ConfigUpdateEventArgs(Array.Empty<string>(), code));
            }
            return;
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            // A cancellation that does not come from shutdown, such as a timeout, also ends here
            // and is reported as not fetched.
            if (_lastUpdateError != RemoteConfigError.ConfigUpdateNotFetched)
            {
                _lastUpdateError = RemoteConfigError.ConfigUpdateNotFetched;
                _log.Write(LogLevel.Warning, $"Remote config service: update check failed: {e.GetType().Name}: {LogText.ClipRuns(e.Message)}");
                Raise(new ConfigUpdateEventArgs(Array.Empty<string>(), RemoteConfigError.ConfigUpdateNotFetched));
            }
            return;
        }
        _lastUpdateError = RemoteConfigError.None;
        List<string> changed;
        lock (_gate)
        {
            // Compares with the last fetched values even if they are not activated yet, so one
            // change is not reported at every poll; before any fetch, the active values serve.
            changed = ChangedKeys(_fetched ?? (IReadOnlyDictionary<string, string>)_active, values);
            if (changed.Count == 0)
            {
                return;
            }
            _fetched = values;
            _fetchedIsActive = false;
            // A change counts as a fetch, so FetchAsync measures its cache age from this time; an
            // unchanged read leaves the information as it was.
            _info = new ConfigInfo(_runningFetches > 0 ? LastFetchStatus.Pending : LastFetchStatus.Success, _wallClock.GetUtcNow().UtcDateTime, FetchFailureReason.None, null);
        }
        // Raised outside the lock, since a listener that waits for ActivateAsync would otherwise
        // block the activation, which needs the same lock.
        Raise(new ConfigUpdateEventArgs(changed, RemoteConfigError.None));
    }

    /// <summary>
    /// Values are compared as text, so "1" and "1.0" differ. From a=1, b=2 to b=3, c=4 the first
    /// loop finds b and c, the second the removed a.
    /// </summary>
    private static List<string> ChangedKeys(IReadOnlyDictionary<string, string> before, Dictionary<string, string> after)
    {
        var changed = new List<string>();
        foreach (var (key, value) in after)
        {
            if (!before.TryGetValue(key, out var old) || old != value)
            {
                changed.Add(key);
            }
        }
        foreach (var key in before.Keys)
        {
            if (!after.ContainsKey(key))
            {
                changed.Add(key);
            }
        }
        return changed;
    }

    private void Raise(ConfigUpdateEventArgs args)
    {
        EventHandler<ConfigUpdateEventArgs>? listeners;
        lock (_gate)
        {
            // Works on a copy, so a handler removed after this point may still be called once.
            listeners = _updateListeners;
        }
        if (listeners is null || _disposed)
        {
            return;
        }
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((EventHandler<ConfigUpdateEventArgs>)listener)(this, args);
            }
            catch (Exception e)
            {
                _log.Write(LogLevel.Error, $"Remote config service: an update listener failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
