using Sandspan.Engine.Jobs;
using Sandspan.PixelWorld.Pixels;

namespace Sandspan.PixelWorld.Tests.Simulation;

/// <summary>
/// Runs a step as the frame loop does: three phases of column strips, the strips of a phase
/// together on the worker pool or one after another on this thread. Offsets and seeds come
/// from one generator, so both ways see the same jobs.
/// </summary>
internal static class StripRunner
{
    public static void Step(SimBuffer sim, int stripWidth, ref XorShiftRandom rnd, bool parallel)
    {
        sim.ScheduleLoaded();
        var offset = (int)rnd.DrawBelow((uint)stripWidth);
        var handles = new List<JobHandle>();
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
                if (parallel)
                {
                    handles.Add(job.Schedule());
                }
                else
                {
                    job.Execute();
                }
            }
            JobHandle.CompleteAll(handles);
            handles.Clear();
        }
    }
}
