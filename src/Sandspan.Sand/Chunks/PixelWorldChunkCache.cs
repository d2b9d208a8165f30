/*
 * Maps chunk coordinates to chunks, creating and initializing a chunk on the first request and
 * handing out the stored instance afterwards.
 */
using Sandspan.Engine.Mathematics;

namespace Sandspan.Sand.Chunks;

/// <summary>Every chunk created so far, by chunk coordinates. Owns the chunks it holds.</summary>
public sealed class PixelWorldChunkCache
{
    public Dictionary<Vec2Int, PixelWorldChunk?> Chunks { get; } = new();

    public PixelWorldChunk GetOrCreate(int x, int y, int width, int height)
    {
        var key = new Vec2Int(x, y);
        if (Chunks.TryGetValue(key, out var existing))
        {
            // The width and height passed in matter only for a new chunk; a stored null counts as
            // missing and is replaced.
            if (existing is not null)
            {
                return existing;
            }
            Chunks.Remove(key);
        }
        var chunk = new PixelWorldChunk();
        chunk.Initialize(x, y, width, height);
        Chunks[key] = chunk;
        return chunk;
    }

    /// <summary>
    /// Floors instead of truncating, so that negative positions land in the right chunk: x = -1
    /// with width 64 gives chunk -1, where integer division would give 0.
    /// </summary>
    public PixelWorldChunk GetOrCreateByPixelPos(int xInPixels, int yInPixels, int width, int height) =>
        GetOrCreate((int)Math.Floor(xInPixels / (double)width), (int)Math.Floor(yInPixels / (double)height), width, height);

    /// <summary>Keeps the stored chunk when the coordinates are taken.</summary>
    public void Add(PixelWorldChunk chunk)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        Chunks.TryAdd(new Vec2Int(chunk.X, chunk.Y), chunk);
    }

    /// <summary>Chunks whose load ended, either way.</summary>
    public int CountLoadedChunks()
    {
        var n = 0;
        foreach (var chunk in Chunks.Values)
        {
            if (chunk is not null && (chunk.LoadSucceeded || chunk.LoadFailed))
            {
                n++;
            }
        }
        return n;
    }

    public void Clear()
    {
        // Disposing frees each chunk's native array, so references handed out earlier have no
        // pixels afterwards.
        foreach (var chunk in Chunks.Values)
        {
            chunk?.Dispose();
        }
        Chunks.Clear();
    }
}
