using System.Diagnostics;

namespace Sandspan.Engine.Timing;

/// <summary>Wall-clock time for the desktop; the only stopwatch the engine reads.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
