using System.Globalization;
using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;

namespace Sandspan.Bench;

/// <summary>
/// Engine figures, one "name=value" line each, measured in this one process. Every timed figure
/// is the median of at least 15 repetitions with its min and max; each ratio is against a copy
/// of the scene's own buffer. The last line says whether the targets were met, naming each miss.
/// </summary>
public static class Program
{
    private const int ChunkWidth = 320;
    private const int ChunkHeight = 280;
    private const int StressRunSteps = 100;

    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        if (options.Error is not null)
        {
            Console.WriteLine("bench failed: " + options.Error);
            return 2;
        }
        var failures = new List<string>();
        try
        {
            Run(options, failures);
        }
        catch (Exception e)
        {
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

    private sealed record Options(bool Quick, int MaxJobs, int Workers, bool Reference, bool Digest, bool Sandbox, string? Error)
    {
        /// <summary>
        /// "--quick" for fewer warm-ups and settle steps, "--workers N" for the pool size,
        /// "--max-jobs N" for the world's bound on strips per phase (8), "--reference" for the
        /// step that copies every chunk in and out and visits every cell, "--digest" for only
        /// the stress step's phases and digests of the pixels they leave, "--sandbox" for only the
        /// sandbox's big world in motion.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var quick = args.Contains("--quick");
            var digest = args.Contains("--digest");
            var reference = args.Contains("--reference");
            var sandbox = args.Contains("--sandbox");
            var maxJobs = 8;
            var workers = JobSystem.DefaultWorkerCount;
            string? error = null;
            for (var i = 0; i < args.Length; i++)
            {
                if (args[i] is "--max-jobs" or "--workers")
                {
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
                    i++;
                }
                else if (args[i] is not ("--quick" or "--reference" or "--digest" or "--sandbox"))
                {
                    error = $"unknown option {args[i]} (known: --quick, --workers N, --max-jobs N, --reference, --digest, --sandbox)";
                    break;
                }
            }
            return new Options(quick, maxJobs, workers, reference, digest, sandbox, error);
        }
    }

    private static void Print(string name, double value, string format = "F3") =>
        Console.WriteLine(name + "=" + value.ToString(format, CultureInfo.InvariantCulture));

    private static void Print(string name, Figure figure) => Console.WriteLine(name + "=" + figure);

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unavailable";

    private static void Run(Options options, List<string> failures)
    {
        var quick = options.Quick;
        var runs = quick ? Median.MinRuns : 31;
        var warmup = quick ? 3 : 8;
        JobSystem.SetWorkerCount(options.Workers);
        // Other work on the machine skews every figure, most of all the pooled ones.
        Console.WriteLine("load_average_before=" + LoadAverage());
        Console.WriteLine($"workers={JobSystem.WorkerCount}");
        Console.WriteLine($"step={(options.Reference ? "reference (copy every chunk in and out, every cell)" : "buffer owns the pixels, tiles at rest skipped")}");
        Console.WriteLine($"repetitions={runs}");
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
        var bufferBytes = (long)stepper.Width * stepper.Height * System.Runtime.CompilerServices.Unsafe.SizeOf<Pixel>();
        var memcpy = MemcpyBench.Measure(bufferBytes, pairs: 6, warmup, runs, pooled: false);
        var memcpyPool = MemcpyBench.Measure(bufferBytes, pairs: 6, warmup, runs, pooled: true);
        Print("memcpy_ms", memcpy);
        Print("memcpy_pool_ms", memcpyPool);

        StressScene.Build(stepper, seed: 3, fill: 0.5f);
        stepper.Seed(17);
        for (var i = 0; i < 60; i++)
        {
            stepper.Step(parallel: true);
        }
        var stress = stepper.SaveWorld();
        if (options.Digest)
        {
            RunDigest(stepper, stress, warmup, runs);
            return;
        }
        var awake = stepper.CountAwake();
        Console.WriteLine($"stress_awake={awake}");

        // The instant: every timed step starts from the same world and the same seeds.
        var stressStep = Median.Milliseconds(warmup, runs, () => stepper.Step(parallel: true),
            untimedSetup: () => stepper.RestoreWorld(stress, 99));
        Print("stress_step_ms", stressStep);
        Print("stress_ratio", stressStep.Median / memcpy.Median);
        Print("stress_pool_ratio", stressStep.Median / memcpyPool.Median);
        Print("ns_per_awake_cell", stressStep.Median * 1e6 / Math.Max(1, awake));

        // The run: the mean step over the first 100 steps from the snapshot, as the sand falls and spreads.
        var stressRun = Median.Milliseconds(quick ? 1 : 2, quick ? Median.MinRuns : runs, () =>
        {
            for (var i = 0; i < StressRunSteps; i++)
            {
                stepper.Step(parallel: true);
            }
        }, untimedSetup: () => stepper.RestoreWorld(stress, 99));
        var stressRunMs = new Figure(stressRun.Median / StressRunSteps, stressRun.Min / StressRunSteps, stressRun.Max / StressRunSteps);
        Print("stress_run_ms", stressRunMs);
        Print("stress_run_ratio", stressRunMs.Median / memcpy.Median);

        var single = MedianPhases(stepper, stress, parallel: false, warmup, runs);
        Print("phases_single_ms", single);
        var scaling = ScalingTable(stepper, stress, single, options.Workers, warmup, runs);

        if (!stepper.SameResultBothWays(stress, 99, quick ? 3 : 10))
        {
            failures.Add("the worker pool changed the result of a step");
        }

        var before = GC.GetTotalAllocatedBytes(precise: true);
        const int AllocSteps = 20;
        for (var i = 0; i < AllocSteps; i++)
        {
            stepper.Step(parallel: true);
        }
        var alloc = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)AllocSteps;
        Print("alloc_bytes_per_step", alloc, "F0");

