/*
 * Copies a block of pixels from the area-wide buffer to its place in a chunk's own array. ForBatch
 * turns the scheduler's area coordinates into buffer coordinates; Execute checks the rectangle,
 * then moves it in bulk, row by row. Max bounds are exclusive, and the buffer rectangle takes its
 * size from the chunk one.
 */
using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Chunks;

/// <summary>Writes a rectangle of the simulation buffer back into one chunk, records unchanged.</summary>
public struct PixelWorldCopyFromBufferToChunkJob : IJob
{
    public NativeArray<Pixel> Buffer;
    public int BufferWidth;
    public int XMinInBuffer;
    public int YMinInBuffer;
    public int ChunkWidth;
    public int XMinInChunk;
    public int XMaxInChunk;
    public int YMinInChunk;
    public int YMaxInChunk;
    public NativeArray<Pixel> PixelsInChunk;

    public readonly unsafe void Execute()
    {
        var columns = XMaxInChunk - XMinInChunk;
        // A negative count would make the span constructor throw; an empty or inverted row range
        // just skips the loop below.
        if (columns <= 0)
        {
            return;
        }
        CopyBounds.Check(PixelsInChunk.Length, ChunkWidth, XMinInChunk, XMaxInChunk, YMinInChunk, YMaxInChunk, Buffer.Length, BufferWidth, XMinInBuffer, YMinInBuffer);
        var source = Buffer.GetUnsafePtr();
        var destination = PixelsInChunk.GetUnsafePtr();
        for (var y = YMinInChunk; y < YMaxInChunk; y++)
        {
            // Each offset uses its own array's row width. With YMinInChunk 10, YMinInBuffer 3,
            // BufferWidth 100 and XMinInBuffer 7, chunk row 12 is read from buffer row 5, starting
            // at index 507.
            var from = new ReadOnlySpan<Pixel>(source + ((BufferWidth * (y - YMinInChunk + YMinInBuffer)) + XMinInBuffer), columns);
            from.CopyTo(new Span<Pixel>(destination + ((y * ChunkWidth) + XMinInChunk), columns));
        }
    }

    /// <summary>The job for one batch of the chunk scheduler: that piece of the area's buffer back into the chunk.</summary>
    public static PixelWorldCopyFromBufferToChunkJob ForBatch(
        NativeArray<Pixel> buffer, NativeArray<Pixel> chunkPixels, int chunkWidth,
        int xMinInChunk, int xMaxInChunk, int yMinInChunk, int yMaxInChunk,
        int areaWidth, int xMinInArea, int yMinInArea) => new()
    {
        Buffer = buffer,
        BufferWidth = areaWidth,
        XMinInBuffer = xMinInArea,
        YMinInBuffer = yMinInArea,
        ChunkWidth = chunkWidth,
        XMinInChunk = xMinInChunk,
        XMaxInChunk = xMaxInChunk,
        YMinInChunk = yMinInChunk,
        YMaxInChunk = yMaxInChunk,
        PixelsInChunk = chunkPixels,
    };
}
