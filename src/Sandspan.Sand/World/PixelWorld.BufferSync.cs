using System.Runtime.CompilerServices;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;
using Sandspan.Sand.Support;

namespace Sandspan.Sand.World;

// The simulation buffer owns the pixels of the area while the area keeps its place and size. A
// chunk is copied in once (and again each step while its loader still fills it); the chunks are
// brought up to date from the buffer, tile by changed tile, only when something outside the step
// reads them or the area moves. Drawn pixels go into the chunks at once and into the buffer
// before the next step, where a fresh copy of the chunks would have brought them.
public sealed partial class PixelWorld
{
    private const int MaxCellsToBringIn = 1 << 16;

    // A tile's rows are copied in microseconds; waking the workers for a few tiles costs more.
    private const int InlineSyncTiles = 16;

    private readonly List<PixelWorldChunk> _chunksToCopyIn = new();
    private readonly List<Vec2Int> _cellsToBringIn = new();
    private NativeArray<byte> _syncTiles;
    private NativeArray<ChunkSlot> _syncChunks;

    // The area the buffer's content belongs to; width 0 while the buffer holds nothing yet.
    private int _contentMinX;
    private int _contentMinY;
    private int _contentWidth;
    private int _contentHeight;
    private bool _chunksStale;

    /// <summary>Tiles of the buffer the steps visit; tests look at it to see a world at rest skipped.</summary>
    internal SimulationActivity Activity => _planner.Activity;

    /// <summary>Writes every pixel the steps changed back into the chunks; called before anything outside the step reads them.</summary>
    public void SyncChunks() => ensureChunksSynced();

    /// <summary>
    /// Before a step: a moved or resized area first gives its pixels back to the chunks, then
    /// every chunk the buffer does not hold yet (or that is still loading) is copied in, and the
    /// cells written since the last step are brought in from their chunks.
    /// </summary>
    private void bringBufferToArea()
    {
        _planner.Activity.Enabled = true;
        var minX = SimulationMinXInt;
        var minY = SimulationMinYInt;
        if (minX != _contentMinX || minY != _contentMinY || SimulationWidth != _contentWidth || SimulationHeight != _contentHeight)
        {
            ensureChunksSynced();
            forgetBufferContent();
            _contentMinX = minX;
            _contentMinY = minY;
            _contentWidth = SimulationWidth;
            _contentHeight = SimulationHeight;
            _planner.Activity.MarkAll();
        }

        _chunksToCopyIn.Clear();
        foreach (var chunk in ActiveChunks)
        {
            if (!chunk.InSimulationBuffer && chunk.HasPixels && overlapInBuffer(chunk, out _, out _, out _, out _))
            {
                _chunksToCopyIn.Add(chunk);
            }
        }
        if (_chunksToCopyIn.Count > 0)
        {
            ScheduleChunkJobs(
                _chunksToCopyIn, ChunkWidth, ChunkHeight, minX, minY, SimulationWidth, SimulationHeight,
                1000, true, _onScheduleCopyChunkToSimulationBufferJobDelegate!, _copyChunksToSimulationBufferJobHandles);
            JobUtils.WaitForJobs(_copyChunksToSimulationBufferJobHandles, true);
            // Copied cells carry their own positions, which the outline is drawn from.
            _outlineInputTouched = true;
            foreach (var chunk in _chunksToCopyIn)
            {
                // A chunk its loader still fills is copied again next step, as it always was.
                chunk.InSimulationBuffer = chunk.LoadingFinished;
                overlapInBuffer(chunk, out var x0, out var y0, out var x1, out var y1);
                _planner.Activity.MarkRect(x0, y0, x1, y1);
            }
        }

        var buffer = _simulationBuffer;
        foreach (var pos in _cellsToBringIn)
        {
            var x = pos.X - minX;
            var y = pos.Y - minY;
            if ((uint)x < (uint)SimulationWidth && (uint)y < (uint)SimulationHeight
                && findActiveChunk(pos.X, pos.Y) is { InSimulationBuffer: true } chunk)
            {
                var p = chunk.Pixels[PixelWorldChunk.CoordinatesToIndex(pos.X - chunk.XMin, pos.Y - chunk.YMin, chunk.Width)];
                p.simulationScheduled = p.isLoaded == 1 ? (byte)1 : p.simulationScheduled;
                buffer[x + (SimulationWidth * y)] = p;
                _planner.Activity.MarkCell(x, y);
            }
        }
        _cellsToBringIn.Clear();
        bringInRegions();
    }

