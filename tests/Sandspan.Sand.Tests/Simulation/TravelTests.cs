/*
 * Tests how pixels travel through a buffer and where they must stop. The first tests call
 * canTravelTo directly on a job and check the cell it ends on, the collision flag and the blocking
 * cell. The later ones check the bounds, then run whole steps against unloaded cells and the
 * margin. Those mark pixels through dynamicObjectId, so that Find can locate them after they have
 * moved.
 */
using static Sandspan.Sand.Tests.Simulation.TestMaterials;

namespace Sandspan.Sand.Tests.Simulation;

public class TravelTests
{
    /// <summary>
    /// First of three consecutive ids, Tag to Tag + 2, one for each pixel followed in the test with
    /// unloaded cells.
    /// </summary>
    private const int Tag = 42;

    /// <summary>
    /// The grain heads from (5, 8) to (5, 4) with stone at (5, 5). Normally it ends on (5, 6) and
    /// succeeds; when the target must be reached it fails and the final cell is the start. Both
    /// report the stone as the cell hit.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, 5, 6, true)]
    [InlineData(true, false, false, 5, 8, true)]
    public void A_travel_down_ends_before_stone_and_fails_when_the_target_must_be_reached(
        bool onlyIfTargetIsReached, bool allowSelfIntersection, bool expected, int finalX, int finalY, bool collided)
    {
        using var sim = new SimBuffer(12, 12);
        sim.Place(5, 8, SandGrain);
        sim.Place(5, 5, Stone);
        var job = sim.Job();

        var ok = job.canTravelTo(5, 8, 5, 4, false, allowSelfIntersection, onlyIfTargetIsReached,
            out var fx, out var fy, out var didCollide, out var cx, out var cy);

        Assert.Equal(expected, ok);
        Assert.Equal((finalX, finalY), (fx, fy));
        Assert.Equal(collided, didCollide);
        Assert.Equal((5, 5), (cx, cy));
    }

    /// <summary>
    /// The blocker at (5, 5) is sand like the traveller. When allowed, the travel runs through it
    /// to (5, 4) and reports no collision; otherwise it ends on (5, 6), as before stone, but still
    /// succeeds.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 4, false)]
    [InlineData(false, 5, 6, true)]
    public void A_travel_passes_through_its_own_material_only_when_allowed(bool allowSelfIntersection, int finalX, int finalY, bool collided)
    {
        using var sim = new SimBuffer(12, 12);
        sim.Place(5, 8, SandGrain);
        sim.Place(5, 5, SandGrain);
        var job = sim.Job();

        var ok = job.canTravelTo(5, 8, 5, 4, false, allowSelfIntersection, false,
            out var fx, out var fy, out var didCollide, out _, out _);

        Assert.True(ok);
        Assert.Equal((finalX, finalY), (fx, fy));
        Assert.Equal(collided, didCollide);
    }

    /// <summary>
    /// Only the fifth argument differs between the two calls: set, the travel ends one cell below
    /// the start; unset, it crosses the empty column to its target.
    /// </summary>
    [Fact]
    public void An_early_stopping_travel_takes_the_first_free_cell()
    {
        using var sim = new SimBuffer(12, 12);
        sim.Place(5, 8, SandGrain);
        var job = sim.Job();

        Assert.True(job.canTravelTo(5, 8, 5, 3, true, false, false, out var fx, out var fy, out _, out _, out _));
        Assert.Equal((5, 7), (fx, fy));
        Assert.True(job.canTravelTo(5, 8, 5, 3, false, false, false, out fx, out fy, out _, out _, out _));
        Assert.Equal((5, 3), (fx, fy));
    }

