/*
 * Checks how liquids and gases move, mostly within a single step, on small scenes built by hand.
 * One pixel carries a tag in dynamicObjectId, which travels with it when cells are exchanged, so
 * Find tells where it went after Step. A velocityX of plus or minus 0.0001 gives a pixel a
 * sideways direction with practically no speed, which makes the side it tries first predictable.
 */
using static Sandspan.Sand.Tests.Simulation.TestMaterials;

namespace Sandspan.Sand.Tests.Simulation;

public class FlowTests
{
    /// <summary>
    /// Any value but 0 would do, since placed pixels start with 0 there.
    /// </summary>
    private const int Tag = 42;

    [Theory]
    [InlineData(10, 10)]
    [InlineData(6, 6)]
    [InlineData(11, 0)]
    public void A_liquid_spreads_to_the_first_free_cell_within_twice_its_flow_speed_through_its_own_kind(int gap, int expectedShift)
    {
        using var sim = WaterHeadingRight();
        // Water fills x = 4 to 2 + gap, so the first free cell is 3 + gap with a stone right
        // behind it. A gap of 10 is just within reach; at 11 all cells in reach hold water and the
        // mover stays.
        for (var x = 4; x < 3 + gap; x++)
        {
            // Asleep, so that only the mover acts in this step.
            sim.Place(x, 2, Water).sleepCounter = 30;
        }
        sim.Place(4 + gap, 2, Stone);

        sim.Step();

        Assert.Equal((3 + expectedShift, 2), sim.Find(Tag));
    }

    /// <summary>
    /// The far try takes the first cell it may enter, a lighter gas beside the water, and the
    /// exchange refuses it; the near try then walks on through the gas to the last free cell.
    /// </summary>
    [Fact]
    public void A_liquid_whose_far_try_is_refused_takes_the_last_free_cell_of_its_near_try()
    {
        using var sim = WaterHeadingRight();
        sim.Place(4, 2, Steam).sleepCounter = 30;
        sim.Place(5, 2, Steam).sleepCounter = 30;
        sim.Place(9, 2, Stone);

        sim.Step();

        // Cells 6 to 8 are free and the stone at 9 ends the walk, so the water stops at 8.
        Assert.Equal((8, 2), sim.Find(Tag));
    }

    /// <summary>A stone floor, and the tagged water at (3, 2) against a stone on its left, heading right.</summary>
    private static SimBuffer WaterHeadingRight()
    {
        // The caller owns the buffer and must dispose it.
        var sim = new SimBuffer(30, 8);
        sim.Fill(0, 1, 29, 1, Stone);
        sim.Place(2, 2, Stone);
        ref var mover = ref sim.Place(3, 2, Water);
        mover.dynamicObjectId = Tag;
        mover.velocityX = 0.0001f;
        return sim;
    }

    [Fact]
    public void A_liquid_that_spread_drops_into_a_hole_below_its_new_cell()
    {
        using var sim = new SimBuffer(24, 8);
        sim.Fill(0, 1, 23, 2, Stone);
        sim.Place(16, 3, Stone);
        // Opens a hole in the upper floor row, diagonally below the water's start at (15, 3); the
        // stone at 16 closes the other side.
        sim[14, 2] = Pixels.PixelFactory.CreateEmpty(14, 2, loaded: true);
        ref var mover = ref sim.Place(15, 3, Water);
        mover.dynamicObjectId = Tag;
        mover.velocityX = -0.0001f;

        sim.Step();

        // Sideways to x = 14 and down into the hole both happen in one step.
        Assert.Equal((14, 2), sim.Find(Tag));
    }

    [Fact]
    public void A_liquid_with_no_flow_speed_never_moves_sideways()
    {
        var table = Create();
        // Must be set before the buffer is made from the table.
        table[Water].flowSpeed = 0;
        using var sim = new SimBuffer(12, 6, table);
        sim.Fill(0, 1, 11, 1, Stone);
        sim.Place(5, 2, Water).dynamicObjectId = Tag;

        sim.Step(5);

        Assert.Equal((5, 2), sim.Find(Tag));
    }

    [Fact]
    public void A_gas_rises_one_cell_per_step()
    {
        using var sim = new SimBuffer(12, 12);
        sim.Place(5, 3, Steam).dynamicObjectId = Tag;

        sim.Step();
        // Checked after each step, so that a gas moved twice within one step is caught.
        Assert.Equal((5, 4), sim.Find(Tag));
        sim.Step();
        Assert.Equal((5, 5), sim.Find(Tag));
    }

    [Theory]
    [InlineData(0.0001f, 10)]
    [InlineData(-0.0001f, 8)]
    public void A_gas_under_a_ceiling_spreads_sideways_and_rises_past_its_edge(float velocityX, int expectedX)
    {
        using var sim = new SimBuffer(20, 12);
        sim.Place(9, 6, Stone);
        ref var gas = ref sim.Place(9, 5, Steam);
        gas.dynamicObjectId = Tag;
        gas.velocityX = velocityX;

        sim.Step();

        // The stone blocks the cell straight above, so the gas ends one column to the side its
        // direction points to and one row up, in the same step.
        Assert.Equal((expectedX, 6), sim.Find(Tag));
    }

    [Fact]
    public void A_liquid_sinks_through_a_gas_and_the_gas_takes_its_cell()
    {
        var table = Create();
        // Without sideways flow the water can only go down. Full rows of steam and water also
        // leave the gas no free cell beside it.
        table[Water].flowSpeed = 0;
        using var sim = new SimBuffer(12, 12, table);
        sim.Fill(0, 1, 11, 1, Stone);
        sim.Fill(0, 2, 11, 2, Steam);
        sim.Fill(0, 3, 11, 3, Water);
        // The tag is on the gas, so finding it at (5, 3) proves an exchange and not a gas that was
        // overwritten.
        sim[5, 2].dynamicObjectId = Tag;

        sim.Step();

        Assert.Equal((5, 3), sim.Find(Tag));
        Assert.Equal(Water, sim[5, 2].materialIndex);
    }
}
