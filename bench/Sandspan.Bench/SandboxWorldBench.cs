using System.Diagnostics;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Timing;
using Sandspan.Game.Sandbox;
using Sandspan.Game.Scenes;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.World;

namespace Sandspan.Bench;

/// <summary>
/// The sandbox's big world (1920 x 1080) half full of sand and water scattered at random, as it
/// falls: the world's own frame (one step over the whole world and the copy of what changed into
/// the canvas), timed as the motion goes on, against a copy of the world's simulation buffer.
/// </summary>
internal static class SandboxWorldBench
{
    public static void Run(int warmup, int runs)
    {
        var dataPath = Path.Combine(Path.GetTempPath(), "sandspan-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataPath);
        try
        {
            using var headless = new HeadlessHost(new HostOptions { Clock = new ManualClock(), DataPath = dataPath, Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 }, GameScenes.Register);
            headless.Host.Enter();
            SandboxSession.Current.Size = SandboxWorldSize.Big;
            headless.LoadScene(SandboxSceneBuilder.SceneName);
            SandboxController? controller = null;
            if (!headless.RunUntil(() => (controller = headless.Host.FindObjectsOfType<SandboxController>().FirstOrDefault()) is { History: not null }, 4000)
                || controller?.World is not { } world)
            {
                Console.WriteLine("sandbox_big_frame_ms=unavailable");
                return;
            }
            Scatter(world, controller.Size, LevelInfo.GetLoadedLevelInfo(world.Level)!.Materials!.Materials!, fill: 0.5f);
            var sandWorld = headless.Host.FindObjectsOfType<SandWorld>()[0];
            sandWorld.enabled = false;
            // The first steps turn every pixel awake; the timing starts with the fall under way.
            for (var i = 0; i < 30 + warmup; i++)
            {
                headless.Step();
                world.LateUpdateAfterCode();
            }
            Console.WriteLine($"sandbox_big_buffer={world.SimulationWidth}x{world.SimulationHeight}");
            Console.WriteLine($"sandbox_big_awake_at_start={SandboxStepTimer.CountAwake(world.SimulationBuffer)}");
            // Each frame is followed by a copy of the world's buffer from memory, timed in the same repetition.
            var bytes = (long)world.SimulationWidth * world.SimulationHeight * System.Runtime.CompilerServices.Unsafe.SizeOf<Pixel>();
            using var copy = new BufferCopy(bytes);
            var copyFromMemory = copy.FromMemory("copy", pooled: false).Action;
            var samples = new double[Math.Max(runs, Interleaved.MinRuns)];
            var copies = new double[samples.Length];
            var steps = 0;
            for (var i = 0; i < samples.Length; i++)
            {
                headless.Step();
                var before = world.StepsSinceLevelLoad;
                var start = Stopwatch.GetTimestamp();
                world.LateUpdateAfterCode();
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                steps += world.StepsSinceLevelLoad - before;
                start = Stopwatch.GetTimestamp();
                copyFromMemory();
                copies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Console.WriteLine($"sandbox_big_awake_at_end={SandboxStepTimer.CountAwake(world.SimulationBuffer)}");
            Console.WriteLine($"sandbox_big_steps_per_frame={steps / (double)samples.Length:F2}");
            Console.WriteLine("sandbox_big_copy_memory_ms=" + Figure.Of(copies));
            Console.WriteLine("sandbox_big_frame_ms=" + Figure.Of(samples));
            Console.WriteLine("sandbox_big_ratio=" + Figure.Of(samples.Select((f, i) => f / copies[i]).ToArray()));
        }
        finally
        {
            TempFolder.Delete(dataPath);
        }
    }

    // Every cell of the world, empty or (at the share asked) sand or water, six of sand to four of water.
    private static void Scatter(PixelWorld world, SandboxWorldSize size, PixelMaterial[] materials, float fill)
    {
        var rnd = XorShiftRandom.FromIndex(5);
        var sand = PixelFactory.IndexOf(materials, PixelMaterialId.Sand);
        var water = PixelFactory.IndexOf(materials, PixelMaterialId.Water);
        var row = new Pixel[size.Width];
        for (var y = 0; y < size.Height; y++)
        {
            for (var x = 0; x < size.Width; x++)
            {
                var (cx, cy) = (size.MinX + x, size.MinY + y);
                if (rnd.DrawFloat() >= fill)
                {
                    row[x] = PixelFactory.CreatePixel(cx, cy, true, true, materials, PixelMaterialId.Empty, ref rnd);
                    continue;
                }
                var m = rnd.DrawFloat() < 0.6f ? sand : water;
                var c = materials[m].colorInImage;
                row[x] = PixelFactory.CreatePixel(cx, cy, c.R, c.G, c.B, c.A, false, true, materials, m, ref rnd);
            }
            world.WriteRegion(size.MinX, size.MinY + y, size.Width, 1, row);
        }
    }
}