    /// <summary>The buffer holds no chunk any more: the next step copies every chunk in.</summary>
    private void forgetBufferContent()
    {
        foreach (var chunk in ChunkCache.Chunks.Values)
        {
            if (chunk is not null)
            {
                chunk.InSimulationBuffer = false;
            }
        }
        _contentWidth = 0;
        _contentHeight = 0;
        _cellsToBringIn.Clear();
        _chunksStale = false;
        _planner.Activity.MarkAll();
    }

    /// <summary>A cell written in its chunk from outside the step; the buffer takes it before the next step.</summary>
    private void bringInBeforeNextStep(int x, int y)
    {
        if (ReferenceCopyEveryStep || _contentWidth == 0)
        {
            return;
        }
        if (_cellsToBringIn.Count >= MaxCellsToBringIn)
        {
            // Frames of drawing without a step: copying the chunks in afresh is cheaper by now.
            forgetBufferContent();
            return;
        }
        _cellsToBringIn.Add(new Vec2Int(x, y));
    }

    /// <summary>Copies the tiles the steps changed since the last sync back into the chunks the buffer holds.</summary>
    private unsafe void ensureChunksSynced()
    {
        if (!_chunksStale)
        {
            return;
        }
        _chunksStale = false;
        var activity = _planner.Activity;
        if (!_simulationBuffer.IsCreated || _contentWidth == 0 || activity.BufferWidth != _contentWidth || activity.BufferHeight != _contentHeight)
        {
            return;
        }
        var tiles = activity.TilesX * activity.TilesY;
        if (!_syncTiles.IsCreated || _syncTiles.Length < tiles)
        {
            if (_syncTiles.IsCreated)
            {
                _syncTiles.Dispose();
            }
            _syncTiles = new NativeArray<byte>(tiles, Allocator.Persistent);
        }
        activity.TakeUnsynced(_syncTiles.AsSpan(0, tiles));
        var changedTiles = 0;
        for (var i = 0; i < tiles; i++)
        {
            if (_syncTiles[i] != 0)
            {
                changedTiles++;
                var (tx0, ty0) = SimulationActivity.TileOrigin(i, activity.TilesX);
                var x0 = _contentMinX + tx0;
                var y0 = _contentMinY + ty0;
                markCanvasChanged(x0, y0, x0 + SimulationActivity.TileSize, y0 + SimulationActivity.TileSize);
            }
        }
        if (changedTiles == 0)
        {
            return;
        }
        if (!_syncChunks.IsCreated || _syncChunks.Length < ActiveChunks.Count)
        {
            if (_syncChunks.IsCreated)
            {
                _syncChunks.Dispose();
            }
            _syncChunks = new NativeArray<ChunkSlot>(Math.Max(16, ActiveChunks.Count), Allocator.Persistent);
        }
        var slots = 0;
        foreach (var chunk in ActiveChunks)
        {
            if (chunk.InSimulationBuffer && chunk.HasPixels && overlapInBuffer(chunk, out var x0, out var y0, out var x1, out var y1))
            {
                _syncChunks[slots++] = new ChunkSlot
                {
                    Pixels = chunk.Pixels.GetUnsafePtr(),
                    Width = chunk.Width,
                    XMinInBuffer = chunk.XMin - _contentMinX,
                    YMinInBuffer = chunk.YMin - _contentMinY,
                    X0 = x0,
                    Y0 = y0,
                    X1 = x1,
                    Y1 = y1,
                };
            }
        }
        if (slots == 0)
        {
            return;
        }
        var job = new SyncTilesToChunksJob
        {
            Buffer = _simulationBuffer.GetUnsafePtr(),
            BufferWidth = _contentWidth,
            BufferHeight = _contentHeight,
            Tiles = _syncTiles.GetUnsafePtr(),
            TilesX = activity.TilesX,
            Chunks = _syncChunks.GetUnsafePtr(),
            ChunkCount = slots,
        };
        if (changedTiles <= InlineSyncTiles)
        {
            for (var row = 0; row < activity.TilesY; row++)
            {
                job.Execute(row);
            }
            return;
        }
        job.Schedule(activity.TilesY, 1).Complete();
    }

