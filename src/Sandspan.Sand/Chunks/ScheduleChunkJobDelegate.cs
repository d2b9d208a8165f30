using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Chunks;

/// <summary>
/// Schedules one job for a piece of a chunk and appends its handle. All maxima are exclusive;
/// the area is the rectangle (buffer or canvas) that the piece maps onto.
/// </summary>
public delegate void ScheduleChunkJobDelegate(
    List<JobHandle> jobHandles,
    NativeArray<Pixel> chunkPixels,
    int chunkWidth,
    int chunkHeight,
    int xMinInChunk,
    int xMaxInChunk,
    int yMinInChunk,
    int yMaxInChunk,
    int areaWidth,
    int areaHeight,
    int xMinInArea,
    int xMaxInArea,
    int yMinInArea,
    int yMaxInArea,
    int xMinInWorld,
    int yMinInWorld);
