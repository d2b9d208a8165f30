using System.Diagnostics;
using Sandspan.Engine.Jobs;

namespace Sandspan.Sand.Simulation;

/// <summary>How the strips of a planned step are run.</summary>
public enum StripExecution
{
    /// <summary>All sweeps and strips at once on the strip workers through the strip scheduler, as the world runs them.</summary>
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

    // Strips this many places away can bring a change to a strip within one step.
    private const int StripReach = 2;

    private readonly StripScheduler _scheduler = new();
    private byte[] _due = new byte[32];
    private byte[] _run = new byte[32];
    private readonly List<JobHandle> _handles = new(32);

    public SimulationActivity Activity { get; } = new();

    /// <summary>When set, every step records its tasks into it (for the bench).</summary>
    public StepTimeline? Timeline { get; set; }

    /// <summary>Strips the last step ran; those too far from anything due were left out.</summary>
    internal int StripsRunLastStep { get; private set; }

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
        var timeline = Timeline;
        timeline?.BeginStep();
        Activity.BeginStep(template.Buffer, width, template.BufferHeight);
        if (execution == StripExecution.Pool && Activity.TilesDueAtStart <= SimulationActivity.InlineTiles)
        {
            // A world nearly at rest: the few tiles are quicker done here than handed out.
            execution = StripExecution.OneThread;
        }
        // A sweep of many tiles runs in bands, each inside the first strip to read its columns,
        // just ahead of the rows it simulates (phase by phase, it runs whole on the pool first).
        var inBands = Activity.SweepInBands && execution != StripExecution.PhaseByPhase;
        var wholeSweep = -1;
        if (Activity.SweepDue && !inBands)
        {
            wholeSweep = timeline?.Declare(StepTimeline.TaskKind.Sweep, -1) ?? -1;
            var start = Stopwatch.GetTimestamp();
            Activity.Sweep(oneThread: execution == StripExecution.OneThread);
            timeline?.Record(wholeSweep, start, Stopwatch.GetTimestamp(), 0);
        }
        var job = template;
        Activity.Bind(ref job);
        var count = markStripsToRun(offset, stepSizeX, width);
        _scheduler.Begin(count, Activity, timeline, wholeSweep);
        if (inBands)
        {
            findSweepers(count, offset, stepSizeX, width);
        }
        StripsRunLastStep = 0;
        for (var phase = 0; phase < PhaseCount; phase++)
        {
            for (var i = phase; i < count; i += PhaseCount)
            {
                if (GetStrip(i, offset, stepSizeX, width, out var xMin, out var xMax) <= 0)
                {
                    continue;
                }
                job.RandomSeed = seeds.NextSeed();
                if (_run[i] == 0)
                {
                    // Its seed is drawn all the same: the seeds of the strips after it stay as they were.
                    continue;
                }
                StripsRunLastStep++;
                job.ThreadNr = phase;
                job.XMinInBuffer = xMin;
                job.XMaxInBuffer = xMax;
                job.InlineSweep = default;
                if (inBands && _sweepFirst[i] >= 0)
                {
                    GetStrip(_sweepFirst[i], offset, stepSizeX, width, out var sweepMin, out _);
                    GetStrip(_sweepLast[i], offset, stepSizeX, width, out _, out var sweepMax);
                    job.InlineSweep = Activity.RowSweepOf(sweepMin, sweepMax);
                }
                if (execution == StripExecution.PhaseByPhase)
                {
                    _handles.Add(job.Schedule());
                }
                else
                {
                    _scheduler.AddStrip(job, i);
                }
            }
            if (execution == StripExecution.PhaseByPhase)
            {
                Support.JobUtils.WaitForJobs(_handles, true);
            }
        }
        if (execution == StripExecution.Pool)
        {
            _scheduler.Run(JobSystem.WorkerCount);
        }
        else
        {
            _scheduler.RunOnThisThread();
        }
        if (inBands)
        {
            Activity.SweptInBands();
        }
        Activity.EndStep();
        timeline?.EndStep();
    }

    /// <summary>
    /// Which strip re-schedules each band that has anything to re-schedule: the first strip of
    /// the step to reach its cells, that is the running strip of the earliest phase among the
    /// band's own and the two beside it (every strip that reaches the band waits for that one).
    /// It sweeps the band as it runs, just ahead of the rows it simulates. A band no running
    /// strip reaches is swept as a task of its own. A strip's bands are always neighbours.
    /// </summary>
    private void findSweepers(int count, int offset, int stepSizeX, int width)
    {
        if (_sweepFirst.Length < count)
        {
            _sweepFirst = new int[count * 2];
            _sweepLast = new int[count * 2];
        }
        Array.Fill(_sweepFirst, -1, 0, count);
        Array.Fill(_sweepLast, -1, 0, count);
        for (var i = 0; i < count; i++)
        {
            if (GetStrip(i, offset, stepSizeX, width, out var xMin, out var xMax) <= 0 || !Activity.SweepDueIn(xMin, xMax))
            {
                continue;
            }
            var first = -1;
            for (var s = Math.Max(0, i - 1); s <= Math.Min(count - 1, i + 1); s++)
            {
                if (_run[s] != 0 && GetStrip(s, offset, stepSizeX, width, out _, out _) > 0 && (first < 0 || s % PhaseCount < first % PhaseCount))
                {
                    first = s;
                }
            }
            if (first < 0)
            {
                _scheduler.AddSweep(i, xMin, xMax);
                continue;
            }
            _sweepFirst[first] = _sweepFirst[first] < 0 ? i : Math.Min(_sweepFirst[first], i);
            _sweepLast[first] = Math.Max(_sweepLast[first], i);
        }
    }

    private int[] _sweepFirst = new int[32];
    private int[] _sweepLast = new int[32];

    /// <summary>
    /// Which strips of the step may change anything. A strip's writes reach only the strips
    /// beside it, and a strip runs after at most two earlier phases, so a strip with nothing due
    /// at the start is reached by a change only from a strip at most two places away that has.
    /// A strip left out would have found nothing to do when its turn came, so it is not handed
    /// to a worker at all.
    /// </summary>
    private int markStripsToRun(int offset, int stepSizeX, int width)
    {
        var count = 1;
        while (GetStrip(count, offset, stepSizeX, width, out var xMin, out _) >= 0 && xMin < width)
        {
            count++;
        }
        if (_due.Length < count)
        {
            _due = new byte[count * 2];
            _run = new byte[count * 2];
        }
        for (var i = 0; i < count; i++)
        {
            GetStrip(i, offset, stepSizeX, width, out var xMin, out var xMax);
            _due[i] = Activity.ColumnsDueAtStart(xMin, xMax) ? (byte)1 : (byte)0;
        }
        for (var i = 0; i < count; i++)
        {
            byte run = 0;
            for (var j = Math.Max(0, i - StripReach); j <= Math.Min(count - 1, i + StripReach); j++)
            {
                run |= _due[j];
            }
            _run[i] = run;
        }
        return count;
    }

    public void Dispose() => Activity.Dispose();
}