        var settled = Settle(stepper, stress, quick ? 3000 : 6000);
        var settledStep = Median.Milliseconds(warmup, runs, () => stepper.Step(parallel: true), untimedSetup: null);
        Print("settled_step_ms", settledStep);
        Print("settled_ratio", settledStep.Median / memcpy.Median);
        Console.WriteLine($"settled_tiles_visited={stepper.Activity.CountTouched()}");
        _ = settled;

        var game = GameFrameBench.Measure(warmup, runs, options.Reference, out var unavailable);
        Figure? gameCopy = null;
        if (game is null)
        {
            Console.WriteLine("game_frame_ms=unavailable");
            failures.Add("game_frame_ms unavailable: " + unavailable);
        }
        else
        {
            Console.WriteLine($"game_buffer={game.BufferWidth}x{game.BufferHeight}");
            Console.WriteLine($"game_steps_per_frame={game.StepsPerFrame}");
            var gameBytes = (long)game.BufferWidth * game.BufferHeight * System.Runtime.CompilerServices.Unsafe.SizeOf<Pixel>();
            gameCopy = MemcpyBench.Measure(gameBytes, pairs: 24, warmup, runs, pooled: false);
            Print("game_memcpy_ms", gameCopy.Value);
            Print("game_alloc_bytes_per_frame", game.AllocatedBytesPerFrame, "F0");
            Print("game_frame_ms", game.FrameMs);
            Print("game_ratio", game.FrameMs.Median / gameCopy.Value.Median);
        }
        var (prefsFrame, prefsWrite) = PrefsWriteBench.Measure(warmup, runs);
        Print("prefs_frame_ms", prefsFrame);
        Print("prefs_write_ms", prefsWrite);
        Console.WriteLine("load_average_after=" + LoadAverage());

