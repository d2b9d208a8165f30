/*
 * Checks how sand moves: sliding off a support, stepping down, free fall by accumulated fractions
 * of a cell, and trading places with water. Most tests mark a grain through dynamicObjectId, set
 * its motion through the reference from Place, run one step and look the grain up with Find. With
 * the buffer's defaults of 1/60 s and 8 pixels per unit, one cell per step is a velocity of 7.5.
 */
using static Sandspan.Sand.Tests.Simulation.TestMaterials;

namespace Sandspan.Sand.Tests.Simulation;

public class SandMovementTests
{
    private const int Tag = 42;

    // Single stone blocks stacked as a pyramid: every block has both diagonal cells below free.
    private static void Pyramid(SimBuffer sim, int apexX, int apexY, int levels)
    {
        // Only the two outer blocks of a level are placed, at level 0 both in the same cell. The
        // hollow inside is what keeps the inner diagonal free as well.
        for (var level = 0; level < levels; level++)
        {
            sim.Place(apexX - level, apexY - level, Stone);
            sim.Place(apexX + level, apexY - level, Stone);
        }
    }

    [Fact]
    public void A_resting_grain_picks_a_random_side_and_keeps_sliding_that_way()
    {
        var sides = new HashSet<int>();
        for (uint seed = 1; seed <= 16; seed++)
        {
            using var sim = new SimBuffer(16, 12) { Seed = seed * 977 };
            // Five levels carry the grain through all four steps: after step 4 it lies at (7 ± 4,
            // 3), on a block of the lowest level in row 2.
            Pyramid(sim, 7, 6, 5);
            sim.Place(7, 7, SandGrain).dynamicObjectId = Tag;

            sim.Step();
            var (x1, y1) = sim.Find(Tag);
            Assert.Equal(6, y1);
            var side = x1 - 7;
            Assert.True(side is -1 or 1, $"slid to {x1}");
            sides.Add(side);
            // A slide sets the velocity to one cell per step on both axes, and its sideways sign
            // is what holds the direction in later steps.
            Assert.Equal(side * sim.OnePixelPerStep, sim[x1, y1].velocityX);
            Assert.Equal(-sim.OnePixelPerStep, sim[x1, y1].velocityY);

            // Both diagonals stay free down the pyramid, yet the grain keeps its side.
            for (var step = 2; step <= 4; step++)
            {
                sim.Step();
                Assert.Equal((7 + step * side, 7 - step), sim.Find(Tag));
            }
        }
        Assert.Equal(2, sides.Count);
    }

    /// <summary>
    /// Six seeds must all give the same side, so the sign of the velocity overrules the random
    /// choice, even at 0.0001.
    /// </summary>
    [Theory]
    [InlineData(-0.0001f, -1)]
    [InlineData(0.0001f, 1)]
    [InlineData(-3f, -1)]
    public void A_grain_with_sideways_velocity_tries_that_side_first(float velocityX, int expectedSide)
    {
        for (uint seed = 1; seed <= 6; seed++)
        {
            using var sim = new SimBuffer(16, 12) { Seed = seed };
            Pyramid(sim, 7, 6, 2);
            ref var p = ref sim.Place(7, 7, SandGrain);
            p.dynamicObjectId = Tag;
            p.velocityX = velocityX;
            sim.Step();
            Assert.Equal((7 + expectedSide, 6), sim.Find(Tag));
        }
    }

    /// <summary>
    /// The grain is placed at rest above the gap at (5, 3), with stones closing both diagonals, so
    /// straight down is its only way. As it lands on the grain at (5, 2), it does not start to
    /// fall.
    /// </summary>
    [Fact]
    public void A_grain_whose_cell_below_was_emptied_moves_down_one_cell_and_rests_with_one_step_of_velocity()
    {
        using var sim = new SimBuffer(12, 12);
        sim.Fill(0, 1, 11, 1, Stone);
        sim.Place(5, 2, SandGrain);
        sim.Place(4, 3, Stone);
        sim.Place(6, 3, Stone);
        sim.Place(5, 4, SandGrain).dynamicObjectId = Tag;

        sim.Step();

        Assert.Equal((5, 3), sim.Find(Tag));
        var p = sim[5, 3];
        Assert.Equal(0, p.isFreeFalling);
        Assert.Equal(0f, p.velocityX);
        Assert.Equal(-sim.OnePixelPerStep, p.velocityY);
        // A move longer than the accumulated delta uses it up entirely.
        Assert.Equal(0f, p.deltaY);
    }

