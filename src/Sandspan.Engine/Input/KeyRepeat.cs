namespace Sandspan.Engine.Input;

/// <summary>
/// The repeat of a held key or button, worked out from the clock (so a held key repeats the same
/// on every machine): one step on the press, then after <see cref="Delay"/> one step every
/// <see cref="Interval"/>; with <see cref="Acceleration"/> below 1 each repeat comes sooner,
/// down to <see cref="MinInterval"/>.
/// </summary>
public sealed class KeyRepeat
{
    private bool _held;
    private double _next;
    private double _interval;

    public double Delay { get; init; } = 0.3;
    public double Interval { get; init; } = 0.06;
    public double Acceleration { get; init; } = 1.0;
    public double MinInterval { get; init; } = 0.02;

    /// <summary>Steps due this frame for a control that is <paramref name="held"/> at time <paramref name="now"/> (seconds).</summary>
    public int Steps(bool held, double now)
    {
        if (!held)
        {
            _held = false;
            return 0;
        }
        if (!_held)
        {
            _held = true;
            _interval = Interval;
            _next = now + Delay;
            return 1;
        }
        var steps = 0;
        // A long frame catches up, but never by more than a few steps at once.
        while (now >= _next && steps < 8)
        {
            steps++;
            _next += _interval;
            _interval = Math.Max(MinInterval, _interval * Acceleration);
        }
        if (now >= _next)
        {
            _next = now + _interval;
        }
        return steps;
    }

    /// <summary>Forgets the hold, so the next frame held counts as a new press.</summary>
    public void Reset() => _held = false;
}
