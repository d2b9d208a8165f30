using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Support;

namespace Sandspan.Sand.LevelLoading;

/// <summary>
/// Turns a level part image into chunk pixels: a colour equal to a material's image colour
/// (r, g, b, with alpha at least 127) becomes a pixel of that material; anything else is empty.
/// </summary>
public struct LevelPartImageToChunkJob : IJob, IJobDisposable
{
    /// <summary>Image alpha from which a pixel counts as painted.</summary>
    public const byte OpaqueAlpha = 127;

    public uint RandomSeed;
    public NativeArray<PixelMaterial> Materials;
    public int TextureWidth;
    public NativeArray<Rgba32> TexturePixelsColors;
    public int XMinInPixelWorld;
    public int YMinInPixelWorld;
    public NativeArray<Pixel> ChunkPixels;

    public readonly unsafe void Execute()
    {
        var count = TexturePixelsColors.Length;
        if (count > ChunkPixels.Length || TextureWidth < 1 || Materials.Length < 1)
        {
            throw new InvalidOperationException($"Image of {count} pixels does not fit a chunk of {ChunkPixels.Length}.");
        }
        var rnd = XorShiftRandom.FromIndex(RandomSeed);
        var materials = Materials.AsSpan();
        var colors = TexturePixelsColors.GetUnsafePtr();
        var pixels = ChunkPixels.GetUnsafePtr();
        for (var i = 0; i < count; i++)
        {
            var c = colors[i];
            var m = c.A >= OpaqueAlpha ? FindMaterial(materials, c) : -1;
            var index = Math.Max(m, 0);
            ref readonly var material = ref materials[index];
            var y = i / TextureWidth;
            var p = new Pixel
            {
                materialIndex = index,
                hasValue = m > 0 ? (byte)1 : (byte)0,
                isLoaded = 1,
                x = XMinInPixelWorld + (i - (y * TextureWidth)),
                y = YMinInPixelWorld + y,
                r = c.R,
                g = c.G,
                b = c.B,
                a = c.A > 126 ? (byte)255 : (byte)0,
            };
            material.ApplyPropertiesToPixel(ref p);
            material.SetPixelColors(ref p, ref rnd);
            if (material.IsAffectedByGravity())
            {
                p.isFreeFalling = 1;
            }
            pixels[i] = p;
        }
    }

    /// <summary>The first entry whose image colour has the same r, g and b, or -1.</summary>
    public static int FindMaterial(ReadOnlySpan<PixelMaterial> materials, Rgba32 c)
    {
        for (var k = 0; k < materials.Length; k++)
        {
            var mc = materials[k].colorInImage;
            if (mc.R == c.R && mc.G == c.G && mc.B == c.B)
            {
                return k;
            }
        }
        return -1;
    }

    /// <summary>The arrays belong to the image, the material table and the chunk.</summary>
    public readonly void Dispose()
    {
    }
}
