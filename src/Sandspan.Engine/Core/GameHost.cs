using Sandspan.Engine.Assets;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Storage;
using Sandspan.Engine.Timing;
using Sandspan.Engine.Tweening;

namespace Sandspan.Engine.Core;

/// <summary>
/// One running game: its objects, clock, scheduler, preferences, input and scenes. The static
/// facades (<see cref="Time"/>, <see cref="Prefs"/>, ...) reach the host of the calling thread.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    [ThreadStatic]
    private static GameHost? _current;

    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Obj, double Due)> _delayedDestroys = new();
    // The values of HostLocal<T>, one box per type.
    private readonly Dictionary<Type, object> _locals = new();
    private readonly Dictionary<FramePhase, List<Action>> _hooks = new();
    private readonly List<Action> _quitHooks = new();
    private readonly TempFolder? _ownedDataFolder;
    private long _creationCounter;
    private bool _behavioursNeedSort;
    private int _exceptionCount;
    private bool _disposed;
    private volatile bool _quitRequested;
    private string? _quitReason;

    public GameHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        _current = this;
        Log = new Log();
        Time = new TimeState(Options.Clock);
        Log.TimeSource = () => Time.RealtimeSinceStartup;
        // A folder the host makes itself is deleted when it ends; a given one belongs to the caller.
        if (Options.DataPath is null)
        {
            _ownedDataFolder = new TempFolder();
        }
        DataPath = Options.DataPath ?? _ownedDataFolder!.Path;
        Directory.CreateDirectory(DataPath);
        Prefs = new PrefsStore(Path.Combine(DataPath, "prefs.json"), Log, () => Time.RealtimeSinceStartup);
        Input = new InputState();
        Scheduler = new Scheduler(this);
        Tweens = new TweenManager(this);
        Random = new RandomSource(Options.Seed);
        Screen = new ScreenState(Options.ScreenWidth, Options.ScreenHeight);
        Application = new ApplicationState(this, Options.UrlOpener);
        Haptics = new HapticsState();
        Assets = new AssetSystem(this, Options.AssetRoot ?? HostOptions.DefaultAssetRoot);
        Scenes = new SceneSystem(this);
        DeterministicJobPolling = Options.Headless;
    }

    public static GameHost? Current => _current;

    /// <summary>The host of this thread; engine calls outside a running host are a programming error.</summary>
    public static GameHost Require() =>
        _current ?? throw new InvalidOperationException("No game host is running on this thread.");

    public HostOptions Options { get; }
    public string DataPath { get; }
    public Log Log { get; }
    public TimeState Time { get; }
    public PrefsStore Prefs { get; }
    public InputState Input { get; }
    public Scheduler Scheduler { get; }
    public TweenManager Tweens { get; }
    public RandomSource Random { get; }
    public ScreenState Screen { get; }
    public ApplicationState Application { get; }
    public HapticsState Haptics { get; }
    public AssetSystem Assets { get; }
    public SceneSystem Scenes { get; }

    public IRenderBackend? Renderer { get; set; }

    /// <summary>
    /// When set, polling a job handle waits for the job, so the frame in which background work is
    /// seen as done does not depend on thread timing. Headless runs (tests, seeded runs) use it.
    /// </summary>
    public bool DeterministicJobPolling { get; set; }

    /// <summary>Exceptions caught in component callbacks, jobs surfaced to callbacks, and routines.</summary>
    public int ExceptionCount => _exceptionCount;

    /// <summary>A quit was asked for (<see cref="RequestQuit"/>); the host quits at the end of the frame, or when the caller shuts it down.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>Why the run ends, as the first request to quit gave it; null while none was made.</summary>
    public string? QuitReason => Volatile.Read(ref _quitReason);

    /// <summary>The quit has run (<see cref="Shutdown"/>): the game is saved and no frame runs any more.</summary>
    public bool HasQuit { get; private set; }

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Makes this host the current one of the calling thread.</summary>
    public void Enter() => _current = this;

    /// <summary>The same as <see cref="HostLocal{T}.Get(GameHost)"/>; nothing calls it: the build bans it in every project (BannedSymbols.HostLocal.txt).</summary>
    public T? FindService<T>()
        where T : class => HostLocal<T>.Get(this);

    /// <summary>The same as <see cref="HostLocal{T}.Set(GameHost, T)"/>; nothing calls it: the build bans it in every project (BannedSymbols.HostLocal.txt).</summary>
    public void SetService<T>(T service)
        where T : class => HostLocal<T>.Set(this, service);

    internal object? FindLocal(Type type) => _locals.GetValueOrDefault(type);

    internal void SetLocal(Type type, object box) => _locals[type] = box;

    /// <summary>Runs <paramref name="hook"/> at the quit, after every behaviour's quit callback and before the objects go (work to finish, files to write).</summary>
    public void AddQuitHook(Action hook) => _quitHooks.Add(hook);

    public void AddFrameHook(FramePhase phase, Action hook)
    {
        if (!_hooks.TryGetValue(phase, out var list))
        {
            _hooks[phase] = list = new List<Action>();
        }
        list.Add(hook);
    }

    /// <summary>
    /// Asks the game to quit the orderly way (see <see cref="Shutdown"/>): at the end of the frame
    /// under way, or at once when the caller runs no more frames. Safe from any thread; the first
    /// reason given is the one kept.
    /// </summary>
    public void RequestQuit(string reason = "the game asked to quit")
    {
        Interlocked.CompareExchange(ref _quitReason, reason, null);
        _quitRequested = true;
    }

    internal void CountException() => Interlocked.Increment(ref _exceptionCount);

    /// <summary>Logs an exception caught from a component's callback and counts it.</summary>
    public void ReportException(Component? component, string callback, Exception e)
    {
        CountException();
        var who = component is null ? "engine" : $"{component.gameObject.name}/{component.GetType().Name}";
        Log.Write(LogLevel.Error, $"Exception in {who}.{callback}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Enter();
        foreach (var go in _objects.Where(o => o.transform.parent is null).ToArray())
        {
            DestroyNow(go);
        }
        Prefs.Flush();
        _ownedDataFolder?.Dispose();
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }
}
