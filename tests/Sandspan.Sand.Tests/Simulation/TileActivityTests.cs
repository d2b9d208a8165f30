using System.Runtime.InteropServices;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;
using static Sandspan.Sand.Tests.Simulation.TestMaterials;

namespace Sandspan.Sand.Tests.Simulation;

/// <summary>
/// Tiles at rest are left out of a step and come back when something reaches them. Every case
/// runs twice, with tiles and with every cell visited, and both buffers must hold the same bytes.
/// </summary>
public class TileActivityTests
{
    private sealed class Pair : IDisposable
    {
        private GeneratorSeeds _plainSeeds = new(XorShiftRandom.FromIndex(5));
        private GeneratorSeeds _tiledSeeds = new(XorShiftRandom.FromIndex(5));

        public Pair(Action<SimBuffer> build, PixelMaterial[]? materials = null)
        {
            Plain = new SimBuffer(128, 160, materials);
            Tiled = new SimBuffer(128, 160, materials);
            Plain.Planner.Activity.Enabled = false;
            build(Plain);
            build(Tiled);
        }

        public SimBuffer Plain { get; }
        public SimBuffer Tiled { get; }
        public SimulationActivity Activity => Tiled.Planner.Activity;

        /// <summary>The same write from outside in both buffers; the tiled one is told of it.</summary>
        public void Write(int x, int y, Action<SimBuffer> write)
        {
            write(Plain);
            write(Tiled);
            Activity.MarkCell(x, y);
        }

        public void Step(int count = 1)
        {
            for (var i = 0; i < count; i++)
            {
                Plain.Planner.StepStrips(Plain.Job(0, Plain.Width, 0), 5, 40, ref _plainSeeds, StripExecution.OneThread);
                Plain.CountStep();
                Tiled.Planner.StepStrips(Tiled.Job(0, Tiled.Width, 0), 5, 40, ref _tiledSeeds, StripExecution.OneThread);
                Tiled.CountStep();
                Assert.True(MemoryMarshal.AsBytes(Plain.Pixels.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(Tiled.Pixels.AsSpan())),
                    "leaving tiles out changed the step");
            }
        }

        public void Dispose()
        {
            Plain.Dispose();
            Tiled.Dispose();
        }
    }

    // Clear of the one-cell margin, whose pixels are never simulated and so never fall asleep.
    private const int G = 40;

    private static void Ground(SimBuffer sim) => sim.Fill(2, G - 2, 125, G - 1, Stone);

    [Fact]
    public void A_tile_at_rest_is_left_out_and_wakes_when_sand_falls_into_it()
    {
        using var pair = new Pair(sim =>
        {
            Ground(sim);
            sim.Place(100, G, SandGrain);
        });
        pair.Step(40);
        Assert.Equal(30, pair.Tiled[100, G].sleepCounter);
        Assert.False(pair.Activity.IsTileAwake(100, G));
        Assert.Equal(0, pair.Activity.CountAwakeTiles());

        // A grain dropped three tiles higher falls through the tiles at rest onto the sleeping one.
        pair.Write(100, G + 100, sim => sim.Place(100, G + 100, SandGrain).sleepCounter = 0);
        var woke = false;
        for (var i = 0; i < 120 && !woke; i++)
        {
            pair.Step();
            woke = pair.Tiled[100, G].sleepCounter < 30;
        }
        Assert.True(woke, "the grain at rest was not woken by the one landing on it");
        Assert.True(pair.Activity.IsTileAwake(100, G));
        pair.Step(60);
    }

    [Fact]
    public void A_tile_at_rest_wakes_when_a_draw_touches_it()
    {
        using var pair = new Pair(sim =>
        {
            Ground(sim);
            sim.Fill(90, G, 110, G + 5, SandGrain);
        });
        pair.Step(45);
        Assert.False(pair.Activity.IsTileAwake(100, G + 40));

        pair.Write(100, G + 40, sim => sim.Place(100, G + 40, SandGrain).sleepCounter = 0);
        pair.Step();
        Assert.True(pair.Activity.IsTileAwake(100, G + 40));
        Assert.Equal(0, pair.Tiled[100, G + 40].hasValue);
        pair.Step(40);
    }

