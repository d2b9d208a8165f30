using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Support;

namespace Sandspan.Sand.Chunks;

/// <summary>Fills a chunk with empty, not loaded cells that know their world position.</summary>
public struct InitEmptyChunkJob : IJob, IJobDisposable
{
    public int Width;
    public int Height;
    public int XMinInPixelWorld;
    public int YMinInPixelWorld;
    public NativeArray<Pixel> ChunkPixels;

    public readonly unsafe void Execute()
    {
        var pixels = ChunkPixels.GetUnsafePtr();
        for (var y = 0; y < Height; y++)
        {
            var row = pixels + (Width * y);
            for (var x = 0; x < Width; x++)
            {
                row[x] = new Pixel { x = XMinInPixelWorld + x, y = YMinInPixelWorld + y };
            }
        }
    }

    /// <summary>The array belongs to the chunk.</summary>
    public readonly void Dispose()
    {
    }
}
