using System.Runtime.InteropServices;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;
using Sandspan.Sand.Tests.Simulation;
using Sandspan.Sand.World;
using Sandspan.TestSupport;

namespace Sandspan.Sand.Tests.World;

/// <summary>
/// The world whose buffer keeps the pixels, against the same world copying every chunk into the
/// buffer and back on every step: the game board with pieces dropped and the sandbox level, with
/// drawing and reading between steps and the camera moved halfway.
/// </summary>
public class WorldStepEquivalenceTests
{
    private const int Frames = 240;

    [Theory]
    [InlineData(1, StripExecution.Pool)]
    [InlineData(1, StripExecution.OneThread)]
    [InlineData(2, StripExecution.Pool)]
    [InlineData(2, StripExecution.OneThread)]
    public void The_world_gives_the_bytes_of_the_copy_every_step_reference(int level, StripExecution execution)
    {
        var reference = Run(level, reference: true, StripExecution.OneThread);
        var owned = Run(level, reference: false, execution);
        StepEquivalenceTests.AssertSameShots(reference, owned);
    }

    [Theory]
    [InlineData(StripExecution.Pool)]
    [InlineData(StripExecution.OneThread)]
    public void Sweeps_inside_the_strips_give_the_bytes_of_the_reference_with_a_draw_and_a_camera_move_between_steps(StripExecution execution)
    {
        var reference = Run(2, reference: true, StripExecution.OneThread, cameraEvery: 9);
        var timeline = new StepTimeline();
        var inline = 0;
        var owned = Run(2, reference: false, execution, cameraEvery: 9, w =>
        {
            w.StepTimeline = timeline;
            if (SweptInsideAStrip(timeline))
            {
                inline++;
            }
        });
        StepEquivalenceTests.AssertSameShots(reference, owned);
        // The comparison covers steps whose sweep ran inside the strips, just ahead of their rows.
        Assert.True(inline > 20, $"only {inline} steps swept bands inside a strip");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_canvas_copied_where_chunks_changed_equals_a_copy_of_every_chunk(int level)
    {
        using var data = TestHosts.NewFolder();
        var frames = 0;
        var changes = 0;
        var wholeAtStart = -1;
        PixelWorld? world = null;
        byte[] previous = [];
        Play(level, reference: false, data.Path, (w, frame, beforeStep) =>
        {
            if (beforeStep)
            {
                return;
            }
            world = w;
            var canvas = w.Canvas!;
            var kept = MemoryMarshal.AsBytes(canvas.colorBuffer.AsSpan()).ToArray();
            w.SyncChunks();
            canvas.CopyPixelsToColorBufferMultithreaded(w, w.ChunkWidth, w.ChunkHeight, w.ViewPortMinXInt, w.ViewPortMinYInt);
            var full = MemoryMarshal.AsBytes(canvas.colorBuffer.AsSpan()).ToArray();
            var at = kept.AsSpan().CommonPrefixLength(full);
            Assert.True(at == full.Length, $"frame {frame}: the canvas differs from a whole copy at pixel {at / 4}");
            frames++;
            if (frame == 0)
            {
                wholeAtStart = w.CanvasWholeCopies;
            }
            else if (!full.AsSpan().SequenceEqual(previous))
            {
                changes++;
            }
            previous = full;
        });
        Assert.Equal(Frames, frames);
        // Sand moved on screen all along, and only the camera move copied every chunk again.
        Assert.True(changes > 20, $"the canvas changed in {changes} frames only");
        Assert.True(world!.CanvasWholeCopies - wholeAtStart <= 2, $"{world.CanvasWholeCopies - wholeAtStart} frames copied every chunk");
    }

    /// <summary>Whether a strip of the step re-scheduled bands as it ran.</summary>
    private static bool SweptInsideAStrip(StepTimeline timeline)
    {
        for (var t = 0; t < timeline.Count; t++)
        {
            if (timeline.Kind(t) == StepTimeline.TaskKind.Strip && timeline.SweptInline(t))
            {
                return true;
            }
        }
        return false;
    }

    private static List<byte[]> Run(int level, bool reference, StripExecution execution, int cameraEvery = 0, Action<PixelWorld>? afterStep = null)
    {
        using var data = TestHosts.NewFolder();
        var shots = new List<byte[]>();
        var readings = new List<int>();
        var fewestAwake = int.MaxValue;
        PixelWorld? world = null;
        Play(level, reference, data.Path, (w, frame, beforeStep) =>
        {
            world = w;
            w.StepExecution = execution;
            if (beforeStep)
            {
                readings.Add(w.GetMaterialIndexAt(25.5f, 4.5f));
                return;
            }
            afterStep?.Invoke(w);
            fewestAwake = Math.Min(fewestAwake, w.Activity.CountAwakeTiles());
            if (frame % 40 == 39)
            {
                shots.Add(Capture(w, readings));
            }
        }, cameraEvery);
        if (!reference)
        {
            // The comparison covers steps that left tiles out.
            Assert.True(fewestAwake < world!.Activity.TilesX * world.Activity.TilesY, "no tile was ever left out");
        }
        return shots;
    }

    /// <summary>
    /// The run both ways take: pieces (or strokes) drawn every 30 frames, a span cut into what has
    /// settled, the camera moved halfway (and every <paramref name="cameraEvery"/> frames when
    /// given). <paramref name="frameDone"/> sees the world before (true) and after (false) every frame.
    /// </summary>
    internal static void Play(int level, bool reference, string dataPath, Action<PixelWorld, int, bool> frameDone, int cameraEvery = 0)
    {
        using var h = TestHosts.Headless(dataPath, width: 540, height: 960, seed: 3);
        h.Host.Enter();
        var sand = level == 1 ? GameWorldSetup.Create(h.Host) : GameWorldSetup.Create(h.Host, 320, 280, pixelsPerUnit: 8, frameRate: 60);
        h.Step();
        var loaded = -1;
        sand.LoadLevel(level, l => loaded = l);
        for (var i = 0; i < 50 && loaded < 0; i++)
        {
            foreach (var e in LevelInfo.JobAwaiter.LateUpdateJobs)
            {
                e.JobHandle.Complete();
            }
            h.Step();
        }
        Assert.Equal(level, loaded);
        var w = sand.PixelWorld!;
        w.ReferenceCopyEveryStep = reference;
        for (var frame = 0; frame < Frames; frame++)
        {
            if (frame % 30 == 0)
            {
                // A piece's worth of one colour over the board, or a stroke of sand in the sandbox.
                PixelMaterialId[] kinds = level == 1 ? [PixelMaterialId.Red, PixelMaterialId.Blue, PixelMaterialId.Yellow] : [PixelMaterialId.Sand, PixelMaterialId.Water, PixelMaterialId.Oil];
                var kind = kinds[frame / 30 % kinds.Length];
                var (x0, y0) = level == 1 ? (10 + (frame / 30 * 9 % 60), 150) : (-40 + (frame / 30 * 17), 60);
                for (var y = 0; y < 12; y++)
                {
                    for (var x = 0; x < 12; x++)
                    {
                        w.DrawPixelAt(x0 + x + 0.5f, y0 + y + 0.5f, kind);
                    }
                }
            }
            if (frame % 30 == 15)
            {
                // Cut into what has settled: the board removes spans by drawing empty cells.
                for (var x = 0; x < 20; x++)
                {
                    w.DrawPixelAt(20 + x + 0.5f, 8.5f, PixelMaterialId.Empty);
                }
            }
            if (frame == Frames / 2)
            {
                w.ViewPortMinX += 37;
                w.ViewPortMinY -= 11;
            }
            else if (cameraEvery > 0 && frame % cameraEvery == cameraEvery - 1)
            {
                // Back and forth by a few pixels: the buffer's area moves under the falling sand.
                var dx = frame / cameraEvery % 2 == 0 ? 5 : -5;
                w.ViewPortMinX += dx;
                w.ViewPortMinY += dx / 5;
            }
            frameDone(w, frame, true);
            h.Step();
            frameDone(w, frame, false);
        }
        Assert.Equal(0, h.Host.ExceptionCount);
    }

    /// <summary>Every chunk's bytes in coordinate order, then the buffer, the collider's points and what was read between steps.</summary>
    private static byte[] Capture(PixelWorld w, List<int> readings)
    {
        w.SyncChunks();
        var bytes = new List<byte>();
        foreach (var chunk in w.ChunkCache.Chunks.Values.OfType<Sandspan.Sand.Chunks.PixelWorldChunk>().OrderBy(c => c.Y).ThenBy(c => c.X))
        {
            bytes.AddRange(BitConverter.GetBytes(chunk.X));
            bytes.AddRange(BitConverter.GetBytes(chunk.Y));
            bytes.AddRange(MemoryMarshal.AsBytes(chunk.Pixels.AsSpan()).ToArray());
        }
        bytes.AddRange(MemoryMarshal.AsBytes(w.SimulationBuffer.AsSpan()).ToArray());
        var collider = w.Collider!;
        for (var p = 0; p < collider.pathCount; p++)
        {
            foreach (var point in collider.GetPath(p))
            {
                bytes.AddRange(BitConverter.GetBytes(point.X));
                bytes.AddRange(BitConverter.GetBytes(point.Y));
            }
        }
        foreach (var r in readings)
        {
            bytes.AddRange(BitConverter.GetBytes(r));
        }
        return bytes.ToArray();
    }
}