    [Fact]
    public void A_grain_that_steps_down_over_an_empty_cell_starts_to_fall_with_damped_motion()
    {
        using var sim = new SimBuffer(12, 12);
        sim.Fill(0, 1, 11, 1, Stone);
        // The stones close both diagonals, and (5, 5) below the target cell is empty, which turns
        // the step down into a fall.
        sim.Place(4, 6, Stone);
        sim.Place(6, 6, Stone);
        ref var p = ref sim.Place(5, 7, SandGrain);
        p.dynamicObjectId = Tag;
        p.velocityY = -2f;

        sim.Step();

        Assert.Equal((5, 6), sim.Find(Tag));
        var moved = sim[5, 6];
        Assert.Equal(1, moved.isFreeFalling);
        var afterGravity = -2f + 1f / 60f * -9.81f;
        // Gravity makes it -2.1635, and damping leaves between 0.2 and 0.5 of that. As the values
        // are negative, the factor 0.5 gives the lower bound.
        Assert.InRange(moved.velocityY, afterGravity * 0.5f - 1e-5f, afterGravity * 0.2f + 1e-5f);
    }

    /// <summary>
    /// Whole cells are cut off toward zero and the fraction is kept: -2.7 moves the grain two cells
    /// down, from 9 to 7, and leaves -0.7, while -0.5 moves nothing.
    /// </summary>
    [Theory]
    [InlineData(0.3f, -0.5f, 9, 0.3f, -0.5f)]
    [InlineData(0f, -2.7f, 7, 0f, -0.7f)]
    public void Free_fall_travels_by_the_whole_cells_of_the_accumulated_delta(float deltaX, float deltaY, int expectedY, float keptX, float keptY)
    {
        using var sim = new SimBuffer(12, 14);
        ref var p = ref sim.Place(5, 9, SandGrain, falling: true);
        p.dynamicObjectId = Tag;
        // The step adds its own velocity first; start short of the delta by that much.
        var velocityY = 0f + 1f * sim.FixedDeltaTime * -9.81f;
        p.deltaX = deltaX;
        // One step of gravity adds -0.1635 / 60 * 8, about -0.022 cells, which is taken off
        // beforehand so that the sum lands on deltaY.
        p.deltaY = deltaY - velocityY * sim.FixedDeltaTime * sim.PixelsPerUnit;

        sim.Step();

        Assert.Equal((5, expectedY), sim.Find(Tag));
        var q = sim[5, expectedY];
        Assert.Equal(1, q.isFreeFalling);
        Assert.Equal(keptX, q.deltaX, 4);
        Assert.Equal(keptY, q.deltaY, 4);
    }

    /// <summary>
    /// Even the faster pixel covers only about 0.42 cells in this step, so both stay in their cells
    /// and can be compared there.
    /// </summary>
    [Fact]
    public void A_falling_column_moves_with_the_motion_of_its_upper_pixel_and_the_faster_fall()
    {
        using var sim = new SimBuffer(12, 14);
        ref var lower = ref sim.Place(5, 6, SandGrain, falling: true);
        lower.velocityY = -1f;
        ref var upper = ref sim.Place(5, 7, SandGrain, falling: true);
        upper.velocityY = -3f;
        upper.velocityX = 2f;

        sim.Step();

        var l = sim[5, 6];
        var u = sim[5, 7];
        // Rules out comparing the lower grain with an emptied cell.
        Assert.Equal(1, u.hasValue);
        Assert.Equal(u.velocityX, l.velocityX);
        Assert.Equal(u.deltaX, l.deltaX);
        Assert.Equal(u.velocityY, l.velocityY);
        Assert.Equal(u.deltaY, l.deltaY);
    }

