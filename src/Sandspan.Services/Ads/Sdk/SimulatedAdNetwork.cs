using Sandspan.Engine.Logging;

namespace Sandspan.Services.Ads.Sdk;

/// <summary>
/// One simulated ad network: start-up, loads by unit with latency and fill rate, ads that expire,
/// shows that can fail, the countdown, rewards, paid events, banners and a consent form. Requests
/// come from the main thread; every result and event arrives on the network's worker thread, as a
/// real SDK's do. Both providers run on this one core; a network differs only by its name, its test
/// units and its settings.
/// </summary>
public sealed class SimulatedAdNetwork : IDisposable
{
    private readonly SdkEventLoop _loop;
    private readonly Func<double> _clock;
    private readonly object _lock = new();
    private readonly List<AdSlot> _slots = new();
    private Random _dice;
    private AdSdkSettings _settings;
    private bool _initAsked;
    private double _initDue;
    private volatile bool _initialized;
    private long _responseCounter;
    private int _fillerIndex;

    internal SimulatedAdNetwork(string name, string testUnitPrefix, AdSdkSettings settings, AdScreen screen, Func<double> clock, Log log, string consentFile)
    {
        Name = name;
        TestUnitPrefix = testUnitPrefix;
        _settings = settings.Normalized();
        _dice = new Random(_settings.Seed);
        _clock = clock;
        Screen = screen;
        Log = log;
        _loop = new SdkEventLoop(name, log);
        Consent = new NetworkConsent(this, consentFile);
    }

    /// <summary>The network's name on the ad card and in log lines.</summary>
    public string Name { get; }

    /// <summary>Units starting with this always fill and never earn money.</summary>
    public string TestUnitPrefix { get; }

    /// <summary>Behaviour of the network. Setting it applies to requests made from then on and restarts the seeded rolls.</summary>
    public AdSdkSettings Settings
    {
        get => _settings;
        set
        {
            _settings = (value ?? throw new ArgumentNullException(nameof(value))).Normalized();
            lock (_lock)
            {
                _dice = new Random(_settings.Seed);
            }
        }
    }

    public AdScreen Screen { get; }

    public NetworkConsent Consent { get; }

    public bool IsInitialized => _initialized;

    public string CountryCode => _settings.CountryCode;

    internal Log Log { get; }

    internal double Now() => _clock();

    /// <summary>
    /// Starts the network; <paramref name="onComplete"/> gets whether it started. A network that asks
    /// for a key (<paramref name="sdkKey"/> not null) does not start without one. Asking again answers
    /// with the first start's result.
    /// </summary>
    public void Initialize(Action<bool> onComplete, string? sdkKey = null)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        lock (_lock)
        {
            if (_initAsked)
            {
                _loop.Post(Math.Max(_initDue, Now()), () => onComplete(_initialized));
                return;
            }
            _initAsked = true;
            _initDue = Now() + _settings.InitializeLatency;
        }
        var keyMissing = sdkKey is not null && sdkKey.Trim().Length == 0;
        if (keyMissing)
        {
            Log.Write(LogLevel.Warning, $"{Name}: no SDK key set.");
        }
        var succeeds = _settings.InitializeSucceeds && !keyMissing;
        _loop.Post(_initDue, () =>
        {
            _initialized = succeeds;
            onComplete(succeeds);
        });
    }

    /// <summary>
    /// Raised on the requesting thread for every load the network accepts, with the format, the unit
    /// and the real time of the request: the request history of the network's debugger.
    /// </summary>
    public event Action<AdFormat, string, double>? LoadRequested;

    internal void NoteLoad(AdFormat format, string unitId, double now) => LoadRequested?.Invoke(format, unitId, now);

    /// <summary>
    /// Raised on the requesting thread for every show of a full-screen ad asked of the network,
    /// ready or not, with the format and the real time of the request.
    /// </summary>
    public event Action<AdFormat, double>? ShowRequested;

    internal void NoteShow(AdFormat format, double now) => ShowRequested?.Invoke(format, now);

    /// <summary>A place for one full-screen ad of the format.</summary>
    public AdSlot Slot(AdFormat format)
    {
        var slot = new AdSlot(this, format);
        lock (_lock)
        {
            _slots.Add(slot);
        }
        return slot;
    }

    /// <summary>A banner or medium rectangle for the unit; it asks for its ad when <see cref="BannerAd.Load"/> is called.</summary>
    public BannerAd Banner(AdFormat format, string unitId, RectBannerPlacement anchor, int width, int height, int x = 0, int y = 0) =>
        new(this, format, unitId ?? string.Empty, anchor, width, height, x, y);

    /// <summary>The network's test unit of a format.</summary>
    public string TestUnit(AdFormat format) => TestUnitPrefix + format.ToString().ToLowerInvariant();

    public bool IsTestUnit(string unitId) => unitId.StartsWith(TestUnitPrefix, StringComparison.Ordinal);

    /// <summary>Writes every full-screen slot's state to the log, as a network's debugger screen shows it.</summary>
    public void WriteDebugReport()
    {
        AdSlot[] slots;
        lock (_lock)
        {
            slots = _slots.ToArray();
        }
        Log.Write(LogLevel.Info, $"{Name} debugger: initialised {IsInitialized}, country {CountryCode}");
        foreach (var slot in slots)
        {
            Log.Write(LogLevel.Info, $"{Name} debugger: {slot}");
        }
        var banners = Screen.Banners.Count(b => b.Network == Name);
        Log.Write(LogLevel.Info, $"{Name} debugger: {banners} banner(s) on screen");
    }

    /// <summary>Runs the events that are due at real time <paramref name="now"/>; called once per frame.</summary>
    internal void Pump(double now) => _loop.Pump(now);

    internal SdkEventLoop.Entry Post(double due, Action work) => _loop.Post(due, work);

    /// <summary>True with probability <paramref name="rate"/>; 1 and 0 are certain and draw nothing.</summary>
    internal bool Roll(double rate)
    {
        if (rate >= 1)
        {
            return true;
        }
        if (rate <= 0)
        {
            return false;
        }
        lock (_lock)
        {
            return _dice.NextDouble() < rate;
        }
    }

    /// <summary>The error a load of this unit ends with, or null when it fills.</summary>
    internal AdError? CheckLoad(string? unitId, AdFormat format)
    {
        if (!IsInitialized)
        {
            return AdError.NotInitialized;
        }
        if (string.IsNullOrWhiteSpace(unitId) || unitId.Any(char.IsWhiteSpace) || unitId.Length > 200)
        {
            return AdError.InvalidUnit;
        }
        if (!IsTestUnit(unitId) && !Roll(_settings.FillRateFor(format)))
        {
            return AdError.NoFill;
        }
        return null;
    }

    /// <summary>The ad a filled request brings; the advertiser networks of the settings fill in turn.</summary>
    internal AdInfo NextAd(AdFormat format, string unitId)
    {
        var id = Interlocked.Increment(ref _responseCounter);
        var names = _settings.NetworkNames;
        var filler = names.Count == 0 ? Name : names[Interlocked.Increment(ref _fillerIndex) % names.Count];
        return new AdInfo($"ad-{id:D6}", format, unitId, filler, IsTestUnit(unitId) ? 0 : _settings.RevenuePerImpression);
    }

    public void Dispose() => _loop.Dispose();
}
