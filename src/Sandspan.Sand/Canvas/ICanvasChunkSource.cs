using Sandspan.Engine.Jobs;
using Sandspan.Sand.Chunks;

namespace Sandspan.Sand.Canvas;

/// <summary>
/// What the canvas copies its colours from: the chunks around the view and the cutting of their
/// overlap with an area into job batches. The world (<c>PixelWorld</c>) is the one source; the
/// canvas knows it only through this, so the canvas folder does not import the world's.
/// </summary>
public interface ICanvasChunkSource
{
    /// <summary>The chunks around the view, loaded or loading.</summary>
    List<PixelWorldChunk> ActiveChunks { get; }

    /// <summary>
    /// Cuts the overlap of every chunk with an area into row batches of at least
    /// <paramref name="minPixelsPerBatch"/> pixels and schedules one job per batch.
    /// </summary>
    void ScheduleChunkJobs(
        List<PixelWorldChunk> activeChunks,
        int chunkWidth,
        int chunkHeight,
        int areaMinX,
        int areaMinY,
        int areaWidth,
        int areaHeight,
        int minPixelsPerBatch,
        bool allowAccessToLoadingChunks,
        ScheduleChunkJobDelegate onScheduleJob,
        List<JobHandle> jobHandles);
}
