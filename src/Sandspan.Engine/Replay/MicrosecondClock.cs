using Sandspan.Engine.Timing;

namespace Sandspan.Engine.Replay;

/// <summary>
/// A real clock read in whole microseconds: a frame's reading then takes a few bytes in a
/// recording instead of a full double, and the replay gets back the very same value.
/// </summary>
public sealed class MicrosecondClock : IClock
{
    private readonly IClock _inner;

    public MicrosecondClock(IClock inner) => _inner = inner;

    public double Now => Math.Round(_inner.Now * 1e6) / 1e6;
}
