using Sandspan.Sand.Chunks;

namespace Sandspan.Sand.LevelLoading;

/// <summary>
/// The filling of a chunk from its level's part image. It lives with the level loader, which
/// fills chunks, so that the chunks folder does not import the loader's.
/// </summary>
public static class ChunkImageLoading
{
    /// <summary>Starts filling the chunk from the level's part image; the loader reports back through <see cref="PixelWorldChunk.onComplete"/>.</summary>
    public static void LoadFromImage(this PixelWorldChunk chunk, int level, int chunkX, int chunkY)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        chunk.BeginLoading();
        LevelInfo.LoadImageIntoChunk(level, chunkX, chunkY, chunk, chunk.onComplete);
    }
}
