/*
 * Checks the sleep counter of single pixels: it grows while a grain stays still, stops at 30, and
 * drops to 0 when a move happens close by. Each test places pixels by hand, steps the buffer and
 * reads the cells back. Tests that need a sleeping pixel set the counter to 30 directly instead of
 * waiting for it.
 */
using static Sandspan.Sand.Tests.Simulation.TestMaterials;

namespace Sandspan.Sand.Tests.Simulation;

public class SleepTests
{
    [Fact]
    public void A_pixel_that_stays_still_for_thirty_steps_falls_asleep_at_rest()
    {
        using var sim = new SimBuffer(12, 8);
        sim.Fill(0, 1, 11, 2, Stone);
        sim.Place(5, 3, SandGrain);

        sim.Step(29);
        Assert.Equal(29, sim[5, 3].sleepCounter);
        // One step before the limit the grain still carries vertical speed, so the zeros checked
        // next come from falling asleep.
        Assert.NotEqual(0f, sim[5, 3].velocityY);

        sim.Step();
        var p = sim[5, 3];
        Assert.Equal(30, p.sleepCounter);
        Assert.Equal((0f, 0f, 0f, 0f), (p.velocityX, p.velocityY, p.deltaX, p.deltaY));

        sim.Step(5);
        Assert.Equal(30, sim[5, 3].sleepCounter);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_move_wakes_the_pixels_within_two_cells(int distance, bool woken)
    {
        using var sim = new SimBuffer(14, 10);
        sim.Fill(0, 1, 13, 2, Stone);
        sim.Place(5, 3, SandGrain).sleepCounter = 30;
        var x = 5 + distance;
        sim.Place(x, 3, Stone).sleepCounter = 30;
        // This grain drops from row 5 to 4, onto the stone; at distance 2 that is column 7 and
        // wakes column 5, at distance 3 it does not.
        sim.Place(x, 5, SandGrain);

        sim.Step();

        Assert.Equal(SandGrain, sim[x, 4].materialIndex);
        Assert.Equal(woken ? 0 : 30, sim[5, 3].sleepCounter);
    }

    [Fact]
    public void An_asleep_pixel_is_not_moved_but_its_free_fall_is_kept_up_to_date()
    {
        using var sim = new SimBuffer(12, 10);
        ref var p = ref sim.Place(5, 6, SandGrain);
        p.sleepCounter = 30;

        sim.Step();

        var q = sim[5, 6];
        Assert.Equal(SandGrain, q.materialIndex);
        Assert.Equal(1, q.isFreeFalling);
        Assert.Equal(30, q.sleepCounter);
    }
}
