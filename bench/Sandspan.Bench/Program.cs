using System.Globalization;
using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;

namespace Sandspan.Bench;

/// <summary>
/// Engine figures, one "name=value" line each, measured in this one process with warm-up and
/// medians; the last line says whether the targets were met.
/// </summary>
public static class Program
{
    private const int ChunkWidth = 320;
    private const int ChunkHeight = 280;

    public static int Main(string[] args)
    {
        var quick = args.Contains("--quick");
        var failures = new List<string>();
        try
        {
            Run(quick, MaxJobs(args), failures);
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

    /// <summary>"--max-jobs N" overrides the world's bound on strips per phase (8 by default).</summary>
    private static int MaxJobs(string[] args)
    {
        var i = Array.IndexOf(args, "--max-jobs");
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 8;
    }

    private static void Print(string name, double value, string format = "F3") =>
        Console.WriteLine(name + "=" + value.ToString(format, CultureInfo.InvariantCulture));

    private static void Run(bool quick, int maxJobs, List<string> failures)
    {
        var runs = quick ? 9 : 31;
        var warmup = quick ? 3 : 8;
        Console.WriteLine($"workers={JobSystem.WorkerCount}");
        // Other work on the machine skews every figure, most of all the pooled ones.
        if (File.Exists("/proc/loadavg"))
        {
            Console.WriteLine("load_average=" + File.ReadAllText("/proc/loadavg").Split(' ')[0]);
        }

        var bufferBytes = (long)ChunkWidth * 2 * ChunkHeight * 2 * System.Runtime.CompilerServices.Unsafe.SizeOf<Pixel>();
        var memcpy = MemcpyBench.Measure(bufferBytes, pairs: 6, warmup, runs * 2);
        Print("memcpy_ms", memcpy);

        using var stepper = new SimulationStepper(ChunkWidth, ChunkHeight, 2, 2, BenchMaterials.Create());
        stepper.MaxNumOfSimulationThreads = maxJobs;
        Console.WriteLine($"max_simulation_jobs={maxJobs}");
        StressScene.Build(stepper, seed: 3, fill: 0.5f);
        stepper.Seed(17);
        for (var i = 0; i < 60; i++)
        {
            stepper.Step(parallel: true);
        }
        var stress = stepper.SaveWorld();
        var awake = stepper.CountAwake();

        // Every timed step starts from the same world and the same seeds.
        var stressStep = Median.Milliseconds(warmup, runs, () => stepper.Step(parallel: true),
            untimedSetup: () => stepper.RestoreWorld(stress, 99));
        Print("stress_step_ms", stressStep);
        Print("stress_ratio", stressStep / memcpy);
        Print("cells_per_second", awake / (stressStep / 1000.0), "F0");

        var pooled = MedianPhases(stepper, stress, parallel: true, warmup, runs);
        var single = MedianPhases(stepper, stress, parallel: false, warmup, runs);
        Print("phases_pool_ms", pooled);
        Print("phases_single_ms", single);
        Print("speedup", single / pooled);

        if (!stepper.SameResultBothWays(stress, 99))
        {
            failures.Add("the worker pool changed the result of a step");
        }

        var before = GC.GetTotalAllocatedBytes(precise: true);
        const int allocSteps = 20;
        for (var i = 0; i < allocSteps; i++)
        {
            stepper.Step(parallel: true);
        }
        var alloc = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)allocSteps;
        Print("alloc_bytes_per_step", alloc, "F0");

        stepper.RestoreWorld(stress, 5);
        var settleSteps = 0;
        while (stepper.CountAwake() > 0 && settleSteps < (quick ? 1500 : 3000))
        {
            stepper.Step(parallel: true);
            settleSteps++;
        }
        var settled = stepper.SaveWorld();
        Console.WriteLine($"settled_after_steps={settleSteps}");
        Console.WriteLine($"settled_awake={stepper.CountAwake()}");
        var settledStep = Median.Milliseconds(warmup, runs, () => stepper.Step(parallel: true),
            untimedSetup: () => stepper.RestoreWorld(settled, 7));
        Print("settled_step_ms", settledStep);
        Print("settled_ratio", settledStep / memcpy);

        var game = GameFrameBench.Measure(warmup, runs, out var unavailable);
        if (game is null)
        {
            Console.WriteLine("game_frame_ms=unavailable");
            Console.WriteLine("game_ratio=unavailable");
            failures.Add("game_frame_ms unavailable: " + unavailable);
        }
        else
        {
            Console.WriteLine($"game_buffer={game.BufferWidth}x{game.BufferHeight}");
            Console.WriteLine($"game_steps_per_frame={game.StepsPerFrame}");
            Print("game_alloc_bytes_per_frame", game.AllocatedBytesPerFrame, "F0");
            Print("game_frame_ms", game.FrameMs);
            Print("game_ratio", game.FrameMs / memcpy);
            if (game.FrameMs / memcpy > 2)
            {
                failures.Add($"game_ratio {game.FrameMs / memcpy:F2} above 2");
            }
        }

        var (prefsFrame, prefsWrite) = PrefsWriteBench.Measure(warmup, runs);
        Print("prefs_frame_ms", prefsFrame);
        Print("prefs_write_ms", prefsWrite);
        if (prefsFrame > 1)
        {
            failures.Add($"prefs_frame_ms {prefsFrame:F2} above 1");
        }

        if (stressStep / memcpy > 4)
        {
            failures.Add($"stress_ratio {stressStep / memcpy:F2} above 4");
        }
        if (single / pooled < 4)
        {
            failures.Add($"speedup {single / pooled:F2} below 4");
        }
        if (alloc > 0)
        {
            failures.Add($"alloc_bytes_per_step {alloc:F0} above 0");
        }
    }

    private static double MedianPhases(SimulationStepper stepper, Pixel[][] world, bool parallel, int warmup, int runs) =>
        Median.Milliseconds(warmup, runs, () => stepper.Simulate(parallel), untimedSetup: () =>
        {
            stepper.RestoreWorld(world, 99);
            stepper.CopyChunks(intoBuffer: true);
        });
}
