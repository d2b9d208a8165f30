/*
 * Tests how the world's collider outline is traced, compared and placed. Rebuild traces small maps
 * into a PolygonCollider2D, and ColliderDidNotUpdate compares its points with those seen at the
 * previous call; a call also stores what it saw, so the order and number of calls matter. Two
 * further tests run whole worlds: one watches single draws, the other compares the outline the
 * world keeps with a full trace of the same buffer after each frame.
 */
using Sandspan.Sand.World;
using Sandspan.Engine.Core;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Physics;
using Sandspan.Sand.Pixels;
using Sandspan.TestSupport;
using Fixture = Sandspan.Sand.Tests.World.PixelWorldColliderJobTests.ColliderFixture;

namespace Sandspan.Sand.Tests.World;

public class PixelWorldColliderTests
{
    private static readonly string[] CellAt2 = [".......", ".......", "..#....", ".......", "......."];
    private static readonly string[] CellAt3 = [".......", ".......", "...#...", ".......", "......."];

    /// <summary>
    /// A false answer also takes the new points as the next reference, which is why the second call
    /// after a change is true. Tracing the same map again gives the same points and so no change,
    /// while removing all paths counts as one.
    /// </summary>
    [Fact]
    public void Outline_is_unchanged_twice_without_a_rebuild_and_changed_after_a_one_pixel_move()
    {
        using var host = TestHosts.Headless();
        var world = Fixture.NewWorld(pixelsPerUnit: 8);
        var collider = new GameObject("collider").AddComponent<PolygonCollider2D>();

        // A fresh world has seen no points: only an empty collider counts as unchanged.
        Assert.True(world.ColliderDidNotUpdate(collider));

        Rebuild(world, collider, CellAt2);
        Assert.False(world.ColliderDidNotUpdate(collider));
        Assert.True(world.ColliderDidNotUpdate(collider));
        Assert.True(world.ColliderDidNotUpdate(collider));

        Rebuild(world, collider, CellAt2);
        Assert.True(world.ColliderDidNotUpdate(collider));

        // One pixel at 8 pixels per unit is 0.125 units.
        Rebuild(world, collider, CellAt3);
        // The lone cell's first point is its lower left corner, so x = 3 / 8 = 0.375.
        Assert.Equal(0.375f, collider.GetPath(0)[0].X);
        Assert.False(world.ColliderDidNotUpdate(collider));
        Assert.True(world.ColliderDidNotUpdate(collider));

        collider.pathCount = 0;
        Assert.False(world.ColliderDidNotUpdate(collider));
        Assert.True(world.ColliderDidNotUpdate(collider));
    }

    /// <summary>
    /// The shifts lie on both sides of the tolerance. 0.0078125 is 1/128, which a float adds to 5
    /// exactly, so rounding does not decide the result; 0.011 is just over the limit, and 0.125 is
    /// a whole pixel at this scale.
    /// </summary>
    [Theory]
    [InlineData(0.0078125f, true)]
    [InlineData(-0.0078125f, true)]
    [InlineData(0.011f, false)]
    [InlineData(0.125f, false)]
    public void Points_within_a_hundredth_of_a_unit_count_as_unchanged(float shift, bool unchanged)
    {
        using var host = TestHosts.Headless();
        var world = Fixture.NewWorld(pixelsPerUnit: 8);
        var collider = new GameObject("collider").AddComponent<PolygonCollider2D>();
        collider.pathCount = 2;
        collider.SetPath(0, [new Vec2(1, 1), new Vec2(2, 1)]);
        collider.SetPath(1, [new Vec2(5, 5)]);
        // Called for its side effect: it records both paths as the reference for the comparison
        // below.
        world.ColliderDidNotUpdate(collider);

        collider.SetPath(1, [new Vec2(5 + shift, 5)]);

        Assert.Equal(unchanged, world.ColliderDidNotUpdate(collider));
    }

    [Fact]
    public void Outline_follows_the_collider_transform_and_pixel_scale()
    {
        using var host = TestHosts.Headless();
        using var fixture = Fixture.FromMap(CellAt2);
        var world = Fixture.NewWorld(pixelsPerUnit: 8);
        var collider = new GameObject("collider").AddComponent<PolygonCollider2D>();
        collider.transform.position = new Vec3(1f, -1f, 0f);

        fixture.Run();
        world.addColliderPathsFromTrace(collider, fixture.Buffer, fixture.Codes, fixture.Paths);

        // Pixel (2, 2) is world (0.25, 0.25), which is (-0.75, 1.25) in the collider's space.
        Assert.Equal("(-0.75,1.25)(-0.625,1.25)(-0.625,1.375)(-0.75,1.375)", Fixture.OutlineAsText(collider));
    }

