using Sandspan.Sand.Canvas;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.Simulation;

namespace Sandspan.Sand.World;

// The canvas keeps what it was given: while it, its place and the finished chunks stay as they
// were, a frame copies only the tiles of the canvas whose chunk cells were written since.
public sealed partial class PixelWorld : ICanvasChunkSource
{
    private readonly ChunksSeen _canvasChunks = new();
    private PixelCanvas? _canvasCopied;
    private int _canvasGeneration;
    private int _canvasMinX;
    private int _canvasMinY;
    private int _canvasTilesX;
    private byte[] _canvasTiles = [];

    /// <summary>Frames whose canvas was copied whole from the chunks, not only where they changed.</summary>
    internal int CanvasWholeCopies { get; private set; }

    /// <summary>Renders the visible pixels of the finished chunks into the canvas.</summary>
    partial void copyPixelsToCanvas()
    {
        ensureChunksSynced();
        var canvas = Canvas;
        if (canvas is null)
        {
            return;
        }
        var minX = ViewPortMinXInt;
        var minY = ViewPortMinYInt;
        // The reference step copies the whole buffer back into the chunks without saying where.
        if (!ReferenceCopyEveryStep && canvasCopyStands(canvas, minX, minY))
        {
            var tiles = _canvasTilesX * SimulationActivity.TilesFor(canvas.Height);
            for (var i = 0; i < tiles; i++)
            {
                if (_canvasTiles[i] != 0)
                {
                    _canvasTiles[i] = 0;
                    var (x0, y0) = SimulationActivity.TileOrigin(i, _canvasTilesX);
                    canvas.CopyRectFromChunks(ActiveChunks, minX, minY, x0, y0, x0 + SimulationActivity.TileSize, y0 + SimulationActivity.TileSize);
                }
            }
            return;
        }
        CanvasWholeCopies++;
        canvas.CopyPixelsToColorBufferMultithreaded(this, ChunkWidth, ChunkHeight, minX, minY);
        _canvasCopied = canvas;
        _canvasGeneration = canvas.ContentGeneration;
        _canvasMinX = minX;
        _canvasMinY = minY;
        _canvasTilesX = SimulationActivity.TilesFor(canvas.Width);
        var count = _canvasTilesX * SimulationActivity.TilesFor(canvas.Height);
        if (_canvasTiles.Length < count)
        {
            _canvasTiles = new byte[count];
        }
        _canvasTiles.AsSpan().Clear();
        _canvasChunks.Remember(ActiveChunks);
    }

    /// <summary>Whether the canvas still holds the last copy, but for the tiles marked since.</summary>
    private bool canvasCopyStands(PixelCanvas canvas, int minX, int minY)
    {
        return ReferenceEquals(canvas, _canvasCopied) && canvas.ContentGeneration == _canvasGeneration && minX == _canvasMinX && minY == _canvasMinY
            && _canvasTilesX == SimulationActivity.TilesFor(canvas.Width) && _canvasChunks.SameAs(ActiveChunks);
    }

    /// <summary>The active chunks as they were: which, where, and how far loaded.</summary>
    private sealed class ChunksSeen
    {
        private readonly List<(PixelWorldChunk Chunk, int X, int Y, bool Finished, bool Succeeded, bool HasPixels)> _seen = new();

        public void Remember(List<PixelWorldChunk> chunks)
        {
            _seen.Clear();
            foreach (var chunk in chunks)
            {
                _seen.Add((chunk, chunk.XMin, chunk.YMin, chunk.LoadingFinished, chunk.LoadSucceeded, chunk.HasPixels));
            }
        }

        public bool SameAs(List<PixelWorldChunk> chunks)
        {
            if (_seen.Count != chunks.Count)
            {
                return false;
            }
            for (var i = 0; i < _seen.Count; i++)
            {
                var chunk = chunks[i];
                var seen = _seen[i];
                if (!ReferenceEquals(seen.Chunk, chunk) || seen.X != chunk.XMin || seen.Y != chunk.YMin
                    || seen.Finished != chunk.LoadingFinished || seen.Succeeded != chunk.LoadSucceeded || seen.HasPixels != chunk.HasPixels)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Chunk cells [x0, x1) x [y0, y1) in world cells were written: the canvas tiles over them are copied again.</summary>
    private void markCanvasChanged(int x0, int y0, int x1, int y1)
    {
        CellsWritten?.Invoke(x0, y0, x1, y1);
        // A canvas changed since the last copy (a new size after the window changed) is copied
        // whole next time; the tiles kept are those of its old size.
        if (_canvasCopied is not { } canvas || canvas.ContentGeneration != _canvasGeneration)
        {
            return;
        }
        // Canvas cell (0, 0) shows world cell (min - 1, min - 1).
        var cx0 = Math.Max(x0 - (_canvasMinX - 1), 0);
        var cy0 = Math.Max(y0 - (_canvasMinY - 1), 0);
        var cx1 = Math.Min(x1 - (_canvasMinX - 1), canvas.Width);
        var cy1 = Math.Min(y1 - (_canvasMinY - 1), canvas.Height);
        if (cx0 >= cx1 || cy0 >= cy1 || _canvasTilesX == 0)
        {
            return;
        }
        for (var ty = cy0 >> SimulationActivity.TileShift; ty <= (cy1 - 1) >> SimulationActivity.TileShift; ty++)
        {
            for (var tx = cx0 >> SimulationActivity.TileShift; tx <= (cx1 - 1) >> SimulationActivity.TileShift; tx++)
            {
                _canvasTiles[tx + (_canvasTilesX * ty)] = 1;
            }
        }
    }
}
