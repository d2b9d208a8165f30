namespace Sandspan.Engine.Timing;

/// <summary>A clock that moves only when told to, so that runs are repeatable.</summary>
public sealed class ManualClock : IClock
{
    private double _now;

    public double Now => Volatile.Read(ref _now);

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Volatile.Write(ref _now, _now + seconds);
    }
}
