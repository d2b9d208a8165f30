/*
 * Checks how draws, removals, wake-ups and reads behave at the edge of PixelWorld. A draw joins a
 * queue, and the next host step moves it into its chunk if that chunk is loaded; otherwise it
 * waits there, up to a bound. The tests therefore look at the queue before a step and at the cells
 * after it, and some move the camera to bring in a distant chunk. TestWorld supplies the scene: it
 * writes a small level to a temporary folder, starts a headless host on it and runs frames until
 * the level has loaded. PixelWorldAllocationTests uses the same scene with the simulation running.
 */
using System.Text.Json;
using Sandspan.Engine.Assets;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Physics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Timing;
using Sandspan.Sand.Brushes;
using Sandspan.Sand.Canvas;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.World;
using Sandspan.TestSupport;

namespace Sandspan.Sand.Tests.World;

/// <summary>
/// No test here passes a frame rate, so the simulation stays off and a drawn pixel stays where it
/// was put. Sand at (5, 9) can be read back there although the ground ends at y = 3.
/// </summary>
public class PixelWorldDrawingTests
{
    [Fact]
    public void A_draw_is_seen_after_the_frame_step_and_a_read_in_the_same_frame_sees_the_old_pixel()
    {
        using var t = TestWorld.Load();

        t.World.DrawPixelAt(5.7f, 9.2f, PixelMaterialId.Sand);

        Assert.Equal(TestWorld.EmptyIndex, t.World.GetMaterialIndexAt(5, 9));
        // The position overload reads the same cell (5, 9): x and y are floored and the z of 3
        // plays no part.
        Assert.True(t.World.TryGetPixelAt(new Vec3(5.1f, 9.9f, 3f), out var before));
        Assert.Equal(0, before.hasValue);
        Assert.Single(t.World.GetAllPixelsToDraw());

        t.Host.Step();

        Assert.True(t.World.TryGetPixelAt(5f, 9f, out var after));
        Assert.Equal(TestWorld.SandIndex, after.materialIndex);
        Assert.Equal((1, 1, 5, 9), (after.hasValue, after.isLoaded, after.x, after.y));
        Assert.Empty(t.World.GetAllPixelsToDraw());
    }

    [Fact]
    public void The_first_of_two_draws_into_one_cell_wins_and_removing_draws_empty()
    {
        using var t = TestWorld.Load();

        // Both positions floor to cell (3, 10), so the water competes with the sand for one cell.
        t.World.DrawPixelAt(3f, 10f, PixelMaterialId.Sand);
        t.World.DrawPixelAt(3.5f, 10.5f, PixelMaterialId.Water);
        // Cell (2, 2) lies in the rock below y = 4, so this removal is a real change. The emptied
        // cell must still count as loaded.
        t.World.RemovePixelAt(2, 2, PixelMaterialId.Empty);
        t.Host.Step();

        Assert.Equal(TestWorld.SandIndex, t.World.GetMaterialIndexAt(3, 10));
        Assert.True(t.World.TryGetPixelAt(2, 2, out var removed));
        Assert.Equal((TestWorld.EmptyIndex, (byte)0, (byte)1), (removed.materialIndex, removed.hasValue, removed.isLoaded));
    }

    [Fact]
    public void Drawing_the_material_already_there_queues_nothing_and_wakes_nobody()
    {
        using var t = TestWorld.Load();
        // Rock starts asleep; a draw next to it would wake it.
        Assert.True(t.World.TryGetPixelAt(6, 2, out var rock));
        Assert.True(rock.IsAsleep());

        // The cell already holds rock and (5, 10) is already empty, so both calls must do nothing.
        t.World.DrawPixelAt(5, 2, PixelMaterialId.Rock);
        t.World.RemovePixelAt(5, 10, PixelMaterialId.Empty);
        t.Host.Step();

        // The step would have emptied the queue of a loaded cell anyway; the neighbour still being
        // asleep is the stronger sign that nothing was drawn.
        Assert.Empty(t.World.GetAllPixelsToDraw());
        Assert.True(t.World.TryGetPixelAt(6, 2, out rock));
        Assert.True(rock.IsAsleep());

        // Row 3 is the top row of rock. The sand at (5, 4) touches (6, 3) only at a corner, so
        // this also shows that diagonal neighbours are woken.
        t.World.DrawPixelAt(5, 4, PixelMaterialId.Sand);
        t.Host.Step();
        Assert.True(t.World.TryGetPixelAt(6, 3, out rock));
        Assert.True(rock.IsAwake());
    }

