namespace Sandspan.Engine.Timing;

/// <summary>The state of a host's frame clock between two frames (see <see cref="TimeState.Snapshot"/>).</summary>
public readonly record struct TimeSnapshot(
    double Start,
    double LastFrameStart,
    double Time,
    double UnscaledTime,
    int FrameCount,
    float TimeScale,
    float MaximumDeltaTime,
    int TargetFrameRate);