    [Fact]
    public void The_world_rebuilds_its_collider_only_in_frames_that_drew_or_simulated()
    {
        // The outline is traced from the simulation buffer, which steps fill; rock does not move.
        using var t = PixelWorldDrawingTests.TestWorld.Load(frameRate: 60);
        t.World.DrawPixelAt(2, 12, PixelMaterialId.Rock);
        Assert.True(t.Host.RunUntil(() => t.Collider.pathCount >= 2, 10));

        Assert.True(t.Collider.enabled);
        Assert.True(t.Collider.pathCount >= 2, "the ground and the lone rock pixel each make a path");
        // Paths come in the order of their lowest cell, so the rock above the ground is the last
        // one, and at one pixel per unit its lower left corner is (2, 12).
        Assert.Contains(new Vec2(2, 12), t.Collider.GetPath(t.Collider.pathCount - 1));
        Assert.False(t.World.ColliderDidNotUpdate(t.Collider));
        Assert.True(t.World.ColliderDidNotUpdate(t.Collider));

        t.Host.Step(3);
        Assert.True(t.World.ColliderDidNotUpdate(t.Collider));

        t.World.DrawPixelAt(2, 12, PixelMaterialId.Empty);
        t.World.DrawPixelAt(3, 12, PixelMaterialId.Rock);
        t.Host.Step(2);
        Assert.DoesNotContain(new Vec2(2, 12), t.Collider.GetPath(t.Collider.pathCount - 1));
        Assert.False(t.World.ColliderDidNotUpdate(t.Collider));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_collider_kept_tile_by_tile_equals_one_rebuilt_from_every_cell(int level)
    {
        using var data = TestHosts.NewFolder();
        PolygonCollider2D? full = null;
        var frames = 0;
        var outlineChanges = 0;
        var previous = "";
        var wholeReadsAtStart = -1;
        PixelWorld? world = null;
        // The callback comes before and after each step; only the state after it is compared, and
        // the count of 240 at the end shows that the comparisons really ran.
        WorldStepEquivalenceTests.Play(level, reference: false, data.Path, (w, frame, beforeStep) =>
        {
            if (beforeStep)
            {
                return;
            }
            world = w;
            // Made inside the callback because a game object needs a host, and this test sets up
            // none itself.
            full ??= new GameObject("full rebuild").AddComponent<PolygonCollider2D>();
            var expected = RebuildFromEveryCell(w, full);
            Assert.Equal(expected, ExactOutline(w.Collider!));
            frames++;
            // Frame 0 gives the baseline: whole reads up to here are not counted below, and its
            // outline is not a change.
            if (frame == 0)
            {
                wholeReadsAtStart = w.OutlineWholeReads;
            }
            else if (expected != previous)
            {
                outlineChanges++;
            }
            previous = expected;
        });
        Assert.Equal(240, frames);
        // Pieces fell and spans were cut all along, and only the camera move read every cell again.
        Assert.True(outlineChanges > 20, $"the outline changed in {outlineChanges} frames only");
        Assert.True(world!.OutlineWholeReads - wholeReadsAtStart <= 2, $"{world.OutlineWholeReads - wholeReadsAtStart} frames read every cell");
    }

    /// <summary>The outline of the world's buffer as a collider job over every cell traces it, in the world collider's place.</summary>
    private static string RebuildFromEveryCell(PixelWorld w, PolygonCollider2D into)
    {
        // Points are stored in the collider's own space, so position, rotation and scale must
        // match, or equal outlines would give different numbers.
        var source = w.Collider!.transform;
        into.transform.position = source.position;
        into.transform.rotation = source.rotation;
        into.transform.localScale = source.localScale;
        var n = w.SimulationWidth * w.SimulationHeight;
        using var codes = new NativeArray<int>(n, Allocator.Persistent);
        using var paths = new NativeArray<int>(n, Allocator.Persistent);
        using var handled = new NativeArray<int>(n, Allocator.Persistent);
        // Runs on the calling thread with SolidCellsMarked left at 0, so the job finds the solid
        // cells itself. Buffer and materials are borrowed from the world; only the three arrays
        // above are freed here.
        new PixelWorldColliderJob
        {
            Buffer = w.SimulationBuffer,
            Materials = Sandspan.Sand.LevelLoading.LevelInfo.GetLoadedLevelInfo(w.Level)!.Materials!.NativeMaterials,
            BufferWidth = w.SimulationWidth,
            BufferHeight = w.SimulationHeight,
            Codes = codes,
            Paths = paths,
            HandledTmp = handled,
        }.Execute();
        // Paths are added to those already there, so the ones of the frame before must go first.
        into.pathCount = 0;
        w.addColliderPathsFromTrace(into, w.SimulationBuffer, codes, paths);
        return ExactOutline(into);
    }

    /// <summary>
    /// R prints a float so that it reads back as the same value; a difference in the last bit fails
    /// here, where OutlineAsText would round it away to three decimals.
    /// </summary>
    private static string ExactOutline(PolygonCollider2D collider) =>
        string.Join("|", Enumerable.Range(0, collider.pathCount).Select(i => string.Concat(collider.GetPath(i).Select(p => $"({p.X:R},{p.Y:R})"))));

    private static void Rebuild(PixelWorld world, PolygonCollider2D collider, string[] map)
    {
        using var fixture = Fixture.FromMap(map);
        fixture.Run();
        collider.pathCount = 0;
        world.addColliderPathsFromTrace(collider, fixture.Buffer, fixture.Codes, fixture.Paths);
    }
}
