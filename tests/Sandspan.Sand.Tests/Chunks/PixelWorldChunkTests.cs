/*
 * Checks how world pixels are stored in chunks, found through the chunk cache, and copied between
 * a chunk and a wider buffer. The first two tests go through the cache, which creates chunks on
 * demand under their chunk coordinates; the other two build a chunk directly and run the copy jobs
 * on it. Chunk and buffer are both laid out row by row, so a cell sits at y times the width plus
 * x. Each test releases its chunks in a finally block, so a failing assertion does not leave them
 * behind.
 */
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Tests.Chunks;

public class PixelWorldChunkTests
{
    [Fact]
    public void Negative_chunk_coordinates_cover_the_pixels_left_of_the_origin()
    {
        var cache = new PixelWorldChunkCache();
        try
        {
            // Division must round down, not toward zero: pixel x -1 belongs to chunk -1, which
            // spans x -64..-1, while truncation would put it into chunk 0.
            var chunk = cache.GetOrCreateByPixelPos(-1, 5, 64, 64);
            Assert.Equal((-1, 0), (chunk.X, chunk.Y));
            Assert.True(chunk.Contains(-64, 0));
            Assert.False(chunk.Contains(0, 0));
            // A new chunk already knows the world position of its cells, although none has a value
            // or counts as loaded.
            var p = chunk.GetPixel(-64, 63);
            Assert.Equal((-64, 63, 0, 0), (p.x, p.y, (int)p.hasValue, (int)p.isLoaded));
            Assert.All(chunk.Pixels.ToArray(), q => Assert.True(chunk.Contains(q.x, q.y)));
            Assert.False(chunk.TryGetPixel(0, 0, out var outside));
            Assert.Equal(default, outside);
            Assert.False(chunk.TrySetPixel(new Pixel { x = 5, y = 5, hasValue = 1 }));
            // 130 = 2 * 64 + 2, so the index splits into column 2 of row 2 and converts back to
            // 130.
            PixelWorldChunk.IndexToCoordinates(130, 64, out var ix, out var iy);
            Assert.Equal((2, 2, 130), (ix, iy, PixelWorldChunk.CoordinatesToIndex(2, 2, 64)));
        }
        finally
        {
            cache.Clear();
        }
    }

    [Fact]
    public void The_cache_replaces_null_entries_counts_failed_loads_and_keeps_the_first_chunk_added()
    {
        var cache = new PixelWorldChunkCache();
        try
        {
            // A key that is present with a null value has to count as missing, or the caller would
            // get null back.
            cache.Chunks[new Vec2Int(2, 2)] = null;
            var created = cache.GetOrCreate(2, 2, 8, 8);
            Assert.Same(created, cache.Chunks[new Vec2Int(2, 2)]);

            var duplicate = new PixelWorldChunk();
            duplicate.Initialize(2, 2, 8, 8);
            cache.Add(duplicate);
            Assert.Same(created, cache.Chunks[new Vec2Int(2, 2)]);
            // The cache refused this chunk, so the test still owns it; the second call checks that
            // disposing twice does no harm.
            duplicate.Dispose();
            duplicate.Dispose();

            var failed = cache.GetOrCreate(3, 2, 8, 8);
            // This chunk never finishes loading, so of the three chunks the count of 2 takes in
            // the failed and the successful one.
            cache.GetOrCreate(4, 2, 8, 8);
            failed.finishLoading(false);
            created.finishLoading(true);
            Assert.Equal(2, cache.CountLoadedChunks());
        }
        finally
        {
            cache.Clear();
        }
    }

    [Fact]
    public void Copying_into_the_buffer_and_back_restores_the_chunk_with_loaded_pixels_scheduled()
    {
        var chunk = new PixelWorldChunk();
        chunk.Initialize(-1, 2, 16, 8);
        using var buffer = new NativeArray<Pixel>(20 * 12, Allocator.Temp);
        try
        {
            for (var i = 0; i < chunk.Pixels.Length; i++)
            {
                // The ref local writes into the chunk's own storage. Health equals the index,
                // which makes a cell copied to a wrong place visible.
                ref var p = ref chunk.Pixels[i];
                p.isLoaded = (byte)(i % 3 == 0 ? 0 : 1);
                p.materialIndex = i % 5;
                p.health = i;
            }
            var original = chunk.Pixels.ToArray();

            // The maxima are exclusive: columns 2..13 and rows 1..6, 12 by 6 cells, land in buffer
            // columns 5..16 and rows 3..8.
            new PixelWorldCopyFromChunkToBufferJob
            {
                PixelsInChunk = chunk.Pixels, ChunkWidth = 16, XMinInChunk = 2, XMaxInChunk = 14, YMinInChunk = 1, YMaxInChunk = 7,
                BufferWidth = 20, XMinInBuffer = 5, YMinInBuffer = 3, Buffer = buffer,
            }.Schedule().Complete();
            var inBuffer = buffer[(20 * 3) + 5];
            Assert.Equal(original[(1 * 16) + 2].health, inBuffer.health);
            Assert.Equal(original[(1 * 16) + 2].isLoaded, inBuffer.simulationScheduled);

            // Without clearing, the comparison below would pass even if the copy back wrote
            // nothing.
            chunk.ClearPixels();
            new PixelWorldCopyFromBufferToChunkJob
            {
                Buffer = buffer, BufferWidth = 20, XMinInBuffer = 5, YMinInBuffer = 3, ChunkWidth = 16,
                XMinInChunk = 2, XMaxInChunk = 14, YMinInChunk = 1, YMaxInChunk = 7, PixelsInChunk = chunk.Pixels,
            }.Schedule().Complete();

            for (var y = 1; y < 7; y++)
            {
                for (var x = 2; x < 14; x++)
                {
                    var expected = original[(y * 16) + x];
                    // The trip changes one field: simulationScheduled takes over the value of
                    // isLoaded on the way into the buffer.
                    expected.simulationScheduled = expected.isLoaded;
                    Assert.Equal(expected, chunk.GetPixelAtChunkPos(x, y));
                }
            }
            // Outside the rectangle the cleared chunk stayed empty.
            Assert.Equal(0, chunk.GetPixelAtChunkPos(0, 0).materialIndex);
        }
        finally
        {
            chunk.Dispose();
        }
    }

    [Fact]
    public void A_copy_rectangle_outside_the_arrays_is_refused_before_any_write()
    {
        var chunk = new PixelWorldChunk();
        chunk.Initialize(0, 0, 8, 8);
        using var buffer = new NativeArray<Pixel>(8 * 8, Allocator.Temp);
        try
        {
            // Eight columns starting at buffer column 4 would end at column 11 of a buffer that is
            // 8 wide.
            var job = new PixelWorldCopyFromChunkToBufferJob
            {
                PixelsInChunk = chunk.Pixels, ChunkWidth = 8, XMinInChunk = 0, XMaxInChunk = 8, YMinInChunk = 0, YMaxInChunk = 8,
                BufferWidth = 8, XMinInBuffer = 4, YMinInBuffer = 0, Buffer = buffer,
            };
            Assert.Throws<ArgumentOutOfRangeException>(() => job.Schedule().Complete());
        }
        finally
        {
            chunk.Dispose();
        }
    }
}
