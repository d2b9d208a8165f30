using System.Collections;
using System.Text;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Timing;
using Sandspan.Services.Analytics.Sdk;
using Sandspan.Services.Device;

namespace Sandspan.Services.Analytics;

/// <summary>
/// Starts the analytics service, says when it is ready (<see cref="OnFirebaseInitialized"/>, the
/// start signal of remote configuration) and offers <see cref="TriggerFirebaseEvent(string)"/>,
/// which repairs and checks event names before they reach the service.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    public const int MaxEventNameLength = 40;
    public const float StartDelaySeconds = 0.1f;

    /// <summary>Set in the scene; only Release sends unparameterised events.</summary>
    public AnalyticsEnvironment analyticsEnvironment = AnalyticsEnvironment.Release;

    private DependencyStatus _dependencyStatus = DependencyStatus.UnavailableOther;

    /// <summary>The service is ready; events are dropped while false.</summary>
    public static bool FirebaseInitialized => State.FirebaseInitialized;

    /// <summary>Raised once, on the main thread, when the service is ready.</summary>
    public static event Action? OnFirebaseInitialized
    {
        add => State.OnFirebaseInitialized += value;
        remove => State.OnFirebaseInitialized -= value;
    }

    public DependencyStatus DependencyStatus => _dependencyStatus;

    private static AnalyticsState State => HostLocal<AnalyticsState>.GetOrAdd(static _ => new AnalyticsState());

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Start()
    {
        State.CanTriggerFirebaseEvent = analyticsEnvironment == AnalyticsEnvironment.Release;
        StartCoroutine(AssignDelay());
    }

    /// <summary>The start-up check: a short wait, then the service's dependency check.</summary>
    public IEnumerator AssignDelay()
    {
        yield return new WaitForSeconds(StartDelaySeconds);
        AnalyticsService.DefaultInstance.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(task =>
        {
            if (IsDestroyed)
            {
                return;
            }
            _dependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (_dependencyStatus == DependencyStatus.Available)
            {
                InitializeFirebase();
            }
            else
            {
                Log.Error($"Analytics: could not resolve all dependencies: {_dependencyStatus}");
            }
        }, MainThreadDispatcher.QueueOf(GameHost.Require()));
    }

    /// <summary>Marks the service ready. The listeners run before the flag is set.</summary>
    public void InitializeFirebase()
    {
        AnalyticsService.DefaultInstance.SetAnalyticsCollectionEnabled(true);
        var state = State;
        if (state.OnFirebaseInitialized is { } ready)
        {
            foreach (var listener in ready.GetInvocationList())
            {
                try
                {
                    ((Action)listener)();
                }
                catch (Exception e)
                {
                    GameHost.Require().ReportException(this, nameof(OnFirebaseInitialized), e);
                }
            }
        }
        state.FirebaseInitialized = true;
        AnalyticsLogin();
    }

    /// <summary>Sends the service's standard login event.</summary>
    public static void AnalyticsLogin() => TriggerFirebaseEvent(AnalyticsService.EventLogin);

    /// <summary>Sends an event without parameters; in a development build it is only logged.</summary>
    public static void TriggerFirebaseEvent(string eventName)
    {
        if (Repair(eventName) is not { } name)
        {
            return;
        }
        var announce = "Analytics event: " + name;
        Log.Info(announce);
        if (State.CanTriggerFirebaseEvent)
        {
            AnalyticsService.DefaultInstance.LogEvent(name);
        }
        else
        {
            Log.Info($"Analytics: event {name} cannot be reported in the development environment.");
        }
    }

    /// <summary>Sends an event with parameters, in both environments.</summary>
    public static void TriggerFirebaseEvent(string eventName, params Parameter[] parameter)
    {
        if (Repair(eventName) is not { } name)
        {
            return;
        }
        Log.Info("Analytics event: " + name);
        AnalyticsService.DefaultInstance.LogEvent(name, parameter);
    }

    // Null when the event must not be sent: the service is not ready, or the name is too long.
    private static string? Repair(string eventName)
    {
        if (!State.FirebaseInitialized)
        {
            return null;
        }
        var name = new StringBuilder(eventName);
        for (var i = 0; i < name.Length; i++)
        {
            if (name[i] is ' ' or '-' or ':')
            {
                Log.Info($"Special character found {name[i]}");
                name[i] = '_';
            }
        }
        if (name.Length > MaxEventNameLength)
        {
            Log.Error($"Analytics: event name {name} exceeds {MaxEventNameLength} characters; the event will not be sent.");
            return null;
        }
        return name.ToString();
    }
}
