using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Chunks;

/// <summary>
/// A fixed-size block of world pixels with its own native array, row by row from the bottom.
/// Chunk (X, Y) covers x in [X × Width, (X + 1) × Width) and y in [Y × Height, (Y + 1) × Height).
/// Accessors do not check bounds unless their name starts with Try or they are <see cref="Contains"/>.
/// </summary>
public sealed class PixelWorldChunk : IDisposable
{
    public NativeArray<Pixel> Pixels;
    public bool LoadingFinished;
    public bool LoadSucceeded;
    public bool LoadFailed;
    private bool _pixelsHaveValue;

    /// <summary>The world's simulation buffer holds this chunk's pixels (copied in after its load finished).</summary>
    internal bool InSimulationBuffer;

    public bool IsLoading { get; private set; }
    public int X { get; private set; }
    public int Y { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    public int XMin => X * Width;
    public int YMin => Y * Height;

    /// <summary>Exclusive.</summary>
    public int XMax => (X + 1) * Width;

    /// <summary>Exclusive.</summary>
    public int YMax => (Y + 1) * Height;

    public bool HasPixels => _pixelsHaveValue;

    public void Initialize(int chunkX, int chunkY, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        FreePixels();
        InSimulationBuffer = false;
        X = chunkX;
        Y = chunkY;
        Width = width;
        Height = height;
        Pixels = new NativeArray<Pixel>(width * height, Allocator.Persistent);
        ClearPixels();
        _pixelsHaveValue = true;
    }

    /// <summary>Empties every cell (not loaded) and waits, so the chunk is ready on return.</summary>
    public void ClearPixels()
    {
        var job = new InitEmptyChunkJob
        {
            Width = Width,
            Height = Height,
            XMinInPixelWorld = XMin,
            YMinInPixelWorld = YMin,
            ChunkPixels = Pixels,
        };
        job.Schedule().Complete();
    }

    /// <summary>Clears the colours only; materials and state stay.</summary>
    public void Clear() => Clear(new Rgba32(0, 0, 0, 0));

    public void Clear(Rgba32 clearColor)
    {
        foreach (ref var p in Pixels.AsSpan())
        {
            p.r = clearColor.R;
            p.g = clearColor.G;
            p.b = clearColor.B;
            p.a = clearColor.A;
        }
    }

    public bool Contains(int xInPixelWorld, int yInPixelWorld) =>
        xInPixelWorld >= XMin && xInPixelWorld < XMax && yInPixelWorld >= YMin && yInPixelWorld < YMax;

    public void WorldToChunkPos(int xInPixelWorld, int yInPixelWorld, out int xInChunk, out int yInChunk)
    {
        xInChunk = xInPixelWorld - XMin;
        yInChunk = yInPixelWorld - YMin;
    }

    public void ChunkToWorldPos(int xInChunk, int yInChunk, out int xInPixelWorld, out int yInPixelWorld)
    {
        xInPixelWorld = xInChunk + XMin;
        yInPixelWorld = yInChunk + YMin;
    }

    public Pixel GetPixel(int xInWorld, int yInWorld) => Pixels[CoordinatesToIndex(xInWorld - XMin, yInWorld - YMin, Width)];

    public bool TryGetPixel(int xInWorld, int yInWorld, out Pixel pixel)
    {
        if (!Contains(xInWorld, yInWorld))
        {
            pixel = default;
            return false;
        }
        pixel = GetPixel(xInWorld, yInWorld);
        return true;
    }

    public Pixel GetPixelAtChunkPos(int xInChunk, int yInChunk) => Pixels[CoordinatesToIndex(xInChunk, yInChunk, Width)];

    public Pixel GetPixelAtChunkIndex(int indexInChunk) => Pixels[indexInChunk];

    /// <summary>Stores the pixel at the cell of its own x and y.</summary>
    public void SetPixel(in Pixel pixel) => Pixels[CoordinatesToIndex(pixel.x - XMin, pixel.y - YMin, Width)] = pixel;

    public bool TrySetPixel(in Pixel pixel)
    {
        if (!Contains(pixel.x, pixel.y))
        {
            return false;
        }
        SetPixel(pixel);
        return true;
    }

    /// <summary>Stores the pixel at that chunk position; its own x and y are left as they are.</summary>
    public void SetPixelAtChunkPos(int xInChunk, int yInChunk, in Pixel pixel) => Pixels[CoordinatesToIndex(xInChunk, yInChunk, Width)] = pixel;

    /// <summary>
    /// Marks the chunk as loading, before a loader fills it (the level loader's
    /// <c>LoadFromImage</c>); the loader reports back through <see cref="onComplete"/>.
    /// </summary>
    public void BeginLoading()
    {
        IsLoading = true;
        InSimulationBuffer = false;
        LoadingFinished = false;
        LoadSucceeded = false;
        LoadFailed = false;
    }

    public void onComplete(bool success) => finishLoading(success);

    public void finishLoading(bool success)
    {
        IsLoading = false;
        LoadingFinished = true;
        LoadSucceeded = success;
        LoadFailed = !success;
    }

    /// <summary>Chunks are level content; nothing is persisted.</summary>
    public void Save()
    {
    }

    public void Dispose()
    {
        FreePixels();
    }

    private void FreePixels()
    {
        if (_pixelsHaveValue && Pixels.IsCreated)
        {
            Pixels.Dispose();
        }
        Pixels = default;
        _pixelsHaveValue = false;
    }

    public static int CoordinatesToIndex(int x, int y, int width) => (y * width) + x;

    public static void IndexToCoordinates(int index, int width, out int x, out int y)
    {
        y = index / width;
        x = index - (y * width);
    }

    public static Pixel GetPixelAtChunkPos(NativeArray<Pixel> pixels, int width, int xInChunk, int yInChunk) =>
        pixels[(yInChunk * width) + xInChunk];

    public static void SetPixelAtChunkPos(NativeArray<Pixel> pixels, int width, int xInChunk, int yInChunk, in Pixel pixel) =>
        pixels[(yInChunk * width) + xInChunk] = pixel;

    public static void GetPixelColorAtChunkPos(NativeArray<Pixel> pixels, int width, int xInChunk, int yInChunk, out byte r, out byte g, out byte b, out byte a)
    {
        ref var p = ref pixels[(yInChunk * width) + xInChunk];
        r = p.r;
        g = p.g;
        b = p.b;
        a = p.a;
    }
}
