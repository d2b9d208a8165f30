using Sandspan.Engine.Logging;

namespace Sandspan.Services.Ads.Sdk.Mediation;

/// <summary>
/// The mediation network, simulated: one ad per unit identifier, loaded with latency and fill rate
/// from a set of mediated networks, ads that expire, shows that can fail, rewards and revenue events,
/// banners and medium rectangles. Requests come from the main thread; every event arrives on the
/// SDK's worker thread.
/// </summary>
public sealed partial class MediationSdk : IDisposable
{
    public const string NetworkName = "AppLovin";

    private readonly object _lock = new();
    private readonly SdkEventLoop _loop;
    private readonly Func<double> _clock;
    private readonly SdkDice _dice;
    private AdSdkSettings _settings;
    private string _sdkKey = string.Empty;
    private int _initState; // 0 never asked, 1 initialising, 2 done
    private MediationSdkConfiguration? _configuration;
    private int _fillerIndex;

    internal MediationSdk(AdSdkSettings settings, AdScreen screen, Func<double> clock, Log log)
    {
        _settings = settings.Normalized();
        _dice = new SdkDice(_settings.Seed);
        _clock = clock;
        Screen = screen;
        Log = log;
        _loop = new SdkEventLoop("MediationSdk", log);
    }

    /// <summary>Raised once the SDK has started, on the worker thread.</summary>
    public event Action<MediationSdkConfiguration>? OnSdkInitializedEvent;

    public MediationAdEvents Interstitial { get; } = new();
    public MediationAdEvents Rewarded { get; } = new();
    public MediationAdEvents AppOpen { get; } = new();
    public MediationAdEvents Banner { get; } = new();
    public MediationAdEvents MRec { get; } = new();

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

    public AdScreen Screen { get; }

    public bool IsInitialized => Volatile.Read(ref _initState) == 2 && _configuration is { IsSuccessfullyInitialized: true };

    public int WorkerThreadId => _loop.ManagedThreadId;

    /// <summary>Lines written by the mediation debugger, for a look at every unit's state.</summary>
    public int DebuggerOpenCount { get; private set; }

    internal Log Log { get; }

    internal double Now() => _clock();

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey?.Trim() ?? string.Empty;

    /// <summary>Starts the SDK; <see cref="OnSdkInitializedEvent"/> follows. A missing key starts it unsuccessfully.</summary>
    public void InitializeSdk()
    {
        if (Interlocked.CompareExchange(ref _initState, 1, 0) != 0)
        {
            return;
        }
        var ok = _settings.InitializeSucceeds && _sdkKey.Length > 0;
        var configuration = new MediationSdkConfiguration(ok, _settings.CountryCode);
        if (!ok)
        {
            Log.Write(LogLevel.Warning, _sdkKey.Length == 0 ? "MediationSdk: no SDK key set." : "MediationSdk: initialisation failed.");
        }
        Post(Now() + _settings.InitializeLatency, () =>
        {
            _configuration = configuration;
            Volatile.Write(ref _initState, 2);
            OnSdkInitializedEvent?.Invoke(configuration);
        });
    }

    public MediationSdkConfiguration GetSdkConfiguration() => _configuration ?? new MediationSdkConfiguration(false, _settings.CountryCode);

    /// <summary>Writes every unit's state to the log, as the debugger screen of a real network shows it.</summary>
    public void ShowMediationDebugger()
    {
        DebuggerOpenCount++;
        Log.Write(LogLevel.Info, $"MediationSdk debugger: initialised {IsInitialized}, country {GetSdkConfiguration().CountryCode}");
        foreach (var line in DescribeUnits())
        {
            Log.Write(LogLevel.Info, "MediationSdk debugger: " + line);
        }
    }

    /// <summary>Runs the events that are due at real time <paramref name="now"/>; called once per frame.</summary>
    internal void Pump(double now) => _loop.Pump(now);

    internal SdkWork Post(double due, Action work) => _loop.Post(due, work);

    internal bool Roll(double rate) => _dice.Roll(rate);

    internal string NextFiller()
    {
        var names = _settings.NetworkNames;
        return names.Count == 0 ? NetworkName : names[Interlocked.Increment(ref _fillerIndex) % names.Count];
    }

    /// <summary>The error a load of this unit ends with, or null when it fills.</summary>
    internal MediationErrorInfo? CheckLoad(string unitId, AdFormat format)
    {
        if (!IsInitialized)
        {
            return new MediationErrorInfo(MediationErrorCode.SdkNotInitialized, "The SDK is not initialised.");
        }
        if (string.IsNullOrWhiteSpace(unitId) || unitId.Any(char.IsWhiteSpace) || unitId.Length > 200)
        {
            return new MediationErrorInfo(MediationErrorCode.InvalidAdUnitId, "Invalid ad unit identifier.");
        }
        if (!MediationTestUnits.IsTestUnit(unitId) && !Roll(_settings.FillRateFor(format)))
        {
            return new MediationErrorInfo(MediationErrorCode.NoFill, "No fill.");
        }
        return null;
    }

    internal double RevenueFor(string unitId) => MediationTestUnits.IsTestUnit(unitId) ? 0 : _settings.RevenuePerImpression;

    internal static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Banner => "BANNER",
        AdFormat.MediumRectangle => "MREC",
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        _ => "APPOPEN",
    };

    public void Dispose() => _loop.Dispose();
}
