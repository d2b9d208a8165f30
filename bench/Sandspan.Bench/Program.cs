/*
 * Times the sand step and prints the figures, then turns misses of the targets into the last line
 * and the exit code. Main parses the options and hands Run an empty list; Run measures, adds a
 * sentence for a missed target, and Main prints the list. Nearly all of Run shares one
 * SimulationStepper and one snapshot of its world, which the measurements restore so that they
 * start from equal pixels and seeds. The order inside Run matters: the layout figures feed the
 * scaling table, and the allocation count goes on from the world the digest runs leave. Sandbox
 * and digest modes leave Run early, the latter reporting its misses by an exception.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;

namespace Sandspan.Bench;

/// <summary>
/// Engine figures, one "name=value" line each, measured in this one process. Every timed figure
/// is the median of at least 15 repetitions with its min and max, and every ratio compares
/// figures timed in the same repetitions (see <see cref="Interleaved"/>). The last line says
/// whether the targets were met, naming each miss. bench/README.md says what each figure times.
/// </summary>
public static class Program
{
    /// <summary>
    /// With the 2 x 2 chunks that Run asks for, the buffer is 640 x 560 cells.
    /// </summary>
    private const int ChunkWidth = 320;
    private const int ChunkHeight = 280;
    /// <summary>
    /// Shared by the timed runs, PerStep's division and the digests, so another value also calls
    /// for a new ExpectedDigest.
    /// </summary>
    private const int StressRunSteps = 100;

    // The pixels after 100 stress steps from the snapshot, with the world's layout (8 strips per
    // phase). A change of the step that keeps every result keeps it.
    private const ulong ExpectedDigest = 0x86dddd33156c68f8;
    /// <summary>
    /// Doubles as the default of --max-jobs, so a plain run is compared with ExpectedDigest.
    /// </summary>
    private const int DigestMaxJobs = 8;

    // The targets.
    private const double StressPoolRatioTarget = 5.0;
    /// <summary>
    /// The one target that is a floor; the ratios around it are ceilings.
    /// </summary>
    private const double SpeedupTarget = 5.5;
    private const int SpeedupFromWorkers = 8;
    private const double SingleRatioTarget = 11.0;
    private const double SettledRatioTarget = 0.15;
    private const double GameRatioTarget = 0.5;

    /// <summary>
    /// Parse matches the option names on its own, so a new option has to be added both here and
    /// there.
    /// </summary>
    private const string Usage = """
        Sandspan engine bench: times the sand engine's step against copies of its own buffer and
        ends with "bench ok" or "bench failed: <each miss>". bench/README.md says what each figure is.

        usage: dotnet run -c Release --project bench/Sandspan.Bench -- [options]

          --quick        fewer repetitions (15), warm-ups and settle steps
          --workers N    size of the worker pool (default: cores - 1)
          --max-jobs N   the world's bound on strips per phase (default 8; the digests hold for 8)
          --reference    the reference step: copy every chunk in and out, visit every cell
          --digest       only the stress step's phases and the digests of the pixels they leave
          --sandbox      only the sandbox's big world in motion, against a copy of its buffer
          --help         this text
        """;

    /// <summary>
    /// Exit code 0 means the targets that were checked are met, or help was shown; 1 means a miss
    /// or an exception; 2 means the command line was not understood and nothing was measured.
    /// </summary>
    public static int Main(string[] args)
    {
        // Tested before parsing because Parse does not know these two words and would report them
        // as unknown options.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        var options = Options.Parse(args);
        if (options.Error is not null)
        {
            Console.WriteLine("bench failed: " + options.Error);
            Console.WriteLine("(--help lists the options)");
            return 2;
        }
        // Misses are collected and not thrown, so one missed target does not cut off the figures
        // after it.
        var failures = new List<string>();
        try
        {
            Run(options, failures);
        }
        catch (Exception e)
        {
            // Digest mode ends here on a miss, since RunDigest throws its list as one exception.
            Console.WriteLine($"bench failed: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        if (failures.Count > 0)
        {
            Console.WriteLine("bench failed: " + string.Join("; ", failures));
            return 1;
        }
        Console.WriteLine("bench ok");
        return 0;
    }

    /// <summary>
    /// When Error is set the other values may be half parsed, so Main looks at Error first.
    /// </summary>
    private sealed record Options(bool Quick, int MaxJobs, int Workers, bool Reference, bool Digest, bool Sandbox, string? Error)
    {
        /// <summary>
        /// Flags are looked up in the whole array; the loop then reads the numbers and rejects
        /// unknown words, stopping at the first error. If a numeric option is repeated the last one
        /// wins: "--workers 4 --workers 6" gives 6.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var quick = args.Contains("--quick");
            var digest = args.Contains("--digest");
            var reference = args.Contains("--reference");
            var sandbox = args.Contains("--sandbox");
            var maxJobs = DigestMaxJobs;
            var workers = JobSystem.DefaultWorkerCount;
            string? error = null;
            for (var i = 0; i < args.Length; i++)
            {
                if (args[i] is "--max-jobs" or "--workers")
                {
                    // The bounds test comes first so that a trailing "--workers" gives the error
                    // and not an index out of range. "--workers 0", "--workers x" and "--workers
                    // 257" fail the later tests.
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) || n < 1 || n > 256)
                    {
                        error = $"{args[i]} needs a whole number from 1 to 256";
                        break;
                    }
                    if (args[i] == "--max-jobs")
                    {
                        maxJobs = n;
                    }
                    else
                    {
                        workers = n;
                    }
                    // Steps over the number just read, which the next pass would otherwise reject
                    // as an unknown option.
                    i++;
                }
                else if (args[i] is not ("--quick" or "--reference" or "--digest" or "--sandbox"))
                {
                    error = $"unknown option {args[i]}";
                    break;
                }
            }
            return new Options(quick, maxJobs, workers, reference, digest, sandbox, error);
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on any machine: 1.5 prints as 1.500.
    /// </summary>
    private static void Print(string name, double value, string format = "F3") =>
        Console.WriteLine(name + "=" + value.ToString(format, CultureInfo.InvariantCulture));

    private static void Print(string name, Figure figure) => Console.WriteLine(name + "=" + figure);

    /// <summary>
    /// Linux keeps the 1, 5 and 15 minute averages in the first three fields, so "0.52 0.58 0.59
    /// 1/467 999" gives "0.52 0.58 0.59". Where the file does not exist the figure is a word and no
    /// error.
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unavailable";

    /// <summary>
    /// Figures are printed as they are measured and the targets are checked at the very end. A miss
    /// goes into the list; an exception from any measurement ends the whole run.
    /// </summary>
    private static void Run(Options options, List<string> failures)
    {
        var quick = options.Quick;
        var runs = quick ? Interleaved.MinRuns : 31;
        var warmup = quick ? 3 : 8;
        // Set before the first pooled work, so that the printed worker count and the figures
        // belong to the same pool.
        JobSystem.SetWorkerCount(options.Workers);
        // Other work on the machine skews every figure, most of all the pooled ones.
        Console.WriteLine("load_average_before=" + LoadAverage());
        Console.WriteLine($"workers={JobSystem.WorkerCount}");
        Console.WriteLine($"step={(options.Reference ? "reference (copy every chunk in and out, every cell)" : "buffer owns the pixels, tiles at rest skipped")}");
        Console.WriteLine($"repetitions={runs}");
        // Prints figures without checking a target, and leaves before the stress world is built.
        if (options.Sandbox)
        {
            SandboxWorldBench.Run(warmup, runs);
            Console.WriteLine("load_average_after=" + LoadAverage());
            return;
        }

        using var stepper = new SimulationStepper(ChunkWidth, ChunkHeight, 2, 2, BenchMaterials.Create(), options.Reference);
        stepper.MaxNumOfSimulationThreads = options.MaxJobs;
        Console.WriteLine($"max_simulation_jobs={options.MaxJobs}");
        Console.WriteLine($"stress_buffer={stepper.Width}x{stepper.Height}");
        // Asked for printing alone. It gets the same size, processor count and job bound that
        // Simulate passes to the planner.
        SimulationStepPlanner.GetJobLayout(stepper.Width, stepper.Height, Sand.Support.JobUtils.GetNumberOfThreadProcessors(), options.MaxJobs,
            out var strips, out var stripWidth);
        Console.WriteLine($"stress_layout={strips} strips of {stripWidth} columns in {SimulationStepPlanner.PhaseCount} phases");

        // The seeds 3 and 17, the fill, the 60 steps below and the restore seed 99 all shape the
        // pixels that ExpectedDigest stands for; changing one of them changes the digest without
        // any change to the step.
        StressScene.Build(stepper, seed: 3, fill: 0.5f);
        stepper.Seed(17);
        for (var i = 0; i < 60; i++)
        {
            stepper.Step(parallel: true);
        }
        // A separate managed array, so later steps in the buffer leave it untouched and it can be
        // restored any number of times.
        var stress = stepper.SaveWorld();
        if (options.Digest)
        {
            RunDigest(stepper, stress, warmup, runs, options.MaxJobs);
            return;
        }
        Console.WriteLine($"stress_awake={stepper.CountAwake()}");
        // The cast comes first so that the whole product is computed in 64 bits.
        var bufferBytes = (long)stepper.Width * stepper.Height * Unsafe.SizeOf<Pixel>();
        // Lives until Run returns because the settled measurement uses its buffers again.
        using var copy = new BufferCopy(bufferBytes);
        // Runs untimed before a timed step. It resets the seeds and the frame count along with the
        // pixels, and pushes the buffer out of the caches where the processor allows, so the step
        // meets memory as cold as the copies do.
        void Restore() => stepper.RestoreWorldInMemory(stress, 99);

        // The instant: every timed step starts from the same world and seeds, beside the copies.
        var m = Interleaved.Measure(warmup, runs,
        [
            new Timed("single_step", () => stepper.Step(parallel: false), Restore),
            new Timed("pool_step", () => stepper.Step(parallel: true), Restore),
            .. copy.All(""),
        ]);
        // The names index m, so they must match the two steps above and the entries that copy.All
        // adds.
        foreach (var name in new[] { "single_step", "copy_warm", "copy_memory", "pool_step", "pool_copy_warm", "pool_copy_memory" })
        {
            Print(name + "_ms", m[name]);
        }
        // One thread is set against the one-thread copy and the pool against the pooled copy. Of
        // these ratios the two against memory have targets; the warm ones are for reading.
        var singleRatio = m.Ratio("single_step", "copy_memory");
        var poolRatio = m.Ratio("pool_step", "pool_copy_memory");
        Print("stress_single_ratio", singleRatio);
        Print("stress_single_warm_ratio", m.Ratio("single_step", "copy_warm"));
        Print("stress_pool_ratio", poolRatio);
        Print("stress_pool_warm_ratio", m.Ratio("pool_step", "pool_copy_warm"));
        // Informative: the speedup target is checked on the rows of the scaling table.
        Print("speedup", m.Ratio("single_step", "pool_step"));

        // Has to come before the scaling table, which caps its bounds with this ceiling.
        var layout = LayoutFigures(stepper, Restore, warmup, runs);
        var scaling = ScalingTable(stepper, Restore, options.Workers, layout.Ceiling, warmup, runs);

        // The run: 100 steps from the snapshot as the sand falls and spreads, each way in turn.
        var run = Interleaved.Measure(quick ? 1 : 2, quick ? 3 : 7,
            new Timed("single_run", () => StepMany(stepper, parallel: false), Restore),
            new Timed("pool_run", () => StepMany(stepper, parallel: true), Restore));
        Print("stress_run_single_ms", PerStep(run["single_run"]));
        Print("stress_run_pool_ms", PerStep(run["pool_run"]));
        // Both runs have the same number of steps, so their ratio needs no division by PerStep.
        Print("stress_run_speedup", run.Ratio("single_run", "pool_run"));

        var (single, pooled) = Digests(stepper, stress);
        Console.WriteLine($"digest_single={single:x16}");
        Console.WriteLine($"digest_pool={pooled:x16}");

        // The counter covers all threads, so allocations on the workers count too. The world goes
        // on from the end of the pooled digest run, when stepping has long warmed up. 640 bytes
        // over the 20 steps would print 32.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        const int AllocSteps = 20;
        for (var i = 0; i < AllocSteps; i++)
        {
            stepper.Step(parallel: true);
        }
        var alloc = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)AllocSteps;
        Print("alloc_bytes_per_step", alloc, "F0");

        // From here on the snapshot is no longer restored: the settled steps must start from the
        // world at rest, so their measurement has no setup.
        Settle(stepper, stress, quick ? 3000 : 6000);
        var settled = Interleaved.Measure(warmup, runs,
            new Timed("settled_step", () => stepper.Step(parallel: true)),
            copy.FromMemory("copy_memory", pooled: false));
        Print("settled_step_ms", settled["settled_step"]);
        Print("settled_copy_memory_ms", settled["copy_memory"]);
        var settledRatio = settled.Ratio("settled_step", "copy_memory");
        Print("settled_ratio", settledRatio);
        Console.WriteLine($"settled_tiles_visited={stepper.Activity.CountTouched()}");

        // A null result is a failure with its reason, not a skipped figure; the game checks below
        // are then left out.
        var game = GameFrameBench.Measure(warmup, runs, options.Reference, out var unavailable);
        if (game is null)
        {
            Console.WriteLine("game_frame_ms=unavailable");
            failures.Add("game_frame_ms unavailable: " + unavailable);
        }
        else
        {
            Console.WriteLine($"game_buffer={game.BufferWidth}x{game.BufferHeight}");
            Console.WriteLine($"game_steps_per_frame={game.StepsPerFrame}");
            Print("game_frame_ms", game.FrameMs);
            Print("game_copy_memory_ms", game.CopyMs);
            Print("game_ratio", game.Ratio);
            Print("game_alloc_bytes_per_frame", game.AllocatedBytesPerFrame, "F0");
        }
        var (prefsFrame, prefsWrite) = PrefsWriteBench.Measure(warmup, runs);
        Print("prefs_frame_ms", prefsFrame);
        Print("prefs_write_ms", prefsWrite);
        Console.WriteLine("load_average_after=" + LoadAverage());

        // ScalingTable has put the pool back to its full size, so this count fits the pooled
        // figures named below.
        var workers = JobSystem.WorkerCount;
        Check(failures, $"stress_pool_ratio ({workers} workers)", poolRatio.Median, StressPoolRatioTarget, atMost: true);
        var checkedSpeedup = false;
        // A pool of 15 is checked at 8 and at 15 workers. A pool of 4 has no row that qualifies
        // and gets the note below instead of a failure.
        foreach (var (n, speedup) in scaling)
        {
            if (n >= SpeedupFromWorkers)
            {
                Check(failures, $"speedup ({n} workers)", speedup, SpeedupTarget, atMost: false);
                checkedSpeedup = true;
            }
        }
        if (!checkedSpeedup)
        {
            Console.WriteLine($"note: the speedup target is for {SpeedupFromWorkers} workers or more; this pool has {workers}, so it was not checked");
        }
        Check(failures, "stress_single_ratio (1 thread)", singleRatio.Median, SingleRatioTarget, atMost: true);
        Check(failures, $"settled_ratio ({workers} workers)", settledRatio.Median, SettledRatioTarget, atMost: true);
        // No tolerance: a single allocation in the 20 steps is a miss.
        if (alloc > 0)
        {
            failures.Add($"alloc_bytes_per_step {alloc:F0} above 0");
        }
        if (game is not null)
        {
            Check(failures, $"game_ratio ({workers} workers)", game.Ratio.Median, GameRatioTarget, atMost: true);
            if (game.AllocatedBytesPerFrame > 0)
            {
                failures.Add($"game_alloc_bytes_per_frame {game.AllocatedBytesPerFrame:F0} above 0");
            }
        }
        CheckDigests(failures, single, pooled, options.MaxJobs);
    }

    private static void StepMany(SimulationStepper stepper, bool parallel)
    {
        for (var i = 0; i < StressRunSteps; i++)
        {
            stepper.Step(parallel);
        }
    }

    /// <summary>
    /// Divides median, min and max alike: a run of 250 ms is 2.5 ms a step.
    /// </summary>
    private static Figure PerStep(Figure run) => new(run.Median / StressRunSteps, run.Min / StressRunSteps, run.Max / StressRunSteps);

    /// <summary>
    /// For work on the step itself: the stress step on one thread and on the pool, and digests of
    /// the pixels after 100 steps each way. A change that keeps every result keeps both digests.
    /// </summary>
    private static void RunDigest(SimulationStepper stepper, Pixel[] stress, int warmup, int runs, int maxJobs)
    {
        // Simulate leaves out the chunk copies that Step makes in reference mode, so the phases
        // are timed alone. The plain restore is enough here, as no copy from memory is compared.
        var m = Interleaved.Measure(warmup, runs,
            new Timed("single", () => stepper.Simulate(parallel: false), () => stepper.RestoreWorld(stress, 99)),
            new Timed("pool", () => stepper.Simulate(parallel: true), () => stepper.RestoreWorld(stress, 99)));
        Print("phases_single_ms", m["single"]);
        Print("phases_pool_ms", m["pool"]);
        var (single, pooled) = Digests(stepper, stress);
        Console.WriteLine($"digest_single={single:x16}");
        Console.WriteLine($"digest_pool={pooled:x16}");
        var failures = new List<string>();
        CheckDigests(failures, single, pooled, maxJobs);
        if (failures.Count > 0)
        {
            // Main catches this and prints it as the failure line with exit code 1.
            throw new InvalidOperationException(string.Join("; ", failures));
        }
    }

    /// <summary>
    /// Restores the same pixels and seed for both ways, so a difference between the digests can
    /// come from the way the strips ran and not from the start. Leaves the stepper at the end of
    /// the pooled run.
    /// </summary>
    private static (ulong Single, ulong Pool) Digests(SimulationStepper stepper, Pixel[] stress)
    {
        var digests = new ulong[2];
        foreach (var parallel in new[] { false, true })
        {
            stepper.RestoreWorld(stress, 99);
            StepMany(stepper, parallel);
            digests[parallel ? 1 : 0] = Fnv64(MemoryMarshal.AsBytes(stepper.SaveWorld().AsSpan()));
        }
        return (digests[0], digests[1]);
    }

    /// <summary>
    /// The two ways must agree under any job bound. The stored digest is compared just for the
    /// bound it was taken with, and not when the two already differ, so one cause gives one
    /// message.
    /// </summary>
    private static void CheckDigests(List<string> failures, ulong single, ulong pooled, int maxJobs)
    {
        if (single != pooled)
        {
            failures.Add($"the worker pool changed the result of the stress steps ({pooled:x16}, on one thread {single:x16})");
        }
        else if (maxJobs == DigestMaxJobs && single != ExpectedDigest)
        {
            failures.Add($"the stress steps end in {single:x16}, not in {ExpectedDigest:x16}: a result of the step changed");
        }
    }

    /// <summary>
    /// FNV-1a's xor and multiply, taken over 64-bit words for speed, so the result differs from the
    /// usual bytewise hash of the same data. The multiplication wraps on purpose. The cast yields
    /// whole words: 20 bytes would give two.
    /// </summary>
    private static ulong Fnv64(ReadOnlySpan<byte> bytes)
    {
        var hash = 14695981039346656037UL;
        foreach (var word in MemoryMarshal.Cast<byte, ulong>(bytes))
        {
            hash = (hash ^ word) * 1099511628211UL;
        }
        return hash;
    }

    /// <summary>
    /// A value equal to its target passes. With a ceiling of 5, a value of 5.25 adds "name 5.25
    /// above 5.00".
    /// </summary>
    private static void Check(List<string> failures, string name, double value, double target, bool atMost)
    {
        if (atMost ? value > target : value < target)
        {
            failures.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {value:F2} {(atMost ? "above" : "below")} {target:F2}"));
        }
    }

    private sealed record Layout(double Ceiling);

    /// <summary>
    /// The step's tasks timed one by one: on one thread their sum is the step's work and the
    /// longest chain of tasks that wait for each other its critical path, so work over critical
    /// path is the most any number of workers can gain with this layout. The same tasks timed on
    /// the pool tell how much slower a strip runs beside the others than alone.
    /// </summary>
    private static Layout LayoutFigures(SimulationStepper stepper, Action restore, int warmup, int runs)
    {
        var timeline = new StepTimeline();
        var work = new List<double>();
        var critical = new List<double>();
        var ceilings = new List<double>();
        var slowdowns = new List<double>();
        var busy = new List<double>();
        // One-thread time by band, so that a pooled strip finds its own counterpart whatever its
        // task index.
        var alone = new Dictionary<int, double>();
        stepper.Timeline = timeline;
        try
        {
            // Negative rounds are warm-ups: with 3 and 15 the loop runs from -3 to 14 and keeps 15
            // rounds.
            for (var round = -warmup; round < Math.Max(runs, Interleaved.MinRuns); round++)
            {
                restore();
                stepper.Step(parallel: false);
                alone.Clear();
                for (var t = 0; t < timeline.Count; t++)
                {
                    if (timeline.Kind(t) == StepTimeline.TaskKind.Strip)
                    {
                        alone[timeline.Band(t)] = timeline.Milliseconds(t);
                    }
                }
                // Read now, because the pooled step below records into the same timeline.
                var w = timeline.WorkMilliseconds();
                var cp = timeline.CriticalPathMilliseconds();

                restore();
                stepper.Step(parallel: true);
                // Skipped after both steps, so the pooled way is warmed up as well.
                if (round < 0)
                {
                    continue;
                }
                work.Add(w);
                critical.Add(cp);
                // Taken per round, so work and path come from the same step: 12 ms of work over a
                // 2 ms path gives 6.
                ceilings.Add(w / cp);
                for (var t = 0; t < timeline.Count; t++)
                {
                    // Strips of 0.05 ms or less are left out, as dividing by so short a time would
                    // give wild ratios.
                    if (timeline.Kind(t) == StepTimeline.TaskKind.Strip && alone.TryGetValue(timeline.Band(t), out var a) && a > 0.05)
                    {
                        slowdowns.Add(timeline.Milliseconds(t) / a);
                    }
                }
                // Task time over step time is the mean number of tasks running at once: 10 ms of
                // tasks in a 2 ms step is 5.
                busy.Add(timeline.WorkMilliseconds() / timeline.StepMilliseconds);
            }
        }
        finally
        {
            // Detached even after an exception, so later timed steps do not pay for recording.
            stepper.Timeline = null;
        }
        Print("layout_work_ms", Figure.Of([.. work]));
        Print("layout_critical_path_ms", Figure.Of([.. critical]));
        var ceiling = Figure.Of([.. ceilings]);
        Print("layout_ceiling", ceiling);
        Print("strip_pool_over_alone", Figure.Of([.. slowdowns]));
        Print("pool_busy_runners", Figure.Of([.. busy]));
        return new Layout(ceiling.Median);
    }

    /// <summary>
    /// The whole pooled step for 1, 2, 4, 8 and all workers, each timed in alternation with the
    /// whole one-thread step; beside each the layout's ceiling for that many workers.
    /// </summary>
    private static List<(int Workers, double Speedup)> ScalingTable(
        SimulationStepper stepper, Action restore, int allWorkers, double ceiling, int warmup, int runs)
    {
        var rows = new List<int> { 1, 2, 4, 8 };
        // Dropping the sizes from allWorkers up before adding it keeps the rows rising and free of
        // duplicates: 6 gives 1, 2, 4, 6 and 8 gives 1, 2, 4, 8.
        rows.RemoveAll(n => n >= allWorkers);
        rows.Add(allWorkers);
        var result = new List<(int, double)>();
        Console.WriteLine("scaling: workers=pooled step ms (min, max) | one-thread step ms | speedup | layout ceiling for that many workers | share of it reached");
        foreach (var n in rows)
        {
            JobSystem.SetWorkerCount(n);
            var m = Interleaved.Measure(warmup, runs,
                new Timed("pool", () => stepper.Step(parallel: true), restore),
                new Timed("single", () => stepper.Step(parallel: false), restore));
            var speedup = m.Ratio("single", "pool").Median;
            // Neither the workers nor the layout can be beaten: 4 workers under a ceiling of 6.5
            // are bound by 4, and a speedup of 3 reaches 75% of it.
            var bound = Math.Min(n, ceiling);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scaling_{n}={m["pool"]} single {m["single"].Median:F3} speedup {speedup:F2} ceiling {bound:F2} reached {speedup / bound:P0}"));
            result.Add((n, speedup));
        }
        // The measurements after the table expect the full pool.
        JobSystem.SetWorkerCount(allWorkers);
        return result;
    }

    /// <summary>The stress world run until nothing is awake, or the step limit; what stays awake is named by material.</summary>
    private static void Settle(SimulationStepper stepper, Pixel[] world, int maxSteps)
    {
        stepper.RestoreWorld(world, 5);
        var steps = 0;
        // Counting scans the buffer, so it is done once in 50 steps. The reported number is
        // therefore a multiple of 50: a world at rest after 120 steps reports 150.
        while (stepper.CountAwake() > 0 && steps < maxSteps)
        {
            for (var i = 0; i < 50; i++)
            {
                stepper.Step(parallel: true);
            }
            steps += 50;
        }
        // A few more steps let the last wake-ups die out of the tiles.
        for (var i = 0; i < 3; i++)
        {
            stepper.Step(parallel: true);
        }
        // One counter per material index, filled by CountAwake beside the total it returns.
        var byMaterial = new int[stepper.Materials.Length];
        var awake = stepper.CountAwake(byMaterial);
        Console.WriteLine($"settled_after_steps={steps}");
        Console.WriteLine($"settled_awake={awake}");
        if (awake > 0)
        {
            // The position is the material index, so the list must follow the order of the
            // stepper's materials; indexes past its end print as "material 4" and so on.
            var names = new[] { "inert", "stone", "sand", "water" };
            var parts = byMaterial.Select((n, i) => (n, i)).Where(t => t.n > 0)
                .Select(t => $"{(t.i < names.Length ? names[t.i] : "material " + t.i)} {t.n}");
            Console.WriteLine("settled_awake_by_material=" + string.Join(", ", parts) + " (awake at the step limit: they keep moving, or are woken by pixels beside them that do)");
        }
    }
}
