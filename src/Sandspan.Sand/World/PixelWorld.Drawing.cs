using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Timing;
using Sandspan.Sand.Brushes;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.World;

/// <summary>
/// Drawing into and reading from the world. Writes are queued and applied by the frame step
/// after the frame's simulation; reads see the chunks as they are now.
/// </summary>
public partial class PixelWorld
{
    /// <summary>Default bound of the draw queue; far more than any frame of play draws.</summary>
    public const int DefaultMaxPixelsToDraw = 1 << 18;

    /// <summary>Default bound of the wake-up queue (eight wake-ups per drawn pixel).</summary>
    public const int DefaultMaxPixelsToWakeUp = 1 << 21;

    private int _lastQueueWarningFrame = -1;

    /// <summary>
    /// Entries aimed at cells that no loaded chunk covers stay queued; past this many the oldest
    /// are dropped so that the queue cannot grow without end.
    /// </summary>
    public int MaxPixelsToDraw { get; set; } = DefaultMaxPixelsToDraw;

    public int MaxPixelsToWakeUp { get; set; } = DefaultMaxPixelsToWakeUp;

    /// <summary>Wake-ups waiting for a loaded chunk to take them.</summary>
    public int QueuedWakeUps => _pixelsToWakeUp.Count;

    /// <summary>Queues a pixel of the material at (floor x, floor y); nothing when the cell already has it.</summary>
    public void DrawPixelAt(float x, float y, PixelMaterialId materialId)
    {
        if (!LoadSucceeded)
        {
            return;
        }
        var levelInfo = LevelInfo.GetLoadedLevelInfo(Level);
        if (levelInfo?.Materials is not { HasNativeMaterials: true } table)
        {
            return;
        }
        var materials = table.NativeMaterials.AsSpan();
        if (tryGetPixelFromChunks(x, y, out var current) && current.materialIndex == PixelFactory.IndexOf(materials, materialId))
        {
            return;
        }
        var pixel = PixelFactory.CreatePixel(floorToInt(x), floorToInt(y), materialId == PixelMaterialId.Empty, true, materials, materialId, ref RandomNumberGenerator);
        _pixelsToDraw.Add(pixel);
        boundQueue(_pixelsToDraw, MaxPixelsToDraw, "draw");
        WakeUpNeighbours(x, y);
    }

    public void DrawPixelAt(Vec3 pos, PixelMaterialId materialId) => DrawPixelAt(pos.X, pos.Y, materialId);

    /// <summary>Same as drawing; the board removes pixels by drawing <see cref="PixelMaterialId.Empty"/>.</summary>
    public void RemovePixelAt(float x, float y, PixelMaterialId materialId) => DrawPixelAt(x, y, materialId);

    /// <summary>A brush stamp centred by the brush offsets; a single-pixel brush ignores its size.</summary>
    public void DrawBrushAt(PixelWorldBrushShape shape, int brushSize, float x, float y, PixelMaterialId materialId)
    {
        if (shape == PixelWorldBrushShape.SinglePixel)
        {
            DrawPixelAt(x, y, materialId);
            return;
        }
        var offsets = PixelWorldBrushShapeUtils.GetBrushPixelOffsets(shape, brushSize, 0, 0);
        for (var i = 0; i < offsets.Count; i++)
        {
            var o = offsets[i];
            DrawPixelAt(x + o.X, y + o.Y, materialId);
        }
    }

    public void DrawLine(PixelWorldBrushShape shape, int brushSize, float x0, float y0, float x1, float y1, PixelMaterialId materialId) =>
        DrawLine(shape, brushSize, floorToInt(x0), floorToInt(y0), floorToInt(x1), floorToInt(y1), materialId);

