using System.Runtime.InteropServices;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;
using static Sandspan.Sand.Tests.Simulation.TestMaterials;

namespace Sandspan.Sand.Tests.Simulation;

/// <summary>
/// The step that keeps the pixels in its buffer and leaves tiles at rest out, against the plain
/// step that schedules every loaded pixel as a fresh copy into the buffer does and visits every
/// cell: after every stretch of steps both buffers hold the same bytes.
/// </summary>
public class StepEquivalenceTests
{
    private const int Margin = 20;
    private const int Hole = -2;

    /// <summary>The bench's stress world, smaller and fuller: a stone box just inside the margin, with sand and water poured in, a pile several tiles high.</summary>
    private static SimBuffer Stress(bool withHeat)
    {
        var table = Create();
        table[Metal].heatConductivity = 2f;
        table[Wood].heatConductivity = 1f;
        var sim = new SimBuffer(230, 170, table, margin: Margin);
        var rnd = XorShiftRandom.FromIndex(3);
        int[] kinds = withHeat ? [SandGrain, SandGrain, Water, Steam, Acid, Wood, Heater, Metal] : [SandGrain, SandGrain, SandGrain, Water, Water];
        var wall = Margin + 1;
        for (var y = wall; y < sim.Height - Margin; y++)
        {
            for (var x = wall; x < sim.Width - Margin; x++)
            {
                if (x == wall || y == wall || x == sim.Width - wall - 1)
                {
                    sim.Place(x, y, Stone);
                }
                else if (y < sim.Height - 30 && rnd.DrawFloat() < 0.7f)
                {
                    sim.Place(x, y, kinds[rnd.DrawBelow((uint)kinds.Length)]);
                }
            }
        }
        return sim;
    }

    /// <summary>Writes from outside between steps: a block dropped, a hole cut under the pile (its column starts to fall all the way up), water poured later.</summary>
    private static void DrawBetweenSteps(SimBuffer sim, int step, bool tiles)
    {
        (int X0, int Y0, int Material, int Size) draw = step switch
        {
            60 => (60, 130, SandGrain, 10),
            120 => (120, 22, Hole, 12),
            200 => (170, 120, Water, 8),
            _ => (0, 0, -1, 0),
        };
        var (x0, y0, material, size) = draw;
        if (material == -1)
        {
            return;
        }
        for (var y = y0; y < y0 + size; y++)
        {
            for (var x = x0; x < x0 + size; x++)
            {
                if (material == Hole)
                {
                    sim[x, y] = PixelFactory.CreateEmpty(x, y, loaded: true);
                }
                else
                {
                    sim.Place(x, y, material);
                }
            }
        }
        if (tiles)
        {
            sim.Planner.Activity.MarkRect(x0, y0, x0 + size, y0 + size);
        }
    }

    private static (List<byte[]> Shots, int FewestAwakeTiles, int Tiles) Run(bool withHeat, bool tiles, StripExecution execution)
    {
        using var sim = Stress(withHeat);
        sim.Planner.Activity.Enabled = tiles;
        var seeds = new GeneratorSeeds(XorShiftRandom.FromIndex(11));
        var shots = new List<byte[]>();
        var fewest = int.MaxValue;
        for (var i = 0; i < 260; i++)
        {
            DrawBetweenSteps(sim, i, tiles);
            sim.Planner.Step(sim.Job(0, sim.Width, 0), 14, 8, ref seeds, execution);
            sim.CountStep();
            if (tiles)
            {
                fewest = Math.Min(fewest, sim.Planner.Activity.CountAwakeTiles());
            }
            if (i % 20 == 19)
            {
                shots.Add(MemoryMarshal.AsBytes(sim.Pixels.AsSpan()).ToArray());
            }
        }
        return (shots, fewest, sim.Planner.Activity.TilesX * sim.Planner.Activity.TilesY);
    }

    [Theory]
    [InlineData(false, StripExecution.OneThread)]
    [InlineData(false, StripExecution.Pool)]
    [InlineData(true, StripExecution.OneThread)]
    [InlineData(true, StripExecution.Pool)]
    public void Steps_that_skip_tiles_at_rest_give_the_bytes_of_steps_that_visit_every_cell(bool withHeat, StripExecution execution)
    {
        // The plain step re-schedules every cell before its first strip and waits after every phase.
        var plain = Run(withHeat, tiles: false, StripExecution.PhaseByPhase);
        var skipping = Run(withHeat, tiles: true, execution);

        AssertSameShots(plain.Shots, skipping.Shots);
        // Else the comparison would prove nothing: tiles at rest were indeed left out (fewer where heat keeps waking the pile).
        Assert.True(skipping.FewestAwakeTiles < skipping.Tiles / (withHeat ? 1 : 2), $"{skipping.FewestAwakeTiles} of {skipping.Tiles} tiles stayed awake");
    }

    /// <summary>
    /// Grains thrown upwards from just below a tile's top edge, as far as a step lets them go,
    /// into the next row of tiles: a strip that re-schedules its bands as it runs must have done
    /// those rows before a grain lands there, or the landed grain would be marked due again and
    /// moved twice. Held to the step whose sweep is done whole before any strip runs.
    /// </summary>
    [Theory]
    [InlineData(StripExecution.OneThread)]
    [InlineData(StripExecution.Pool)]
    public void Grains_thrown_up_into_the_next_row_of_tiles_move_once_as_with_the_sweep_done_first(StripExecution execution)
    {
        AssertSameShots(ThrownUp(StripExecution.PhaseByPhase), ThrownUp(execution));
    }

    private static List<byte[]> ThrownUp(StripExecution execution)
    {
        // More tiles than the calling thread re-schedules at the start: the strips do it.
        using var sim = new SimBuffer(352, 224, margin: 2);
        for (var x = 10; x < 340; x++)
        {
            for (var y = 20; y < 32; y++)
            {
                if ((x + y) % 3 != 0)
                {
                    ref var p = ref sim.Place(x, y, (x / 7) % 2 == 0 ? SandGrain : Water, falling: true);
                    p.velocityY = 40 * sim.OnePixelPerStep;
                    p.deltaY = 18.5f;
                    p.velocityX = (x % 5 - 2) * sim.OnePixelPerStep;
                    p.deltaX = x % 5 - 2;
                }
            }
        }
        sim.Planner.Activity.MarkAll();
        var seeds = new GeneratorSeeds(XorShiftRandom.FromIndex(5));
        var shots = new List<byte[]>();
        for (var i = 0; i < 6; i++)
        {
            sim.Planner.Step(sim.Job(0, sim.Width, 0), 14, 8, ref seeds, execution);
            sim.CountStep();
            shots.Add(MemoryMarshal.AsBytes(sim.Pixels.AsSpan()).ToArray());
        }
        return shots;
    }

    internal static void AssertSameShots(List<byte[]> expected, List<byte[]> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            var at = expected[i].AsSpan().CommonPrefixLength(actual[i]);
            Assert.True(at == expected[i].Length && expected[i].Length == actual[i].Length,
                $"snapshot {i} differs first at byte {at} (pixel {at / Marshal.SizeOf<Pixel>()})");
        }
    }
}
