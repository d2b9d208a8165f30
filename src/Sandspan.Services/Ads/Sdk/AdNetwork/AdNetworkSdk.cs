using System.Collections.Concurrent;
using Sandspan.Engine.Logging;

namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>
/// The first ad network, simulated: initialisation, loads by unit with latency and fill rate, ads that
/// expire, shows that can fail, rewards, paid events, banners, and its consent SDK. Requests come from
/// the main thread; results and events arrive on the SDK's worker thread.
/// </summary>
public sealed partial class AdNetworkSdk : IDisposable
{
    public const string NetworkName = "AdMob";

    private readonly SdkEventLoop _loop;
    private readonly ConcurrentQueue<Action> _mainThreadEvents = new();
    private readonly Func<double> _clock;
    private readonly SdkDice _dice;
    private AdSdkSettings _settings;
    private int _initState; // 0 never asked, 1 initialising, 2 done
    private bool _initSucceeded;
    private long _responseCounter;
    private int _fillerIndex;

    internal AdNetworkSdk(AdSdkSettings settings, AdScreen screen, Func<double> clock, Log log, string dataPath)
    {
        _settings = settings.Normalized();
        _dice = new SdkDice(_settings.Seed);
        _clock = clock;
        Screen = screen;
        Log = log;
        _loop = new SdkEventLoop("AdNetworkSdk", log);
        Consent = new ConsentInformation(this, Path.Combine(dataPath, "ads", "network-consent.json"));
    }

    /// <summary>Behaviour of the network. Setting it applies to requests made from then on.</summary>
    public AdSdkSettings Settings
    {
        get => _settings;
        set
        {
            _settings = (value ?? throw new ArgumentNullException(nameof(value))).Normalized();
            _dice.Reseed(_settings.Seed);
        }
    }

    public ConsentInformation Consent { get; }

    public AdScreen Screen { get; }

    /// <summary>Deliver ad events on the main thread (during the frame pump) instead of the worker.</summary>
    public bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>Asks the SDK to pause the application while a full-screen ad is up; no desktop honours it.</summary>
    public bool PauseAppWhileFullScreen { get; set; }

    public AdNetworkRequestConfiguration RequestConfiguration { get; set; } = new();

    public bool IsInitialized => Volatile.Read(ref _initState) == 2 && _initSucceeded;

    /// <summary>Managed thread id of the worker that raises the events.</summary>
    public int WorkerThreadId => _loop.ManagedThreadId;

    internal Log Log { get; }

    internal double Now() => _clock();

    /// <summary>Starts the SDK; the callback gets the adapter statuses, or null when initialisation failed.</summary>
    public void Initialize(Action<AdNetworkInitStatus?> onComplete)
    {
        var succeeds = _settings.InitializeSucceeds;
        if (Interlocked.CompareExchange(ref _initState, 1, 0) == 2)
        {
            Deliver(Now(), () => onComplete(_initSucceeded ? Status() : null));
            return;
        }
        Deliver(Now() + _settings.InitializeLatency, () =>
        {
            _initSucceeded = succeeds;
            Volatile.Write(ref _initState, 2);
            onComplete(succeeds ? Status() : null);
        });

        static AdNetworkInitStatus Status() =>
            new(new Dictionary<string, string> { [NetworkName] = "Ready" });
    }

    /// <summary>Runs the events that are due at real time <paramref name="now"/>; called once per frame.</summary>
    internal void Pump(double now)
    {
        _loop.Pump(now);
        while (_mainThreadEvents.TryDequeue(out var e))
        {
            try
            {
                e();
            }
            catch (Exception ex)
            {
                Log.Write(LogLevel.Error, $"AdNetworkSdk: listener failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    /// <summary>Raises an event at <paramref name="due"/>, on the worker or, when asked, on the main thread.</summary>
    internal SdkWork Deliver(double due, Action raise) => _loop.Post(due, () =>
    {
        if (RaiseAdEventsOnMainThread)
        {
            _mainThreadEvents.Enqueue(raise);
        }
        else
        {
            raise();
        }
    });

    /// <summary>Work on the worker that is not an event to listeners (timers of an ad on screen).</summary>
    internal SdkWork Post(double due, Action work) => _loop.Post(due, work);

    internal bool Roll(double rate) => _dice.Roll(rate);

    internal AdNetworkResponseInfo NextResponse()
    {
        var id = Interlocked.Increment(ref _responseCounter);
        var names = _settings.NetworkNames;
        var filler = names.Count == 0 ? NetworkName : names[Interlocked.Increment(ref _fillerIndex) % names.Count];
        return new AdNetworkResponseInfo($"net-{id:D6}", filler);
    }

    internal AdNetworkValue ImpressionValue(string unitId) =>
        new(AdNetworkTestUnits.IsTestUnit(unitId) ? 0 : (long)Math.Round(_settings.RevenuePerImpression * 1_000_000), "USD");

    public void Dispose() => _loop.Dispose();
}
