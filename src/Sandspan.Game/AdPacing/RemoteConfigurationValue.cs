using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.Storage;
using Sandspan.Game.Outside;
using Sandspan.Services.RemoteConfig;

namespace Sandspan.Game.AdPacing;

/// <summary>
/// The game scene's interstitial pacing: the remote values that say how often home returns and
/// restarts show an interstitial, and the play timer that opens the ad break. Its counters start
/// at zero with every load of the scene and are not kept.
/// </summary>
public sealed partial class RemoteConfigurationValue : Behaviour
{
    public const string InterstitialAfterRestartKey = "interstitialAfterRestart";
    public const string InterstitialAfterHomeClickedKey = "interstitialAfterHome";
    public const string CounterForTimerAdInterstitial = "counterForTimerAdInterstitial";
    public const string TimeToShowAdKey = "interstitialAfterTime";
    public const string MusicKey = Services.Settings.GameSfxController.MusicKey;
    public const string SoundKey = Services.Settings.GameSfxController.SoundKey;

    // What each pacing value may be: a timed break at most once every ten seconds and at least
    // once a day, and "every n-th" within ten thousand either way (0 never, negative as its size).
    public const long MinSecondsToAd = 10;
    public const long MaxSeconds = 24 * 60 * 60;
    public const long MaxEveryNth = 10_000;

    // Used when neither the remote values nor the values shipped with the game hold a usable one.
    private const float DefaultSecondsToAd = 60f;
    private const long DefaultEveryNth = 2;

    // Nothing sets it; it is only read.
    private readonly bool _timeBaseAdSystemStatus = false;
    private float _timeToShowAd = DefaultSecondsToAd;
    private float _timerAdCounter = DefaultSecondsToAd;
    private float _remainingTime = DefaultSecondsToAd;
    private bool _isTimeRunning;
    private bool _canShowAd;
    private long _interstitialAfterRestart = DefaultEveryNth;
    private long _interstitialAfterHomeClicked = DefaultEveryNth;
    private long _interstitialAfterRestartCounter;
    private long _interstitialAfterHomeClickedCounter;

    /// <summary>The current full interval of the play timer; the restart guard compares with its half.</summary>
    public float addRestartTimer;

    // Kept per game rather than per process, so games side by side (tests) do not share it.
    private AudioConfiguration _audioConfiguration = AudioConfiguration.Default;

    /// <summary>Bindable in the scene; the volumes themselves are set by the settings owner on its mixer.</summary>
    public AudioMixer? mixer;

    private Action? _stopWatching;


    /// <summary>The pacing of the running game scene.</summary>
    public static RemoteConfigurationValue? Instance => HostLocal<RemoteConfigurationValue>.Get();

    public bool GetTimeBaseAdSystemStatus => _timeBaseAdSystemStatus;

    /// <summary>The play timer ran out and the ad break has not shown its interstitial yet.</summary>
    public bool CanShowAd => _canShowAd;

    /// <summary>The play timer counts down only while this is set; the playing screens write it every frame.</summary>
    public bool IsTimeRunning
    {
        get => _isTimeRunning;
        set => _isTimeRunning = value;
    }

    /// <summary>Seconds left until the next ad break.</summary>
    public float RemainingTime => _remainingTime;

    // After the screens' running flags, so that the expiry of the timer holds for the rest of the frame.
    public override int ExecutionOrder => 100;

    protected override void Awake()
    {
        HostLocal<RemoteConfigurationValue>.Register(this);
        _audioConfiguration = AudioSettings.GetConfiguration();
        if (!Prefs.HasKey(MusicKey))
        {
            Prefs.SetInt(MusicKey, 2);
        }
        if (!Prefs.HasKey(SoundKey))
        {
            Prefs.SetInt(SoundKey, 2);
        }
    }

    protected override void Start()
    {
        _stopWatching = GameOutside.WatchRemoteValues(ReadPacing, OnRemoteValues);
        // The splash scene usually hears the values before this scene exists, and a live remote
        // configuration never raises its loaded event again: take the values it handed out then.
        OnRemoteValues(GameOutside.RemoteValues(ReadPacing));
    }

    protected override void OnDestroy()
    {
        _stopWatching?.Invoke();
        _stopWatching = null;
    }

    public void OnRemoteConfigDataLoaded(RemoteConfigHandle? firebaseRemoteConfig)
    {
        if (firebaseRemoteConfig is not null)
        {
            OnRemoteValues(ReadPacing(firebaseRemoteConfig));
        }
    }

    // Each read within its range: an unusable, out-of-range or missing value takes the shipped one, with a log line.
    private static long[] ReadPacing(RemoteConfigHandle handle) =>
    [
        handle.GetLong(TimeToShowAdKey, MinSecondsToAd, MaxSeconds, (long)DefaultSecondsToAd),
        handle.GetLong(CounterForTimerAdInterstitial, 0, MaxSeconds, (long)DefaultSecondsToAd),
        handle.GetLong(InterstitialAfterRestartKey, -MaxEveryNth, MaxEveryNth, DefaultEveryNth),
        handle.GetLong(InterstitialAfterHomeClickedKey, -MaxEveryNth, MaxEveryNth, DefaultEveryNth),
    ];

    private void OnRemoteValues(long[]? values)
    {
        if (values is not { Length: 4 })
        {
            return;
        }
        _timeToShowAd = values[0];
        _timerAdCounter = values[1];
        _interstitialAfterRestart = values[2];
        _interstitialAfterHomeClicked = values[3];
        Engine.Logging.Log.Debug("Time To Show Ad: " + _timeToShowAd.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _remainingTime = addRestartTimer = _timeToShowAd;
    }

    public void StartTimerToShowAd() => _isTimeRunning = true;

    public void StopTimerToShowAd() => _isTimeRunning = false;

    /// <summary>The play timer starts a fresh interval.</summary>
    public void ResetAdTimer() => _remainingTime = addRestartTimer;

    /// <summary>Counts one return to the home screen; true when it is due an interstitial.</summary>
    public bool CheckNumberOfHomeToShowAd() => PacingRule.CountAndCheck(_interstitialAfterHomeClicked, ref _interstitialAfterHomeClickedCounter);

    /// <summary>Counts one restart; true when it is due an interstitial.</summary>
    public bool CheckNumberOfLevelRestartToShowAd() => PacingRule.CountAndCheck(_interstitialAfterRestart, ref _interstitialAfterRestartCounter);

    /// <summary>True while the play timer is still in the first half of its interval.</summary>
    public bool ShowAdOnRestartButton() => _remainingTime >= addRestartTimer * 0.5f;

    public bool CheckCanShowInterstitialAd() => true;

    public void OnInterstitialShown() => _canShowAd = false;
}
