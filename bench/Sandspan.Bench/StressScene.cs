/*
 * Fills a stepper's world cell by cell, with stone walls and random sand and water. A single
 * generator, seeded by the caller, serves the cells row by row, so an added or removed draw
 * changes the cells after it. Pixels are written into the stepper's chunks first, and the closing
 * commit moves them to the buffer.
 */
using Sandspan.Sand.Pixels;

namespace Sandspan.Bench;

/// <summary>
/// The stress world: a stone box just inside the unsimulated margin, its inside half full of
/// sand and water scattered at random, all loaded.
/// </summary>
internal static class StressScene
{
    public static void Build(SimulationStepper stepper, uint seed, float fill)
    {
        var rnd = XorShiftRandom.FromIndex(seed);
        var materials = stepper.Materials.AsSpan();
        var wall = SimulationStepper.Margin + 1;
        for (var y = 0; y < stepper.Height; y++)
        {
            for (var x = 0; x < stepper.Width; x++)
            {
                ref var p = ref stepper.WorldPixel(x, y);
                var inMargin = x <= SimulationStepper.Margin || y <= SimulationStepper.Margin
                    || x >= stepper.Width - SimulationStepper.Margin || y >= stepper.Height - SimulationStepper.Margin;
                var isWall = !inMargin && (x == wall || y == wall || x == stepper.Width - wall - 1);
                int material;
                if (isWall)
                {
                    material = BenchMaterials.Stone;
                }
                else if (!inMargin && rnd.DrawFloat() < fill)
                {
                    // With a fill of 0.5, about 30% of the open cells become sand and 20% water.
                    material = rnd.DrawFloat() < 0.6f ? BenchMaterials.Sand : BenchMaterials.Water;
                }
                else
                {
                    p = PixelFactory.CreateEmpty(x, y, loaded: true);
                    continue;
                }
                var c = materials[material].colorInImage;
                p = PixelFactory.CreatePixel(x, y, c.R, c.G, c.B, c.A, false, true, materials, material, ref rnd);
            }
        }
        // Copies the chunks into the buffer and marks all tiles active; without it the buffer
        // would lack this scene.
        stepper.Commit();
    }
}
