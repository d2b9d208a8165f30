namespace Sandspan.Engine.Tweening;

/// <summary>
/// A value animated over time. Built by the DO* helpers; configured fluently before its first update.
/// </summary>
public sealed class Tween
{
    private readonly Action<float>? _apply;
    private readonly Func<float>? _measure;
    private Action? _onComplete;
    private float _elapsed;
    private float _delay;
    private bool _started;

    internal Tween(object? target, float duration, Action<float>? apply, Func<float>? measure = null, Action? onStart = null)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        _apply = apply;
        _measure = measure;
        OnStartAction = onStart;
    }

    public object? Target { get; }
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

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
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
        if (t < 1f)
        {
            return true;
        }
        IsComplete = true;
        IsActive = false;
        _onComplete?.Invoke();
        return false;
    }
}
