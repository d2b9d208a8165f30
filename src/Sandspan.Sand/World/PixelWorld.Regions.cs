using Sandspan.Sand.Chunks;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.World;

/// <summary>Called with [x0, x1) x [y0, y1) in world cells whenever chunk cells there were written.</summary>
public delegate void PixelWorldCellsWrittenDelegate(int x0, int y0, int x1, int y1);

// Rectangles of pixels read from and written into the chunks whole, for tools that change much of
// the world at once (fills, undo, loading a picture): one pass over the chunk rows instead of a
// queued pixel per cell. Rectangles are in world cells, rows from the bottom.
public sealed partial class PixelWorld
{
    // Written since the last step, [x0, x1) x [y0, y1) in world cells.
    private readonly List<(int X0, int Y0, int X1, int Y1)> _rectsToBringIn = new();
    private bool _regionWritten;

    /// <summary>
    /// Told of every write into the chunks: the steps' changes (when they reach the chunks),
    /// drawing, wake-ups and <see cref="WriteRegion"/>. A rectangle may cover cells that kept their value.
    /// </summary>
    public PixelWorldCellsWrittenDelegate? CellsWritten { get; set; }

    /// <summary>
    /// Copies the cells of the rectangle into <paramref name="into"/> (row by row from the bottom)
    /// as the chunks hold them after every step so far; false, with those cells left as they were,
    /// when some cell lies in no loaded chunk.
    /// </summary>
    public bool ReadRegion(int minX, int minY, int width, int height, Span<Pixel> into)
    {
        checkRegion(width, height, into.Length);
        ensureChunksSynced();
        var covered = 0L;
        foreach (var chunk in ActiveChunks)
        {
            if (!chunk.LoadSucceeded || !overlap(chunk, minX, minY, width, height, out var x0, out var y0, out var x1, out var y1))
            {
                continue;
            }
            var pixels = chunk.Pixels.AsSpan();
            for (var y = y0; y < y1; y++)
            {
                pixels.Slice(((y - chunk.YMin) * chunk.Width) + (x0 - chunk.XMin), x1 - x0)
                    .CopyTo(into.Slice(((y - minY) * width) + (x0 - minX), x1 - x0));
            }
            covered += (long)(x1 - x0) * (y1 - y0);
        }
        return covered == (long)width * height;
    }

    /// <summary>
    /// Writes the rectangle's pixels (row by row from the bottom) into the loaded chunks, each at
    /// its cell, whose position it takes; cells no loaded chunk holds are left out. The next step
    /// simulates them and the next frame shows them, paused or not.
    /// </summary>
    public void WriteRegion(int minX, int minY, int width, int height, ReadOnlySpan<Pixel> pixels)
    {
        checkRegion(width, height, pixels.Length);
        ensureChunksSynced();
        foreach (var chunk in ActiveChunks)
        {
            if (!chunk.LoadSucceeded || !overlap(chunk, minX, minY, width, height, out var x0, out var y0, out var x1, out var y1))
            {
                continue;
            }
            var target = chunk.Pixels.AsSpan();
            for (var y = y0; y < y1; y++)
            {
                var row = target.Slice(((y - chunk.YMin) * chunk.Width) + (x0 - chunk.XMin), x1 - x0);
                pixels.Slice(((y - minY) * width) + (x0 - minX), x1 - x0).CopyTo(row);
                for (var i = 0; i < row.Length; i++)
                {
                    row[i].x = x0 + i;
                    row[i].y = y;
                }
            }
            markCanvasChanged(x0, y0, x1, y1);
            // A buffer that holds nothing yet takes every chunk whole before the next step anyway.
            if (_contentWidth > 0 && !ReferenceCopyEveryStep)
            {
                _rectsToBringIn.Add((x0, y0, x1, y1));
            }
        }
        _regionWritten = true;
    }

    /// <summary>Before a step: the rectangles written since the last one go from their chunks into the buffer, to be simulated.</summary>
    private void bringInRegions()
    {
        if (_rectsToBringIn.Count == 0)
        {
            return;
        }
        var buffer = _simulationBuffer.AsSpan();
        foreach (var (rx0, ry0, rx1, ry1) in _rectsToBringIn)
        {
            foreach (var chunk in ActiveChunks)
            {
                if (!chunk.InSimulationBuffer
                    || !overlap(chunk, rx0, ry0, rx1 - rx0, ry1 - ry0, out var x0, out var y0, out var x1, out var y1)
                    || !overlap(_contentMinX, _contentMinY, _contentWidth, _contentHeight, ref x0, ref y0, ref x1, ref y1))
                {
                    continue;
                }
                var pixels = chunk.Pixels.AsSpan();
                for (var y = y0; y < y1; y++)
                {
                    var row = buffer.Slice(((y - _contentMinY) * _contentWidth) + (x0 - _contentMinX), x1 - x0);
                    pixels.Slice(((y - chunk.YMin) * chunk.Width) + (x0 - chunk.XMin), x1 - x0).CopyTo(row);
                    // As a copy of the chunk into the buffer does: every loaded pixel is due.
                    foreach (ref var p in row)
                    {
                        p.simulationScheduled = p.isLoaded == 1 ? (byte)1 : p.simulationScheduled;
                    }
                }
                _planner.Activity.MarkRect(x0 - _contentMinX, y0 - _contentMinY, x1 - _contentMinX, y1 - _contentMinY);
            }
        }
        _rectsToBringIn.Clear();
    }

    private bool takeRegionWritten()
    {
        var written = _regionWritten;
        _regionWritten = false;
        return written;
    }

    private static void checkRegion(int width, int height, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if ((long)width * height > length)
        {
            throw new ArgumentException($"A rectangle of {width} x {height} needs {(long)width * height} pixels, not {length}.");
        }
    }

    private static bool overlap(int minX, int minY, int width, int height, ref int x0, ref int y0, ref int x1, ref int y1)
    {
        x0 = Math.Max(x0, minX);
        y0 = Math.Max(y0, minY);
        x1 = Math.Min(x1, minX + width);
        y1 = Math.Min(y1, minY + height);
        return x0 < x1 && y0 < y1;
    }

    private static bool overlap(PixelWorldChunk chunk, int minX, int minY, int width, int height, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(minX, chunk.XMin);
        y0 = Math.Max(minY, chunk.YMin);
        x1 = Math.Min(minX + width, chunk.XMax);
        y1 = Math.Min(minY + height, chunk.YMax);
        return x0 < x1 && y0 < y1;
    }
}
