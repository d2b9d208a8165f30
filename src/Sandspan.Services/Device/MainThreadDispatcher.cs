using Sandspan.Engine.Core;

namespace Sandspan.Services.Device;

/// <summary>
/// Hands work from other threads (service callbacks) to the main thread: <see cref="Enqueue"/>
/// appends to a locked queue that the one dispatcher of the game drains during each frame.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    // Threads that were started from a game's main thread carry its queue with them, so a
    // callback from a service task finds the right game even when several run in one process.
    private static readonly AsyncLocal<DispatchQueue?> AmbientQueue = new();

    // Last resort for threads that carry no game context (native callbacks): the most recent game.
    private static DispatchQueue? _lastInstalled;

    private DispatchQueue? _queue;

    /// <summary>
    /// The queue of the calling context: the running game's on its main thread, else the one
    /// that flowed to this thread from a game's main thread, else that of the most recent game.
    /// </summary>
    public static DispatchQueue ExecutionQueue
    {
        get
        {
            var host = GameHost.Current;
            if (host is not null)
            {
                return QueueOf(host);
            }
            return AmbientQueue.Value ?? Volatile.Read(ref _lastInstalled) ?? throw new InvalidOperationException("No game is running to dispatch to.");
        }
    }

    /// <summary>The queue of a game, created when first asked for.</summary>
    public static DispatchQueue QueueOf(GameHost host)
    {
        var queue = HostLocal<DispatchQueue>.GetOrAdd(host, static _ => new DispatchQueue());
        if (ReferenceEquals(GameHost.Current, host))
        {
            AmbientQueue.Value = queue;
        }
        Volatile.Write(ref _lastInstalled, queue);
        return queue;
    }

    /// <summary>Queues a callback for the main thread; a missing one is ignored. Callable from any thread.</summary>
    public static void Enqueue(Action? action)
    {
        if (action is null)
        {
            return;
        }
        ExecutionQueue.Enqueue(action);
    }

    protected override void OnEnable()
    {
        if (GameHost.Require().FindObjectsOfType<MainThreadDispatcher>().Length >= 2)
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        _queue = QueueOf(GameHost.Require());
    }

    protected override void Update() => (_queue ??= QueueOf(GameHost.Require())).Drain();
}
