using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.World;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// The part of the sandbox world that a creation holds: every chunk of the level's part images,
/// one image pixel per world pixel, the bottom row first as textures keep them.
/// </summary>
public readonly record struct CreationExtent(int MinChunkX, int MinChunkY, int ChunksX, int ChunksY, int ChunkWidth, int ChunkHeight)
{
    public int Width => ChunksX * ChunkWidth;
    public int Height => ChunksY * ChunkHeight;
    public int XMin => MinChunkX * ChunkWidth;
    public int YMin => MinChunkY * ChunkHeight;
    public int XMax => XMin + Width;
    public int YMax => YMin + Height;

    /// <summary>The chunks that the level's parts cover.</summary>
    public static CreationExtent Of(LevelInfo level, int chunkWidth, int chunkHeight)
    {
        if (level.Parts.Count == 0)
        {
            return new CreationExtent(0, 0, 1, 1, chunkWidth, chunkHeight);
        }
        var minX = level.Parts.Min(p => p.Coordinates.X);
        var minY = level.Parts.Min(p => p.Coordinates.Y);
        var maxX = level.Parts.Max(p => p.Coordinates.X);
        var maxY = level.Parts.Max(p => p.Coordinates.Y);
        return new CreationExtent(minX, minY, maxX - minX + 1, maxY - minY + 1, chunkWidth, chunkHeight);
    }

    /// <summary>Starts loading every chunk of the extent that the world has not loaded yet.</summary>
    public void LoadChunks(PixelWorld world)
    {
        foreach (var chunk in Chunks(world))
        {
            if (!chunk.IsLoading && !chunk.LoadingFinished)
            {
                chunk.LoadFromImage(world.Level, chunk.X, chunk.Y);
            }
        }
    }

    /// <summary>True when every chunk of the extent has finished loading.</summary>
    public bool ChunksLoaded(PixelWorld world)
    {
        for (var cy = MinChunkY; cy < MinChunkY + ChunksY; cy++)
        {
            for (var cx = MinChunkX; cx < MinChunkX + ChunksX; cx++)
            {
                if (!world.ChunkCache.Chunks.TryGetValue(new Vec2Int(cx, cy), out var c) || c is not { LoadingFinished: true, HasPixels: true })
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>The world as a level image: each pixel in its material's image colour, empty cells transparent.</summary>
    public Rgba32[] Capture(PixelWorld world, ReadOnlySpan<PixelMaterial> materials)
    {
        var picture = new Rgba32[Width * Height];
        foreach (var chunk in Chunks(world))
        {
            var pixels = chunk.Pixels.AsSpan();
            var ox = chunk.XMin - XMin;
            var oy = chunk.YMin - YMin;
            for (var y = 0; y < ChunkHeight; y++)
            {
                for (var x = 0; x < ChunkWidth; x++)
                {
                    ref readonly var p = ref pixels[(y * ChunkWidth) + x];
                    var index = p.materialIndex;
                    picture[((oy + y) * Width) + ox + x] = p.hasValue != 0 && index > 0 && index < materials.Length
                        ? Opaque(materials[index].colorInImage)
                        : default;
                }
            }
        }
        return picture;
    }

    /// <summary>Fills every chunk of the extent from a level image of the extent's size, as the level loader fills a chunk from its part.</summary>
    public void Apply(PixelWorld world, Rgba32[] picture, NativeArray<PixelMaterial> materials)
    {
        if (picture.Length != Width * Height)
        {
            throw new ArgumentException($"A creation of {Width} x {Height} needs {Width * Height} pixels, not {picture.Length}.", nameof(picture));
        }
        using var part = new NativeArray<Rgba32>(ChunkWidth * ChunkHeight, Allocator.Temp);
        foreach (var chunk in Chunks(world))
        {
            var dst = part.AsSpan();
            var ox = chunk.XMin - XMin;
            var oy = chunk.YMin - YMin;
            for (var y = 0; y < ChunkHeight; y++)
            {
                picture.AsSpan(((oy + y) * Width) + ox, ChunkWidth).CopyTo(dst.Slice(y * ChunkWidth, ChunkWidth));
            }
            new LevelPartImageToChunkJob
            {
                RandomSeed = Sand.Support.JobUtils.GetRandomSeed(),
                Materials = materials,
                TextureWidth = ChunkWidth,
                TexturePixelsColors = part,
                XMinInPixelWorld = chunk.XMin,
                YMinInPixelWorld = chunk.YMin,
                ChunkPixels = chunk.Pixels,
            }.Execute();
            chunk.finishLoading(true);
        }
        // Strokes queued before the load belong to the old world.
        world.GetAllPixelsToDraw().Clear();
    }

    private static Rgba32 Opaque(Rgba32 c) => new(c.R, c.G, c.B);

    private List<PixelWorldChunk> Chunks(PixelWorld world)
    {
        var list = new List<PixelWorldChunk>(ChunksX * ChunksY);
        for (var cy = MinChunkY; cy < MinChunkY + ChunksY; cy++)
        {
            for (var cx = MinChunkX; cx < MinChunkX + ChunksX; cx++)
            {
                list.Add(world.ChunkCache.GetOrCreate(cx, cy, ChunkWidth, ChunkHeight));
            }
        }
        return list;
    }
}
