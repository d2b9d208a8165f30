using Sandspan.Engine.Mathematics;

namespace Sandspan.Sand.Brushes;

/// <summary>
/// Pixel offsets covered by a brush, computed once per distinct brush and kept for the whole run.
/// The drawing code asks with the initial offset (0, 0), so the cache stays a handful of entries.
/// </summary>
public static class PixelWorldBrushShapeUtils
{
    // Never cleared, only appended to. Drawing runs on a host's main thread, but several hosts may
    // run on their own threads in one process, so the few accesses take a lock.
    private static readonly List<Brush> CachedBrushes = new();
    private static readonly Lock CacheLock = new();

    /// <summary>
    /// The offsets covered by the brush, each shifted by the initial offset. The list is the cached
    /// one shared by all callers and is read only.
    /// </summary>
    public static IReadOnlyList<Vec2Int> GetBrushPixelOffsets(PixelWorldBrushShape shape, int size, int initialOffsetX, int initialOffsetY)
    {
        lock (CacheLock)
        {
            var cached = findCached(shape, size, initialOffsetX, initialOffsetY);
            if (cached is not null)
            {
                return cached.Offsets;
            }

            var offsets = buildOffsets(shape, size, initialOffsetX, initialOffsetY);
            CachedBrushes.Add(new Brush(shape, size, initialOffsetX, initialOffsetY, offsets));
            return offsets;
        }
    }

    /// <summary>The first cached brush whose four values all match, or null.</summary>
    internal static Brush? getBrush(PixelWorldBrushShape shape, int size, int initialOffsetX, int initialOffsetY)
    {
        lock (CacheLock)
        {
            return findCached(shape, size, initialOffsetX, initialOffsetY);
        }
    }

    private static Brush? findCached(PixelWorldBrushShape shape, int size, int initialOffsetX, int initialOffsetY)
    {
        foreach (var brush in CachedBrushes)
        {
            if (brush.Shape == shape && brush.Size == size && brush.InitialOffsetX == initialOffsetX && brush.InitialOffsetY == initialOffsetY)
            {
                return brush;
            }
        }
        return null;
    }

    private static IReadOnlyList<Vec2Int> buildOffsets(PixelWorldBrushShape shape, int size, int ix, int iy)
    {
        var list = new List<Vec2Int>();
        switch (shape)
        {
            case PixelWorldBrushShape.SinglePixel:
                list.Add(new Vec2Int(ix, iy));
                break;
            case PixelWorldBrushShape.Quad:
            case PixelWorldBrushShape.Circle when size <= 2:
                addSquare(list, size, ix, iy);
                break;
            case PixelWorldBrushShape.Circle:
                addCircle(list, size, ix, iy);
                break;
            default:
                break;
        }
        return list.AsReadOnly();
    }

    // An even size reaches one pixel further toward negative coordinates (size 4: -2 ... 1).
    private static void addSquare(List<Vec2Int> list, int size, int ix, int iy)
    {
        var h = size / 2;
        for (var i = 0; i < size; i++)
        {
            for (var j = 0; j < size; j++)
            {
                list.Add(new Vec2Int(ix - h + i, iy - h + j));
            }
        }
    }

    private static void addCircle(List<Vec2Int> list, int size, int ix, int iy)
    {
        var r = size / 2;
        var r2 = (float)r * r;
        for (var i = 0; i < size; i++)
        {
            for (var j = 0; j < size; j++)
            {
                float di = i - r;
                float dj = j - r;
                if ((di * di) + (dj * dj) < r2)
                {
                    list.Add(new Vec2Int(ix - r + i, iy - r + j));
                }
            }
        }
    }
}
