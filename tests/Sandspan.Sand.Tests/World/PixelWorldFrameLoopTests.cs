/*
 * Checks the frame loop of a pixel world: how many simulation steps a frame runs, when callbacks
 * fire, what a reload or a new screen shape resets, and how positions convert between screen,
 * pixels and world. Most tests take a loaded world from Loaded, set the length of a frame through
 * the headless host, step it and compare counters with values read beforehand. The last tests need
 * no host: they call the chunk batching and strip planning directly and compare the cut ranges
 * with figures worked out by hand.
 */
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.Simulation;
using Sandspan.Sand.World;
using Sandspan.TestSupport;

namespace Sandspan.Sand.Tests.World;

public class PixelWorldFrameLoopTests
{
    /// <summary>
    /// Hands back a world whose level 1 has finished loading, with frame count and level time back
    /// at zero. The step count may already be above zero, so tests read it first and compare
    /// differences. The caller owns the fixture and must dispose it.
    /// </summary>
    private static WorldFixture Loaded(int seed = 7)
    {
        var f = new WorldFixture(seed);
        f.WriteImage("DevaZare/Level1/0_0.png", 64, 64, WorldFixture.SandBox);
        f.WriteLevel(1, WorldFixture.SmallTable(), (0, 0, "DevaZare/Level1/0_0.png"));
        f.LoadLevel(1);
        return f;
    }

    [Fact]
    public void With_the_limit_on_a_slow_app_runs_one_step_per_frame_and_falls_behind()
    {
        using var f = Loaded();
        // A frame lasts 1/30 s, twice the 1/60 s simulation step. With one step per frame, 30
        // frames bring fixed time to 30/60 = 0.5 s while level time reaches a full second.
        f.Headless.FixedStep = 1.0 / 30.0;
        var steps = f.World.SimulationStepCount;

        f.Headless.Step(30);

        Assert.Equal(steps + 30, f.World.SimulationStepCount);
        Assert.Equal(30 / 60f, f.World.FixedTime, 3);
        Assert.Equal(1f, f.World.TimeSinceLevelLoad, 3);
        Assert.Equal(30, f.World.FrameCount);
    }

    [Fact]
    public void With_the_limit_off_a_long_frame_runs_every_step_that_fits_after_all_callbacks()
    {
        using var f = Loaded();
        f.Sand.LimitToApplicationFrameRate = false;
        var fixedTimes = new List<float>();
        var stepsAtCallback = new List<int>();
        f.World.OnPixelWorldFixedUpdate += w =>
        {
            fixedTimes.Add(w.FixedTime);
            stepsAtCallback.Add(w.SimulationStepCount);
        };
        var steps = f.World.SimulationStepCount;

        // One frame of 0.1 s holds six steps of 1/60 s, so the first callback sees 1/60 s and the
        // sixth sees 6/60 = 0.1 s.
        f.Headless.FixedStep = 0.1;
        f.Headless.Step();

        Assert.Equal(6, fixedTimes.Count);
        Assert.Equal(1f / 60f, fixedTimes[0], 5);
        Assert.Equal(0.1f, fixedTimes[5], 4);
        // All six callbacks ran before any of the frame's steps was counted or run.
        Assert.All(stepsAtCallback, s => Assert.Equal(steps, s));
        Assert.Equal(steps + 6, f.World.SimulationStepCount);
    }

    [Fact]
    public void A_frame_rate_of_zero_never_steps_and_a_frame_without_step_or_drawing_leaves_the_canvas()
    {
        using var f = Loaded();
        f.Sand.SimulationFrameRate = 0;
        // A rate of zero has no finite step length. The world reports the largest float instead,
        // which twenty ordinary frames cannot reach.
        Assert.Equal(float.MaxValue, f.World.FixedDeltaTime);
        var steps = f.World.SimulationStepCount;
        // The version is compared after the frames; an equal value shows that the texture was left
        // untouched.
        var version = f.Canvas.canvasTexture!.Version;

        f.Headless.Step(20);

        Assert.Equal(steps, f.World.SimulationStepCount);
        Assert.Equal(version, f.Canvas.canvasTexture.Version);
    }

    [Fact]
    public void Level_time_restarts_at_each_load_while_the_step_count_keeps_counting()
    {
        using var f = Loaded();
        f.Headless.Step(10);
        var steps = f.World.SimulationStepCount;
        Assert.True(steps > 0);

        f.LoadLevel(1);

        // The comparison of steps below uses at least rather than equal, because the frames spent
        // loading may themselves add steps.
        Assert.Equal((0, 0f, 0f), (f.World.FrameCount, f.World.TimeSinceLevelLoad, f.World.FixedTime));
        Assert.True(f.World.SimulationStepCount >= steps);
    }

