using System.Diagnostics;
using System.Runtime.CompilerServices;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Timing;
using Sandspan.Game.Scenes;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.World;

namespace Sandspan.Bench;

/// <summary>
/// One world frame of the real game scene: the board full of settled coloured sand and one
/// piece's worth falling on it. The host runs the scene; the timed call is the world's own
/// frame (one step, canvas copy, collider rebuild), made in place of the host's call.
/// </summary>
internal static class GameFrameBench
{
    public sealed record Result(
        Figure FrameMs, Figure CopyMs, Figure Ratio, int BufferWidth, int BufferHeight, int StepsPerFrame, double AllocatedBytesPerFrame);

    /// <summary>
    /// The frame timed in the same repetitions as a one-thread copy of the game's buffer from
    /// memory, which follows every frame.
    /// </summary>
    public static Result? Measure(int warmup, int runs, bool reference, out string? unavailableReason)
    {
        var dataPath = Path.Combine(Path.GetTempPath(), "sandspan-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataPath);
        try
        {
            using var headless = new HeadlessHost(new HostOptions { Clock = new ManualClock(), DataPath = dataPath, Seed = 1 }, GameScenes.Register);
            headless.LoadScene(GameScenes.GameIndex);
            PixelWorld? world = null;
            if (!headless.RunUntil(() => (world = FindWorld(headless.Host)) is { LoadSucceeded: true }, 2000) || world is null)
            {
                unavailableReason = "the game scene's world did not load";
                return null;
            }
            world.ReferenceCopyEveryStep = reference;
            var board = BoardSceneContent.ColourIds;
            // Layers of the seven colours across the board, poured in and left to settle.
            for (var y = 0; y < 80; y++)
            {
                for (var x = 0; x < 90; x++)
                {
                    world.DrawPixelAt(x + 0.5f, y + 0.5f, board[(y / 10 + x / 30) % 7]);
                }
            }
            headless.RunUntil(() => false, 400);

            var sandWorld = headless.Host.FindObjectsOfType<SandWorld>()[0];
            sandWorld.enabled = false;
            // One piece's worth: a 20 x 20 block of one colour above the pile.
            for (var y = 0; y < 20; y++)
            {
                for (var x = 0; x < 20; x++)
                {
                    world.DrawPixelAt(35 + x + 0.5f, 120 + y + 0.5f, PixelMaterialId.Red);
                }
            }
            using var copy = new BufferCopy((long)world.SimulationWidth * world.SimulationHeight * Unsafe.SizeOf<Pixel>());
            var copyFromMemory = copy.FromMemory("copy", pooled: false).Action;
            runs = Math.Max(runs, Interleaved.MinRuns);
            var frames = new double[runs];
            var copies = new double[runs];
            var steps = 0;
            long allocated = 0;
            for (var i = 0; i < warmup + runs; i++)
            {
                headless.Step();
                var before = world.SimulationStepCount;
                var bytes = GC.GetTotalAllocatedBytes(precise: true);
                var start = Stopwatch.GetTimestamp();
                world.LateUpdateAfterCode();
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var allocatedNow = GC.GetTotalAllocatedBytes(precise: true) - bytes;
                start = Stopwatch.GetTimestamp();
                copyFromMemory();
                var copyMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (i >= warmup)
                {
                    allocated += allocatedNow;
                    frames[i - warmup] = ms;
                    copies[i - warmup] = copyMs;
                    steps += world.SimulationStepCount - before;
                }
            }
            unavailableReason = null;
            return new Result(Figure.Of(frames), Figure.Of(copies), Figure.Of(frames.Select((f, i) => f / copies[i]).ToArray()),
                world.SimulationWidth, world.SimulationHeight, (int)Math.Round(steps / (double)runs), allocated / (double)runs);
        }
        finally
        {
            TempFolder.Delete(dataPath);
        }
    }

    private static PixelWorld? FindWorld(GameHost host)
    {
        var worlds = host.FindObjectsOfType<SandWorld>();
        return worlds.Length > 0 ? worlds[0].PixelWorld : null;
    }
}
