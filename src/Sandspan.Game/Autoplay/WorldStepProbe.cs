using System.Diagnostics;
using Sandspan.Engine.Core;
using Sandspan.Engine.Diagnostics;
using Sandspan.Sand.World;

namespace Sandspan.Game.Autoplay;

/// <summary>
/// Times the sand world's part of each frame: it starts the clock just before the world host's
/// late update and reads it before render. Only frames in which the world ran a simulation step
/// are kept, so the figure is the cost of a step, not of idle frames.
/// </summary>
public sealed class WorldStepProbe : Behaviour
{
    private readonly DurationHistogram _stepMs = new();
    private long _startedAt;
    private int _stepsBefore;
    private PixelWorld? _world;

    /// <summary>Milliseconds of the last frame that stepped the world.</summary>
    public double LastStepMs { get; private set; }

    /// <summary>How many steps were timed.</summary>
    public int StepCount => _stepMs.Count;

    public override int ExecutionOrder => SandWorld.LateExecutionOrder - 1;

    /// <summary>The probe of a host, made on first use on an object that survives scene loads.</summary>
    public static WorldStepProbe Of(GameHost host) => HostLocal<WorldStepProbe>.GetOrAdd(host, static h =>
    {
        h.Enter();
        var go = new GameObject("World Step Probe");
        DontDestroyOnLoad(go);
        var probe = go.AddComponent<WorldStepProbe>();
        h.AddFrameHook(FramePhase.BeforeRender, probe.Stop);
        return probe;
    });

    protected override void LateUpdate()
    {
        _world = DevaZareWorld();
        _stepsBefore = _world?.SimulationStepCount ?? 0;
        _startedAt = Stopwatch.GetTimestamp();
    }

    private void Stop()
    {
        if (_world is not { } world || world.SimulationStepCount == _stepsBefore)
        {
            return;
        }
        LastStepMs = Stopwatch.GetElapsedTime(_startedAt).TotalMilliseconds;
        _stepMs.Add(LastStepMs);
    }

    /// <summary>Median of the step times (the lower of the middle two; to the microsecond below 20 ms); 0 before the first step.</summary>
    public double MedianMs() => _stepMs.LowerMedian();

    private static PixelWorld? DevaZareWorld() => Board.DevaZare.Instance?.SandWorld?.PixelWorld;
}
