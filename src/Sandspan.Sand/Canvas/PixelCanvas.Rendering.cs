using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.World;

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
    public void CopyPixelsToColorBufferMultithreaded(World.PixelWorld pixelWorld, int chunkWidth, int chunkHeight, int areaMinX, int areaMinY)
    {
        ArgumentNullException.ThrowIfNull(pixelWorld);
        if (!colorBuffer.IsCreated)
        {
            return;
        }
        _scheduleChunkJobDelegate ??= scheduleChunkJob;
        _jobHandles.Clear();
        pixelWorld.ScheduleChunkJobs(pixelWorld.ActiveChunks, chunkWidth, chunkHeight, areaMinX - 1, areaMinY - 1, Width, Height, MinPixelsPerBatch, false, _scheduleChunkJobDelegate, _jobHandles);
        try
        {
            JobHandle.CompleteAll(_jobHandles);
        }
        finally
        {
            _jobHandles.Clear();
        }
    }

    private void scheduleChunkJob(
        List<JobHandle> jobHandles, NativeArray<Pixel> chunkPixels, int chunkWidth, int chunkHeight,
        int xMinInChunk, int xMaxInChunk, int yMinInChunk, int yMaxInChunk, int areaWidth, int areaHeight,
        int xMinInArea, int xMaxInArea, int yMinInArea, int yMaxInArea, int xMinInWorld, int yMinInWorld)
    {
        var job = new ChunkToCanvasJob
        {
            PixelsInChunk = chunkPixels,
            ChunkWidth = chunkWidth,
            XMinInChunk = xMinInChunk,
            XMaxInChunk = xMaxInChunk,
            YMinInChunk = yMinInChunk,
            YMaxInChunk = yMaxInChunk,
            ViewportWidth = areaWidth,
            XMinInCanvas = xMinInArea,
            YMinInCanvas = yMinInArea,
            Colors = colorBuffer,
            GrainPatterns = _grainPatterns,
        };
        jobHandles.Add(job.Schedule());
    }
}
