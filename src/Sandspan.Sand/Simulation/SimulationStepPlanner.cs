using Sandspan.Engine.Jobs;

namespace Sandspan.Sand.Simulation;

/// <summary>How the strips of a planned step are run.</summary>
public enum StripExecution
{
    /// <summary>All phases at once on the worker pool through the strip runner, as the world runs them.</summary>
    Pool,

    /// <summary>One strip after another on the calling thread.</summary>
    OneThread,

    /// <summary>The strips of a phase together on the pool, with a wait after each phase.</summary>
    PhaseByPhase,
}

/// <summary>Where a step's random choices come from: the strip offset first, then one seed per strip in plan order.</summary>
public interface IStripSeeds
{
    int NextOffset(int below);

    uint NextSeed();
}

/// <summary>
/// Plans and runs one simulation step over a buffer: cuts it into column strips, gives every
/// strip its job from one template, and runs the three phases so that no two strips within
/// reach of each other run at once. The world, the tests and the bench all step through it, so
/// they all run the same step. Its <see cref="Activity"/> lets the step skip tiles at rest.
/// </summary>
public sealed class SimulationStepPlanner : IDisposable
{
    /// <summary>Strips narrower than this would let jobs of one phase reach the same cells.</summary>
    public const int MinStripWidth = 24;

    /// <summary>Strips run in three phases; neighbouring strips never run together.</summary>
    public const int PhaseCount = 3;

    private readonly SimulationStripRunner _runner = new();
    private readonly List<JobHandle> _handles = new(32);

    public SimulationActivity Activity { get; } = new();

    /// <summary>
    /// Strips per step and strip width for a buffer. The bound counts jobs per phase and the
    /// workers are sized per phase too: only a third of the strips run at once, so three strips
    /// per worker keep every core busy. Fewer strips when they would be narrower than
    /// <see cref="MinStripWidth"/>, so that the strips of one phase (two strip widths apart)
    /// stay more than 46 columns apart and no two jobs reach the same cells.
    /// </summary>
    public static void GetJobLayout(int width, int height, int workers, int maxJobsPerPhase, out int jobs, out int stepSizeX)
    {
        var total = width * height;
        if (total < 1)
        {
            jobs = 0;
            stepSizeX = 0;
            return;
        }
        var strips = PhaseCount * Math.Max(1, workers);
        var pixelsPerJob = Math.Min(total, Math.Max(total / strips, 1000));
        jobs = Math.Max(1, Math.Min(total / pixelsPerJob, PhaseCount * Math.Max(1, maxJobsPerPhase)));
        stepSizeX = Math.Max((width + jobs - 1) / jobs, 20);
        if (stepSizeX < MinStripWidth)
        {
            jobs = Math.Max(1, width / MinStripWidth);
            stepSizeX = (width + jobs - 1) / jobs;
        }
        if (jobs == 1)
        {
            stepSizeX = width;
        }
    }

    /// <summary>
    /// The strips of one step: strip 0 is [0, offset), strip i ≥ 1 is
    /// [offset + (i − 1) × step, offset + i × step), all clipped to the width.
    /// </summary>
    public static int GetStrip(int index, int offset, int stepSizeX, int width, out int xMin, out int xMax)
    {
        if (index == 0)
        {
            xMin = 0;
            xMax = Math.Min(offset, width);
        }
        else
        {
            xMin = offset + ((index - 1) * stepSizeX);
            xMax = Math.Min(offset + (index * stepSizeX), width);
        }
        return xMax - xMin;
    }

    /// <summary>
    /// One step with the world's layout for the template's buffer: the strip offset is drawn
    /// (none for a single strip), then every strip's seed.
    /// </summary>
    public void Step<TSeeds>(in PixelWorldSimulationJob template, int workers, int maxJobsPerPhase, ref TSeeds seeds, StripExecution execution)
        where TSeeds : IStripSeeds
    {
        GetJobLayout(template.BufferWidth, template.BufferHeight, workers, maxJobsPerPhase, out var jobs, out var stepSizeX);
        if (jobs < 1)
        {
            return;
        }
        var offset = jobs == 1 ? template.BufferWidth : seeds.NextOffset(stepSizeX);
        StepStrips(template, offset, stepSizeX, ref seeds, execution);
    }

    /// <summary>One step with a given strip offset and width; the template gives everything but the strip and its seed.</summary>
    public void StepStrips<TSeeds>(in PixelWorldSimulationJob template, int offset, int stepSizeX, ref TSeeds seeds, StripExecution execution)
        where TSeeds : IStripSeeds
    {
        var width = template.BufferWidth;
        if (template.BufferHeight < 1 || width < 1 || stepSizeX < 1)
        {
            return;
        }
        Activity.BeginStep(template.Buffer, width, template.BufferHeight);
        if (execution == StripExecution.Pool && Activity.TilesDueAtStart <= SimulationActivity.InlineTiles)
        {
            // A world nearly at rest: the few tiles are quicker done here than handed out.
            execution = StripExecution.OneThread;
        }
        var job = template;
        Activity.Bind(ref job);
        _runner.Clear();
        for (var phase = 0; phase < PhaseCount; phase++)
        {
            for (var i = 0; ; i++)
            {
                var length = GetStrip(i, offset, stepSizeX, width, out var xMin, out var xMax);
                if (i > 0 && xMin >= width)
                {
                    break;
                }
                if (i % PhaseCount != phase || length <= 0)
                {
                    continue;
                }
                job.RandomSeed = seeds.NextSeed();
                job.ThreadNr = phase;
                job.XMinInBuffer = xMin;
                job.XMaxInBuffer = xMax;
                switch (execution)
                {
                    case StripExecution.Pool:
                        _runner.Add(job, i);
                        break;
                    case StripExecution.PhaseByPhase:
                        _handles.Add(job.Schedule());
                        break;
                    default:
                        job.Execute();
                        break;
                }
            }
            if (execution == StripExecution.PhaseByPhase)
            {
                Support.JobUtils.WaitForJobs(_handles, true);
            }
        }
        _runner.Run(PhaseCount);
        Activity.EndStep();
    }

    public void Dispose() => Activity.Dispose();
}
