namespace Sandspan.Engine.Tweening;

/// <summary>
/// A value animated over time. Built by the DO* helpers; configured fluently before its first update.
/// </summary>
public sealed class Tween
{
    private readonly Action<float>? _apply;
    private readonly Func<float>? _measure;
    private Action? _onComplete;
    private Action? _onUpdate;
    private Action? _onKill;
    private float _elapsed;
    private float _delay;
    private bool _started;
    private int _loops = 1;
    private int _loopsDone;

    internal Tween(object? target, float duration, Action<float>? apply, Func<float>? measure = null, Action? onStart = null)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        _apply = apply;
        _measure = measure;
        OnStartAction = onStart;
    }

    public object? Target { get; private set; }
    public float Duration { get; private set; }
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    public bool IgnoreTimeScale { get; private set; }
    public bool SpeedBased { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public float Elapsed => _elapsed;
    internal Action? OnStartAction { get; }

    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    /// <summary>True: advance with real time, whatever the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetDelay(float delay)
    {
        _delay = Math.Max(0f, delay);
        return this;
    }

    /// <summary>The duration given becomes a speed in units per second, measured when the tween starts.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        SpeedBased = speedBased;
        return this;
    }

    public Tween SetLoops(int loops)
    {
        _loops = loops;
        return this;
    }

    public Tween SetTarget(object target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        _onUpdate += action;
        return this;
    }

    public Tween OnKill(Action action)
    {
        _onKill += action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            _apply?.Invoke(1f);
            IsComplete = true;
            _onComplete?.Invoke();
        }
        IsActive = false;
        _onKill?.Invoke();
    }

    /// <summary>Advances by <paramref name="dt"/>; false once finished.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive)
        {
            return false;
        }
        if (_delay > 0f)
        {
            _delay -= dt;
            if (_delay > 0f)
            {
                return true;
            }
            dt = -_delay;
            _delay = 0f;
        }
        if (!_started)
        {
            _started = true;
            OnStartAction?.Invoke();
            if (SpeedBased && _measure is not null)
            {
                var speed = Duration;
                Duration = speed <= 0f ? 0f : _measure() / speed;
            }
        }
        _elapsed += dt;
        var t = Duration <= 0f ? 1f : Math.Min(1f, _elapsed / Duration);
        _apply?.Invoke(EaseCurves.Evaluate(EaseType, t));
        _onUpdate?.Invoke();
        if (t < 1f)
        {
            return true;
        }
        _loopsDone++;
        if (_loops < 0 || _loopsDone < _loops)
        {
            _elapsed = 0f;
            return true;
        }
        IsComplete = true;
        IsActive = false;
        _onComplete?.Invoke();
        _onKill?.Invoke();
        return false;
    }
}