        // Saving what changed must cost the frame next to nothing, however long the write.
        Check(failures, "prefs_frame_ms", prefsFrame.Median, 1.0, atMost: true);
        Check(failures, "stress_ratio", stressStep.Median / memcpy.Median, 2.0, atMost: true);
        Check(failures, "stress_run_ratio", stressRunMs.Median / memcpy.Median, 2.0, atMost: true);
        Check(failures, "settled_ratio", settledStep.Median / memcpy.Median, 0.1, atMost: true);
        foreach (var (workers, speedup) in scaling)
        {
            if (workers <= 8)
            {
                Check(failures, $"speedup_{workers}", speedup, 0.75 * workers, atMost: false);
            }
            else if (workers >= 14)
            {
                Check(failures, $"speedup_{workers}", speedup, 8, atMost: false);
            }
        }
        var at8 = scaling.Find(s => s.Workers == 8);
        var atAll = scaling[^1];
        if (at8.Workers == 8 && atAll.Workers > 8 && atAll.Speedup <= at8.Speedup)
        {
            failures.Add($"speedup does not rise from 8 to {atAll.Workers} workers ({at8.Speedup:F2} to {atAll.Speedup:F2})");
        }
        if (alloc > 0)
        {
            failures.Add($"alloc_bytes_per_step {alloc:F0} above 0");
        }
        if (game is not null && gameCopy is { } copy)
        {
            Check(failures, "game_ratio", game.FrameMs.Median / copy.Median, 1.0, atMost: true);
            if (game.AllocatedBytesPerFrame > 0)
            {
                failures.Add($"game_alloc_bytes_per_frame {game.AllocatedBytesPerFrame:F0} above 0");
            }
        }
    }

    /// <summary>
    /// For work on the step itself: the stress step on one thread and on the pool, and digests of
    /// the pixels after 100 steps each way. A change that keeps every result keeps both digests.
    /// </summary>
    private static void RunDigest(SimulationStepper stepper, Pixel[] stress, int warmup, int runs)
    {
        var single = MedianPhases(stepper, stress, parallel: false, warmup, runs);
        Print("phases_single_ms", single);
        var pooled = MedianPhases(stepper, stress, parallel: true, warmup, runs);
        Print("phases_pool_ms", pooled);
        foreach (var parallel in new[] { false, true })
        {
            stepper.RestoreWorld(stress, 99);
            for (var i = 0; i < StressRunSteps; i++)
            {
                stepper.Step(parallel);
            }
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(stepper.SaveWorld().AsSpan());
            Console.WriteLine($"digest_{(parallel ? "pool" : "single")}={Fnv64(bytes):x16}");
        }
    }

    private static ulong Fnv64(ReadOnlySpan<byte> bytes)
    {
        var hash = 14695981039346656037UL;
        foreach (var word in System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes))
        {
            hash = (hash ^ word) * 1099511628211UL;
        }
        return hash;
    }

    private static void Check(List<string> failures, string name, double value, double target, bool atMost)
    {
        if (atMost ? value > target : value < target)
        {
            failures.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {value:F2} {(atMost ? "above" : "below")} {target:F2}"));
        }
    }

    /// <summary>
    /// Phases time on the pool for 1, 2, 4, 8 and all workers against one thread; the pool is
    /// left at the size asked for.
    /// </summary>
    private static List<(int Workers, double Speedup)> ScalingTable(
        SimulationStepper stepper, Pixel[] world, Figure single, int allWorkers, int warmup, int runs)
    {
        var rows = new List<int> { 1, 2, 4, 8 };
        rows.RemoveAll(n => n >= allWorkers);
        rows.Add(allWorkers);
        var result = new List<(int, double)>();
        Console.WriteLine("scaling: workers | phases_ms (min, max) | speedup | speedup per worker");
        foreach (var n in rows)
        {
            JobSystem.SetWorkerCount(n);
            var pooled = MedianPhases(stepper, world, parallel: true, warmup, runs);
            var speedup = single.Median / pooled.Median;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scaling_{n}={pooled} speedup {speedup:F2} per_worker {speedup / n:F2}"));
            result.Add((n, speedup));
        }
        JobSystem.SetWorkerCount(allWorkers);
        Print("phases_pool_ms", MedianPhases(stepper, world, parallel: true, warmup, runs));
        Print("speedup", result[^1].Item2);
        return result;
    }

    /// <summary>The stress world run until nothing is awake, or the step limit; what stays awake is named by material.</summary>
    private static int Settle(SimulationStepper stepper, Pixel[] world, int maxSteps)
    {
        stepper.RestoreWorld(world, 5);
        var steps = 0;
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
        var byMaterial = new int[stepper.Materials.Length];
        var awake = stepper.CountAwake(byMaterial);
        Console.WriteLine($"settled_after_steps={steps}");
        Console.WriteLine($"settled_awake={awake}");
        if (awake > 0)
        {
            var names = new[] { "inert", "stone", "sand", "water" };
            var parts = byMaterial.Select((n, i) => (n, i)).Where(t => t.n > 0)
                .Select(t => $"{(t.i < names.Length ? names[t.i] : "material " + t.i)} {t.n}");
            Console.WriteLine("settled_awake_by_material=" + string.Join(", ", parts) + " (awake at the step limit: they keep moving, or are woken by pixels beside them that do)");
        }
        return awake;
    }

    private static Figure MedianPhases(SimulationStepper stepper, Pixel[] world, bool parallel, int warmup, int runs) =>
        Median.Milliseconds(warmup, runs, () => stepper.Simulate(parallel), untimedSetup: () => stepper.RestoreWorld(world, 99));
}