    // The integer line from (5, 5) by (dx, dy): a stone on it ends the travel on the cell
    // before, a stone beside it does not (-1 stands for the target itself).
    [Theory]
    [InlineData(3, 1, 7, 6, 6, 5)]
    [InlineData(3, 1, 7, 5, -1, -1)]
    [InlineData(3, 1, 8, 6, 7, 6)]
    [InlineData(4, 4, 7, 7, 6, 6)]
    [InlineData(-3, 1, 3, 6, 4, 5)]
    [InlineData(1, 3, 6, 7, 5, 6)]
    [InlineData(1, 3, 5, 7, -1, -1)]
    [InlineData(2, -4, 6, 3, 5, 4)]
    [InlineData(2, -4, 6, 4, -1, -1)]
    public void A_diagonal_travel_follows_the_integer_line(int dx, int dy, int stoneX, int stoneY, int expectedX, int expectedY)
    {
        // For (3, 1) the cases fix the path as (6, 5), (7, 6), (8, 6). Stone on (7, 6) therefore
        // stops the grain at (6, 5), while stone on (7, 5) is never met.
        using var sim = new SimBuffer(12, 12);
        sim.Place(5, 5, SandGrain);
        sim.Place(stoneX, stoneY, Stone);
        var job = sim.Job();

        Assert.True(job.canTravelTo(5, 5, 5 + dx, 5 + dy, false, false, false, out var fx, out var fy, out _, out _, out _));
        var expected = expectedX < 0 ? (5 + dx, 5 + dy) : (expectedX, expectedY);
        Assert.Equal(expected, (fx, fy));
    }

    /// <summary>
    /// The lower limits differ by axis: x = 0 counts as inside, y = 0 does not. Both upper limits
    /// are exclusive, so 10 is outside a buffer of 10 by 10.
    /// </summary>
    [Fact]
    public void The_bottom_row_is_outside_and_the_first_column_inside()
    {
        using var sim = new SimBuffer(10, 10);
        var job = sim.Job();
        Assert.False(job.inBounds(4, 0));
        Assert.True(job.inBounds(0, 4));
        Assert.False(job.inBounds(10, 4));
        Assert.False(job.inBounds(4, 10));
        Assert.False(job.inBounds(-1, 4));
    }

    [Fact]
    public void Pixels_never_move_into_cells_that_are_not_loaded()
    {
        using var sim = new SimBuffer(16, 14);
        // The two loops leave only columns 0 to 10 of rows 7 to 13 loaded, a block bordered by
        // unloaded cells below and to the right.
        for (var y = 0; y < 7; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                sim.Unload(x, y);
            }
        }
        for (var y = 7; y < 14; y++)
        {
            for (var x = 11; x < 16; x++)
            {
                sim.Unload(x, y);
            }
        }
        // Each pixel tries a border its own way: sand falls towards the lower one, one water pixel
        // starts right on it, and the other starts in the last loaded column, free to flow
        // sideways.
        sim.Place(5, 9, SandGrain, falling: true).dynamicObjectId = Tag;
        sim.Place(8, 7, Water).dynamicObjectId = Tag + 1;
        sim.Place(10, 10, Water).dynamicObjectId = Tag + 2;

        sim.Step(40);

        Assert.InRange(sim.Find(Tag).Y, 7, 9);
        Assert.Equal(7, sim.Find(Tag + 1).Y);
        Assert.True(sim.Find(Tag + 2).X < 11);
        // Outside the loaded block, every cell must still be empty and unloaded, so a step may
        // neither fill a cell there nor load it.
        for (var y = 0; y < 14; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                if (y >= 7 && x < 11)
                {
                    continue;
                }
                Assert.Equal(0, sim[x, y].hasValue);
                Assert.Equal(0, sim[x, y].isLoaded);
            }
        }
    }

    [Fact]
    public void Pixels_in_the_margin_do_not_move_by_themselves_but_are_displaced_from_inside()
    {
        // With a margin of 3, column 3 and row 3 still belong to it, and row 4 is the first that
        // is simulated.
        using var sim = new SimBuffer(20, 20, margin: 3);
        sim.Place(3, 10, SandGrain, falling: true).dynamicObjectId = 1;
        sim.Place(10, 3, Water).dynamicObjectId = 2;
        sim.Place(10, 4, SandGrain).dynamicObjectId = 3;

        sim.Step();
        Assert.Equal((3, 10), sim.Find(1));
        Assert.Equal(0, sim[3, 10].simulationScheduled);
        // Sand of density 2 sinks from row 4 into the lighter water in the margin, so the two
        // change places.
        Assert.Equal((10, 4), sim.Find(2));
        Assert.Equal((10, 3), sim.Find(3));

        // Now in the margin itself, the sand stays put. The water is not checked again, since it
        // has left the margin and may flow.
        sim.Step(10);
        Assert.Equal((3, 10), sim.Find(1));
        Assert.Equal((10, 3), sim.Find(3));
    }
}
