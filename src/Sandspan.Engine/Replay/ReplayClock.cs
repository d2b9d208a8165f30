using Sandspan.Engine.Timing;

namespace Sandspan.Engine.Replay;

/// <summary>The clock of a host that replays: it reads what the record says the clock read.</summary>
public sealed class ReplayClock : IClock
{
    public double Now { get; set; }
}