    [Fact]
    public void A_world_at_rest_runs_no_strip_and_a_draw_brings_back_only_the_strips_near_it()
    {
        using var sim = new SimBuffer(400, 100);
        sim.Fill(2, G - 2, 397, G - 1, Stone);
        sim.Fill(20, G, 380, G + 3, SandGrain);
        var seeds = new GeneratorSeeds(XorShiftRandom.FromIndex(5));
        void Step() => sim.Planner.StepStrips(sim.Job(0, sim.Width, 0), 5, 40, ref seeds, StripExecution.Pool);
        for (var i = 0; i < 60; i++)
        {
            Step();
        }
        Assert.Equal(0, sim.Planner.StripsRunLastStep);

        // The draw makes its tile and those beside it due (x < 64: strips 0 to 2 of eleven); those
        // and the strips up to two places from them run, the six beyond do not.
        sim.Place(30, G + 20, SandGrain).sleepCounter = 0;
        sim.Planner.Activity.MarkCell(30, G + 20);
        Step();
        Assert.Equal(5, sim.Planner.StripsRunLastStep);
    }

    [Fact]
    public void A_column_at_rest_several_tiles_high_falls_as_one_when_its_ground_is_cut()
    {
        using var pair = new Pair(sim =>
        {
            Ground(sim);
            sim.Fill(60, G, 60, G + 110, Stone);
            for (var y = G + 1; y <= G + 110; y++)
            {
                sim.Place(61, y, SandGrain).sleepCounter = 30;
            }
            sim.Place(61, G, Stone);
        });
        pair.Step(40);
        Assert.False(pair.Activity.IsTileAwake(61, G + 100));

        pair.Write(61, G, sim => sim[61, G] = PixelFactory.CreateEmpty(61, G, loaded: true));
        pair.Step();
        // The fall runs up the column in one step, through tiles that were at rest.
        Assert.All(Enumerable.Range(G + 1, 110), y => Assert.Equal(1, pair.Tiled[61, y].isFreeFalling));
        pair.Step(20);
    }

    /// <summary>
    /// After a step only the rows of a tile that the step wrote are scheduled again. Every kind of
    /// write takes part here: falls and slides, a flow, sand sinking through water, a gas rising,
    /// heat boiling water into steam, wood burning away and acid eating it.
    /// </summary>
    [Fact]
    public void Every_kind_of_write_is_scheduled_again_for_the_next_step_as_when_every_cell_is_visited()
    {
        var table = TestMaterials.Create();
        table[Water].heatConductivity = 1f;
        table[Wood].heatConductivity = 1f;
        table[Heater].startTemperature = 2000f;
        table[Acid].damage = 3000f;
        using var pair = new Pair(sim =>
        {
            Ground(sim);
            sim.Fill(4, G, 40, G + 12, Water);
            sim.Fill(10, G, 20, G, Heater);
            sim.Fill(12, G + 20, 24, G + 30, SandGrain);
            sim.Fill(60, G, 80, G + 6, Wood);
            sim.Fill(64, G + 7, 70, G + 12, Acid);
            sim.Fill(90, G, 94, G + 8, Wood);
            sim.Fill(95, G, 96, G + 2, Heater);
            sim.Fill(100, G + 30, 120, G + 40, SandGrain);
        }, table);
        var steamBefore = pair.Tiled.Count(Steam);
        var woodBefore = pair.Tiled.Count(Wood);
        var acidBefore = pair.Tiled.Count(Acid);
        pair.Step(240);
        Assert.True(pair.Tiled.Count(Steam) > steamBefore, "no water boiled");
        Assert.True(pair.Tiled.Count(Wood) < woodBefore, "no wood burnt or eaten");
        Assert.True(pair.Tiled.Count(Acid) < acidBefore, "no acid was used up");
    }
}
