using System.Diagnostics;
using Sandspan.Engine.Core;
using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.World;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// Times the sandbox world's part of the frame (its steps, the drawing and the canvas copy) and
/// says how many steps a frame the fast speed can afford: four while four of them fit in
/// <see cref="FastBudgetMilliseconds"/>, else two.
/// </summary>
public sealed class SandboxStepTimer : Behaviour
{
    /// <summary>Of a frame at sixty a second, what the world's steps may take at the fast speed.</summary>
    public const double FastBudgetMilliseconds = 11;

    private long _startedAt;
    private int _stepsBefore;

    public SandWorld? sandWorld;

    /// <summary>Milliseconds per step in the last frame that stepped (its share of the world's whole frame).</summary>
    public double StepMilliseconds { get; private set; }

    /// <summary>Steps a frame at the fast speed.</summary>
    public int FastSteps { get; private set; } = 4;

    public override int ExecutionOrder => SandWorld.LateExecutionOrder - 1;

    /// <summary>Pixels of the buffer that hold a material and are awake, counted in row bands on the workers.</summary>
    public static int CountAwake(NativeArray<Pixel> buffer)
    {
        if (!buffer.IsCreated || buffer.Length == 0)
        {
            return 0;
        }
        const int Band = 1 << 16;
        var bands = (buffer.Length + Band - 1) / Band;
        var counts = new int[bands];
        new CountJob { Buffer = buffer, Counts = counts, Band = Band }.Schedule(bands, 1).Complete();
        return counts.Sum();
    }

    protected override void Awake() => gameObject.AddComponent<End>().timer = this;

    protected override void LateUpdate()
    {
        _stepsBefore = sandWorld?.PixelWorld?.StepsSinceLevelLoad ?? 0;
        _startedAt = Stopwatch.GetTimestamp();
    }

    private void Stop()
    {
        var steps = (sandWorld?.PixelWorld?.StepsSinceLevelLoad ?? 0) - _stepsBefore;
        if (steps <= 0)
        {
            return;
        }
        StepMilliseconds = Stopwatch.GetElapsedTime(_startedAt).TotalMilliseconds / steps;
        // A little room either way, so that the choice does not flip every frame.
        if (FastSteps == 4 && 4 * StepMilliseconds > FastBudgetMilliseconds)
        {
            FastSteps = 2;
        }
        else if (FastSteps == 2 && 4 * StepMilliseconds < 0.75 * FastBudgetMilliseconds)
        {
            FastSteps = 4;
        }
    }

    /// <summary>Runs right after the world in the frame, to stop the clock.</summary>
    private sealed class End : Behaviour
    {
        public SandboxStepTimer? timer;

        public override int ExecutionOrder => SandWorld.LateExecutionOrder + 1;

        protected override void LateUpdate() => timer?.Stop();
    }

    private struct CountJob : IJobParallelFor
    {
        public NativeArray<Pixel> Buffer;
        public int[] Counts;
        public int Band;

        public readonly void Execute(int index)
        {
            var span = Buffer.AsSpan();
            var end = Math.Min(span.Length, (index + 1) * Band);
            var n = 0;
            for (var i = index * Band; i < end; i++)
            {
                if (span[i].hasValue != 0 && span[i].sleepCounter < Pixel.SleepCounterIsSleepingValue)
                {
                    n++;
                }
            }
            Counts[index] = n;
        }
    }
}