    [Fact]
    public void A_falling_grain_sinks_into_water_below_and_the_water_takes_its_old_cell()
    {
        using var sim = new SimBuffer(14, 14);
        sim.Fill(0, 1, 13, 1, Stone);
        // Walls at x = 2 and x = 9 hold the pool, three rows deep, in place.
        sim.Fill(2, 2, 2, 4, Stone);
        sim.Fill(9, 2, 9, 4, Stone);
        sim.Fill(3, 2, 8, 4, Water);
        ref var grain = ref sim.Place(5, 9, SandGrain, falling: true);
        grain.dynamicObjectId = Tag;
        grain.velocityY = -30f;
        var velocityY = -30f + sim.FixedDeltaTime * -9.81f;
        // Brings the total to -6.5 cells after the step's own motion, so the grain travels six,
        // from y = 9 to y = 3 inside the pool.
        grain.deltaY = -6.5f - velocityY * sim.FixedDeltaTime * sim.PixelsPerUnit;

        sim.Step();

        Assert.Equal((5, 3), sim.Find(Tag));
        Assert.Equal(Water, sim[5, 9].materialIndex);
        Assert.Equal(1, sim[5, 9].hasValue);
        // The displaced water must carry the coordinates of its new cell, not those of the one it
        // left.
        Assert.Equal(9, sim[5, 9].y);
    }

    /// <summary>
    /// Inert means that nothing is placed at (7, 3), so the water has a free cell beside it and the
    /// grain stays put. Stone or more water there holds it, and the grain may push in.
    /// </summary>
    [Theory]
    [InlineData(Inert, false)]
    [InlineData(Stone, true)]
    [InlineData(Water, true)]
    public void Sand_displaces_diagonal_water_only_when_the_water_is_held_at_its_side(int besideWater, bool displaced)
    {
        var table = Create();
        // Without flow the water cannot leave by itself, so a move of it can only come from the
        // sand.
        table[Water].flowSpeed = 0;
        using var sim = new SimBuffer(12, 10, table);
        sim.Fill(0, 1, 11, 2, Stone);
        // Closes the left diagonal, leaving the water's cell as the grain's only way down.
        sim.Place(4, 3, Stone);
        sim.Place(5, 3, SandGrain);
        sim.Place(6, 3, Water).dynamicObjectId = 7;
        if (besideWater != Inert)
        {
            sim.Place(7, 3, besideWater);
        }
        sim.Place(5, 4, SandGrain).dynamicObjectId = Tag;

        sim.Step();

        if (displaced)
        {
            Assert.Equal((6, 3), sim.Find(Tag));
            // The water rises into the cell above its own, not into the one the grain left, which
            // ends up empty.
            Assert.Equal((6, 4), sim.Find(7));
            Assert.Equal(0, sim[5, 4].hasValue);
        }
        else
        {
            Assert.Equal((5, 4), sim.Find(Tag));
            Assert.Equal((6, 3), sim.Find(7));
        }
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_material_without_a_first_behaviour_or_marked_static_sand_does_not_move(bool emptyFirstSlot, bool staticSand, bool falls)
    {
        var table = Create();
        if (emptyFirstSlot)
        {
            // Moves the sand behaviour to the second slot, to show that an empty first slot stops
            // the pixel from moving at all.
            table[SandGrain].behaviour0 = Pixels.PixelBehaviour.None;
            table[SandGrain].behaviour1 = Pixels.PixelBehaviour.MoveLikeSand;
        }
        table[SandGrain].sandIsStatic = staticSand;
        using var sim = new SimBuffer(12, 12, table);
        sim.Place(5, 6, SandGrain).dynamicObjectId = Tag;

        sim.Step(3);

        Assert.Equal(falls, sim.Find(Tag).Y < 6);
    }
}
