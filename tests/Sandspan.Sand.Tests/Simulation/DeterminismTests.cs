/*
 * Checks that a simulation step is repeatable, independent of how its strips are executed, free of
 * managed allocations and confined to its buffer. Scene fills a buffer from a fixed seed and Run
 * steps it through StripRunner, returning a snapshot, so two runs with equal arguments can be
 * compared pixel by pixel. Both the scene and the steps use fixed seeds, which leaves the
 * execution mode as the only difference between compared runs. The allocation and edge tests call
 * the buffer's own Step instead, which runs one job directly on the calling thread.
 */
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;
using static Sandspan.Sand.Tests.Simulation.TestMaterials;

namespace Sandspan.Sand.Tests.Simulation;

public class DeterminismTests
{
    private static SimBuffer Scene(int width, int height, uint seed)
    {
        var table = Create();
        // Conductivities are set before the buffer is built, because its constructor makes the
        // material array from this table.
        table[Metal].heatConductivity = 2f;
        table[Wood].heatConductivity = 1f;
        var sim = new SimBuffer(width, height, table, margin: 20);
        var rnd = XorShiftRandom.FromIndex(seed);
        // Repeated entries act as weights: sand and water each get two chances in ten.
        int[] kinds = [SandGrain, SandGrain, Water, Water, Steam, Acid, Wood, Stone, Heater, Metal];
        // Cells are filled from one inside the margin of 20 on every side, so the margin itself
        // starts empty.
        for (var y = 21; y < height - 21; y++)
        {
            for (var x = 21; x < width - 21; x++)
            {
                if (rnd.DrawFloat() < 0.45f)
                {
                    ref var p = ref sim.Place(x, y, kinds[rnd.DrawBelow(kinds.Length)], falling: rnd.DrawBit());
                    // Uneven temperatures give the conductors heat to pass on, so heat flow is
                    // compared as well.
                    p.temperature += 200f * rnd.DrawFloat();
                }
            }
        }
        return sim;
    }

    private static Pixel[] Run(bool parallel, int steps) => Run(parallel ? StripExecution.PhaseByPhase : StripExecution.OneThread, steps, 30);

    private static Pixel[] Run(StripExecution mode, int steps, int stripWidth)
    {
        using var sim = Scene(260, 90, 5);
        // One generator runs through all the steps, so a step that drew a different number of
        // values would change every later one.
        var rnd = XorShiftRandom.FromIndex(11);
        for (var i = 0; i < steps; i++)
        {
            StripRunner.Step(sim, stripWidth, ref rnd, mode);
        }
        // The snapshot is taken before the buffer is disposed on return.
        return sim.Snapshot();
    }

    [Fact]
    public void The_same_buffer_materials_and_seeds_give_the_same_result_also_on_the_worker_pool()
    {
        var first = Run(parallel: false, steps: 12);
        var again = Run(parallel: false, steps: 12);
        var pooled = Run(parallel: true, steps: 12);

        Assert.True(first.AsSpan().SequenceEqual(again), "two runs on one thread differ");
        Assert.True(first.AsSpan().SequenceEqual(pooled), "the worker pool changed the result");
    }

    [Theory]
    // The narrowest strips the world cuts, where strips two apart still reach the same cells, and wider ones.
    [InlineData(24)]
    [InlineData(30)]
    [InlineData(50)]
    public void The_strip_scheduler_without_waits_between_phases_gives_the_result_of_phase_by_phase_steps(int stripWidth)
    {
        // Both runs cut strips of the same width, so that only the scheduling differs.
        var phased = Run(StripExecution.OneThread, 12, stripWidth);
        var runner = Run(StripExecution.Pool, 12, stripWidth);
        Assert.True(phased.AsSpan().SequenceEqual(runner), "the strip scheduler changed the result");
    }

    [Fact]
    public void A_step_allocates_no_managed_memory()
    {
        using var sim = Scene(120, 80, 3);
        // Two steps run first, so that work done once on first use is not counted.
        sim.Step(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        sim.Step(3);
        // The counter covers the current thread only, which is enough because Step executes its
        // job on this thread.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Reads_and_wake_ups_at_the_buffer_edge_stay_inside_the_buffer()
    {
        const int Width = 10;
        const int Height = 8;
        var table = Create();
        table[Metal].heatConductivity = 1f;
        // With no margin the simulated area reaches the edge, and three extra rows behind it act
        // as guard cells.
        using var sim = new SimBuffer(Width, Height, table, margin: 0, guardCells: 3 * Width);
        for (var i = Width * Height; i < sim.Pixels.Length; i++)
        {
            var hot = new Pixel { materialIndex = Heater, hasValue = 1, isLoaded = 1, temperature = 5000f, sleepCounter = 30 };
            sim.Pixels[i] = hot;
        }
        var guardBefore = sim.Pixels.AsSpan(Width * Height, 3 * Width).ToArray();
        // Hot conductors just past the last row: a read beyond the buffer would heat the top row.
        // Wrapped wake-ups from the left edge would land on the right edge of the rows below.
        for (var y = 1; y < Height; y++)
        {
            sim.Place(Width - 1, y, Stone).sleepCounter = 30;
            sim.Place(Width - 2, y, Stone).sleepCounter = 30;
        }
        // This grain has a free cell below it and a sleeping stone under that, so its move to (1,
        // 4) triggers wake-ups right beside the left edge.
        sim.Place(1, 5, SandGrain);
        sim.Place(1, 3, Stone).sleepCounter = 30;
        sim.Place(2, Height - 1, Metal);
        sim.Place(3, Height - 1, Steam);

        sim.Step();

        Assert.Equal(SandGrain, sim[1, 4].materialIndex);
        Assert.True(guardBefore.AsSpan().SequenceEqual(sim.Pixels.AsSpan(Width * Height, 3 * Width)));
        for (var y = 1; y < Height; y++)
        {
            Assert.Equal(30, sim[Width - 1, y].sleepCounter);
            Assert.Equal(30, sim[Width - 2, y].sleepCounter);
        }
        // The steam can't rise out of the top row, so it moves sideways by one cell.
        Assert.Equal(Steam, sim[4, Height - 1].materialIndex);
        // The cell above (2, 7) would be index 2 + 10 * 8 = 82, a guard at 5000 degrees. A
        // temperature still at 20 shows it was not read.
        Assert.Equal(20f, sim[2, Height - 1].temperature);
    }
}