    /// <summary>
    /// Stamps the brush along the line. Straight horizontal and vertical lines leave out their end
    /// point: a stroke drawn segment by segment gets it as the start of the next segment.
    /// </summary>
    public void DrawLine(PixelWorldBrushShape shape, int brushSize, int x0, int y0, int x1, int y1, PixelMaterialId materialId)
    {
        if (Math.Abs(x0 - x1) <= 1 && Math.Abs(y0 - y1) <= 1)
        {
            DrawBrushAt(shape, brushSize, x0, y0, materialId);
            DrawBrushAt(shape, brushSize, x1, y1, materialId);
            return;
        }
        if (x0 == x1)
        {
            var sy = y1 > y0 ? 1 : -1;
            for (var k = 0; k < Math.Abs(y1 - y0); k++)
            {
                DrawBrushAt(shape, brushSize, x0, y0 + (sy * k), materialId);
            }
            return;
        }
        if (y0 == y1)
        {
            var sx = x1 > x0 ? 1 : -1;
            for (var k = 0; k < Math.Abs(x1 - x0); k++)
            {
                DrawBrushAt(shape, brushSize, x0 + (sx * k), y0, materialId);
            }
            return;
        }

        var adx = Math.Abs(x1 - x0);
        var ady = Math.Abs(y1 - y0);
        var steep = ady > adx;
        var major = Math.Max(adx, ady);
        var minor = Math.Min(adx, ady);
        var xSign = x1 > x0 ? 1 : -1;
        var ySign = y1 > y0 ? 1 : -1;
        var error = major / 2;
        var m = 0;
        for (var i = 0; i <= major; i++)
        {
            var px = x0 + (xSign * (steep ? m : i));
            var py = y0 + (ySign * (steep ? i : m));
            DrawBrushAt(shape, brushSize, px, py, materialId);
            error -= minor;
            if (error < 0)
            {
                error += major;
                m += 1;
            }
        }
    }

