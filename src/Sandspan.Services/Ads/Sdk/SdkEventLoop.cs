using Sandspan.Engine.Logging;

namespace Sandspan.Services.Ads.Sdk;

/// <summary>
/// The worker thread of one simulated SDK. Work is posted with a due time on the host's real-time
/// clock and runs on the worker once the main thread has released that time with <see cref="Pump"/>;
/// so events arrive off the main thread, as a real SDK's do, yet in a fixed order for a given clock.
/// </summary>
internal sealed class SdkEventLoop : IDisposable
{
    private readonly object _lock = new();
    private readonly PriorityQueue<Entry, (double Due, long Sequence)> _queue = new();
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private readonly ManualResetEventSlim _idle = new(true);
    private readonly Log _log;
    private readonly string _name;
    private double _releasedUntil = double.NegativeInfinity;
    private long _sequence;
    private volatile bool _disposed;

    public SdkEventLoop(string name, Log log)
    {
        _name = name;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>How long <see cref="Pump"/> waits for the worker before letting the frame go on.</summary>
    private static readonly TimeSpan PumpTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Schedules work for the worker; the returned entry cancels it while it is still pending.</summary>
    public Entry Post(double due, Action action)
    {
        var entry = new Entry(action);
        lock (_lock)
        {
            if (_disposed)
            {
                entry.Cancel();
                return entry;
            }
            _queue.Enqueue(entry, (due, _sequence++));
        }
        return entry;
    }

    /// <summary>Lets the worker run everything due up to <paramref name="now"/> and waits (bounded) until it has.</summary>
    public void Pump(double now)
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }
            _releasedUntil = now;
            if (!HasDueLocked())
            {
                return;
            }
            _idle.Reset();
        }
        _wake.Set();
        if (!_idle.Wait(PumpTimeout))
        {
            _log.Write(LogLevel.Warning, $"{_name}: worker is late; its events follow in a later frame.");
        }
    }

    private bool HasDueLocked() => _queue.TryPeek(out _, out var key) && key.Due <= _releasedUntil;

    private void Run()
    {
        while (!_disposed)
        {
            _wake.WaitOne();
            while (true)
            {
                Entry entry;
                lock (_lock)
                {
                    if (_disposed || !HasDueLocked())
                    {
                        _idle.Set();
                        break;
                    }
                    entry = _queue.Dequeue();
                }
                if (entry.Cancelled)
                {
                    continue;
                }
                try
                {
                    entry.Action();
                }
                catch (Exception e)
                {
                    _log.Write(LogLevel.Error, $"{_name}: listener failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _queue.Clear();
        }
        _wake.Set();
        _idle.Set();
    }

    /// <summary>One piece of posted work; cancelling it stops it if it has not run yet.</summary>
    internal sealed class Entry
    {
        private volatile bool _cancelled;

        public Entry(Action action) => Action = action;

        public Action Action { get; }

        public bool Cancelled => _cancelled;

        public void Cancel() => _cancelled = true;
    }
}