    /// <summary>
    /// Start, end and the stamps expected, in order. Sloped lines take one point per step of the
    /// longer axis and round the other: (0,0) to (3,5) passes x = 0.6, 1.2, 1.8, 2.4, giving 1, 1,
    /// 2, 2. The longer straight lines stop one cell short of their end, while a line to the next
    /// cell stamps both ends and a line of no length stamps its cell twice.
    /// </summary>
    public static TheoryData<int, int, int, int, string> Lines => new()
    {
        { 0, 0, 0, 5, "(0,0)(0,1)(0,2)(0,3)(0,4)" },
        { 0, 5, 0, 0, "(0,5)(0,4)(0,3)(0,2)(0,1)" },
        { 4, 1, 0, 1, "(4,1)(3,1)(2,1)(1,1)" },
        { 0, 0, 3, 5, "(0,0)(1,1)(1,2)(2,3)(2,4)(3,5)" },
        { 3, 5, 0, 0, "(3,5)(2,4)(2,3)(1,2)(1,1)(0,0)" },
        { 0, 0, 5, 2, "(0,0)(1,0)(2,1)(3,1)(4,2)(5,2)" },
        { 0, 0, 3, 3, "(0,0)(1,1)(2,2)(3,3)" },
        { 2, 2, 3, 3, "(2,2)(3,3)" },
        { 2, 2, 2, 2, "(2,2)(2,2)" },
        { 2, 2, 2, 3, "(2,2)(2,3)" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Lines_stamp_the_expected_points(int x0, int y0, int x1, int y1, string points)
    {
        using var t = TestWorld.Load();
        // Drawn far above the ground, into empty cells; the offset keeps every point inside chunk (0, 0).
        t.World.DrawLine(PixelWorldBrushShape.SinglePixel, 9, x0 + 4, y0 + 6, x1 + 4, y1 + 6, PixelMaterialId.Sand);

        // Takes the offset off again, so the text can be compared with the table. The queue keeps
        // drawing order, so the direction of the line is checked too.
        var drawn = string.Concat(t.World.GetAllPixelsToDraw().Select(p => $"({p.x - 4},{p.y - 6})"));

        // A repeated point finds the sand of the first stamp only after the frame step, so both are queued.
        Assert.Equal(points, drawn);
    }

    [Fact]
    public void Float_lines_are_floored_and_brushes_stamp_their_offsets_around_the_position()
    {
        using var t = TestWorld.Load();

        // The ends floor to (4, 6) and (4, 9), and a straight line leaves out its last cell.
        // Rounding instead would move the start to column 5.
        t.World.DrawLine(PixelWorldBrushShape.SinglePixel, 1, 4.9f, 6.2f, 4.1f, 9.99f, PixelMaterialId.Sand);
        Assert.Equal("(4,6)(4,7)(4,8)", string.Concat(t.World.GetAllPixelsToDraw().Select(p => $"({p.x},{p.y})")));
        // The list handed out is the world's own queue, so clearing it discards the pending draws
        // and the next count starts from nothing.
        t.World.GetAllPixelsToDraw().Clear();

        t.World.DrawBrushAt(PixelWorldBrushShape.SinglePixel, 20, 8.5f, 8.5f, PixelMaterialId.Sand);
        Assert.Single(t.World.GetAllPixelsToDraw());
        t.World.GetAllPixelsToDraw().Clear();

        // An even size cannot be centred on a cell: from cell 8, a width of 4 reaches two cells
        // down and one up, 6 to 9 on both axes.
        t.World.DrawBrushAt(PixelWorldBrushShape.Quad, 4, 8.5f, 8.5f, PixelMaterialId.Sand);
        var cells = t.World.GetAllPixelsToDraw().Select(p => (p.x, p.y)).ToList();
        Assert.Equal(16, cells.Count);
        Assert.Equal((6, 9), (cells.Min(c => c.x), cells.Max(c => c.x)));
        Assert.Equal((6, 9), (cells.Min(c => c.y), cells.Max(c => c.y)));
    }

    [Theory]
    [InlineData(-0.5f, 2f, TestWorld.RockIndex)] // column -1 holds rock, column 0 would too
    [InlineData(-0.5f, 6f, TestWorld.EmptyIndex)]
    [InlineData(0.2f, 3.999f, TestWorld.RockIndex)]
    [InlineData(0.2f, 4f, TestWorld.EmptyIndex)]
    [InlineData(5000f, 2f, -1)]
    [InlineData(0f, -5000f, -1)]
    public void Reads_floor_the_position_and_answer_minus_one_outside_the_loaded_chunks(float x, float y, int index)
    {
        using var t = TestWorld.Load();

        Assert.Equal(index, t.World.GetMaterialIndexAt(x, y));
        var found = t.World.TryGetPixelAt(x, y, out var pixel);
        Assert.Equal(index >= 0, found);
        // Even a failed read fills in the floored coordinates. This also tells flooring from
        // truncation: -0.5 must give -1, not 0.
        Assert.Equal(((int)MathF.Floor(x), (int)MathF.Floor(y)), (pixel.x, pixel.y));
    }

    [Fact]
    public void Drawing_before_the_level_has_loaded_is_ignored()
    {
        // Create leaves the level unrequested. The one step lets the world come into being, but no
        // chunk is there to take a draw.
        using var t = TestWorld.Create();
        t.Host.Step();

        t.World.DrawPixelAt(1, 1, PixelMaterialId.Sand);

        Assert.Empty(t.World.GetAllPixelsToDraw());
        Assert.Equal(-1, t.World.GetMaterialIndexAt(1, 1));
    }

    [Fact]
    public void Entries_no_chunk_covers_stay_queued_but_the_oldest_are_dropped_past_the_bound_with_one_warning_per_frame()
    {
        using var t = TestWorld.Load();
        t.World.MaxPixelsToDraw = 40;
        // Eight wake-ups for each of the 40 draws allowed, one per neighbour.
        t.World.MaxPixelsToWakeUp = 320;

        for (var i = 0; i < 100; i++)
        {
            t.World.DrawPixelAt(10_000 + i, 0, PixelMaterialId.Sand);
        }
        // Queued last, behind a hundred entries that cannot be placed, and still applied in the
        // same step.
        t.World.DrawPixelAt(5, 8, PixelMaterialId.Sand);
        t.Host.Step();

        var queue = t.World.GetAllPixelsToDraw();
        // The bound is not exact: trimming may leave up to ten entries more than the 40.
        Assert.InRange(queue.Count, 40, 50);
        // The newest entries survive, in their order.
        Assert.Equal(10_099, queue[^1].x);
        // With 40 entries left, for example, x must run from 10,060 to 10,099 without a gap.
        Assert.Equal(Enumerable.Range(10_100 - queue.Count, queue.Count), queue.Select(p => p.x));
        Assert.Equal(TestWorld.SandIndex, t.World.GetMaterialIndexAt(5, 8));
        Assert.Equal(1, t.Host.Host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("queue passed", StringComparison.Ordinal)));

        for (var i = 0; i < 100; i++)
        {
            t.World.DrawPixelAt(20_000 + i, 0, PixelMaterialId.Sand);
        }
        t.Host.Step();
        Assert.InRange(t.World.GetAllPixelsToDraw().Count, 40, 50);
        // Two overflowing frames give two warnings in total, however many entries each of them
        // dropped.
        Assert.Equal(2, t.Host.Host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("queue passed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Queued_entries_reach_a_chunk_that_loads_later()
    {
        using var t = TestWorld.Load();
        // x 100 lies in chunk 6, far outside the loaded area.
        t.World.DrawPixelAt(100, 10, PixelMaterialId.Sand);
        t.Host.Step();
        Assert.Single(t.World.GetAllPixelsToDraw());

        t.World.MoveCameraToPixelPos(t.Camera, 100, 8);
        Assert.True(t.Host.RunUntil(() => t.World.GetAllPixelsToDraw().Count == 0, 20_000));

        Assert.Equal(TestWorld.SandIndex, t.World.GetMaterialIndexAt(100, 10));
    }

    [Fact]
    public void Queued_wake_ups_wait_over_many_frames_and_wake_their_cells_once_the_chunk_loads()
    {
        using var t = TestWorld.Load();
        // The draw on top of the rock at x 100, far outside the loaded area, wakes the rock under it.
        t.World.DrawPixelAt(100, 4, PixelMaterialId.Sand);
        t.Host.Step(30);
        Assert.Single(t.World.GetAllPixelsToDraw());

        t.World.MoveCameraToPixelPos(t.Camera, 100, 8);
        Assert.True(t.Host.RunUntil(() => t.World.GetAllPixelsToDraw().Count == 0, 20_000));
        // An empty draw queue only shows that the sand was placed; one more frame gives the
        // wake-ups time to arrive as well.
        t.Host.Step();

        Assert.True(t.World.TryGetPixelAt(100, 3, out var woken));
        // Column 110 is in the same chunk 6 (96 to 111) but not beside the draw, so it shows that
        // loading alone does not wake rock.
        Assert.True(t.World.TryGetPixelAt(110, 3, out var untouched));
        Assert.Equal(TestWorld.RockIndex, woken.materialIndex);
        Assert.Equal(Pixel.SleepCounterResetValue, woken.sleepCounter);
        Assert.NotEqual(Pixel.SleepCounterResetValue, untouched.sleepCounter);
    }

    [Fact]
    public void Wake_ups_aimed_at_a_chunk_whose_image_failed_are_dropped_and_the_rest_still_wake_their_cells()
    {
        // The chunks below y = 0 have no image: their loads fail, so nothing there is ever loaded.
        using var t = TestWorld.Load(partExists: (_, cy) => cy >= 0);
        for (var frame = 0; frame < 40; frame++)
        {
            // As the board erases its bottom row: every draw there wakes the row below the world.
            for (var x = 2; x < 14; x++)
            {
                // The material alternates because drawing what is already there queues nothing;
                // this way every frame sends new wake-ups to row -1.
                t.World.DrawPixelAt(x, 0, frame % 2 == 0 ? PixelMaterialId.Empty : PixelMaterialId.Rock);
            }
            t.Host.Step();
        }
        Assert.Equal(0, t.World.QueuedWakeUps);
        // The wake-ups inside the world were applied: the rock beside the drawn row is awake.
        Assert.True(t.World.TryGetPixelAt(2, 1, out var woken));
        Assert.Equal(Pixel.SleepCounterResetValue, woken.sleepCounter);
    }

    [Fact]
    public void Repeated_wake_ups_of_one_cell_no_chunk_holds_yet_are_queued_once()
    {
        using var t = TestWorld.Load();
        for (var frame = 0; frame < 30; frame++)
        {
            // Far outside the loaded area: the draws stay queued, and so do their wake-ups.
            t.World.DrawPixelAt(100.5f, 10.5f, PixelMaterialId.Sand);
            t.World.WakeUpNeighbours(100.5f, 10.5f);
            t.Host.Step();
        }
        // The 3 x 3 block around cell (100, 10) without its centre. Thirty frames of draws and
        // explicit calls add nothing to it.
        Assert.Equal(8, t.World.QueuedWakeUps);
    }

    /// <summary>
    /// A tiny level in its own asset folder: 16 x 16 chunks at one pixel per unit, rock below
    /// y = 4, a marker of water at (1 ... 2, 12 ... 13) of chunk (0, 0), simulation off so that
    /// nothing moves unless drawn.
    /// </summary>
    internal sealed class TestWorld : IDisposable
    {
        public const int LevelNumber = 7;
        public const int ChunkSize = 16;
        /// <summary>
        /// These indices follow the order of the material list in WriteLevel, so a change to one
        /// needs the same change in the other.
        /// </summary>
        public const int EmptyIndex = 0;
        public const int RockIndex = 1;
        public const int SandIndex = 2;
        public const int WaterIndex = 3;
        /// <summary>
        /// Used both for the material and for painting the part images, which is how a loaded pixel
        /// is matched to rock.
        /// </summary>
        public static readonly Rgba32 RockColour = new(100, 100, 110);
        public static readonly Rgba32 WaterColour = new(30, 90, 220);

        private readonly TempFolder _assets;

        private TestWorld(TempFolder assets, HeadlessHost host)
        {
            _assets = assets;
            Host = host;
        }

        public HeadlessHost Host { get; }
        public SandWorld Sand { get; private set; } = null!;
        public Camera Camera { get; private set; } = null!;
        public PixelCanvas Canvas { get; private set; } = null!;
        public PolygonCollider2D Collider { get; private set; } = null!;
        /// <summary>
        /// Null until the scene has run, so step the host once before using it, as Load does.
        /// </summary>
        public PixelWorld World => Sand.PixelWorld!;
        public bool Loaded { get; private set; }

        /// <summary>Builds the scene; the level is not requested yet.</summary>
        public static TestWorld Create(int frameRate = 0, Func<int, int, bool>? partExists = null)
        {
            var assets = WriteLevel(partExists ?? ((_, _) => true));
            var host = new HeadlessHost(new HostOptions
            {
                Clock = new ManualClock(),
                AssetRoot = assets.Path,
                ScreenWidth = 160,
                ScreenHeight = 160,
            });
            var t = new TestWorld(assets, host);
            // Build passes no host to the objects it makes, so this one must be entered first.
            host.Host.Enter();
            t.Build(frameRate);
            return t;
        }

        /// <summary>Builds the scene and runs frames until the level has loaded.</summary>
        public static TestWorld Load(int frameRate = 0, Func<int, int, bool>? partExists = null)
        {
            var t = Create(frameRate, partExists);
            t.Host.Step();
            t.Sand.LoadLevel(LevelNumber, _ => t.Loaded = true);
            // Part images convert on workers and are polled, so loading takes as many frames as the machine needs.
            Assert.True(t.Host.RunUntil(() => t.Loaded, 20_000), "the test level did not load");
            return t;
        }

        private void Build(int frameRate)
        {
            Camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            // Half the view height: 8 units at one pixel per unit shows 16 rows, exactly one
            // chunk.
            Camera.orthographicSize = ChunkSize / 2f;
            Camera.transform.position = new Vec3(0, 0, -10);
            var canvasObject = new GameObject("Pixel Canvas");
            Canvas = canvasObject.AddComponent<PixelCanvas>();
            var stabilizer = new GameObject("Stabilizer");
            stabilizer.transform.SetParent(canvasObject.transform, false);
            var quad = new GameObject("Render Target");
            quad.transform.SetParent(stabilizer.transform, false);
            Canvas.Stabilizer = stabilizer.transform;
            Canvas.RenderTarget = quad.AddComponent<MeshRenderer>();
            Collider = new GameObject("World Collider").AddComponent<PolygonCollider2D>();
            var worldObject = new GameObject("Sand World");
            Sand = worldObject.AddComponent<SandWorld>();
            Sand.Camera = Camera;
            Sand.PixelCanvas = Canvas;
            Sand.Collider = Collider;
            Sand.Width = ChunkSize;
            Sand.Height = ChunkSize;
            Sand.PixelsPerUnit = 1;
            // Zero keeps the simulation off; the allocation test passes 60 to get frames that
            // step.
            Sand.SimulationFrameRate = frameRate;
        }

        private static TempFolder WriteLevel(Func<int, int, bool> partExists)
        {
            var folder = TestHosts.NewFolder();
            var root = folder.Path;
            // The 7 is spelled out here, in the image references and in the asset name, and must
            // agree with LevelNumber.
            var dir = Path.Combine(root, "DevaZare", "Level7");
            Directory.CreateDirectory(dir);
            var info = new LevelInfo
            {
                Level = LevelNumber,
                Materials = new PixelMaterials(
                [
                    PixelMaterials.GetDefaultMaterial(),
                    Material(PixelMaterialId.Rock, RockColour, PixelBehaviour.Solid, awake: false),
                    Material(PixelMaterialId.Sand, new Rgba32(220, 190, 100), PixelBehaviour.MoveLikeSand, PixelBehaviour.Solid),
                    Material(PixelMaterialId.Water, WaterColour, PixelBehaviour.MoveLikeLiquid),
                ]),
            };
            // One buffer serves all chunks; the loops overwrite every cell before each encoding,
            // so nothing carries over.
            var pixels = new Rgba32[ChunkSize * ChunkSize];
            // Columns -32 to 143 get images, which includes chunk 6, where the late-loading tests
            // draw.
            for (var cx = -2; cx <= 8; cx++)
            {
                for (var cy = -2; cy <= 2; cy++)
                {
                    // A part left out gets neither an image nor an entry in the level info.
                    if (!partExists(cx, cy))
                    {
                        continue;
                    }
                    for (var y = 0; y < ChunkSize; y++)
                    {
                        for (var x = 0; x < ChunkSize; x++)
                        {
                            // Row in world terms: chunk -1 ends at row -1 and is all rock, chunk 0
                            // is rock in rows 0 to 3, and chunk 1 starts at 16 and is empty.
                            var wy = (cy * ChunkSize) + y;
                            var marker = cx == 0 && cy == 0 && x is 1 or 2 && y is 12 or 13;
                            pixels[(y * ChunkSize) + x] = wy < 4 ? RockColour : marker ? WaterColour : new Rgba32(0, 0, 0, 0);
                        }
                    }
                    var file = $"{cx}_{cy}.png";
                    File.WriteAllBytes(Path.Combine(dir, file), Texture2D.EncodePng(pixels, ChunkSize, ChunkSize));
                    info.AddPart(new LevelPart { Coordinates = new Vec2Int(cx, cy), ImageReference = new AssetReference($"DevaZare/Level7/{file}") });
                }
            }
            File.WriteAllText(Path.Combine(root, "DevaZare", "Level7.asset"), JsonSerializer.Serialize(info, AssetSystem.Json));
            return folder;
        }

        /// <summary>
        /// Rock is made with awake: false, and the wake-up tests rely on it staying asleep until
        /// something beside it changes.
        /// </summary>
        private static PixelMaterial Material(PixelMaterialId id, Rgba32 colour, PixelBehaviour b0, PixelBehaviour b1 = PixelBehaviour.None, bool awake = true) => new()
        {
            id = id,
            colorInImage = colour,
            behaviour0 = b0,
            behaviour1 = b1,
            density = 2f,
            gravityScale = 1f,
            startHealth = 100f,
            startTemperature = 20f,
            ignitionTemperature = 100f,
            startsAwake = awake ? (byte)1 : (byte)0,
            colorStrategy = PixelColorStrategy.FromImage,
        };

        public void Dispose()
        {
            // The host reads from the asset folder, so it is shut down before the folder goes.
            Host.Dispose();
            _assets.Dispose();
        }
    }
}
