using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Tests.World;

namespace Sandspan.Sand.Tests.LevelLoading;

public class LevelPartImageToChunkJobTests
{
    [Theory]
    // image colour, expected material index, has value, alpha after conversion
    [InlineData(230, 190, 110, 200, 2, 1, 255)] // sand at alpha 200: a pixel of entry 2, opaque
    [InlineData(230, 190, 110, 126, 0, 0, 0)] // below the alpha threshold: empty
    [InlineData(230, 190, 110, 127, 2, 1, 255)]
    [InlineData(1, 2, 3, 255, 0, 0, 255)] // matches no material: empty cell
    [InlineData(40, 40, 60, 255, 1, 1, 255)] // wall
    public void Image_colours_select_materials_by_rgb_with_an_alpha_threshold(byte r, byte g, byte b, byte a, int index, int hasValue, byte alpha)
    {
        var table = WorldFixture.SmallTable();
        // Make the sand keep its image colour so that the alpha is visible.
        table[2].colorStrategy = PixelColorStrategy.FromImage;
        using var materials = new NativeArray<PixelMaterial>(table, Allocator.Temp);
        using var image = new NativeArray<Rgba32>([new Rgba32(0, 0, 0, 0), new Rgba32(r, g, b, a)], Allocator.Temp);
        using var chunk = new NativeArray<Pixel>(2, Allocator.Temp);

        new LevelPartImageToChunkJob
        {
            RandomSeed = 5, Materials = materials, TextureWidth = 1, TexturePixelsColors = image,
            XMinInPixelWorld = -64, YMinInPixelWorld = 128, ChunkPixels = chunk,
        }.Run();

        var p = chunk[1];
        Assert.Equal((index, hasValue, 1, alpha), (p.materialIndex, (int)p.hasValue, (int)p.isLoaded, p.a));
        Assert.Equal((-64, 129), (p.x, p.y));
        Assert.Equal(index == 2 ? 1 : 0, p.isFreeFalling);
        Assert.Equal(index == 2 ? 0 : 30, p.sleepCounter);
        Assert.Equal((0, 0), (chunk[0].materialIndex, (int)chunk[0].hasValue));
    }
}
