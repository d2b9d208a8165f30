using Sandspan.Engine.Jobs;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Canvas;

/// <summary>Copying the visible chunks into the colour buffer, as jobs over row batches.</summary>
public sealed partial class PixelCanvas
{
    private const int MinPixelsPerBatch = 1000;

    private ScheduleChunkJobDelegate? _scheduleChunkJobDelegate;

    /// <summary>
    /// Fills the colour buffer from the chunks whose loading has finished; the area is the canvas,
    /// one pixel beyond the integer viewport position on every side. Cells that no such chunk
    /// covers keep their colour. Waits for the copy jobs.
    /// </summary>
    public void CopyPixelsToColorBufferMultithreaded(ICanvasChunkSource source, int chunkWidth, int chunkHeight, int areaMinX, int areaMinY)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!colorBuffer.IsCreated)
        {
            return;
        }
        _scheduleChunkJobDelegate ??= scheduleChunkJob;
        _jobHandles.Clear();
        source.ScheduleChunkJobs(source.ActiveChunks, chunkWidth, chunkHeight, areaMinX - 1, areaMinY - 1, Width, Height, MinPixelsPerBatch, false, _scheduleChunkJobDelegate, _jobHandles);
        try
        {
            JobHandle.CompleteAll(_jobHandles);
        }
        finally
        {
            _jobHandles.Clear();
        }
    }

    /// <summary>
    /// Copies the canvas cells [x0, x1) x [y0, y1) from the finished chunks on the calling thread;
    /// canvas cell (0, 0) is world cell (<paramref name="areaMinX"/> - 1, <paramref name="areaMinY"/> - 1)
    /// as in <see cref="CopyPixelsToColorBufferMultithreaded"/>.
    /// </summary>
    internal void CopyRectFromChunks(List<PixelWorldChunk> chunks, int areaMinX, int areaMinY, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, Width);
        y1 = Math.Min(y1, Height);
        if (!colorBuffer.IsCreated || x0 >= x1 || y0 >= y1)
        {
            return;
        }
        var worldX = areaMinX - 1;
        var worldY = areaMinY - 1;
        foreach (var chunk in chunks)
        {
            if (!chunk.LoadingFinished || !chunk.HasPixels)
            {
                continue;
            }
            var cx0 = Math.Max(x0, chunk.XMin - worldX);
            var cy0 = Math.Max(y0, chunk.YMin - worldY);
            var cx1 = Math.Min(x1, chunk.XMax - worldX);
            var cy1 = Math.Min(y1, chunk.YMax - worldY);
            if (cx0 >= cx1 || cy0 >= cy1)
            {
                continue;
            }
            copyJob(chunk.Pixels, chunk.Width, cx0 + worldX - chunk.XMin, cx1 + worldX - chunk.XMin,
                cy0 + worldY - chunk.YMin, cy1 + worldY - chunk.YMin, Width, cx0, cy0).Execute();
        }
    }

    private void scheduleChunkJob(
        List<JobHandle> jobHandles, NativeArray<Pixel> chunkPixels, int chunkWidth, int chunkHeight,
        int xMinInChunk, int xMaxInChunk, int yMinInChunk, int yMaxInChunk, int areaWidth, int areaHeight,
        int xMinInArea, int xMaxInArea, int yMinInArea, int yMaxInArea, int xMinInWorld, int yMinInWorld)
    {
        jobHandles.Add(copyJob(chunkPixels, chunkWidth, xMinInChunk, xMaxInChunk, yMinInChunk, yMaxInChunk, areaWidth, xMinInArea, yMinInArea).Schedule());
    }

    private ChunkToCanvasJob copyJob(NativeArray<Pixel> chunkPixels, int chunkWidth, int xMinInChunk, int xMaxInChunk,
        int yMinInChunk, int yMaxInChunk, int canvasWidth, int xMinInCanvas, int yMinInCanvas) => new()
    {
        PixelsInChunk = chunkPixels,
        ChunkWidth = chunkWidth,
        XMinInChunk = xMinInChunk,
        XMaxInChunk = xMaxInChunk,
        YMinInChunk = yMinInChunk,
        YMaxInChunk = yMaxInChunk,
        ViewportWidth = canvasWidth,
        XMinInCanvas = xMinInCanvas,
        YMinInCanvas = yMinInCanvas,
        Colors = colorBuffer,
        GrainPatterns = _grainPatterns,
    };
}