    /// <summary>
    /// Queues the eight neighbours of the position for waking. A cell already queued is not
    /// queued again: waking it twice does what waking it once does, and a cell no loaded chunk
    /// holds yet would otherwise gather an entry for every draw beside it.
    /// </summary>
    public void WakeUpNeighbours(float x, float y)
    {
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dy = -1; dy <= 1; dy++)
            {
                var pos = new Vec2(x + dx, y + dy);
                if ((dx != 0 || dy != 0) && _wakeUpCells.Add(cellOf(pos)))
                {
                    _pixelsToWakeUp.Add(pos);
                }
            }
        }
        if (boundQueue(_pixelsToWakeUp, MaxPixelsToWakeUp, "wake-up"))
        {
            // The oldest entries went: those kept are no longer the first ones.
            _wakeUpsKept = 0;
            _wakeUpCells.Clear();
            foreach (var pos in _pixelsToWakeUp)
            {
                _wakeUpCells.Add(cellOf(pos));
            }
        }
    }

    private static Vec2Int cellOf(Vec2 pos) => new(floorToInt(pos.X), floorToInt(pos.Y));

    /// <summary>A copy of the pixel at (floor x, floor y) when a loaded chunk holds it.</summary>
    public bool TryGetPixelAt(float x, float y, out Pixel pixel) => tryGetPixelFromChunks(x, y, out pixel);

    public bool TryGetPixelAt(Vec3 pos, out Pixel pixel) => tryGetPixelFromChunks(pos.X, pos.Y, out pixel);

    /// <summary>The material index at the position, or -1 when no loaded chunk holds it.</summary>
    public int GetMaterialIndexAt(float x, float y) => tryGetPixelFromChunks(x, y, out var pixel) ? pixel.materialIndex : -1;

    /// <summary>The draw queue itself (not a copy).</summary>
    public List<Pixel> GetAllPixelsToDraw() => _pixelsToDraw;

    internal bool tryGetPixelFromChunks(float x, float y, out Pixel pixel)
    {
        var xi = floorToInt(x);
        var yi = floorToInt(y);
        var chunk = findLoadedChunk(xi, yi);
        if (chunk is null)
        {
            pixel = new Pixel { x = xi, y = yi };
            return false;
        }
        // Only a read of a chunk needs it to hold what the steps did.
        ensureChunksSynced();
        pixel = chunk.Pixels[PixelWorldChunk.CoordinatesToIndex(xi - chunk.XMin, yi - chunk.YMin, chunk.Width)];
        return true;
    }

    internal bool trySetPixelInChunks(ref Pixel pixel)
    {
        var chunk = findLoadedChunk(pixel.x, pixel.y);
        if (chunk is null)
        {
            return false;
        }
        ensureChunksSynced();
        chunk.Pixels[PixelWorldChunk.CoordinatesToIndex(pixel.x - chunk.XMin, pixel.y - chunk.YMin, chunk.Width)] = pixel;
        markCanvasChanged(pixel.x, pixel.y, pixel.x + 1, pixel.y + 1);
        bringInBeforeNextStep(pixel.x, pixel.y);
        return true;
    }

    // The wake-ups at the front of the queue that found no loaded chunk, and the chunks then.
    private readonly ChunksSeen _wakeUpChunks = new();
    private int _wakeUpsKept;

    // The cells of the queued wake-ups, each queued once.
    private readonly HashSet<Vec2Int> _wakeUpCells = new();

    /// <summary>
    /// Writes the queued pixels into the chunks, last queued first so that the first queued for a
    /// cell ends in it, then wakes the queued positions. Entries that no loaded chunk covers stay
    /// queued, except wake-ups in a chunk whose load failed: nothing there is loaded while the
    /// level is, so no chunk can ever take them. Reports whether the draw queue held any pixel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    partial void copyPixelScheduledForDrawing(ref bool queueHadPixels)
    {
        var n = _pixelsToDraw.Count;
        var queue = CollectionsMarshal.AsSpan(_pixelsToDraw);
        for (var i = n - 1; i >= 0; i--)
        {
            trySetPixelInChunks(ref queue[i]);
        }
        // Chunk lookup depends only on the position, so what was written can be told apart again.
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            if (findLoadedChunk(queue[i].x, queue[i].y) is null)
            {
                queue[kept++] = queue[i];
            }
        }
        _pixelsToDraw.RemoveRange(kept, n - kept);

        var wakeUps = CollectionsMarshal.AsSpan(_pixelsToWakeUp);
        // The entries kept last time lie where no loaded chunk was; while the chunks stay as they
        // were they are kept again without a look.
        var keptWakeUps = _wakeUpChunks.SameAs(ActiveChunks) ? Math.Min(_wakeUpsKept, wakeUps.Length) : 0;
        for (var i = keptWakeUps; i < wakeUps.Length; i++)
        {
            var pos = wakeUps[i];
            if (tryGetPixelFromChunks(pos.X, pos.Y, out var pixel))
            {
                pixel.sleepCounter = Pixel.SleepCounterResetValue;
                trySetPixelInChunks(ref pixel);
                _wakeUpCells.Remove(cellOf(pos));
            }
            else if (inFailedChunk(cellOf(pos)))
            {
                _wakeUpCells.Remove(cellOf(pos));
            }
            else
            {
                wakeUps[keptWakeUps++] = pos;
            }
        }
        _pixelsToWakeUp.RemoveRange(keptWakeUps, wakeUps.Length - keptWakeUps);
        _wakeUpsKept = keptWakeUps;
        _wakeUpChunks.Remember(ActiveChunks);
        queueHadPixels = n > 0;
    }

    /// <summary>Whether the cell lies in a chunk of the cache whose load failed; it stays so until the level unloads.</summary>
    private bool inFailedChunk(Vec2Int cell) =>
        ChunkWidth > 0 && ChunkHeight > 0
        && ChunkCache.Chunks.TryGetValue(new Vec2Int((int)Math.Floor(cell.X / (double)ChunkWidth), (int)Math.Floor(cell.Y / (double)ChunkHeight)), out var chunk)
        && chunk is { LoadFailed: true };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private PixelWorldChunk? findLoadedChunk(int x, int y)
    {
        var chunks = ActiveChunks;
        for (var i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (chunk.LoadSucceeded && chunk.Contains(x, y))
            {
                return chunk;
            }
        }
        return null;
    }

    // Drops the oldest entries once a queue passes its bound by a quarter, so the trim (a move of
    // the whole list) is rare; warns at most once per frame. Says whether it dropped any.
    private bool boundQueue<T>(List<T> queue, int max, string name)
    {
        var limit = Math.Max(max, 0);
        if (queue.Count <= limit + (limit / 4))
        {
            return false;
        }
        var dropped = queue.Count - limit;
        queue.RemoveRange(0, dropped);
        var frame = Time.frameCount;
        if (frame != _lastQueueWarningFrame)
        {
            _lastQueueWarningFrame = frame;
            Log.Warning($"DevaZare: The {name} queue passed {limit} entries; dropped the {dropped} oldest, aimed at cells no loaded chunk covers.");
        }
        return true;
    }

    private static int floorToInt(float v) => (int)MathF.Floor(v);
}
