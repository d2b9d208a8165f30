/*
 * Runs ChunkToCanvasJob over a hand-built 8 x 4 chunk and compares each canvas colour with the
 * plain or darkened one expected there. The left half is of the patterned material and the right
 * half is not, so one run shows both cases.
 */
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.Canvas;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Tests.Canvas;

public class GrainPatternTests
{
    [Fact]
    public void A_pattern_darkens_the_grains_of_its_material_where_its_bits_fall_in_world_coordinates()
    {
        const int W = 8, H = 4;
        var pixels = new NativeArray<Pixel>(W * H, Allocator.TempJob);
        var colours = new NativeArray<Rgba32>(W * H, Allocator.TempJob);
        // Material 1 carries the pattern (the cells x = 0 mod 4), material 2 none; the chunk starts at world (4, 0).
        var patterns = new NativeArray<ushort>(new ushort[] { 0, 0x1111, 0 }, Allocator.TempJob);
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                var p = PixelFactory.CreateEmpty(x + 4, y, loaded: true);
                p.hasValue = 1;
                p.materialIndex = x < 4 ? 1 : 2;
                (p.r, p.g, p.b, p.a) = ((byte)200, (byte)100, (byte)40, (byte)255);
                pixels[(y * W) + x] = p;
            }
        }
        new ChunkToCanvasJob
        {
            PixelsInChunk = pixels, ChunkWidth = W, XMinInChunk = 0, XMaxInChunk = W, YMinInChunk = 0, YMaxInChunk = H,
            ViewportWidth = W, XMinInCanvas = 0, YMinInCanvas = 0, Colors = colours, GrainPatterns = patterns,
        }.Run();

        var plain = new Rgba32(200, 100, 40, 255);
        // Each colour channel is 45% of the plain one (200 to 90, 100 to 45, 40 to 18), while
        // alpha stays at 255.
        var dark = new Rgba32(90, 45, 18, 255);
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                // In each row only x = 0, world 4, is dark; x = 4, world 8, also falls on the
                // pattern's column but belongs to material 2.
                var expected = x < 4 && (x + 4) % 4 == 0 ? dark : plain;
                Assert.Equal(expected, colours[(y * W) + x]);
            }
        }
        pixels.Dispose();
        colours.Dispose();
        patterns.Dispose();
    }
}
