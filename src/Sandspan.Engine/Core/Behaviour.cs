using Sandspan.Engine.Logging;
using System.Collections;
using Sandspan.Engine.Timing;

namespace Sandspan.Engine.Core;

/// <summary>
/// A component with the lifecycle callbacks. Overrides are called by the frame loop; an exception
/// in one is logged with the component and callback name, and the loop goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool EnabledCalled;
    internal long CreationIndex;

    /// <summary>Lower runs earlier in Update and LateUpdate; ties run in creation order.</summary>
    public virtual int ExecutionOrder => 0;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameHost.Current?.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    // Whether the type overrides the per-frame callbacks, so the loop skips the rest cheaply.
    internal bool HasUpdate;
    internal bool HasLateUpdate;

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var host = GameHost.Require();
        if (!gameObject.activeInHierarchy)
        {
            host.Log.Write(LogLevel.Error, $"Coroutine couldn't be started because the the game object '{gameObject.name}' is inactive!");
            return new Coroutine(this, routine);
        }
        return host.Scheduler.StartCoroutine(this, routine);
    }

    public void StopCoroutine(Coroutine? routine) => GameHost.Current?.Scheduler.StopCoroutine(routine);

    public void StopCoroutine(IEnumerator routine) => GameHost.Current?.Scheduler.StopCoroutine(this, routine);

    public void StopAllCoroutines() => GameHost.Current?.Scheduler.StopAllCoroutines(this);

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time) => GameHost.Require().Scheduler.Invoke(this, methodName, time, 0f);

    /// <summary>Calls the method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0.00001f && repeatRate != 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(repeatRate), "Invoke repeat rate has to be larger than 0.00001.");
        }
        GameHost.Require().Scheduler.Invoke(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => GameHost.Current?.Scheduler.CancelInvoke(this, null);

    public void CancelInvoke(string methodName) => GameHost.Current?.Scheduler.CancelInvoke(this, methodName);

    public bool IsInvoking() => GameHost.Current?.Scheduler.IsInvoking(this, null) ?? false;

    public bool IsInvoking(string methodName) => GameHost.Current?.Scheduler.IsInvoking(this, methodName) ?? false;

    protected internal override void OnCloned(Component original)
    {
        AwakeCalled = false;
        StartCalled = false;
        EnabledCalled = false;
        IsDestroyed = false;
        IsDestroyPending = false;
    }
}