    /// <summary>The part of the chunk inside the buffer's area, in buffer cells [x0, x1) x [y0, y1).</summary>
    private bool overlapInBuffer(PixelWorldChunk chunk, out int x0, out int y0, out int x1, out int y1)
    {
        var minX = _contentWidth > 0 ? _contentMinX : SimulationMinXInt;
        var minY = _contentWidth > 0 ? _contentMinY : SimulationMinYInt;
        var width = _contentWidth > 0 ? _contentWidth : SimulationWidth;
        var height = _contentWidth > 0 ? _contentHeight : SimulationHeight;
        x0 = Math.Max(chunk.XMin - minX, 0);
        y0 = Math.Max(chunk.YMin - minY, 0);
        x1 = Math.Min(chunk.XMax - minX, width);
        y1 = Math.Min(chunk.YMax - minY, height);
        return x0 < x1 && y0 < y1;
    }

    private PixelWorldChunk? findActiveChunk(int x, int y)
    {
        foreach (var chunk in ActiveChunks)
        {
            if (chunk.HasPixels && chunk.Contains(x, y))
            {
                return chunk;
            }
        }
        return null;
    }

    private void disposeSync()
    {
        if (_syncTiles.IsCreated)
        {
            _syncTiles.Dispose();
        }
        if (_syncChunks.IsCreated)
        {
            _syncChunks.Dispose();
        }
    }

    private unsafe struct ChunkSlot
    {
        public Pixel* Pixels;
        public int Width;
        public int XMinInBuffer;
        public int YMinInBuffer;

        // The chunk's part of the buffer, [X0, X1) x [Y0, Y1).
        public int X0;
        public int Y0;
        public int X1;
        public int Y1;
    }

    /// <summary>One row of tiles: every changed tile's rows go into the chunks that cover them.</summary>
    private unsafe struct SyncTilesToChunksJob : IJobParallelFor
    {
        public Pixel* Buffer;
        public int BufferWidth;
        public int BufferHeight;
        public byte* Tiles;
        public int TilesX;
        public ChunkSlot* Chunks;
        public int ChunkCount;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void Execute(int tileRow)
        {
            var ty0 = tileRow << SimulationActivity.TileShift;
            var ty1 = Math.Min(ty0 + SimulationActivity.TileSize, BufferHeight);
            for (var tx = 0; tx < TilesX; tx++)
            {
                if (Tiles[tx + (TilesX * tileRow)] == 0)
                {
                    continue;
                }
                var tx0 = tx << SimulationActivity.TileShift;
                var tx1 = Math.Min(tx0 + SimulationActivity.TileSize, BufferWidth);
                for (var c = 0; c < ChunkCount; c++)
                {
                    var slot = Chunks + c;
                    var x0 = Math.Max(tx0, slot->X0);
                    var x1 = Math.Min(tx1, slot->X1);
                    var y0 = Math.Max(ty0, slot->Y0);
                    var y1 = Math.Min(ty1, slot->Y1);
                    if (x0 >= x1 || y0 >= y1)
                    {
                        continue;
                    }
                    var bytes = (long)(x1 - x0) * sizeof(Pixel);
                    for (var y = y0; y < y1; y++)
                    {
                        var from = Buffer + ((nint)BufferWidth * y) + x0;
                        var to = slot->Pixels + ((nint)slot->Width * (y - slot->YMinInBuffer)) + (x0 - slot->XMinInBuffer);
                        System.Buffer.MemoryCopy(from, to, bytes, bytes);
                    }
                }
            }
        }
    }
}