    [Fact]
    public void Changing_the_aspect_rebuilds_viewport_buffer_and_canvas_keeps_the_chunks_and_copies_without_a_fault()
    {
        using var f = Loaded();
        f.Headless.Step(5);
        var chunk = f.World.ChunkCache.Chunks[new Vec2Int(0, 0)]!;
        var wall = chunk.GetPixel(0, 0);
        // The first rebuild measured the camera as the scene set it up.
        Assert.Equal((32, 32), (f.World.ViewportWidth, f.World.ViewportHeight));

        // Loading has since left the camera at half-height 4, which gives 2 × 4 × 8 = 64 pixels of
        // height. The 2:1 screen doubles that to a width of 128.
        f.Host.Screen.Resize(128, 64);
        f.Headless.Step(3);

        // The frames after the change copy into the larger canvas without a fault.
        Assert.Equal(0, f.Host.ExceptionCount);
        Assert.Equal((128, 64), (f.World.ViewportWidth, f.World.ViewportHeight));
        Assert.Equal(f.World.SimulationWidth * f.World.SimulationHeight, f.World.SimulationBuffer.Length);
        // The canvas is two pixels wider than the viewport: 128 + 2.
        Assert.Equal(130, f.Canvas.Width);
        // The same chunk instance must survive, since a reloaded one would lose everything the
        // simulation had changed in it.
        Assert.Same(chunk, f.World.ChunkCache.Chunks[new Vec2Int(0, 0)]);
        Assert.Equal(wall.materialIndex, chunk.GetPixel(0, 0).materialIndex);
    }

    [Fact]
    public void The_game_world_loads_level_1_with_the_documented_simulation_area()
    {
        // The game scene's settings: 540 × 960 screen, 320 × 192 chunks at 10 pixels per unit.
        using var h = TestHosts.Headless(width: 540, height: 960);
        h.Host.Enter();
        // Read before the world exists, so the comparison after Dispose covers what the world, its
        // level and its frames allocated.
        var before = NativeAllocations.LiveOnCurrentThread;
        var sand = GameWorldSetup.Create(h.Host);
        h.Step();
        var loaded = -1;
        sand.LoadLevel(1, l => loaded = l);
        for (var i = 0; i < 50 && loaded < 0; i++)
        {
            // The world polls these jobs, so completing them before each step keeps the number of
            // frames needed independent of machine speed, well inside the limit of 50.
            foreach (var e in Sandspan.Sand.LevelLoading.LevelInfo.JobAwaiter.LateUpdateJobs)
            {
                e.JobHandle.Complete();
            }
            h.Step();
        }

        var w = sand.PixelWorld!;
        Assert.Equal(1, loaded);
        Assert.Equal((108, 192), (w.ViewportWidth, w.ViewportHeight));
        Assert.Equal((270, 384), (w.SimulationWidth, w.SimulationHeight));
        // The simulated area surrounds the viewport evenly. Across, (270 - 108) / 2 = 81 pixels
        // lie on each side, so it runs from -81 to 108 + 81 = 189; upwards, (384 - 192) / 2 = 96
        // gives -96 to 288.
        Assert.Equal((-81, -96, 189, 288), (w.SimulationMinXInt, w.SimulationMinYInt, w.SimulationMaxXInt, w.SimulationMaxYInt));
        Assert.Equal(24, w.ActiveChunks.Count);
        var board = w.ChunkCache.Chunks[new Vec2Int(0, 0)]!;
        Assert.True(board.LoadSucceeded);
        // Board cells are empty and loaded; the wall right of it is static up to the top of the chunk.
        Assert.All(Enumerable.Range(0, 90), x => Assert.Equal((0, 1), (board.GetPixel(x, 45).materialIndex, (int)board.GetPixel(x, 45).isLoaded)));
        Assert.Equal(1, board.GetPixel(90, 0).materialIndex);
        Assert.Equal(1, board.GetPixel(91, 191).materialIndex);
        Assert.Equal(19, Sandspan.Sand.LevelLoading.LevelInfo.GetLoadedLevelInfo(1)!.Materials!.Materials!.Length);
        h.Step(3);
        Assert.Equal(0, h.Host.ExceptionCount);

        // Disposed by hand because the allocation count has to be read after the release but
        // inside the test. The using declaration disposes again at the end, so a second call must
        // do no harm.
        h.Dispose();
        Assert.Equal(before, NativeAllocations.LiveOnCurrentThread);
    }

