using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Chunks;

/// <summary>Copies a rectangle of one chunk into the simulation buffer; loaded pixels arrive scheduled for simulation.</summary>
public struct PixelWorldCopyFromChunkToBufferJob : IJob
{
    public NativeArray<Pixel> PixelsInChunk;
    public int ChunkWidth;
    public int XMinInChunk;
    public int XMaxInChunk;
    public int YMinInChunk;
    public int YMaxInChunk;
    public int BufferWidth;
    public int XMinInBuffer;
    public int YMinInBuffer;

    /// <summary>World position of the corner; carried for diagnostics.</summary>
    public int XMinInWorld;
    public int YMinInWorld;
    public NativeArray<Pixel> Buffer;

    public readonly unsafe void Execute()
    {
        var columns = XMaxInChunk - XMinInChunk;
        if (columns <= 0)
        {
            return;
        }
        CopyBounds.Check(PixelsInChunk.Length, ChunkWidth, XMinInChunk, XMaxInChunk, YMinInChunk, YMaxInChunk, Buffer.Length, BufferWidth, XMinInBuffer, YMinInBuffer);
        var source = PixelsInChunk.GetUnsafePtr();
        var destination = Buffer.GetUnsafePtr();
        for (var y = YMinInChunk; y < YMaxInChunk; y++)
        {
            var from = source + ((y * ChunkWidth) + XMinInChunk);
            var to = destination + ((BufferWidth * (y - YMinInChunk + YMinInBuffer)) + XMinInBuffer);
            // The row goes over in bulk; the flags are then set on the copy while it is still in cache.
            new ReadOnlySpan<Pixel>(from, columns).CopyTo(new Span<Pixel>(to, columns));
            for (var x = 0; x < columns; x++)
            {
                ref var p = ref to[x];
                p.simulationScheduled = p.isLoaded == 1 ? (byte)1 : p.simulationScheduled;
            }
        }
    }

    /// <summary>The job for one batch of the chunk scheduler: that piece of the chunk into the area's buffer.</summary>
    public static PixelWorldCopyFromChunkToBufferJob ForBatch(
        NativeArray<Pixel> buffer, NativeArray<Pixel> chunkPixels, int chunkWidth,
        int xMinInChunk, int xMaxInChunk, int yMinInChunk, int yMaxInChunk,
        int areaWidth, int xMinInArea, int yMinInArea, int xMinInWorld, int yMinInWorld) => new()
    {
        PixelsInChunk = chunkPixels,
        ChunkWidth = chunkWidth,
        XMinInChunk = xMinInChunk,
        XMaxInChunk = xMaxInChunk,
        YMinInChunk = yMinInChunk,
        YMaxInChunk = yMaxInChunk,
        BufferWidth = areaWidth,
        XMinInBuffer = xMinInArea,
        YMinInBuffer = yMinInArea,
        XMinInWorld = xMinInWorld,
        YMinInWorld = yMinInWorld,
        Buffer = buffer,
    };
}
