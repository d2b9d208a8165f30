using System.Runtime.CompilerServices;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Canvas;

/// <summary>
/// Copies the colours of one piece of one chunk into the canvas colour buffer. Every pixel shows
/// the colour stored in it, empty ones included.
/// </summary>
public unsafe struct ChunkToCanvasJob : IJob
{
    public NativeArray<Pixel> PixelsInChunk;
    public int ChunkWidth;
    public int XMinInChunk;
    public int XMaxInChunk;
    public int YMinInChunk;
    public int YMaxInChunk;

    /// <summary>Row length of the colour buffer: the canvas width.</summary>
    public int ViewportWidth;
    public int XMinInCanvas;
    public int YMinInCanvas;

    /// <summary>The colour buffer, four bytes r, g, b, a per canvas pixel, row 0 at the bottom.</summary>
    public NativeArray<Rgba32> Colors;

    /// <summary>Grain patterns by material index (4 x 4 bit masks over world x, y); not created: none.</summary>
    public NativeArray<ushort> GrainPatterns;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute()
    {
        // A trailing batch of the scheduler may be empty.
        var width = XMaxInChunk - XMinInChunk;
        var rows = YMaxInChunk - YMinInChunk;
        if (width <= 0 || rows <= 0)
        {
            return;
        }
        var pixels = PixelsInChunk.GetUnsafePtr();
        var colors = Colors.GetUnsafePtr();
        // The ranges come from the chunk scheduler, clipped to both arrays; the check keeps the
        // unchecked writes below inside them if a caller gets that wrong.
        if (XMinInChunk < 0 || YMinInChunk < 0 || XMinInCanvas < 0 || YMinInCanvas < 0
            || XMaxInChunk > ChunkWidth || XMinInCanvas + width > ViewportWidth
            || ((long)(YMaxInChunk - 1) * ChunkWidth) + XMaxInChunk > PixelsInChunk.Length
            || ((long)(YMinInCanvas + rows - 1) * ViewportWidth) + XMinInCanvas + width > Colors.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(Colors), $"Chunk range x {XMinInChunk}..{XMaxInChunk}, y {YMinInChunk}..{YMaxInChunk} at canvas ({XMinInCanvas}, {YMinInCanvas}) does not fit the chunk or the canvas.");
        }
        if (GrainPatterns.IsCreated)
        {
            copyWithPatterns(pixels, colors, width);
            return;
        }
        for (var y = YMinInChunk; y < YMaxInChunk; y++)
        {
            var src = pixels + (y * ChunkWidth) + XMinInChunk;
            var dst = colors + ((y - YMinInChunk + YMinInCanvas) * ViewportWidth) + XMinInCanvas;
            for (var x = 0; x < width; x++)
            {
                // r, g, b, a lie next to each other in the record, in the colour buffer's order.
                *(uint*)(dst + x) = *(uint*)&src[x].r;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private readonly void copyWithPatterns(Pixel* pixels, Rgba32* colors, int width)
    {
        var patterns = GrainPatterns.GetUnsafePtr();
        var count = GrainPatterns.Length;
        for (var y = YMinInChunk; y < YMaxInChunk; y++)
        {
            var src = pixels + (y * ChunkWidth) + XMinInChunk;
            var dst = colors + ((y - YMinInChunk + YMinInCanvas) * ViewportWidth) + XMinInCanvas;
            for (var x = 0; x < width; x++)
            {
                var p = src + x;
                var c = *(Rgba32*)&p->r;
                var m = p->materialIndex;
                if (p->hasValue != 0 && (uint)m < (uint)count)
                {
                    // The pattern is fixed to the world, so it stays put while the view moves.
                    var bit = ((p->y & 3) * 4) + (p->x & 3);
                    if (((patterns[m] >> bit) & 1) != 0)
                    {
                        c = new Rgba32((byte)(c.R * 9 / 20), (byte)(c.G * 9 / 20), (byte)(c.B * 9 / 20), c.A);
                    }
                }
                dst[x] = c;
            }
        }
    }
}