    [Fact]
    public void Viewport_positions_round_halves_to_even_and_ignore_changes_within_tolerance()
    {
        using var f = Loaded();
        var w = f.World;
        // Ties go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. Rounding halves upwards
        // would give 3 for the first.
        foreach (var (value, rounded) in new[] { (2.5f, 2), (3.5f, 4), (-0.5f, 0) })
        {
            w.ViewPortMinX = value;
            Assert.Equal(rounded, w.ViewPortMinXInt);
        }
        // The second value differs from 100 by about one float step and is ignored. Had it been
        // accepted, the previous position would now read 100 instead of -0.5.
        w.ViewPortMinX = 100f;
        w.ViewPortMinX = 100.00001f;
        Assert.Equal((100f, -0.5f), (w.ViewPortMinX, w.PreviousViewPortMinX));

        // Pixel to world is a plain division by 8 pixels per unit, 13 / 8 = 1.625 and 5 / 8 =
        // 0.625, and does not depend on the viewport at 100.
        Assert.Equal(new Vec3(1.625f, 0.625f, 0f), w.PixelToWorldPos(13, 5));
        w.ViewPortMinX = 3.25f;
        w.ViewPortMinY = -2f;
        Assert.Equal(new Vec3(3.25f, -2f, 0f), w.ScreenToPixelPos(Vec3.Zero, null));
        // The screen's upper-right corner is the viewport's (32 × 32 pixels).
        Assert.Equal(new Vec3(3.25f + 32f, 30f, 0f), w.MouseToPixelPos(new Vec3(64f, 64f, 0f)));
        // The pixel lies 16 right of and 16 above the viewport's corner. With 64 screen pixels
        // showing 32 world pixels, each counts double, hence 32.
        Assert.Equal(new Vec3(32f, 32f, 0f), w.PixelToScreenPos(3.25f + 16f, 14f));
        Assert.Equal((-1, 3), ((int)MathF.Floor(-0.25f), (int)MathF.Floor(3.9f)));
    }

    [Fact]
    public void Camera_operations_keep_camera_and_viewport_together()
    {
        using var f = Loaded();
        var w = f.World;
        // The given pixel becomes the centre of the view, so the viewport's corner lies half of 32
        // pixels lower on both axes, at (84, 24).
        w.MoveCameraToPixelPos(f.Camera, 100f, 40f);
        Assert.Equal((100f - 16f, 40f - 16f), (w.ViewPortMinX, w.ViewPortMinY));
        // Moving the camera directly leaves the viewport behind. Its centre is now pixel (104,
        // 40), which asks for a corner at (88, 24), so the delta is (4, 0).
        f.Camera.transform.position = new Vec3(13f, 5f, -10f);
        Assert.Equal(new Vec2((13f * 8f) - 16f - 84f, (5f * 8f) - 16f - 24f), w.CalcViewPortDeltaToCameraPos(f.Camera));
        w.ViewPortMinX = 10.25f;
        w.ViewPortMinY = 0f;
        // The opposite direction: the camera goes to the viewport's centre, converted to world
        // units, and keeps its depth of -10.
        w.MatchCameraToViewportPos(f.Camera);
        Assert.Equal(new Vec3((10.25f + 16f) / 8f, 2f, -10f), f.Camera.transform.position);
        // The corner at 10.25 lies a quarter pixel past whole pixel 10, so the stabilizer shifts
        // by -0.25 pixel, or -0.25 / 8 units.
        w.stabilizeCameraOnSubPixel();
        Assert.Equal(-0.25f / 8f, f.Canvas.Stabilizer!.localPosition.X, 6);
    }

