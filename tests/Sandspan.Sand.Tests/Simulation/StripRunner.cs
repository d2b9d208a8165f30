using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;

namespace Sandspan.Sand.Tests.Simulation;

internal enum StripMode
{
    OneThread,
    PhaseByPhase,
    WorldRunner,
}

/// <summary>
/// Runs a step as the frame loop does: three phases of column strips, one strip after another
/// on this thread, the strips of a phase together on the worker pool with a wait after each
/// phase, or all phases through the world's strip runner. Offsets and seeds come from one
/// generator, so every way sees the same jobs.
/// </summary>
internal static class StripRunner
{
    public static void Step(SimBuffer sim, int stripWidth, ref XorShiftRandom rnd, bool parallel) =>
        Step(sim, stripWidth, ref rnd, parallel ? StripMode.PhaseByPhase : StripMode.OneThread);

    public static void Step(SimBuffer sim, int stripWidth, ref XorShiftRandom rnd, StripMode mode)
    {
        sim.ScheduleLoaded();
        var offset = (int)rnd.DrawBelow((uint)stripWidth);
        var handles = new List<JobHandle>();
        var runner = new SimulationStripRunner();
        for (var phase = 0; phase < 3; phase++)
        {
            for (var i = 0; ; i++)
            {
                var start = i == 0 ? 0 : offset + (i - 1) * stripWidth;
                if (start >= sim.Width)
                {
                    break;
                }
                var end = i == 0 ? Math.Min(offset, sim.Width) : Math.Min(offset + i * stripWidth, sim.Width);
                if (i % 3 != phase || end <= start)
                {
                    continue;
                }
                var job = sim.Job(start, end, rnd.Advance());
                switch (mode)
                {
                    case StripMode.PhaseByPhase:
                        handles.Add(job.Schedule());
                        break;
                    case StripMode.WorldRunner:
                        runner.Add(job, i);
                        break;
                    default:
                        job.Execute();
                        break;
                }
            }
            JobHandle.CompleteAll(handles);
            handles.Clear();
        }
        runner.Run(3);
    }
}
