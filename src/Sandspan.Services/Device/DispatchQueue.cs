namespace Sandspan.Services.Device;

/// <summary>
/// The locked queue behind <see cref="MainThreadDispatcher"/>: any thread appends, the main thread
/// drains it once per frame while holding the lock, so callbacks run in the order they were queued.
/// </summary>
public sealed class DispatchQueue
{
    private readonly Queue<Action?> _queue = new();

    /// <summary>Callbacks waiting for the next drain.</summary>
    public int Count
    {
        get
        {
            lock (_queue)
            {
                return _queue.Count;
            }
        }
    }

    /// <summary>Appends a callback; a missing one is ignored. Safe from any thread.</summary>
    public void Enqueue(Action? action)
    {
        if (action is null)
        {
            return;
        }
        lock (_queue)
        {
            _queue.Enqueue(action);
        }
    }

    /// <summary>
    /// Runs every queued callback, oldest first, including those queued by a running callback.
    /// A throwing callback ends the drain (the lock is released as the exception leaves); the
    /// callbacks after it stay queued for the next drain.
    /// </summary>
    public void Drain()
    {
        lock (_queue)
        {
            while (_queue.Count > 0)
            {
                _queue.Dequeue()?.Invoke();
            }
        }
    }
}