    [Fact]
    public void Chunk_overlaps_are_cut_into_row_batches_of_at_least_the_minimum()
    {
        var chunks = new List<PixelWorldChunk>();
        try
        {
            // Chunks -1, 0 and 1 overlap the area. Chunk 3 starts at pixel 192, beyond its right
            // edge at 90, and must produce no call.
            foreach (var x in new[] { -1, 0, 1, 3 })
            {
                var c = new PixelWorldChunk();
                c.Initialize(x, 0, 64, 64);
                c.finishLoading(x != 3);
                chunks.Add(c);
            }
            var loading = new PixelWorldChunk();
            loading.Initialize(0, 1, 64, 64);
            loading.LoadingFinished = false;
            chunks.Add(loading);

            var calls = new List<(int X, int Y0, int Y1, int AX0, int AX1, int AY0, int AY1, int Wx, int Wy)>();
            // Only the width of the chunk's column range is kept. The remaining values are rows in
            // the chunk, the rectangle within the area, and the world position of the batch's
            // first pixel.
            ScheduleChunkJobDelegate record = (handles, _, _, _, x0, x1, y0, y1, _, _, ax0, ax1, ay0, ay1, wx, wy) =>
                calls.Add((x1 - x0, y0, y1, ax0, ax1, ay0, ay1, wx, wy));

            // Area [-10, 90) × [0, 50): 5000 pixels, so batches of 1000.
            PixelWorld.ScheduleChunkJobs(8, chunks, 64, 64, -10, 0, 100, 50, 1000, false, record, new List<JobHandle>());

            // Chunk 0 overlaps 64 × 50 = 3200 pixels, enough for three batches of 17, 17 and 16
            // rows. The 500 and 1300 pixels of its neighbours give one batch each. Area columns
            // are offset by 10 because the area starts at -10.
            Assert.Equal(
                [
                    (10, 0, 50, 0, 10, 0, 50, -10, 0),
                    (64, 0, 17, 10, 74, 0, 17, 0, 0),
                    (64, 17, 34, 10, 74, 17, 34, 0, 17),
                    (64, 34, 50, 10, 74, 34, 50, 0, 34),
                    (26, 0, 50, 74, 100, 0, 50, 64, 0),
                ],
                calls);

            calls.Clear();
            // A chunk still loading takes part only when allowed.
            PixelWorld.ScheduleChunkJobs(8, chunks, 64, 64, 0, 64, 64, 64, 1000, true, record, new List<JobHandle>());
            // The full chunk has 64 × 64 = 4096 pixels, so four batches. World row minus chunk row
            // must equal 64 in each, the base row of chunk y 1.
            Assert.Equal(4, calls.Count);
            Assert.All(calls, c => Assert.Equal(64, c.Wy - (c.Y0 - 0)));
            calls.Clear();
            PixelWorld.ScheduleChunkJobs(8, chunks, 64, 64, 0, 64, 64, 64, 1000, false, record, new List<JobHandle>());
            Assert.Empty(calls);
        }
        finally
        {
            chunks.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void Trailing_batches_may_be_empty_and_are_scheduled_all_the_same()
    {
        var chunk = new PixelWorldChunk();
        // 700 × 10 = 7000 pixels make seven batches, but ten rows cut into pieces of two are used
        // up after five. The last two therefore start and end at row 10.
        chunk.Initialize(0, 0, 700, 10);
        chunk.finishLoading(true);
        try
        {
            var rows = new List<(int, int)>();
            PixelWorld.ScheduleChunkJobs(
                8, [chunk], 700, 10, 0, 0, 700, 10, 1000, false,
                (_, _, _, _, _, _, y0, y1, _, _, _, _, _, _, _, _) => rows.Add((y0, y1)), new List<JobHandle>());
            Assert.Equal([(0, 2), (2, 4), (4, 6), (6, 8), (8, 10), (10, 10), (10, 10)], rows);
        }
        finally
        {
            chunk.Dispose();
        }
    }

    [Fact]
    public void Strips_cover_every_column_once_and_phases_take_every_third()
    {
        var strips = Enumerable.Range(0, 5)
            .Select(i => (i, SimulationStepPlanner.GetStrip(i, 10, 30, 100, out var a, out var b), a, b))
            .ToArray();
        // Strip 0 covers the offset of 10 columns, later strips are 30 wide, and strip 4 would
        // start at 100, the buffer's end, so its width is 0.
        Assert.Equal([(0, 10, 0, 10), (1, 30, 10, 40), (2, 30, 40, 70), (3, 30, 70, 100), (4, 0, 100, 100)], strips);
        // Phase 0 = strips 0 and 3, phase 1 = strip 1, phase 2 = strip 2.
        Assert.Equal([0, 3], strips.Where(s => s.i % 3 == 0 && s.Item2 > 0).Select(s => s.i));
        // Offset 0: strip 0 is empty.
        Assert.Equal(0, SimulationStepPlanner.GetStrip(0, 0, 30, 100, out _, out _));
    }

    [Theory]
    // width, height, workers: strips, strip width. Up to three strips per worker and eight per
    // phase; narrow buffers get fewer strips so strips stay at least 24 wide.
    [InlineData(395, 560, 14, 16, 25)]
    [InlineData(640, 560, 14, 24, 27)]
    [InlineData(640, 560, 7, 21, 31)]
    [InlineData(640, 560, 2, 6, 107)]
    [InlineData(100, 280, 14, 4, 25)]
    [InlineData(60, 60, 14, 2, 30)]
    [InlineData(40, 20, 14, 1, 40)]
    public void Job_layout_keeps_strips_of_one_phase_more_than_46_columns_apart(int width, int height, int workers, int jobs, int step)
    {
        // Step size is the width divided by the strip count, rounded up: 395 / 16 = 24.7 becomes
        // 25. The count itself is 395 / 24 = 16 here, while 640 columns would allow 26 and stop at
        // 24.
        SimulationStepPlanner.GetJobLayout(width, height, workers, 8, out var n, out var stepSize);
        Assert.Equal((jobs, step), (n, stepSize));
        // Two whole strips lie between neighbours of one phase, so the gap is twice the step; the
        // minimum of 24 gives 48. A single strip has no neighbour to keep away from.
        Assert.True(n == 1 || (2 * stepSize) > 46);
        // Every phase gets at most the bound of eight strips.
        Assert.True(n <= 3 * 8);
    }
}
