namespace Sandspan.Services.Device;

/// <summary>
/// The locked queue behind <see cref="MainThreadDispatcher"/>: any thread appends, the main thread
/// drains it once per frame while holding the lock, so callbacks run in the order they were queued.
/// </summary>
public sealed class DispatchQueue
{
    private readonly Queue<Action?> _queue = new();
    private int _pendingTasks;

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

    /// <summary>Service tasks still running whose main-thread continuation is not queued yet.</summary>
    public int PendingTasks => Volatile.Read(ref _pendingTasks);

    /// <summary>
    /// Waits, at most <paramref name="timeout"/>, until no service task is still on its way. A
    /// repeatable run calls it before each frame so that a task's result lands on the same frame
    /// however fast the worker threads are. False when the time ran out.
    /// </summary>
    public bool WaitForPendingTasks(TimeSpan timeout)
    {
        if (PendingTasks == 0)
        {
            return true;
        }
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        var spin = new SpinWait();
        while (PendingTasks > 0)
        {
            if (Environment.TickCount64 >= deadline)
            {
                return false;
            }
            spin.SpinOnce();
        }
        return true;
    }

    internal void TaskStarted() => Interlocked.Increment(ref _pendingTasks);

    internal void TaskQueued() => Interlocked.Decrement(ref _pendingTasks);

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
